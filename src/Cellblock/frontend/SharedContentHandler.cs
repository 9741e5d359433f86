using System.Collections;
using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Core;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Frontend;

/// <summary>
/// The menu scene's hub: holds every panel, decides which one opens, owns the settings and exit dialogs, the
/// links, the consent withdrawal, the rewarded coins, the coin counter and the load of the gameplay scene.
/// </summary>
public class SharedContentHandler : Behaviour
{
    public static SharedContentHandler instance;
    /// <summary>Consent withdrawn in this app run (never stored).</summary>
    public static bool isConsentWithdrawn;
    /// <summary>A page the next menu start opens instead of the title page ("PlayerSelection", "ModeSelection",
    /// "MissionSelection"); set from the command line, used once.</summary>
    public static string requestedPage;
    public const string GamePlayScene = "GamePlay";
    /// <summary>Store page of an application; the package identifier goes under "id".</summary>
    public const string StoreHost = "https://play.google.com";

    public GameObject m_MainMenu, m_PlayerSelection, m_BikeSelection, m_ModeSelection, m_MissionSelection;
    public GameObject m_Rewarded_Popup, m_Setting_Dialogue, m_ExitDialogue, m_Loading;
    public Image m_Loading_Fill_Bar_Image;
    public Text m_Player_Coins;
    public GameObject gdpr_Popup, consentOpen_Pop, consentWithdrawn_Pop;
    public string m_MoreGamesLink = "https://cellblock-game.example.com/games";
    public string m_PrivacyPolicyLink = "https://cellblock-game.example.com/privacy";
    public GameObject PANEL, UPDATEPANEL;

    private int shownCoins = int.MinValue;
    private Action giveRewardedCoins;

    static SharedContentHandler() => Engine.OnReset(() => { instance = null; isConsentWithdrawn = false; requestedPage = null; });

    protected override void Awake()
    {
        instance = this;
        giveRewardedCoins = Give_Rewarded_Coins;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // first menu start on this installation: the first level becomes playable
        if (Prefs.GetInt("LevelOnce", 0) == 0)
        {
            if (Constants.GetLevelsUnlocked(0) == 0) Constants.SetLevelsUnlocked(0, 1);
            Prefs.SetInt("LevelOnce", 1);
        }
        Time.timeScale = 1f;

        if (Constants.m_Next_Pressed)
        {
            Constants.m_Next_Pressed = false;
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

        if (requestedPage != null) OpenRequestedPage();

        RefreshCoinText(Constants.TotalReward);
        bool update = RemoteValues.isGameVersionUpdated();
        if (update) Log.Info("a newer game version is available");
        UPDATEPANEL.SetActive(false);
    }

    /// <summary>Open the requested page as the buttons leading to it would (title page closed, page shown).</summary>
    private void OpenRequestedPage()
    {
        string page = requestedPage;
        requestedPage = null;
        if (page == "Settings") { m_Setting_Dialogue.SetActive(true); Log.Info("menu opened on the settings"); return; }
        GameObject target = page switch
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

    // ---- consent ----
    public void OpenConsentOrGDPR()
    {
        if (isConsentWithdrawn) gdpr_Popup.SetActive(true);
        else consentOpen_Pop.SetActive(true);
    }

    public void WithdrawConsent_Yes()
    {
        Prefs.SetInt("GDRPEnable", 0);
        isConsentWithdrawn = true;
        consentOpen_Pop.SetActive(false);
        consentWithdrawn_Pop.SetActive(true);
    }

    public void WithdrawConsent_No() => consentOpen_Pop.SetActive(false);

    // ---- settings and exit ----
    public void Open_Setting_Dialogue() { Click(); m_Setting_Dialogue.SetActive(true); }

    public void Disbale_Setting_Dialogue()
    {
        Click();
        m_Setting_Dialogue.SetActive(false);
        Log.Info("settings closed");
    }

    public void onclick() => m_Setting_Dialogue.SetActive(false);

    public void Open_Exit_Dialogue()
    {
        AdsManagerWrapper.Instance?.ShowInterstitial();
        Click();
        m_ExitDialogue.SetActive(true);
    }

    public void Exit_Yes() { Click(); Application.Quit(); }
    public void Exit_No() { Click(); m_ExitDialogue.SetActive(false); }

    // ---- links ----
    public void Open_More_Games() { Click(); Application.OpenURL(m_MoreGamesLink); }
    public void Open_Privacy_Policy() { Click(); Application.OpenURL(m_PrivacyPolicyLink); }
    public void Open_Rate_Us() { Click(); Application.OpenURL(RateLink()); }

    /// <summary>The store's details page of this application.</summary>
    public static string RateLink() => StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(Application.identifier);

    // ---- rewarded coins ----
    public void RewardedVideo_Coins() => AdsManagerWrapper.Instance?.ShowRewardedVideo(giveRewardedCoins);

    internal void Give_Rewarded_Coins()
    {
        if (PANEL != null) PANEL.SetActive(false);
        Constants.TotalReward += 500;
        RefreshCoinText(Constants.TotalReward);
        m_Rewarded_Popup.SetActive(true);
    }

    // ---- banners ----
    public void showingbanner()
    {
        AdsManagerWrapper.Instance?.HideBannerAds();
        AdsManagerWrapper.Instance?.ShowBanner(AdSize.Banner, AdPosition.Top);
    }

    public void smallBanner() => showingbanner();

    // ---- loading ----
    public void Delayopen() => StartCoroutine(Delay());

    public IEnumerator Delay()
    {
        yield return Wait.Seconds(3f);
        m_Loading.SetActive(false);
        smallBanner();
    }

    /// <summary>The asynchronous load of the gameplay scene behind the loading bar; the caller runs it.</summary>
    public IEnumerator StartGamePlayScene()
    {
        m_Loading.SetActive(true);
        var op = SceneManager.LoadSceneAsync(GamePlayScene);
        while (true)
        {
            if (op.isDone) yield break;
            if (m_Loading_Fill_Bar_Image != null) m_Loading_Fill_Bar_Image.fillAmount = op.progress;
            yield return null;
        }
    }
}
