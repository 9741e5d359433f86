using System.Collections;
using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Core;

/// <summary>
/// The gameplay HUD and dialog controller: pause, completion, failure, refill offer, objective and loading;
/// ends a level once, pays its coins, unlocks the next level and leaves the scene.
/// </summary>
public class UIManager : Behaviour
{
    public static UIManager instance;

    public GameObject openInventory_Button_GB;
    public GameObject doubleCoinReward_Button;
    public Image mugshotImage;
    public Sprite[] playerMugShotImages = Array.Empty<Sprite>();
    public Text totalKills_Text;
    public Text killsReward_Text;
    public Text levelReward_Text;
    public Text totalReward_Text;
    public Image workout_Fill_Bar_Image;
    public Image fader_Image;
    public GameObject cash_Image_GB;
    public GameObject refillHealth_Popup;
    public GameObject weaponEquip_UnEquip_Panel;
    public GameObject claimWeaponDialogue_Level_4;
    public GameObject keyPadDialogue;
    public GameObject pauseDialogue;
    public GameObject levelCompleteDialogue;
    public GameObject levelFailDialogue;
    public GameObject loading;
    public GameObject Timer_Panel;
    public GameObject levelObjectiveDialogue;
    public Text levelObjectiveText;
    public GameObject continueBtn;
    public Action onPress_Continue_Btn_Action;
    public GameObject nativeAd_GB;
    public int myreward;
    public GameObject Reward_Panel;
    public GameObject Appreciate_Text;

    /// <summary>Seconds the loading screen shows before the next scene starts loading.</summary>
    public const float LoadDelay = 2.5f;
    public const float CompletionExtraDelay = 1.5f;

    /// <summary>Set by the first of completion or failure; a level ends once and later ends do nothing.</summary>
    public bool levelEnded { get; private set; }
    /// <summary>Which end won: true for completion.</summary>
    public bool levelWasCompleted { get; private set; }
    /// <summary>The completion dialog has opened and paid; until then nothing may leave a completed level.</summary>
    public bool completionPaid { get; private set; }

    private Action levelSkip, doubleCoins;

    protected override void Awake()
    {
        instance = this;
        levelSkip = LevelSkip;
        doubleCoins = Double_Coins;
        Engine.OnReset(static () => instance = null);
    }

    protected override void Start() => TopBanner();

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.Start)) return;
        if (UiEvents.KeyTaken(Key.Escape)) return; // a panel over the pause dialog (settings) closed on it
        if (pauseDialogue != null && pauseDialogue.activeSelf) Resume();
        else if (CanPause()) Pause();
    }

    /// <summary>Esc pauses only over plain play: not over another dialog, a loading screen or an ended level.</summary>
    private bool CanPause()
    {
        if (levelEnded || Time.timeScale == 0f) return false;
        if (loading != null && loading.activeSelf) return false;
        if (refillHealth_Popup != null && refillHealth_Popup.activeSelf) return false;
        if (Timer_Panel != null && Timer_Panel.activeSelf) return false;
        return true;
    }

    // ---- adverts ----
    private static void TopBanner()
    {
        var ads = AdsManagerWrapper.Instance;
        if (ads == null) return;
        ads.HideBannerAds();
        ads.ShowBanner(AdSize.Banner, AdPosition.Top);
    }

    private static void Rectangle()
    {
        var ads = AdsManagerWrapper.Instance;
        if (ads == null) return;
        ads.HideBannerAds();
        ads.ShowRectBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
    }

    private static void InterstitialAndRectangle()
    {
        AdsManagerWrapper.Instance?.ShowInterstitial();
        Rectangle();
    }

    private static void SetTimerPanelFlag(bool value)
    {
        var t = Timer.instance;
        if (t != null) t.IsPanelShow = value;
    }

    /// <summary>Lets the countdown open its panel again, unless the level has ended: an ended level never times out.</summary>
    private void ClearTimerPanelFlag()
    {
        if (!levelEnded) SetTimerPanelFlag(false);
    }

    // ---- pause dialog and dialog buttons ----

    public void Pause()
    {
        // an ended level has its own dialog to come; the on-screen button may not cover it (or leave through it)
        if (levelEnded || (loading != null && loading.activeSelf)) return;
        if (Constants.m_ChapterSelected == 0) AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 0f;
        InterstitialAndRectangle();
        SetTimerPanelFlag(true);
        if (pauseDialogue != null) pauseDialogue.SetActive(true);
    }

    public void Resume()
    {
        AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        TopBanner();
        ClearTimerPanelFlag();
        if (pauseDialogue != null) pauseDialogue.SetActive(false);
    }

    /// <summary>A completed level is left only once the completion dialog has paid and unlocked.</summary>
    private bool CanLeave() => !levelWasCompleted || completionPaid;

    public void Restart()
    {
        if (!CanLeave()) return;
        if (Constants.m_ChapterSelected == 0)
            CustomAnalytics.logDesignEvent("Chapter1_Level_" + (Constants.m_CurrentLevel + 1) + "_Restart_Pressed");
        AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        Rectangle();
        StartCoroutine(StartGamePlayScene("GamePlay"));
    }

    public void Next()
    {
        if (!CanLeave()) return;
        Constants.m_Next_Pressed = true;
        if (Constants.m_ChapterSelected == 0) Constants.m_CurrentLevel++;
        AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        Rectangle();
        StartCoroutine(StartGamePlayScene("MainMenu"));
    }

    public void Home()
    {
        if (!CanLeave()) return;
        if (Constants.m_ChapterSelected == 0) AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        Rectangle();
        StartCoroutine(StartGamePlayScene("MainMenu"));
    }

    /// <summary>Shows the loading screen, waits, then loads the scene asynchronously until it is done.</summary>
    private IEnumerator StartGamePlayScene(string name)
    {
        if (loading != null) loading.SetActive(true);
        // Game time, but real time whenever play is paused: a skip confirmed over a paused game, or a refill offer or
        // time-up panel opening under the loading screen (where nobody can close it), must not stall the load.
        float waited = 0f;
        while (waited < LoadDelay)
        {
            yield return null;
            waited += Time.timeScale > 0f ? Time.deltaTime : Time.unscaledDeltaTime;
        }
        var op = SceneManager.LoadSceneAsync(name);
        while (op != null && !op.isDone) yield return null;
    }

    /// <summary>Raises the unlock count when the level just finished was the newest unlocked one.</summary>
    private static void ApplyUnlockRule() => Constants.UnlockNextIfNewest(Constants.m_CurrentLevel, Constants.m_ChapterSelected);

    // ---- end of a level ----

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

    private static bool Close(GameObject go)
    {
        if (go == null || !go.activeSelf) return false;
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

        int k = Constants.m_KillReward, l = Constants.m_LevelReward;
        // the unlock and the payout are saved together: a crash leaves both or neither
        using (var batch = Prefs.BeginBatch())
        {
            ApplyUnlockRule();
            Constants.TotalReward = Constants.TotalReward + k + l;
            batch.Commit();
        }
        completionPaid = true;
        StartCoroutine(TextCounter(totalKills_Text, 2f, Constants.m_TotalKills));
        StartCoroutine(TextCounter(killsReward_Text, 3f, k));
        StartCoroutine(TextCounter(levelReward_Text, 4f, l));
        StartCoroutine(TextCounter(totalReward_Text, 5f, k + l));

        Log.Info("Kills " + Constants.m_TotalKills);
        Log.Info("Kill reward " + k);
        Log.Info("Level reward " + l);
        Log.Info("Total reward " + Constants.m_TotalReward);

        if (Constants.m_ChapterSelected == 0)
            CustomAnalytics.logDesignEvent("Chapter1_LeveL_" + (Constants.m_CurrentLevel + 1) + "_Completed");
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
        if (Constants.m_ChapterSelected == 0)
            CustomAnalytics.logDesignEvent("Chapter1_Level_" + (Constants.m_CurrentLevel + 1) + "_Failed");
        AudioManager.instance?.Play_LevelFail_Audio();
        InterstitialAndRectangle();
    }

    /// <summary>Counts a text up on real time: 1, 2, ... 11 at steps of 0.1 s, then the target.</summary>
    private IEnumerator TextCounter(Text text, float timeStart, int cash)
    {
        int counter = 0;
        yield return Wait.Realtime(timeStart);
        AudioManager.instance?.Play_Typer_Audio();
        while (counter < cash)
        {
            yield return Wait.Realtime(0.1f);
            if (counter <= 10) counter++;
            else counter = cash;
            SetText(text, counter.ToString());
        }
        StopTypingSound();
    }

    /// <summary>Ends the typing sound of the count-ups; other effects on the sound desk play on.</summary>
    private static void StopTypingSound() => AudioManager.instance?.Stop_Typer_Audio();

    private static void SetText(Text t, string s) { if (t != null) t.text = s; }

    // ---- rewarded videos ----

    /// <summary>A completed level pays and unlocks through its own dialog; skipping it is not offered.</summary>
    public void OnSkipLevel()
    {
        if (levelWasCompleted) return;
        AdsManagerWrapper.Instance?.ShowRewardedVideo(levelSkip);
    }

    public void RewardedVideo_DoubleCoins() => AdsManagerWrapper.Instance?.ShowRewardedVideo(doubleCoins);

    private void LevelSkip()
    {
        AudioManager.instance?.Play_Button_Audio();
        ApplyUnlockRule();
        Constants.m_CurrentLevel++;
        StartCoroutine(StartGamePlayScene("GamePlay"));
    }

    private void Double_Coins()
    {
        if (doubleCoinReward_Button != null) doubleCoinReward_Button.SetActive(false);
        int cash = 2 * (Constants.m_KillReward + Constants.m_LevelReward);
        Constants.TotalReward = Constants.TotalReward + cash - 400;
        StartCoroutine(TextCounter(totalReward_Text, 0.5f, cash));
        Log.Info("Balance " + Constants.TotalReward);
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
