using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.UiKit;

namespace Cellblock.Menu;

/// <summary>
/// The menu scene's hub: holds every panel, decides which one opens, owns the settings and exit dialogs, the
/// links, the consent withdrawal, the rewarded coins, the coin counter and the load of the gameplay scene. This part
/// holds the panels and the coin counter; the dialogs and links are in <c>SharedContentHandler.Dialogs.cs</c>.
/// The panels and dialogs are wired by the menu scene's builder before the scene starts; the parts a hub can do
/// without (the loading bar, the coin counter, the policy panel) may be missing.
/// </summary>
public partial class SharedContentHandler : Behaviour, IRewardScreens
{
    public static SharedContentHandler? instance;
    /// <summary>What the menu handed to the game (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    /// <summary>Consent withdrawn in this app run (never stored); the consent popup owns the flag.</summary>
    public static bool isConsentWithdrawn { get => GDRPPopupCallbacks.WithdrawnThisRun; set => GDRPPopupCallbacks.WithdrawnThisRun = value; }
    /// <summary>A page the next menu start opens instead of the title page (one of <see cref="Pages"/>); set from the
    /// command line, used once.</summary>
    public static string? requestedPage;
    /// <summary>The pages a menu start can be asked to open on.</summary>
    public static readonly IReadOnlyList<string> Pages = ["PlayerSelection", "ModeSelection", "MissionSelection", "Settings"];
    public const string GamePlayScene = "GamePlay";
    /// <summary>Store page of an application; the package identifier goes under "id".</summary>
    public const string StoreHost = "https://play.google.com";

    public GameObject m_MainMenu = null!, m_PlayerSelection = null!, m_BikeSelection = null!, m_ModeSelection = null!, m_MissionSelection = null!;
    public GameObject m_Rewarded_Popup = null!, m_Setting_Dialogue = null!, m_ExitDialogue = null!, m_Loading = null!;
    public Image? m_Loading_Fill_Bar_Image;
    public Text? m_Player_Coins;
    public GameObject gdpr_Popup = null!, consentOpen_Pop = null!, consentWithdrawn_Pop = null!;
    public string m_MoreGamesLink = "https://cellblock-game.example.com/games";
    public string m_PrivacyPolicyLink = "https://cellblock-game.example.com/privacy";
    /// <summary>The privacy policy's text in a dialog (the PRIVACY button shows it).</summary>
    public PrivacyPolicyPanel? privacyPolicyPanel;
    public GameObject PANEL = null!, UPDATEPANEL = null!;

    private int shownCoins = int.MinValue;
    private readonly Action giveRewardedCoins;

    static SharedContentHandler()
    {
        // the menu's one hub: set as the menu scene builds, gone when it unloads; the requested page lasts the run
        Engine.OnSceneUnload(static () => instance = null);
        Engine.OnReset(static () => requestedPage = null);
    }

    public SharedContentHandler() => giveRewardedCoins = Give_Rewarded_Coins;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // first menu start on this installation: the first level becomes playable
        if (Prefs.GetInt("LevelOnce", 0) == 0)
        {
            if (progress.GetLevelsUnlocked(0) == 0) progress.SetLevelsUnlocked(0, 1);
            Prefs.SetInt("LevelOnce", 1);
        }
        Time.timeScale = 1f;

        if (setup.NextPressed)
        {
            setup.NextPressed = false;
            m_MainMenu.SetActive(false);
            m_MissionSelection.SetActive(true);
            AdsManagerWrapper.Instance?.HideBannerAds();
            AdsManagerWrapper.Instance?.ShowBanner(AdSize.Banner, AdPosition.Top);
        }
        else
        {
            CustomAnalytics.logDesignEvent("MainMenu");
            showingbanner();
        }

        if (requestedPage is { } page) OpenRequestedPage(page);

        RefreshCoinText(progress.TotalReward);
        bool update = RemoteValues.isGameVersionUpdated();
        if (update) Log.Info("a newer game version is available");
        UPDATEPANEL.SetActive(false);
    }

    /// <summary>Open the requested page as the buttons leading to it would (title page closed, page shown).</summary>
    private void OpenRequestedPage(string page)
    {
        requestedPage = null;
        if (page == "Settings") { m_Setting_Dialogue.SetActive(true); Log.Info("menu opened on the settings"); return; }
        GameObject? target = page switch
        {
            "PlayerSelection" => m_PlayerSelection,
            "ModeSelection" => m_ModeSelection,
            "MissionSelection" => m_MissionSelection,
            _ => null,
        };
        if (target == null) { Log.Warn($"menu page '{page}' is unknown; staying on the main menu"); return; }
        m_MainMenu.SetActive(false);
        target.SetActive(true);
        Log.Info($"menu opened on page {page}");
    }

    /// <summary>Show a balance on the coin counter (the text is rebuilt only when the number changes).</summary>
    public void RefreshCoinText(int coins)
    {
        if (m_Player_Coins == null || coins == shownCoins) return;
        shownCoins = coins;
        m_Player_Coins.text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Click() => AudioManager.instance?.Play_Button_Audio();

    // ---- what a paid daily reward shows on the menu ----
    void IRewardScreens.ShowCoins(int balance) => RefreshCoinText(balance);

    void IRewardScreens.UnlockAllCharacters()
    {
        if (m_PlayerSelection != null) m_PlayerSelection.GetComponent<CharacterSelection>()?.Unlock_All_Players();
    }

    void IRewardScreens.RefreshMissions()
    {
        if (m_MissionSelection != null) m_MissionSelection.GetComponent<MissionSelection>()?.Initialization();
    }
}
