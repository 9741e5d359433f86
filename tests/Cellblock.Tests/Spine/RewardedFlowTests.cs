/*
 * Plays the rewarded offers from button to payout: a test loads a level with LoadWithAds, brings
 * the game to the point where an offer shows, clicks its button, lets WatchShowing end the video
 * and checks the reward. An ended level first shows an interstitial, which has to be closed before
 * the dialog's button is clicked. A second class checks the component that keeps hiding banners,
 * using the same adapter without loading a level.
 */
using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

/// <summary>The result flow's rewarded videos through the real (simulated) ad adapter and the HUD buttons.</summary>
public class RewardedFlowTests
{
    private static AdsManagerWrapper LoadWithAds(int level, int unlocked = 1)
    {
        // The order matters: consent is stored before the adapter is created, and the adapter gets
        // 1.5 s after its start for adverts to load. The level and unlock count are set before
        // LoadNow, because the scene starts from them.
        SpineFixture.Boot();
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        var w = AdsContent.EnsureAdapter(new AdsSettings());
        Assert.True(HeadlessHost.StepUntil(() => w.InitSucceded, 5f));
        HeadlessHost.Run(1.5f);
        Constants.m_CurrentLevel = level;
        Prefs.SetInt(Constants.LevelUnlockKey(0), unlocked);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        return w;
    }

    /// <summary>Lets the showing advert end (a rewarded one is watched to the end) and waits for the next to load.</summary>
    private static void WatchShowing()
    {
        // FinishNow comes before Close so that the video counts as watched and pays. With no
        // advert showing both calls are skipped and only time passes, so a missing advert comes to
        // light in the caller's next checks.
        var ad = AdNetwork.Showing;
        ad?.FinishNow();
        ad?.Close();
        HeadlessHost.Step(3);
        HeadlessHost.Run(1.5f);
    }

    [Fact]
    public void Double_coins_button_pays_after_the_video()
    {
        LoadWithAds(0);
        var ui = SpineFixture.Ui;
        int before = Constants.TotalReward;
        ui.LevelCompleted(0f);
        HeadlessHost.Run(1.6f);
        WatchShowing();   // the completion interstitial
        // The completion has paid its 400 by now, and closing the interstitial must not add to it;
        // the next 400 may come only from the rewarded video.
        Assert.Equal(before + 400, Constants.TotalReward);
        Assert.True(SpineFixture.ButtonIn(ui.levelCompleteDialogue.NotNull(), "DoubleCoinsButton").Click());
        Assert.NotNull(AdNetwork.Showing);
        WatchShowing();
        Assert.Equal(before + 800, Constants.TotalReward);
        Assert.False(ui.doubleCoinReward_Button.NotNull().activeSelf);
    }

    [Fact]
    public void Refill_button_fills_health_and_closes_the_offer_after_the_video()
    {
        LoadWithAds(0);
        var gm = GameManager.instance;
        gm.NotNull().activeThirdPersonController.NotNull().ChangeHealth(-90);
        HeadlessHost.Step(1);
        var ui = SpineFixture.Ui;
        Assert.True(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.True(SpineFixture.ButtonIn(ui.refillHealth_Popup, "RefillButton").Click());
        WatchShowing();
        Assert.Equal(100f, gm.activeThirdPersonController.NotNull().currentHealth);
        Assert.False(ui.refillHealth_Popup.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Skip_from_the_failure_dialog_unlocks_and_starts_the_next_level()
    {
        // Level 2 with 3 unlocked is the newest one, so skipping it must raise the count to 4 and
        // start index 3, logged as Level_4.
        LoadWithAds(2, 3);
        var ui = SpineFixture.Ui;
        ui.LevelFail(0f);
        HeadlessHost.Step(2);
        WatchShowing();   // the failure interstitial
        Assert.True(SpineFixture.ButtonIn(ui.levelFailDialogue.NotNull(), "SkipButton").Click());
        WatchShowing();
        Assert.Equal(4, Prefs.GetInt("LastLevelUnlocked0", 0));
        Assert.True(HeadlessHost.StepUntil(() => SpineFixture.Events("Chapter1_Level_4_Started") == 1, 6f));
    }

    [Fact]
    public void Time_up_video_adds_a_minute()
    {
        using var slot = new LevelSlot(5, Cellblock.Levels.LevelCatalog.EmptyRoom, countdown: 2f);
        LoadWithAds(5);
        var ui = SpineFixture.Ui;
        HeadlessHost.Run(2.2f);
        Assert.True(ui.Timer_Panel.NotNull().activeSelf);
        Assert.True(SpineFixture.ButtonIn(ui.Timer_Panel, "VideoButton").Click());
        WatchShowing();
        Assert.False(ui.Timer_Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The added minute has already run for the 1.5 s and few frames of WatchShowing, so the
        // check leaves some room below 60.
        Assert.True(Cellblock.Gameplay.Timer.instance.NotNull().CurrentTime > 55f);
    }
}

public class RepeatingHidingTests
{
    [Fact]
    public void Banners_shown_while_active_disappear_within_a_fifth_of_a_second_until_deactivated()
    {
        SpineFixture.Boot();
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        var w = AdsContent.EnsureAdapter(new AdsSettings());
        Assert.True(HeadlessHost.StepUntil(() => w.InitSucceded, 5f));
        HeadlessHost.Run(1.5f);
        GameObject go;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            go = new GameObject("CutsceneCover");
            go.AddComponent<Cellblock.Mechanics.RepeatingHiding>();
        }
        w.ShowBanner(AdSize.Banner, AdPosition.Top);
        HeadlessHost.Run(1f);
        Assert.Equal(0, AdNetwork.VisibleBannerCount);
        // Switching the object off ends the hiding loop for good. The banner shown after it is
        // active again must therefore stay visible, which gives a count of 1 instead of 0.
        go.SetActive(false);
        go.SetActive(true);   // the loop does not restart
        w.ShowBanner(AdSize.Banner, AdPosition.Top);
        HeadlessHost.Run(1.5f);
        Assert.Equal(1, AdNetwork.VisibleBannerCount);
    }
}
