namespace Cellblock.Platform;

/// <summary>A bus of the mixer: its volume in decibels and the bus it feeds.</summary>
public sealed class AudioMixerGroup
{
    public readonly string name;
    public readonly AudioMixer audioMixer;
    /// <summary>The bus this one feeds; null for Master.</summary>
    public readonly AudioMixerGroup? parent;
    internal float volumeDb;
    internal float defaultDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float db)
    {
        audioMixer = mixer; this.name = name; this.parent = parent; volumeDb = defaultDb = db;
    }

    /// <summary>Linear gain of this bus and every bus above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var b = this; b != null; b = b.parent) g *= AudioMixer.DbToGain(b.volumeDb);
            return g;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// The game's mixer: groups "Master", "Music" and "SFX" (both feeding Master) and exposed float parameters in decibels
/// bound to group volumes. -80 dB (or less) is silence. Parameters start from the values the mixer was created with
/// and return to them on an engine reset; nothing is stored between runs.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f;
    public const string MusicVolume = "MusicVolume", SoundVolume = "SoundVolume";

    public readonly string name;
    public readonly AudioMixerGroup Master, Music, SFX;
    private readonly AudioMixerGroup[] groups;
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    /// <summary>
    /// A mixer with the three standard groups; "MusicVolume" drives Music and "SoundVolume" drives SFX.
    /// <paramref name="masterDb"/> is the fixed level of the Master bus (headroom ahead of the output limiter).
    /// </summary>
    public AudioMixer(string? name, float musicDb = 0f, float soundDb = 0f, float masterDb = 0f)
    {
        this.name = name ?? "";
        Master = new AudioMixerGroup(this, "Master", null, ClampDb(masterDb));
        Music = new AudioMixerGroup(this, "Music", Master, ClampDb(musicDb));
        SFX = new AudioMixerGroup(this, "SFX", Master, ClampDb(soundDb));
        groups = new[] { Master, Music, SFX };
        exposed[MusicVolume] = Music;
        exposed[SoundVolume] = SFX;
    }

    /// <summary>Groups whose name contains <paramref name="subPath"/> (all for null or empty).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return (AudioMixerGroup[])groups.Clone();
        var l = new List<AudioMixerGroup>();
        foreach (var g in groups) if (g.name.Contains(subPath, StringComparison.OrdinalIgnoreCase)) l.Add(g);
        return l.ToArray();
    }

    /// <summary>The group of that name; null when there is none.</summary>
    public AudioMixerGroup? Group(string? groupName)
    {
        foreach (var g in groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Set an exposed parameter (decibels, clamped to [-80, 20]); false when no such parameter exists.</summary>
    public bool SetFloat(string? parameter, float value)
    {
        if (parameter == null || !exposed.TryGetValue(parameter, out var g) || float.IsNaN(value)) return false;
        g.volumeDb = ClampDb(value);
        return true;
    }

    public bool GetFloat(string? parameter, out float value)
    {
        if (parameter != null && exposed.TryGetValue(parameter, out var g)) { value = g.volumeDb; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Return a parameter to the value the mixer was created with.</summary>
    public bool ClearFloat(string? parameter)
    {
        if (parameter == null || !exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDb = g.defaultDb;
        return true;
    }

    internal void RestoreDefaults() { foreach (var g in groups) g.volumeDb = g.defaultDb; }

    public static float ClampDb(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, MinDb, MaxDb);
    /// <summary>Decibels to linear gain; -80 dB and below is exact silence.</summary>
    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDb(float gain) => gain <= 1e-4f ? MinDb : MathF.Max(MinDb, 20f * MathF.Log10(gain));

    // ------------------------------------------------------------ resources

    /// <summary>Load a mixer from the game's resources by name; null when the name is unknown or is not a mixer.</summary>
    public static AudioMixer? Load(string? resourceName) => Resources.Load(resourceName) as AudioMixer;

    public override string ToString() => name;
}

/// <summary>
/// The game's named resources (mixers and other assets built in code), looked up by name at run time.
/// Registrations live for the process; resettable state inside them (mixer parameters) returns to defaults on engine reset.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static readonly Action restoreHook = RestoreDefaults;

    /// <summary>Register (or with null, remove) an asset under a name.</summary>
    public static void Register(string resourceName, object? asset)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        lock (gate) { if (asset == null) items.Remove(resourceName); else items[resourceName] = asset; }
        Engine.OnReset(restoreHook);
    }

    /// <summary>The asset registered under the name; null when there is none.</summary>
    public static object? Load(string? resourceName)
    {
        if (resourceName == null) return null;
        lock (gate) return items.TryGetValue(resourceName, out var o) ? o : null;
    }

    public static T? Load<T>(string? resourceName) where T : class => Load(resourceName) as T;

    internal static void RestoreDefaults()
    {
        lock (gate) foreach (var o in items.Values) if (o is AudioMixer m) m.RestoreDefaults();
    }
}
