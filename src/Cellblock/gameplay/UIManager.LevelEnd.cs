using System.Collections;
using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>The end of a level: completion and failure, their sequences, the pay and the unlock.</summary>
public partial class UIManager
{
    public void LevelCompleted(float time)
    {
        if (levelEnded) return;
        EndLevel(true);
        StartCoroutine(CompletionSequence(time));
    }

    /// <summary>
    /// What either end does at once: the level stays ended, enemies stand down (game over), the countdown stops and
    /// hides, and the panels of play close so the result has the screen. A panel that paused play (pause dialog,
    /// refill offer, time-up panel) gives the time scale back, so the completion's wait on game time runs.
    /// </summary>
    private void EndLevel(bool completed)
    {
        levelEnded = true; levelWasCompleted = completed;
        var gm = GameManager.instance;
        if (gm != null) gm.isGameOver = true;
        var timer = Timer.instance;
        if (timer != null) timer.StopForLevelEnd();
        bool paused = Close(pauseDialogue) | Close(refillHealth_Popup) | Close(Timer_Panel);
        Close(weaponEquip_UnEquip_Panel);
        Close(levelObjectiveDialogue);
        Close(continueBtn);
        onPress_Continue_Btn_Action = null;
        if (paused) Time.timeScale = 1f;
    }

    private static bool Close(GameObject? go)
    {
        if (go == null || !go.ActiveSelf) return false;
        go.SetActive(false);
        return true;
    }

    private IEnumerator CompletionSequence(float time)
    {
        SetTimerPanelFlag(true);
        if (Appreciate_Text != null) Appreciate_Text.SetActive(true);
        yield return Wait.Seconds(time + CompletionExtraDelay);

        SetText(totalKills_Text, "0"); SetText(killsReward_Text, "0"); SetText(levelReward_Text, "0"); SetText(totalReward_Text, "0");
        if (fader_Image != null) fader_Image.gameObject.SetActive(true);
        if (levelCompleteDialogue != null) levelCompleteDialogue.SetActive(true);
        if (Appreciate_Text != null) Appreciate_Text.SetActive(false);
        AudioManager.instance?.Play_LevelComplete_Audio();

        int k = setup.KillReward, l = setup.LevelReward;
        // the unlock and the payout are saved together: a crash leaves both or neither
        using (var batch = Prefs.BeginBatch())
        {
            ApplyUnlockRule();
            progress.TotalReward = progress.TotalReward + k + l;
            progress.MarkLevelFinished(setup.Chapter, setup.Level);
            batch.Commit();
        }
        completionPaid = true;
        StartCoroutine(TextCounter(totalKills_Text, 2f, setup.TotalKills));
        StartCoroutine(TextCounter(killsReward_Text, 3f, k));
        StartCoroutine(TextCounter(levelReward_Text, 4f, l));
        StartCoroutine(TextCounter(totalReward_Text, 5f, k + l));

        Log.Info("Kills " + setup.TotalKills);
        Log.Info("Kill reward " + k);
        Log.Info("Level reward " + l);
        Log.Info("Total reward " + setup.TotalReward);

        if (setup.Chapter == 0)
            CustomAnalytics.logDesignEvent("Chapter1_LeveL_" + (setup.Level + 1) + "_Completed");
        InterstitialAndRectangle();
    }

    public void LevelFail(float time)
    {
        if (levelEnded) return;
        EndLevel(false);
        StartCoroutine(FailureSequence(time));
    }

    private IEnumerator FailureSequence(float time)
    {
        SetTimerPanelFlag(true);
        // a zero wait (the countdown's give-up, with the game paused) must not stall on scaled time
        if (time > 0f) yield return Wait.Seconds(time);
        else yield return null;
        var gm = GameManager.instance;
        if (gm != null && gm.activePlayer != null) gm.activePlayer.SetActive(false);
        if (levelFailDialogue != null) levelFailDialogue.SetActive(true);
        if (setup.Chapter == 0)
            CustomAnalytics.logDesignEvent("Chapter1_Level_" + (setup.Level + 1) + "_Failed");
        AudioManager.instance?.Play_LevelFail_Audio();
        InterstitialAndRectangle();
    }

    /// <summary>Counts a text up on real time: 1, 2, ... 11 at steps of 0.1 s, then the target.</summary>
    private IEnumerator TextCounter(Text? text, float timeStart, int cash)
    {
        int counter = 0;
        yield return Wait.Realtime(timeStart);
        AudioManager.instance?.Play_Typer_Audio();
        while (counter < cash)
        {
            yield return Wait.Realtime(0.1f);
            if (counter <= 10) counter++;
            else counter = cash;
            SetText(text, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        StopTypingSound();
    }

    /// <summary>Ends the typing sound of the count-ups; other effects on the sound desk play on.</summary>
    private static void StopTypingSound() => AudioManager.instance?.StopTyperAudio();

    private static void SetText(Text? t, string s) { if (t != null) t.text = s; }

    // ---- rewarded videos ----

    /// <summary>A completed level pays and unlocks through its own dialog; skipping it is not offered.</summary>
    public void OnSkipLevel()
    {
        if (levelWasCompleted) return;
        AdsManagerWrapper.WatchRewardedVideo(levelSkip);
    }

    public void RewardedVideo_DoubleCoins() => AdsManagerWrapper.WatchRewardedVideo(doubleCoins);

    private void LevelSkip()
    {
        AudioManager.instance?.Play_Button_Audio();
        ApplyUnlockRule();
        setup.Level++;
        StartCoroutine(StartGamePlayScene("GamePlay"));
    }

    private void Double_Coins()
    {
        if (doubleCoinReward_Button != null) doubleCoinReward_Button.SetActive(false);
        int cash = 2 * (setup.KillReward + setup.LevelReward);
        progress.TotalReward = progress.TotalReward + cash - 400;
        StartCoroutine(TextCounter(totalReward_Text, 0.5f, cash));
        Log.Info("Balance " + progress.TotalReward);
        Log.Info("Doubled " + cash);
        if (Reward_Panel != null) Reward_Panel.SetActive(false);
    }

    // ---- other HUD operations ----

    public void On_Press_Continue_Btn() => onPress_Continue_Btn_Action?.Invoke();

    public void Open_Close_Refill_Health_Panel(bool open)
    {
        if (open)
        {
            if (levelEnded) return;   // an ended level offers no refill
            Time.timeScale = 0f;
            if (refillHealth_Popup != null) refillHealth_Popup.SetActive(true);
            SetTimerPanelFlag(true);
            Rectangle();
        }
        else
        {
            Time.timeScale = 1f;
            if (refillHealth_Popup != null) refillHealth_Popup.SetActive(false);
            ClearTimerPanelFlag();
            TopBanner();
        }
    }

    public void OnCutsceneSkip() => CustomAnalytics.logDesignEvent("Cutscene_Skipped");
}
