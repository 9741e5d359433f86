using System.Numerics;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// The desktop host: a Raylib window that feeds real devices into <see cref="Input"/>, steps the engine on real
/// frame time, draws the 3D view and the canvases, and saves screenshots.
/// </summary>
public static class WindowHost
{
    public const string NoDisplayMessage = "cellblock: no display found; run with --headless or under a display server";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>
    /// Average work of a frame of the last run in milliseconds: simulation plus drawing, up to the moment the GPU has
    /// finished the frame; the wait for vsync and for the frame cap is not in it.
    /// </summary>
    public static double AverageFrameMs { get; private set; }
    /// <summary>Milliseconds from the process start to the end of the first drawn frame of the last run.</summary>
    public static double FirstFrameMs { get; private set; }
    /// <summary>Managed bytes allocated per frame on the main thread, averaged over the steady part of the last run.</summary>
    public static double AllocatedBytesPerFrame { get; private set; }
    /// <summary>Seconds after which start-up work (first layouts, advert preloads) is over and every frame should allocate nothing.</summary>
    public const double SettleSeconds = 10;

    private static Task<TextRenderer.RasterFonts> fonts;

    private static readonly object preparing = new();

    /// <summary>
    /// Start what the window will need and can make without it (the font atlases), so it runs while the window
    /// opens. Call early, from any thread; <see cref="Run"/> starts it itself otherwise.
    /// </summary>
    public static void Prepare()
    {
        lock (preparing) fonts ??= TextRenderer.Rasterise(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
    }

    /// <summary>Whether a display is named at all (on Linux: an X11 or Wayland display is set).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Null when a display is named, else the one line to tell the player. raylib's window layer talks X11
    /// (XWayland on a Wayland desktop); the X connection itself is tried when the window opens.
    /// </summary>
    public static string DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!HasDisplay()) return NoDisplayMessage;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "cellblock: no X display found (the window needs X11 or XWayland); run with --headless or under a display server";
        return null;
    }

    /// <summary>
    /// A connection to the X display, held open while raylib opens its own: raylib crashes if it cannot connect,
    /// and a bare X server resets (refusing connections for a moment) whenever its last client leaves.
    /// </summary>
    private sealed unsafe class XProbe : IDisposable
    {
        private IntPtr lib, dpy;
        private delegate* unmanaged<IntPtr, int> close;

        public static XProbe Open()
        {
            var p = new XProbe();
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out p.lib)) return null;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(p.lib, "XOpenDisplay", out var open)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(p.lib, "XCloseDisplay", out var closeFn)) { p.Dispose(); return null; }
            p.close = (delegate* unmanaged<IntPtr, int>)closeFn;
            for (int attempt = 0; attempt < 10 && p.dpy == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                p.dpy = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            }
            if (p.dpy == IntPtr.Zero) { p.Dispose(); return null; }
            return p;
        }

        public void Dispose()
        {
            if (dpy != IntPtr.Zero) { close(dpy); dpy = IntPtr.Zero; }
            if (lib != IntPtr.Zero) { System.Runtime.InteropServices.NativeLibrary.Free(lib); lib = IntPtr.Zero; }
        }
    }

    /// <summary>Whether <see cref="Open"/> has made the window and it is not closed yet.</summary>
    public static bool IsOpen { get; private set; }
    private static bool openedVSync, openedMsaa;
    /// <summary>The data folder whose start hint the window keeps (see <see cref="StartHint"/>), and what was wrong with the hint read.</summary>
    private static string hintFolder, hintProblem;

    /// <summary>
    /// Make the window, with the graphics settings as they stand (so the game may call this while it is still
    /// opening its services, and load the settings afterwards). Returns 0, or the exit code for a display that
    /// cannot be used. <see cref="Run"/> opens it itself if the game has not, and makes it again if the loaded
    /// settings ask for a multisampling it was not made with. With <paramref name="dataDir"/> (the claimed data
    /// folder, its settings not loaded yet) the multisampling comes from the start hint kept there, which the window
    /// keeps matching the settings from then on, so a player who turned it off does not get the window twice.
    /// </summary>
    public static int Open(HostOptions options, string dataDir = null)
    {
        if (IsOpen) return 0;
        if (DisplayProblem() is string problem) { Console.Error.WriteLine(problem); return 3; }
        XProbe probe = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            probe = XProbe.Open();
            if (probe == null)
            {
                Console.Error.WriteLine($"cellblock: cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'; run with --headless or under a display server");
                return 3;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        openedVSync = GraphicsSettings.VSync;
        if (openedVSync) flags |= ConfigFlags.VSyncHint;
        // multisampling is chosen when the window is made; a change in the settings takes effect on the next start
        bool? hinted = null;
        if (dataDir != null)
        {
            hintFolder = dataDir;
            hinted = StartHint.ReadMultisampled(dataDir, out hintProblem);
        }
        openedMsaa = options.Msaa && (hinted ?? GraphicsSettings.WindowMultisampled);
        if (openedMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int askW = WindowSettings.Width > 0 ? WindowSettings.Width : DefaultWidth, askH = WindowSettings.Height > 0 ? WindowSettings.Height : DefaultHeight;
        try { Raylib.InitWindow(askW, askH, "Cellblock"); }
        finally { probe?.Dispose(); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            Log.Error("the window could not be created");
            return 3;
        }
        IsOpen = true;
        CrashReport.Renderer = GraphicsRenderer();
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's pause key
        Raylib.SetTargetFPS(0); // the loop keeps the frame cap itself, so it can tell work from waiting
        return 0;
    }

    /// <summary>Close a window that <see cref="Open"/> made and no <see cref="Run"/> took over (a start that stopped early).</summary>
    public static void CloseIfOpen()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raylib.CloseWindow();
    }

    private static bool WantsMsaa(HostOptions options) => options.Msaa && GraphicsSettings.WindowMultisampled;

    /// <summary>
    /// Open the window (unless <see cref="Open"/> has) and run until quit (or for <see cref="HostOptions.Frames"/>
    /// frames). Returns the exit code. <paramref name="afterFirstFrame"/> runs once the first frame is on screen:
    /// work that may wait until then.
    /// </summary>
    public static int Run(HostOptions options, string startScene, Action afterFirstFrame = null)
    {
        if (hintProblem != null) { Log.Warn("window: " + hintProblem + "; the window follows the stored settings"); hintProblem = null; }
        // settings loaded since the window was made: multisampling needs a new window, vsync only a switch
        if (IsOpen && openedMsaa != WantsMsaa(options))
        {
            Log.Info("window: made again for the multisampling setting");
            CloseIfOpen();
        }
        int opened = Open(options);
        if (opened != 0) return opened;
        if (openedVSync != GraphicsSettings.VSync)
        {
            if (GraphicsSettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            openedVSync = GraphicsSettings.VSync;
        }
        Application.isHeadless = false;
        Application.urlLauncher = Application.DesktopOpen;

        Prepare(); // at once when the game has started it already
        // the 3D view multisamples in a framebuffer of its own when the window does not (a scaled view, or a setting
        // changed since the window was made), unless the command line turned multisampling off
        var scene = new SceneRenderer { WindowSamples = openedMsaa ? 4 : 1, MultisampleAllowed = options.Msaa };
        var ui = new UiRenderer(scene);
        int code = 0;
        try
        {
            Task<TextRenderer.RasterFonts> glyphs;
            lock (preparing) { glyphs = fonts; fonts = null; } // the glyphs now belong to the renderer
            ui.Load(glyphs);
            // the command line overrides the remembered mode for this run only
            if (options.Fullscreen.HasValue) WindowSettings.Mode = options.Fullscreen.Value ? WindowMode.Fullscreen : WindowMode.Windowed;
            PlaceWindow();
            Input.UseDevice(InputDevice.Keyboard);

            SceneManager.LoadScene(startScene);
            Engine.Step(0f); // builds the first scene at the end of this frame

            code = Loop(options, scene, ui, afterFirstFrame);
            WindowSettings.ReportChosen(); // a run closed before its first frame keeps its size too
            KeepStartHint(); // the settings may have changed during the run
            // closing the game sends it to the background, as leaving an app does on a phone: what the game keeps
            // on a pause (the reward clock's time and countdown) is saved on the way out too
            Engine.SetAppPaused(true);
        }
        finally
        {
            ui.Dispose();
            scene.Dispose();
            Application.urlLauncher = null;
            AudioOutput.Stop();
            CloseIfOpen();
        }
        return code;
    }

    private static int Loop(HostOptions options, SceneRenderer scene, UiRenderer ui, Action afterFirstFrame)
    {
        int frames = 0;
        bool everFocused = false;
        var stats = new FrameStats();
        // frames after the settle time, when start-up work is over and every frame should allocate nothing
        long settledFrom = -1, settledTo = 0;
        int settledFrames = 0;
        int shots = 0;
        bool shotFailed = false;
        string rayShotDir = Directory.GetCurrentDirectory();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pacer = new FramePacer();
        bool vsync = GraphicsSettings.VSync;
        while (!Engine.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
            double t0 = clock.Elapsed.TotalMilliseconds;
            long allocAtTop = GC.GetAllocatedBytesForCurrentThread();

            if (GraphicsSettings.VSync != vsync)
            {
                vsync = GraphicsSettings.VSync;
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            // the game may ask for full screen through Screen.fullScreen, or for a mode and size in the settings
            if (Screen.fullScreen != (WindowSettings.Mode == WindowMode.Fullscreen))
                WindowSettings.Mode = Screen.fullScreen ? WindowMode.Fullscreen : lastWindowedMode;
            if (WindowSettings.version != appliedVersion) ApplyWindowSettings();
            WatchWindowSize();
            Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // focus: under a bare X server the window may never get focus, so only a loss after a gain pauses
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool paused = Raylib.IsWindowMinimized() || (everFocused && !focused);
            Application.isFocused = !paused;
            Engine.SetAppPaused(paused);

            // keys held when the focus went elsewhere must not stay held: let go of everything while away
            if (paused) { Collect(); events.Reset(); Input.ReleaseAll(); }
            else ReadInput();
            ApplyCursor(paused);
            events.Consumed();
            HostKeys();

            double s0 = clock.Elapsed.TotalMilliseconds;
            Engine.Step(Raylib.GetFrameTime());
            Toast.Prune();
            frames++;
            if (options.CrashTest) throw new InvalidOperationException("failure forced by --crash-test");
            double stepMs = clock.Elapsed.TotalMilliseconds - s0;
            PollEvents();

            Raylib.BeginDrawing();
            scene.RenderMain(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            PollEvents();
            ui.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            scene.RenderOffscreen(); // for the next frame's HUD
            Rlgl.DrawRenderBatchActive();

            bool last = options.Frames.HasValue && frames >= options.Frames.Value;
            bool f12 = Input.GetKeyDown(Key.F12);
            // the frame's work ends when the GPU has drawn it; what the swap waits beyond that is vsync
            GpuFinish.Wait();
            double work = clock.Elapsed.TotalMilliseconds - t0;
            if (last && options.Screenshot != null && !Save(Path.GetFullPath(options.Screenshot)))
            {
                Console.Error.WriteLine($"cellblock: could not write the screenshot {Log.Quote(options.Screenshot, 300)}");
                shotFailed = true;
            }
            else if (f12) Save(Path.Combine(Application.persistentDataPath, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            Raylib.EndDrawing();
            if (frames == 1)
            {
                FirstFrameMs = SinceProcessStart();
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {FirstFrameMs:0} ms after the process started"));
                AfterFirstFrame(options, scene);
                afterFirstFrame?.Invoke();
            }
            // raylib also answers F12 with its own numbered screenshot in the working folder; ours is in the data folder
            if (f12) DropLibraryScreenshot(rayShotDir, shots++);

            Input.EndFrame();
            // up to the start of the last frame: the closing screenshot and its log lines are not steady-state work
            stats.Add(work, stepMs, allocAtTop);
            if (settledFrom >= 0) { settledTo = allocAtTop; settledFrames++; }
            else if (clock.Elapsed.TotalSeconds >= SettleSeconds) settledFrom = GC.GetAllocatedBytesForCurrentThread();
            if (last) break;
            pacer.Wait(clock, GraphicsSettings.FrameCap, pollEvents);
        }
        AverageFrameMs = stats.AverageWorkMs;
        AllocatedBytesPerFrame = stats.AllocatedBytesPerFrame;
        if (stats.Summary($"window{(vsync ? ", vsync on" : "")}{(GraphicsSettings.FrameCap > 0 ? $", capped at {GraphicsSettings.FrameCap} fps" : "")}, waits left out") is string line)
            Log.Info(line);
        if (settledFrames > 1) Log.Info($"settled frames: {settledTo - settledFrom} managed bytes over {settledFrames - 1} frames after {SettleSeconds:0} s");
        return shotFailed ? 1 : 0;
    }

    /// <summary>
    /// What the first frame does without and the game needs soon after: the first start's window size saved, the
    /// start hint brought in line with the settings, the renderer's buffers, meshes and shaders, the window's icon, and the sound device (the mixer runs on without
    /// one, so nothing played meanwhile is lost; opening a device can take a sound server a good while).
    /// </summary>
    private static void AfterFirstFrame(HostOptions options, SceneRenderer scene)
    {
        WindowSettings.ReportChosen();
        KeepStartHint();
        scene.Load();
        WindowIcon.Apply();
        if (options.Audio) AudioOutput.Start(); // no device: one logged line, the game runs silent
    }

    private static void KeepStartHint()
    {
        if (hintFolder != null) StartHint.Write(hintFolder, GraphicsSettings.WindowMultisampled);
    }

    /// <summary>Milliseconds since this process started.</summary>
    internal static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Keeps the frame cap: sleeps, then spins the last moment, until the frame's slot is over.</summary>
    internal sealed class FramePacer
    {
        /// <summary>When the frame just drawn should end, on the clock.</summary>
        private double next = double.NaN;

        /// <summary>Waits out the frame slot, polling events about every 2 ms meanwhile so no short click slips by.</summary>
        public void Wait(System.Diagnostics.Stopwatch clock, int cap, Action poll)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            (next, double wait) = Schedule(next, now, cap);
            if (wait <= 0) return;
            while (next - clock.Elapsed.TotalMilliseconds > 2.5)
            {
                Thread.Sleep(2);
                poll();
            }
            while (clock.Elapsed.TotalMilliseconds < next) Thread.SpinWait(64);
        }

        /// <summary>
        /// The end of the frame just drawn and how long to wait for it, given the previous frame's end (NaN at the
        /// start). A late frame waits for nothing; one more than a slot behind starts the schedule afresh rather than
        /// rushing to catch up.
        /// </summary>
        internal static (double next, double wait) Schedule(double previous, double now, int cap)
        {
            if (cap <= 0) return (double.NaN, 0);
            double slot = 1000.0 / cap;
            double next = double.IsNaN(previous) ? now : previous + slot;
            if (next > now) return (next, next - now);
            return (now - next > slot ? now : next, 0);
        }
    }

    /// <summary>glFinish, looked up once from the system's GL library: none found, no wait.</summary>
    private static unsafe class GpuFinish
    {
        private static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)SystemGl.Export("glFinish");

        public static void Wait() { if (finish != null) finish(); }
    }

    private static void DropLibraryScreenshot(string dir, int index)
    {
        try
        {
            var f = new FileInfo(Path.Combine(dir, $"screenshot{index:000}.png"));
            if (f.Exists && DateTime.UtcNow - f.LastWriteTimeUtc < TimeSpan.FromSeconds(5)) f.Delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool Save(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(img, path)) { Log.Info("screenshot saved: " + path); Toast.Show("Screenshot saved"); return true; }
            Log.Warn("could not save screenshot: " + path);
        }
        catch (Exception e) { Log.Warn("could not save screenshot: " + e.Message); }
        finally { Raylib.UnloadImage(img); }
        return false;
    }

    /// <summary>The GL renderer's name (for crash reports), read from the GL library the window's context came from.</summary>
    private static unsafe string GraphicsRenderer()
    {
        string version = "OpenGL " + Rlgl.GetVersion();
        try
        {
            IntPtr fn = SystemGl.Export("glGetString");
            if (fn == IntPtr.Zero) return version;
            var get = (delegate* unmanaged<uint, IntPtr>)fn;
            string vendor = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F00));     // GL_VENDOR
            string renderer = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F01));   // GL_RENDERER
            string glVersion = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F02));  // GL_VERSION
            return renderer == null ? version : $"{renderer} ({vendor}; {glVersion})";
        }
        catch (Exception) { return version; }
    }

    // ------------------------------------------------------------ input

    private static readonly KeyboardKey[] keyMap = BuildKeyMap();

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        for (int i = 0; i < 10; i++) m[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma; m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon; m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        return m;
    }

    /// <summary>From raylib's key codes back to the game's keys (for the queue of keys pressed this frame).</summary>
    private static readonly Key[] reverseKeyMap = BuildReverseKeyMap();

    private static Key[] BuildReverseKeyMap()
    {
        var r = new Key[512];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null && (int)keyMap[i] < r.Length) r[(int)keyMap[i]] = (Key)i;
        r[(int)KeyboardKey.KpEnter] = Key.Enter;
        return r;
    }

    private static readonly char[] typedBuffer = new char[32];

    private static void ReadInput()
    {
        for (int i = 1; i < keyMap.Length; i++)
        {
            if (keyMap[i] == KeyboardKey.Null) continue;
            Input.SetKey((Key)i, Raylib.IsKeyDown(keyMap[i]));
        }
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) Input.SetKey(Key.Enter, true);
        // every poll since the last frame queued the keys pressed: a key pressed and let go again before this frame
        // is in the queue though no longer down
        Collect();
        for (int i = 0; i < events.KeyCount; i++)
        {
            int k = events.KeyAt(i);
            if ((uint)k < (uint)reverseKeyMap.Length && reverseKeyMap[k] != Key.None) Input.NoteKeyPressed(reverseKeyMap[k]);
        }

        // a touch acts as the left button at the touch point; raylib also reports mouse presses as touch point 0,
        // so a touch only counts while no mouse button explains it
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool otherButton = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        if (!left && !otherButton && Raylib.GetTouchPointCount() > 0)
            Input.SetTouch(Raylib.GetTouchPosition(0), true);
        else
        {
            Input.SetPointer(Raylib.GetMousePosition());
            Input.SetMouseButton(0, left);
        }
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // a click that went down and up between two frames, seen only by the polls in between
        for (int b = 0; b < EventSampler.Buttons; b++) if (events.ClickedWithin(b)) Input.Click(b);
        Input.scrollDelta = events.Wheel;

        int n = 0;
        for (int i = 0; i < events.CharCount && n < typedBuffer.Length; i++)
        {
            int ch = events.CharAt(i);
            if (ch < 0x10000) typedBuffer[n++] = (char)ch;
        }
        if (n > 0) Input.typed = new string(typedBuffer, 0, n);

        // the first pad connected is the player's; one plugged in or pulled out mid-game is picked up here
        pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        Input.padConnected = pad >= 0;
        if (pad >= 0)
        {
            Input.leftStick = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            Input.rightStick = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            Pad(PadButton.A, GamepadButton.RightFaceDown); Pad(PadButton.B, GamepadButton.RightFaceRight);
            Pad(PadButton.X, GamepadButton.RightFaceLeft); Pad(PadButton.Y, GamepadButton.RightFaceUp);
            Pad(PadButton.LeftBumper, GamepadButton.LeftTrigger1); Pad(PadButton.RightBumper, GamepadButton.RightTrigger1);
            Pad(PadButton.LeftTrigger, GamepadButton.LeftTrigger2); Pad(PadButton.RightTrigger, GamepadButton.RightTrigger2);
            Pad(PadButton.Start, GamepadButton.MiddleRight); Pad(PadButton.Back, GamepadButton.MiddleLeft);
            Pad(PadButton.DpadUp, GamepadButton.LeftFaceUp); Pad(PadButton.DpadDown, GamepadButton.LeftFaceDown);
            Pad(PadButton.DpadLeft, GamepadButton.LeftFaceLeft); Pad(PadButton.DpadRight, GamepadButton.LeftFaceRight);
        }
        else
        {
            Input.leftStick = Input.rightStick = Vector2.Zero;
            for (int i = 0; i < (int)PadButton.Count; i++) Input.SetPadButton((PadButton)i, false);
        }
        if (Input.rumbleSeconds > 0f)
        {
            if (pad >= 0) Raylib.SetGamepadVibration(pad, Input.rumbleStrength, Input.rumbleStrength, Input.rumbleSeconds);
            Input.rumbleStrength = Input.rumbleSeconds = 0f;
        }
    }

    private static int pad = -1;

    /// <summary>What the event polls between two frames saw; read by <see cref="ReadInput"/>.</summary>
    private static readonly EventSampler events = new();
    private static readonly Action pollEvents = PollEvents;

    /// <summary>
    /// Polls the window's events now, mid-frame or while the loop waits. raylib keeps only each button's state at
    /// its latest poll, so without these a click shorter than a frame would be lost; what the previous poll saw is
    /// gathered first, because a poll clears it.
    /// </summary>
    private static void PollEvents()
    {
        Collect();
        Raylib.PollInputEvents();
    }

    /// <summary>Gathers what the latest poll saw: button edges, the key and character queues, wheel and motion.</summary>
    private static void Collect()
    {
        events.Button(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        events.Button(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        events.Button(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) events.Key(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) events.Char(c);
        events.Add(Raylib.GetMouseWheelMove(), Raylib.GetMouseDelta());
    }

    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        // up on the stick is forward (+Y) for the game
        var v = new Vector2(Raylib.GetGamepadAxisMovement(pad, x), -Raylib.GetGamepadAxisMovement(pad, y));
        float len = v.Length();
        const float dead = 0.15f;
        if (len < dead) return Vector2.Zero;
        return v / len * MathF.Min(1f, (len - dead) / (1f - dead));
    }

    private static void Pad(PadButton b, GamepadButton g) => Input.SetPadButton(b, Raylib.IsGamepadButtonDown(pad, g));

    /// <summary>Keys the host handles itself: full screen on F11 and Alt+Enter (back to the mode before it).</summary>
    private static void HostKeys()
    {
        // read from the frame's input, not raylib's own edges: the polls between frames would clear those
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!Input.GetKeyDown(Key.F11) && !(alt && Input.GetKeyDown(Key.Enter))) return;
        var mode = WindowSettings.Mode == WindowMode.Fullscreen ? lastWindowedMode : WindowMode.Fullscreen;
        ApplyMode(mode);
        WindowSettings.Report(mode, WindowSettings.Width, WindowSettings.Height);
        appliedVersion = WindowSettings.version;
    }

    // ------------------------------------------------------------ window mode and size

    private static int appliedVersion = -1, appliedW, appliedH, resizeW, resizeH, resizeFrames;
    private static WindowMode lastWindowedMode = WindowMode.Windowed;
    private static bool cursorHidden;

    /// <summary>First placement: the remembered (or default) size, scaled for a high-DPI screen, fitted to the monitor, centred.</summary>
    private static void PlaceWindow()
    {
        ReadMonitor();
        if (WindowSettings.Width <= 0 || WindowSettings.Height <= 0)
        {
            // no remembered size: the default, as large on a high-DPI screen as it looks on an ordinary one; it is
            // saved once the first frame is on screen, so that durable write does not hold the first frame back
            float dpi = WindowSettings.DpiScale;
            var (w, h) = WindowSettings.Fit((int)(DefaultWidth * dpi), (int)(DefaultHeight * dpi), WindowSettings.MonitorWidth, WindowSettings.MonitorHeight);
            WindowSettings.Choose(WindowSettings.Mode, w, h);
        }
        ApplyWindowSettings();
        Log.Info($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} at ({(int)Raylib.GetWindowPosition().X}, {(int)Raylib.GetWindowPosition().Y})"
            + $" on a {WindowSettings.MonitorWidth} x {WindowSettings.MonitorHeight} monitor (scale {WindowSettings.DpiScale:0.##}), {WindowSettings.Mode}");
    }

    private static void ReadMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        WindowSettings.MonitorWidth = Raylib.GetMonitorWidth(mon);
        WindowSettings.MonitorHeight = Raylib.GetMonitorHeight(mon);
        var dpi = Raylib.GetWindowScaleDPI();
        WindowSettings.DpiScale = dpi.X >= 1f && dpi.X <= 4f ? dpi.X : 1f;
    }

    private static void ApplyWindowSettings()
    {
        appliedVersion = WindowSettings.version;
        ApplyMode(WindowSettings.Mode);
    }

    private static void ApplyMode(WindowMode mode)
    {
        ReadMonitor();
        if (mode != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode != WindowMode.Borderless && borderless) Raylib.ToggleBorderlessWindowed();
        int monW = WindowSettings.MonitorWidth, monH = WindowSettings.MonitorHeight;
        switch (mode)
        {
            case WindowMode.Windowed:
            {
                int w = WindowSettings.Width > 0 ? WindowSettings.Width : DefaultWidth, h = WindowSettings.Height > 0 ? WindowSettings.Height : DefaultHeight;
                (w, h) = WindowSettings.Fit(w, h, monW, monH);
                Raylib.SetWindowSize(w, h);
                if (monW > 0 && monH > 0)
                {
                    var origin = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
                    Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monW - w) / 2), (int)origin.Y + Math.Max(0, (monH - h) / 2));
                }
                appliedW = w; appliedH = h;
                lastWindowedMode = WindowMode.Windowed;
                break;
            }
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                lastWindowedMode = WindowMode.Borderless;
                break;
            case WindowMode.Fullscreen:
                if (!Raylib.IsWindowFullscreen())
                {
                    if (monW > 0 && monH > 0) Raylib.SetWindowSize(monW, monH);
                    Raylib.ToggleFullscreen();
                }
                break;
        }
        Screen.fullScreen = mode == WindowMode.Fullscreen;
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        resizeW = Raylib.GetScreenWidth(); resizeH = Raylib.GetScreenHeight(); resizeFrames = 0;
    }

    /// <summary>A windowed size the player set by dragging the window's edge is reported once it has settled (half a second).</summary>
    private static void WatchWindowSize()
    {
        if (WindowSettings.Mode != WindowMode.Windowed || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != resizeW || h != resizeH) { resizeW = w; resizeH = h; resizeFrames = 0; return; }
        if (w == appliedW && h == appliedH) return;
        if (++resizeFrames < 30) return;
        appliedW = w; appliedH = h;
        WindowSettings.Report(WindowMode.Windowed, w, h);
        appliedVersion = WindowSettings.version;
    }

    /// <summary>Mouse look holds the cursor in the window and reads its motion; the pointer then rests at the centre.</summary>
    private static void ApplyCursor(bool paused)
    {
        bool want = Input.cursorCaptured && !paused;
        if (want != cursorHidden)
        {
            cursorHidden = want;
            if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
            return; // the first motion after a switch is the jump to or from the centre
        }
        if (!want) return;
        Input.SetLookDelta(events.Motion);
        Input.SetPointer(new Vector2(Raylib.GetScreenWidth() * 0.5f, Raylib.GetScreenHeight() * 0.5f));
    }
}
