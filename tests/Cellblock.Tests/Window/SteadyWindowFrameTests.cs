using System.Text.RegularExpressions;
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Window;

/// <summary>
/// The real game in a window, past its start-up seconds, allocates nothing per frame: the menu drawn with its texts
/// and panels, and the first level with its countdown ticking, each measured by the window host and logged.
/// </summary>
public class SteadyWindowFrameTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-steady-" + Guid.NewGuid().ToString("N"));

    public SteadyWindowFrameTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private (long bytes, int frames) SettledFrames(params string[] scene)
    {
        string data = Path.Combine(dir, "data");
        // the window host caps frames at 60 a second, so 720 frames last at least 12 s: past the settle time however fast
        var args = new List<string>(scene) { "--frames", "720", "--data-dir", data, "--no-audio" };
        var r = GameProcess.Run(args, TimeSpan.FromSeconds(300), onDisplay: true);
        Assert.False(r.TimedOut, "the game did not quit after its frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "cellblock.log"));
        var m = Regex.Match(log, @"settled frames: (\d+) managed bytes over (\d+) frames");
        Assert.True(m.Success, "no settled-frames line in the log (the run was shorter than " + WindowHost.SettleSeconds + " s?)");
        return (long.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [WindowFact]
    public void The_menu_in_a_window_allocates_nothing_once_settled()
    {
        var (bytes, frames) = SettledFrames("--scene", "MainMenu");
        Assert.True(frames >= 20, $"only {frames} settled frames");
        Assert.Equal(0, bytes);
    }

    [WindowFact]
    public void The_first_level_in_a_window_allocates_nothing_while_its_countdown_ticks()
    {
        var (bytes, frames) = SettledFrames("--scene", "GamePlay", "--level", "0");
        Assert.True(frames >= 20, $"only {frames} settled frames");
        Assert.Equal(0, bytes);
    }
}
