/*
 * Exercises small pieces of the menu front end: the version check, lookups of built parts, the
 * exit panel, the daily reward clock and calendar, and the menu flow with two services gone. Each
 * test starts with Boot. Those that need the real menu then call ReturningPlayer and OpenMenu in
 * that order, while the others build a few objects inside a BeginBuild scope and use them once it
 * has closed. State is shared through static instances, Prefs and Engine, so the assertions read
 * those as well as return values.
 */
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.UiKit;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class SmallPartsTests
{
    /// <summary>
    /// Only a strictly higher version counts as newer: 1.0.0 gives false and 1.0.1 gives true.
    /// Null, empty and unparsable text must give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0.9.0", false)]
    [InlineData("1.0.0", false)]
    [InlineData("1.0.1", true)]
    [InlineData("not-a-version", false)]
    public void The_update_answer_compares_with_the_running_version_and_the_panel_stays_hidden(string? latest, bool newer)
    {
        Boot(); ReturningPlayer();
        // Set before OpenMenu, so the menu opens with this value already in place.
        RemoteValues.latestVersion = latest;
        Assert.Equal(newer, RemoteValues.isGameVersionUpdated());
        var hub = OpenMenu();
        // Holds in the 1.0.1 case too: a true answer must not bring the panel up.
        Assert.False(hub.UPDATEPANEL.ActiveSelf);
    }

    [Fact]
    public void A_part_the_builder_did_not_make_is_reported_with_the_objects_name()
    {
        Boot();
        Image img;
        Transform label;
        GameObject card;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            card = new GameObject("Card");
            card.AddComponent<RectTransform>();
            img = card.AddComponent<Image>();
            label = new GameObject("Label", card.transform).transform;
        }
        Assert.Same(img, card.Built<Image>());
        Assert.Same(img, card.transform.Built<Image>());
        Assert.Same(label, card.transform.BuiltChild("Label"));
        // Both failure messages must name the object searched as well as the missing type or
        // child, so a build mistake can be located from the text alone.
        var noButton = Assert.Throws<InvalidOperationException>(() => card.Built<Button>());
        Assert.Contains("'Card'", noButton.Message);
        Assert.Contains("Button", noButton.Message);
        var noChild = Assert.Throws<InvalidOperationException>(() => card.transform.BuiltChild("Price"));
        Assert.Contains("'Card'", noChild.Message);
        Assert.Contains("'Price'", noChild.Message);
    }

    [Fact]
    public void The_main_menu_panel_has_a_silent_exit_path()
    {
        Boot();
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var menu = new GameObject("Menu");
            var exit = new GameObject("Exit");
            // Starts inactive, so finding it active later proves that exit_Panel switched it on.
            exit.SetActive(false);
            var m = menu.AddComponent<MainMenu>();
            m.mainmenu = menu; m.exitPanel = exit;
        }
        var mm = Required.ObjectNamed("Menu").GetComponent<MainMenu>();
        mm.NotNull().exit_Panel();
        Assert.False(mm.mainmenu.NotNull().ActiveSelf);
        Assert.True(mm.exitPanel.NotNull().ActiveSelf);
        mm.No_button();
        Assert.True(mm.mainmenu.ActiveSelf);
        Assert.False(mm.exitPanel.ActiveSelf);
        // Checked before Quit is called, so backing out with No_button is shown not to request a
        // quit.
        Assert.False(Cellblock.Platform.Engine.QuitRequested);
        mm.Quit();
        Assert.True(Cellblock.Platform.Engine.QuitRequested);
    }

    [Fact]
    public void The_clock_test_operations_step_back_by_one()
    {
        Boot(); ReturningPlayer();
        OpenMenu();
        var clock = TimerForDailyRewardScript.instance;
        // Chosen to reach the floor at zero: day goes 1, 0, 0 over two calls, hours stays at 0,
        // and minutes goes from 5 to 4.
        clock.NotNull().day = 1; clock.hours = 0; clock.minutes = 5;
        clock.Decrease_Day_By_One(); clock.Decrease_Day_By_One();
        clock.Decrease_Hour_By_One();
        clock.Decrease_Minute_By_One();
        Assert.Equal(0f, clock.day);
        Assert.Equal(0f, clock.hours);
        Assert.Equal(4f, clock.minutes);
        // The stored parts do not mirror the counters. Two day calls leave CurrentDay just one
        // below Start.Day, and CurrentHour drops by one although hours stayed at 0.
        Assert.Equal(Start.Day - 1, Prefs.GetInt("CurrentDay"));
        Assert.Equal(Start.Hour - 1, Prefs.GetInt("CurrentHour"));
        Assert.Equal(Start.Minute - 1, Prefs.GetInt("CurrentMinute"));
    }

    [Fact]
    public void A_second_calendar_or_clock_in_one_scene_removes_itself()
    {
        Boot(); ReturningPlayer();
        OpenMenu();
        // Both instances are captured before the duplicates exist, so the Same checks below can
        // tell if a newcomer took over.
        var cal = DailyRewardManagerScript.instance;
        var clock = TimerForDailyRewardScript.instance;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            new GameObject("Cal2").AddComponent<DailyRewardManagerScript>();
            new GameObject("Clock2").AddComponent<TimerForDailyRewardScript>();
        }
        // The duplicates get one frame to remove themselves before the lookups by name.
        HeadlessHost.Step(1);
        Assert.Same(cal, DailyRewardManagerScript.instance);
        Assert.Same(clock, TimerForDailyRewardScript.instance);
        Assert.True(GameObject.Find("Cal2") == null);
        Assert.True(GameObject.Find("Clock2") == null);
        Assert.False(Prefs.HasKey("CurrentDay")); // the removed duplicate writes no closing time: the calendar is still open
        Assert.True(cal.NotNull().isActiveAndEnabled);
    }
}

public class MissingServicesTests
{
    [Fact]
    public void The_menu_flow_runs_without_the_advert_adapter_and_the_sound_desk()
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        // Destroyed after the menu has opened, so the calls below run in a live menu whose
        // services have disappeared.
        EngineObject.Destroy(Cellblock.Ads.AdsManagerWrapper.Instance.NotNull().gameObject);
        EngineObject.Destroy(Cellblock.Audio.AudioManager.instance.NotNull().gameObject);
        HeadlessHost.Step(1);
        // Confirms the precondition: without it the rest could pass with the services still
        // present.
        Assert.Null(Cellblock.Ads.AdsManagerWrapper.Instance);
        Assert.Null(Cellblock.Audio.AudioManager.instance);

        // called directly, so a fault surfaces here instead of in the log
        hub.RewardedVideo_Coins(); hub.Open_Exit_Dialogue(); hub.Exit_No(); hub.Open_Setting_Dialogue(); hub.Disbale_Setting_Dialogue();
        hub.m_MainMenu.Require<MainMenu>().Play();
        HeadlessHost.Step(1);
        var sel = hub.m_PlayerSelection.GetComponent<CharacterSelection>();
        sel.NotNull().Right(); sel.WatchVideoClaim_Character(); sel.Buy_Player_With_Coins(); sel.Left(); sel.Next();
        // Gives the loading panel time to finish after Next; it must be closed before mode
        // selection is used.
        HeadlessHost.Run(3.1f);
        Assert.False(hub.m_Loading.ActiveSelf);
        var mode = hub.m_ModeSelection.GetComponent<ModeSelection>();
        mode.NotNull().Open_Mission_Mode();
        HeadlessHost.Step(1);
        var ms = hub.m_MissionSelection.GetComponent<MissionSelection>();
        ms.NotNull().Unlock_For_One_Session(5);
        DailyRewardManagerScript.instance.NotNull().OnClaimButtonClick(2);
        ms.Play_Level(0);
        // Nothing along the way may have recreated the adapter, or the run would not have tested
        // its absence.
        Assert.Null(Cellblock.Ads.AdsManagerWrapper.Instance);
        // Waits for the scene change with a limit of 3, so a stalled load fails the test instead
        // of hanging it.
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == Cellblock.SceneCatalog.GamePlay, 3f));
        Assert.Equal(0, Cellblock.Progress.Constants.m_CurrentLevel);
    }
}
