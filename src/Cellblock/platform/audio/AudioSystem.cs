using System.Numerics;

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
/// No clip sounds more than <see cref="MaxInstancesPerClip"/> times at once, no family (<see cref="VoiceGroup"/>) more than
/// its cap, and starts of one family in one frame merge into one louder voice.
/// Sources with a <see cref="AudioSource.spatialBlend"/> are placed: every frame each placed voice gets an equal-power pan
/// and a distance attenuation relative to the <see cref="AudioListener"/>, a gentle low-pass that closes with distance,
/// and, when scenery stands between it and the listener, a further cut in level and brightness. Wall tests are a few
/// ray casts a frame, taken round the placed voices in turn and shared by the voices of one source.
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
        public VoiceGroup? group;
        public double position; // in clip samples
        public float scale, pitch;
        public float mergeLimit;     // the scale merged starts may raise this voice to
        public float lastL, lastR;   // channel gains reached at the end of the last block
        public float panL, panR;     // placement gains per channel (distance, walls and pan; 1 and 1 unplaced)
        public float lowpass, lp;    // one-pole low-pass coefficient (1: open) and its state
        public float fade, fadeStep; // envelope 0..1 and its change per frame (negative: fading out, freed at 0)
        public Curve curve;          // a shaped fade (a rise out of silence, a crossfade's fall) instead of a straight one
        public float curveFrom, curveGrowth; // envelope the curve scales; this block's factor per frame
        public int curveAge, curveHold, curveFrames; // frames into the curve, frames it waits first, frames it takes
        public float duck;           // smoothed duck gain of a main voice
        public Vector3 at;           // where a placed voice sounds from
        public float occlusion;      // smoothed 0 (in view) .. 1 (behind scenery)
        public int rayFrame;         // frame of the last wall test behind occlusion (NeverTested: none yet)
        public long started;
        public int frame;            // engine frame the voice started in
        public int delay;            // frames of silence before the voice starts (spreads different sounds begun in one frame)
        public bool active, main, paused, releasing, looping, placed, pinned, occludedTarget;
    }

    // ---- placement tuning
    /// <summary>Wall tests (ray casts) made per frame at most, shared round the placed voices.</summary>
    public const int OcclusionRaysPerFrame = 4;
    /// <summary>Level (linear) of a sound with scenery between it and the listener: about -9 dB.</summary>
    public const float OccludedGain = 0.35f;
    /// <summary>Factor on the low-pass cut-off of a sound behind scenery.</summary>
    public const float OccludedCutoffScale = 0.12f;
    /// <summary>Metres beyond the near distance over which the low-pass closes to half of the open band.</summary>
    public const float DistanceLowpassMetres = 15f;
    /// <summary>Seconds a sound takes to pass fully into or out of a wall's shadow (at an even pace, so neither way leaps).</summary>
    private const float OcclusionSeconds = 0.15f;
    /// <summary>Distance (metres) inside which a placed sound's pan eases to the centre.</summary>
    private const float NearSpread = 1f;
    /// <summary>
    /// A family's voice begun in a frame where another family's already began waits up to this long (a few
    /// milliseconds, drawn at random): events of one frame happened somewhere within it, and their attacks do not land
    /// on one sample and stack.
    /// </summary>
    private const float SpreadSeconds = 0.006f;

    /// <summary>Shaped fades run between full level and this (-60 dB); see <see cref="CurveGain"/>.</summary>
    private const float FadeInFloor = 0.001f;
    /// <summary>
    /// Share of a crossfade each track's curve takes: the new track rises over the first part while the old one holds,
    /// the old one falls over the last part while the new one is nearly full, so the pair stays within half a decibel of
    /// an equal-power crossfade and neither leaps in a band the other leaves empty.
    /// </summary>
    private const float CrossfadeShare = 0.65f;

    private enum Curve : byte { None, Rise, Fall }
    private const float OpenCutoffHz = 18000f;

    private readonly Voice[] voices = new Voice[MaxVoices + TailSlots];
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly Limiter limiter = new();
    private readonly Lock gate = new();
    private double pendingFrames;
    private long startCounter;
    private const int VariationSeed = 0x5EED;
    private Random variation = new(VariationSeed);
    private IAudioOutput? output;

    /// <summary>Stereo frames mixed since the last reset.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Voices that ended early because the pool was full.</summary>
    public int VoicesStolen { get; private set; }
    /// <summary>Starts that joined a voice of their family begun in the same frame.</summary>
    public int VoicesMerged { get; private set; }
    /// <summary>Wall tests made since the last reset.</summary>
    public int OcclusionRays { get; private set; }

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
    internal IAudioOutput? Output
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
        Place();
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
            pendingFrames = 0; startCounter = 0; FramesMixed = 0; VoicesStolen = 0; VoicesMerged = 0; OcclusionRays = 0;
            raysFrame = -1; raysLeft = 0;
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
            // both channels ramp over the block from where the last block left them
            float l0 = voice.lastL, r0 = voice.lastR;
            float tl = target * voice.panL, tr = target * voice.panR;
            float dl = (tl - l0) * inv, dr = (tr - r0) * inv;
            voice.lastL = tl; voice.lastR = tr;
            var data = voice.clip.data;
            int n = data.Length;
            if (n == 0) { Free(v); continue; }
            double step = src.pitch * voice.pitch * voice.clip.frequency / (double)SampleRate;
            double pos = voice.position;
            // read live ("Play, then set loop" is common); a fading tail keeps the looping it had
            bool looping = voice.releasing ? voice.looping : voice.main && src.loop;
            voice.looping = looping;
            var curve = voice.curve;
            int curveSteps = 0;
            if (curve != Curve.None)
            {
                // this block's stretch of the curve: exact at its end, geometric in between
                int end = voice.curveHold + voice.curveFrames;
                int age1 = Math.Min(end, voice.curveAge + frames);
                curveSteps = age1 - voice.curveAge;
                float reach = voice.curveFrom * CurveGain(curve, (age1 - voice.curveHold) / (float)voice.curveFrames);
                voice.curveGrowth = curveSteps > 0 && voice.fade > 0f ? MathF.Pow(reach / voice.fade, 1f / curveSteps) : 1f;
                voice.curveAge = age1;
            }
            float fade = voice.fade, fadeStep = voice.fadeStep, growth = voice.curveGrowth;
            float lpA = voice.lowpass, lp = voice.lp;
            bool filtered = lpA < 1f;
            bool ended = false;
            int first = 0;
            if (voice.delay > 0)
            {
                first = Math.Min(voice.delay, frames);
                voice.delay -= first;
            }
            for (int f = first; f < frames; f++)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                float a = data[i];
                float b = i + 1 < n ? data[i + 1] : (looping ? data[0] : 0f);
                if (curve != Curve.None) { if (f < curveSteps) fade *= growth; }
                else if (fadeStep != 0f)
                {
                    fade += fadeStep;
                    if (fade >= 1f) { fade = 1f; fadeStep = 0f; }
                    else if (fade <= 0f) { ended = true; break; }
                }
                float s = (a + (b - a) * frac) * fade;
                if (filtered) { lp += lpA * (s - lp); s = lp; }
                dst[2 * f] += s * (l0 + dl * f);
                dst[2 * f + 1] += s * (r0 + dr * f);
                pos += step;
                if (pos >= n)
                {
                    if (looping) pos -= n * Math.Floor(pos / n);
                    else { ended = true; break; }
                }
            }
            voice.position = pos;
            voice.fade = fade; voice.fadeStep = fadeStep;
            if (curve != Curve.None && voice.curveAge >= voice.curveHold + voice.curveFrames)
            {
                // the curve is run: a rise sits at full level, a fall (now at -60 dB) goes the last step straight
                voice.curve = Curve.None;
                if (curve == Curve.Rise) voice.fade = Math.Min(1f, voice.curveFrom);
                else voice.fadeStep = -voice.fade / DeclickFrames;
            }
            voice.lp = lp;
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
        bool heard = AudioListener.Pose(out var ears, out var facing);
        lock (gate)
        {
            int old = src.mainVoice;
            bool hadVoice = old >= 0 && voices[old].active && voices[old].source == src && !voices[old].releasing;
            int fadeFrames = Math.Max(DeclickFrames, (int)(MathF.Max(src.fadeTime, src.overlapTime) * SampleRate));
            int crossFrames = Math.Max(DeclickFrames, (int)(src.fadeTime * SampleRate));
            bool crossfade = hadVoice && src.fadeTime > 0f;
            // silent: nothing of this source's own clip sounds, not even a fading tail
            bool silent = !hadVoice && !AnyLiveMain(src);
            // the old voice fades out in a tail while the new one starts
            if (crossfade) BeginFall(old, (int)((1f - CrossfadeShare) * crossFrames), (int)(CrossfadeShare * crossFrames));
            else if (hadVoice) BeginRelease(old, fadeFrames);
            src.mainVoice = -1;
            float scale = Varied(src);
            // a second gun of the family firing in this frame joins the report already started
            if (Merge(src, clip, scale, default, false, heard, ears, facing, otherSourcesOnly: true)) return;
            CapInstances(clip);
            int v = Allocate();
            ref var voice = ref voices[v];
            Begin(ref voice, src, clip, scale, default, false, heard, ears, facing);
            voice.main = true;
            voice.position = Math.Clamp(startSeconds * (double)clip.frequency, 0, Math.Max(0, clip.samples - 1));
            // a crossfade rises as the old clip holds, then the old one falls; out of silence the clip rises from
            // -60 dB (both along CurveGain); a start inside the clip rises quickly, not with a jump
            if (crossfade) BeginRise(ref voice, (int)(CrossfadeShare * crossFrames));
            else if (silent && src.fadeInTime > 0f) BeginRise(ref voice, Math.Max(DeclickFrames, (int)(src.fadeInTime * SampleRate)));
            else if (voice.position > 0) { voice.fade = 0f; voice.fadeStep = 1f / DeclickFrames; }
            else voice.fade = 1f;
            src.mainVoice = v;
        }
    }

    internal void StartOneShot(AudioSource src, AudioClip clip, float scale, Vector3 at, bool pinned)
    {
        if (clip.samples == 0) return; // (waits for samples still being made)
        bool heard = AudioListener.Pose(out var ears, out var facing);
        lock (gate)
        {
            scale *= Varied(src);
            if (Merge(src, clip, scale, at, pinned, heard, ears, facing, otherSourcesOnly: false)) return;
            CapInstances(clip);
            int v = Allocate();
            ref var voice = ref voices[v];
            Begin(ref voice, src, clip, scale, at, pinned, heard, ears, facing);
            voice.fade = 1f;
        }
    }

    /// <summary>Fill a fresh voice: source, clip, level and pitch, and its placement as heard at once.</summary>
    private void Begin(ref Voice voice, AudioSource src, AudioClip clip, float scale, Vector3 at, bool pinned, bool heard, Vector3 ears, Quaternion facing)
    {
        voice = default;
        voice.source = src; voice.clip = clip; voice.group = clip.group;
        voice.scale = scale; voice.mergeLimit = clip.group != null ? scale * AudioMixer.DbToGain(clip.group.mergeHeadroomDb) : scale;
        voice.pitch = src.pitchVariation > 0f ? 1f + Variation(-src.pitchVariation, src.pitchVariation) : 1f;
        voice.active = true; voice.started = ++startCounter; voice.frame = Time.frameCount;
        if (clip.group != null && OtherFamilyBeganThisFrame(clip.group)) voice.delay = 1 + (int)Variation(0f, SpreadSeconds * SampleRate);
        voice.duck = 1f;
        voice.pinned = pinned;
        voice.placed = pinned || src.spatialBlend > 0f;
        voice.at = pinned ? at : src.transform.position;
        voice.rayFrame = NeverTested;
        voice.panL = voice.panR = 1f; voice.lowpass = 1f;
        if (voice.placed)
        {
            // a voice of a source tested a moment ago starts from that test; otherwise from a fresh one if the frame allows
            if (!pinned && src.occlusionFrame != NeverTested && Time.frameCount - src.occlusionFrame <= RefreshFrames) { voice.occludedTarget = src.occluded; voice.rayFrame = src.occlusionFrame; }
            else if (heard && TakeRay()) { voice.occludedTarget = Occluded(ears, voice.at); voice.rayFrame = Time.frameCount; if (!pinned) { src.occluded = voice.occludedTarget; src.occlusionFrame = voice.rayFrame; } }
            voice.occlusion = voice.occludedTarget ? 1f : 0f;
            Spatialize(ref voice, heard, ears, facing);
        }
        float g = src.CurrentGain() * scale;
        voice.lastL = g * voice.panL; voice.lastR = g * voice.panR;
    }

    private bool OtherFamilyBeganThisFrame(VoiceGroup group)
    {
        int frame = Time.frameCount;
        for (int v = 0; v < voices.Length; v++)
            if (voices[v].active && voices[v].frame == frame && voices[v].group != null && voices[v].group != group) return true;
        return false;
    }

    /// <summary>This source's level factor for one start, from its <see cref="AudioSource.volumeVariation"/>.</summary>
    private static float Varied(AudioSource src) => src.volumeVariation > 0f ? 1f + Variation(-src.volumeVariation, src.volumeVariation) : 1f;

    private bool AnyLiveMain(AudioSource src)
    {
        for (int v = 0; v < voices.Length; v++) if (voices[v].active && voices[v].main && ReferenceEquals(voices[v].source, src)) return true;
        return false;
    }

    /// <summary>
    /// Join a start to a live voice of the same family begun in this frame (see <see cref="VoiceGroup.mergeInFrame"/>):
    /// the voice grows by the power sum, within its family's headroom, and moves to the newcomer's place when that is
    /// heard louder. True when the start was merged and needs no voice of its own.
    /// </summary>
    private bool Merge(AudioSource src, AudioClip clip, float scale, Vector3 at, bool pinned, bool heard, Vector3 ears, Quaternion facing, bool otherSourcesOnly)
    {
        var g = clip.group;
        if (g is not { mergeInFrame: true }) return false;
        int frame = Time.frameCount;
        for (int v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (!Live(v) || voice.group != g || voice.frame != frame) continue;
            if (otherSourcesOnly && ReferenceEquals(voice.source, src)) continue;
            voice.scale = MathF.Min(voice.mergeLimit, MathF.Sqrt(voice.scale * voice.scale + scale * scale));
            VoicesMerged++;
            // a one-shot follows the louder of the two: the nearer, unmuffled gun is the one heard
            if (!voice.main && voice.placed)
            {
                var probe = new Voice
                {
                    source = src, placed = true, pinned = pinned, at = pinned ? at : src.transform.position,
                    occlusion = voice.occlusion, panL = 1f, panR = 1f, lowpass = 1f,
                };
                Spatialize(ref probe, heard, ears, facing);
                if (probe.panL * probe.panL + probe.panR * probe.panR > voice.panL * voice.panL + voice.panR * voice.panR)
                {
                    voice.source = src; voice.pinned = pinned; voice.at = probe.at;
                    voice.panL = probe.panL; voice.panR = probe.panR; voice.lowpass = probe.lowpass;
                }
            }
            return true;
        }
        return false;
    }

    /// <summary>Make room for one more instance of <paramref name="clip"/>: fade out the oldest while its cap is reached.</summary>
    private void CapInstances(AudioClip clip)
    {
        var g = clip.group;
        int cap = g != null ? g.maxVoices : MaxInstancesPerClip;
        while (true)
        {
            int count = 0, oldest = -1;
            for (int v = 0; v < voices.Length; v++)
            {
                if (!Live(v)) continue;
                if (g != null ? voices[v].group != g : !ReferenceEquals(voices[v].clip, clip)) continue;
                count++;
                if (oldest < 0 || voices[v].started < voices[oldest].started) oldest = v;
            }
            if (count < cap) return;
            BeginRelease(oldest, DeclickFrames);
        }
    }

    /// <summary>Sounding voices of the family <paramref name="group"/>.</summary>
    public int CountVoices(VoiceGroup group)
    {
        lock (gate)
        {
            int n = 0;
            for (int v = 0; v < voices.Length; v++) if (Live(v) && voices[v].group == group) n++;
            return n;
        }
    }

    // ------------------------------------------------------------ placement (main thread)

    /// <summary>Frames a wall test stays good for before the round comes back to it.</summary>
    private const int RefreshFrames = 6;
    /// <summary>The frame of a wall test never made: far enough back that frame arithmetic cannot overflow.</summary>
    internal const int NeverTested = -(1 << 30);
    private int raysFrame = -1, raysLeft;

    /// <summary>One ray cast from this frame's budget; false when the budget is spent.</summary>
    private bool TakeRay()
    {
        if (raysFrame != Time.frameCount) { raysFrame = Time.frameCount; raysLeft = OcclusionRaysPerFrame; }
        if (raysLeft <= 0) return false;
        raysLeft--;
        OcclusionRays++;
        return true;
    }

    /// <summary>Scenery between the listener and a point (the last stretch next to the point is left out: its own floor or wall).</summary>
    private static bool Occluded(Vector3 ears, Vector3 at)
    {
        var d = at - ears;
        float len = d.Length();
        const float shy = 0.3f;
        if (len <= 2f * shy) return false;
        return PhysicsWorld.SceneryBetween(ears, at - d * (shy / len));
    }

    /// <summary>
    /// Once a frame: every placed voice follows its source, takes a fresh wall test when its turn comes (fewest first:
    /// voices never tested, then the longest untested), eases into or out of the wall's shadow, and gets its gains.
    /// </summary>
    private void Place()
    {
        bool heard = AudioListener.Pose(out var ears, out var facing);
        int frame = Time.frameCount;
        float pace = MathF.Max(0f, Time.unscaledDeltaTime) / OcclusionSeconds;
        lock (gate)
        {
            for (int v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (!voice.active || !voice.placed) continue;
                if (!voice.pinned && voice.source is { destroyed: false } s) voice.at = s.transform.position;
            }
            if (heard)
            {
                // wall tests for the voices that waited longest, a few a frame
                while (true)
                {
                    int pick = -1;
                    for (int v = 0; v < voices.Length; v++)
                    {
                        ref var voice = ref voices[v];
                        if (!voice.active || !voice.placed || voice.releasing || frame - voice.rayFrame <= RefreshFrames) continue;
                        // a sibling of the same source tested this position this frame
                        if (!voice.pinned && voice.source is { } src && src.occlusionFrame == frame) { voice.occludedTarget = src.occluded; voice.rayFrame = frame; continue; }
                        if (pick < 0 || voice.rayFrame < voices[pick].rayFrame) pick = v;
                    }
                    if (pick < 0 || !TakeRay()) break;
                    ref var p = ref voices[pick];
                    p.occludedTarget = Occluded(ears, p.at);
                    p.rayFrame = frame;
                    if (!p.pinned && p.source is { } owner) { owner.occluded = p.occludedTarget; owner.occlusionFrame = frame; }
                }
            }
            for (int v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (!voice.active || !voice.placed) continue;
                float goal = voice.occludedTarget ? 1f : 0f;
                voice.occlusion = goal > voice.occlusion ? MathF.Min(goal, voice.occlusion + pace) : MathF.Max(goal, voice.occlusion - pace);
                Spatialize(ref voice, heard, ears, facing);
            }
        }
    }

    /// <summary>
    /// A shaped fade at <paramref name="u"/> (0..1) of its length, between -60 dB and full level with its level in
    /// decibels on a parabola: a rise climbs fastest at the start and flattens into full level, a fall leaves full level
    /// gently and drops fastest at the end. The steepest slope is only twice the mean, so the level never leaps.
    /// </summary>
    private static float CurveGain(Curve curve, float u)
    {
        float v = Math.Clamp(u, 0f, 1f);
        if (curve == Curve.Rise) v = 1f - v;
        return MathF.Exp(MathF.Log(FadeInFloor) * v * v);
    }

    /// <summary>Start a voice at -60 dB rising to full level over <paramref name="frames"/>.</summary>
    private static void BeginRise(ref Voice voice, int frames)
    {
        voice.fade = FadeInFloor; voice.fadeStep = 0f;
        voice.curve = Curve.Rise; voice.curveFrom = 1f;
        voice.curveAge = 0; voice.curveHold = 0; voice.curveFrames = Math.Max(1, frames);
    }

    /// <summary>Release a voice that holds its level for <paramref name="hold"/> frames, then falls to -60 dB over <paramref name="frames"/> and ends.</summary>
    private void BeginFall(int v, int hold, int frames)
    {
        BeginRelease(v, DeclickFrames);
        ref var voice = ref voices[v];
        if (!voice.active) return;
        voice.fadeStep = 0f;
        voice.curve = Curve.Fall; voice.curveFrom = voice.fade;
        voice.curveAge = 0; voice.curveHold = Math.Max(0, hold); voice.curveFrames = Math.Max(1, frames);
    }

    /// <summary>
    /// The distance law of placed sounds: full level within <paramref name="near"/>, 6 dB less per doubling beyond it,
    /// easing to silence over the last quarter of <paramref name="far"/>.
    /// </summary>
    public static float DistanceGain(float near, float far, float distance)
    {
        near = MathF.Max(0.05f, near);
        far = MathF.Max(near + 0.1f, far);
        float gain = near / MathF.Max(distance, near);
        float fadeFrom = MathF.Max(near, 0.75f * far);
        if (distance > fadeFrom) gain *= Math.Clamp((far - distance) / (far - fadeFrom), 0f, 1f);
        return gain;
    }

    /// <summary>
    /// A placed voice's channel gains and low-pass from its position relative to the listener: 6 dB less per doubling
    /// of distance past the source's near distance (silent at its far distance), an equal-power pan on the listener's
    /// left-right axis, a low-pass that closes gently with distance and a little for sounds behind, and the wall cut.
    /// </summary>
    private static void Spatialize(ref Voice voice, bool heard, Vector3 ears, Quaternion facing)
    {
        var src = voice.source;
        float blend = voice.pinned ? 1f : Math.Clamp(src.spatialBlend, 0f, 1f);
        if (!heard || blend <= 0f) { voice.panL = voice.panR = 1f; voice.lowpass = 1f; return; }
        var rel = voice.at - ears;
        var local = Vector3.Transform(rel, Quaternion.Conjugate(facing));
        float d = rel.Length();
        float near = MathF.Max(0.05f, src.minDistance);
        float gain = DistanceGain(src.minDistance, src.maxDistance, d);
        float occ = voice.occlusion;
        // into the shadow evenly in decibels and in octaves
        if (occ > 0f) gain *= MathF.Pow(OccludedGain, occ);

        float pan = local.X / MathF.Sqrt(local.X * local.X + local.Z * local.Z + NearSpread * NearSpread);
        float theta = (pan + 1f) * (MathF.PI * 0.25f);
        float left = MathF.Sqrt(2f) * MathF.Cos(theta), right = MathF.Sqrt(2f) * MathF.Sin(theta);

        float cutoff = 20000f * DistanceLowpassMetres / (DistanceLowpassMetres + MathF.Max(0f, d - near));
        float behind = d > 1e-3f ? Math.Clamp(-local.Z / d, 0f, 1f) : 0f;
        cutoff *= 1f - 0.3f * behind;
        if (occ > 0f) cutoff *= MathF.Pow(OccludedCutoffScale, occ);
        float coef = cutoff >= OpenCutoffHz ? 1f : 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);

        voice.panL = 1f + (gain * left - 1f) * blend;
        voice.panR = 1f + (gain * right - 1f) * blend;
        voice.lowpass = 1f + (coef - 1f) * blend;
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
    internal AudioClip? VoiceClip(int v) { lock (gate) return Live(v) ? voices[v].clip : null; }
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
        voice.curve = Curve.None;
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
