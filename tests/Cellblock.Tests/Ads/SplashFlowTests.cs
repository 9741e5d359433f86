using Cellblock.Ads;
using Cellblock.Content;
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
        Assert.True(popup.gdpr_popup.activeInHierarchy);
        var ads = AdsManagerWrapper.Instance;
        Assert.NotNull(ads);
        Assert.True(ads.InitSucceded);

        // the splash's own app-open request (at 5 s) may be on screen: the player closes it first
        if (AdNetwork.Showing != null) Assert.True(AdRig.PressClose());
        HeadlessHost.Run(1f);
        Assert.Null(AdNetwork.Showing);

        AdRig.Find(popup.transform, "IAcceptButton").GetComponent<Button>().Click();
        AdRig.Find(popup.transform, "AfterOkButton").GetComponent<Button>().Click();
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == SceneCatalog.MainMenu, 6.5f));
        Assert.Same(ads, AdsManagerWrapper.Instance);
        Assert.Equal(1, Prefs.GetInt("GDRPEnable", -1));
        Assert.Equal(AdFormat.AppOpen, AdNetwork.Showing?.format);
        int started = 0;
        foreach (var e in Analytics.Recorded) if (e == "Game_Started") started++;
        Assert.Equal(1, started);
    }
}
