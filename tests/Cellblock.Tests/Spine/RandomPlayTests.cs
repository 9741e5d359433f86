using System.Numerics;
using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

/// <summary>
/// A long run of seeded random play from the menu on: buttons pressed at random (menus, dialogs, adverts, level
/// panels), game keys tapped, the stick pushed and fire held. Whatever order things happen in, nothing asks an object
/// that is switched off (or gone with its scene) to start a timed sequence.
/// </summary>
public class RandomPlayTests
{
    private static int gameplayFrames;
    private static readonly Key[] keys =
    {
        Key.Escape, Key.Enter, Key.I, Key.C, Key.F, Key.Tab, Key.Space, Key.Alpha1, Key.Alpha4, Key.Alpha7, Key.Backspace,
        Key.Up, Key.Down, Key.Left, Key.Right,
    };

    /// <summary>Steps <paramref name="frames"/> frames of random play; returns the log lines that hold one of <paramref name="fragments"/>.</summary>
    private static List<string> Play(int seed, int frames, params string[] fragments)
    {
        HeadlessHost.Boot(seed: seed);
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        Constants.SetLevelsUnlocked(0, 20);
        AdsContent.EnsureAdapter(new AdsSettings { mode = AdServeMode.AlwaysFill });
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        var rng = new Random(seed);
        var found = new List<string>();
        var pick = new List<Button>();
        Log.ClearRecent();
        Key held = Key.None;
        gameplayFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            int roll = rng.Next(100);
            if (roll < 2)
            {
                pick.Clear();
                foreach (var b in UiEvents.buttons) if (b != null && b.IsInteractable()) pick.Add(b);
                if (pick.Count > 0) pick[rng.Next(pick.Count)].Click();
            }
            else if (roll < 9) Input.Tap(keys[rng.Next(keys.Length)]);
            else if (roll < 13) Input.virtualStick = new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            else if (roll < 16 && AdNetwork.Showing != null) AdNetwork.Showing.FinishNow();
            else if (roll < 18)
            {
                if (held != Key.None) Input.Release(held);
                held = rng.Next(2) == 0 ? Key.F : Key.None;
                if (held != Key.None) Input.Press(held);
            }
            HeadlessHost.Step();
            if (SceneManager.GetActiveScene().name == SceneCatalog.GamePlay) gameplayFrames++;
            if (f % 20 == 19)
            {
                foreach (var line in Log.Recent())
                    foreach (var fragment in fragments)
                        if (line.Contains(fragment, StringComparison.Ordinal)) { found.Add(line); break; }
                Log.ClearRecent();
            }
        }
        Input.ReleaseAll();
        Input.virtualStick = Vector2.Zero;
        return found;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_long_random_run_starts_no_sequence_on_an_inactive_object_and_logs_no_error(int seed)
    {
        var lines = Play(seed, 60 * 60 * 8, "coroutine not started", " ERROR ");
        // the run got into the levels, not only round the menus
        Assert.True(gameplayFrames > 60 * 60, $"only {gameplayFrames} frames in a level");
        Assert.True(lines.Count == 0, $"{lines.Count} lines, e.g.\n{string.Join("\n", lines.Take(5))}");
    }
}
