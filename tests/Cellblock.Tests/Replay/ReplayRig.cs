using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Tests.Levels;

namespace Cellblock.Tests.Replay;

/// <summary>
/// Records a headless run into memory and plays it back in a freshly booted engine, the way the game's own
/// playback does: the recorded progress and seed, the recorded start, then the frames as fast as they step.
/// </summary>
internal static class ReplayRig
{
    public const string Host = "test";

    /// <summary>The start fields a level's walkthrough records (what <see cref="Walkthrough.Start"/> hands to the level).</summary>
    public static KeyValuePair<string, string>[] LevelStart(int level, int player = 0) =>
    [
        new("scene", SceneCatalog.GamePlay), new("load", "now"), new("chapter", "0"),
        new("level", level.ToString()), new("character", player.ToString()),
    ];

    /// <summary>Plays level <paramref name="level"/>'s walkthrough with pointer clicks, recorded; returns the file's bytes.</summary>
    public static byte[] RecordWalkthrough(int level, Action<Walkthrough>? route = null, Action? beforeLoad = null)
    {
        var file = new MemoryStream();
        using (var w = Walkthrough.Start(level, beforeLoad: () => { Begin(file, 1, LevelStart(level)); beforeLoad?.Invoke(); }))
        {
            w.clickWithPointer = true;
            (route ?? ChapterWalkthroughs.Play)(w);
            Assert.True(w.WaitForCompletion(), $"level {level + 1}: {w.Why}");
        }
        Platform.Replay.StopRecording();
        return file.ToArray();
    }

    /// <summary>Start recording into <paramref name="file"/> with the game's state hash.</summary>
    public static void Begin(Stream file, int seed, IEnumerable<KeyValuePair<string, string>> start)
    {
        Platform.Replay.StateSource = GameStateHash.Instance;
        Platform.Replay.StartRecording(file, Host, seed, start);
    }

    /// <summary>
    /// Boots a fresh engine on the recording's progress and seed, starts what its start fields name the way the test
    /// harness did, and plays every frame. <paramref name="beforeFrames"/> runs once playback is set up.
    /// </summary>
    public static ReplayPlayer Play(byte[] bytes, Action? beforeFrames = null, double? until = null, int maxFrames = int.MaxValue, bool allowDamage = false)
    {
        var rec = ReplayRecording.Parse(bytes);
        Assert.True(allowDamage || rec.Damage == null, rec.Damage);
        HeadlessHost.Boot(Platform.Replay.ProgressOf(rec), rec.Header.Seed);
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        if (rec.Header["chapter"] is string chapter) Constants.m_ChapterSelected = int.Parse(chapter);
        if (rec.Header["level"] is string level) Constants.m_CurrentLevel = int.Parse(level);
        if (rec.Header["character"] is string character) Constants.m_CurrentPlayer = int.Parse(character);
        Platform.Replay.StateSource = GameStateHash.Instance;
        var player = Platform.Replay.StartPlayback(rec, until);
        beforeFrames?.Invoke();
        if (rec.Header["load"] == "now") SceneManager.LoadNow(rec.Header["scene"].NotNull());
        else SceneManager.LoadScene(rec.Header["scene"].NotNull());
        for (int i = 0; i < maxFrames && !player.Done; i++) HeadlessHost.Step();
        return player;
    }
}
