using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Ads;

/// <summary>The game's single entry point to advertising. (Operations are filled in with the ad network.)</summary>
public class AdsManagerWrapper : Behaviour
{
    public static AdsManagerWrapper Instance;
    public bool InitSucceded;

    public void initialize(bool agree) { }
    public void OnInitSuccessHandler() { }
    public void ShowInterstitial() { }
    public void ShowCpinterstitial() { }
    public bool IsInterstitialAvailable() => false;
    public void ShowRewardedVideo(Action callback) { }
    public void ShowRewardedInterStitial(Action callback) { }
    public void ShowRewardedInterStitialHandler(Action callback, string msg, bool NoThanksAd) { }
    public bool IsRewardedVideoAvailable() => false;
    public void ShowBanner(AdSize size, AdPosition position) { }
    public void ShowRectBanner(AdSize size, AdPosition position) { }
    public void ShowAdaptiveBanner(AdPosition position) { }
    public void HideBannerAds() { }
    public void ShowAppOpen() { }
    public void Log(string text) => Platform.Log.Info(text);
}
