using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Ads;

/// <summary>
/// The game's single entry point to advertising. One adapter lives for the whole run; it initialises the network at
/// start, preloads the formats in order, and serves show requests that never block and never fail loudly. Everything the
/// network reports from its own thread is handed to the main thread here, at the adapter's per-frame update.
/// </summary>
public class AdsManagerWrapper : Behaviour
{
    public static AdsManagerWrapper? Instance;
    public InterstitialSlot? _inter;
    public RewardedSlot? _rewarded;
    public BannerSlot? _banner;
    public BannerSlot? _rectBanner;
    public BannerSlot? _adaptiveBanner;
    public AppOpen? _appOpen;
    public InterstitialSlot? _cp;
    public RewardedInterstitialSlot? _rewardInter;
    public RewardedInterPanel? RewardPanel;
    public bool InitSucceded;
    public List<string> testDeviceIds = new();
    public Text? _log;

    /// <summary>
    /// The player has accepted the privacy terms. Until then no advert of any kind is requested or shown: the network
    /// is initialised, but the preload waits and every show request is ignored. A withdrawal in the menu stops them again.
    /// </summary>
    public static bool ConsentGiven => Prefs.GetInt(GDRPPopupCallbacks.ConsentKey, 0) == 1;

    private static readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private static readonly WaitForSeconds step = new(0.2f);
    private static readonly WaitUntil consentGiven = new(static () => ConsentGiven);
    private static readonly AdSize adaptiveSize = AdSize.AnchoredAdaptive(AdSize.FullWidth);
    private bool duplicate;

    static AdsManagerWrapper()
    {
        Engine.OnReset(static () => { Instance = null; while (mainThreadQueue.TryDequeue(out _)) { } });
    }

    /// <summary>Queue work for the main thread; it runs at the adapter's next per-frame update.</summary>
    public static void RunOnMainThread(Action a) { if (a != null) mainThreadQueue.Enqueue(a); }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        initialize(false);
    }

    protected override void Update()
    {
        if (InitSucceded && BannerVisible() && !ConsentGiven) HideBanners();
        if (mainThreadQueue.IsEmpty) return;
        // bounded: work queued while draining waits for the next frame
        int n = mainThreadQueue.Count;
        while (n-- > 0 && mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Platform.Log.Error("ad event handler failed: " + e); }
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---------------------------------------------------------------- start-up

    public void initialize(bool agree)
    {
        // the consent answer is deliberately not passed on: requests carry no consent or targeting information
        Log("Init Called");
        AdNetwork.Initialize(_ => RunOnMainThread(OnInitSuccessHandler));
        if (testDeviceIds != null && testDeviceIds.Count > 0)
            AdNetwork.SetRequestConfiguration(new RequestConfiguration { TestDeviceIds = new List<string>(testDeviceIds) });
    }

    public void OnInitSuccessHandler()
    {
        if (this == null || !gameObject.ActiveInHierarchy) return;
        StartCoroutine(Preload());
    }

    private IEnumerator Preload()
    {
        Log("Init Success");
        if (!ConsentGiven)
        {
            Log("Waiting for consent before loading adverts");
            yield return consentGiven;
        }
        if (_inter != null && _inter.Active) { _inter.LoadAd(); yield return step; }
        if (_rewarded != null && _rewarded.Active) { _rewarded.LoadAd(); yield return step; }
        if (_rewardInter != null && _rewardInter.Active) { _rewardInter.LoadAd(); yield return step; }
        if (_appOpen != null && _appOpen.Active) _appOpen.LoadAd();
        InitSucceded = true;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Gated operations run only once the preload has finished and while consent stands.</summary>
    private bool Ready => InitSucceded && ConsentGiven;

    public void ShowInterstitial()
    {
        if (!Ready) return;
        _inter?.ShowAd();
    }

    public void ShowCpinterstitial()
    {
        if (!Ready) return;
        _cp?.ShowAd();
    }

    public bool IsInterstitialAvailable() => Ready && _inter != null && _inter.IsAvailable();

    public void ShowRewardedVideo(Action callback)
    {
        if (!Ready) return;
        _rewarded?.ShowAd(callback);
    }

    /// <summary>What a rewarded button says when no video can be shown.</summary>
    public const string NoVideoNotice = "No video available right now. Please try again later.";

    /// <summary>
    /// A rewarded button was pressed: the video shows, paying <paramref name="reward"/> when watched to the end, if one
    /// can be shown now (the privacy terms answered, an advert loaded); otherwise the player is told that none is
    /// available (and the next one is asked for), rather than the button doing nothing. True when the video shows.
    /// </summary>
    public static bool WatchRewardedVideo(Action reward)
    {
        var ads = Instance;
        if (ads != null && ads.IsRewardedVideoAvailable())
        {
            ads._rewarded.ShowAd(reward);
            return true;
        }
        Toast.Show(NoVideoNotice);
        return false;
    }

    public void ShowRewardedInterStitial(Action? callback)
    {
        if (!Ready) return;
        _rewardInter?.ShowAd(callback);
    }

    public void ShowRewardedInterStitialHandler(Action callback, string? msg, bool NoThanksAd)
    {
        if (!ConsentGiven) return;
        if (_rewardInter != null && RewardPanel != null && _rewardInter.IsAvailable())
        {
            RewardPanel.Reward = callback;
            if (RewardPanel.RewardMsg != null) RewardPanel.RewardMsg.text = msg ?? "";
            RewardPanel.NothankAd = NoThanksAd;
            RewardPanel.gameObject.SetActive(true);
        }
        else if (NoThanksAd)
        {
            _inter?.ShowAd();
        }
    }

    [MemberNotNullWhen(true, nameof(_rewarded))]
    public bool IsRewardedVideoAvailable() => Ready && _rewarded != null && _rewarded.IsAvailable();

    public void ShowBanner(AdSize? size, AdPosition position)
    {
        if (!Ready) return;
        _banner?.ShowBanner(size, position);
    }

    public void ShowRectBanner(AdSize? size, AdPosition position)
    {
        if (!Ready) return;
        _rectBanner?.ShowBanner(size, position);
    }

    public void ShowAdaptiveBanner(AdPosition position)
    {
        if (!Ready) return;
        _adaptiveBanner?.ShowBanner(adaptiveSize, position);
    }

    public void HideBannerAds()
    {
        if (!InitSucceded) return;
        HideBanners();
    }

    private void HideBanners()
    {
        _banner?.HideBanner();
        _rectBanner?.HideBanner();
        _adaptiveBanner?.HideBanner();
    }

    private bool BannerVisible() =>
        (_banner != null && _banner.IsShowing) || (_rectBanner != null && _rectBanner.IsShowing) || (_adaptiveBanner != null && _adaptiveBanner.IsShowing);

    public void ShowAppOpen()
    {
        if (!Ready) return;
        _appOpen?.ShowAd();
    }

    public void Log(string text)
    {
        Platform.Log.Info(text);
        if (_log != null) _log.text = text;
    }

    /// <summary>A line for the live adapter's log (shown on its log label), or for the game log when there is no adapter.</summary>
    internal static void Report(string text)
    {
        var a = Instance;
        if (a != null) a.Log(text); else Platform.Log.Info(text);
    }
}
