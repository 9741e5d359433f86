namespace Cellblock.Platform;

/// <summary>Where the mixed stereo stream goes (a sound device that pulls the mix itself). Absent when the game runs silent.</summary>
internal interface IAudioOutput
{
}

/// <summary>
/// The software mixer: a fixed pool of voices (each a clip playing on a source) mixed into interleaved stereo floats
/// at 44100 Hz, then a look-ahead limiter and a soft clipper. Voices never start or stop with a jump: a stopped,
/// stolen or restarted voice fades out over a few milliseconds in a tail slot, a source with a
/// <see cref="AudioSource.fadeTime"/> crossfades its clip (with an <see cref="AudioSource.overlapTime"/> the old clip
/// only rings on under the new one), and a source's clip can duck under its own one-shots.
/// No clip sounds more than <see cref="MaxInstancesPerClip"/> times at once.
/// With a device attached, the device's thread pulls the mix; without one (headless, no sound card) the mix advances
/// by real frame time on the main thread, so positions, loops and output levels can be observed. Voice changes and
/// mixing share one lock. Steady-state mixing allocates nothing.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    public const int SampleRate = 44100;
    /// <summary>Voices that may sound at once (fading tails aside).</summary>
    public const int MaxVoices = 32;
    /// <summary>Slots for voices fading out after a stop, steal or restart.</summary>
    private const int TailSlots = 16;
    /// <summary>Instances of one clip that may sound at once; a further start fades out the oldest.</summary>
    public const int MaxInstancesPerClip = 4;
    /// <summary>Fade applied to a stopped, stolen or restarted voice (5 ms).</summary>
    public const int DeclickFrames = 220;
    /// <summary>Frames mixed per block when no device sets the pace.</summary>
    private const int BlockFrames = 1024;

    public static readonly AudioSystem Instance = new();

    private struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position; // in clip samples
        public float scale, lastGain;
        public float fade, fadeStep; // envelope 0..1 and its change per frame (negative: fading out, freed at 0)
        public float duck;           // smoothed duck gain of a main voice
        public long started;
        public bool active, main, paused, releasing, looping;
    }

    private readonly Voice[] voices = new Voice[MaxVoices + TailSlots];
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly Limiter limiter = new();
    private readonly Lock gate = new();
    private double pendingFrames;
    private long startCounter;
    private const int VariationSeed = 0x5EED;
    private Random variation = new(VariationSeed);
    private IAudioOutput output;

    /// <summary>Stereo frames mixed since the last reset.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Voices that ended early because the pool was full.</summary>
    public int VoicesStolen { get; private set; }

    // level meter over the output (after the limiter and clipper), since the last ResetMeter
    private double meterSquares;
    private long meterSamples;
    private float meterPeak;
    private int meterRun, meterLongestRun;
    public float MeterPeak => meterPeak;
    public float MeterRms => meterSamples == 0 ? 0f : (float)Math.Sqrt(meterSquares / meterSamples);
    /// <summary>Longest run of consecutive output samples (per channel pair) at or above 0.99 of full scale.</summary>
    public int MeterLongestPinnedRun => meterLongestRun;
    /// <summary>Lowest limiter gain since the last ResetMeter (1 = the limiter never acted).</summary>
    public float MeterLimiterGain => limiter.MinGain;
    public void ResetMeter()
    {
        lock (gate) { meterSquares = 0; meterSamples = 0; meterPeak = 0; meterRun = 0; meterLongestRun = 0; limiter.ResetMeter(); }
    }

    private AudioSystem() { }

    /// <summary>
    /// A random index below <paramref name="count"/> for picking a take or a small pitch change. Sound variation has
    /// its own seeded source, so what is heard never shifts the game's own random draws. Main thread only.
    /// </summary>
    public static int Variation(int count) => count <= 1 ? 0 : Instance.variation.Next(count);

    /// <summary>A random value in [<paramref name="min"/>, <paramref name="max"/>] from the sound variation source.</summary>
    public static float Variation(float min, float max) => min + (float)Instance.variation.NextDouble() * (max - min);

    /// <summary>Join the frame loop (sources call this when they wake).</summary>
    public static void Ensure() => Engine.AddSystem(Instance);

    /// <summary>Where the mix goes; while set, the device pulls the mix and the frame loop no longer advances it.</summary>
    internal IAudioOutput Output
    {
        get => output;
        set { lock (gate) { output = value; pendingFrames = 0; } }
    }

    private bool AnyActive()
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].active) return true;
        return false;
    }

    /// <summary>Voices sounding, fading tails not counted.</summary>
    public int ActiveVoices
    {
        get { lock (gate) { int n = 0; for (int i = 0; i < voices.Length; i++) if (Live(i)) n++; return n; } }
    }

    private bool Live(int v) => voices[v].active && !voices[v].releasing;

    // ------------------------------------------------------------ frame loop

    void IEngineSystem.LateUpdate(float dt)
    {
        if (output != null) return; // the device's thread pulls the mix
        // audio runs on real time: a paused game (time scale 0) keeps its music
        float real = Time.unscaledDeltaTime;
        pendingFrames += real * SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        lock (gate)
        {
            if (!AnyActive())
            {
                // nothing sounding: the output is silence, no need to mix it
                FramesMixed += frames;
                meterSamples += 2L * frames;
                if (frames >= Limiter.LookaheadFrames) limiter.Flush();
                return;
            }
        }
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            Mix(block, n);
            frames -= n;
        }
    }

    void IEngineSystem.Reset()
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++) voices[i] = default;
            pendingFrames = 0; startCounter = 0; FramesMixed = 0; VoicesStolen = 0;
            limiter.Reset();
            variation = new Random(VariationSeed);
        }
        ResetMeter();
    }

    // ------------------------------------------------------------ mixing

    /// <summary>Mix <paramref name="frames"/> stereo frames into <paramref name="dst"/> (interleaved L, R) and advance every voice.</summary>
    internal void Mix(Span<float> dst, int frames)
    {
        lock (gate) MixLocked(dst, frames);
    }

    private void MixLocked(Span<float> dst, int frames)
    {
        int len = frames * 2;
        dst.Slice(0, len).Clear();
        float inv = 1f / frames;

        // which sources have one-shots sounding (their own clip ducks under them)
        for (int v = 0; v < voices.Length; v++) if (voices[v].source is { } s) s.liveOneShots = 0;
        for (int v = 0; v < voices.Length; v++)
            if (Live(v) && !voices[v].main && !voices[v].paused && voices[v].source is { } s) s.liveOneShots++;

        for (int v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (!voice.active) continue;
            var src = voice.source;
            if (src is null) { Free(v); continue; }
            // a source destroyed with its scene: its voices fade out like stopped ones (its gain ramps to zero)
            if (src.destroyed && !voice.releasing) BeginRelease(v, DeclickFrames);
            if (!voice.active || voice.paused) continue;
            float target = src.CurrentGain() * voice.scale;
            if (voice.main)
            {
                float duckTarget = src.duckForOneShotsDb < 0f && src.liveOneShots > 0 ? AudioMixer.DbToGain(src.duckForOneShotsDb) : 1f;
                // about 80 ms to duck, 300 ms to come back
                float tau = duckTarget < voice.duck ? 0.08f : 0.3f;
                voice.duck += (duckTarget - voice.duck) * (1f - MathF.Exp(-frames / (tau * SampleRate)));
                target *= voice.duck;
            }
            float g0 = voice.lastGain;
            float dg = (target - g0) * inv;
            voice.lastGain = target;
            var data = voice.clip.data;
            int n = data.Length;
            if (n == 0) { Free(v); continue; }
            double step = src.pitch * voice.clip.frequency / (double)SampleRate;
            double pos = voice.position;
            // read live ("Play, then set loop" is common); a fading tail keeps the looping it had
            bool looping = voice.releasing ? voice.looping : voice.main && src.loop;
            voice.looping = looping;
            float fade = voice.fade, fadeStep = voice.fadeStep;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                float a = data[i];
                float b = i + 1 < n ? data[i + 1] : (looping ? data[0] : 0f);
                if (fadeStep != 0f)
                {
                    fade += fadeStep;
                    if (fade >= 1f) { fade = 1f; fadeStep = 0f; }
                    else if (fade <= 0f) { ended = true; break; }
                }
                float s = (a + (b - a) * frac) * (g0 + dg * f) * fade;
                dst[2 * f] += s;
                dst[2 * f + 1] += s;
                pos += step;
                if (pos >= n)
                {
                    if (looping) pos -= n * Math.Floor(pos / n);
                    else { ended = true; break; }
                }
            }
            voice.position = pos;
            voice.fade = fade; voice.fadeStep = fadeStep;
            if (ended) Free(v);
        }

        limiter.Process(dst, frames);
        BackgroundVolume.Apply(dst, frames);

        // soft clipper: a safety net behind the limiter, transparent below the knee, saturating to just under full scale
        const float knee = 0.9f, room = 1f - knee, pinned = 0.99f;
        double sq = 0; float peak = meterPeak;
        int run = meterRun, longest = meterLongestRun;
        for (int i = 0; i < len; i += 2)
        {
            float framePeak = 0f;
            for (int c = 0; c < 2; c++)
            {
                float x = dst[i + c];
                float ax = MathF.Abs(x);
                if (ax > knee)
                {
                    float y = MathF.Min(0.999f, knee + room * MathF.Tanh((ax - knee) / room));
                    x = x < 0 ? -y : y;
                    dst[i + c] = x;
                    ax = y;
                }
                sq += x * x;
                if (ax > framePeak) framePeak = ax;
            }
            if (framePeak > peak) peak = framePeak;
            if (framePeak >= pinned) { if (++run > longest) longest = run; }
            else run = 0;
        }
        meterPeak = peak;
        meterRun = run; meterLongestRun = longest;
        meterSquares += sq;
        meterSamples += len;
        FramesMixed += frames;
    }

    // ------------------------------------------------------------ voices (called by AudioSource)

    internal void StartMain(AudioSource src, AudioClip clip, float startSeconds)
    {
        _ = clip.data; // samples still being made are waited for here, never on the device's thread
        lock (gate)
        {
            int old = src.mainVoice;
            bool hadVoice = old >= 0 && voices[old].active && voices[old].source == src && !voices[old].releasing;
            int fadeFrames = Math.Max(DeclickFrames, (int)(MathF.Max(src.fadeTime, src.overlapTime) * SampleRate));
            // the old voice fades out in a tail while the new one starts
            if (hadVoice) BeginRelease(old, fadeFrames);
            src.mainVoice = -1;
            CapInstances(clip);
            int v = Allocate();
            ref var voice = ref voices[v];
            voice = default;
            voice.source = src; voice.clip = clip; voice.main = true;
            voice.scale = 1f; voice.lastGain = src.CurrentGain(); voice.active = true; voice.started = ++startCounter;
            voice.duck = 1f;
            voice.position = Math.Clamp(startSeconds * (double)clip.frequency, 0, Math.Max(0, clip.samples - 1));
            // a crossfade rises with the fall of the old clip; a start inside the clip rises quickly, not with a jump
            if (hadVoice && src.fadeTime > 0f) { voice.fade = 0f; voice.fadeStep = 1f / Math.Max(DeclickFrames, (int)(src.fadeTime * SampleRate)); }
            else if (voice.position > 0) { voice.fade = 0f; voice.fadeStep = 1f / DeclickFrames; }
            else voice.fade = 1f;
            src.mainVoice = v;
        }
    }

    internal void StartOneShot(AudioSource src, AudioClip clip, float scale)
    {
        if (clip.samples == 0) return; // (waits for samples still being made)
        lock (gate)
        {
            CapInstances(clip);
            int v = Allocate();
            ref var voice = ref voices[v];
            voice = default;
            voice.source = src; voice.clip = clip;
            voice.scale = scale; voice.lastGain = src.CurrentGain() * scale; voice.active = true; voice.started = ++startCounter;
            voice.fade = 1f; voice.duck = 1f;
        }
    }

    /// <summary>Make room for one more instance of <paramref name="clip"/>: fade out the oldest while the cap is reached.</summary>
    private void CapInstances(AudioClip clip)
    {
        while (true)
        {
            int count = 0, oldest = -1;
            for (int v = 0; v < voices.Length; v++)
            {
                if (!Live(v) || !ReferenceEquals(voices[v].clip, clip)) continue;
                count++;
                if (oldest < 0 || voices[v].started < voices[oldest].started) oldest = v;
            }
            if (count < MaxInstancesPerClip) return;
            BeginRelease(oldest, DeclickFrames);
        }
    }

    internal void StopSource(AudioSource src)
    {
        lock (gate)
        {
            for (int v = 0; v < voices.Length; v++) if (Live(v) && ReferenceEquals(voices[v].source, src)) BeginRelease(v, DeclickFrames);
            src.mainVoice = -1;
        }
    }

    /// <summary>Fade out the one-shots of <paramref name="src"/> that play <paramref name="clip"/>; the rest sound on.</summary>
    internal void StopOneShots(AudioSource src, AudioClip clip)
    {
        lock (gate)
        {
            for (int v = 0; v < voices.Length; v++)
                if (Live(v) && !voices[v].main && ReferenceEquals(voices[v].source, src) && ReferenceEquals(voices[v].clip, clip))
                    BeginRelease(v, DeclickFrames);
        }
    }

    internal void Release(int v) { lock (gate) if (v >= 0 && Live(v)) BeginRelease(v, DeclickFrames); }

    internal bool IsSounding(AudioSource src)
    {
        lock (gate)
        {
            for (int v = 0; v < voices.Length; v++)
                if (Live(v) && !voices[v].paused && ReferenceEquals(voices[v].source, src)) return true;
            return false;
        }
    }

    internal int CountOneShots(AudioSource src)
    {
        lock (gate)
        {
            int n = 0;
            for (int v = 0; v < voices.Length; v++) if (Live(v) && !voices[v].main && ReferenceEquals(voices[v].source, src)) n++;
            return n;
        }
    }

    /// <summary>Voices of <paramref name="src"/> playing <paramref name="clip"/> (the clip itself or one-shots).</summary>
    internal int CountVoices(AudioSource src, AudioClip clip)
    {
        lock (gate)
        {
            int n = 0;
            for (int v = 0; v < voices.Length; v++)
                if (Live(v) && ReferenceEquals(voices[v].source, src) && ReferenceEquals(voices[v].clip, clip)) n++;
            return n;
        }
    }

    /// <summary>Sounding instances of <paramref name="clip"/> on any source.</summary>
    public int CountInstances(AudioClip clip)
    {
        lock (gate)
        {
            int n = 0;
            for (int v = 0; v < voices.Length; v++) if (Live(v) && ReferenceEquals(voices[v].clip, clip)) n++;
            return n;
        }
    }

    internal bool IsPaused(int v) => voices[v].paused;
    internal void SetPaused(int v, bool p) { lock (gate) if (Live(v)) voices[v].paused = p; }
    internal AudioClip VoiceClip(int v) { lock (gate) return Live(v) ? voices[v].clip : null; }
    internal float VoiceTime(int v) { lock (gate) return Live(v) ? (float)(voices[v].position / voices[v].clip.frequency) : 0f; }
    internal void SetVoiceTime(int v, float t)
    {
        lock (gate)
        {
            ref var voice = ref voices[v];
            if (!Live(v)) return;
            voice.position = Math.Clamp(t * (double)voice.clip.frequency, 0, Math.Max(0, voice.clip.samples - 1));
        }
    }

    /// <summary>A free slot for a new voice; with every voice busy, the oldest one-shot (else the oldest voice) fades out to make room.</summary>
    private int Allocate()
    {
        int live = 0, oldestShot = -1, oldest = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!Live(v)) continue;
            live++;
            if (!voices[v].main && (oldestShot < 0 || voices[v].started < voices[oldestShot].started)) oldestShot = v;
            if (oldest < 0 || voices[v].started < voices[oldest].started) oldest = v;
        }
        if (live >= MaxVoices)
        {
            VoicesStolen++;
            BeginRelease(oldestShot >= 0 ? oldestShot : oldest, DeclickFrames);
        }
        int oldestTail = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!voices[v].active) return v;
            if (voices[v].releasing && (oldestTail < 0 || voices[v].fade < voices[oldestTail].fade)) oldestTail = v;
        }
        // every tail slot is fading: the quietest tail ends now
        Free(oldestTail);
        return oldestTail;
    }

    /// <summary>Detach a voice from its source and let it fade to silence over <paramref name="frames"/>.</summary>
    private void BeginRelease(int v, int frames)
    {
        ref var voice = ref voices[v];
        var src = voice.source;
        if (voice.main && src is not null && src.mainVoice == v) src.mainVoice = -1;
        if (voice.paused || voice.fade <= 0f) { Free(v); return; }
        voice.releasing = true;
        voice.paused = false;
        voice.fadeStep = -voice.fade / Math.Max(1, frames);
    }

    private void Free(int v)
    {
        ref var voice = ref voices[v];
        var src = voice.source;
        if (voice.main && src is not null && src.mainVoice == v) src.mainVoice = -1;
        voice = default;
    }
}
