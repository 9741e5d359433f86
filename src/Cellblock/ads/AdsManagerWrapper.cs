using System.Collections;
using System.Collections.Concurrent;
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
    public static AdsManagerWrapper Instance;
    public InterstitialSlot _inter;
    public RewardedSlot _rewarded;
    public BannerSlot _banner;
    public BannerSlot _rectBanner;
    public BannerSlot _adaptiveBanner;
    public AppOpen _appOpen;
    public InterstitialSlot _cp;
    public RewardedInterstitialSlot _rewardInter;
    public RewardedInterPanel RewardPanel;
    public bool InitSucceded;
    public List<string> testDeviceIds = new();
    public Text _log;

    private static readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private static readonly WaitForSeconds step = new(0.2f);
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
        if (this == null || !gameObject.activeInHierarchy) return;
        StartCoroutine(Preload());
    }

    private IEnumerator Preload()
    {
        Log("Init Success");
        if (_inter != null && _inter.Active) { _inter.LoadAd(); yield return step; }
        if (_rewarded != null && _rewarded.Active) { _rewarded.LoadAd(); yield return step; }
        if (_rewardInter != null && _rewardInter.Active) { _rewardInter.LoadAd(); yield return step; }
        if (_appOpen != null && _appOpen.Active) _appOpen.LoadAd();
        InitSucceded = true;
    }

    // ---------------------------------------------------------------- operations

    public void ShowInterstitial()
    {
        if (!InitSucceded) return;
        _inter?.ShowAd();
    }

    public void ShowCpinterstitial()
    {
        if (!InitSucceded) return;
        _cp?.ShowAd();
    }

    public bool IsInterstitialAvailable() => InitSucceded && _inter != null && _inter.IsAvailable();

    public void ShowRewardedVideo(Action callback)
    {
        if (!InitSucceded) return;
        _rewarded?.ShowAd(callback);
    }

    public void ShowRewardedInterStitial(Action callback)
    {
        if (!InitSucceded) return;
        _rewardInter?.ShowAd(callback);
    }

    public void ShowRewardedInterStitialHandler(Action callback, string msg, bool NoThanksAd)
    {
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

    public bool IsRewardedVideoAvailable() => InitSucceded && _rewarded != null && _rewarded.IsAvailable();

    public void ShowBanner(AdSize size, AdPosition position)
    {
        if (!InitSucceded) return;
        _banner?.ShowBanner(size, position);
    }

    public void ShowRectBanner(AdSize size, AdPosition position)
    {
        if (!InitSucceded) return;
        _rectBanner?.ShowBanner(size, position);
    }

    public void ShowAdaptiveBanner(AdPosition position)
    {
        if (!InitSucceded) return;
        _adaptiveBanner?.ShowBanner(adaptiveSize, position);
    }

    public void HideBannerAds()
    {
        if (!InitSucceded) return;
        _banner?.HideBanner();
        _rectBanner?.HideBanner();
        _adaptiveBanner?.HideBanner();
    }

    public void ShowAppOpen()
    {
        if (!InitSucceded) return;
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
