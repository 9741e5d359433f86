using Cellblock.Tests.Window;

namespace Cellblock.Tests.Spine;

/// <summary>The real game in a virtual display: the HUD drawn over the first level.</summary>
public class HudScreenshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-hud-" + Guid.NewGuid().ToString("N"));

    public HudScreenshotTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void First_level_shows_the_hud_over_a_lit_room()
    {
        string png = Path.Combine(dir, "gameplay.png");
        var r = GameProcess.Run(new[] { "--scene", "GamePlay", "--level", "0", "--frames", "90", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--no-audio" },
            TimeSpan.FromSeconds(120), onDisplay: true);
        Assert.False(r.TimedOut, "the game did not quit after 90 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var pic = Png.Read(png);
        var (colours, spread) = Png.Variety(pic);
        Assert.True(colours > 500, $"only {colours} colours");
        Assert.True(spread > 12, $"luminance spread {spread:0.0}");

        // the green health bar at the top left (1280 x 720 pixels); at a desk the red on-screen FIRE button at the
        // bottom right stays hidden (the keyboard is in use)
        var (fr, fg, fb) = Png.Mean(pic, 1040, 470, 30, 20);
        Assert.False(fr > fg + 40 && fr > fb + 40, $"the touch FIRE button shows on a desktop ({fr:0}, {fg:0}, {fb:0})");
        var (hr, hg, hb) = Png.Mean(pic, 170, 70, 60, 10);
        Assert.True(hg > hr + 40 && hg > hb + 30, $"health bar colour ({hr:0}, {hg:0}, {hb:0})");
        Assert.Contains("Chapter1_Level_1_Started", File.ReadAllText(Path.Combine(dir, "data", "events.jsonl")));
    }
}
