using Cellblock.Platform;
using Cellblock.Tests.Frontend;
using Cellblock.Tests.Store;

namespace Cellblock.Tests.Window;

/// <summary>
/// Clicks whose press and release reach the X server back to back (XTest, as touchpad taps, remote desktops and test
/// tools send them) on the real game's menu and consent popup: each counts as one click, a double click as two, and a
/// click held for a moment still works.
/// </summary>
public class InstantClickWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-clicks-" + Guid.NewGuid().ToString("N"));

    public InstantClickWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Where the scene lays out the named widgets on a 1280 x 720 window, from the same scene built headless.</summary>
    private static Dictionary<string, (int x, int y)> Points(string scene, Action? open, params string[] names)
    {
        MenuFixture.Boot();
        SceneManager.LoadNow(scene);
        HeadlessHost.Step(1);
        open?.Invoke();
        HeadlessHost.Step(1);
        var found = new Dictionary<string, (int, int)>();
        foreach (var s in new[] { SceneManager.GetActiveScene(), Platform.Engine.persistentScene })
            foreach (var go in s.objects)
                if (Array.IndexOf(names, go.name) >= 0 && go.GetComponent<RectTransform>() is { } rt && !found.ContainsKey(go.name))
                {
                    var p = UiEvents.ScreenPointOf(rt);
                    found[go.name] = ((int)p.X, (int)p.Y);
                }
        foreach (var n in names) Assert.True(found.ContainsKey(n), $"no widget {n} in {scene}");
        Platform.Engine.Reset();
        return found;
    }

    private static void Click(string display, (int x, int y) at, int repeat = 1)
    {
        Assert.Equal(0, GameProcess.Tool(display, "xdotool", "mousemove", at.x.ToString(), at.y.ToString()));
        Thread.Sleep(150);   // the game sees the pointer over the widget first, as a player's hand would
        Assert.Equal(0, repeat == 1
            ? GameProcess.Tool(display, "xdotool", "click", "1")
            : GameProcess.Tool(display, "xdotool", "click", "--repeat", repeat.ToString(), "--delay", "40", "1"));
        Thread.Sleep(900);   // popups and pages settle
    }

    private static void HeldClick(string display, (int x, int y) at)
    {
        Assert.Equal(0, GameProcess.Tool(display, "xdotool", "mousemove", at.x.ToString(), at.y.ToString()));
        Thread.Sleep(150);
        Assert.Equal(0, GameProcess.Tool(display, "xdotool", "mousedown", "1"));
        Thread.Sleep(150);
        Assert.Equal(0, GameProcess.Tool(display, "xdotool", "mouseup", "1"));
        Thread.Sleep(900);
    }

    private static object? Stored(string data, string key)
    {
        string db = Path.Combine(data, "progress.db");
        return File.Exists(db) ? RawDb.Scalar(db, $"SELECT value FROM prefs WHERE key = '{key}';") : null;
    }

    /// <summary>
    /// Waits for a stored value (the store writes every change at once); the last value read. The wait is long
    /// because a busy machine draws the software-rendered window at a few frames a second; it ends at the value.
    /// </summary>
    private static object? WaitStored(string data, string key, object expected)
    {
        object? v = null;
        for (int i = 0; i < 150; i++)
        {
            v = Stored(data, key);
            if (Equals(v, expected)) return v;
            Thread.Sleep(100);
        }
        return v;
    }

    private RunningGame Start(string display, string scene)
    {
        var game = new RunningGame(display, Path.Combine(dir, "data-" + scene), "--scene", scene, "--frames", "100000", "--no-audio");
        Assert.True(game.WaitForLog("first frame drawn", TimeSpan.FromSeconds(60)), game.Report());
        Thread.Sleep(2500);   // the scene's opening popups have come up
        return game;
    }

    [WindowFact("xdotool")]
    public void Instant_clicks_press_menu_buttons_once_each_and_a_double_click_counts_twice()
    {
        var at = Points(SceneCatalog.MainMenu, () => SharedContentHandlerOf().Open_Setting_Dialogue(),
            "BonusCloseButton", "CalendarCloseButton", "FirstTimeBonusClaimButton", "SettingsButton", "FrameCapNext", "FrameCapPrev");
        string display = VirtualDisplay.StartPrivate("1280x720x24");
        using var game = Start(display, SceneCatalog.MainMenu);
        Assert.True(game.LogText().Contains("input: raw button events"), "the game does not hear the X server's button events\n" + game.Report());

        // a first start opens the daily bonus, the calendar and the welcome bonus in turn: each needs one click
        Click(display, at["BonusCloseButton"]);
        Click(display, at["CalendarCloseButton"]);
        Click(display, at["FirstTimeBonusClaimButton"]);
        Assert.True(game.WaitForLog("first-time bonus of 500 coins claimed", TimeSpan.FromSeconds(5)), "the three popups did not each take their one click\n" + game.Report());
        Assert.Equal(1L, Stored(game.DataDir, "FirstTimeRewardBonus"));
        Thread.Sleep(2000);   // the welcome bonus closes itself two seconds after the claim

        Click(display, at["SettingsButton"]);
        Assert.Null(Stored(game.DataDir, "Settings_FrameCap"));   // 60, the default, not stored yet
        // a double click on ">" steps the frame cap twice: 60, 120, 144
        Click(display, at["FrameCapNext"], repeat: 2);
        Assert.Equal(144L, WaitStored(game.DataDir, "Settings_FrameCap", 144L));
        Thread.Sleep(500);
        Assert.Equal(144L, Stored(game.DataDir, "Settings_FrameCap"));   // and no third time
        // a click held a moment still works, and one more instant click is one step
        HeldClick(display, at["FrameCapPrev"]);
        Assert.Equal(120L, WaitStored(game.DataDir, "Settings_FrameCap", 120L));
        Click(display, at["FrameCapNext"]);
        Assert.Equal(144L, WaitStored(game.DataDir, "Settings_FrameCap", 144L));
        Assert.False(game.Exited, game.Report());
    }

    [WindowFact("xdotool")]
    public void Instant_clicks_tick_the_consent_box_and_confirm_it()
    {
        var at = Points(SceneCatalog.Splash, null, "IAcceptButton", "AfterOkButton");
        string display = VirtualDisplay.StartPrivate("1280x720x24");
        using var game = Start(display, SceneCatalog.Splash);
        Assert.Equal(0L, Stored(game.DataDir, "GDRPEnable"));   // asked, not answered

        // the confirm button shows only once the box is ticked: a lost tick leaves the click on a dead button
        Click(display, at["IAcceptButton"]);
        Click(display, at["AfterOkButton"]);
        Assert.Equal(1L, WaitStored(game.DataDir, "GDRPEnable", 1L));
        Assert.True(game.WaitForLog("Game_Started", TimeSpan.FromSeconds(3)) || File.ReadAllText(Path.Combine(game.DataDir, "events.jsonl")).Contains("Game_Started"),
            game.Report());
    }

    private static Cellblock.Menu.SharedContentHandler SharedContentHandlerOf() => Cellblock.Menu.SharedContentHandler.instance.NotNull();
}
