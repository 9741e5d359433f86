namespace Cellblock.Audio;

/// <summary>
/// Small offline synthesiser for the game's sounds: oscillators with envelopes, filtered noise, drums, a formant voice
/// and a circular echo. Every writer adds into a buffer; with <c>wrap</c> set, sound running past the end continues at
/// the start, which is what makes the music loops seamless.
/// </summary>
internal static class Synth
{
    public const int SR = Cellblock.Platform.AudioClip.DefaultFrequency;
    private const float Tau = MathF.Tau;

    public enum Wave { Sine, Triangle, Saw, Square, Bell }

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SR))];
    public static int S(float seconds) => (int)(seconds * SR);
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private static void Put(float[] buf, int index, float v, bool wrap)
    {
        if (wrap) { int n = buf.Length; index %= n; if (index < 0) index += n; buf[index] += v; }
        else if ((uint)index < (uint)buf.Length) buf[index] += v;
    }

    /// <summary>A write position that steps one sample at a time, wrapping or dropping past the end.</summary>
    private struct Cursor
    {
        private readonly float[] buf;
        private readonly bool wrap;
        private int i;
        public Cursor(float[] buf, int start, bool wrap)
        {
            this.buf = buf; this.wrap = wrap;
            int n = buf.Length;
            i = wrap ? ((start % n) + n) % n : start;
        }
        public void Add(float v)
        {
            if ((uint)i < (uint)buf.Length) buf[i] += v;
            if (++i == buf.Length && wrap) i = 0;
        }
    }

    /// <summary>Attack / decay to sustain / release envelope over a note that is held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float hold, float a, float d, float s, float r)
    {
        if (t < 0) return 0;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * ((t - a) / d);
        else level = s;
        if (t > hold)
        {
            float k = (t - hold) / r;
            if (k >= 1) return 0;
            float atHold = hold < a ? hold / a : (hold < a + d ? 1f - (1f - s) * ((hold - a) / d) : s);
            level = atHold * (1f - k);
        }
        return level;
    }

    /// <summary>
    /// One oscillator sample at <paramref name="phase"/> (cycles, [0,1)) advancing <paramref name="dt"/> cycles a sample.
    /// Saw and square are band-limited with polynomial steps (PolyBLEP) at their jumps, so high notes do not alias.
    /// </summary>
    private static float Osc(Wave w, float phase, float dt)
    {
        switch (w)
        {
            case Wave.Sine: return MathF.Sin(Tau * phase);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Wave.Saw: return 2f * phase - 1f - PolyBlep(phase, dt);
            case Wave.Square:
            {
                float half = phase + 0.5f; if (half >= 1f) half -= 1f;
                return (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(half, dt);
            }
            default: return MathF.Sin(Tau * phase);
        }
    }

    /// <summary>Correction that rounds a unit jump at phase 0 over one sample either side.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>
    /// One note: oscillator through a one-pole low-pass, shaped by an ADSR envelope, with optional vibrato and a pitch
    /// glide from <paramref name="glideFrom"/> times the frequency.
    /// </summary>
    public static void Note(float[] buf, float start, float hold, float freq, Wave wave, float amp,
        float a = 0.005f, float d = 0.1f, float s = 0.7f, float r = 0.1f, float cutoff = 8000f, bool wrap = false,
        float detune = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float glideFrom = 1f, float glideTime = 0.05f, float pan = 0f)
    {
        int n0 = S(start), len = S(hold + r);
        float lpA = LowpassCoef(cutoff);
        float y = 0, y2 = 0, ph1 = 0, ph2 = 0.37f;
        // the envelope's divisions and the bell's decay, worked out once per note (this loop is most of the music's cost)
        const float invSR = 1f / SR;
        float ia = 1f / a, id = 1f / d, ir = 1f / r;
        float atHold = hold < a ? hold * ia : (hold < a + d ? 1f - (1f - s) * ((hold - a) * id) : s);
        float bellStep = MathF.Exp(-6f * invSR), bell = 1f;
        float up = 1f + detune;
        var w = new Cursor(buf, n0, wrap);
        for (int i = 0; i < len; i++)
        {
            float t = i * invSR;
            float env;
            if (t <= hold) env = t < a ? t * ia : (t < a + d ? 1f - (1f - s) * ((t - a) * id) : s);
            else { float k = (t - hold) * ir; env = k >= 1f ? 0f : atHold * (1f - k); }
            float f = freq;
            if (glideFrom != 1f && t < glideTime) f *= glideFrom + (1f - glideFrom) * (t / glideTime);
            if (vibratoDepth > 0) f *= 1f + vibratoDepth * MathF.Sin(Tau * vibratoHz * t) * MathF.Min(1f, t * 3f);
            float dt = f * invSR;
            float x;
            if (wave == Wave.Bell)
            {
                // two inharmonic partials that fade faster than the fundamental
                x = MathF.Sin(Tau * ph1) + 0.45f * MathF.Sin(Tau * ph2) * bell;
                bell *= bellStep;
                ph1 += dt; ph2 += dt * 2.76f;
                if (ph1 >= 1) ph1 -= 1; if (ph2 >= 1) ph2 -= 1;
            }
            else
            {
                x = Osc(wave, ph1, dt);
                if (detune != 0) x = 0.5f * (x + Osc(wave, ph2, dt * up));
                ph1 += dt; if (ph1 >= 1) ph1 -= 1;
                ph2 += dt * up; if (ph2 >= 1) ph2 -= 1;
            }
            // two poles soften the saw and square edges
            y += lpA * (x - y);
            y2 += lpA * (y - y2);
            w.Add(y2 * env * amp);
        }
    }

    public static float LowpassCoef(float cutoff) => 1f - MathF.Exp(-Tau * MathF.Min(cutoff, SR * 0.45f) / SR);

    /// <summary>Noise burst: band-limited between a high-pass and a low-pass, exponential decay.</summary>
    public static void Noise(float[] buf, Random rng, float start, float length, float amp, float decay, float lowCut, float highCut,
        bool wrap = false, float attack = 0.001f)
    {
        int n0 = S(start), len = S(length);
        float la = LowpassCoef(highCut), ha = LowpassCoef(lowCut);
        float lp = 0, lp2 = 0, hp = 0;
        var w = new Cursor(buf, n0, wrap);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SR;
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t / attack);
            float x = (float)(rng.NextDouble() * 2 - 1);
            lp += la * (x - lp);
            lp2 += la * (lp - lp2);
            hp += ha * (lp2 - hp);
            w.Add((lp2 - hp) * env * amp);
        }
    }

    /// <summary>Tone with exponential decay and a downward pitch sweep (kicks, thumps, blips).</summary>
    public static void Sweep(float[] buf, float start, float length, float f0, float f1, float sweepRate, float amp, float decay,
        bool wrap = false, Wave wave = Wave.Sine)
    {
        int n0 = S(start), len = S(length);
        float ph = 0;
        var w = new Cursor(buf, n0, wrap);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SR;
            float f = f1 + (f0 - f1) * MathF.Exp(-t * sweepRate);
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 2000f) * MathF.Min(1f, (length - t) * 200f);
            w.Add(Osc(wave, ph, f / SR) * env * amp);
            ph += f / SR; if (ph >= 1) ph -= 1;
        }
    }

    /// <summary>A kick: a short pitched thump with a beater click on top, so it reads on small speakers too.</summary>
    public static void Kick(float[] buf, float start, float amp, bool wrap)
    {
        Sweep(buf, start, 0.26f, 170f, 55f, 30f, amp, 13f, wrap);
        Sweep(buf, start, 0.012f, 2600f, 1400f, 250f, amp * 0.22f, 260f, wrap, Wave.Triangle);
    }

    public static void Snare(float[] buf, Random rng, float start, float amp, bool wrap)
    {
        Noise(buf, rng, start, 0.22f, amp * 1.4f, 20f, 900f, 7000f, wrap);
        Sweep(buf, start, 0.12f, 240f, 180f, 30f, amp * 0.6f, 28f, wrap);
    }

    public static void Hat(float[] buf, Random rng, float start, float amp, bool wrap, bool open = false)
        => Noise(buf, rng, start, open ? 0.25f : 0.06f, amp, open ? 14f : 70f, 6000f, 14000f, wrap);

    /// <summary>Circular feedback echo (loop-safe): each repeat reads the buffer as a ring.</summary>
    public static void Echo(float[] buf, float delaySeconds, float feedback, int repeats, float lowpass = 3000f)
    {
        int n = buf.Length, d = S(delaySeconds);
        var dry = (float[])buf.Clone();
        float la = LowpassCoef(lowpass);
        float g = feedback;
        for (int k = 1; k <= repeats; k++, g *= feedback)
        {
            int off = (int)((long)d * k % n);
            float y = 0;
            for (int i = 0; i < n; i++)
            {
                int j = i - off; if (j < 0) j += n;
                y += la * (dry[j] - y);
                buf[i] += y * g;
            }
        }
    }

    /// <summary>
    /// Scale so the loudest sample sits at <paramref name="peak"/>; short fades guard against clicks unless looping. A
    /// one-shot is first band-limited under 18 kHz: what lies close to the Nyquist frequency (a saturated crack's
    /// harmonics) adds nothing heard but peaks between the samples.
    /// </summary>
    public static float[] Finish(float[] buf, float peak, bool loop = false, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        if (!loop) BandLimit(buf);
        float max = 0;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        if (!loop)
        {
            int fi = Math.Min(buf.Length, S(fadeIn)), fo = Math.Min(buf.Length, S(fadeOut));
            for (int i = 0; i < fi; i++) buf[i] *= i / (float)fi;
            for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
        }
        return buf;
    }

    /// <summary>A fourth-order low-pass at 18 kHz (two Butterworth stages), in place.</summary>
    private static void BandLimit(float[] buf)
    {
        var a = Biquad.LowPassButterworth(SR, 18000);
        var b = Biquad.LowPassButterworth(SR, 18000);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)b.Step(a.Step(buf[i]));
    }

    // ------------------------------------------------------------ loudness

    /// <summary>
    /// Loudness in LUFS after ITU-R BS.1770 (K-weighting, mean square over 400 ms blocks with 75 % overlap). Clips of
    /// <see cref="IntegratedFromSeconds"/> or longer are gated and integrated (absolute gate -70, relative gate -10 LU);
    /// shorter ones report their loudest block (zero-padded to 400 ms), which is how a one-shot is heard.
    /// </summary>
    public static float Loudness(ReadOnlySpan<float> x)
    {
        var z = KWeightedSquares(x);
        int block = S(0.4f), hop = S(0.1f);
        int blocks = z.Length <= block ? 1 : 1 + (z.Length - block + hop - 1) / hop;
        var means = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int start = b * hop, end = Math.Min(z.Length, start + block);
            double sum = 0;
            for (int i = start; i < end; i++) sum += z[i];
            means[b] = sum / block;
        }
        if (x.Length < S(IntegratedFromSeconds))
        {
            double max = 0;
            foreach (var m in means) max = Math.Max(max, m);
            return Lufs(max);
        }
        double gated = GatedMean(means, -70.0);
        double relative = Lufs(gated) - 10.0;
        return Lufs(GatedMean(means, relative));
    }

    /// <summary>Clips this long or longer are measured as integrated loudness rather than their loudest block.</summary>
    public const float IntegratedFromSeconds = 3f;

    private static double GatedMean(double[] means, double gateLufs)
    {
        double sum = 0; int n = 0;
        foreach (var m in means) if (Lufs(m) > gateLufs) { sum += m; n++; }
        return n == 0 ? 0 : sum / n;
    }

    private static float Lufs(double meanSquare) => meanSquare <= 1e-12 ? -120f : (float)(-0.691 + 10.0 * Math.Log10(meanSquare));

    /// <summary>Squares of the K-weighted signal: the BS.1770 high shelf (+4 dB above ~1.7 kHz) then the RLB high-pass (~38 Hz).</summary>
    private static double[] KWeightedSquares(ReadOnlySpan<float> x)
    {
        // coefficients from the bilinear transform of the analogue prototypes, valid at any sample rate
        var shelf = Biquad.HighShelf(SR, 1681.974450955533, 0.7071752369554196, 3.999843853973347);
        var rlb = Biquad.HighPass(SR, 38.13547087602444, 0.5003270373238773);
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double y = rlb.Step(shelf.Step(x[i]));
            z[i] = y * y;
        }
        return z;
    }

    /// <summary>
    /// A loop's mastering EQ: a high-pass under the bass and a gentle shelf under 110 Hz, a dip of
    /// <paramref name="mudDb"/> around 170 Hz where pads, bass and kick pile up, a little less of the boxy 400 Hz, and a
    /// shelf of <paramref name="presenceDb"/> from about 2.5 kHz up. The filters run once round the
    /// loop first, so their state at the seam is the loop's own.
    /// </summary>
    public static void MasterLoop(float[] buf, float mudDb, float presenceDb)
    {
        var hp = Biquad.HighPassButterworth(SR, 38);
        var mud = Biquad.Peaking(SR, 170, 0.8, mudDb);
        var low = Biquad.Shelf(SR, 110, -4, high: false);
        var box = Biquad.Peaking(SR, 420, 1.4, -3);
        var top = Biquad.Shelf(SR, 2500, presenceDb, high: true);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buf.Length; i++)
            {
                double y = top.Step(box.Step(low.Step(mud.Step(hp.Step(buf[i])))));
                if (pass == 1) buf[i] = (float)y;
            }
    }

    /// <summary>Direct-form biquad in double precision (RBJ cookbook designs).</summary>
    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public static Biquad HighShelf(double rate, double f0, double q, double gainDb)
        {
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10.0, gainDb / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0, b1 = 2.0 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2.0 * (k * k - 1.0) / a0, a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        /// <summary>A bell boost or cut of <paramref name="gainDb"/> around <paramref name="f0"/>.</summary>
        public static Biquad Peaking(double rate, double f0, double q, double gainDb)
        {
            double a = Math.Pow(10.0, gainDb / 40.0), w = 2 * Math.PI * f0 / rate, al = Math.Sin(w) / (2 * q), c = Math.Cos(w);
            double a0 = 1 + al / a;
            return new Biquad { b0 = (1 + al * a) / a0, b1 = -2 * c / a0, b2 = (1 - al * a) / a0, a1 = -2 * c / a0, a2 = (1 - al / a) / a0 };
        }

        /// <summary>A shelf of <paramref name="gainDb"/> above (<paramref name="high"/>) or below <paramref name="f0"/>, slope 1.</summary>
        public static Biquad Shelf(double rate, double f0, double gainDb, bool high)
        {
            double a = Math.Pow(10.0, gainDb / 40.0), w = 2 * Math.PI * f0 / rate, c = Math.Cos(w);
            double al = Math.Sin(w) / 2 * Math.Sqrt(2), sq = 2 * Math.Sqrt(a) * al;
            if (high)
            {
                double a0 = (a + 1) - (a - 1) * c + sq;
                return new Biquad
                {
                    b0 = a * ((a + 1) + (a - 1) * c + sq) / a0, b1 = -2 * a * ((a - 1) + (a + 1) * c) / a0, b2 = a * ((a + 1) + (a - 1) * c - sq) / a0,
                    a1 = 2 * ((a - 1) - (a + 1) * c) / a0, a2 = ((a + 1) - (a - 1) * c - sq) / a0,
                };
            }
            else
            {
                double a0 = (a + 1) + (a - 1) * c + sq;
                return new Biquad
                {
                    b0 = a * ((a + 1) - (a - 1) * c + sq) / a0, b1 = 2 * a * ((a - 1) - (a + 1) * c) / a0, b2 = a * ((a + 1) - (a - 1) * c - sq) / a0,
                    a1 = -2 * ((a - 1) + (a + 1) * c) / a0, a2 = ((a + 1) + (a - 1) * c - sq) / a0,
                };
            }
        }

        /// <summary>A second-order low-pass at <paramref name="f0"/> (Butterworth).</summary>
        public static Biquad LowPassButterworth(double rate, double f0)
        {
            double w = 2 * Math.PI * f0 / rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071067811865476), a0 = 1 + al;
            return new Biquad { b0 = (1 - c) / 2 / a0, b1 = (1 - c) / a0, b2 = (1 - c) / 2 / a0, a1 = -2 * c / a0, a2 = (1 - al) / a0 };
        }

        /// <summary>A second-order high-pass at <paramref name="f0"/> (Butterworth).</summary>
        public static Biquad HighPassButterworth(double rate, double f0)
        {
            double w = 2 * Math.PI * f0 / rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071067811865476), a0 = 1 + al;
            return new Biquad { b0 = (1 + c) / 2 / a0, b1 = -(1 + c) / a0, b2 = (1 + c) / 2 / a0, a1 = -2 * c / a0, a2 = (1 - al) / a0 };
        }

        public static Biquad HighPass(double rate, double f0, double q)
        {
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1.0 + k / q + k * k;
            // the standard's second stage keeps an unscaled 1, -2, 1 numerator
            return new Biquad { b0 = 1.0, b1 = -2.0, b2 = 1.0, a1 = 2.0 * (k * k - 1.0) / a0, a2 = (1.0 - k / q + k * k) / a0 };
        }

        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>
    /// Bring a clip to <paramref name="targetLufs"/> with its true peak (the waveform between the samples too, as a
    /// converter plays it) at most <paramref name="peakCap"/>: scale, and where the scaled peaks would pass the cap,
    /// limit them (fast attack, gentle release) and scale again.
    /// </summary>
    public static float[] Normalize(float[] buf, float targetLufs, float peakCap)
    {
        for (int pass = 0; pass < 8; pass++)
        {
            float now = Loudness(buf);
            if (now <= -119f) return buf;
            float k = MathF.Pow(10f, (targetLufs - now) / 20f);
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
            var peaks = TruePeaks(buf, peakCap);
            if (peaks == null) return buf;
            LimitPeaks(buf, peaks, peakCap);
            if (MathF.Abs(Loudness(buf) - targetLufs) < 0.3f) break;
        }
        // whatever the passes left: never above the cap, by a little less level for the whole clip
        var left = TruePeaks(buf, peakCap);
        if (left != null)
        {
            float top = 0;
            foreach (var p in left) top = MathF.Max(top, p);
            float k = peakCap / top;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return buf;
    }

    /// <summary>Taps either side of the interpolation point of the true-peak estimate (long enough to read a crack right).</summary>
    private const int PeakTaps = 16;
    /// <summary>
    /// Kaiser-windowed sinc weights (β = 9) for the points a quarter, a half and three quarters of the way to the next
    /// sample.
    /// </summary>
    private static readonly float[][] peakKernels = PeakKernels();

    private static float[][] PeakKernels()
    {
        const double beta = 9;
        var k = new float[3][];
        for (int p = 1; p <= 3; p++)
        {
            k[p - 1] = new float[2 * PeakTaps];
            double frac = p / 4.0;
            for (int j = 0; j < 2 * PeakTaps; j++)
            {
                double x = j - (PeakTaps - 1) - frac; // tap j sits at sample i + j - (PeakTaps - 1)
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double r = x / (PeakTaps + 0.5);
                double w = BesselI0(beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / BesselI0(beta);
                k[p - 1][j] = (float)(sinc * w);
            }
        }
        return k;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 40; k++) { term *= q / (k * k); sum += term; if (term < 1e-12 * sum) break; }
        return sum;
    }

    /// <summary>
    /// The true peak at each sample: the highest magnitude at it and at the three points a quarter apart after it (4x
    /// oversampled). Null when the clip cannot reach <paramref name="cap"/> anywhere, which the sample peak alone shows.
    /// </summary>
    internal static float[]? TruePeaks(float[] x, float cap)
    {
        float sample = 0, reach = 0;
        foreach (var v in x) sample = MathF.Max(sample, MathF.Abs(v));
        foreach (var w in peakKernels[1]) reach += MathF.Abs(w);
        if (sample * reach <= cap) return null;
        int n = x.Length;
        var peaks = new float[n];
        bool over = false;
        const int block = 64;
        for (int b0 = 0; b0 < n; b0 += block)
        {
            int b1 = Math.Min(n, b0 + block);
            // the waveform between the samples is worked out only where the samples around could carry it past the cap
            float near = 0;
            for (int t = Math.Max(0, b0 - PeakTaps); t < Math.Min(n, b1 + PeakTaps); t++) near = MathF.Max(near, MathF.Abs(x[t]));
            bool between = near * reach > cap;
            for (int i = b0; i < b1; i++)
            {
                float m = MathF.Abs(x[i]);
                if (between)
                    for (int p = 0; p < 3; p++)
                    {
                        var ker = peakKernels[p];
                        float y = 0;
                        for (int j = 0; j < ker.Length; j++)
                        {
                            int t = i + j - (PeakTaps - 1);
                            if ((uint)t < (uint)n) y += x[t] * ker[j];
                        }
                        m = MathF.Max(m, MathF.Abs(y));
                    }
                peaks[i] = m;
                if (m > cap) over = true;
            }
        }
        return over ? peaks : null;
    }

    /// <summary>
    /// Offline peak limiter: the gain each sample needs for its true peak <paramref name="peaks"/>, held over ±1 ms,
    /// released over 40 ms, so peaks stay at the cap.
    /// </summary>
    private static void LimitPeaks(float[] buf, float[] peaks, float cap)
    {
        int n = buf.Length, hold = S(0.001f);
        var need = new float[n];
        for (int i = 0; i < n; i++) { float a = peaks[i]; need[i] = a > cap ? cap / a : 1f; }
        // minimum over a window either side (only around samples that need it)
        var gain = new float[n];
        Array.Fill(gain, 1f);
        for (int i = 0; i < n; i++)
        {
            if (need[i] >= 1f) continue;
            int lo = Math.Max(0, i - hold), hi = Math.Min(n - 1, i + hold);
            for (int j = lo; j <= hi; j++) if (need[i] < gain[j]) gain[j] = need[i];
        }
        // release forwards and backwards so the gain eases in and out instead of stepping
        float rel = 1f - MathF.Exp(-1f / (0.04f * SR));
        float g = 1f;
        for (int i = 0; i < n; i++) { g = gain[i] < g ? gain[i] : g + (gain[i] - g) * rel; gain[i] = g; }
        g = 1f;
        for (int i = n - 1; i >= 0; i--) { g = gain[i] < g ? gain[i] : g + (gain[i] - g) * rel; gain[i] = g; }
        for (int i = 0; i < n; i++) buf[i] *= gain[i];
    }

    // ------------------------------------------------------------ voice

    /// <summary>Vowel formants (Hz) for an adult male voice; other voices scale them.</summary>
    public static readonly Dictionary<char, (float f1, float f2, float f3)> Vowels = new()
    {
        ['a'] = (730, 1090, 2440), // "ah"
        ['o'] = (570, 840, 2410),  // "aw"
        ['u'] = (300, 870, 2240),  // "oo"
        ['e'] = (530, 1840, 2480), // "eh"
        ['i'] = (270, 2290, 3010), // "ee"
        ['x'] = (640, 1190, 2390), // "uh"
        ['y'] = (660, 1720, 2410), // "a" as in "hands"
    };

    /// <summary>
    /// A voiced syllable: a glottal pulse train with a pitch contour (start, peak at <paramref name="peakAt"/>, end),
    /// vibrato and jitter, filtered through three formant resonators that glide along <paramref name="vowels"/>
    /// (evenly spaced), plus breath noise. <paramref name="formantScale"/> above 1 gives a smaller (female) vocal tract.
    /// </summary>
    public static void Voice(float[] buf, Random rng, float start, float length, string vowels, float f0Start, float f0Peak, float f0End,
        float peakAt, float amp, float breath = 0.15f, float formantScale = 1f, float rasp = 0f, float attack = 0.03f, float release = 0.12f)
    {
        int n0 = S(start), len = S(length);
        var r1 = new Resonator(); var r2 = new Resonator(); var r3 = new Resonator();
        float ph = 0, prevPulse = 0, jitter = 0;
        float breathLp = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SR, u = t / length;
            float f0 = u < peakAt ? f0Start + (f0Peak - f0Start) * Smooth(u / peakAt) : f0Peak + (f0End - f0Peak) * Smooth((u - peakAt) / (1 - peakAt));
            if ((i & 255) == 0) jitter = (float)(rng.NextDouble() * 2 - 1) * 0.012f;
            f0 *= 1f + jitter + 0.018f * MathF.Sin(Tau * 5.5f * t);
            if ((i & 31) == 0)
            {
                var (a1, a2, a3) = VowelAt(vowels, u);
                r1.Set(a1 * formantScale, 80 * formantScale); r2.Set(a2 * formantScale, 110 * formantScale); r3.Set(a3 * formantScale, 170 * formantScale);
            }
            // Rosenberg glottal pulse, differentiated (lip radiation)
            float p;
            if (ph < 0.4f) p = 0.5f * (1 - MathF.Cos(MathF.PI * ph / 0.4f));
            else if (ph < 0.6f) p = MathF.Cos(MathF.PI * (ph - 0.4f) / 0.4f);
            else p = 0;
            float src = (p - prevPulse) * 8f;
            prevPulse = p;
            ph += f0 / SR; if (ph >= 1) ph -= 1;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            breathLp += 0.5f * (noise - breathLp);
            float excite = src * (1f + rasp * noise) + breathLp * breath;
            float y = r1.Step(excite) + 0.7f * r2.Step(excite) + 0.35f * r3.Step(excite);
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (length - t) / release);
            Put(buf, n0 + i, y * env * amp, false);
        }
    }

    /// <summary>An unvoiced consonant ("h", "s", "sh", "t"): shaped noise.</summary>
    public static void Consonant(float[] buf, Random rng, float start, float length, float amp, float lowCut, float highCut)
        => Noise(buf, rng, start, length, amp, 3f / MathF.Max(0.01f, length), lowCut, highCut, false, length * 0.3f);

    private static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3 - 2 * x); }

    private static (float, float, float) VowelAt(string vowels, float u)
    {
        if (vowels.Length == 1) return Vowels[vowels[0]];
        float pos = Math.Clamp(u, 0f, 1f) * (vowels.Length - 1);
        int k = Math.Min((int)pos, vowels.Length - 2);
        float f = Smooth(pos - k);
        var a = Vowels[vowels[k]]; var b = Vowels[vowels[k + 1]];
        return (a.f1 + (b.f1 - a.f1) * f, a.f2 + (b.f2 - a.f2) * f, a.f3 + (b.f3 - a.f3) * f);
    }

    /// <summary>Two-pole resonant band-pass with unity-ish peak gain.</summary>
    internal sealed class Resonator
    {
        private float a1, a2, g, y1, y2;
        public void Set(float freq, float bandwidth)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / SR);
            a1 = -2f * r * MathF.Cos(Tau * freq / SR);
            a2 = r * r;
            g = 1f - r;
        }
        public float Step(float x)
        {
            float y = g * x - a1 * y1 - a2 * y2;
            y2 = y1; y1 = y;
            return y;
        }
    }
}
