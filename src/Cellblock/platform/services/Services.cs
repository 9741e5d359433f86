namespace Cellblock.Platform;

/// <summary>Local date and time; replaced by a fixed clock in tests.</summary>
public interface IClock
{
    DateTime Now { get; }
    /// <summary>How far local time is ahead of universal time at this moment; moves with time zones and daylight saving.</summary>
    TimeSpan UtcOffset { get; }
    /// <summary>Universal time of a local wall-clock time, in the offset that will be in force then.</summary>
    DateTime ToUtc(DateTime local);
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public TimeSpan UtcOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    public DateTime ToUtc(DateTime local) => ToUtc(local, TimeZoneInfo.Local);

    /// <summary>Universal time of a wall-clock time in <paramref name="zone"/>.</summary>
    public static DateTime ToUtc(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // a wall-clock time the clocks jump over does not exist: take the first one after the jump
        for (int i = 0; i < 24 * 60 && zone.IsInvalidTime(local); i++) local = local.AddMinutes(1);
        try { return TimeZoneInfo.ConvertTimeToUtc(local, zone); }
        catch (ArgumentException) { return DateTime.SpecifyKind(local - zone.BaseUtcOffset, DateTimeKind.Utc); }
    }
}

/// <summary>A clock that only moves when told to; its offset from universal time is set by hand (zone or daylight-saving changes).</summary>
public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; }
    public TimeSpan UtcOffset { get; set; }
    public ManualClock(DateTime start) { Now = start; }
    /// <summary>The offset stays as set until it is set again.</summary>
    public DateTime ToUtc(DateTime local) => DateTime.SpecifyKind(local - UtcOffset, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The game's wall clock. While a run is recorded, a frame reads one sample of it (taken at the frame's first
/// reading, to the millisecond) and every reading goes into the recording; a replayed run reads the recorded ones.
/// </summary>
public static class Clock
{
    public static IClock Source = new SystemClock();
    public static DateTime Now => ReplaySession.Now(Source);
    public static TimeSpan UtcOffset => ReplaySession.Offset(Source);
    /// <summary>Universal time: what real time passed between two moments is measured in.</summary>
    public static DateTime UtcNow => DateTime.SpecifyKind(Now - UtcOffset, DateTimeKind.Utc);
    public static DateTime ToUtc(DateTime local) => ReplaySession.ToUtc(Source, local);
    internal static void Reset() => Source = new SystemClock();
}

/// <summary>Uniform random numbers from one seedable source.</summary>
public static class GameRandom
{
    private static Random rng = new();
    public static void Seed(int seed) => rng = new Random(seed);
    /// <summary>Integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public static float value => (float)rng.NextDouble();
    public static System.Numerics.Vector2 insideUnitCircle
    {
        get { float a = Range(0f, MathF.Tau), r = MathF.Sqrt(value); return new(MathF.Cos(a) * r, MathF.Sin(a) * r); }
    }
}

/// <summary>App-level services: quit, web addresses, identity, data folder, focus.</summary>
public static class Application
{
    public const string Identifier = "com.cellblock.game";
    public const string Version = "1.0.0";
    public static string identifier => Identifier;
    public static string version => Version;
    public static string persistentDataPath { get; internal set; } = "";
    public static bool isFocused { get; internal set; } = true;
    public static bool isHeadless { get; internal set; } = true;
    /// <summary>Addresses the app asked to open (tests read this; the window host also hands them to the desktop).</summary>
    public static readonly List<string> OpenedUrls = new();
    /// <summary>
    /// Set by the window host to a real opener: it hands an address to the desktop and reports a failure, from any
    /// thread, through the callback it is given.
    /// </summary>
    internal static Action<string, Action<string>>? urlLauncher;

    public static void Quit()
    {
        Log.Info("quit requested");
        Engine.QuitRequested = true;
    }

    /// <summary>
    /// Open a web address. Only absolute http and https addresses are accepted; anything else is logged and dropped.
    /// True when the address was handed on; whether a browser then showed it may be known only later: an opener
    /// that fails says so through <see cref="LinkFailures"/>, so the game can show the address instead.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(url);
        Log.Info("open " + url);
        try { urlLauncher?.Invoke(url, reason => LinkFailures.Report(url, reason)); }
        catch (Exception e) { LinkFailures.Report(url, e.Message); }
        return true;
    }

    public static bool IsWebAddress([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    internal static void Reset() { OpenedUrls.Clear(); isFocused = true; urlLauncher = null; LinkFailures.Reset(); Clipboard.Reset(); }
}

/// <summary>Short on-screen notices (the phone's toast).</summary>
public static class Toast
{
    public sealed class Entry { public required string text; public double until; }
    private static readonly List<Entry> shown = new();
    /// <summary>The notice shown last; null when none was shown since the start.</summary>
    public static string? Last { get; private set; }
    public static int Count { get; private set; }
    public static IReadOnlyList<Entry> Visible => shown;

    public static void Show(string text, float seconds = 2.5f)
    {
        Last = text; Count++;
        Log.Info("toast: " + text);
        shown.Add(new Entry { text = text, until = Time.unscaledTimeAsDouble + seconds });
        if (shown.Count > 3) shown.RemoveAt(0);
    }

    internal static void Prune()
    {
        ProgressNotice.ShowPosted();
        if (shown.Count > 0) shown.RemoveAll(static e => e.until <= Time.unscaledTimeAsDouble);
    }
    internal static void Reset() { shown.Clear(); Last = null; Count = 0; }
}
