using System.Diagnostics.CodeAnalysis;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Ads;

/// <summary>What every format slot shares: its identifiers, which one is being tried, and the loading flag.</summary>
public abstract class AdSlot : Behaviour
{
    /// <summary>Ad unit identifiers, tried in order; at least one.</summary>
    public List<string> AdUnitIDs = new();
    /// <summary>The preload sequence loads this slot.</summary>
    public bool Active = true;
    protected int index;
    protected bool loading;

    public int CurrentIndex => index;
    public bool IsLoading => loading;

    protected bool HasIdentifiers()
    {
        if (AdUnitIDs != null && AdUnitIDs.Count > 0) return true;
        Say($"{name}: no ad unit identifiers configured, nothing requested");
        return false;
    }

    protected string CurrentId => AdUnitIDs[Math.Clamp(index, 0, AdUnitIDs.Count - 1)];

    /// <summary>After a failed load: try the next identifier, or give up and start from the first next time.</summary>
    protected void OnLoadFailed(string what, AdError? error)
    {
        if (index < AdUnitIDs.Count - 1)
        {
            index++;
            Load();
            return;
        }
        Say($"{what} Failed to Load ({error?.message})");
        index = 0;
        loading = false;
    }

    protected abstract void Load();

    protected static void Say(string text) => AdsManagerWrapper.Report(text);

    /// <summary>Run on the main thread at the adapter's next update (network callbacks arrive on the network's thread).</summary>
    protected static void OnMain(Action a) => AdsManagerWrapper.RunOnMainThread(a);
}

/// <summary>
/// What the full-screen formats share: one loaded ad at a time, a generation counter so a late answer to a
/// superseded load is dropped, and (unless the format reloads on show) a fresh load from the first identifier
/// after each close.
/// </summary>
public abstract class FullScreenSlot<TAd> : AdSlot where TAd : FullScreenAd
{
    protected TAd? ad;
    private int generation;
    private readonly string label;
    private readonly bool reloadOnClose;

    protected FullScreenSlot(string label, bool reloadOnClose)
    {
        this.label = label;
        this.reloadOnClose = reloadOnClose;
    }

    [MemberNotNullWhen(true, nameof(ad))]
    public bool HasAd => ad != null && ad.CanShowAd();

    public void LoadAd()
    {
        if (!HasIdentifiers()) return;
        Load();
    }

    /// <summary>Ask the network for one ad of this format; the answer arrives on the network's thread.</summary>
    protected abstract void Request(string id, Action<TAd?, AdError?> done);

    /// <summary>An ad the slot will never show: the one being replaced, or a late answer to a superseded load.</summary>
    protected virtual void Release(TAd? unused) { }

    protected override void Load()
    {
        loading = true;
        Release(ad);
        ad = null;
        int gen = ++generation;
        string id = CurrentId;
        Say($"{label} Loading ID Number {index}");
        Request(id, (loaded, error) => OnMain(() => Loaded(gen, loaded, error)));
    }

    private void Loaded(int gen, TAd? loaded, AdError? error)
    {
        if (gen != generation || !IsAlive) { Release(loaded); return; } // superseded by a later load
        if (loaded == null) { OnLoadFailed(label, error); return; }
        loading = false;
        ad = loaded;
        if (reloadOnClose) ad.OnAdFullScreenContentClosed += () => OnMain(Closed);
        Say($"{label} Loaded ID Number {index}");
    }

    private void Closed()
    {
        if (!IsAlive) return;
        index = 0;
        LoadAd();
    }

    /// <summary>Whether an ad is ready; when not and nothing is loading, a load starts.</summary>
    [MemberNotNullWhen(true, nameof(ad))]
    public bool IsAvailable()
    {
        if (HasAd) return true;
        if (!loading) LoadAd();
        return false;
    }
}

/// <summary>Interstitials: reloads from the first identifier after each close; ads it will not show are released.</summary>
public sealed class InterstitialSlot : FullScreenSlot<InterstitialAd>
{
    public InterstitialSlot() : base("Interstitial", reloadOnClose: true) { }

    protected override void Request(string id, Action<InterstitialAd?, AdError?> done) => InterstitialAd.Load(id, AdRequest.Empty, done);

    protected override void Release(InterstitialAd? unused) => unused?.Destroy();

    public void ShowAd()
    {
        if (!IsAvailable()) return;
        Say("Interstitial Showed");
        ad.Show();
    }
}

/// <summary>
/// Rewarded formats. Showing stores the caller's callback; the network's reward report only sets a flag,
/// and the slot's next per-frame update runs the callback once, on the main thread. The callback belongs to the
/// scene that showed the video (a level's HUD, its countdown, a menu panel): once that scene has been left it is
/// dropped, so a reward reported later pays nothing into the scene that followed and keeps nothing of the old one.
/// </summary>
public abstract class RewardSlotBase<TAd> : FullScreenSlot<TAd> where TAd : FullScreenAd
{
    private Action? pendingReward;
    private Scene? armedIn;
    private volatile bool rewardEarned;
    private readonly Action<Reward> onEarned;

    protected RewardSlotBase(string label, bool reloadOnClose) : base(label, reloadOnClose) { onEarned = _ => rewardEarned = true; }

    /// <summary>Handler given to the network with each show; runs on the network's thread.</summary>
    protected Action<Reward> RewardHandler => onEarned;

    /// <summary>A callback is waiting for its video's reward (tests and diagnostics).</summary>
    public bool RewardPending => pendingReward != null;

    protected void Arm(Action? callback)
    {
        rewardEarned = false;
        pendingReward = callback;
        armedIn = SceneManager.GetActiveScene();
    }

    protected override void Update()
    {
        if (pendingReward != null && armedIn != SceneManager.GetActiveScene())
        {
            Platform.Log.Info($"{name}: the scene that showed the video was left; its reward is dropped");
            pendingReward = null;
            armedIn = null;
            rewardEarned = false;
        }
        if (!rewardEarned) return;
        rewardEarned = false;
        var cb = pendingReward;
        pendingReward = null; // at most once per show
        armedIn = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Platform.Log.Error("reward callback failed: " + e); }
    }
}

/// <summary>Rewarded videos: reloads from the first identifier after each close.</summary>
public sealed class RewardedSlot : RewardSlotBase<RewardedAd>
{
    public RewardedSlot() : base("Rewarded", reloadOnClose: true) { }

    protected override void Request(string id, Action<RewardedAd?, AdError?> done) => RewardedAd.Load(id, AdRequest.Empty, done);

    public void ShowAd(Action? callback)
    {
        if (!IsAvailable()) return;
        Arm(callback);
        Say("Rewarded Showed");
        ad.Show(RewardHandler);
    }
}

/// <summary>Rewarded interstitials: the next one starts loading as soon as one is shown.</summary>
public sealed class RewardedInterstitialSlot : RewardSlotBase<RewardedInterstitialAd>
{
    public RewardedInterstitialSlot() : base("Rewarded Interstitial", reloadOnClose: false) { }

    protected override void Request(string id, Action<RewardedInterstitialAd?, AdError?> done) => RewardedInterstitialAd.Load(id, AdRequest.Empty, done);

    public void ShowAd(Action? callback)
    {
        if (!HasAd)
        {
            if (!loading) LoadAd();
            return;
        }
        var showing = ad;
        Arm(callback);
        Say("Rewarded Interstitial Showed");
        showing.Show(RewardHandler);
        loading = false;
        index = 0;
        LoadAd();
    }
}

/// <summary>
/// Banners of one kind. A show creates and loads a new banner, which the network displays once loaded; while a banner
/// is loading or shown the slot stays marked loading and ignores further shows until it is hidden.
/// </summary>
public sealed class BannerSlot : AdSlot
{
    private BannerView? banner;
    private AdSize size = AdSize.Banner;
    private AdPosition position = AdPosition.Top;
    private bool hideRequested;

    public BannerSlot() { Active = false; }

    public BannerView? Current => banner;
    public bool HideRequested => hideRequested;
    public bool IsShowing => banner != null && banner.IsVisible;

    public void ShowBanner(AdSize? adSize, AdPosition adPosition)
    {
        if (loading) return;
        if (!HasIdentifiers()) return;
        size = adSize ?? AdSize.Banner;
        position = adPosition;
        hideRequested = false;
        index = 0;
        Load();
    }

    protected override void Load()
    {
        loading = true;
        banner?.Destroy();
        var b = new BannerView(CurrentId, size, position);
        banner = b;
        b.OnBannerAdLoaded += () => OnMain(() => Loaded(b));
        b.OnBannerAdLoadFailed += error => OnMain(() => Failed(b, error));
        Say($"Banner Loading ID Number {index}");
        b.LoadAd(AdRequest.Empty);
    }

    private void Loaded(BannerView b)
    {
        if (b != banner || !IsAlive) return;
        Say($"Banner Loaded ID Number {index}");
        if (hideRequested) b.Hide();
    }

    private void Failed(BannerView b, AdError error)
    {
        if (b != banner || !IsAlive) return;
        OnLoadFailed("Banner", error);
    }

    public void HideBanner()
    {
        loading = false;
        hideRequested = true;
        banner?.Hide();
    }

    protected override void OnDestroy() => banner?.Destroy();
}
