using System.Collections;
using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Menu;

/// <summary>
/// The menu's dialogs and outside links: consent, settings and exit, store and privacy pages, rewarded coins,
/// banners and the loading screen.
/// </summary>
public partial class SharedContentHandler
{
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
    /// <summary>The policy's text the game carries, or the web page where the menu has no panel for it.</summary>
    public void Open_Privacy_Policy()
    {
        Click();
        if (privacyPolicyPanel != null) privacyPolicyPanel.Open();
        else Application.OpenURL(m_PrivacyPolicyLink);
    }
    public void Open_Rate_Us() { Click(); Application.OpenURL(RateLink()); }

    /// <summary>The store's details page of this application.</summary>
    public static string RateLink() => StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(Application.identifier);

    // ---- rewarded coins ----
    public void RewardedVideo_Coins() => AdsManagerWrapper.WatchRewardedVideo(giveRewardedCoins);

    internal void Give_Rewarded_Coins()
    {
        if (PANEL != null) PANEL.SetActive(false);
        progress.TotalReward += 500;
        RefreshCoinText(progress.TotalReward);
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
