using System.Runtime.CompilerServices;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Engine;

/// <summary>
/// Leaving a scene leaves nothing of it reachable: loading a scene again and again keeps the live heap flat, and once
/// a scene is gone no object or component it built survives a full collection (static lists, events, singletons,
/// caches keyed by objects and timed sequences would all keep them).
/// </summary>
public class SceneMemoryTests
{
    private const string Empty = "MemoryTestEmpty";
    private readonly ITestOutputHelper output;

    public SceneMemoryTests(ITestOutputHelper output) { this.output = output; }

    private static void Boot(int level)
    {
        HeadlessHost.Boot();
        Constants.ResetInMemory();
        SceneCatalog.RegisterAll();
        SceneManager.Register(Empty, () => { });
        Constants.m_ChapterSelected = 0;
        Constants.m_CurrentLevel = level;
        Prefs.SetInt(Constants.LevelUnlockKey(0), LevelCatalog.Count);
        // the clips are made once per process on background threads: finished first, they take no part in the figures
        SoundBank.Generate();
    }

    private static void Load(string scene, float seconds)
    {
        SceneManager.LoadNow(scene);
        HeadlessHost.Run(seconds);
    }

    private static long LiveBytes()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Theory]
    [InlineData(SceneCatalog.GamePlay, 0)]
    [InlineData(SceneCatalog.GamePlay, 12)]
    [InlineData(SceneCatalog.GamePlay, 19)]
    [InlineData(SceneCatalog.MainMenu, 0)]
    public void Loading_a_scene_again_and_again_keeps_the_live_heap_flat(string scene, int level)
    {
        Boot(level);
        for (int i = 0; i < 10; i++) Load(scene, 0.5f);
        long after10 = LiveBytes();
        for (int i = 10; i < 25; i++) Load(scene, 0.5f);
        long after25 = LiveBytes();
        for (int i = 25; i < 40; i++) Load(scene, 0.5f);
        long after40 = LiveBytes();
        // two windows of 15 loads: a scene kept alive grows both by hundreds of KB a load; a one-off allocation of the
        // process (a pool or a list of the test host growing once) shows in one window only
        double first = (after25 - after10) / 15.0, second = (after40 - after25) / 15.0;
        double perLoad = Math.Min(first, second);
        output.WriteLine($"{scene} {level}: {after10 / 1024} KB after 10 loads, {after25 / 1024} KB after 25, {after40 / 1024} KB after 40");
        Assert.True(perLoad < 1024, $"the live heap grew {first / 1024:0.0} and {second / 1024:0.0} KB a load");
    }

    public static IEnumerable<object[]> Scenes()
    {
        yield return new object[] { SceneCatalog.Splash, 0 };
        yield return new object[] { SceneCatalog.MainMenu, 0 };
        for (int i = 0; i < LevelCatalog.Count; i++) yield return new object[] { SceneCatalog.GamePlay, i };
    }

    public static IEnumerable<object[]> FinishedLevels()
    {
        for (int i = 0; i < LevelCatalog.Count; i++) yield return new object[] { i };
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Nothing_of_a_scene_survives_leaving_it(string scene, int level)
    {
        Boot(level);
        // played for a while first, so its timed sequences, enemies, bullets and panels are under way
        var built = Track(scene);
        AssertGone(scene + " " + level, built);
    }

    [Theory]
    [MemberData(nameof(FinishedLevels))]
    public void Nothing_of_a_finished_level_survives_leaving_it(int level)
    {
        Boot(level);
        var built = Track(SceneCatalog.GamePlay);
        Finish();
        // and left the way Next and Restart leave it: into a fresh gameplay scene
        AssertGone("finished level " + level, built, SceneCatalog.GamePlay);
    }

    /// <summary>The result dialog counted up and paid out, as after a real finish (what it touches is let go on return).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Finish()
    {
        var ui = UIManager.instance.NotNull();
        ui.LevelCompleted(0);
        HeadlessHost.Run(8f);
        Assert.True(ui.levelCompleteDialogue.NotNull().activeInHierarchy, "the level never showed its result");
    }

    private static void AssertGone(string what, List<(string, WeakReference)> built, string next = Empty)
    {
        Load(next, 0.1f);
        LiveBytes();
        var alive = new List<string>();
        foreach (var (name, weak) in built)
            if (weak.IsAlive) alive.Add(name);
        Assert.True(alive.Count == 0, $"{alive.Count} of {built.Count} objects of {what} still reachable, e.g. {string.Join(", ", alive.Take(12))}");
    }

    /// <summary>Loads and plays the scene, then weak references to every object and component it built (not those kept across loads).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> Track(string scene)
    {
        Load(scene, 3f);
        var list = new List<(string, WeakReference)>();
        foreach (var go in SceneManager.GetActiveScene().objects)
        {
            list.Add((go.name, new WeakReference(go)));
            foreach (var c in go.components) list.Add((go.name + "/" + c.GetType().Name, new WeakReference(c)));
        }
        Assert.NotEmpty(list);
        return list;
    }

    [Fact]
    public void The_in_memory_logs_keep_only_their_latest_lines()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
        int total = Log.RecentLines * 3 + 7;
        for (int i = 0; i < total; i++) Log.Info("line " + i);
        var lines = Log.Recent();
        Assert.Equal(Log.RecentLines, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.EndsWith(" line " + (total - Log.RecentLines + i), lines[i]);
        Assert.True(Log.Contains("line " + (total - 1)));
        Assert.False(Log.Contains("line " + (total - Log.RecentLines - 1)));

        for (int i = 0; i < Analytics.RecordedLimit + 25; i++) Analytics.DesignEvent("event_" + i);
        var events = Analytics.Recorded;
        Assert.Equal(Analytics.RecordedLimit, events.Count);
        Assert.Equal("event_25", events[0]);
        Assert.Equal("event_" + (Analytics.RecordedLimit + 24), events[^1]);
    }
}
