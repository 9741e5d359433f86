using Cellblock.Platform;

namespace Cellblock.Tests.Audio;

/// <summary>The mixer's own output, read straight from it on the headless host, and a few measures of it.</summary>
internal static class MixProbe
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>Mix <paramref name="seconds"/> of output in device-sized blocks; the two channels apart.</summary>
    public static (float[] left, float[] right) Render(float seconds)
    {
        int frames = (int)(seconds * Rate);
        var stereo = new float[frames * 2];
        for (int done = 0; done < frames; done += 512)
        {
            int n = Math.Min(512, frames - done);
            AudioSystem.Instance.Mix(stereo.AsSpan(done * 2, n * 2), n);
        }
        var l = new float[frames]; var r = new float[frames];
        for (int i = 0; i < frames; i++) { l[i] = stereo[2 * i]; r[i] = stereo[2 * i + 1]; }
        return (l, r);
    }

    public static double Rms(float[] x, int from = 0, int count = -1)
    {
        if (count < 0) count = x.Length - from;
        double s = 0;
        for (int i = from; i < from + count; i++) s += (double)x[i] * x[i];
        return count <= 0 ? 0 : Math.Sqrt(s / count);
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    /// <summary>Share of the energy above <paramref name="hz"/>: how bright a sound is.</summary>
    public static double ShareAbove(float[] x, double hz) => 1 - LoudnessMeter.EnergyBelow(x, Rate, hz);

    /// <summary>Seeded white noise: every band alike, so a filter shows in the band shares.</summary>
    public static AudioClip Noise(float amplitude, float seconds, string name = "noise", int seed = 11)
    {
        var rng = new Random(seed);
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)(rng.NextDouble() * 2 - 1);
        return new AudioClip(name, s);
    }
}
