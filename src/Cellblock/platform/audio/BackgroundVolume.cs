namespace Cellblock.Platform;

/// <summary>
/// While the window does not have the focus the whole mix plays at <see cref="Gain"/> (the player's setting: full,
/// low or muted), gliding there and back in about a fifth of a second so nothing clicks. Applied to the finished mix,
/// on whichever thread mixes it.
/// </summary>
public static class BackgroundVolume
{
    public const float DefaultGain = 0.25f;
    /// <summary>Seconds a full change from 1 to 0 (or back) takes.</summary>
    public const float GlideSeconds = 0.2f;

    private static volatile float gain = DefaultGain;
    private static float current = 1f;

    static BackgroundVolume() { Engine.OnReset(static () => { gain = DefaultGain; current = 1f; }); }

    /// <summary>Linear gain of the mix while the window is unfocused: 1 leaves it as it is, 0 is silence.</summary>
    public static float Gain { get => gain; set => gain = Math.Clamp(float.IsNaN(value) ? DefaultGain : value, 0f, 1f); }

    /// <summary>The gain the last mixed sample had (1 while focused and settled).</summary>
    public static float Current => current;

    /// <summary>Scales <paramref name="frames"/> interleaved stereo frames of <paramref name="mix"/> by the gliding gain.</summary>
    internal static void Apply(Span<float> mix, int frames)
    {
        float target = Application.isFocused ? 1f : gain;
        float g = current;
        if (g == target && g == 1f) return;
        float step = 1f / (GlideSeconds * AudioSystem.SampleRate);
        for (int f = 0; f < frames; f++)
        {
            if (g < target) g = MathF.Min(target, g + step);
            else if (g > target) g = MathF.Max(target, g - step);
            mix[2 * f] *= g;
            mix[2 * f + 1] *= g;
        }
        current = g;
    }
}
