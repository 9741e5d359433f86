namespace Cellblock.Platform.Ads;

/// <summary>
/// Common part of the full-screen formats. Load through the format's static Load; its callback and every event
/// run on the network's thread, so game code must hand them to the main thread before touching the scene.
/// Show on the main thread.
/// </summary>
public abstract class FullScreenAd
{
    internal readonly AdFormat format;
    internal bool loaded, shown, destroyed;
    public readonly string AdUnitId;
    /// <summary>Which generated poster this ad shows.</summary>
    public readonly int creative;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    protected FullScreenAd(string id, AdFormat f) { AdUnitId = id; format = f; creative = AdNetwork.NextCreative(); }

    public AdFormat Format => format;
    /// <summary>Loaded, not yet shown, not destroyed.</summary>
    public bool CanShowAd() => loaded && !shown && !destroyed;
    public bool IsDestroyed => destroyed;
    /// <summary>Release the ad. An ad already on screen stays there until the user closes it.</summary>
    public void Destroy() => destroyed = true;

    internal void RaiseOpened() { var h = OnAdFullScreenContentOpened; if (h != null) AdNetwork.Post(h); }
    internal void RaiseClosed() { var h = OnAdFullScreenContentClosed; if (h != null) AdNetwork.Post(h); }
    internal void RaiseFailed(AdError e) { var h = OnAdFullScreenContentFailed; Log.Info($"ad network: cannot show '{AdUnitId}': {e}"); if (h != null) AdNetwork.Post(() => h(e)); }

    /// <summary>Shared load: plan the outcome now, report it after the unit's latency on the network thread.</summary>
    internal static void LoadInto<T>(T ad, Action<T?, AdError?>? callback) where T : FullScreenAd
    {
        var err = AdNetwork.PlanLoad(ad.AdUnitId, ad.format, out float delay);
        AdNetwork.Schedule(delay, () =>
        {
            if (err == null) ad.loaded = true;
            Log.Info(err == null ? $"ad network: loaded {ad.format} '{ad.AdUnitId}'" : $"ad network: {ad.format} '{ad.AdUnitId}' failed to load: {err}");
            if (callback != null) AdNetwork.Post(() => callback(err == null ? ad : null, err));
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string id) : base(id, AdFormat.Interstitial) { }
    public static void Load(string adUnitId, AdRequest? request, Action<InterstitialAd?, AdError?>? callback) => LoadInto(new InterstitialAd(adUnitId), callback);
    public void Show() => AdNetwork.Present(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(string id) : base(id, AdFormat.Rewarded) { }
    public static void Load(string adUnitId, AdRequest? request, Action<RewardedAd?, AdError?>? callback) => LoadInto(new RewardedAd(adUnitId), callback);
    /// <summary>Show; <paramref name="userRewardEarned"/> runs on the network thread when the video has been watched to its end.</summary>
    public void Show(Action<Reward> userRewardEarned) => AdNetwork.Present(this, userRewardEarned);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(string id) : base(id, AdFormat.RewardedInterstitial) { }
    public static void Load(string adUnitId, AdRequest? request, Action<RewardedInterstitialAd?, AdError?>? callback) => LoadInto(new RewardedInterstitialAd(adUnitId), callback);
    public void Show(Action<Reward> userRewardEarned) => AdNetwork.Present(this, userRewardEarned);
}

public sealed class AppOpenAd : FullScreenAd
{
    public readonly ScreenOrientation orientation;
    private AppOpenAd(string id, ScreenOrientation o) : base(id, AdFormat.AppOpen) { orientation = o; }
    public static void Load(string adUnitId, ScreenOrientation orientation, AdRequest? request, Action<AppOpenAd?, AdError?>? callback)
        => LoadInto(new AppOpenAd(adUnitId, orientation), callback);
    public void Show() => AdNetwork.Present(this, null);
}

/// <summary>
/// One full-screen ad on screen. Time runs on unscaled frame time. Rewarded formats earn their reward when watched to
/// the end and may be closed at any time (closing early earns nothing); the others can be closed once their countdown ends.
/// </summary>
public sealed class FullScreenPlayback
{
    internal readonly FullScreenAd ad;
    private readonly Action<Reward>? onReward;
    internal GameObject? view;
    public readonly AdFormat format;
    public readonly string adUnitId;
    public readonly int creative;
    /// <summary>Seconds of the countdown (video length, or time before the close button).</summary>
    public readonly float duration;
    public float elapsed { get; private set; }
    public bool finished { get; private set; }
    public bool rewardEarned { get; private set; }
    public bool closed { get; private set; }
    /// <summary>Frame on which the network reported the reward (-1: not reported).</summary>
    public int rewardReportedFrame { get; private set; } = -1;

    internal FullScreenPlayback(FullScreenAd ad, float duration, Action<Reward>? onReward)
    {
        this.ad = ad; this.onReward = onReward; format = ad.format; adUnitId = ad.AdUnitId; creative = ad.creative;
        this.duration = MathF.Max(0f, duration);
        if (this.duration == 0f) Finish();
    }

    public bool IsRewarded => format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public float remaining => MathF.Max(0f, duration - elapsed);
    /// <summary>Whole seconds left, rounded up (what the countdown shows).</summary>
    public int secondsLeft => (int)MathF.Ceiling(remaining - 1e-4f);
    /// <summary>Whether the close control works now.</summary>
    public bool CanClose => !closed && (IsRewarded || finished);

    internal void Advance(float dt)
    {
        if (closed || finished) return;
        elapsed += MathF.Max(0f, dt);
        if (elapsed + 1e-5f >= duration) Finish();
    }

    /// <summary>Jump to the end, as if the user watched it all (tests and the skip key).</summary>
    public void FinishNow()
    {
        if (closed || finished) return;
        elapsed = duration;
        Finish();
    }

    private void Finish()
    {
        finished = true;
        elapsed = duration;
        if (!IsRewarded) return;
        rewardEarned = true;
        rewardReportedFrame = Time.frameCount;
        Log.Info($"ad network: reward earned on '{adUnitId}'");
        var cb = onReward;
        if (cb != null) AdNetwork.Post(() => cb(new Reward("coins", 1)));
    }

    private Action? closeAction;
    /// <summary>The close control's handler.</summary>
    public Action CloseAction => closeAction ??= () => Close();

    /// <summary>The user closes the ad. Ignored until <see cref="CanClose"/>.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        closed = true;
        AdNetwork.EndPlayback(this);
        return true;
    }
}

/// <summary>
/// A banner at a screen anchor. It is displayed as soon as it has loaded unless hidden; its events run on the
/// network's thread. Call its methods on the main thread.
/// </summary>
public sealed class BannerView
{
    public readonly string AdUnitId;
    public readonly AdSize size;
    public readonly AdPosition position;
    public readonly int creative;
    private GameObject? view;
    private bool hidden, destroyed, loaded, loading;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public BannerView(string adUnitId, AdSize? size, AdPosition position)
    {
        AdUnitId = adUnitId; this.size = size ?? AdSize.Banner; this.position = position; creative = AdNetwork.NextCreative();
    }

    public bool IsLoaded => loaded;
    public bool IsDestroyed => destroyed;
    public bool IsVisible => loaded && !hidden && !destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed || loading) return;
        loading = true;
        var err = AdNetwork.PlanLoad(AdUnitId, AdFormat.Banner, out float delay);
        AdNetwork.Schedule(delay, () =>
        {
            loading = false;
            if (destroyed) return;
            if (err != null)
            {
                Log.Info($"ad network: banner '{AdUnitId}' failed to load: {err}");
                var f = OnBannerAdLoadFailed;
                if (f != null) AdNetwork.Post(() => f(err));
                return;
            }
            loaded = true;
            AdNetwork.AddBanner(this);
            Refresh();
            Log.Info($"ad network: banner '{AdUnitId}' {size} at {position} loaded");
            var h = OnBannerAdLoaded;
            if (h != null) AdNetwork.Post(h);
        });
    }

    public void Show() { if (destroyed) return; hidden = false; Refresh(); }
    public void Hide() { hidden = true; Refresh(); }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        AdNetwork.RemoveBanner(this);
        if (view != null) { view.SetActive(false); EngineObject.Destroy(view); view = null; }
    }

    private void Refresh()
    {
        if (!loaded || destroyed) return;
        if (view == null && !hidden && AdNetwork.Presenter != null)
        {
            try { view = AdNetwork.Presenter.ShowBanner(this, AdNetwork.Overlay); }
            catch (Exception e) { Log.Error("banner presenter failed: " + e); }
        }
        view?.SetActive(!hidden);
    }
}
