using System.Text.Json;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Ads;

/// <summary>One game advertised by the cross-promotion icons.</summary>
public sealed class CrossPromoGame
{
    public string title;
    public string storeUrl;
    public Color color;
    public CrossPromoGame(string title, string storeUrl, Color color) { this.title = title; this.storeUrl = storeUrl; this.color = color; }
}

/// <summary>
/// The ad adapter's scene data: ad unit identifiers per slot, which slots preload, test devices, the simulated
/// network's fill mode, the privacy-policy address and the cross-promoted games. The shipped defaults live here;
/// a player can override the serving mode with an "ads.json" file in the data folder ({"mode": "fill"}) or the
/// environment variable CELLBLOCK_ADS (normal, fill, nofill, off).
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";
    public const string EnvironmentVariable = "CELLBLOCK_ADS";

    public List<string> interstitialIds = new() { "sim-interstitial-main", "sim-interstitial-backup" };
    public List<string> crossPromoInterstitialIds = new() { "sim-interstitial-crosspromo" };
    public List<string> rewardedIds = new() { "sim-rewarded-main", "sim-rewarded-backup" };
    public List<string> rewardedInterstitialIds = new() { "sim-rewarded-interstitial-main" };
    public List<string> bannerIds = new() { "sim-banner-main", "sim-banner-backup" };
    public List<string> rectBannerIds = new() { "sim-mrec-main", "sim-mrec-backup" };
    public List<string> adaptiveBannerIds = new() { "sim-adaptive-banner-main" };
    public List<string> appOpenIds = new() { "sim-app-open-main", "sim-app-open-backup" };
    public List<string> testDeviceIds = new();

    public bool interstitialActive = true, rewardedActive = true, rewardedInterstitialActive = true, appOpenActive = true;
    /// <summary>Show an app-open ad each time the game window comes back to the front.</summary>
    public bool appOpenOnFocus = true;

    public AdServeMode mode = AdServeMode.Normal;
    /// <summary>Newest published game version, as the remote configuration would answer (null: the running one).</summary>
    public string? latestVersion;

    public string privacyPolicyUrl = "https://cellblock-game.example.com/privacy";
    public List<CrossPromoGame> crossPromotion = new()
    {
        new("Tile Garden", "https://cellblock-game.example.com/games/tile-garden", Color.Hex("#3FBF5F")),
        new("Star Courier", "https://cellblock-game.example.com/games/star-courier", Color.Hex("#3D8BD9")),
        new("Harbour Builder", "https://cellblock-game.example.com/games/harbour-builder", Color.Hex("#F28C28")),
    };

    /// <summary>The simulated network's units: every identifier above, filling normally.</summary>
    public List<AdUnitConfig> Units()
    {
        var l = new List<AdUnitConfig>();
        void Add(List<string> ids, AdFormat f) { if (ids != null) foreach (var id in ids) l.Add(new AdUnitConfig(id, f, FillBehaviour.Fills)); }
        Add(interstitialIds, AdFormat.Interstitial);
        Add(crossPromoInterstitialIds, AdFormat.Interstitial);
        Add(rewardedIds, AdFormat.Rewarded);
        Add(rewardedInterstitialIds, AdFormat.RewardedInterstitial);
        Add(bannerIds, AdFormat.Banner);
        Add(rectBannerIds, AdFormat.Banner);
        Add(adaptiveBannerIds, AdFormat.Banner);
        Add(appOpenIds, AdFormat.AppOpen);
        return l;
    }

    /// <summary>"normal", "fill", "nofill" or "off" (a few spellings each); null when not recognised.</summary>
    public static AdServeMode? ParseMode(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "normal": case "on": case "default": return AdServeMode.Normal;
            case "fill": case "always": case "alwaysfill": case "always-fill": return AdServeMode.AlwaysFill;
            case "nofill": case "no-fill": case "never": case "neverfill": case "never-fill": return AdServeMode.NeverFill;
            case "off": case "none": case "disabled": return AdServeMode.Off;
            default: return null;
        }
    }

    /// <summary>
    /// The defaults with the player's overrides applied: the data folder's file first, then the environment. Both are
    /// read through the run's recording, so a replay serves adverts as the recorded run did.
    /// </summary>
    public static AdsSettings Load()
    {
        var s = new AdsSettings();
        if (Replay.ReadDataFile(FileName) is string text) s.ApplyText(text);
        var env = Replay.EnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
        {
            var m = ParseMode(env);
            if (m != null) s.mode = m.Value;
            else Log.Warn($"{EnvironmentVariable}='{env}' is not one of normal, fill, nofill, off; ignored");
        }
        return s;
    }

    private sealed class FileForm
    {
        public string? mode { get; set; }
        public string? latestVersion { get; set; }
        public bool? appOpenOnFocus { get; set; }
    }

    /// <summary>Apply an override file if it exists. A broken file is reported and ignored.</summary>
    public void ApplyFile(string path)
    {
        try
        {
            if (File.Exists(path)) ApplyText(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{FileName}: cannot read ad settings ({e.Message}); using the defaults");
        }
    }

    /// <summary>Apply the text of an override file. A broken one is reported and ignored.</summary>
    public void ApplyText(string json)
    {
        try
        {
            var f = JsonSerializer.Deserialize<FileForm>(json);
            if (f == null) return;
            if (f.mode != null)
            {
                var m = ParseMode(f.mode);
                if (m != null) mode = m.Value; else Log.Warn($"{FileName}: mode '{f.mode}' is not one of normal, fill, nofill, off; ignored");
            }
            if (f.latestVersion != null) latestVersion = f.latestVersion;
            if (f.appOpenOnFocus != null) appOpenOnFocus = f.appOpenOnFocus.Value;
        }
        catch (JsonException e)
        {
            Log.Warn($"{FileName}: cannot read ad settings ({e.Message}); using the defaults");
        }
    }
}
