/*
 * Builds the menu as a returning player with levels open, shows one screen and its banner, then
 * measures what is drawn at each window size that LayoutCheck lists. Sweep resizes the window and
 * calls Problems, which compares rectangles from the draw list and returns messages instead of
 * asserting at once. One failing run therefore reports faults from several sizes together. The
 * screen must be active and the banner up before the sweep starts, since only drawn elements are
 * measured.
 */
using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.Settings;
using Cellblock.Tests.Spine;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

/// <summary>
/// The menu's screens at every window size, with the banner each one shows: every text and button inside the window,
/// clear of the banner and of each other, and the keyboard focus ring on any widget clear of the texts around it.
/// </summary>
public class MenuLayoutTests
{
    /// <summary>
    /// The frame stepped here lets the banner appear before LayoutCheck.Banners reads it back.
    /// </summary>
    private static void Banner(AdSize size, AdPosition at)
    {
        new AdPosterPresenter().ShowBanner(new BannerView("layout", size, at), AdNetwork.Overlay);
        HeadlessHost.Step(1);
    }

    /// <summary>
    /// Walks up the parents starting at the transform itself, so a screen counts as within itself;
    /// a null start gives false.
    /// </summary>
    private static bool Within(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    /// <summary>
    /// Rectangles must intrude by more than half a unit to count, so touching edges and rounding
    /// pass. With a ending at 100, b starting at 99.6 is clear (100.1 is not below 100). With grow
    /// 4, b starting at 103 does overlap, as 103.5 is below 104.
    /// </summary>
    private static bool Overlap(Rect a, Rect b, float grow = 0f)
        => a.x - grow + 0.5f < b.xMax && b.x + 0.5f < a.xMax + grow && a.y - grow + 0.5f < b.yMax && b.y + 0.5f < a.yMax + grow;

    /// <summary>What is wrong with <paramref name="screen"/> as drawn now, with the focus ring on each of its widgets in turn.</summary>
    private static List<string> Problems(string where, Transform screen)
    {
        var problems = new List<string>();
        var window = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        var banners = LayoutCheck.Banners();
        var shown = UiDrawList.Collect().Where(e => Within(e.graphic.transform, screen) && (e.IsText || e.IsWidget)).ToList();
        // Without this, a screen that draws nothing would pass each check below.
        Assert.NotEmpty(shown);
        foreach (var a in shown)
        {
            var r = a.rect;
            // The window check uses the full rectangle, while the banner and neighbour checks use
            // the ink area.
            if (r.x < -0.5f || r.y < -0.5f || r.xMax > window.xMax + 0.5f || r.yMax > window.yMax + 0.5f) problems.Add($"{where}: {a.Name} {r} outside the window");
            foreach (var b in banners) if (Overlap(LayoutCheck.Ink(a), b)) problems.Add($"{where}: {a.Name} {r} under a banner {b}");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i]; var b = shown[j];
                // A label lies on its own button by design, so an element and its ancestor are not
                // compared.
                if (Within(a.graphic.transform, b.graphic.transform) || Within(b.graphic.transform, a.graphic.transform)) continue;
                Rect ia = LayoutCheck.Ink(a), ib = LayoutCheck.Ink(b);
                // An overlapping pair is reported once; its ring would touch as well and only
                // repeat the message.
                if (Overlap(ia, ib)) { problems.Add($"{where}: {a.Name} {ia} overlaps {b.Name} {ib}"); continue; }
                // the focus ring is drawn round a widget: it must not reach a text beside it
                if (a.IsWidget && b.IsText && Overlap(ia, ib, UiFocus.RingWidth)) problems.Add($"{where}: the focus ring round {a.Name} {ia} touches {b.Name} {ib}");
                // Each pair is visited once, so the widget may be either of the two and both
                // orders are tested.
                if (b.IsWidget && a.IsText && Overlap(ib, ia, UiFocus.RingWidth)) problems.Add($"{where}: the focus ring round {b.Name} {ib} touches {a.Name} {ia}");
            }
        return problems;
    }

    private static void Sweep(string page, Transform screen, List<string> problems)
    {
        foreach (var (w, h) in LayoutCheck.WindowSizes())
        {
            LayoutCheck.Resize(w, h);
            problems.AddRange(Problems($"{page} at {w} x {h}", screen));
        }
        // Back to the usual size, so that the next settings page is opened from the same state as
        // the first.
        Screen.Set(1280, 720);
        HeadlessHost.Step(1);
    }

    public static TheoryData<string> Pages() => new() { "MainMenu", "PlayerSelection", "ModeSelection", "MissionSelection", "Settings", "DailyRewards", "DailyBonus", "Exit", "FreeCoins" };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_menu_screen_at_every_window_size_with_its_banner(string page)
    {
        Boot();
        ReturningPlayer();
        Prefs.SetInt("LevelOnce", 1);
        Constants.SetLevelsUnlocked(0, 20);
        var hub = OpenMenu();
        GameObject screen;
        switch (page)
        {
            case "MainMenu": screen = hub.m_MainMenu; break;
            case "Settings": hub.m_Setting_Dialogue.SetActive(true); screen = hub.m_Setting_Dialogue; break;
            case "DailyRewards": screen = DailyRewardManagerScript.instance.NotNull().DailyRewardPopUp.NotNull(); screen.NotNull().SetActive(true); break;
            case "DailyBonus": screen = Required.ObjectNamed("DailyBonus").Require<_DailyRewards>().PopupPanel.NotNull(); screen.NotNull().SetActive(true); break;
            case "Exit": screen = hub.m_ExitDialogue; screen.SetActive(true); break;
            case "FreeCoins": screen = hub.m_Rewarded_Popup; screen.SetActive(true); break;
            default:
                // These pages replace the title page, so it is hidden first; the dialogs above
                // open over it.
                hub.m_MainMenu.SetActive(false);
                screen = page == "PlayerSelection" ? hub.m_PlayerSelection : page == "ModeSelection" ? hub.m_ModeSelection : hub.m_MissionSelection;
                screen.SetActive(true);
                break;
        }
        HeadlessHost.Step(2);
        // the banner each screen shows: the medium rectangle at the bottom-left on the character screen, else the top banner
        if (page == "PlayerSelection") Banner(AdSize.MediumRectangle, AdPosition.BottomLeft);
        else Banner(AdSize.Banner, AdPosition.Top);
        var problems = new List<string>();
        var settings = screen.GetComponent<SettingsPanel>();
        // A settings panel shows one page at a time, so each page gets its own sweep; other
        // screens need one.
        if (settings == null) Sweep(page, screen.transform, problems);
        else
            for (int p = 0; p < settings.pages.Length; p++)
            {
                settings.ShowPage(p);
                HeadlessHost.Step(1);
                Sweep(page + " " + settings.pages[p].name, screen.transform, problems);
            }
        // The list is cut to 30 distinct messages to keep a failure readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
    }
}
