using System.Numerics;
using Cellblock.Ads;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

/// <summary>
/// A long run of seeded random play from the menu on: buttons pressed at random (menus, dialogs, adverts, level
/// panels), game keys tapped, the stick pushed and fire held. Whatever order things happen in, nothing asks an object
/// that is switched off (or gone with its scene) to start a timed sequence. The rougher player presses anywhere on
/// the screen, taps and holds any key and pad button, pushes both sticks, loses and regains the window's focus,
/// resizes the window, watches or closes adverts and starts levels straight away, under video too.
/// </summary>
public class RandomPlayTests
{
    private static int gameplayFrames;
    private static readonly Key[] anyKey = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToArray();
    private static readonly PadButton[] anyPad = Enum.GetValues<PadButton>().Where(b => b != PadButton.Count).ToArray();
    private static readonly Key[] keys =
    {
        Key.Escape, Key.Enter, Key.I, Key.C, Key.F, Key.Tab, Key.Space, Key.Alpha1, Key.Alpha4, Key.Alpha7, Key.Backspace,
        Key.Up, Key.Down, Key.Left, Key.Right,
    };

    /// <summary>Steps <paramref name="frames"/> frames of random play; returns the log lines that hold one of <paramref name="fragments"/>.</summary>
    private static List<string> Play(int seed, int frames, params string[] fragments) => Play(seed, frames, false, fragments);

    private static List<string> Play(int seed, int frames, bool rough, params string[] fragments)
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
        int away = 0;
        for (int f = 0; f < frames; f++)
        {
            if (rough && RoughStep(rng, ref away)) { }
            else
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
        Cellblock.Platform.Engine.SetAppPaused(false);
        Application.isFocused = true;
        return found;
    }

    /// <summary>One input of the rough player, when it takes this frame (true): what the window host would feed the game.</summary>
    private static bool RoughStep(Random rng, ref int away)
    {
        if (away > 0)
        {
            // while the window is in the background nothing is held; coming back is the app's return to the front
            Input.ReleaseAll();
            if (--away == 0) { Application.isFocused = true; Cellblock.Platform.Engine.SetAppPaused(false); }
            return true;
        }
        int roll = rng.Next(1000);
        if (roll < 40)
        {
            var at = new Vector2(rng.NextSingle() * Screen.width, rng.NextSingle() * Screen.height);
            Input.SetPointer(at);
            switch (rng.Next(4))
            {
                case 0: Input.Click(0); break;
                case 1: Input.SetMouseButton(0, !Input.GetMouseButton(0)); break;
                case 2: Input.SetTouch(at, rng.Next(2) == 0); break;
                default: Input.SetMouseButton(1, rng.Next(2) == 0); Input.SetLookDelta(new Vector2(rng.Next(-40, 40), rng.Next(-20, 20))); break;
            }
            return true;
        }
        if (roll < 90) { Input.Tap(anyKey[rng.Next(anyKey.Length)]); return true; }
        if (roll < 105) { Input.SetKey(anyKey[rng.Next(anyKey.Length)], rng.Next(2) == 0); return true; }
        if (roll < 125) { Input.padConnected = true; Input.SetPadButton(anyPad[rng.Next(anyPad.Length)], rng.Next(2) == 0); return true; }
        if (roll < 140)
        {
            var v = rng.Next(4) == 0 ? Vector2.Zero : new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (rng.Next(2) == 0) Input.leftStick = v; else Input.rightStick = v;
            return true;
        }
        if (roll < 144)
        {
            away = rng.Next(1, 150);
            Application.isFocused = false;
            Cellblock.Platform.Engine.SetAppPaused(true);
            Input.ReleaseAll();
            return true;
        }
        if (roll < 146) { Screen.Set(960 + rng.Next(1600), 540 + rng.Next(900)); return true; }
        if (roll < 152 && AdNetwork.Showing != null) { AdNetwork.Showing.Close(); return true; }
        // a level started straight away, now and then with a video still on screen
        if (roll < 153 || (AdNetwork.Showing is { IsRewarded: true } && roll < 190))
        {
            Constants.m_CurrentLevel = rng.Next(LevelCatalog.Count);
            SceneManager.LoadScene(SceneCatalog.GamePlay);
            return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_long_random_run_starts_no_sequence_on_an_inactive_object_and_logs_no_error(int seed)
    {
        var lines = Play(seed, 60 * 60 * 8, "coroutine not started", " ERROR ");
        // the run got into the levels, not only round the menus (how long it stays in each depends on how many
        // buttons each screen offers the random presses, so the bar is half a minute of play, not a share of the run)
        Assert.True(gameplayFrames > 60 * 30, $"only {gameplayFrames} frames in a level");
        Assert.True(lines.Count == 0, $"{lines.Count} lines, e.g.\n{string.Join("\n", lines.Take(5))}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_rough_random_run_with_focus_changes_resizes_and_direct_starts_asks_nothing_of_a_gone_scene(int seed)
    {
        var lines = Play(seed, 60 * 60 * 6, true, "coroutine not started", " ERROR ");
        Assert.True(gameplayFrames > 60 * 60, $"only {gameplayFrames} frames in a level");
        Assert.True(lines.Count == 0, $"{lines.Count} lines, e.g.\n{string.Join("\n", lines.Take(5))}");
    }
}
