using System.Text.RegularExpressions;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Settings;

namespace Cellblock.Tests.Window;

/// <summary>
/// The render scale in the real game: a stored scale draws the 3D view into a smaller framebuffer of its own,
/// scaled up under a HUD drawn at the window's resolution, and the dynamic scale's frames allocate nothing.
/// </summary>
public class RenderScaleWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-scale-" + Guid.NewGuid().ToString("N"));

    public RenderScaleWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A data folder whose store holds the given settings, as the settings panel leaves it.</summary>
    private string DataWith(string name, params (string key, int value)[] settings)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        using var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(Path.Combine(data, "progress.db"));
        foreach (var (key, value) in settings) store.SetInt(key, value);
        return data;
    }

    private static (Png.Picture shot, string log) Shot(string data, string png)
    {
        var r = GameProcess.Run(new[] { "--scene", "GamePlay", "--level", "3", "--frames", "90", "--screenshot", png, "--data-dir", data, "--no-audio" },
            TimeSpan.FromSeconds(180), onDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        return (Png.Read(png), File.ReadAllText(Path.Combine(data, "cellblock.log")));
    }

    /// <summary>
    /// Mean size of the second difference of luminance along rows in a rectangle: the finest detail a picture holds.
    /// A picture scaled up from half its size has hardly any, as each pixel lies between two it was made from.
    /// </summary>
    private static double Fine(Png.Picture p, int x0, int y0, int w, int h)
    {
        double L(int x, int y) { int i = (y * p.Width + x) * p.Channels; return 0.299 * p.Pixels[i] + 0.587 * p.Pixels[i + 1] + 0.114 * p.Pixels[i + 2]; }
        double sum = 0; int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0 + 1; x < x0 + w - 1; x++) { sum += Math.Abs(L(x - 1, y) - 2 * L(x, y) + L(x + 1, y)); n++; }
        return sum / n;
    }

    [WindowFact]
    public void A_stored_half_scale_draws_the_view_small_and_multisampled_under_a_sharp_hud()
    {
        var (full, fullLog) = Shot(DataWith("full"), Path.Combine(dir, "full.png"));
        var (half, halfLog) = Shot(DataWith("half", (SettingsKeys.RenderScale, 50)), Path.Combine(dir, "half.png"));
        Assert.DoesNotContain("view: drawn into", fullLog);   // at full size the view is drawn onto the window
        Assert.Matches(new Regex(@"view: drawn into a \d+ x \d+ framebuffer of its own \(4 samples a pixel\) and shown in the (\d+) x (\d+) window"), halfLog);
        var m = Regex.Match(halfLog, @"view: drawn into a (\d+) x (\d+) framebuffer");
        Assert.Equal(SceneRenderer.ScaledSize(half.Width, half.Height, 0.5f), (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
        // the next start makes a window that does not multisample itself
        Assert.False(StartHint.ReadMultisampled(Path.Combine(dir, "half"), out _));

        // the walls of the corridor (left, below the status panel) lose their finest detail; the status panel's text
        // (top left) keeps its own
        double wallsFull = Fine(full, 20, 320, 260, 300), wallsHalf = Fine(half, 20, 320, 260, 300);
        Assert.True(wallsHalf < wallsFull * 0.8, $"the scaled view's walls hold detail {wallsHalf:0.00} against {wallsFull:0.00} at full size");
        double textFull = Fine(full, 140, 40, 260, 90), textHalf = Fine(half, 140, 40, 260, 90);
        Assert.True(textHalf > textFull * 0.8, $"the HUD's text holds detail {textHalf:0.00} against {textFull:0.00} at full size");
    }

    [WindowFact]
    public void The_dynamic_scale_frames_allocate_nothing_once_settled()
    {
        string data = DataWith("dynamic", (SettingsKeys.DynamicScale, 60), (SettingsKeys.RenderScale, 90));
        // 720 frames at the 60 fps cap last at least 12 s: past the settle time however fast
        var r = GameProcess.Run(new[] { "--scene", "GamePlay", "--level", "0", "--frames", "720", "--data-dir", data, "--no-audio" },
            TimeSpan.FromSeconds(300), onDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "cellblock.log"));
        Assert.Contains("view: drawn into", log);
        var m = Regex.Match(log, @"settled frames: (\d+) managed bytes over (\d+) frames");
        Assert.True(m.Success, "no settled-frames line in the log");
        Assert.True(int.Parse(m.Groups[2].Value) >= 20, "too few settled frames");
        Assert.Equal("0", m.Groups[1].Value);
    }
}
