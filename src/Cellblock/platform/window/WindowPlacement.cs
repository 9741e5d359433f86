namespace Cellblock.Platform;

/// <summary>A rectangle of the desktop in screen pixels, origin top-left.</summary>
public readonly record struct ScreenBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public ScreenBox Intersect(ScreenBox o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new ScreenBox(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public bool Contains(ScreenBox o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;

    public override string ToString() => $"{X}, {Y}, {Width} x {Height}";
}

/// <summary>What the window manager draws round a window's client area (title bar on top), in pixels.</summary>
public readonly record struct FrameExtents(int Left, int Right, int Top, int Bottom)
{
    public static readonly FrameExtents None = new(0, 0, 0, 0);

    /// <summary>
    /// A frame as large as the usual desktops draw, for a desktop that does not say: a title bar of 32 pixels and
    /// borders of 8, scaled for a high-DPI screen.
    /// </summary>
    public static FrameExtents Guess(float dpiScale)
    {
        float s = Math.Clamp(dpiScale, 1f, 4f);
        int side = (int)MathF.Ceiling(8 * s);
        return new FrameExtents(side, side, (int)MathF.Ceiling(32 * s), side);
    }

    /// <summary>The box the frame takes round a client area.</summary>
    public ScreenBox Around(ScreenBox client) => new(client.X - Left, client.Y - Top, client.Width + Left + Right, client.Height + Top + Bottom);

    public override string ToString() => $"{Left}, {Right}, {Top}, {Bottom}";
}

/// <summary>
/// Where a windowed game goes: its client area sized so that the window with its frame fits the work area (the
/// monitor less the desktop's panels), and centred there frame and all, so the title bar is always on the screen.
/// </summary>
public static class WindowPlacement
{
    /// <summary>
    /// The part of the desktop a window may use for a work area that is not known: the monitor less a band at the top
    /// and the bottom, where desktops put their menu bars, task bars and docks.
    /// </summary>
    public static ScreenBox GuessWorkArea(ScreenBox monitor, float dpiScale)
    {
        float s = Math.Clamp(dpiScale, 1f, 4f);
        int top = (int)MathF.Ceiling(32 * s), bottom = (int)MathF.Ceiling(56 * s);
        if (monitor.Height - top - bottom < WindowSettings.MinHeight) return monitor;
        return new ScreenBox(monitor.X, monitor.Y + top, monitor.Width, monitor.Height - top - bottom);
    }

    /// <summary>The largest client area whose frame fits <paramref name="work"/>.</summary>
    public static (int w, int h) Room(ScreenBox work, FrameExtents frame)
        => (Math.Max(1, work.Width - frame.Left - frame.Right), Math.Max(1, work.Height - frame.Top - frame.Bottom));

    /// <summary>
    /// The client area for a window asked to be <paramref name="w"/> x <paramref name="h"/>: kept when it fits with its
    /// frame, else made smaller (see <see cref="WindowSettings.Fit"/>); centred in the work area with its frame.
    /// </summary>
    public static ScreenBox Place(int w, int h, ScreenBox work, FrameExtents frame)
    {
        var (roomW, roomH) = Room(work, frame);
        (w, h) = WindowSettings.Fit(w, h, roomW, roomH);
        int outerW = w + frame.Left + frame.Right, outerH = h + frame.Top + frame.Bottom;
        // a frame larger than the work area (a tiny screen) keeps its title bar on the screen and lets the rest hang out
        int x = work.X + Math.Max(0, (work.Width - outerW) / 2) + frame.Left;
        int y = work.Y + Math.Max(0, (work.Height - outerH) / 2) + frame.Top;
        return new ScreenBox(x, y, w, h);
    }
}
