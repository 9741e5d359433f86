using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.AdsTests;

/// <summary>The consent popup and the ad adapter inside the game's real splash and menu scenes.</summary>
public class SplashFlowTests
{
    [Fact]
    public void First_start_in_the_real_splash_waits_for_consent_then_reaches_the_menu_with_the_adapter_alive()
    {
        HeadlessHost.Boot();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        SceneManager.LoadNow(SceneCatalog.Splash);
        HeadlessHost.Run(8f);
        Assert.Equal(SceneCatalog.Splash, SceneManager.GetActiveScene().name);
        var popup = EngineObject.FindObjectOfType<GDRPPopupCallbacks>();
        Assert.NotNull(popup);
        Assert.True(popup.gdpr_popup.NotNull().activeInHierarchy);
        var ads = AdsManagerWrapper.Instance;
        Assert.NotNull(ads);
        Assert.False(ads.InitSucceded);   // nothing preloads before the answer
        Assert.Null(AdNetwork.Showing);

        AdRig.Get(popup.transform, "IAcceptButton").Require<Button>().Click();
        AdRig.Get(popup.transform, "AfterOkButton").Require<Button>().Click();
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == SceneCatalog.MainMenu, 6.5f));
        Assert.Same(ads, AdsManagerWrapper.Instance);
        Assert.Equal(1, Prefs.GetInt("GDRPEnable", -1));
        Assert.Equal(AdFormat.AppOpen, AdNetwork.Showing?.format);
        int started = 0;
        foreach (var e in Analytics.Recorded) if (e == "Game_Started") started++;
        Assert.Equal(1, started);
    }

    // a network that fills every request, and a player who takes half a minute over the terms: not one advert
    // of any kind is asked for or drawn until the answer is stored as accepted
    [Fact]
    public void No_advert_is_requested_or_shown_before_the_terms_are_accepted()
    {
        HeadlessHost.Boot();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        SceneManager.LoadNow(SceneCatalog.Splash);
        AdNetwork.Mode = AdServeMode.AlwaysFill;
        var ads = AdsManagerWrapper.Instance;
        for (int s = 0; s < 30; s++)
        {
            HeadlessHost.Run(1f);
            Assert.Null(AdNetwork.Showing);
            Assert.Equal(0, AdNetwork.VisibleBannerCount);
        }
        Assert.Empty(AdNetwork.Requests);
        // the gated calls other screens make are refused too
        ads.NotNull().ShowAppOpen(); ads.ShowInterstitial(); ads.ShowBanner(AdSize.Banner, AdPosition.Top);
        ads.ShowRewardedVideo(() => Assert.Fail("no reward without an advert"));
        AdNetwork.RaiseAppState(AppState.Background); AdNetwork.RaiseAppState(AppState.Foreground);
        HeadlessHost.Run(2f);
        Assert.Empty(AdNetwork.Requests);
        Assert.Null(AdNetwork.Showing);

        var popup = EngineObject.FindObjectOfType<GDRPPopupCallbacks>();
        AdRig.Get(popup.NotNull().transform, "IAcceptButton").Require<Button>().Click();
        AdRig.Get(popup.transform, "AfterOkButton").Require<Button>().Click();
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == SceneCatalog.MainMenu, 6.5f));
        Assert.NotEmpty(AdNetwork.Requests);
        Assert.Equal(AdFormat.AppOpen, AdNetwork.Showing?.format);   // the placements hold after acceptance
    }
}
