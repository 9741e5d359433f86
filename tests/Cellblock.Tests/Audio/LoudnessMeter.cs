namespace Cellblock.Tests.Audio;

/// <summary>
/// A loudness meter written for the tests, apart from the game's own: BS.1770 K-weighting (the standard's 48 kHz
/// biquads re-derived for the clip's rate), mean square over 400 ms blocks with 75 % overlap, integrated with the
/// absolute (-70 LUFS) and relative (-10 LU) gates for long clips, loudest block for one-shots.
/// </summary>
internal static class LoudnessMeter
{
    /// <summary>Integrated (gated) loudness in LUFS; a clip shorter than one block counts as one zero-padded block.</summary>
    public static double Integrated(ReadOnlySpan<float> x, int rate)
    {
        var blocks = BlockPowers(x, rate);
        double abs = Mean(blocks, b => Lufs(b) > -70);
        double rel = Lufs(abs) - 10;
        return Lufs(Mean(blocks, b => Lufs(b) > rel));
    }

    /// <summary>The loudest 400 ms block (zero-padded): how loud a one-shot is heard.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> x, int rate) => Lufs(BlockPowers(x, rate).Max());

    /// <summary>Share of the clip's energy below <paramref name="hz"/> (fourth-order low-pass split).</summary>
    public static double EnergyBelow(ReadOnlySpan<float> x, int rate, double hz)
    {
        var lp1 = LowPass(rate, hz); var lp2 = LowPass(rate, hz);
        double low = 0, all = 0;
        foreach (var s in x)
        {
            double y = lp2.Step(lp1.Step(s));
            low += y * y; all += (double)s * s;
        }
        return all <= 0 ? 0 : low / all;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var s in x) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>
    /// True peak after BS.1770 (annex 2): the signal 4x oversampled, the largest magnitude of every phase. The
    /// interpolation filter is longer than the standard's 48 taps (32 taps a phase, a Kaiser-windowed sinc, β = 9), so
    /// that a clip with energy close to the Nyquist frequency is not read low. Linear, not decibels.
    /// </summary>
    public static double TruePeak(ReadOnlySpan<float> x)
    {
        const int phases = 4, taps = 32;
        const double beta = 9;
        // phase p's taps, newest sample first: the filter's coefficient at n = k * phases + p, centred at (taps * phases - 1) / 2
        var h = new float[phases * taps];
        double c = (taps * phases - 1) / 2.0;
        for (int p = 0; p < phases; p++)
            for (int k = 0; k < taps; k++)
            {
                double n = k * phases + p, t = (n - c) / phases, r = (n - c) / c;
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = BesselI0(beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / BesselI0(beta);
                h[p * taps + k] = (float)(sinc * w);
            }
        // the signal with silence either side, so every output point sees a full window
        var padded = new float[x.Length + 2 * taps];
        x.CopyTo(padded.AsSpan(taps));
        float peak = 0;
        for (int i = taps; i < padded.Length; i++)
            for (int p = 0; p < phases; p++)
            {
                float y = 0;
                int o = p * taps;
                for (int k = 0; k < taps; k++) y += padded[i - k] * h[o + k];
                peak = MathF.Max(peak, MathF.Abs(y));
            }
        return peak;
    }

    /// <summary>The modified Bessel function of order zero (its series), for the Kaiser window.</summary>
    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 40; k++) { term *= q / (k * k); sum += term; if (term < 1e-12 * sum) break; }
        return sum;
    }

    /// <summary>Level in decibels of the octave band centred on <paramref name="hz"/> over the clip (two second-order band-passes).</summary>
    public static double OctaveBand(ReadOnlySpan<float> x, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, q = 1.41, al = Math.Sin(w) / (2 * q), a0 = 1 + al;
        var bp1 = new Biquad(al / a0, 0, -al / a0, -2 * Math.Cos(w) / a0, (1 - al) / a0);
        var bp2 = new Biquad(al / a0, 0, -al / a0, -2 * Math.Cos(w) / a0, (1 - al) / a0);
        double e = 0;
        foreach (var s in x) { double y = bp2.Step(bp1.Step(s)); e += y * y; }
        return 10 * Math.Log10(Math.Max(e / x.Length, 1e-20));
    }

    /// <summary>Seeded pink noise (equal energy per octave, Voss-McCartney with sixteen rows).</summary>
    public static float[] PinkNoise(int samples, int seed)
    {
        var rng = new Random(seed);
        var rows = new double[16];
        double sum = 0;
        var x = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            // each row is redrawn half as often as the one before it
            int k = System.Numerics.BitOperations.TrailingZeroCount(i + 1);
            if (k < rows.Length) { sum -= rows[k]; rows[k] = rng.NextDouble() * 2 - 1; sum += rows[k]; }
            x[i] = (float)((sum + rng.NextDouble() * 2 - 1) / 17);
        }
        return x;
    }

    /// <summary>Level in decibels of each third-octave band from 100 Hz to 10 kHz over the clip (second-order band-passes).</summary>
    public static double[] ThirdOctaves(ReadOnlySpan<float> x, int rate)
    {
        var bands = new List<double>();
        for (int k = -10; k <= 10; k++)
        {
            double f = 1000 * Math.Pow(2, k / 3.0);
            double w = 2 * Math.PI * f / rate, q = 4.32, al = Math.Sin(w) / (2 * q), a0 = 1 + al;
            var bp = new Biquad(al / a0, 0, -al / a0, -2 * Math.Cos(w) / a0, (1 - al) / a0);
            double e = 0;
            foreach (var s in x) { double y = bp.Step(s); e += y * y; }
            bands.Add(10 * Math.Log10(Math.Max(e / x.Length, 1e-20)));
        }
        return bands.ToArray();
    }

    private static double Lufs(double ms) => ms <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(ms);

    private static double Mean(List<double> v, Func<double, bool> keep)
    {
        double s = 0; int n = 0;
        foreach (var b in v) if (keep(b)) { s += b; n++; }
        return n == 0 ? 0 : s / n;
    }

    private static List<double> BlockPowers(ReadOnlySpan<float> x, int rate)
    {
        var shelf = Shelf(rate);
        var hp = HighPass(rate);
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++) { double y = hp.Step(shelf.Step(x[i])); z[i] = y * y; }
        int block = (int)(0.4 * rate), hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; ; start += hop)
        {
            double sum = 0;
            for (int i = start; i < Math.Min(z.Length, start + block); i++) sum += z[i];
            powers.Add(sum / block);
            if (start + block >= z.Length) break;
        }
        return powers;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;
        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    // The standard lists stage coefficients at 48 kHz; these are the analogue prototypes behind them, so any rate works.
    private static Biquad Shelf(int rate)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad LowPass(int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071);
        double a0 = 1 + alpha;
        return new Biquad((1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
    }
}
