using System.Runtime.InteropServices;

namespace Cellblock.Tests.Window;

/// <summary>
/// A second X client on a test display: it finds the game's window, reads window-manager properties and positions,
/// makes a window of its own and takes the keyboard focus with it, and reads back pixels of the screen.
/// </summary>
internal sealed class XClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private IntPtr dpy;

    public ulong Root { get; }

    private XClient(IntPtr dpy)
    {
        this.dpy = dpy;
        Root = XDefaultRootWindow(dpy);
    }

    /// <summary>Connects to <paramref name="display"/>, trying for a few seconds (a fresh server may still be starting).</summary>
    public static XClient Open(string display)
    {
        for (int i = 0; i < 50; i++)
        {
            var d = XOpenDisplay(display);
            if (d != IntPtr.Zero) return new XClient(d);
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("cannot connect to X display " + display);
    }

    public void Dispose()
    {
        if (dpy != IntPtr.Zero) _ = XCloseDisplay(dpy);
        dpy = IntPtr.Zero;
    }

    public ulong Atom(string name) => XInternAtom(dpy, name, false);

    /// <summary>A 32-bit property (CARDINAL, WINDOW, ATOM) of a window as numbers, or null when it is not set.</summary>
    public long[]? Property(ulong window, string name)
    {
        int status = XGetWindowProperty(dpy, window, Atom(name), 0, 1024, false, 0 /* AnyPropertyType */,
            out _, out int format, out ulong items, out _, out IntPtr data);
        try
        {
            if (status != 0 || data == IntPtr.Zero || format != 32 || items == 0) return null;
            var r = new long[items];
            // format 32 items are C longs in the client's memory
            for (int i = 0; i < (int)items; i++) r[i] = Marshal.ReadInt64(data, i * 8);
            return r;
        }
        finally { if (data != IntPtr.Zero) _ = XFree(data); }
    }

    /// <summary>The top-level client window of process <paramref name="pid"/> (its _NET_WM_PID), or 0.</summary>
    public ulong WindowOf(int pid)
    {
        _ = XSync(dpy, false);
        return Find(Root, pid, 0);
    }

    private ulong Find(ulong w, int pid, int depth)
    {
        if (w != Root && Property(w, "_NET_WM_PID") is { Length: > 0 } p && p[0] == pid && IsViewable(w)) return w;
        if (depth > 3 || XQueryTree(dpy, w, out _, out _, out IntPtr children, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ulong c = (ulong)Marshal.ReadInt64(children, i * 8);
                ulong found = Find(c, pid, depth + 1);
                if (found != 0) return found;
            }
        }
        finally { if (children != IntPtr.Zero) _ = XFree(children); }
        return 0;
    }

    private bool IsViewable(ulong w)
    {
        var attrs = new byte[256];
        var h = GCHandle.Alloc(attrs, GCHandleType.Pinned);
        try
        {
            if (XGetWindowAttributes(dpy, w, h.AddrOfPinnedObject()) == 0) return false;
            // XWindowAttributes.map_state sits at byte 92 of the x86-64 layout
            return BitConverter.ToInt32(attrs, 92) == 2; // IsViewable
        }
        finally { h.Free(); }
    }

    /// <summary>Where a window's client area lies on the screen, and its size.</summary>
    public (int x, int y, int w, int h) Geometry(ulong window)
    {
        _ = XSync(dpy, false);
        _ = XGetGeometry(dpy, window, out _, out _, out _, out uint w, out uint h, out _, out _);
        XTranslateCoordinates(dpy, window, Root, 0, 0, out int x, out int y, out _);
        return (x, y, (int)w, (int)h);
    }

    /// <summary>A plain window of this client, mapped and on top.</summary>
    public ulong MakeWindow(int x, int y, int w, int h, string title) => Make(x, y, w, h, title, null);

    /// <summary>A panel along the top of the screen, <paramref name="height"/> pixels tall, that the window manager keeps windows off.</summary>
    public ulong MakeTopPanel(int screenWidth, int height) => Make(0, 0, screenWidth, height, "Panel", win =>
    {
        SetCardinals(win, "_NET_WM_WINDOW_TYPE", "ATOM", (long)Atom("_NET_WM_WINDOW_TYPE_DOCK"));
        SetCardinals(win, "_NET_WM_STRUT", "CARDINAL", 0, 0, height, 0);
        SetCardinals(win, "_NET_WM_STRUT_PARTIAL", "CARDINAL", 0, 0, height, 0, 0, 0, 0, 0, 0, screenWidth - 1, 0, 0);
    });

    private ulong Make(int x, int y, int w, int h, string title, Action<ulong>? beforeMap)
    {
        ulong win = XCreateSimpleWindow(dpy, Root, x, y, (uint)w, (uint)h, 0, 0, 0x305070);
        _ = XStoreName(dpy, win, title);
        beforeMap?.Invoke(win);
        _ = XMapRaised(dpy, win);
        _ = XSync(dpy, false);
        return win;
    }

    private void SetCardinals(ulong window, string property, string type, params long[] values)
    {
        var h = GCHandle.Alloc(values, GCHandleType.Pinned);
        try { _ = XChangeProperty(dpy, window, Atom(property), Atom(type), 32, 0 /* PropModeReplace */, h.AddrOfPinnedObject(), values.Length); }
        finally { h.Free(); }
    }

    /// <summary>Gives <paramref name="window"/> the keyboard focus (as a click on it would).</summary>
    public void Focus(ulong window)
    {
        _ = XSetInputFocus(dpy, window, 2 /* RevertToParent */, 0 /* CurrentTime */);
        _ = XSync(dpy, false);
    }

    public ulong FocusedWindow()
    {
        _ = XGetInputFocus(dpy, out ulong w, out _);
        return w;
    }

    /// <summary>The screen's pixels in a rectangle, as 0xRRGGBB values row by row.</summary>
    public uint[] Grab(int x, int y, int w, int h)
    {
        _ = XSync(dpy, false);
        IntPtr img = XGetImage(dpy, Root, x, y, (uint)w, (uint)h, ulong.MaxValue, 2 /* ZPixmap */);
        if (img == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        try
        {
            var px = new uint[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++) px[j * w + i] = (uint)XGetPixel(img, i, j) & 0xFFFFFF;
            return px;
        }
        finally { _ = XDestroyImage(img); }
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern ulong XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr dpy, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong nItems, out ulong bytesAfter, out IntPtr prop);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint n);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr dpy, ulong w, IntPtr attributes);
    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr dpy, ulong d, out ulong root, out int x, out int y, out uint w, out uint h, out uint border, out uint depth);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr dpy, ulong src, ulong dst, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(X11)] private static extern ulong XCreateSimpleWindow(IntPtr dpy, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderPixel, ulong background);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern int XStoreName(IntPtr dpy, ulong w, string name);
    [DllImport(X11)] private static extern int XMapRaised(IntPtr dpy, ulong w);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr dpy, ulong w, ulong property, ulong type, int format, int mode, IntPtr data, int n);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr dpy, ulong w, int revertTo, ulong time);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr dpy, out ulong w, out int revertTo);
    [DllImport(X11)] private static extern int XSync(IntPtr dpy, bool discard);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr dpy, ulong d, int x, int y, uint w, uint h, ulong planeMask, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
}
