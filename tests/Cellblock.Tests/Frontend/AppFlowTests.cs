/*
 * Walks the game from the splash through the menus to the gameplay scene and back, using the
 * headless engine. Tests boot through MenuFixture, and those that start from a quiet menu call
 * ReturningPlayer before opening it, because that writes the preferences which keep the popups
 * away. Buttons are mostly pressed by object name, time moves only when HeadlessHost steps or
 * runs, and the outcome is read from the hub's panels, the recorded analytics events, Prefs and
 * the static Constants.
 */
using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class AppFlowTests
{
    [Fact]
    public void A_first_launch_goes_from_splash_through_consent_and_the_menus_to_the_gameplay_scene()
    {
        Boot();
        SceneManager.LoadNow(SceneCatalog.Splash);
        HeadlessHost.Step(1);
        Assert.True(Go("gdpr_popup").ActiveInHierarchy);
        // The default of -1 tells a missing key from a stored 0, so this shows that the splash has
        // written "no consent yet" itself.
        Assert.Equal(0, Prefs.GetInt("GDRPEnable", -1));

        // the splash does not leave while the player is still reading the terms
        HeadlessHost.Run(8f);
        Assert.Equal(SceneCatalog.Splash, ActiveScene);

        Press("IAcceptButton");
        Press("AfterOkButton");
        Assert.Equal(1, Prefs.GetInt("GDRPEnable"));
        // StepUntil returns as soon as the menu is active, so 6.5 s is an upper limit and not a
        // fixed wait.
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 6.5f));
        Assert.Equal(1, Events("Game_Started"));
        HeadlessHost.Step(1);
        CloseAdverts();   // the app-open advert on the way in
        var hub = SharedContentHandler.instance;
        Assert.NotNull(hub);
        Assert.Equal(1, Events("MainMenu"));

        // first start: the calendar and the bonus ladder open over the menu; close them
        Press("BonusCloseButton");
        Press("CalendarCloseButton");
        Assert.True(Go("FirstTimeBonusPopUp").ActiveSelf);
        Press("FirstTimeBonusClaimButton");

        Press("PlayButton");
        Assert.False(hub.m_MainMenu.ActiveSelf);
        Assert.True(hub.m_PlayerSelection.ActiveSelf);
        HeadlessHost.Step(1);
        Assert.Equal(1, Events("PlayerSelection"));
        Assert.Equal(1, Events("Character_Selection"));

        Press("NextButton");
        Assert.Equal(0, Constants.m_CurrentPlayer);
        // The loading panel lies over the mode page, which is already active beneath it; the panel
        // closes after 3 s, so the 3.1 s run below just passes that point.
        Assert.True(hub.m_Loading.ActiveSelf);
        Assert.True(hub.m_ModeSelection.ActiveSelf);
        HeadlessHost.Run(3.1f);
        Assert.False(hub.m_Loading.ActiveSelf);
        Assert.Equal(1, Events("Mode_Selection"));

        Press("MissionModeButton");
        Assert.True(hub.m_MissionSelection.ActiveSelf);
        Assert.False(hub.m_ModeSelection.ActiveSelf);
        HeadlessHost.Step(1);
        Assert.Equal(1, Events("Level_Selection"));

        Press("LevelButton_0");
        Assert.True(hub.m_Loading.ActiveSelf);
        Assert.Equal(1, Events("Loading_HomePage"));
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.GamePlay, 3f));
        Assert.Equal(0, Constants.m_CurrentLevel);
    }

    [Fact]
    public void After_consent_the_splash_reaches_the_menu_at_six_seconds()
    {
        Boot();
        Prefs.SetInt("GDRPEnable", 1);
        SceneManager.LoadNow(SceneCatalog.Splash);
        HeadlessHost.Step(1);
        Assert.True(Go("Loading").ActiveSelf);
        // One frame and 5.8 s leave the splash just short of six seconds; the menu must then
        // appear within the next 0.5 s, which brackets the moment from both sides.
        HeadlessHost.Run(5.8f);
        Assert.Equal(SceneCatalog.Splash, ActiveScene);
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 0.5f));
        Assert.Equal(1, Events("Game_Started"));
        // one app-open advert on the way in, from the consent popup's sequence
        Assert.Equal(Platform.Ads.AdFormat.AppOpen, Platform.Ads.AdNetwork.Showing?.format);
        CloseAdverts();
        // Eight more seconds without an advert show that closing the first one does not bring up a
        // second.
        HeadlessHost.Run(8f);
        Assert.Null(Platform.Ads.AdNetwork.Showing);
    }

    // the game stands still under the advert, as a phone pauses an app it covers: the last second runs after it
    [Fact]
    public void A_splash_without_a_consent_popup_asks_for_the_app_open_ad_at_five_seconds_and_leads_on_a_second_after_it()
    {
        Boot();
        Prefs.SetInt("GDRPEnable", 1);
        // This has to follow Boot, which sets the mode to Off.
        Platform.Ads.AdNetwork.Mode = Platform.Ads.AdServeMode.AlwaysFill;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            AdsContent.EnsureAdapter();
            var loading = new GameObject("Indicator");
            loading.SetActive(false);
            // The loading reference is assigned only after AddComponent has returned, so the
            // wiring is finished inside the build scope and the first frame is stepped after the
            // scope closes.
            new GameObject("Splash").AddComponent<Splash_Script>().loading = loading;
        }
        HeadlessHost.Step(1);
        Assert.True(Required.ObjectNamed("Indicator").ActiveSelf);
        // No advert at about 4.9 s and one at about 5.1 s pin the request to five seconds.
        HeadlessHost.Run(4.9f);
        Assert.Null(Platform.Ads.AdNetwork.Showing);
        HeadlessHost.Run(0.2f);
        Assert.Equal(Platform.Ads.AdFormat.AppOpen, Platform.Ads.AdNetwork.Showing?.format);
        // Three seconds would more than cover the remaining second if time counted under the
        // advert, so staying off the menu proves that it does not. After closing, 0.9 s is still
        // too early and 1.1 s is enough.
        HeadlessHost.Run(3f);
        Assert.NotEqual(SceneCatalog.MainMenu, ActiveScene);
        CloseAdverts();
        HeadlessHost.Run(0.9f);
        Assert.NotEqual(SceneCatalog.MainMenu, ActiveScene);
        HeadlessHost.Run(0.2f);
        Assert.Equal(SceneCatalog.MainMenu, ActiveScene);
    }

    [Fact]
    public void Tips_rotate_every_two_seconds_after_a_quiet_start()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        var tips = hub.m_Loading.transform.RequireChild("LoadingTips").gameObject.GetComponent<Text>();
        // Read before the panel opens, as the baseline from which the first change is told.
        string first = tips.NotNull().text;
        hub.m_Loading.SetActive(true);
        HeadlessHost.Step(1);
        var seen = new List<(float t, string text)>();
        // 540 frames make nine seconds at 60 frames a second: long enough to catch the change at 8
        // s and too short for one at 10 s.
        for (int f = 0; f < 9 * 60; f++)
        {
            HeadlessHost.Step(1);
            // Only changes are stored: the first is compared with the baseline, later ones with
            // the last text seen. The frame has already run, hence f + 1: a change at f = 119 is
            // noted as 120 / 60 = 2 s. The extra frame stepped before the loop shifts times by
            // about 0.017 s, within the 0.05 s tolerance.
            if (seen.Count == 0 ? tips.text != first : seen[^1].text != tips.text) seen.Add(((f + 1) / 60f, tips.text));
        }
        Assert.Equal(4, seen.Count);
        float[] at = { 2, 4, 6, 8 };
        // The fourth change expects the first tip again, so the rotation must wrap after three.
        string[] text = { LAODING_TIPS2.Tips[0], LAODING_TIPS2.Tips[1], LAODING_TIPS2.Tips[2], LAODING_TIPS2.Tips[0] };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(text[i], seen[i].text);
            Assert.InRange(seen[i].t, at[i] - 0.05f, at[i] + 0.05f);
        }
    }

    [Fact]
    public void Keyboard_plays_and_backs_out_of_the_selection()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        Tap(Key.Enter);
        Assert.True(hub.m_PlayerSelection.ActiveSelf);
        Tap(Key.Right);
        Assert.Equal(1, hub.m_PlayerSelection.Require<CharacterSelection>().ShownIndex);
        Tap(Key.Escape);
        Assert.True(hub.m_MainMenu.ActiveSelf);
        Assert.False(hub.m_PlayerSelection.ActiveSelf);
    }

    [Fact]
    public void Mode_back_opens_the_bike_list_whose_next_returns_to_the_modes()
    {
        Boot(); ReturningPlayer();
        var hub = OpenPage(static h => h.m_ModeSelection);
        Press("ModeBackButton");
        Assert.True(hub.m_BikeSelection.ActiveSelf);
        Assert.False(hub.m_ModeSelection.ActiveSelf);
        var bikes = hub.m_BikeSelection.GetComponent<CharacterSelection>();
        bikes.NotNull().Right();
        Assert.True(bikes.m_BuyButton.NotNull().ActiveSelf); // the second bike is for sale
        // Going back to the first bike matters, because Next stores the index shown and 0 is
        // expected.
        bikes.Left();
        bikes.Next();
        Assert.Equal(0, Constants.m_CurrentBike);
        Assert.True(hub.m_ModeSelection.ActiveSelf);
        Assert.False(hub.m_BikeSelection.ActiveSelf);
        // Next has closed the bike page, so it is reopened by hand to test Back, which leads to
        // the player page and not to the modes.
        hub.m_ModeSelection.SetActive(false);
        hub.m_BikeSelection.SetActive(true);
        bikes.Back();
        Assert.True(hub.m_PlayerSelection.ActiveSelf);
    }

    /// <summary>
    /// Press and release each get a frame, so the key is up again before another Tap.
    /// </summary>
    private static void Tap(Key k)
    {
        Input.Press(k); HeadlessHost.Step(1);
        Input.Release(k); HeadlessHost.Step(1);
    }
}

public class ReturnFromPlayTests
{
    [Fact]
    public void Next_in_the_gameplay_scene_returns_to_mission_selection_and_home_to_the_main_menu()
    {
        Boot(); ReturningPlayer();
        // Three unlocked levels make the buttons numbered 1 and 2 playable, and LevelOnce at 1
        // marks the first-start unlock as already done.
        Constants.SetLevelsUnlocked(0, 3);
        Prefs.SetInt("LevelOnce", 1);
        var hub = OpenPage(static h => h.m_MissionSelection);
        Press("LevelButton_1");
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.GamePlay, 3f));
        HeadlessHost.Step(2);
        Assert.True(Constants.showAdOnPlayBtn);

        UIManager.instance.NotNull().Next();
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 10f));
        HeadlessHost.Step(1);
        // The menu scene has been rebuilt, so the hub must be fetched again; the earlier reference
        // belongs to the replaced scene.
        hub = SharedContentHandler.instance;
        Assert.True(hub.NotNull().m_MissionSelection.ActiveSelf);
        Assert.False(hub.m_MainMenu.ActiveSelf);
        // Button numbers and levels count from zero: LevelButton_1 was played, so Next leaves 2 as
        // the current level.
        Assert.Equal(2, Constants.m_CurrentLevel);
        // This one event comes from the menu opened at the start. A return through Next adds none,
        // while the later return through Home raises the count to 2.
        Assert.Equal(1, Events("MainMenu"));

        Press("LevelButton_2");
        CloseAdverts();   // the interstitial of a play after a visit to the gameplay scene
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.GamePlay, 3f));
        HeadlessHost.Step(2);
        UIManager.instance.Home();
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 10f));
        HeadlessHost.Step(1);
        Assert.True(SharedContentHandler.instance.NotNull().m_MainMenu.ActiveSelf);
        Assert.False(SharedContentHandler.instance.m_MissionSelection.ActiveSelf);
        Assert.Equal(2, Events("MainMenu"));
    }
}
