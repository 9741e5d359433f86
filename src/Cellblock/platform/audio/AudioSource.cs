using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Plays clips into the software mixer. <see cref="Play"/> runs the source's own clip (restarting it, looping if
/// <see cref="loop"/> is set); <see cref="PlayOneShot"/> layers a fire-and-forget voice on top. <see cref="Stop"/> silences
/// both, with a fade of a few milliseconds so nothing clicks. A disabled source, or one on an inactive object, plays nothing and stops what it was playing.
/// With a <see cref="spatialBlend"/> the source is heard from where it stands: panned, quieter and duller with distance
/// from the <see cref="AudioListener"/>, muffled behind walls; without one it plays straight to both speakers.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The source's own clip; null plays nothing.</summary>
    public AudioClip? clip;
    public bool loop;
    /// <summary>Play the clip every time the source becomes enabled.</summary>
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>The mixer bus this source feeds; null goes straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>When set, each <see cref="Play"/> first draws one of these at random as <see cref="clip"/> (shot variations).</summary>
    public AudioClip[]? clipVariants;
    /// <summary>Seconds over which <see cref="Play"/> crossfades from the clip sounding to the new one (0: a few milliseconds).</summary>
    public float fadeTime;
    /// <summary>
    /// Seconds the clip sounding keeps ringing, fading, when <see cref="Play"/> starts the next one at full level at once
    /// (a gun: each shot's attack intact, the last one's tail not cut). 0: a few milliseconds.
    /// </summary>
    public float overlapTime;
    /// <summary>Decibels (negative) by which the source's own clip dips while one of its one-shots sounds; 0 leaves it alone.</summary>
    public float duckForOneShotsDb;
    /// <summary>One-shots of this source sounding in the current mix block (kept by the mixer for ducking).</summary>
    internal int liveOneShots;

    /// <summary>
    /// 0: plain stereo, the same in both speakers wherever the source is (music, the interface, the player's own
    /// sounds); 1: placed in the world at the source's position and heard relative to the listener. Between: a blend.
    /// </summary>
    public float spatialBlend;
    /// <summary>Placed sounds are at full level within this many metres of the listener and fall 6 dB per doubling beyond.</summary>
    public float minDistance = 2f;
    /// <summary>Placed sounds fade out over the last quarter of this distance and are silent beyond it.</summary>
    public float maxDistance = 50f;
    /// <summary>Each voice started plays at a pitch drawn within ± this fraction (0.03: ±3 %).</summary>
    public float pitchVariation;
    /// <summary>Each voice started plays at a level drawn within ± this fraction.</summary>
    public float volumeVariation;
    /// <summary>Seconds over which <see cref="Play"/> rises from silence when the source was silent (0: at once).</summary>
    public float fadeInTime;
    /// <summary>Last wall test of this source's position: the frame it was made and whether a wall was in the way.</summary>
    internal int occlusionFrame = AudioSystem.NeverTested;
    internal bool occluded;

    private float vol = 1f, pit = 1f;
    private bool playWhenAwake;
    private float pendingTime;
    internal int mainVoice = -1;

    /// <summary>0..1.</summary>
    public float volume { get => vol; set => vol = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate, 0.01..3 (also shifts the pitch).</summary>
    public float pitch { get => pit; set => pit = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f); }

    /// <summary>The clip or a one-shot is sounding (a paused clip is not).</summary>
    public bool isPlaying => AudioSystem.Instance.IsSounding(this);
    /// <summary>The source's own clip is playing (one-shots aside).</summary>
    public bool isPlayingClip => mainVoice >= 0 && !AudioSystem.Instance.IsPaused(mainVoice);
    /// <summary>One-shots still sounding on this source.</summary>
    public int oneShotCount => AudioSystem.Instance.CountOneShots(this);
    /// <summary>How many voices of this source are playing <paramref name="c"/> (its own clip or one-shots).</summary>
    public int VoicesPlaying(AudioClip? c) => c == null ? 0 : AudioSystem.Instance.CountVoices(this, c);
    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get => mainVoice >= 0 ? AudioSystem.Instance.VoiceTime(mainVoice) : pendingTime;
        set
        {
            float t = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
            if (mainVoice >= 0) AudioSystem.Instance.SetVoiceTime(mainVoice, t);
            else pendingTime = t;
        }
    }

    /// <summary>The clip the source's own voice is actually playing (it may differ from <see cref="clip"/> after a clip change).</summary>
    public AudioClip? playingClip => mainVoice >= 0 ? AudioSystem.Instance.VoiceClip(mainVoice) : null;

    protected override void Awake() => AudioSystem.Ensure();

    protected override void OnEnable()
    {
        if (playWhenAwake || (playOnAwake && clip != null)) { playWhenAwake = false; Play(); }
    }

    protected override void OnDisable() { playWhenAwake = false; AudioSystem.Instance.StopSource(this); }
    protected override void OnDestroy() => AudioSystem.Instance.StopSource(this);

    /// <summary>Start the clip from the beginning (or from a time set while stopped).</summary>
    public void Play()
    {
        if (!Playable())
        {
            // fields are set inside a build batch before the source wakes: honour the request when it does
            if (!destroyed && !awoken && enabled && gameObject != null && gameObject.activeInHierarchy) playWhenAwake = true;
            return;
        }
        var sys = AudioSystem.Instance;
        if (clipVariants is { Length: > 0 } variants) clip = variants[AudioSystem.Variation(variants.Length)] ?? clip;
        if (clip == null) { if (mainVoice >= 0) sys.Release(mainVoice); return; }
        float start = pendingTime; pendingTime = 0f;
        sys.StartMain(this, clip, start);
    }

    /// <summary>Play <paramref name="oneShot"/> once over whatever the source is playing, at volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !Playable()) return;
        AudioSystem.Instance.StartOneShot(this, oneShot, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 4f), default, false);
    }

    /// <summary>
    /// Play <paramref name="oneShot"/> once from the world point <paramref name="position"/>, with this source's bus, volume
    /// and distances, whatever the source's own place and blend: a cry where a guard fell, a door where it stands.
    /// </summary>
    public void PlayOneShotAt(AudioClip? oneShot, Vector3 position, float volumeScale = 1f)
    {
        if (oneShot == null || !Playable()) return;
        AudioSystem.Instance.StartOneShot(this, oneShot, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 4f), position, true);
    }

    /// <summary>Fade out this source's one-shots of <paramref name="oneShot"/>, leaving its other sounds playing.</summary>
    public void StopOneShots(AudioClip? oneShot) { if (oneShot != null) AudioSystem.Instance.StopOneShots(this, oneShot); }

    /// <summary>Silence the clip and every one-shot of this source (each fades out over a few milliseconds).</summary>
    public void Stop() { playWhenAwake = false; pendingTime = 0f; AudioSystem.Instance.StopSource(this); }

    public void Pause() { if (mainVoice >= 0) AudioSystem.Instance.SetPaused(mainVoice, true); }
    public void UnPause() { if (mainVoice >= 0) AudioSystem.Instance.SetPaused(mainVoice, false); }

    private bool Playable() => !destroyed && isActiveAndEnabled;

    /// <summary>Linear gain of this source at its bus, before the clip's own samples.</summary>
    internal float CurrentGain()
    {
        if (mute || destroyed || !isActiveAndEnabled) return 0f;
        var g = outputAudioMixerGroup;
        return g == null ? vol : vol * g.EffectiveGain;
    }
}
