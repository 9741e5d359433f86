namespace Cellblock.Platform;

/// <summary>Runs the scenes without a window on a fixed step. Tests, benchmarks and walkthroughs drive it.</summary>
public static class HeadlessHost
{
    public const float FrameStep = 1f / 60f;

    /// <summary>Fresh engine state: every object gone, statics reset, an in-memory store unless one is given.</summary>
    public static void Boot(IPreferenceStore? store = null, int seed = 1)
    {
        Engine.Reset();
        window = new WindowActivity();
        Application.isHeadless = true;
        Screen.Reset();
        Clock.Reset();
        Toast.Reset();
        ProgressNotice.Clear();
        ProgressNotice.BindToThisThread();
        Analytics.Reset();
        Application.Reset();
        RenderSettings.Reset();
        WindowSettings.Reset();
        Stats = new FrameStats();
        GameRandom.Seed(seed);
        Prefs.Use(store ?? new MemoryPreferenceStore());
        Engine.AddSystem(UiEvents.Instance);
        Engine.AddSystem(ScreenLayout.Instance);
    }

    /// <summary>Figures of the frames stepped since the last boot.</summary>
    internal static FrameStats Stats { get; private set; } = new();

    /// <summary>Step <paramref name="frames"/> frames of <see cref="FrameStep"/>, with input rolled over after each.</summary>
    public static void Step(int frames = 1, float dt = FrameStep)
    {
        for (int i = 0; i < frames; i++)
        {
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.Step(dt);
            Toast.Prune();
            Input.EndFrame();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Stats.Add(ms, ms, alloc, GC.CollectionCount(0));
        }
    }

    private static WindowActivity window = new();

    /// <summary>The window as the desktop would leave it: with or without the keyboard focus, minimised or not.</summary>
    public static void SetWindowState(bool focused, bool minimised = false)
    {
        window.Update(focused, minimised);
        if (!window.Attended) Input.ReleaseAll();
    }

    /// <summary>Write the frame figures of this run to the log.</summary>
    public static void LogFrameFigures()
    {
        if (Stats.Summary("headless") is string line) Log.Info(line);
    }

    /// <summary>Step frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of frame time pass; true when it held.</summary>
    public static bool StepUntil(Func<bool> condition, float maxSeconds, float dt = FrameStep)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1, dt);
        }
        return condition();
    }

    /// <summary>Step for a length of time.</summary>
    public static void Run(float seconds, float dt = FrameStep) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);
}
