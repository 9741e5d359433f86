using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Ads;

/// <summary>App-open ads: one kept loaded until shown; with <see cref="OnFocus"/> also shown on each return to the foreground.</summary>
public sealed class AppOpen : Behaviour
{
    private AppOpenAd? AdView;
    /// <summary>App-open ad unit identifiers, tried in order; at least one.</summary>
    public List<string> AdUnitID = new();
    private int AdCount;
    private bool AdLoading;
    /// <summary>The preload sequence loads an app-open ad.</summary>
    public bool Active = true;
    /// <summary>Show an app-open ad whenever the app comes to the foreground, and load the next one after each show.</summary>
    public bool OnFocus = true;

    private Action<AppState>? stateHandler;
    private int generation;

    public bool HasAd => AdView != null;
    public bool IsLoading => AdLoading;
    public int CurrentIndex => AdCount;

    protected override void Awake()
    {
        if (!OnFocus) return;
        // the network may call from any thread; the handler runs on the main thread
        stateHandler = s => AdsManagerWrapper.RunOnMainThread(() => OnAppStateChanged(s));
        AdNetwork.AppStateChanged += stateHandler;
    }

    protected override void OnDestroy()
    {
        if (stateHandler != null) AdNetwork.AppStateChanged -= stateHandler;
        stateHandler = null;
    }

    private void OnAppStateChanged(AppState state)
    {
        if (!IsAlive) return;
        Say("App State is " + state);
        // no advert, not even on a return to the app, before the privacy terms are accepted
        if (state == AppState.Foreground && AdsManagerWrapper.ConsentGiven) ShowAd();
    }

    public void ShowAd()
    {
        if (AdView != null)
        {
            Say("Open Ad Showed");
            AdLoading = false;
            AdView.Show();
        }
        if (!AdLoading && OnFocus)
        {
            AdCount = 0;
            LoadAd();
        }
    }

    public void LoadAd()
    {
        AdView = null;
        if (AdUnitID == null || AdUnitID.Count == 0)
        {
            Say("App Open: no ad unit identifiers configured, nothing requested");
            return;
        }
        AdLoading = true;
        AdCount = Math.Clamp(AdCount, 0, AdUnitID.Count - 1);
        Say("Open Ad Loading ID Number " + AdCount);
        int gen = ++generation;
        AppOpenAd.Load(AdUnitID[AdCount], ScreenOrientation.LandscapeLeft, AdRequest.Empty,
            (ad, error) => AdsManagerWrapper.RunOnMainThread(() => OnLoaded(gen, ad, error)));
    }

    private void OnLoaded(int gen, AppOpenAd? ad, AdError? error)
    {
        if (gen != generation || !IsAlive) return;
        if (error != null || ad == null)
        {
            if (AdCount < AdUnitID.Count - 1)
            {
                AdCount++;
                LoadAd();
                return;
            }
            Say("App Open Failed to Load");
            AdCount = 0;
            AdLoading = false;
            return;
        }
        Say("Open Ad Loaded ID Number " + AdCount);
        AdView = ad;
    }

    private static void Say(string text) => AdsManagerWrapper.Report(text);
}
