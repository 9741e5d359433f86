using System.Collections.Concurrent;

namespace Cellblock.Platform.Ads;

/// <summary>
/// The desktop's stand-in for a mobile ad network. It behaves like one: initialisation completes after a short delay
/// and reports on the network's own thread; loads take time, fill or fail per ad unit as configured, and report on that
/// thread too; full-screen ads and banners are drawn over the game on a top canvas by a presenter the game provides.
/// Time inside the network (delays, load latency, countdowns) runs on unscaled frame time, so a paused game
/// (time scale 0) does not stop an ad. Its thread runs only while the frame waits for it, at two points of every
/// frame (before the behaviours' updates, and after the network's own jobs): a callback always lands in the same
/// frame, however the threads are scheduled, so a recorded run replays exactly and tests are repeatable.
/// </summary>
public static class AdNetwork
{
    // ---- tuning (reset to these values with the engine) ----
    public const float DefaultInitDelay = 0.5f, DefaultLoadLatency = 0.3f;
    public const float DefaultInterstitialSkip = 5f, DefaultRewardedLength = 15f, DefaultAppOpenSkip = 2f;
    /// <summary>Seconds from <see cref="Initialize"/> to its completion callback.</summary>
    public static float InitDelaySeconds = DefaultInitDelay;
    /// <summary>Seconds an ordinary load takes (units marked Slow take their own time).</summary>
    public static float LoadLatencySeconds = DefaultLoadLatency;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public static float InterstitialSkipSeconds = DefaultInterstitialSkip;
    /// <summary>Length of a rewarded video; the reward is earned at its end.</summary>
    public static float RewardedSeconds = DefaultRewardedLength;
    /// <summary>Seconds before an app-open ad offers its way back to the game.</summary>
    public static float AppOpenSkipSeconds = DefaultAppOpenSkip;
    /// <summary>Network-wide override of the per-unit fill behaviour.</summary>
    public static AdServeMode Mode = AdServeMode.Normal;
    /// <summary>Draws full-screen ads and banners; without one the ads still run, unseen.</summary>
    public static IAdPresenter? Presenter;

    public const int OverlaySortingOrder = 32000;

    private static readonly NetworkSystem system = new();
    private static readonly SdkThread sdk = new();
    private static readonly object gate = new();
    private static readonly Dictionary<string, AdUnitConfig> units = new();
    private static readonly Dictionary<string, int> attempts = new();
    private static readonly List<Job> jobs = new();
    private static readonly List<Job> dueScratch = new();
    private static readonly List<AdRequestRecord> requests = new();
    private static readonly List<BannerView> banners = new();
    private static RequestConfiguration requestConfiguration = new();
    private static bool initialised, initialising;
    private static GameObject? host;
    private static int creativeCounter;
    private static int mainThreadId = -1;
    private static Action<AppState>? appStateChanged;

    static AdNetwork() { Engine.AddSystem(system); }

    private sealed class Job
    {
        public double due;
        public required Action run;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Replace the known ad units.</summary>
    public static void Configure(IEnumerable<AdUnitConfig?>? list)
    {
        lock (gate)
        {
            units.Clear(); attempts.Clear();
            if (list != null) foreach (var u in list) if (u != null && !string.IsNullOrEmpty(u.id)) units[u.id] = u;
        }
    }

    /// <summary>Add or replace one ad unit.</summary>
    public static void SetUnit(AdUnitConfig? u)
    {
        if (u == null || string.IsNullOrEmpty(u.id)) return;
        lock (gate) { units[u.id] = u; attempts.Remove(u.id); }
    }

    public static AdUnitConfig? GetUnit(string? id) { lock (gate) return id != null && units.TryGetValue(id, out var u) ? u : null; }

    /// <summary>Start the network; <paramref name="onComplete"/> runs on the network's thread after <see cref="InitDelaySeconds"/>.</summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        NoteMainThread();
        EnsureHost();
        if (Mode == AdServeMode.Off)
        {
            Log.Info("ad network: turned off, not initialising");
            return;
        }
        lock (gate)
        {
            if (initialised)
            {
                // a second call reports at once, as networks do
                Schedule(0, () => Post(() => onComplete?.Invoke(new InitializationStatus(true, "already initialised"))));
                return;
            }
            initialising = true;
        }
        Schedule(InitDelaySeconds, () =>
        {
            lock (gate) { initialised = true; initialising = false; }
            Log.Info("ad network: initialised");
            Post(() => onComplete?.Invoke(new InitializationStatus(true, "simulated network ready")));
        });
    }

    public static bool IsInitialized { get { lock (gate) return initialised; } }
    public static bool IsInitializing { get { lock (gate) return initialising; } }

    public static void SetRequestConfiguration(RequestConfiguration? c) { lock (gate) requestConfiguration = c ?? new RequestConfiguration(); }
    public static RequestConfiguration GetRequestConfiguration() { lock (gate) return requestConfiguration; }

    /// <summary>Raised on the main thread when the app goes to the background or comes back.</summary>
    public static event Action<AppState> AppStateChanged
    {
        add { EnsureHost(); appStateChanged += value; }
        remove { appStateChanged -= value; }
    }

    // ---------------------------------------------------------------- what tests and diagnostics read

    /// <summary>Load requests in the order they were made.</summary>
    public static IReadOnlyList<AdRequestRecord> Requests { get { lock (gate) return requests.ToArray(); } }
    public static int RequestCount { get { lock (gate) return requests.Count; } }
    /// <summary>The full-screen ad on screen, or null.</summary>
    public static FullScreenPlayback? Showing { get; private set; }
    /// <summary>Banners currently on screen.</summary>
    public static int VisibleBannerCount { get { int n = 0; for (int i = 0; i < banners.Count; i++) if (banners[i].IsVisible) n++; return n; } }
    public static IReadOnlyList<BannerView> LiveBanners => banners;
    /// <summary>Managed id of the network's own thread, where its callbacks run.</summary>
    public static int NetworkThreadId => sdk.ThreadId;
    /// <summary>The overlay canvas ads are drawn on.</summary>
    public static Transform Overlay { get { EnsureHost(); return host.transform; } }

    /// <summary>Wait until every callback handed to the network thread has run (true) or the time is up (false).</summary>
    public static bool WaitIdle(int timeoutMs = 2000) => sdk.WaitIdle(timeoutMs);

    // ---------------------------------------------------------------- internals used by the ad objects

    internal static void NoteMainThread() { if (mainThreadId < 0) mainThreadId = Environment.CurrentManagedThreadId; }

    internal static void Post(Action a) { if (a != null) sdk.Post(a); }

    internal static void Schedule(float delaySeconds, Action run)
    {
        var j = new Job { due = Time.unscaledTimeAsDouble + MathF.Max(0f, delaySeconds), run = run };
        lock (gate) jobs.Add(j);
    }

    internal static int NextCreative() => creativeCounter++;

    /// <summary>Decide how a load of <paramref name="id"/> ends: records the request, returns the delay and the error (null: fills).</summary>
    internal static AdError? PlanLoad(string id, AdFormat format, out float delay)
    {
        NoteMainThread();
        delay = LoadLatencySeconds;
        lock (gate)
        {
            requests.Add(new AdRequestRecord(id, format, Time.unscaledTimeAsDouble, Time.timeAsDouble, Time.frameCount));
            if (!initialised) return new AdError(AdError.NotInitialized, "the ad network is not initialised");
            switch (Mode)
            {
                case AdServeMode.Off: return new AdError(AdError.NotInitialized, "ads are turned off");
                case AdServeMode.NeverFill: return new AdError(AdError.NoFill, "no fill");
                case AdServeMode.AlwaysFill: return null;
            }
            if (string.IsNullOrEmpty(id) || !units.TryGetValue(id, out var unit))
                return new AdError(AdError.InvalidRequest, $"unknown ad unit '{id}'");
            if (unit.format != format)
                return new AdError(AdError.InvalidRequest, $"ad unit '{id}' serves {unit.format}, not {format}");
            attempts.TryGetValue(id, out int n);
            attempts[id] = n + 1;
            switch (unit.fill.kind)
            {
                case FillBehaviour.Kind.Fails: return new AdError(AdError.NoFill, "no fill");
                case FillBehaviour.Kind.FailsNTimes: return n < unit.fill.failures ? new AdError(AdError.NoFill, "no fill") : null;
                case FillBehaviour.Kind.Slow: delay = unit.fill.seconds; return null;
                default: return null;
            }
        }
    }

    internal static void Present(FullScreenAd ad, Action<Reward>? onReward)
    {
        NoteMainThread();
        if (!ad.CanShowAd())
        {
            ad.RaiseFailed(new AdError(AdError.NotReady, "the ad is not ready to be shown"));
            return;
        }
        if (Showing != null)
        {
            ad.RaiseFailed(new AdError(AdError.AlreadyShowing, "another full-screen ad is showing"));
            return;
        }
        ad.shown = true;
        float length = ad.format switch
        {
            AdFormat.Rewarded or AdFormat.RewardedInterstitial => RewardedSeconds,
            AdFormat.AppOpen => AppOpenSkipSeconds,
            _ => InterstitialSkipSeconds,
        };
        var p = new FullScreenPlayback(ad, length, onReward);
        Showing = p;
        // the game stands still under the advert, as a phone pauses an app it covers
        Time.suspended = true;
        EnsureHost();
        try { p.view = Presenter?.ShowFullScreen(p, host.transform); }
        catch (Exception e) { Log.Error("ad presenter failed: " + e); }
        Log.Info($"ad network: showing {ad.format} '{ad.AdUnitId}'");
        ad.RaiseOpened();
    }

    internal static void EndPlayback(FullScreenPlayback p)
    {
        if (Showing == p) { Showing = null; Time.suspended = false; }
        if (p.view != null) { p.view.SetActive(false); EngineObject.Destroy(p.view); p.view = null; }
        Log.Info($"ad network: closed {p.format} '{p.adUnitId}'" + (p.IsRewarded ? (p.rewardEarned ? " (reward earned)" : " (no reward)") : ""));
        p.ad.RaiseClosed();
    }

    internal static void AddBanner(BannerView b) { if (!banners.Contains(b)) banners.Add(b); }
    internal static void RemoveBanner(BannerView b) => banners.Remove(b);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(host))]
    private static void EnsureHost()
    {
        if (host != null) return;
        NoteMainThread();
        host = new GameObject("AdNetworkOverlay");
        host.AddComponent<RectTransform>().Fill();
        host.AddComponent<Canvas>().sortingOrder = OverlaySortingOrder;
        host.AddComponent<AdNetworkHost>();
        EngineObject.DontDestroyOnLoad(host);
    }

    internal static void RaiseAppState(AppState s)
    {
        Log.Info("ad network: app " + (s == AppState.Foreground ? "came to the foreground" : "went to the background"));
        try { appStateChanged?.Invoke(s); }
        catch (Exception e) { Log.Error("app state handler failed: " + e); }
    }

    // ---------------------------------------------------------------- frame tick (main thread, after the behaviours' updates)

    private static void Tick(float unscaledDt)
    {
        double now = Time.unscaledTimeAsDouble + 1e-6;
        lock (gate)
        {
            for (int i = 0; i < jobs.Count; i++)
                if (jobs[i].due <= now) { dueScratch.Add(jobs[i]); jobs.RemoveAt(i--); }
        }
        for (int i = 0; i < dueScratch.Count; i++)
        {
            try { dueScratch[i].run(); }
            catch (Exception e) { Log.Error("ad network job failed: " + e); }
        }
        dueScratch.Clear();

        Showing?.Advance(unscaledDt);

        // the callbacks of this frame's jobs run now, while the frame waits
        sdk.WaitIdle(2000);
    }

    private static void ResetAll()
    {
        sdk.WaitIdle(2000);
        lock (gate)
        {
            jobs.Clear(); requests.Clear(); attempts.Clear(); units.Clear();
            initialised = initialising = false;
            requestConfiguration = new RequestConfiguration();
        }
        banners.Clear();
        Showing = null; host = null; appStateChanged = null; creativeCounter = 0; Presenter = null;
        InitDelaySeconds = DefaultInitDelay; LoadLatencySeconds = DefaultLoadLatency;
        InterstitialSkipSeconds = DefaultInterstitialSkip; RewardedSeconds = DefaultRewardedLength; AppOpenSkipSeconds = DefaultAppOpenSkip;
        Mode = AdServeMode.Normal;
    }

    private sealed class NetworkSystem : IEngineSystem
    {
        // what the game posted since the last frame's tick (a shown ad's events) runs before this frame's updates
        public void EarlyUpdate() => sdk.WaitIdle(2000);
        public void Update(float dt) => Tick(Time.unscaledDeltaTime);
        public void Reset() => ResetAll();
    }

    /// <summary>
    /// The network's own thread: every callback to the game runs here, one at a time, in order. What other threads
    /// post waits until one of them waits for the network (<see cref="WaitIdle"/>), so the callbacks run at fixed
    /// points of the frame; what the network's thread posts itself follows at once.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001",
        Justification = "one thread for the life of the process: its queue is never done with")]
    private sealed class SdkThread
    {
        private readonly BlockingCollection<Action> queue = new();
        private readonly object idle = new();
        private readonly List<Action> held = new();
        private long posted, done;
        public int ThreadId { get; private set; } = -1;

        public SdkThread()
        {
            var t = new Thread(Run) { IsBackground = true, Name = "ad-network" };
            t.Start();
        }

        public void Post(Action a)
        {
            if (Environment.CurrentManagedThreadId == ThreadId) { Interlocked.Increment(ref posted); queue.Add(a); return; }
            lock (held) held.Add(a);
        }

        /// <summary>Hand what is held to the thread.</summary>
        private void Release()
        {
            lock (held)
            {
                for (int i = 0; i < held.Count; i++) { Interlocked.Increment(ref posted); queue.Add(held[i]); }
                held.Clear();
            }
        }

        private void Run()
        {
            ThreadId = Environment.CurrentManagedThreadId;
            foreach (var a in queue.GetConsumingEnumerable())
            {
                try { a(); }
                catch (Exception e) { Log.Error("ad network callback failed: " + e); }
                lock (idle) { done++; Monitor.PulseAll(idle); }
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            if (Environment.CurrentManagedThreadId == ThreadId) return false;
            Release();
            long deadline = Environment.TickCount64 + timeoutMs;
            lock (idle)
            {
                while (done < Interlocked.Read(ref posted))
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(idle, (int)left);
                }
            }
            return true;
        }
    }
}

/// <summary>Lives on the overlay canvas: turns the app's pause notifications into app-state events.</summary>
internal sealed class AdNetworkHost : Behaviour
{
    protected override void OnApplicationPause(bool paused) => AdNetwork.RaiseAppState(paused ? AppState.Background : AppState.Foreground);
}

/// <summary>Builds what a player sees of an ad. The returned objects are destroyed by the network when the ad ends.</summary>
public interface IAdPresenter
{
    /// <summary>A full-screen ad under <paramref name="overlay"/>; it reads <paramref name="playback"/> every frame and calls its Close.</summary>
    GameObject ShowFullScreen(FullScreenPlayback playback, Transform overlay);
    /// <summary>A banner under <paramref name="overlay"/> at the banner's anchor and size.</summary>
    GameObject ShowBanner(BannerView banner, Transform overlay);
}
