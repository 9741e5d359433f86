namespace Cellblock.Platform;

/// <summary>Frame timing. Scaled values stop while <see cref="timeScale"/> is 0; unscaled values always run.</summary>
public static class Time
{
    private static float scale = 1f;
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static int frameCount { get; internal set; }
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static double fixedTimeAsDouble { get; internal set; }
    /// <summary>The longest frame the simulation accepts; longer frames (hitches, debugger stops) are clamped.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>
    /// Set while the app is covered by a full-screen advert, as a phone suspends an app: scaled time stands still
    /// whatever <see cref="timeScale"/> says, and runs on at that scale once it is cleared.
    /// </summary>
    public static bool suspended { get; internal set; }

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        scale = 1f; suspended = false; deltaTime = 0; unscaledDeltaTime = 0; timeAsDouble = 0; unscaledTimeAsDouble = 0;
        frameCount = 0; fixedDeltaTime = 0.02f; fixedTimeAsDouble = 0; maximumDeltaTime = 0.1f; inFixedTimeStep = false;
    }
}
