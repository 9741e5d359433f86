/*
 * Loads the player's settings and keeps the running game and the store in step. Load reads each
 * value from Prefs, checks it, then hands it to WindowSettings, GraphicsSettings, ControlSettings
 * or Bindings, which hold the live values; nothing is cached here. The Set methods go the other
 * way, applying a change and then writing it under the same key. Window changes made outside the
 * panel come back through WindowSettings.Changed, which Load hooks up, so Load has to run before
 * they are stored.
 */
using Cellblock.Platform;

namespace Cellblock.Frontend;

/// <summary>Store keys of the player's settings (display, controls, key bindings).</summary>
public static class SettingsKeys
{
    /// <summary>
    /// These strings are the identity of the saved values: change one and Load finds nothing under
    /// the new name and uses the fallback, dropping the player's choice.
    /// </summary>
    public const string WindowMode = "Settings_WindowMode";
    public const string WindowWidth = "Settings_WindowWidth";
    public const string WindowHeight = "Settings_WindowHeight";
    public const string VSync = "Settings_VSync";
    public const string FrameCap = "Settings_FrameCap";
    public const string AntiAliasing = "Settings_AntiAliasing";
    public const string Quality = "Settings_GraphicsQuality";
    public const string MouseSensitivity = "Settings_MouseSensitivity";
    public const string InvertY = "Settings_InvertY";
    public const string CameraSpeed = "Settings_CameraSpeed";
    public const string MouseLook = "Settings_MouseLook";
    public const string EaseBehind = "Settings_CameraEaseBehind";
    public const string KeyBindings = "Settings_KeyBindings";
}

/// <summary>
/// The player's display and control settings: read from the progress store at start (a value out of range is
/// clamped with a logged warning), applied to the engine at once when changed, and written straight away.
/// The music and sound volumes are not here: they are not kept between runs.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>Read everything from the store and apply it.</summary>
    public static void Load()
    {
        // The range 0..2 guards the cast, because C# turns any int into an enum value without
        // checking it.
        var mode = (WindowMode)ReadInt(SettingsKeys.WindowMode, (int)WindowMode.Windowed, 0, 2);
        int w = Prefs.GetInt(SettingsKeys.WindowWidth, 0), h = Prefs.GetInt(SettingsKeys.WindowHeight, 0);
        // 0 x 0 means no stored size and passes without a warning. Otherwise the pair is judged as
        // a whole: 20000 x 900 fails on its width, and both sides become 0.
        if ((w != 0 || h != 0) && (w < WindowSettings.MinWidth || h < WindowSettings.MinHeight || w > 16384 || h > 16384))
        {
            Log.Warn($"settings: window size {w} x {h} is out of range; the window picks a size that fits the screen");
            w = h = 0;
        }
        WindowSettings.Mode = mode;
        WindowSettings.SetSize(w, h);
        // Hooked up after the mode and size are set, so a first Load does not send its own values
        // back to the store. Removing the handler first keeps it attached once if Load runs again.
        WindowSettings.Changed -= OnWindowChanged;
        WindowSettings.Changed += OnWindowChanged;

        GraphicsSettings.VSync = ReadInt(SettingsKeys.VSync, 1, 0, 1) == 1;
        int cap = Prefs.GetInt(SettingsKeys.FrameCap, 60);
        // The caps are a list, not a range, so a number between two entries must be caught too.
        if (Array.IndexOf(FrameCaps, cap) < 0)
        {
            int near = Nearest(cap);
            Log.Warn($"settings: frame cap {cap} is not offered; using {near}");
            cap = near;
        }
        GraphicsSettings.FrameCap = cap;
        GraphicsSettings.Msaa = ReadInt(SettingsKeys.AntiAliasing, 1, 0, 1) == 1;
        GraphicsSettings.Quality = (GraphicsQuality)ReadInt(SettingsKeys.Quality, (int)GraphicsQuality.High, 0, 2);

        ControlSettings.MouseSensitivity = ReadFloat(SettingsKeys.MouseSensitivity, 1f, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity);
        ControlSettings.InvertY = ReadInt(SettingsKeys.InvertY, 0, 0, 1) == 1;
        ControlSettings.CameraSpeed = ReadFloat(SettingsKeys.CameraSpeed, 1f, ControlSettings.MinCameraSpeed, ControlSettings.MaxCameraSpeed);
        ControlSettings.MouseLook = ReadInt(SettingsKeys.MouseLook, 0, 0, 1) == 1;
        ControlSettings.EaseBehind = ReadInt(SettingsKeys.EaseBehind, 1, 0, 1) == 1;

        // A positive result writes the bindings back at once, so the stored text matches what
        // Bindings now holds.
        if (Bindings.Load(Prefs.GetString(SettingsKeys.KeyBindings, "")) > 0) SaveBindings();
    }

    /// <summary>
    /// Zero or less gives 0, no cap. Otherwise the closest real cap wins: 100 gives 120, and 90,
    /// equally far from 60 and 120, gives 60 because only a strictly closer entry replaces the
    /// best. The loop skips 0, or a cap of 10 would end up uncapped instead of at 30.
    /// </summary>
    private static int Nearest(int cap)
    {
        if (cap <= 0) return 0;
        int best = FrameCaps[0];
        foreach (var c in FrameCaps) if (c > 0 && Math.Abs(c - cap) < Math.Abs(best - cap)) best = c;
        return best;
    }

    private static int ReadInt(string key, int fallback, int min, int max)
    {
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Log.Warn($"settings: {key} = {v} is out of range {min}..{max}; using {c}");
        // Stored back corrected, so the next start reads a valid value and does not warn again.
        Prefs.SetInt(key, c);
        return c;
    }

    private static float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = Prefs.GetFloat(key, fallback);
        if (v >= min && v <= max) return v;
        // NaN fails both comparisons above and would pass through Math.Clamp unchanged, so it
        // takes the fallback; infinities clamp to the nearer limit.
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
        // Picking a size also leaves any other window mode; SetWindowMode stores that change as
        // well.
        if (WindowSettings.Mode != WindowMode.Windowed) SetWindowMode(WindowMode.Windowed);
        Prefs.SetInt(SettingsKeys.WindowWidth, w);
        Prefs.SetInt(SettingsKeys.WindowHeight, h);
    }

    public static void SetVSync(bool on) { GraphicsSettings.VSync = on; Prefs.SetInt(SettingsKeys.VSync, on ? 1 : 0); }
    /// <summary>
    /// Pass an entry of FrameCaps: the number is applied as given, but Load would turn a stored 75
    /// into 60.
    /// </summary>
    public static void SetFrameCap(int fps) { GraphicsSettings.FrameCap = fps; Prefs.SetInt(SettingsKeys.FrameCap, fps); }
    public static void SetMsaa(bool on) { GraphicsSettings.Msaa = on; Prefs.SetInt(SettingsKeys.AntiAliasing, on ? 1 : 0); }
    /// <summary>
    /// Saved as the enum's number, so reordering GraphicsQuality changes what existing saves mean,
    /// and a value above 2 needs a wider range in Load.
    /// </summary>
    public static void SetQuality(GraphicsQuality q) { GraphicsSettings.Quality = q; Prefs.SetInt(SettingsKeys.Quality, (int)q); }

    public static void SetMouseSensitivity(float v)
    {
        // Clamped before both uses, so the live and stored values agree and ReadFloat accepts the
        // number at the next start.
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
    public static void SetEaseBehind(bool on) { ControlSettings.EaseBehind = on; Prefs.SetInt(SettingsKeys.EaseBehind, on ? 1 : 0); }

    /// <summary>Binds a key (see <see cref="Bindings.Rebind"/>) and keeps the bindings.</summary>
    public static bool Rebind(GameAction a, int slot, Key k, out GameAction swappedWith)
    {
        bool ok = Bindings.Rebind(a, slot, k, out swappedWith);
        // A refused rebind leaves the stored bindings untouched.
        if (ok) SaveBindings();
        return ok;
    }

    public static void ClearBinding(GameAction a, int slot) { Bindings.Clear(a, slot); SaveBindings(); }
    public static void ResetBindings() { Bindings.ResetDefaults(); SaveBindings(); }
    /// <summary>
    /// The whole set of bindings is one string under one key, so a change to a single slot rewrites
    /// all of it.
    /// </summary>
    private static void SaveBindings() => Prefs.SetString(SettingsKeys.KeyBindings, Bindings.Save());
}
