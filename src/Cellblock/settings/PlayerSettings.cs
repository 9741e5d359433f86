using Cellblock.Platform;

namespace Cellblock.Settings;

/// <summary>Store keys of the player's settings (display, controls, key bindings).</summary>
public static class SettingsKeys
{
    public const string WindowMode = "Settings_WindowMode";
    public const string WindowWidth = "Settings_WindowWidth";
    public const string WindowHeight = "Settings_WindowHeight";
    public const string VSync = "Settings_VSync";
    public const string FrameCap = "Settings_FrameCap";
    public const string AntiAliasing = "Settings_AntiAliasing";
    public const string Quality = "Settings_GraphicsQuality";
    public const string RenderScale = "Settings_RenderScale";
    public const string DynamicScale = "Settings_DynamicScale";
    public const string MouseSensitivity = "Settings_MouseSensitivity";
    public const string InvertY = "Settings_InvertY";
    public const string CameraSpeed = "Settings_CameraSpeed";
    public const string MouseLook = "Settings_MouseLook";
    public const string EaseBehind = "Settings_CameraEaseBehind";
    public const string KeyBindings = "Settings_KeyBindings";
    public const string PauseOnFocusLoss = "Settings_PauseOnFocusLoss";
    public const string BackgroundSound = "Settings_BackgroundSound";
}

/// <summary>How loud the game plays while its window does not have the focus.</summary>
public enum BackgroundSound { Full, Low, Muted }

/// <summary>
/// The player's display and control settings: read from the progress store at start (a value out of range is
/// clamped with a logged warning), applied to the engine at once when changed, and written straight away.
/// The music and sound volumes are not here: they are not kept between runs.
/// </summary>
public static class PlayerSettings
{
    static PlayerSettings() { Engine.OnReset(static () => { PauseOnFocusLoss = true; BackgroundSound = BackgroundSound.Low; }); }

    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>The render scales offered, in percent of the window's width and height.</summary>
    public static readonly int[] RenderScales = { 50, 60, 70, 80, 90, 100 };

    /// <summary>The frame rates the dynamic render scale can hold; 0 is off.</summary>
    public static readonly int[] DynamicScaleTargets = { 0, 30, 60 };

    /// <summary>Read everything from the store and apply it.</summary>
    public static void Load()
    {
        var mode = (WindowMode)ReadInt(SettingsKeys.WindowMode, (int)WindowMode.Windowed, 0, 2);
        int w = Prefs.GetInt(SettingsKeys.WindowWidth, 0), h = Prefs.GetInt(SettingsKeys.WindowHeight, 0);
        if ((w != 0 || h != 0) && (w < WindowSettings.MinWidth || h < WindowSettings.MinHeight || w > 16384 || h > 16384))
        {
            Log.Warn($"settings: window size {w} x {h} is out of range; the window picks a size that fits the screen");
            w = h = 0;
        }
        WindowSettings.Mode = mode;
        WindowSettings.SetSize(w, h);
        WindowSettings.Changed -= OnWindowChanged;
        WindowSettings.Changed += OnWindowChanged;

        GraphicsSettings.VSync = ReadInt(SettingsKeys.VSync, 1, 0, 1) == 1;
        GraphicsSettings.FrameCap = ReadOffered(SettingsKeys.FrameCap, 60, FrameCaps, "frame cap");
        GraphicsSettings.Msaa = ReadInt(SettingsKeys.AntiAliasing, 1, 0, 1) == 1;
        GraphicsSettings.Quality = (GraphicsQuality)ReadInt(SettingsKeys.Quality, (int)GraphicsQuality.High, 0, 2);
        GraphicsSettings.RenderScale = ReadOffered(SettingsKeys.RenderScale, 100, RenderScales, "render scale") / 100f;
        GraphicsSettings.DynamicScaleTarget = ReadOffered(SettingsKeys.DynamicScale, 0, DynamicScaleTargets, "dynamic scale target");

        ControlSettings.MouseSensitivity = ReadFloat(SettingsKeys.MouseSensitivity, 1f, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity);
        ControlSettings.InvertY = ReadInt(SettingsKeys.InvertY, 0, 0, 1) == 1;
        ControlSettings.CameraSpeed = ReadFloat(SettingsKeys.CameraSpeed, 1f, ControlSettings.MinCameraSpeed, ControlSettings.MaxCameraSpeed);
        ControlSettings.MouseLook = ReadInt(SettingsKeys.MouseLook, 0, 0, 1) == 1;
        ControlSettings.EaseBehind = ReadInt(SettingsKeys.EaseBehind, 1, 0, 1) == 1;

        PauseOnFocusLoss = ReadInt(SettingsKeys.PauseOnFocusLoss, 1, 0, 1) == 1;
        ApplyBackgroundSound((BackgroundSound)ReadInt(SettingsKeys.BackgroundSound, (int)BackgroundSound.Low, 0, 2));

        if (Bindings.Load(Prefs.GetString(SettingsKeys.KeyBindings, "")) > 0) SaveBindings();
    }

    /// <summary>A level pauses (its pause dialog opens) when the window loses the focus.</summary>
    public static bool PauseOnFocusLoss { get; private set; } = true;

    /// <summary>How loud the game plays while its window does not have the focus.</summary>
    public static BackgroundSound BackgroundSound { get; private set; } = BackgroundSound.Low;

    /// <summary>The mix's gain for each <see cref="BackgroundSound"/> choice: full, about -12 dB, silent.</summary>
    public static float GainOf(BackgroundSound b) => b switch { BackgroundSound.Full => 1f, BackgroundSound.Muted => 0f, _ => BackgroundVolume.DefaultGain };

    private static void ApplyBackgroundSound(BackgroundSound b)
    {
        BackgroundSound = b;
        BackgroundVolume.Gain = GainOf(b);
    }

    /// <summary>A stored choice that must be one of <paramref name="offered"/> (0 meaning off where offered); another is moved to the nearest, with a warning.</summary>
    private static int ReadOffered(string key, int fallback, int[] offered, string what)
    {
        int v = Prefs.GetInt(key, fallback);
        if (Array.IndexOf(offered, v) >= 0) return v;
        int near = Nearest(offered, v);
        Log.Warn($"settings: {what} {v} is not offered; using {near}");
        return near;
    }

    /// <summary>The offered value nearest <paramref name="v"/>: 0 (off, or no cap) for 0 or less when it is offered.</summary>
    internal static int Nearest(int[] offered, int v)
    {
        bool hasOff = Array.IndexOf(offered, 0) >= 0;
        if (v <= 0 && hasOff) return 0;
        int best = -1;
        foreach (var c in offered)
            if (c > 0 && (best < 0 || Math.Abs(c - v) < Math.Abs(best - v))) best = c;
        return best;
    }

    private static int ReadInt(string key, int fallback, int min, int max)
    {
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Log.Warn($"settings: {key} = {v} is out of range {min}..{max}; using {c}");
        Prefs.SetInt(key, c);
        return c;
    }

    private static float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = Prefs.GetFloat(key, fallback);
        if (v >= min && v <= max) return v;
        float c = float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
        Log.Warn($"settings: {key} = {v} is out of range {min}..{max}; using {c}");
        Prefs.SetFloat(key, c);
        return c;
    }

    // the player resized the window or pressed F11: keep it for the next start
    private static void OnWindowChanged()
    {
        // one durable commit for the three keys (the first start writes them before its first frame)
        Prefs.Atomically(() =>
        {
            Prefs.SetInt(SettingsKeys.WindowMode, (int)WindowSettings.Mode);
            Prefs.SetInt(SettingsKeys.WindowWidth, WindowSettings.Width);
            Prefs.SetInt(SettingsKeys.WindowHeight, WindowSettings.Height);
        });
    }

    // ---- changes from the settings panel: applied and written at once ----

    public static void SetWindowMode(WindowMode m) { WindowSettings.Mode = m; Prefs.SetInt(SettingsKeys.WindowMode, (int)m); }

    public static void SetWindowSize(int w, int h)
    {
        WindowSettings.SetSize(w, h);
        if (WindowSettings.Mode != WindowMode.Windowed) SetWindowMode(WindowMode.Windowed);
        Prefs.SetInt(SettingsKeys.WindowWidth, w);
        Prefs.SetInt(SettingsKeys.WindowHeight, h);
    }

    public static void SetVSync(bool on) { GraphicsSettings.VSync = on; Prefs.SetInt(SettingsKeys.VSync, on ? 1 : 0); }
    public static void SetFrameCap(int fps) { GraphicsSettings.FrameCap = fps; Prefs.SetInt(SettingsKeys.FrameCap, fps); }
    public static void SetMsaa(bool on) { GraphicsSettings.Msaa = on; Prefs.SetInt(SettingsKeys.AntiAliasing, on ? 1 : 0); }
    public static void SetQuality(GraphicsQuality q) { GraphicsSettings.Quality = q; Prefs.SetInt(SettingsKeys.Quality, (int)q); }

    /// <summary>The render scale in percent, moved to the nearest one offered.</summary>
    public static void SetRenderScale(int percent)
    {
        percent = Nearest(RenderScales, percent);
        GraphicsSettings.RenderScale = percent / 100f;
        Prefs.SetInt(SettingsKeys.RenderScale, percent);
    }

    /// <summary>The frame rate the dynamic render scale holds (0: off), moved to the nearest one offered.</summary>
    public static void SetDynamicScale(int fps)
    {
        fps = Nearest(DynamicScaleTargets, fps);
        GraphicsSettings.DynamicScaleTarget = fps;
        Prefs.SetInt(SettingsKeys.DynamicScale, fps);
    }

    /// <summary>The render scale the settings hold, in percent.</summary>
    public static int RenderScalePercent => (int)MathF.Round(GraphicsSettings.RenderScale * 100f);

    public static void SetMouseSensitivity(float v)
    {
        v = Math.Clamp(v, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity);
        ControlSettings.MouseSensitivity = v; Prefs.SetFloat(SettingsKeys.MouseSensitivity, v);
    }

    public static void SetCameraSpeed(float v)
    {
        v = Math.Clamp(v, ControlSettings.MinCameraSpeed, ControlSettings.MaxCameraSpeed);
        ControlSettings.CameraSpeed = v; Prefs.SetFloat(SettingsKeys.CameraSpeed, v);
    }

    public static void SetInvertY(bool on) { ControlSettings.InvertY = on; Prefs.SetInt(SettingsKeys.InvertY, on ? 1 : 0); }
    public static void SetMouseLook(bool on) { ControlSettings.MouseLook = on; Prefs.SetInt(SettingsKeys.MouseLook, on ? 1 : 0); }
    public static void SetPauseOnFocusLoss(bool on) { PauseOnFocusLoss = on; Prefs.SetInt(SettingsKeys.PauseOnFocusLoss, on ? 1 : 0); }
    public static void SetBackgroundSound(BackgroundSound b) { ApplyBackgroundSound(b); Prefs.SetInt(SettingsKeys.BackgroundSound, (int)b); }
    public static void SetEaseBehind(bool on) { ControlSettings.EaseBehind = on; Prefs.SetInt(SettingsKeys.EaseBehind, on ? 1 : 0); }

    /// <summary>Binds a key (see <see cref="Bindings.Bind"/>) and keeps the bindings when they changed.</summary>
    public static BindResult Bind(GameAction a, int slot, Key k, out GameAction other)
    {
        var r = Bindings.Bind(a, slot, k, out other);
        if (r is not (BindResult.Reserved or BindResult.OnlyKey)) SaveBindings();
        return r;
    }

    /// <summary><see cref="Bind"/> as a yes or no (see <see cref="Bindings.Rebind"/>).</summary>
    public static bool Rebind(GameAction a, int slot, Key k, out GameAction swappedWith)
    {
        var r = Bind(a, slot, k, out swappedWith);
        if (r is BindResult.Reserved or BindResult.OnlyKey) { swappedWith = GameAction.None; return false; }
        return true;
    }

    /// <summary>Clears a slot and keeps the bindings; false (nothing changed) for an action's last key.</summary>
    public static bool ClearBinding(GameAction a, int slot)
    {
        if (!Bindings.Clear(a, slot)) return false;
        SaveBindings();
        return true;
    }
    public static void ResetBindings() { Bindings.ResetDefaults(); SaveBindings(); }
    private static void SaveBindings() => Prefs.SetString(SettingsKeys.KeyBindings, Bindings.Save());
}
