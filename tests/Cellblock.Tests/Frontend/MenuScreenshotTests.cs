using System.Globalization;
using Cellblock.Platform;
using Cellblock.Tests.Window;

namespace Cellblock.Tests.Frontend;

/// <summary>The real game in a virtual display: the menu's screens as a returning player sees them.</summary>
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

    [WindowFact]
    public void Main_menu_shows_its_title_play_button_and_coin_counter_unobstructed()
    {
        SeedReturningPlayer();
        string png = Path.Combine(dir, "menu.png");
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--no-audio" },
            TimeSpan.FromSeconds(150), onDisplay: true);
        Assert.False(r.TimedOut, "the game did not quit after 60 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var pic = Png.Read(png);
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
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

    /// <summary>Start the menu on one page, check the run and the picture, and return the picture.</summary>
    private Png.Picture OpenOnPage(string page)
    {
        SeedReturningPlayer();
        string png = Path.Combine(dir, page + ".png");
        string data = Path.Combine(dir, "data");
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--menu-page", page, "--frames", "120", "--screenshot", png, "--data-dir", data, "--no-audio" },
            TimeSpan.FromSeconds(150), onDisplay: true);
        Assert.False(r.TimedOut, "the game did not quit after 120 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("menu opened on page " + page, File.ReadAllText(Path.Combine(data, "cellblock.log")));
        var pic = Png.Read(png);
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        var (colours, spread) = Png.Variety(pic);
        Assert.True(colours > 500 && spread > 12, $"the picture is close to blank ({colours} colours, spread {spread:0.0})");
        return pic;
    }

    [WindowFact]
    public void Player_selection_opens_from_the_command_line_with_its_prisoner_and_buttons()
    {
        var pic = OpenOnPage("PlayerSelection");
        // the orange select button in the card on the right
        var (sr, sg, sb) = Png.Mean(pic, 770, 495, 100, 40);
        Assert.True(sr > 200 && sr > sg + 40 && sg > sb + 40, $"expected the orange select button, got ({sr:0}, {sg:0}, {sb:0})");
        // the green badge of the first prisoner, who is owned from the start
        var (or, og, ob) = Png.Mean(pic, 1078, 128, 20, 20);
        Assert.True(og > 120 && og > or + 40 && og > ob + 30, $"expected the green owned badge, got ({or:0}, {og:0}, {ob:0})");
        // the first stat bar, filled orange
        var (br, bg, bb) = Png.Mean(pic, 900, 245, 60, 6);
        Assert.True(br > 180 && br > bg + 40 && bg > bb + 30, $"expected an orange stat bar, got ({br:0}, {bg:0}, {bb:0})");
        // where the main menu has its play button, the prisoner's stage shows instead
        var (pr, pg, pb) = Png.Mean(pic, 110, 255, 120, 20);
        Assert.False(pr > 200 && pr > pg + 40 && pg > pb + 40, $"the main menu's play button still shows ({pr:0}, {pg:0}, {pb:0})");
    }

    [WindowFact]
    public void Mission_selection_opens_from_the_command_line_with_its_level_grid()
    {
        var pic = OpenOnPage("MissionSelection");
        // the blue "play by video" buttons of locked levels: second tile of the top row, first and last of the bottom row
        foreach (var (x, y) in new[] { (338, 249), (111, 637), (1017, 637) })
        {
            var (r, g, b) = Png.Mean(pic, x, y, 20, 12);
            Assert.True(b > 150 && b > r + 60 && b > g + 20, $"expected a blue play-by-video button at ({x}, {y}), got ({r:0}, {g:0}, {b:0})");
        }
        // the first level is open: its tile is lighter than the locked second one
        var (ur, ug, ub) = Png.Mean(pic, 95, 197, 20, 15);
        var (lr, lg, lb) = Png.Mean(pic, 320, 197, 20, 15);
        Assert.True(ur + ug + ub > lr + lg + lb + 30, $"the open first tile ({ur:0}, {ug:0}, {ub:0}) is not lighter than the locked one ({lr:0}, {lg:0}, {lb:0})");
    }
}
