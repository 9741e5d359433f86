/*
 * Lays a standard top banner over a loaded level or menu page and compares its canvas rectangle
 * with those of the texts on show. TopBanner supplies the rectangle and TextsUnder lists what lies
 * beneath it. The screen is brought up before the banner, and the HUD then needs one more frame to
 * move out of its way.
 */
using Cellblock.Ads;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Tests.Frontend;

namespace Cellblock.Tests.Spine;

/// <summary>The top banner sits where the adapter puts it; no HUD text and no screen title lies under it.</summary>
public class BannerClearanceTests
{
    /// <summary>The standard top banner as the presenter lays it out on the canvas.</summary>
    private static Rect TopBanner()
    {
        var view = new AdPosterPresenter().ShowBanner(new BannerView("layout", AdSize.Banner, AdPosition.Top), AdNetwork.Overlay);
        return view.Require<RectTransform>().canvasRect;
    }

    /// <summary>
    /// Inactive and empty texts are left out, as they cover nothing a player could read. Each hit
    /// carries the object's name and its text, so a failing Assert.Empty says what has to move.
    /// </summary>
    private static List<string> TextsUnder(Rect banner, Transform root)
    {
        var hits = new List<string>();
        foreach (var t in root.GetComponentsInChildren<Text>(false))
            if (t.isActiveAndEnabled && t.text.Length > 0 && t.rectTransform.canvasRect.Overlaps(banner)) hits.Add(t.name + " '" + t.text + "'");
        return hits;
    }

    [Fact]
    public void The_HUD_of_a_timed_level_shows_nothing_under_the_top_banner()
    {
        // The slot is needed only while the level loads and is released right after. Its countdown
        // puts the timer box on screen.
        using (new LevelSlot(5, LevelCatalog.EmptyRoom, countdown: 90f))
            SpineFixture.Load(5);
        HeadlessHost.Run(1f);
        var banner = TopBanner();
        // the HUD lays itself out around the banner on the frame after it shows
        HeadlessHost.Step(1);
        var timer = GameObject.Find("TimerBox");
        Assert.True(timer.NotNull().activeInHierarchy);
        Assert.False(timer.Require<RectTransform>().canvasRect.Overlaps(banner));
        Assert.Empty(TextsUnder(banner, Required.ObjectNamed("HUD").transform));
        Assert.Empty(TextsUnder(banner, Required.ObjectNamed("Dialogs").transform));
    }

    [Theory]
    [InlineData("PlayerSelection")]
    [InlineData("ModeSelection")]
    [InlineData("MissionSelection")]
    public void Menu_screen_titles_sit_below_the_top_banner(string page)
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        var hub = MenuFixture.OpenPage(h => page switch
        {
            "PlayerSelection" => h.m_PlayerSelection,
            "ModeSelection" => h.m_ModeSelection,
            _ => h.m_MissionSelection,
        });
        HeadlessHost.Step(1);
        var banner = TopBanner();
        // Picks the same page that OpenPage was asked for; the default arm stands for
        // MissionSelection, the one row left.
        var screen = page switch { "PlayerSelection" => hub.m_PlayerSelection, "ModeSelection" => hub.m_ModeSelection, _ => hub.m_MissionSelection };
        var title = screen.transform.Find("ScreenTitle");
        Assert.NotNull(title);
        Assert.False(title.Require<RectTransform>().canvasRect.Overlaps(banner));
        Assert.Empty(TextsUnder(banner, screen.transform));
    }
}
