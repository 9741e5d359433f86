namespace Cellblock.Platform;

/// <summary>
/// Look-ahead peak limiter on interleaved stereo: the output never exceeds <see cref="Threshold"/>. The signal is delayed
/// by <see cref="LookaheadFrames"/>; the gain each frame needs is min-filtered over that window, released slowly, then
/// box-smoothed over the same window, so the gain is already down when a peak arrives and never steps. Allocation-free
/// after construction.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Highest output level (about -1.4 dBFS), below the soft clipper's knee.</summary>
    public const float Threshold = 0.85f;
    /// <summary>1.5 ms of look-ahead at 44100 Hz.</summary>
    public const int LookaheadFrames = 64;
    /// <summary>Gain recovery: about 120 ms from full reduction back to unity.</summary>
    private const float ReleasePerFrame = 1f / (0.12f * AudioSystem.SampleRate);

    private readonly float[] delayL = new float[LookaheadFrames], delayR = new float[LookaheadFrames];
    private readonly float[] need = new float[LookaheadFrames + 1];
    private readonly float[] smooth = new float[LookaheadFrames];
    private int pos, needPos, smoothPos;
    private float envelope = 1f;
    private double smoothSum = LookaheadFrames;

    /// <summary>Lowest gain applied since the last <see cref="ResetMeter"/> (1 = never limited).</summary>
    public float MinGain { get; private set; } = 1f;
    public void ResetMeter() => MinGain = 1f;

    public Limiter() => Reset();

    public void Reset()
    {
        Flush();
        MinGain = 1f;
    }

    /// <summary>Forget the signal in flight (silence passed through), keeping the meter.</summary>
    public void Flush()
    {
        Array.Clear(delayL); Array.Clear(delayR);
        Array.Fill(need, 1f); Array.Fill(smooth, 1f);
        pos = needPos = smoothPos = 0;
        envelope = 1f;
        smoothSum = LookaheadFrames;
    }

    /// <summary>Limit <paramref name="frames"/> interleaved stereo frames in place.</summary>
    public void Process(Span<float> buf, int frames)
    {
        float minGain = MinGain;
        for (int f = 0; f < frames; f++)
        {
            float l = buf[2 * f], r = buf[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            need[needPos] = peak > Threshold ? Threshold / peak : 1f;
            if (++needPos == need.Length) needPos = 0;
            float m = 1f;
            for (int k = 0; k < need.Length; k++) if (need[k] < m) m = need[k];

            // instant attack (the look-ahead already leads), linear release
            envelope = m < envelope ? m : MathF.Min(m, envelope + ReleasePerFrame);

            smoothSum += envelope - smooth[smoothPos];
            smooth[smoothPos] = envelope;
            if (++smoothPos == smooth.Length) smoothPos = 0;
            float g = (float)(smoothSum / LookaheadFrames);
            if (g > 1f) g = 1f;
            if (g < minGain) minGain = g;

            float dl = delayL[pos], dr = delayR[pos];
            delayL[pos] = l; delayR[pos] = r;
            if (++pos == LookaheadFrames) pos = 0;
            buf[2 * f] = dl * g;
            buf[2 * f + 1] = dr * g;
        }
        MinGain = minGain;
    }
}
