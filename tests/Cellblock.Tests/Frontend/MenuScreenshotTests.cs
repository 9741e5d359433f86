using System.Globalization;
using Cellblock.Platform;
using Cellblock.Tests.Window;

namespace Cellblock.Tests.Frontend;

/// <summary>The real game in a virtual display: the main menu as a returning player sees it.</summary>
public class MenuScreenshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-menu-" + Guid.NewGuid().ToString("N"));

    public MenuScreenshotTests() => Directory.CreateDirectory(Path.Combine(dir, "data"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private void SeedReturningPlayer()
    {
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "data", "progress.db"));
        store.SetInt("GDRPEnable", 1);
        store.SetInt("FirstTimeDailyReward", 1);
        store.SetInt("RewardsUnlocked", 1);
        store.SetInt("RewardsUnlockedButNotClaimed", 1);
        store.SetInt("FirstTimeRewardBonus", 1);
        store.SetInt("CURRUENT_DAY", 1);
        store.SetInt("DAILY_REWARD_AVAILABLE", 0);
        store.SetString("SYSTEM_TIME", DateTime.Now.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Main_menu_shows_its_title_play_button_and_coin_counter_unobstructed()
    {
        Assert.True(GameProcess.Available("xvfb-run"), "xvfb-run is missing: install the xvfb package");
        SeedReturningPlayer();
        string png = Path.Combine(dir, "menu.png");
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--no-audio" },
            TimeSpan.FromSeconds(150), underXvfb: true);
        Assert.False(r.TimedOut, "the game did not quit after 60 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var pic = Png.Read(png);
        Assert.Equal(1280, pic.Width);
        var (colours, spread) = Png.Variety(pic);
        Assert.True(colours > 500 && spread > 12, $"the picture is close to blank ({colours} colours, spread {spread:0.0})");

        // the orange play button on the left (no dialog dims it)
        var (pr, pg, pb) = Png.Mean(pic, 110, 255, 120, 20);
        Assert.True(pr > 200 && pr > pg + 40 && pg > pb + 40, $"expected the orange play button, got ({pr:0}, {pg:0}, {pb:0})");
        // the gold coin at the top right
        var (cr, cg, cb) = Png.Mean(pic, 1034, 46, 16, 12);
        Assert.True(cr > 150 && cg > 110 && cb < 90, $"expected the gold coin, got ({cr:0}, {cg:0}, {cb:0})");
        // the red exit button at the bottom right
        var (er, eg, eb) = Png.Mean(pic, 1110, 636, 30, 10);
        Assert.True(er > 150 && er > eg + 60, $"expected the red exit button, got ({er:0}, {eg:0}, {eb:0})");
    }
}
