/*
 * Checks what follows the end of a level: rewards, unlocking, the result dialogs, pausing and the
 * move to another scene. A test loads a level through SpineFixture, calls the UI or presses its
 * controls, then advances the game with HeadlessHost.Step (frames) or Run (seconds) before it
 * reads the outcome, so the waits are part of what is tested. The balance, the unlock count and
 * the current level are static state in Constants and Prefs, which is why coin checks compare with
 * a balance read before the level ends.
 */
using System.Reflection;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

public class ResultFlowTests
{
    /// <summary>
    /// Calls a private method without parameters by name, so a test can grant a reward without
    /// playing an advert. The lookup sees only non-public instance methods: renaming the method or
    /// making it public still compiles, but GetMethod then returns null and the test fails at run
    /// time.
    /// </summary>
    private static void Reward(object target, string name) =>
        target.GetType().GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(target, null);

    /// <summary>
    /// Levels count from 0 and the stored value is a number of levels, so the newest open level is
    /// count - 1. Level 2 with 3 unlocked is the newest and gives 4; level 0 with 3 unlocked is a
    /// replay and leaves 3.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4)]
    [InlineData(0, 3, 3)]
    [InlineData(4, 5, 6)]
    public void Completion_unlocks_only_when_the_newest_level_was_finished(int level, int count, int expected)
    {
        SpineFixture.Load(level, 0, count);
        SpineFixture.Ui.LevelCompleted(0f);
        HeadlessHost.Run(2f);
        Assert.Equal(expected, Prefs.GetInt("LastLevelUnlocked0", 0));
    }

    [Fact]
    public void Completion_shows_the_praise_at_once_and_the_dialog_after_time_plus_one_and_a_half()
    {
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        ui.LevelCompleted(3f);
        HeadlessHost.Step(1);
        Assert.True(ui.Appreciate_Text.NotNull().activeSelf);
        // The dialog is due at 3 + 1.5 = 4.5 s. One frame plus 4.4 s stops just short of that and
        // the next 0.15 s passes it, so the two checks hold the delay to a window 0.15 s wide.
        HeadlessHost.Run(4.4f);
        Assert.False(ui.levelCompleteDialogue.NotNull().activeSelf);
        HeadlessHost.Run(0.15f);
        Assert.True(ui.levelCompleteDialogue.activeSelf);
        Assert.False(ui.Appreciate_Text.activeSelf);
        Assert.Equal(1, SpineFixture.Events("Chapter1_LeveL_1_Completed"));
    }

    [Fact]
    public void Five_kill_level_pays_800_once_and_counts_each_figure_up()
    {
        // The slot must exist before Load builds level 5 and is disposed when the test ends. Five
        // kills earn 500, and the level itself 300, which makes the 800 below.
        using var slot = new LevelSlot(5, b => { b.handler.totalKills = 5; LevelCatalog.Placeholder(b); });
        SpineFixture.Load(5);
        var ui = SpineFixture.Ui;
        int before = Constants.TotalReward;
        ui.LevelCompleted(0f);
        // Stops just after the dialog opens at 1.5 s; a longer wait would lose the first figures
        // the loop has to record. The balance already holds the full 800 here, so the counting
        // only changes the display.
        HeadlessHost.Run(1.55f);
        Assert.True(ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.Equal(before + 800, Constants.TotalReward);
        var kills = new List<string>(); var kr = new List<string>(); var lr = new List<string>(); var tr = new List<string>();
        for (int i = 0; i < 60 * 8; i++)
        {
            HeadlessHost.Step(1);
            Add(kills, ui.totalKills_Text.NotNull().text); Add(kr, ui.killsReward_Text.NotNull().text); Add(lr, ui.levelReward_Text.NotNull().text); Add(tr, ui.totalReward_Text.NotNull().text);
        }
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, kills);
        Assert.Equal(Seq(500), kr);
        Assert.Equal(Seq(300), lr);
        Assert.Equal(Seq(800), tr);
        Assert.Equal(before + 800, Constants.TotalReward);
    }

    /// <summary>
    /// Keeps a text only when it differs from the last one kept, so "0", "0", "1", "1" becomes "0",
    /// "1". A figure that jumped back would be recorded again and fail the comparison.
    /// </summary>
    private static void Add(List<string> l, string s) { if (l.Count == 0 || l[^1] != s) l.Add(s); }
    /// <summary>
    /// Builds the expected run of a reward text: "0", then "1" to "11", then a jump to the target.
    /// Seq(500) has 13 entries and ends in "11", "500".
    /// </summary>
    private static string[] Seq(int target)
    {
        var l = new List<string> { "0" };
        for (int i = 1; i <= 11; i++) l.Add(i.ToString());
        l.Add(target.ToString());
        return l.ToArray();
    }

    [Fact]
    public void Count_ups_run_on_real_time_while_paused()
    {
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        ui.LevelCompleted(0f);
        // Lets the dialog open, due at 1.5 s, before time stops, so that the counting alone has to
        // run at timeScale 0.
        HeadlessHost.Run(1.6f);
        Time.timeScale = 0f;
        HeadlessHost.Run(7f);
        Assert.Equal("400", ui.totalReward_Text.NotNull().text);
        Assert.Equal("0", ui.totalKills_Text.NotNull().text); // a level with no kills leaves the text unchanged
    }

    /// <summary>
    /// The bonus is 2 x paid - 400: a reward of 400 adds 400, and one of 800 adds 1200. The dialog
    /// shows twice the reward, so the second row reads 1600 while the balance has risen by 2000.
    /// </summary>
    [Theory]
    [InlineData(0, 400, 400, "800")]
    [InlineData(5, 800, 1200, "1600")]
    public void Double_coins_pays_twice_the_reward_minus_400_on_top(int kills, int paid, int bonus, string shown)
    {
        using var slot = new LevelSlot(5, b => { b.handler.totalKills = kills; LevelCatalog.Placeholder(b); });
        SpineFixture.Load(5);
        var ui = SpineFixture.Ui;
        int before = Constants.TotalReward;
        ui.LevelCompleted(0f);
        HeadlessHost.Run(2f);
        Assert.Equal(before + paid, Constants.TotalReward);
        HeadlessHost.Run(7f);
        Reward(ui, "Double_Coins");
        Assert.Equal(before + paid + bonus, Constants.TotalReward);
        Assert.False(ui.doubleCoinReward_Button.NotNull().activeSelf);
        Assert.False(ui.Reward_Panel.NotNull().activeSelf);
        HeadlessHost.Run(3f);
        Assert.Equal(shown, ui.totalReward_Text.NotNull().text);
    }

    /// <summary>
    /// Both rival calls, a completion with a shorter delay and a failure one second in, arrive
    /// before the first dialog is due at 4.5 s. The end is therefore settled by the first call and
    /// not by the first dialog to open, and the single payment and event show that the later calls
    /// leave nothing behind.
    /// </summary>
    [Fact]
    public void A_level_ends_once_the_first_end_wins()
    {
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        int before = Constants.TotalReward;
        ui.LevelCompleted(3f);
        ui.LevelCompleted(0f);
        HeadlessHost.Run(1f);
        ui.LevelFail(0f);   // health reaching zero before the dialog opens
        HeadlessHost.Run(6f);
        Assert.True(ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.False(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.Equal(before + 400, Constants.TotalReward);
        Assert.Equal(1, SpineFixture.Events("Chapter1_LeveL_1_Completed"));
        Assert.Equal(0, SpineFixture.Events("Chapter1_Level_1_Failed"));
    }

    [Fact]
    public void A_failed_level_cannot_complete_afterwards()
    {
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        int before = Constants.TotalReward;
        // The failure is still waiting out its 3 s when the completion without a delay arrives,
        // and that completion must neither pay, unlock nor show its dialog.
        ui.LevelFail(3f);
        ui.LevelCompleted(0f);
        HeadlessHost.Run(6f);
        Assert.True(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.False(ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.Equal(before, Constants.TotalReward);
        Assert.Equal(1, Prefs.GetInt("LastLevelUnlocked0", 0));
    }

    [Fact]
    public void Fail_with_zero_shows_the_dialog_next_frame_even_when_paused()
    {
        var gm = SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        Time.timeScale = 0f;
        ui.LevelFail(0f);
        // With timeScale at 0 a wait on scaled time would never end, so a zero delay must not
        // depend on one.
        HeadlessHost.Step(2);
        Assert.True(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.False(gm.activePlayer.NotNull().activeSelf);
    }

    [Fact]
    public void Pause_stops_time_and_resume_restarts_it_also_by_escape()
    {
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        ui.Pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.pauseDialogue.NotNull().activeSelf);
        ui.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.pauseDialogue.activeSelf);
        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(1);
        Assert.True(ui.pauseDialogue.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(1);
        Assert.False(ui.pauseDialogue.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pause_button_on_the_hud_opens_the_pause_dialog()
    {
        SpineFixture.Load(0);
        var pause = Required.ObjectNamed("PauseButton").GetComponent<Button>();
        Assert.True(pause.NotNull().Click());
        Assert.True(SpineFixture.Ui.pauseDialogue.NotNull().activeSelf);
        var resume = SpineFixture.Ui.pauseDialogue.transform.RequireChild("Panel").Find("ResumeButton").NotNull().GetComponent<Button>();
        Assert.True(resume.NotNull().Click());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Next_raises_the_level_and_loads_the_menu_behind_the_loading_screen()
    {
        SpineFixture.Load(4);
        var ui = SpineFixture.Ui;
        // Next is pressed from a paused game because it has to set timeScale back to 1 itself. The
        // level number rises at once, while the scene changes only after the loading screen.
        ui.Pause();
        ui.Next();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(5, Constants.m_CurrentLevel);
        Assert.True(Constants.m_Next_Pressed);
        Assert.True(ui.loading.NotNull().activeSelf);
        HeadlessHost.Run(2.4f);
        Assert.Equal("GamePlay", SceneManager.GetActiveScene().name);
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 3f));
    }

    // the loading screen covers every dialog: low health after the finish opens no refill offer under it, so
    // nothing can pause play where nobody could close it, and the load goes on
    [Fact]
    public void Low_health_under_the_loading_screen_opens_no_offer_and_the_load_goes_on()
    {
        var gm = SpineFixture.Load(4);
        var ui = SpineFixture.Ui;
        ui.LevelCompleted(0f);
        HeadlessHost.Run(1.6f);
        ui.Next();
        HeadlessHost.Run(1f);
        gm.activeThirdPersonController.NotNull().ChangeHealth(-85);
        HeadlessHost.Step(1);
        Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Brings the time since Next to 2.3 s and one frame, just before the load is due.
        HeadlessHost.Run(1.3f);
        Assert.Equal("GamePlay", SceneManager.GetActiveScene().name);   // 2.5 s in all have not passed yet
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 3f));
    }

    [Fact]
    public void Restart_logs_and_reloads_the_same_level()
    {
        SpineFixture.Load(2, 0, 3);
        SpineFixture.Ui.Restart();
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_3_Restart_Pressed"));
        // Load itself logged the first start, so a count of 2 means the level has really started
        // again.
        Assert.True(HeadlessHost.StepUntil(() => GameManager.instance != null && SpineFixture.Events("Chapter1_Level_3_Started") == 2, 5f));
        Assert.Equal(2, Constants.m_CurrentLevel);
    }

    [Fact]
    public void Skip_from_the_last_level_unlocks_and_wraps_even_when_paused()
    {
        SpineFixture.Load(19, 0, 20);
        var ui = SpineFixture.Ui;
        ui.Pause();
        Reward(ui, "LevelSkip");
        // Skipping the newest level raises 20 to 21 although the next index wraps from 19 to 0,
        // which the events call Level_1.
        Assert.Equal(21, Prefs.GetInt("LastLevelUnlocked0", 0));
        Assert.True(HeadlessHost.StepUntil(() => SpineFixture.Events("Chapter1_Level_1_Started") == 1, 5f));
        Assert.Equal(0, Constants.m_CurrentLevel);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Cutscene_skip_logs_its_event()
    {
        SpineFixture.Load(0);
        SpineFixture.Ui.OnCutsceneSkip();
        Assert.Equal(1, SpineFixture.Events("Cutscene_Skipped"));
    }

    [Fact]
    public void Reaching_the_exit_of_level_one_completes_it()
    {
        var gm = SpineFixture.Load(0);
        // the gate lets the player out once the cash is taken
        SpineFixture.Teleport(gm, new System.Numerics.Vector3(-3f, 0.05f, 24f));
        // The pickup needs some frames to register before the player moves on, or the gate would
        // still bar the way to the exit.
        HeadlessHost.Run(0.3f);
        SpineFixture.Teleport(gm, new System.Numerics.Vector3(0, 0.05f, 27.3f));
        HeadlessHost.Run(0.3f);
        Assert.True(SpineFixture.Ui.Appreciate_Text.NotNull().activeSelf);
        HeadlessHost.Run(3f);
        Assert.True(SpineFixture.Ui.levelCompleteDialogue.NotNull().activeSelf);
    }
}
