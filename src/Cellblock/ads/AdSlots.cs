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
    protected void OnLoadFailed(string what, AdError error)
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

    protected static void Say(string text)
    {
        var a = AdsManagerWrapper.Instance;
        if (a != null) a.Log(text); else Platform.Log.Info(text);
    }

    /// <summary>Run on the main thread at the adapter's next update (network callbacks arrive on the network's thread).</summary>
    protected static void OnMain(Action a) => AdsManagerWrapper.RunOnMainThread(a);
}

/// <summary>Interstitials: one loaded ad at a time; reloads from the first identifier after each close.</summary>
public sealed class InterstitialSlot : AdSlot
{
    private InterstitialAd ad;
    private int generation;

    public bool HasAd => ad != null && ad.CanShowAd();

    public void LoadAd()
    {
        if (!HasIdentifiers()) return;
        Load();
    }

    protected override void Load()
    {
        loading = true;
        ad?.Destroy();
        ad = null;
        int gen = ++generation;
        string id = CurrentId;
        Say($"Interstitial Loading ID Number {index}");
        InterstitialAd.Load(id, AdRequest.Empty, (loaded, error) => OnMain(() => Loaded(gen, loaded, error)));
    }

    private void Loaded(int gen, InterstitialAd loaded, AdError error)
    {
        if (gen != generation || destroyed) { loaded?.Destroy(); return; } // superseded by a later load
        if (loaded == null) { OnLoadFailed("Interstitial", error); return; }
        loading = false;
        ad = loaded;
        ad.OnAdFullScreenContentClosed += () => OnMain(Closed);
        Say($"Interstitial Loaded ID Number {index}");
    }

    private void Closed()
    {
        if (destroyed) return;
        index = 0;
        LoadAd();
    }

    /// <summary>Whether an ad is ready; when not and nothing is loading, a load starts.</summary>
    public bool IsAvailable()
    {
        if (HasAd) return true;
        if (!loading) LoadAd();
        return false;
    }

    public void ShowAd()
    {
        if (!IsAvailable()) return;
        Say("Interstitial Showed");
        ad.Show();
    }
}

/// <summary>
/// Rewarded formats. Showing stores the caller's callback; the network's reward report only sets a flag,
/// and the slot's next per-frame update runs the callback once, on the main thread.
/// </summary>
public abstract class RewardSlotBase : AdSlot
{
    private Action pendingReward;
    private volatile bool rewardEarned;
    private readonly Action<Reward> onEarned;

    protected RewardSlotBase() { onEarned = _ => rewardEarned = true; }

    /// <summary>Handler given to the network with each show; runs on the network's thread.</summary>
    protected Action<Reward> RewardHandler => onEarned;
    public bool RewardPending => rewardEarned;

    protected void Arm(Action callback)
    {
        rewardEarned = false;
        pendingReward = callback;
    }

    protected override void Update()
    {
        if (!rewardEarned) return;
        rewardEarned = false;
        var cb = pendingReward;
        pendingReward = null; // at most once per show
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Platform.Log.Error("reward callback failed: " + e); }
    }
}

/// <summary>Rewarded videos.</summary>
public sealed class RewardedSlot : RewardSlotBase
{
    private RewardedAd ad;
    private int generation;

    public bool HasAd => ad != null && ad.CanShowAd();

    public void LoadAd()
    {
        if (!HasIdentifiers()) return;
        Load();
    }

    protected override void Load()
    {
        loading = true;
        ad = null;
        int gen = ++generation;
        Say($"Rewarded Loading ID Number {index}");
        RewardedAd.Load(CurrentId, AdRequest.Empty, (loaded, error) => OnMain(() => Loaded(gen, loaded, error)));
    }

    private void Loaded(int gen, RewardedAd loaded, AdError error)
    {
        if (gen != generation || destroyed) return;
        if (loaded == null) { OnLoadFailed("Rewarded", error); return; }
        loading = false;
        ad = loaded;
        ad.OnAdFullScreenContentClosed += () => OnMain(Closed);
        Say($"Rewarded Loaded ID Number {index}");
    }

    private void Closed()
    {
        if (destroyed) return;
        index = 0;
        LoadAd();
    }

    public bool IsAvailable()
    {
        if (HasAd) return true;
        if (!loading) LoadAd();
        return false;
    }

    public void ShowAd(Action callback)
    {
        if (!IsAvailable()) return;
        Arm(callback);
        Say("Rewarded Showed");
        ad.Show(RewardHandler);
    }
}

/// <summary>Rewarded interstitials: the next one starts loading as soon as one is shown.</summary>
public sealed class RewardedInterstitialSlot : RewardSlotBase
{
    private RewardedInterstitialAd ad;
    private int generation;

    public bool HasAd => ad != null && ad.CanShowAd();

    public void LoadAd()
    {
        if (!HasIdentifiers()) return;
        Load();
    }

    protected override void Load()
    {
        loading = true;
        ad = null;
        int gen = ++generation;
        Say($"Rewarded Interstitial Loading ID Number {index}");
        RewardedInterstitialAd.Load(CurrentId, AdRequest.Empty, (loaded, error) => OnMain(() => Loaded(gen, loaded, error)));
    }

    private void Loaded(int gen, RewardedInterstitialAd loaded, AdError error)
    {
        if (gen != generation || destroyed) return;
        if (loaded == null) { OnLoadFailed("Rewarded Interstitial", error); return; }
        loading = false;
        ad = loaded;
        Say($"Rewarded Interstitial Loaded ID Number {index}");
    }

    public bool IsAvailable()
    {
        if (HasAd) return true;
        if (!loading) LoadAd();
        return false;
    }

    public void ShowAd(Action callback)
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
    private BannerView banner;
    private AdSize size = AdSize.Banner;
    private AdPosition position = AdPosition.Top;
    private bool hideRequested;

    public BannerSlot() { Active = false; }

    public BannerView Current => banner;
    public bool HideRequested => hideRequested;
    public bool IsShowing => banner != null && banner.IsVisible;

    public void ShowBanner(AdSize adSize, AdPosition adPosition)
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
        if (b != banner || destroyed) return;
        Say($"Banner Loaded ID Number {index}");
        if (hideRequested) b.Hide();
    }

    private void Failed(BannerView b, AdError error)
    {
        if (b != banner || destroyed) return;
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
