namespace Cellblock.Platform;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// The window mode and windowed size the game asks for (from the player's settings) and the window host
/// applies at once. The host reports back what the player changes with the window itself (dragging its edge,
/// F11) through <see cref="Changed"/>, and what the monitor offers.
/// </summary>
public static class WindowSettings
{
    /// <summary>The smallest window: the HUD's smallest text is still about 11 pixels high.</summary>
    public const int MinWidth = 960, MinHeight = 540;

    /// <summary>Window sizes offered in the settings (those larger than the monitor are left out).</summary>
    public static readonly (int width, int height)[] Sizes =
    {
        (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    };

    private static WindowMode mode = WindowMode.Windowed;
    private static int width, height;

    /// <summary>Counts requests, so the host applies each one once.</summary>
    public static int version { get; private set; }

    public static WindowMode Mode { get => mode; set { if (mode == value) return; mode = value; version++; } }

    /// <summary>Windowed size asked for; 0 x 0 lets the host choose one that fits the monitor.</summary>
    public static int Width => width;
    public static int Height => height;

    public static void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w; height = h;
        version++;
    }

    /// <summary>Size of the monitor the window is on, and its scale for high-DPI screens (the host keeps these up to date).</summary>
    public static int MonitorWidth { get; internal set; }
    public static int MonitorHeight { get; internal set; }
    public static float DpiScale { get; internal set; } = 1f;
    /// <summary>
    /// The largest windowed size whose window, frame and all, fits the part of the monitor the desktop leaves free
    /// (0 x 0 until the host knows); a larger size asked for is made smaller.
    /// </summary>
    public static int RoomWidth { get; internal set; }
    public static int RoomHeight { get; internal set; }

    /// <summary>Raised by the host when the player changed the mode or the windowed size through the window.</summary>
    public static event Action? Changed;

    /// <summary>The host takes a change the player made with the window; no request is raised for it.</summary>
    internal static void Report(WindowMode m, int w, int h)
    {
        if (!ReplaySession.HostNotices) return;
        if (m == mode && w == width && h == height) return;
        Replay(m, w, h);
    }

    /// <summary>The window became <paramref name="m"/> at <paramref name="w"/> x <paramref name="h"/>, told to the game (recorded; a replay gives it again).</summary>
    internal static void Replay(WindowMode m, int w, int h)
    {
        ReplaySession.NoteWindowReport(m, w, h);
        mode = m; width = w; height = h;
        chosen = false;
        Changed?.Invoke();
    }

    private static bool chosen;

    /// <summary>
    /// The host's own choice where none was remembered (the first start's size): taken at once like a
    /// <see cref="Report"/>, but told through <see cref="Changed"/>, and so saved, only by <see cref="ReportChosen"/>.
    /// </summary>
    internal static void Choose(WindowMode m, int w, int h)
    {
        if (m == mode && w == width && h == height) return;
        mode = m; width = w; height = h;
        chosen = true;
    }

    /// <summary>Tell a choice <see cref="Choose"/> took and nothing has told since; the host calls it once its first frame is on screen.</summary>
    internal static void ReportChosen()
    {
        if (!chosen || !ReplaySession.HostNotices) return;
        Replay(mode, width, height);
    }

    /// <summary>
    /// A windowed size that lies inside a monitor of <paramref name="monW"/> x <paramref name="monH"/>: kept when it
    /// fits, else scaled down (keeping its shape) to nine tenths of the monitor, leaving room for the desktop's bars.
    /// </summary>
    public static (int w, int h) Fit(int w, int h, int monW, int monH)
    {
        if (monW <= 0 || monH <= 0) return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
        if (w <= monW && h <= monH) return (Math.Max(Math.Min(MinWidth, monW), w), Math.Max(Math.Min(MinHeight, monH), h));
        float s = MathF.Min(monW * 0.9f / w, monH * 0.9f / h);
        return (Math.Max(Math.Min(MinWidth, monW), (int)(w * s)), Math.Max(Math.Min(MinHeight, monH), (int)(h * s)));
    }

    /// <summary>Put back the mode and size a recorded frame had, with no request raised (playback).</summary>
    internal static void Restore(WindowMode m, int w, int h) { mode = m; width = w; height = h; }

    internal static void Reset() { mode = WindowMode.Windowed; width = height = 0; version = 0; chosen = false; Changed = null; RoomWidth = RoomHeight = 0; }
}
