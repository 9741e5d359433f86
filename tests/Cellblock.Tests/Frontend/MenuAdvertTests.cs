using Cellblock.Ads;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

/// <summary>Where the menu places its adverts along the way to a level, with a network that always fills.</summary>
public class MenuAdvertTests
{
    private const string Top = "BANNER@Top", Rect = "MEDIUM_RECTANGLE@BottomLeft"; // size@position

    private static string Banners()
    {
        var shown = new List<string>();
        foreach (var b in AdNetwork.LiveBanners) if (b.IsVisible) shown.Add(b.size + "@" + b.position);
        shown.Sort(StringComparer.Ordinal);
        return string.Join(", ", shown);
    }

    private static bool InterstitialShows() => HeadlessHost.StepUntil(() => AdNetwork.Showing?.format == AdFormat.Interstitial, 0.5f);

    /// <summary>A menu scene opened once the adapter is ready, as after the splash.</summary>
    private static void ReadyMenu()
    {
        Boot(); ReturningPlayer();
        AdNetwork.Mode = AdServeMode.AlwaysFill;
        AdNetwork.InterstitialSkipSeconds = 0.1f;
        OpenMenu();
        Assert.True(HeadlessHost.StepUntil(() => AdsManagerWrapper.Instance.NotNull().InitSucceded, 5f));
        HeadlessHost.Run(1.5f); // the adapter's first loads have reported
        OpenMenu();
        HeadlessHost.Run(1f);
    }

    [Fact]
    public void The_menu_shows_the_top_banner_the_selection_the_rectangle_and_the_mission_press_an_interstitial()
    {
        ReadyMenu();
        Assert.Equal(Top, Banners());

        Press("PlayButton");
        Press("NextButton"); // the rectangle while the loading panel is up ...
        HeadlessHost.Run(1.5f);
        Assert.Equal(Rect, Banners());
        HeadlessHost.Run(2f); // ... and the top banner again when it closes, 3 s after (and has loaded)
        Assert.Equal(Top, Banners());

        Press("MissionModeButton");
        Assert.False(InterstitialShows());
        Press("LevelButton_0");
        Assert.True(InterstitialShows());
    }

    [Fact]
    public void The_exit_dialog_asks_for_an_interstitial_and_a_return_through_next_shows_the_top_banner()
    {
        ReadyMenu();
        Press("ExitButton");
        Assert.True(InterstitialShows());
        Assert.True(SharedContentHandler.instance.NotNull().m_ExitDialogue.ActiveSelf);
        HeadlessHost.Run(1f); // the advert closes itself
        AdsManagerWrapper.Instance.NotNull().HideBannerAds(); // as a level leaves it
        HeadlessHost.Step(1);
        Assert.Equal("", Banners());

        Constants.m_Next_Pressed = true;
        OpenMenu();
        HeadlessHost.Run(1.5f);
        Assert.Equal(Top, Banners());
    }
}
