namespace Cellblock.Platform;

/// <summary>Where the mixed stereo stream goes (a sound device). Absent when the game runs silent.</summary>
internal interface IAudioOutput
{
    /// <summary>Ask the mixer for as many frames as the device wants now.</summary>
    void Pump(AudioSystem mixer);
}

/// <summary>
/// The software mixer: a fixed pool of voices (each a clip playing on a source) mixed into interleaved stereo floats
/// at 44100 Hz with a soft clipper. With a device attached, the device's demand drives mixing; without one (headless,
/// no sound card) the mix still advances by real frame time, so positions, loops and output levels can be observed.
/// Steady-state mixing allocates nothing.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    public const int SampleRate = 44100;
    public const int MaxVoices = 32;
    /// <summary>Frames mixed per block when no device sets the pace.</summary>
    private const int BlockFrames = 1024;

    public static readonly AudioSystem Instance = new();

    private struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position; // in clip samples
        public float scale, lastGain;
        public long started;
        public bool active, main, paused;
    }

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float[] block = new float[BlockFrames * 2];
    private double pendingFrames;
    private long startCounter;
    internal IAudioOutput output;

    /// <summary>Stereo frames mixed since the last reset.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Voices that ended early because the pool was full.</summary>
    public int VoicesStolen { get; private set; }

    // level meter over the output (after the clipper), since the last ResetMeter
    private double meterSquares;
    private long meterSamples;
    private float meterPeak;
    public float MeterPeak => meterPeak;
    public float MeterRms => meterSamples == 0 ? 0f : (float)Math.Sqrt(meterSquares / meterSamples);
    public void ResetMeter() { meterSquares = 0; meterSamples = 0; meterPeak = 0; }

    private AudioSystem() { }

    /// <summary>Join the frame loop (sources call this when they wake).</summary>
    public static void Ensure() => Engine.AddSystem(Instance);

    private bool AnyActive()
    {
        for (int i = 0; i < voices.Length; i++) if (voices[i].active) return true;
        return false;
    }

    public int ActiveVoices
    {
        get { int n = 0; for (int i = 0; i < voices.Length; i++) if (voices[i].active) n++; return n; }
    }

    // ------------------------------------------------------------ frame loop

    void IEngineSystem.LateUpdate(float dt)
    {
        // audio runs on real time: a paused game (time scale 0) keeps its music
        float real = Time.unscaledDeltaTime;
        if (output != null) { output.Pump(this); pendingFrames = 0; return; }
        pendingFrames += real * SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        if (!AnyActive())
        {
            // nothing sounding: the output is silence, no need to mix it
            FramesMixed += frames;
            meterSamples += 2L * frames;
            return;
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
        for (int i = 0; i < voices.Length; i++) voices[i] = default;
        pendingFrames = 0; startCounter = 0; FramesMixed = 0; VoicesStolen = 0;
        ResetMeter();
    }

    // ------------------------------------------------------------ mixing

    /// <summary>Mix <paramref name="frames"/> stereo frames into <paramref name="dst"/> (interleaved L, R) and advance every voice.</summary>
    internal void Mix(float[] dst, int frames)
    {
        int len = frames * 2;
        Array.Clear(dst, 0, len);
        float inv = 1f / frames;
        for (int v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (!voice.active) continue;
            var src = voice.source;
            if (src is null || src.destroyed) { Free(v); continue; }
            if (voice.paused) continue;
            float target = src.CurrentGain() * voice.scale;
            float g0 = voice.lastGain;
            float dg = (target - g0) * inv;
            voice.lastGain = target;
            var data = voice.clip.data;
            int n = data.Length;
            if (n == 0) { Free(v); continue; }
            double step = src.pitch * voice.clip.frequency / (double)SampleRate;
            double pos = voice.position;
            bool looping = voice.main && src.loop; // read live: "Play, then set loop" is common
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                float a = data[i];
                float b = i + 1 < n ? data[i + 1] : (looping ? data[0] : 0f);
                float s = (a + (b - a) * frac) * (g0 + dg * f);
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
            if (ended) Free(v);
        }

        // soft clipper: transparent below the knee, smoothly saturating to just under full scale
        const float knee = 0.8f, room = 1f - knee;
        double sq = 0; float peak = meterPeak;
        for (int i = 0; i < len; i++)
        {
            float x = dst[i];
            float ax = MathF.Abs(x);
            if (ax > knee)
            {
                float y = MathF.Min(0.999f, knee + room * MathF.Tanh((ax - knee) / room));
                x = x < 0 ? -y : y;
                dst[i] = x;
                ax = y;
            }
            sq += x * x;
            if (ax > peak) peak = ax;
        }
        meterPeak = peak;
        meterSquares += sq;
        meterSamples += len;
        FramesMixed += frames;
    }

    // ------------------------------------------------------------ voices (called by AudioSource)

    internal void StartMain(AudioSource src, AudioClip clip, float startSeconds)
    {
        int v = src.mainVoice;
        if (v < 0 || !voices[v].active || voices[v].source != src) v = Allocate();
        ref var voice = ref voices[v];
        voice.source = src; voice.clip = clip; voice.main = true; voice.paused = false;
        voice.scale = 1f; voice.lastGain = src.CurrentGain(); voice.active = true; voice.started = ++startCounter;
        voice.position = Math.Clamp(startSeconds * (double)clip.frequency, 0, Math.Max(0, clip.samples - 1));
        src.mainVoice = v;
    }

    internal void StartOneShot(AudioSource src, AudioClip clip, float scale)
    {
        if (clip.samples == 0) return;
        int v = Allocate();
        ref var voice = ref voices[v];
        voice.source = src; voice.clip = clip; voice.main = false; voice.paused = false;
        voice.scale = scale; voice.lastGain = src.CurrentGain() * scale; voice.active = true; voice.started = ++startCounter;
        voice.position = 0;
    }

    internal void StopSource(AudioSource src)
    {
        for (int v = 0; v < voices.Length; v++) if (voices[v].active && ReferenceEquals(voices[v].source, src)) Free(v);
        src.mainVoice = -1;
    }

    internal void Release(int v) { if (v >= 0 && voices[v].active) Free(v); }

    internal bool IsSounding(AudioSource src)
    {
        for (int v = 0; v < voices.Length; v++)
            if (voices[v].active && !voices[v].paused && ReferenceEquals(voices[v].source, src)) return true;
        return false;
    }

    internal int CountOneShots(AudioSource src)
    {
        int n = 0;
        for (int v = 0; v < voices.Length; v++) if (voices[v].active && !voices[v].main && ReferenceEquals(voices[v].source, src)) n++;
        return n;
    }

    /// <summary>Voices of <paramref name="src"/> playing <paramref name="clip"/> (the clip itself or one-shots).</summary>
    internal int CountVoices(AudioSource src, AudioClip clip)
    {
        int n = 0;
        for (int v = 0; v < voices.Length; v++)
            if (voices[v].active && ReferenceEquals(voices[v].source, src) && ReferenceEquals(voices[v].clip, clip)) n++;
        return n;
    }

    internal bool IsPaused(int v) => voices[v].paused;
    internal void SetPaused(int v, bool p) { if (voices[v].active) voices[v].paused = p; }
    internal AudioClip VoiceClip(int v) => voices[v].active ? voices[v].clip : null;
    internal float VoiceTime(int v) => voices[v].active ? (float)(voices[v].position / voices[v].clip.frequency) : 0f;
    internal void SetVoiceTime(int v, float t)
    {
        ref var voice = ref voices[v];
        if (!voice.active) return;
        voice.position = Math.Clamp(t * (double)voice.clip.frequency, 0, Math.Max(0, voice.clip.samples - 1));
    }
    private int Allocate()
    {
        int oldestShot = -1, oldest = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!voices[v].active) return v;
            if (!voices[v].main && (oldestShot < 0 || voices[v].started < voices[oldestShot].started)) oldestShot = v;
            if (oldest < 0 || voices[v].started < voices[oldest].started) oldest = v;
        }
        // full: steal the oldest one-shot, or failing that the oldest voice of all
        int steal = oldestShot >= 0 ? oldestShot : oldest;
        VoicesStolen++;
        Free(steal);
        return steal;
    }

    private void Free(int v)
    {
        ref var voice = ref voices[v];
        var src = voice.source;
        if (voice.main && src is not null && src.mainVoice == v) src.mainVoice = -1;
        voice = default;
    }
}
