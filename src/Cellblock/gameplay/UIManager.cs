using System.Collections;
using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>
/// The gameplay HUD and dialog controller: pause, completion, failure, refill offer, objective and loading;
/// ends a level once, pays its coins, unlocks the next level and leaves the scene. This part holds the dialogs'
/// wiring, the adverts and the ways out of a level; the end of a level is in <c>UIManager.LevelEnd.cs</c>.
/// </summary>
public partial class UIManager : Behaviour
{
    public static UIManager? instance;
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static UIManager() => Engine.OnSceneUnload(static () => instance = null);

    // the HUD's parts, wired by the HUD builder; a room placed by hand (a test, a showcase) wires only some, so each
    // use checks its part
    public GameObject? openInventory_Button_GB;
    public GameObject? doubleCoinReward_Button;
    public Image? mugshotImage;
    public Sprite[] playerMugShotImages = Array.Empty<Sprite>();
    public Text? totalKills_Text;
    public Text? killsReward_Text;
    public Text? levelReward_Text;
    public Text? totalReward_Text;
    public Image? workout_Fill_Bar_Image;
    public Image? fader_Image;
    public GameObject? cash_Image_GB;
    public GameObject? refillHealth_Popup;
    public GameObject? weaponEquip_UnEquip_Panel;
    public GameObject? claimWeaponDialogue_Level_4;
    public GameObject? keyPadDialogue;
    public GameObject? pauseDialogue;
    public GameObject? levelCompleteDialogue;
    public GameObject? levelFailDialogue;
    public GameObject? loading;
    public GameObject? Timer_Panel;
    public GameObject? levelObjectiveDialogue;
    public Text? levelObjectiveText;
    public GameObject? continueBtn;
    public Action? onPress_Continue_Btn_Action;
    public GameObject? nativeAd_GB;
    public int myreward;
    public GameObject? Reward_Panel;
    public GameObject? Appreciate_Text;

    /// <summary>Seconds the loading screen shows before the next scene starts loading.</summary>
    public const float LoadDelay = 2.5f;
    public const float CompletionExtraDelay = 1.5f;

    /// <summary>Set by the first of completion or failure; a level ends once and later ends do nothing.</summary>
    public bool levelEnded { get; private set; }
    /// <summary>Which end won: true for completion.</summary>
    public bool levelWasCompleted { get; private set; }
    /// <summary>The completion dialog has opened and paid; until then nothing may leave a completed level.</summary>
    public bool completionPaid { get; private set; }

    private readonly Action levelSkip, doubleCoins;

    public UIManager()
    {
        levelSkip = LevelSkip;
        doubleCoins = Double_Coins;
    }

    protected override void Awake() => instance = this;

    protected override void Start() => TopBanner();

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Update()
    {
        if (focusPausePending) PauseWhileAway();
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.Start)) return;
        if (UiEvents.KeyTaken(Key.Escape)) return; // a panel over the pause dialog (settings) closed on it
        if (pauseDialogue != null && pauseDialogue.ActiveSelf) Resume();
        else if (CanPause()) Pause();
    }

    /// <summary>
    /// Another window took the focus: a level in play pauses (a setting, on by default), as Esc would pause it, but
    /// quietly: no click and no advert for a player who only looked away. It stays paused until the player resumes.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        focusPausePending = !focused && Cellblock.Settings.PlayerSettings.PauseOnFocusLoss;
        if (focusPausePending) PauseWhileAway();
    }

    /// <summary>Set while the window is away and play has still to be paused for it.</summary>
    private bool focusPausePending;

    /// <summary>
    /// Pauses a level left alone: at once, or, when the focus went during a loading screen or another dialog, as soon
    /// as play would run on behind the player's back.
    /// </summary>
    private void PauseWhileAway()
    {
        if (pauseDialogue != null && pauseDialogue.ActiveSelf) { focusPausePending = false; return; }
        if (!CanPause()) return;
        focusPausePending = false;
        Log.Info("play paused: the window lost the focus");
        OpenPauseDialog();
    }

    /// <summary>Esc pauses only over plain play: not over another dialog, a loading screen or an ended level.</summary>
    private bool CanPause()
    {
        if (levelEnded || Time.timeScale == 0f) return false;
        if (loading != null && loading.ActiveSelf) return false;
        if (refillHealth_Popup != null && refillHealth_Popup.ActiveSelf) return false;
        if (Timer_Panel != null && Timer_Panel.ActiveSelf) return false;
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
        if (levelEnded || (loading != null && loading.ActiveSelf)) return;
        if (setup.Chapter == 0) AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 0f;
        AdsManagerWrapper.Instance?.ShowInterstitial();
        OpenPauseDialog();
    }

    /// <summary>Play stops under the pause dialog, with the rectangle banner beside it and the countdown's panel held back.</summary>
    private void OpenPauseDialog()
    {
        Time.timeScale = 0f;
        Rectangle();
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
        if (setup.Chapter == 0)
            CustomAnalytics.logDesignEvent("Chapter1_Level_" + (setup.Level + 1) + "_Restart_Pressed");
        AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        Rectangle();
        StartCoroutine(StartGamePlayScene("GamePlay"));
    }

    public void Next()
    {
        if (!CanLeave()) return;
        setup.NextPressed = true;
        if (setup.Chapter == 0) setup.Level++;
        AudioManager.instance?.Play_Button_Audio();
        Time.timeScale = 1f;
        Rectangle();
        StartCoroutine(StartGamePlayScene("MainMenu"));
    }

    public void Home()
    {
        if (!CanLeave()) return;
        if (setup.Chapter == 0) AudioManager.instance?.Play_Button_Audio();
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
    private void ApplyUnlockRule() => progress.UnlockNextIfNewest(setup.Level, setup.Chapter);
}
