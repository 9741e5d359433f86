namespace Cellblock.Platform.Ads;

/// <summary>Screen anchors a banner can sit at.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Named banner sizes, in density-independent pixels. A width of <see cref="FullWidth"/> spans the screen.</summary>
public sealed class AdSize
{
    public const int FullWidth = -1;
    public readonly string name;
    public readonly int width, height;
    public AdSize(string name, int w, int h) { this.name = name; width = w; height = h; }
    public static readonly AdSize Banner = new("BANNER", 320, 50);
    public static readonly AdSize MediumRectangle = new("MEDIUM_RECTANGLE", 300, 250);
    public static readonly AdSize IABBanner = new("FULL_BANNER", 468, 60);
    public static readonly AdSize Leaderboard = new("LEADERBOARD", 728, 90);
    public static readonly AdSize SmartBanner = new("SMART_BANNER", FullWidth, 50);

    /// <summary>An anchored adaptive banner of the given width for the current (landscape) orientation.</summary>
    public static AdSize AnchoredAdaptive(int widthDp)
    {
        // landscape adaptive banners are shallow: about a tenth of the width, kept between 32 and 60 dp
        int h = widthDp == FullWidth ? 40 : Math.Clamp(widthDp / 10, 32, 60);
        return new AdSize("ANCHORED_ADAPTIVE", widthDp, h);
    }

    public bool IsFullWidth => width == FullWidth;
    public override string ToString() => name;
}

/// <summary>The ad formats the network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Orientation an app-open ad is laid out for.</summary>
public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>Whether the app is in front of the user.</summary>
public enum AppState { Foreground, Background }

/// <summary>How an ad unit answers load requests. Built through the static members.</summary>
public readonly struct FillBehaviour
{
    public enum Kind { Fills, Fails, FailsNTimes, Slow }
    public readonly Kind kind;
    /// <summary>Failures before the first fill (<see cref="Kind.FailsNTimes"/>).</summary>
    public readonly int failures;
    /// <summary>Seconds a load takes (<see cref="Kind.Slow"/>).</summary>
    public readonly float seconds;
    private FillBehaviour(Kind k, int n, float s) { kind = k; failures = n; seconds = s; }

    public static FillBehaviour Fills => new(Kind.Fills, 0, 0);
    public static FillBehaviour Fails => new(Kind.Fails, 0, 0);
    public static FillBehaviour FailsNTimes(int n) => new(Kind.FailsNTimes, Math.Max(0, n), 0);
    public static FillBehaviour Slow(float seconds) => new(Kind.Slow, 0, MathF.Max(0f, seconds));
    public override string ToString() => kind switch
    {
        Kind.FailsNTimes => $"FailsNTimes({failures})",
        Kind.Slow => $"Slow({seconds:0.##}s)",
        _ => kind.ToString(),
    };
}

/// <summary>One ad unit the network knows: its identifier, its format and how it fills.</summary>
public sealed class AdUnitConfig
{
    public readonly string id;
    public readonly AdFormat format;
    public readonly FillBehaviour fill;
    public AdUnitConfig(string id, AdFormat format, FillBehaviour fill) { this.id = id; this.format = format; this.fill = fill; }
    public override string ToString() => $"{id} ({format}, {fill})";
}

/// <summary>Network-wide switch: serve per unit, fill everything, fill nothing, or stay off (never initialises).</summary>
public enum AdServeMode { Normal, AlwaysFill, NeverFill, Off }

/// <summary>An ad request. The game sends empty requests: no consent or targeting information.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty => new();
}

/// <summary>Why a load or show failed.</summary>
public sealed class AdError
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, NotReady = 4, AlreadyShowing = 5, NotInitialized = 6;
    public readonly int code;
    public readonly string message;
    public AdError(int code, string message) { this.code = code; this.message = message; }
    public override string ToString() => $"error {code}: {message}";
}

/// <summary>What a rewarded ad pays, as the network reports it.</summary>
public readonly struct Reward
{
    public readonly string type;
    public readonly double amount;
    public Reward(string type, double amount) { this.type = type; this.amount = amount; }
}

/// <summary>Status handed to the initialisation callback.</summary>
public sealed class InitializationStatus
{
    public readonly bool ready;
    public readonly string description;
    public InitializationStatus(bool ready, string description) { this.ready = ready; this.description = description; }
}

/// <summary>Request options: test device identifiers mark requests as test traffic.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds = new();
}

/// <summary>One load request as the network saw it (tests and diagnostics).</summary>
public readonly struct AdRequestRecord
{
    public readonly string adUnitId;
    public readonly AdFormat format;
    public readonly double unscaledTime;
    public readonly double gameTime;
    public readonly int frame;
    public AdRequestRecord(string id, AdFormat f, double unscaled, double game, int frame)
    { adUnitId = id; format = f; unscaledTime = unscaled; gameTime = game; this.frame = frame; }
    public override string ToString() => $"{format} {adUnitId} @ {gameTime:0.###}s (frame {frame})";
}
