/*
 * Starts the game as a separate process through GameProcess.Run and judges it from outside, by its
 * exit code, error output, screenshot and log. One test draws on the shared display; the others
 * strip or falsify the display variables, run headless, ask for help or pass options the game
 * rejects. The expected exit codes form a small contract: 0 for a finished run or the help text, 2
 * for usage errors, 3 for a display that cannot be opened.
 */
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Window;

/// <summary>
/// Runs the real game binary: in a virtual X display for the window and screenshot path, and without one
/// for the command-line and no-display paths.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void Demo_scene_renders_a_lit_picture_with_its_hud_and_saves_it()
    {
        string png = Path.Combine(dir, "demo.png");
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(dir, "data") },
            TimeSpan.FromSeconds(120), onDisplay: true);

        Assert.False(r.TimedOut, "the game did not quit after 60 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.True(File.Exists(png), "no screenshot was written");

        var pic = Png.Read(png);
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        var (colours, spread) = Png.Variety(pic);
        // Two measures, since either alone can mislead: many near-equal shades give a high colour
        // count with little spread, while plain black and white give a wide spread with only two
        // colours.
        Assert.True(colours > 500, $"only {colours} colours: the picture is close to blank");
        Assert.True(spread > 12, $"luminance spread {spread:0.0}: the picture is close to flat");

        // the green HUD button sits in the bottom-right corner (420 x 120 reference units, 60 from the edges)
        var (br, bg, bb) = Png.Mean(pic, 1000, 610, 60, 30);
        // Green has to lead both other channels by more than 40, so a grey or white patch, whose
        // means are equal, fails however bright it is.
        Assert.True(bg > br + 40 && bg > bb + 40, $"expected the green button at the bottom right, got ({br:0}, {bg:0}, {bb:0})");

        // the log in the data folder records the run
        Assert.Contains("screenshot saved", File.ReadAllText(Path.Combine(dir, "data", "cellblock.log")));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames=abc", "unknown option")]
    [InlineData("--seed x", "wants a whole number")]
    public void Bad_options_print_a_clear_message_and_exit_with_code_2(string args, string message)
    {
        // Splitting at spaces makes "--seed x" two arguments, while "--frames=abc" stays one and
        // is refused as a whole, because a value goes in an argument of its own.
        var r = GameProcess.Run(args.Split(' '), TimeSpan.FromSeconds(60));
        Assert.False(r.TimedOut);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.Contains("--help", r.StdErr);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = GameProcess.Run(new[] { "--help" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot FILE", r.StdOut);
        Assert.Contains("--headless", r.StdOut);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_non_zero()
    {
        // The child would inherit both variables from the test run, and either could lead it to a
        // desktop, so both are removed.
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "5", "--data-dir", Path.Combine(dir, "data") }, TimeSpan.FromSeconds(60),
            tweak: psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.False(r.TimedOut);
        Assert.NotEqual(0, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { WindowHost.NoDisplayMessage }, lines);
    }

    [Theory]
    [InlineData(true, "cannot open display '{0}'")]
    [InlineData(false, "no X display found")]
    public void A_display_that_cannot_be_opened_is_one_line_and_a_non_zero_exit_not_a_crash(bool named, string message)
    {
        // a display number no server holds on this machine, so the test cannot meet someone else's Xvfb
        string display = named ? UnusedDisplay() : "";
        // With ":97" the first message becomes "cannot open display ':97'"; the second has no
        // placeholder and stays as it is.
        message = string.Format(System.Globalization.CultureInfo.InvariantCulture, message, display);
        var r = GameProcess.Run(new[] { "--scene", "Demo", "--frames", "5", "--data-dir", Path.Combine(dir, "data") }, TimeSpan.FromSeconds(60),
            tweak: psi =>
            {
                // The named case blanks the Wayland variable so that only the unused X display is
                // left. The other removes DISPLAY but names a Wayland display, and the game still
                // has to report that it found no X display.
                if (display.Length > 0) psi.Environment["DISPLAY"] = display; else psi.Environment.Remove("DISPLAY");
                psi.Environment["WAYLAND_DISPLAY"] = display.Length > 0 ? "" : "wayland-7";
            });
        Assert.False(r.TimedOut);
        Assert.Equal(3, r.ExitCode); // a crash in native code would be 134 or 139
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    private static string UnusedDisplay()
    {
        // A number counts as free only when it has neither a socket nor a lock file, as either one
        // can mark a server.
        for (int n = 97; n < 400; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("every display number from 97 to 399 is taken");
    }

    [Fact]
    public void Headless_run_of_the_demo_needs_no_display_and_exits_0()
    {
        // With both variables gone, a run that tried to open a window would end with a non-zero
        // code.
        var r = GameProcess.Run(new[] { "--headless", "--scene", "Demo", "--frames", "120", "--data-dir", Path.Combine(dir, "data") }, TimeSpan.FromSeconds(60),
            tweak: psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_usage_error_in_one_line()
    {
        string file = Path.Combine(dir, "plain-file");
        // A folder cannot be made below a regular file whatever rights the user has, so this fails
        // for root too, unlike a write-protected folder.
        File.WriteAllText(file, "not a folder");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data") }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.StartsWith("cellblock: cannot use the data folder", lines[0]);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error()
    {
        // Headless, so that the scene name is what gets refused and not a missing display.
        var r = GameProcess.Run(new[] { "--headless", "--scene", "Nowhere", "--frames", "1", "--data-dir", Path.Combine(dir, "data") }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene 'Nowhere'", r.StdErr);
    }
}
