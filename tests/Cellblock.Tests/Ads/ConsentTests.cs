/*
 * Checks how the first-start consent popup, its menu copy and the advert wrapper act on the stored
 * GDRPEnable key, where 1 is acceptance and 0 an open or withdrawn answer. The splash tests go
 * through Splash, which starts the rig without consent, lets the caller seed the store, loads a
 * scene holding the popup and steps once. They then press buttons, move simulated time on and read
 * the key, the active scene, the recorded analytics and the advert network. Run times are picked
 * around the six seconds between acceptance and the menu.
 */
using Cellblock.Ads;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.UiKit;

namespace Cellblock.Tests.AdsTests;

public class ConsentTests
{
    /// <summary>
    /// Static, so it outlives a single test; Splash sets it back to 0 before the menu scene can be
    /// built.
    /// </summary>
    private static int menuBuilds;

    /// <summary>A splash scene with the first-start popup (and the adapter); "MainMenu" is a marker scene.</summary>
    private static GDRPPopupCallbacks Splash(IPreferenceStore? store = null, Action<IPreferenceStore>? before = null)
    {
        var w = AdRig.Start(null, store, consented: false);
        // Seeding has to come after the rig has set up the store and before the scene loads,
        // because the popup picks its path from the key when it starts.
        before?.Invoke(Prefs.Store);
        menuBuilds = 0;
        SceneManager.Register("MainMenu", () => { menuBuilds++; _ = new GameObject("MenuMarker"); });
        GDRPPopupCallbacks? popup = null;
        SceneManager.Register("AdsSplashTest", () =>
        {
            var canvas = Ui.Canvas("Canvas");
            popup = AdsContent.BuildConsentPopup(canvas.transform);
        });
        SceneManager.LoadNow("AdsSplashTest");
        HeadlessHost.Step(1); // Start runs
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// Counts instead of just looking for the event, so that a start reported twice fails the tests
    /// that expect exactly one.
    /// </summary>
    private static int GameStartedCount() { int n = 0; foreach (var e in Analytics.Recorded) if (e == "Game_Started") n++; return n; }
    private static bool InMenu => SceneManager.GetActiveScene().name == "MainMenu";
    private static Button ButtonIn(GDRPPopupCallbacks p, string name) => AdRig.Get(p.transform, name).Require<Button>();

    [Fact]
    public void First_start_writes_0_at_once_shows_the_popup_and_waits_for_the_player()
    {
        var popup = Splash();
        // The fallback of -1 tells a key that was never written from a stored 0, so this fails if
        // the popup leaves the key unset until the player answers.
        Assert.Equal(0, Prefs.GetInt("GDRPEnable", -1));
        Assert.True(popup.gdpr_popup.NotNull().activeInHierarchy);
        Assert.False(popup.loading.NotNull().activeInHierarchy);
        Assert.False(popup.AfterOkButton.NotNull().activeInHierarchy);
        // Ten seconds outlast the six-second wait, so a popup that went on without an answer would
        // be in the menu by now.
        HeadlessHost.Run(10f);
        Assert.False(InMenu);
        Assert.Equal(0, GameStartedCount());
    }

    [Fact]
    public void Quitting_with_the_popup_open_makes_the_next_start_one_with_the_key_at_0_which_starts_nothing()
    {
        var store = new MemoryPreferenceStore();
        // This first start leaves its popup unanswered and a 0 in the shared store; the second
        // Splash on the same store plays the next launch.
        Splash(store);
        // the next app start, same store: the popup is still there to answer (its initial look), nothing is started
        var popup = Splash(store);
        Assert.Equal(0, Prefs.GetInt("GDRPEnable", -1));
        Assert.True(popup.gdpr_popup.NotNull().activeInHierarchy);
        HeadlessHost.Run(10f);
        Assert.False(InMenu);
        Assert.Equal(0, GameStartedCount());
    }

    [Fact]
    public void Ticking_is_one_way_and_only_then_offers_the_confirm_button()
    {
        var popup = Splash();
        Assert.True(ButtonIn(popup, "OkButton").gameObject.activeInHierarchy);
        // Click returns false when the button takes no press, which is how a control that is
        // visible but dead is told from a working one.
        Assert.False(ButtonIn(popup, "OkButton").Click()); // the confirm look before acceptance does nothing
        Assert.True(ButtonIn(popup, "IAcceptButton").Click());
        Assert.False(popup.IAccetptedButton.NotNull().activeInHierarchy);
        Assert.True(popup.IAcceptedDoneButton.NotNull().activeInHierarchy);
        Assert.Null(popup.IAcceptedDoneButton.GetComponent<Button>()); // no way back
        Assert.False(popup.OkButton.NotNull().activeInHierarchy);
        Assert.True(popup.AfterOkButton.NotNull().activeInHierarchy);
        // Ticking alone stores nothing; the key turns 1 only through AfterOkButton, so quitting
        // between the two presses still counts as unanswered.
        Assert.Equal(0, Prefs.GetInt("GDRPEnable", -1));
    }

    [Fact]
    public void Accepting_stores_1_shows_loading_and_reaches_the_menu_six_seconds_later_with_an_app_open_ad()
    {
        var popup = Splash();
        AdRig.Settle();
        Assert.False(AdsManagerWrapper.Instance.NotNull().InitSucceded);   // nothing preloads before the answer
        ButtonIn(popup, "IAcceptButton").Click();
        ButtonIn(popup, "AfterOkButton").Click();
        Assert.Equal(1, Prefs.GetInt("GDRPEnable", -1));
        Assert.True(popup.loading.NotNull().activeInHierarchy);
        Assert.Equal(1, GameStartedCount());

        // The two runs close in on the limit from both sides: at 5.9 s neither menu nor advert may
        // be there, at 6.1 s both must be.
        HeadlessHost.Run(5.9f);
        Assert.False(InMenu);
        Assert.Null(AdNetwork.Showing);
        HeadlessHost.Run(0.2f);
        Assert.True(InMenu);
        Assert.Equal(1, menuBuilds);
        Assert.Equal(AdFormat.AppOpen, AdNetwork.Showing?.format);
        // Checked again after the scene change, since reaching the menu must not report the start
        // a second time.
        Assert.Equal(1, GameStartedCount());
    }

    [Fact]
    public void A_start_with_the_key_at_1_goes_straight_on_with_one_Game_Started()
    {
        var popup = Splash(null, s => s.SetInt("GDRPEnable", 1));
        Assert.True(popup.loading.NotNull().activeInHierarchy);
        Assert.Equal(1, GameStartedCount());
        HeadlessHost.Run(5.9f);
        Assert.False(InMenu);
        HeadlessHost.Run(0.2f);
        Assert.True(InMenu);
        Assert.Equal(1, GameStartedCount());
    }

    [Fact]
    public void Hiding_the_popup_before_the_six_seconds_stops_the_way_to_the_menu()
    {
        var popup = Splash(null, s => s.SetInt("GDRPEnable", 1));
        HeadlessHost.Run(3f);
        // Three seconds are spent before the hide and six after it, nine in all, so a wait that
        // survived the popup's deactivation would have loaded the menu.
        popup.gameObject.SetActive(false);
        HeadlessHost.Run(6f);
        Assert.False(InMenu);
    }

    [Fact]
    public void The_menu_copy_stores_the_renewed_acceptance_clears_the_withdrawal_and_loads_nothing()
    {
        AdRig.Start();
        SceneManager.Register("AdsMenuTest", () => { });
        SceneManager.LoadNow("AdsMenuTest");
        // Together with the flag below this sets up a withdrawal by hand: the rig starts
        // consented, then the key drops to 0.
        Prefs.SetInt("GDRPEnable", 0);
        SharedContentHandler.isConsentWithdrawn = true;
        GDRPPopupCallbacks copy;
        using (Cellblock.Platform.Engine.BeginBuild()) copy = AdsContent.BuildConsentPopup(Ui.Canvas("Canvas").transform, menuCopy: true);
        Assert.False(copy.gameObject.activeSelf);
        copy.gameObject.SetActive(true); // the hub shows it after a withdrawal
        HeadlessHost.Step(1);
        Assert.True(copy.gdpr_popup.NotNull().activeInHierarchy);
        Assert.False(copy.AfterOkButton.NotNull().activeInHierarchy);

        ButtonIn(copy, "IAcceptButton").Click();
        ButtonIn(copy, "AfterOkButton").Click();
        Assert.False(copy.gameObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("GDRPEnable", -1));
        Assert.False(SharedContentHandler.isConsentWithdrawn);
        // Eight seconds outlast the splash popup's wait; the menu copy must not share that path,
        // so scene, event count and adverts stay as they were.
        HeadlessHost.Run(8f);
        Assert.Equal("AdsMenuTest", SceneManager.GetActiveScene().name);
        Assert.Equal(0, GameStartedCount());
        Assert.Null(AdNetwork.Showing);
    }

    [Theory]
    [InlineData("https://cellblock-game.example.com/privacy", true)]
    [InlineData("http://example.org/policy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:privacy@example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_privacy_link_opens_only_web_addresses(string? url, bool opened)
    {
        var popup = Splash();
        popup.URL_PrivacyPolicy = url;
        ButtonIn(popup, "PrivacyPolicy").Click();
        // For a refused address this line alone would also pass if some other address, or two of
        // them, had been opened; the check for an empty list closes that gap.
        Assert.Equal(opened, Application.OpenedUrls.Count == 1 && Application.OpenedUrls[0] == url);
        if (!opened) Assert.Empty(Application.OpenedUrls);
        Assert.Equal(0, Prefs.GetInt("GDRPEnable", -1)); // reading the policy answers nothing
    }

    // consent withdrawn in the menu: the banner on screen goes, and no placement shows another until it is renewed
    [Fact]
    public void A_withdrawal_hides_the_banner_and_stops_every_placement_until_renewed()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        w.ShowBanner(AdSize.Banner, AdPosition.Top);
        AdRig.Settle();
        Assert.Equal(1, AdNetwork.VisibleBannerCount);

        // Only the key changes here and the wrapper is not called, so the banner's removal within
        // one step shows that the wrapper notices the withdrawal by itself.
        Prefs.SetInt("GDRPEnable", 0);
        HeadlessHost.Step(1);
        Assert.Equal(0, AdNetwork.VisibleBannerCount);
        // Taken after the banner has gone, so that any request made by the four calls below shows
        // up as a difference.
        int requests = AdNetwork.RequestCount;
        w.HideBannerAds(); w.ShowBanner(AdSize.Banner, AdPosition.Top); w.ShowInterstitial(); w.ShowAppOpen();
        AdRig.Settle();
        Assert.Equal(requests, AdNetwork.RequestCount);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, AdNetwork.VisibleBannerCount);

        Prefs.SetInt("GDRPEnable", 1);
        // The same hide and show as during the withdrawal, now with the key at 1, so the key alone
        // accounts for the different result.
        w.HideBannerAds(); w.ShowBanner(AdSize.Banner, AdPosition.Top);
        AdRig.Settle();
        Assert.Equal(1, AdNetwork.VisibleBannerCount);
    }
}
