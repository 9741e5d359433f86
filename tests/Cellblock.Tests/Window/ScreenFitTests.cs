/*
 * Starts the real game on private X displays and checks that its window fits the space the screen
 * leaves for it. One helper runs the game to its end and reads the window's placement from the
 * log; the other keeps the game running and asks the X server for its geometry, since a window
 * manager frames and moves a window after it opens. Both keep the game's data in a named folder
 * under the test's temporary one, so a second start with the same name finds the size the first
 * one stored, and the tests depend on that order.
 */
using System.Text.RegularExpressions;
using Cellblock.Platform;

namespace Cellblock.Tests.Window;

/// <summary>The window on a screen smaller than its default size.</summary>
public class ScreenFitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-fit-" + Guid.NewGuid().ToString("N"));

    public ScreenFitTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private (int w, int h, int x, int y, int monW, int monH) Run(string display, string png, string dataName = "data")
    {
        var data = Path.Combine(dir, dataName);
        // WAYLAND_DISPLAY is taken away so that the window can only open on the X display passed
        // in, not in a Wayland session of the desktop running the tests.
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "40", "--screenshot", png, "--data-dir", data },
            TimeSpan.FromSeconds(120), tweak: psi => { psi.Environment["DISPLAY"] = display; psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.False(r.TimedOut, "the game did not quit");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "cellblock.log"));
        // The position may be negative, as a window can hang over the left or top edge, so the
        // pattern takes a minus sign there.
        var m = Regex.Matches(log, @"window (\d+) x (\d+) at \((-?\d+), (-?\d+)\) on a (\d+) x (\d+) monitor");
        Assert.True(m.Count > 0, "the window placement was not logged:\n" + log);
        // A data folder used for several starts can hold several placement lines in its log; the
        // last one belongs to the newest placement.
        var g = m[^1].Groups;
        return (int.Parse(g[1].Value), int.Parse(g[2].Value), int.Parse(g[3].Value), int.Parse(g[4].Value), int.Parse(g[5].Value), int.Parse(g[6].Value));
    }

    [WindowFact]
    public void On_a_1024_x_768_screen_the_window_lies_inside_the_screen_and_keeps_that_size()
    {
        string display = VirtualDisplay.StartPrivate("1024x768x24");
        string png = Path.Combine(dir, "menu.png");
        var (w, h, x, y, monW, monH) = Run(display, png);

        Assert.Equal((1024, 768), (monW, monH));
        Assert.True(x >= 0 && y >= 0 && x + w <= 1024 && y + h <= 768, $"window {w} x {h} at ({x}, {y}) is not inside 1024 x 768");
        Assert.True(w < 1024 && h < 768, "a 1280 x 720 window cannot fit: it should have been made smaller");
        // Both ratios are rounded to one decimal, so 1.78 is compared as 1.8 and the whole-pixel
        // rounding of the window's sides does not matter.
        Assert.Equal(16f / 9f, w / (float)h, 1);
        // the picture the game drew is the window's, every pixel of it on the screen
        var pic = Png.Read(png);
        Assert.Equal((w, h), (pic.Width, pic.Height));
        var (colours, _) = Png.Variety(pic);
        Assert.True(colours > 200, "the menu did not draw");

        // the next start remembers the size and still fits it
        var again = Run(display, Path.Combine(dir, "menu2.png"));
        // This start shares the first one's data folder, so it has a stored size to begin from.
        Assert.Equal((w, h), (again.w, again.h));
        Assert.True(again.x >= 0 && again.y >= 0 && again.x + again.w <= 1024 && again.y + again.h <= 768);
    }

    /// <summary>
    /// Starts the game under the running window manager and waits until its framed window has settled; returns the
    /// frame's box and the work area the window manager reports.
    /// </summary>
    private (ScreenBox frame, ScreenBox client, ScreenBox work) FramedRun(string display, XClient x, string dataName)
    {
        // At 60 frames a second this count lasts about 27 minutes, so the game does not quit while
        // its window is being measured.
        using var game = new RunningGame(display, Path.Combine(dir, dataName), "--scene", "MainMenu", "--frames", "100000", "--no-audio");
        Assert.True(game.WaitForLog("first frame drawn", TimeSpan.FromSeconds(60)), game.Report());
        ScreenBox frame = default, client = default, work = default;
        // the window manager frames and moves the window a moment after it opens: wait for it to settle
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        ScreenBox last = default;
        int steady = 0;
        // Settled means ten readings in a row equal to the one before, about two seconds without
        // movement. A missing property starts the count again, as the window is then not framed
        // yet.
        while (DateTime.UtcNow < until && steady < 10)
        {
            Thread.Sleep(200);
            ulong win = x.WindowOf(game.Pid);
            var extents = win == 0 ? null : x.Property(win, "_NET_FRAME_EXTENTS");
            var area = x.Property(x.Root, "_NET_WORKAREA");
            if (extents == null || area == null) { steady = 0; continue; }
            var g = x.Geometry(win);
            client = new ScreenBox(g.x, g.y, g.w, g.h);
            // The property lists the border widths as left, right, top, bottom; the frame is the
            // client box grown by them.
            frame = new FrameExtents((int)extents[0], (int)extents[1], (int)extents[2], (int)extents[3]).Around(client);
            // The work area property holds x, y, width and height for each desktop; the first four
            // values are the first desktop's.
            work = new ScreenBox((int)area[0], (int)area[1], (int)area[2], (int)area[3]);
            steady = frame == last ? steady + 1 : 0;
            last = frame;
        }
        Assert.True(steady >= 10, "the window never settled under the window manager\n" + game.Report());
        Assert.False(game.Exited, game.Report());
        return (frame, client, work);
    }

    [WindowFact("openbox")]
    public void Under_a_window_manager_the_frame_lies_inside_the_work_area_on_the_first_start_and_when_a_stored_size_no_longer_fits()
    {
        string display = VirtualDisplay.StartPrivate("1280x720x24");
        // without a window manager there is no frame: the whole screen is the window's, and that size is remembered
        var bare = Run(display, Path.Combine(dir, "bare.png"), "stored");
        Assert.Equal((1280, 720, 0, 0), (bare.w, bare.h, bare.x, bare.y));

        using var wm = VirtualDisplay.StartWindowManager(display);
        using var x = XClient.Open(display);
        ulong panel = x.MakeTopPanel(1280, 40);
        Assert.True(panel != 0);
        // Waits up to five seconds for the work area's top edge to move below the 40-pixel panel,
        // so that the game does not start against the old area.
        for (int i = 0; i < 50 && (x.Property(x.Root, "_NET_WORKAREA")?[1] ?? 0) < 40; i++) Thread.Sleep(100);

        // "stored" reopens the folder filled above, while "fresh" names a folder no run has used,
        // so that the game has no size to remember.
        foreach (var (data, what) in new[] { ("stored", "the stored 1280 x 720 size"), ("fresh", "the first start") })
        {
            var (frame, client, work) = FramedRun(display, x, data);
            Assert.True(work.Y >= 40, $"the panel is not left out of the work area {work}");
            Assert.True(work.Contains(frame), $"{what}: the window's frame {frame} (client {client}) is not inside the work area {work}");
            Assert.True(client.Width < 1280 && client.Height < 720, $"{what}: the client {client} cannot fit with a frame and a panel");
            Assert.Equal(16f / 9f, client.Width / (float)client.Height, 1);
        }
    }
}
