using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Spine;

/// <summary>
/// The edges of the result flow, through the real gameplay scene, its HUD buttons and the simulated ad network:
/// an ended level stays ended and pays, and the game stands still under full-screen adverts.
/// </summary>
public class LevelEndTests
{
    private const int Slot = 5;

    /// <summary>A returning player (terms accepted) with the ad adapter ready, in level slot 5 as built by <paramref name="build"/>.</summary>
    private static GameManager Load(Action<LevelBuilder> build, int unlocked = 6, float? countdown = null)
    {
        SpineFixture.Boot();
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        var w = AdsContent.EnsureAdapter(new AdsSettings());
        Assert.True(HeadlessHost.StepUntil(() => w.InitSucceded, 5f));
        HeadlessHost.Run(1.5f);
        using var slot = new LevelSlot(Slot, b => build(b), countdown);
        Constants.m_CurrentLevel = Slot;
        Prefs.SetInt(Constants.LevelUnlockKey(0), unlocked);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        return GameManager.instance.NotNull();
    }

    /// <summary>The player watches the advert on screen to its end and closes it.</summary>
    private static void WatchAdvert()
    {
        var ad = AdNetwork.Showing;
        if (ad == null) return;
        ad.FinishNow();
        HeadlessHost.Step(2);
        Assert.True(ad.Close());
        HeadlessHost.Step(2);
    }

    /// <summary>Steps on; every full-screen advert that comes up is watched and closed.</summary>
    private static void Play(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (AdNetwork.Showing != null) WatchAdvert();
            HeadlessHost.Step(1);
        }
    }

    private static void AssertCompletedAndPaid(UIManager ui, int coinsBefore, int unlockedBefore)
    {
        Assert.True(ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.False(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.False(ui.Timer_Panel.NotNull().activeSelf);
        Assert.Equal(coinsBefore + 400, Constants.TotalReward);
        Assert.Equal(unlockedBefore + 1, Prefs.GetInt(Constants.LevelUnlockKey(0), 0));
        Assert.Equal(1, SpineFixture.Events("Chapter1_LeveL_6_Completed"));
        Assert.Equal(0, SpineFixture.Events("Chapter1_Level_6_Failed"));
        Assert.Equal(1f, Time.timeScale);
    }

    // the clock reaches zero in the frame the level is finished, either side of the finish; whatever the player
    // then does with the time-up panel's buttons, the finish stands: the completion dialog, its pay and the unlock
    [Theory]
    [InlineData(true, "VideoButton")]
    [InlineData(true, "GiveUpButton")]
    [InlineData(false, "VideoButton")]
    [InlineData(false, "GiveUpButton")]
    public void A_finish_in_the_frame_the_time_runs_out_ends_in_the_completion_dialog(bool clockFirst, string button)
    {
        Load(LevelCatalog.EmptyRoom, countdown: 2f);
        var ui = SpineFixture.Ui;
        var timer = Timer.instance;
        var timeUp = SpineFixture.ButtonIn(ui.Timer_Panel.NotNull(), button);
        int coins = Constants.TotalReward;
        Assert.True(HeadlessHost.StepUntil(() => timer.NotNull().CurrentTime <= HeadlessHost.FrameStep, 3f));

        if (clockFirst) { HeadlessHost.Step(1); Assert.True(ui.Timer_Panel.activeSelf); ui.LevelCompleted(0f); }
        else { ui.LevelCompleted(0f); HeadlessHost.Step(1); }

        // the finish has the screen: the time-up panel is gone, the countdown stopped and hidden, play runs
        Assert.False(ui.Timer_Panel.activeSelf);
        Assert.False(timer.NotNull().timerDisplay.NotNull().activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(timeUp.Click());
        // a press that was already on its way, or a video started from the panel, arrives late
        if (button == "VideoButton")
        {
            timer.WatchVideo_IncreaseTimer();
            Assert.Equal(AdFormat.Rewarded, AdNetwork.Showing?.format);
            WatchAdvert();   // the reward (60 s more) arrives after the finish
        }
        else timer.cancelClicked();

        Play(Timer.ExtraTime + 5f);   // a minute on: the extra time would have run out by now
        AssertCompletedAndPaid(ui, coins, 6);
    }

    [Theory]
    [InlineData("HomeButton")]
    [InlineData("RestartButton")]
    public void Pause_tapped_during_the_praise_opens_nothing_and_the_level_pays_before_anyone_leaves(string leave)
    {
        Load(LevelCatalog.EmptyRoom);
        var ui = SpineFixture.Ui;
        int coins = Constants.TotalReward;
        var pause = Required.ObjectNamed("PauseButton").GetComponent<Button>();
        ui.LevelCompleted(3f);
        HeadlessHost.Run(1f);
        Assert.True(ui.Appreciate_Text.NotNull().activeSelf);

        pause.NotNull().Click();
        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(1);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // the pause dialog's way out is shut; its handler, reached any other way, leaves nothing either
        Assert.False(SpineFixture.ButtonIn(ui.pauseDialogue, leave).Click());
        if (leave == "HomeButton") ui.Home(); else ui.Restart();
        Assert.False(ui.loading.NotNull().activeSelf);

        Play(4f);
        AssertCompletedAndPaid(ui, coins, 6);
        Assert.Equal(SceneCatalog.GamePlay, SceneManager.GetActiveScene().name);
        // once paid, the dialog's own button leaves
        Assert.True(SpineFixture.ButtonIn(ui.levelCompleteDialogue.NotNull(), leave).Click());
        Assert.True(ui.loading.activeSelf);
    }

    [Fact]
    public void Low_health_after_the_finish_opens_no_offer_and_enemies_stand_down()
    {
        var gm = Load(LevelCatalog.EmptyRoom);
        var ui = SpineFixture.Ui;
        int coins = Constants.TotalReward;
        ui.LevelCompleted(3f);
        HeadlessHost.Step(1);
        Assert.True(gm.isGameOver);   // what the enemies read to stop
        gm.activeThirdPersonController.NotNull().ChangeHealth(-85);
        HeadlessHost.Step(1);
        Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Play(4f);
        gm.activeThirdPersonController.ChangeHealth(-14);
        Play(1f);
        Assert.False(ui.refillHealth_Popup.activeSelf);
        AssertCompletedAndPaid(ui, coins, 6);
    }

    // the finish closes whatever play panel is up, so the result is never covered and play is never left paused
    [Theory]
    [InlineData("refill")]
    [InlineData("pause")]
    [InlineData("weapon")]
    public void A_finish_closes_the_play_panels_over_it(string panel)
    {
        var gm = Load(LevelCatalog.EmptyRoom);
        var ui = SpineFixture.Ui;
        int coins = Constants.TotalReward;
        switch (panel)
        {
            case "refill": gm.activeThirdPersonController.NotNull().ChangeHealth(-85); HeadlessHost.Step(1); Assert.True(ui.refillHealth_Popup.NotNull().activeSelf); break;
            case "pause": ui.Pause(); break;
            default: ui.weaponEquip_UnEquip_Panel.NotNull().SetActive(true); break;
        }
        ui.LevelCompleted(1f);
        Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        Assert.False(ui.weaponEquip_UnEquip_Panel.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Play(3f);
        AssertCompletedAndPaid(ui, coins, 6);
    }

    // the lock shows 5 s left; its skip video lasts 15 s; the game stands still under it, so the lock and the
    // level's countdown keep their time and the reward opens the lock
    [Fact]
    public void A_rewarded_lock_skip_with_less_time_left_than_the_video_opens_the_lock()
    {
        PickLockController? pick = null;
        Load(b =>
        {
            LevelCatalog.EmptyRoom(b);
            pick = MechanicsPanels.BuildLock(EarlyKit.Panels(b), "TestLock", 4, 5f, 500);
            pick.parent.NotNull().SetActive(false);
        }, countdown: 40f);
        Assert.NotNull(pick);
        var ui = SpineFixture.Ui;
        var timer = Timer.instance;
        int doors = 0;
        HeadlessHost.Run(LevelHandler.DoorHookDelay + 0.1f);
        GameManager.instance.NotNull().onPickLockSuccessfully_Action += () => doors++;
        pick.parent.NotNull().SetActive(true);
        HeadlessHost.Step(1);
        Assert.InRange(pick.currentTime, 4.9f, 5f);

        Assert.True(SpineFixture.ButtonIn(pick.parent, "SkipVideo").Click());
        var video = AdNetwork.Showing;
        Assert.Equal(AdFormat.Rewarded, video?.format);
        Assert.NotNull(video);
        Assert.Equal(15f, video.duration);
        float lockLeft = pick.currentTime, levelLeft = timer.NotNull().CurrentTime;
        double gameTime = Time.timeAsDouble;
        HeadlessHost.Run(14f);
        Assert.Equal(lockLeft, pick.currentTime);
        Assert.Equal(levelLeft, timer.CurrentTime);
        Assert.Equal(gameTime, Time.timeAsDouble);
        Assert.False(pick.timeUp);
        Assert.False(ui.levelEnded);

        HeadlessHost.Run(1.1f);   // watched to the end: the reward arrives, the player closes the video
        Assert.True(video.Close());
        HeadlessHost.Run(5f);
        Assert.Equal(1, pick.UnlockCount);
        Assert.Equal(1, doors);
        Assert.False(ui.levelEnded);
        Assert.False(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.True(timer.CurrentTime < levelLeft);   // the countdown runs on after the video
    }

    [Fact]
    public void The_level_countdown_waits_under_the_advert_shown_at_level_start()
    {
        Load(LevelCatalog.EmptyRoom, countdown: 30f);
        var timer = Timer.instance;
        AdsManagerWrapper.Instance.NotNull().ShowInterstitial();
        Assert.Equal(AdFormat.Interstitial, AdNetwork.Showing?.format);
        float left = timer.NotNull().CurrentTime;
        HeadlessHost.Run(20f);
        Assert.Equal(left, timer.CurrentTime);
        Assert.True(AdRigClose());
        HeadlessHost.Run(1f);
        Assert.InRange(timer.CurrentTime, left - 1.05f, left - 0.95f);
    }

    private static bool AdRigClose() => AdNetwork.Showing?.Close() == true;
}
