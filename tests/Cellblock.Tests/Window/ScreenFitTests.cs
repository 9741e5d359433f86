/*
 * Runs the game on a private 1024 x 768 X screen and checks that its window is made small enough
 * to fit, and that a second start comes back at the same size. Run starts the process, waits for
 * it to quit and reads the placement from the log in the data folder. Both starts use one data
 * folder below the test's temporary folder, which is how the second finds what the first stored.
 */
using System.Text.RegularExpressions;

namespace Cellblock.Tests.Window;

/// <summary>The window on a screen smaller than its default size.</summary>
public class ScreenFitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-fit-" + Guid.NewGuid().ToString("N"));

    public ScreenFitTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException is swallowed, so a folder still in use stays behind without failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private (int w, int h, int x, int y, int monW, int monH) Run(string display, string png)
    {
        var data = Path.Combine(dir, "data");
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "40", "--screenshot", png, "--data-dir", data },
            TimeSpan.FromSeconds(120), tweak: psi => { psi.Environment["DISPLAY"] = display; psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.False(r.TimedOut, "the game did not quit");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "cellblock.log"));
        var m = Regex.Matches(log, @"window (\d+) x (\d+) at \((-?\d+), (-?\d+)\) on a (\d+) x (\d+) monitor");
        Assert.True(m.Count > 0, "the window placement was not logged:\n" + log);
        // Where the log holds several placements, the last one counts.
        var g = m[^1].Groups;
        return (int.Parse(g[1].Value), int.Parse(g[2].Value), int.Parse(g[3].Value), int.Parse(g[4].Value), int.Parse(g[5].Value), int.Parse(g[6].Value));
    }

    [WindowFact]
    public void On_a_1024_x_768_screen_the_window_lies_inside_the_screen_and_keeps_that_size()
    {
        string display = VirtualDisplay.StartPrivate("1024x768x24");
        string png = Path.Combine(dir, "menu.png");
        var (w, h, x, y, monW, monH) = Run(display, png);

        // StartPrivate falls back to the desktop's DISPLAY without Xvfb, and the bounds below hold
        // only for this screen size.
        Assert.Equal((1024, 768), (monW, monH));
        Assert.True(x >= 0 && y >= 0 && x + w <= 1024 && y + h <= 768, $"window {w} x {h} at ({x}, {y}) is not inside 1024 x 768");
        Assert.True(w < 1024 && h < 768, "a 1280 x 720 window cannot fit: it should have been made smaller");
        // Compared to one decimal: 16:9 rounds to 1.8, so a size rounded to whole pixels still
        // passes.
        Assert.Equal(16f / 9f, w / (float)h, 1);
        // the picture the game drew is the window's, every pixel of it on the screen
        var pic = Png.Read(png);
        Assert.Equal((w, h), (pic.Width, pic.Height));
        var (colours, _) = Png.Variety(pic);
        Assert.True(colours > 200, "the menu did not draw");

        // the next start remembers the size and still fits it
        var again = Run(display, Path.Combine(dir, "menu2.png"));
        Assert.Equal((w, h), (again.w, again.h));
        Assert.True(again.x >= 0 && again.y >= 0 && again.x + again.w <= 1024 && again.y + again.h <= 768);
    }
}
