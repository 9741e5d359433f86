/*
 * Tests the menu hub: its first-start unlocks, the page it opens on, coin rewards, consent popups,
 * outgoing links, dialogs and the loading bar. Each test boots a fresh host and opens the menu
 * through MenuFixture, then acts through named buttons, keys or the hub's own methods and checks
 * which panels are active. State set in Prefs or Constants before OpenMenu decides how the menu
 * starts, so that order matters; opening the menu again builds a new hub.
 */
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class MenuHubTests
{
    [Fact]
    public void First_menu_start_unlocks_the_first_level_once()
    {
        Boot();
        var hub = OpenMenu();
        Assert.Equal(1, Prefs.GetInt("LevelOnce"));
        Assert.Equal(1, Constants.GetLevelsUnlocked(0));
        Assert.True(hub.m_MainMenu.ActiveSelf);
        Assert.False(hub.UPDATEPANEL.ActiveSelf);
        Assert.Equal(1, Events("MainMenu"));
        Assert.Equal("50", hub.m_Player_Coins.NotNull().text); // the first-run grant

        // Five differs from the single level given at first start, so a repeated unlock would show
        // up as a changed count.
        Constants.SetLevelsUnlocked(0, 5);
        OpenMenu();
        Assert.Equal(5, Constants.GetLevelsUnlocked(0));
    }

    /// <summary>
    /// LevelOnce is not set here, so the first-start step runs on data that is already stored: it
    /// raises 0 to 1 but leaves 3 and 21 alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(21, 21)]
    public void Restored_data_keeps_its_unlock_count(int stored, int expected)
    {
        Boot();
        Constants.SetLevelsUnlocked(0, stored);
        OpenMenu();
        Assert.Equal(expected, Constants.GetLevelsUnlocked(0));
        Assert.Equal(1, Prefs.GetInt("LevelOnce"));
    }

    [Fact]
    public void Next_opens_mission_selection_without_the_menu_event_and_home_opens_the_menu()
    {
        Boot(); ReturningPlayer();
        Constants.m_Next_Pressed = true;
        var hub = OpenMenu();
        Assert.False(hub.m_MainMenu.ActiveSelf);
        Assert.True(hub.m_MissionSelection.ActiveSelf);
        // The menu's start consumes the static flag, which is why the second OpenMenu below lands
        // on the main menu.
        Assert.False(Constants.m_Next_Pressed);
        Assert.Equal(0, Events("MainMenu"));
        Assert.Equal(1, Events("Level_Selection"));

        hub = OpenMenu(); // the next return (Home)
        Assert.True(hub.m_MainMenu.ActiveSelf);
        Assert.False(hub.m_MissionSelection.ActiveSelf);
        Assert.Equal(1, Events("MainMenu"));
    }

    [Fact]
    public void Two_rewarded_videos_pay_500_each_and_the_counter_shows_the_sum()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        // Opened by hand so the test can see the reward call close it.
        hub.PANEL.SetActive(true);
        hub.Give_Rewarded_Coins();
        Assert.False(hub.PANEL.ActiveSelf);
        Assert.True(hub.m_Rewarded_Popup.ActiveSelf);
        hub.Give_Rewarded_Coins();
        // The first-run grant of 50 plus two payments of 500 gives 1050.
        Assert.Equal(1050, Constants.TotalReward);
        Assert.Equal("1050", hub.m_Player_Coins.NotNull().text);
    }

    [Fact]
    public void Withdrawn_consent_shows_the_full_popup_until_the_app_restarts()
    {
        // The same store goes into both Boot calls, so saved preferences outlive the simulated
        // restart while the state of the run does not.
        var store = new MemoryPreferenceStore();
        Boot(store); ReturningPlayer();
        Prefs.SetInt("GDRPEnable", 1);
        var hub = OpenMenu();
        Press("ConsentButton");
        Assert.True(hub.consentOpen_Pop.ActiveSelf);
        Press("WithdrawYesButton");
        Assert.Equal(0, Prefs.GetInt("GDRPEnable"));
        Assert.False(hub.consentOpen_Pop.ActiveSelf);
        Assert.True(hub.consentWithdrawn_Pop.ActiveSelf);
        hub.consentWithdrawn_Pop.SetActive(false);

        Press("ConsentButton");
        Assert.True(hub.gdpr_Popup.ActiveInHierarchy);
        Assert.False(hub.consentOpen_Pop.ActiveSelf);

        // restart: the flag lives for one run only
        Boot(store);
        hub = OpenMenu();
        // Consent was last saved as 0 and is not given again, yet the short popup opens; the
        // choice of popup therefore hangs on the flag of the current run and not on the saved
        // value.
        Press("ConsentButton");
        Assert.True(hub.consentOpen_Pop.ActiveSelf);
        Assert.False(hub.gdpr_Popup.ActiveSelf);
    }

    [Fact]
    public void Links_go_through_the_safe_opener_and_rate_points_at_the_app()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        Press("RateButton");
        Press("MoreGamesButton");
        // PRIVACY shows the policy's text the game carries; its online copy is one more press away
        Press("PrivacyButton");
        Assert.True(hub.privacyPolicyPanel.NotNull().gameObject.activeSelf);
        Press("OnlineCopyButton");
        // The whole list is compared in order, so a page opened by PrivacyButton itself would add
        // a fourth entry and fail the test.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + Application.identifier, hub.m_MoreGamesLink, hub.m_PrivacyPolicyLink },
            Application.OpenedUrls.ToArray());
    }

    [Fact]
    public void Settings_and_exit_dialogs_open_and_close_from_keys_and_buttons()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        Press("SettingsButton");
        Assert.True(hub.m_Setting_Dialogue.ActiveSelf);
        Assert.NotNull(hub.m_Setting_Dialogue.transform.Find("Panel/SoundPage/MusicSlider")?.gameObject.GetComponent<Slider>());
        // The release and its frame let the next Escape count as a new press. This one closes the
        // settings; the second, with no dialog open, brings up the exit dialog.
        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(1);
        Assert.False(hub.m_Setting_Dialogue.ActiveSelf);

        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(1);
        Assert.True(hub.m_ExitDialogue.ActiveSelf);
        Press("ExitNoButton");
        Assert.False(hub.m_ExitDialogue.ActiveSelf);
        Assert.False(Cellblock.Platform.Engine.QuitRequested);
        Press("ExitButton");
        Press("ExitYesButton");
        Assert.True(Cellblock.Platform.Engine.QuitRequested);
    }

    [Fact]
    public void Loading_bar_follows_the_load_and_never_passes_its_last_report()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        var bar = hub.m_Loading_Fill_Bar_Image;
        var runner = hub.m_ModeSelection.GetComponent<ModeSelection>();
        hub.m_ModeSelection.SetActive(true);
        HeadlessHost.Step(1);
        runner.NotNull().Play_Open_World_Mode();
        Assert.True(hub.m_Loading.ActiveSelf);
        float last = 0;
        // The condition doubles as a probe that runs as frames advance. It returns before touching
        // the bar once gameplay is active, because the bar belongs to the menu scene that has been
        // replaced.
        bool done = HeadlessHost.StepUntil(() =>
        {
            if (ActiveScene == SceneCatalog.GamePlay) return true;
            // The fill may pause but not drop, and 0.9 is where load progress stops until the new
            // scene is activated.
            Assert.True(bar.NotNull().fillAmount >= last && bar.fillAmount <= 0.9f);
            last = bar.fillAmount;
            return false;
        }, 5f);
        Assert.True(done);
        // A bar stuck at 0 would satisfy every check in the loop, so this demands that it really
        // moved.
        Assert.True(last > 0.5f);
        Assert.Equal(0, Constants.m_CurrentLevel);
        Assert.Equal(0, Constants.m_ChapterSelected);
    }
}
