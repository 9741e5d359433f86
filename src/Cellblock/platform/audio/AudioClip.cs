namespace Cellblock.Platform;

/// <summary>
/// A sound: mono float PCM samples in [-1, 1] at <see cref="AudioClip.DefaultFrequency"/> Hz.
/// Clips are plain data; any number of sources may play the same clip at once. A clip may be handed out while its
/// samples are still being made on another thread: it is ready when they are, and anything that needs the samples
/// (playing it, its length) waits for them then.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    public readonly string name;
    private float[]? ready;
    private readonly Task<float[]> pending;

    public AudioClip(string? name, float[] samples, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.name = name ?? "";
        ready = samples;
        pending = Task.FromResult(samples);
        this.frequency = frequency;
    }

    /// <summary>
    /// A clip whose samples <paramref name="samples"/> is still making. When they are needed before they are done,
    /// <paramref name="demand"/> (if given) is called first: it may make them on the spot when nothing has started
    /// on them yet, so a clip never waits for work that is only queued.
    /// </summary>
    public AudioClip(string? name, Task<float[]> samples, int frequency = DefaultFrequency, Action? demand = null)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.name = name ?? "";
        pending = samples;
        this.demand = demand;
        this.frequency = frequency;
    }

    private readonly Action? demand;

    /// <summary>The samples (waiting for them if they are still being made).</summary>
    internal float[] data => ready ?? Resolve();

    private float[] Resolve()
    {
        if (!pending.IsCompleted) demand?.Invoke();
        var s = pending.GetAwaiter().GetResult() ?? Array.Empty<float>();
        ready = s;
        return s;
    }

    /// <summary>The samples are there: playing the clip will not wait.</summary>
    public bool isReady => ready != null || pending.IsCompletedSuccessfully;

    /// <summary>Sample frames (one channel).</summary>
    public int samples => data.Length;
    public int channels => 1;
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)data.Length / frequency;

    /// <summary>Copy samples starting at <paramref name="offset"/> into <paramref name="destination"/>; false when out of range.</summary>
    public bool GetData(float[] destination, int offset)
    {
        var d = data;
        if (destination == null || offset < 0 || offset > d.Length) return false;
        int n = Math.Min(destination.Length, d.Length - offset);
        Array.Copy(d, offset, destination, 0, n);
        return true;
    }

    /// <summary>
    /// The family this clip is one take of (every gunshot take of one gun, every footstep): the family shares one voice
    /// cap, and starts of it within one frame merge into one louder voice. Null: the clip is a family of its own, capped
    /// at <see cref="AudioSystem.MaxInstancesPerClip"/>.
    /// </summary>
    public VoiceGroup? group;

    /// <summary>Read-only view of the samples (tools and tests).</summary>
    public ReadOnlySpan<float> Samples => data;

    public override string ToString() => name;
}

/// <summary>
/// A family of clips that sound alike (the takes of one sound). At most <see cref="maxVoices"/> of its voices sound at
/// once (a further start fades out the oldest); with <see cref="mergeInFrame"/>, a start in the same frame as another
/// of the family joins that voice, which grows louder by the power sum of the two, up to <see cref="mergeHeadroomDb"/>
/// over the first: sixteen guards firing at once are one loud report, not sixteen stacked ones.
/// </summary>
public sealed class VoiceGroup
{
    public readonly string name;
    public readonly int maxVoices;
    public readonly bool mergeInFrame;
    public readonly float mergeHeadroomDb;

    public VoiceGroup(string? name, int maxVoices, bool mergeInFrame = true, float mergeHeadroomDb = 3f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        this.name = name ?? "";
        this.maxVoices = maxVoices;
        this.mergeInFrame = mergeInFrame;
        this.mergeHeadroomDb = MathF.Max(0f, mergeHeadroomDb);
    }

    public override string ToString() => name;
}
