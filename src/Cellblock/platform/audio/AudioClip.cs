namespace Cellblock.Platform;

/// <summary>
/// A sound: mono float PCM samples in [-1, 1] at <see cref="AudioClip.DefaultFrequency"/> Hz.
/// Clips are plain data; any number of sources may play the same clip at once.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    public readonly string name;
    internal readonly float[] data;

    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name ?? "";
        data = samples;
        this.frequency = frequency;
    }

    /// <summary>Sample frames (one channel).</summary>
    public int samples => data.Length;
    public int channels => 1;
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)data.Length / frequency;

    /// <summary>Copy samples starting at <paramref name="offset"/> into <paramref name="destination"/>; false when out of range.</summary>
    public bool GetData(float[] destination, int offset)
    {
        if (destination == null || offset < 0 || offset > data.Length) return false;
        int n = Math.Min(destination.Length, data.Length - offset);
        Array.Copy(data, offset, destination, 0, n);
        return true;
    }

    /// <summary>Read-only view of the samples (tools and tests).</summary>
    public ReadOnlySpan<float> Samples => data;

    public override string ToString() => name;
}
