namespace Cellblock.Tests.Window;

/// <summary>The game's window losing the keyboard focus to another X client in the middle of a level.</summary>
public class FocusWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-focus-" + Guid.NewGuid().ToString("N"));

    public FocusWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>The level's countdown box at the top centre of the game's window.</summary>
    private static uint[] Countdown(XClient x, (int x, int y, int w, int h) win)
        => x.Grab(win.x + win.w / 2 - 80, win.y + (int)(win.h * 0.085f), 160, (int)(win.h * 0.075f));

    private static uint[] Centre(XClient x, (int x, int y, int w, int h) win)
        => x.Grab(win.x + win.w / 2 - 200, win.y + win.h / 2 - 100, 400, 200);

    [WindowFact("xdotool")]
    public void Another_window_taking_the_focus_pauses_the_level_and_its_countdown_until_the_player_resumes()
    {
        string display = VirtualDisplay.StartPrivate("1280x720x24");
        using var x = XClient.Open(display);
        using var game = new RunningGame(display, Path.Combine(dir, "data"), "--scene", "GamePlay", "--level", "0", "--frames", "100000", "--no-audio");
        Assert.True(game.WaitForLog("first frame drawn", TimeSpan.FromSeconds(60)), game.Report());
        ulong win = 0;
        for (int i = 0; i < 50 && win == 0; i++) { win = x.WindowOf(game.Pid); if (win == 0) Thread.Sleep(100); }
        Assert.True(win != 0, "the game's window was not found\n" + game.Report());
        if (x.FocusedWindow() != win) x.Focus(win);   // as the player's click on it would
        var g = x.Geometry(win);
        Thread.Sleep(1500);

        // in play the countdown ticks
        var a = Countdown(x, g);
        Thread.Sleep(1300);
        var b = Countdown(x, g);
        Assert.False(a.SequenceEqual(b), "the countdown did not tick while the window had the focus");
        var before = Centre(x, g);

        // a second client's window takes the focus
        ulong other = x.MakeWindow(60, 200, 240, 160, "Another program");
        x.Focus(other);
        Assert.Equal(other, x.FocusedWindow());
        Assert.True(game.WaitForLog("play paused: the window lost the focus", TimeSpan.FromSeconds(10)), game.Report());
        Thread.Sleep(500);
        Assert.False(before.SequenceEqual(Centre(x, g)), "the pause dialog did not appear over the level");
        var c = Countdown(x, g);
        Thread.Sleep(2500);
        var d = Countdown(x, g);
        Assert.True(c.SequenceEqual(d), "the countdown ran on while another window had the focus");

        // back in front it stays paused until the player goes on (Esc), then the countdown runs again
        x.Focus(win);
        Thread.Sleep(1200);
        Assert.True(d.SequenceEqual(Countdown(x, g)), "the countdown ran on when the focus came back, before the player resumed");
        Assert.Equal(0, GameProcess.Tool(display, "xdotool", "key", "Escape"));
        Thread.Sleep(700);
        var e = Countdown(x, g);
        Thread.Sleep(1300);
        Assert.False(e.SequenceEqual(Countdown(x, g)), "the countdown did not run again after Esc resumed play\n" + game.Report());
        Assert.False(game.Exited, game.Report());
    }
}
