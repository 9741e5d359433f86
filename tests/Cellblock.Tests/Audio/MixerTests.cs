/*
 * Drives mixer groups, sources and voices on the headless host and checks what reaches the mixed
 * output. A typical test boots the host for a fresh run, starts sources on clips of one constant
 * value, steps or runs the host, then reads the level meter or the source's own state. With
 * constant clips the expected level is plain arithmetic on amplitudes and gains.
 * AudioSystem.Instance and the Resources registry are shared between tests, so Boot comes before
 * any source is made, and registered names are cleared in finally blocks.
 */
using Cellblock.Platform;

namespace Cellblock.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// With each sample equal, the RMS is the value itself and layers add by amplitude: 0.5 and 0.2
    /// together read 0.7. A sine or noise would add by power and need a looser tolerance.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, string name = "dc")
    {
        var s = new float[(int)(seconds * AudioClip.DefaultFrequency)];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    private static AudioSource NewSource(AudioMixerGroup? group = null, string name = "Source")
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        // Leaves the start to the test, which still has to set the clip and loop flag.
        src.playOnAwake = false;
        src.outputAudioMixerGroup = group;
        return src;
    }

    /// <summary>Output level over the next <paramref name="frames"/> frames.</summary>
    private static float MeasureRms(int frames = 20)
    {
        HeadlessHost.Step(2);  // let gain ramps settle
        // Cleared only after the settling steps, so samples from a gain still on its way do not
        // weigh on the reading.
        AudioSystem.Instance.ResetMeter();
        HeadlessHost.Step(frames);
        return AudioSystem.Instance.MeterRms;
    }

    /// <summary>
    /// The clip sits at 0.5, so the expected level is 0.5 * 10^(dB/20): -20 dB is a gain of 0.1 and
    /// gives 0.05, and -6.0206 dB halves it to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-80f, 0f)]
    public void Music_volume_in_decibels_scales_the_mixed_output(float db, float expectedRms)
    {
        HeadlessHost.Boot();
        var mixer = new AudioMixer("TestMixer");
        var src = NewSource(mixer.Music);
        src.clip = Constant(0.5f, 2f); src.loop = true;
        src.Play();
        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, db));
        float rms = MeasureRms();
        Assert.Equal(expectedRms, rms, 3);
        // At the bottom of the range the output has to be exactly zero. The RMS check cannot tell:
        // a plain -80 dB gain of 0.0001 would leave 0.00005, which also rounds to zero at three
        // places.
        if (db <= -80f) Assert.Equal(0f, AudioSystem.Instance.MeterPeak);
    }

    [Fact]
    public void Sound_volume_drives_only_the_effects_bus()
    {
        HeadlessHost.Boot();
        var mixer = new AudioMixer("TestMixer");
        var music = NewSource(mixer.Music);
        music.clip = Constant(0.2f, 2f); music.loop = true; music.Play();
        var fx = NewSource(mixer.SFX);
        fx.clip = Constant(0.3f, 2f); fx.loop = true; fx.Play();
        // Both buses are open at first, so 0.2 and 0.3 add to 0.5. Closing the effects bus must
        // leave the music's 0.2 untouched, and closing both leaves nothing.
        Assert.Equal(0.5f, MeasureRms(), 3);
        mixer.SetFloat(AudioMixer.SoundVolume, -80f);
        Assert.Equal(0.2f, MeasureRms(), 3);
        mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        Assert.Equal(0f, MeasureRms(), 5);
    }

    [Fact]
    public void Parameters_are_clamped_unknown_names_refused_and_defaults_come_back_on_reset()
    {
        HeadlessHost.Boot();
        // These levels differ from 0 dB, so reading them back after a reset cannot be confused
        // with a mixer that merely returned to unity.
        var mixer = new AudioMixer("StoredLevels", musicDb: -10f, soundDb: -3f);
        Resources.Register("StoredLevels", mixer);
        try
        {
            Assert.False(mixer.SetFloat("Nope", 1f));
            Assert.False(mixer.GetFloat("Nope", out _));
            // Below the floor of -80 dB: the value is stored clamped, not refused. It also moves
            // the parameter away from its -10 dB default, without which the reset check further
            // down would prove nothing.
            mixer.SetFloat(AudioMixer.MusicVolume, -200f);
            Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out float v));
            Assert.Equal(-80f, v);
            HeadlessHost.Boot(); // a fresh run
            mixer.GetFloat(AudioMixer.MusicVolume, out v);
            Assert.Equal(-10f, v);
            mixer.GetFloat(AudioMixer.SoundVolume, out v);
            Assert.Equal(-3f, v);
        }
        finally { Resources.Register("StoredLevels", null); }
    }

    [Fact]
    public void Loading_by_name_gives_the_mixer_or_null()
    {
        HeadlessHost.Boot();
        var mixer = new AudioMixer("LoadMe");
        Resources.Register("LoadMe", mixer);
        // A name that exists but holds another type must give null, the same answer as a missing
        // name or a null one, and not a cast exception.
        Resources.Register("NotAMixer", "a text asset");
        try
        {
            Assert.Same(mixer, AudioMixer.Load("LoadMe"));
            Assert.Null(AudioMixer.Load("NotAMixer"));
            Assert.Null(AudioMixer.Load("Missing"));
            Assert.Null(AudioMixer.Load(null));
        }
        finally { Resources.Register("LoadMe", null); Resources.Register("NotAMixer", null); }
    }

    [Fact]
    public void Loud_layers_are_soft_clipped_inside_full_scale()
    {
        HeadlessHost.Boot();
        var clip = Constant(0.9f, 1f);
        // Six layers of 0.9 sum to 5.4, far beyond full scale, so only limiting can keep the peak
        // below 1.
        for (int i = 0; i < 6; i++) { var s = NewSource(); s.clip = clip; s.loop = true; s.Play(); }
        float rms = MeasureRms(5);
        Assert.True(AudioSystem.Instance.MeterPeak < 1f);
        Assert.True(rms > 0.8f); // saturated, not muted
    }

    [Fact]
    public void A_one_shot_plays_to_its_end_without_a_device_and_a_loop_wraps()
    {
        HeadlessHost.Boot();
        var shot = NewSource();
        shot.PlayOneShot(Constant(0.4f, 0.5f));
        var looped = NewSource();
        looped.clip = Constant(0.1f, 0.25f); looped.loop = true; looped.Play();
        // The first stop, at 0.3 s, falls inside the 0.5 s shot, and the second, at 0.6 s, after
        // it. By then the 0.25 s loop has come round twice, so its time must still read within one
        // clip length.
        HeadlessHost.Run(0.3f);
        Assert.True(shot.isPlaying);
        Assert.Equal(1, shot.oneShotCount);
        HeadlessHost.Run(0.3f);
        Assert.False(shot.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0f, 0.25f);
        // A hundredth of a second under the 0.6 s run, which leaves room for the run being cut
        // into whole steps.
        Assert.True(AudioSystem.Instance.FramesMixed >= (long)(0.59 * AudioSystem.SampleRate));
    }

    [Fact]
    public void A_clip_that_is_not_looping_stops_at_its_end()
    {
        HeadlessHost.Boot();
        var s = NewSource();
        s.clip = Constant(0.3f, 0.2f);
        s.Play();
        Assert.True(s.isPlayingClip);
        HeadlessHost.Run(0.3f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, MeasureRms(), 5);
    }

    [Fact]
    public void Voices_are_limited_and_the_oldest_one_shot_gives_way()
    {
        HeadlessHost.Boot();
        var music = NewSource();
        music.clip = Constant(0.01f, 5f); music.loop = true; music.Play();
        var fx = NewSource();
        // No time passes in this loop, so no shot ends by itself. The music holds one voice and
        // the first MaxVoices - 1 shots fill the rest, so the remaining 9 of the MaxVoices + 8
        // shots must each take a voice over.
        for (int i = 0; i < AudioSystem.MaxVoices + 8; i++) fx.PlayOneShot(Constant(0.01f, 2f, "shot" + i));
        Assert.Equal(AudioSystem.MaxVoices, AudioSystem.Instance.ActiveVoices);
        Assert.Equal(9, AudioSystem.Instance.VoicesStolen);
        Assert.True(music.isPlayingClip); // the music is not what gives way
    }

    [Fact]
    public void Stop_pause_mute_and_deactivation_silence_a_source()
    {
        HeadlessHost.Boot();
        var s = NewSource();
        s.clip = Constant(0.5f, 2f); s.loop = true;
        s.Play(); s.PlayOneShot(Constant(0.2f, 2f));
        Assert.Equal(0.7f, MeasureRms(), 3);
        // Pause holds only the source's clip. The one-shot plays on, so the level drops from 0.7
        // to 0.2 instead of to zero, while mute below silences both.
        s.Pause();
        Assert.Equal(0.2f, MeasureRms(), 3);
        s.UnPause();
        s.mute = true;
        Assert.Equal(0f, MeasureRms(), 5);
        s.mute = false;
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, MeasureRms(), 5);
        s.gameObject.SetActive(true);
        // With playOnAwake off, reactivating the object does not bring the clip back, so it is
        // started again to give Stop something to end.
        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_play_on_awake_starts_an_enabled_one()
    {
        HeadlessHost.Boot();
        var s = NewSource();
        s.enabled = false;
        s.clip = Constant(0.5f, 1f);
        s.Play(); s.PlayOneShot(s.clip);
        Assert.False(s.isPlaying);

        var go = new GameObject("Auto");
        // The object is inactive while it is put together, so the source wakes with its clip
        // already in place. Added to an active object, it would wake before the clip was assigned.
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.clip = Constant(0.5f, 1f);
        go.SetActive(true);
        Assert.True(auto.isPlayingClip);
    }

    [Fact]
    public void Play_asked_for_while_a_scene_is_being_built_starts_when_the_source_wakes()
    {
        HeadlessHost.Boot();
        AudioSource s;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            s = new GameObject("Late").AddComponent<AudioSource>();
            // With this off, the explicit Play below is the one reason for the clip to start once
            // the build scope is disposed.
            s.playOnAwake = false;
            s.clip = Constant(0.5f, 1f);
            s.Play();
            Assert.False(s.isPlaying);
        }
        Assert.True(s.isPlayingClip);
    }

    [Fact]
    public void Audio_keeps_running_while_the_game_is_paused()
    {
        HeadlessHost.Boot();
        var s = NewSource();
        s.clip = Constant(0.5f, 5f); s.Play();
        // Game time stands still from here, yet the clip must advance by about the full second
        // that is run.
        Time.timeScale = 0f;
        HeadlessHost.Run(1f);
        Assert.InRange(s.time, 0.9f, 1.1f);
    }

    [Fact]
    public void Steady_mixing_and_one_shots_allocate_nothing()
    {
        HeadlessHost.Boot();
        var mixer = new AudioMixer("TestMixer");
        var music = NewSource(mixer.Music);
        music.clip = Constant(0.2f, 1f); music.loop = true; music.Play();
        var fx = NewSource(mixer.SFX);
        var shot = Constant(0.1f, 0.05f);
        var buffer = new float[2048];
        void Round(int i)
        {
            // Stopping first keeps a single shot alive on this source, so the voice count does not
            // grow from round to round.
            if (i % 10 == 0) { fx.Stop(); fx.PlayOneShot(shot); }
            mixer.SetFloat(AudioMixer.SoundVolume, -i * 0.1f);
            // Mixing is called directly on the test's thread because the allocation counter below
            // covers the current thread only. 1024 stereo frames fill the 2048 floats.
            AudioSystem.Instance.Mix(buffer, 1024);
            _ = fx.isPlaying; _ = music.time;
        }
        // warm up every path first: only the steady state must be free of garbage
        for (int i = 0; i < 40; i++) Round(i);
        // Read after the warm-up rounds, so first-use costs such as compilation and buffer growth
        // stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Play_on_a_playing_source_restarts_its_clip_with_one_voice()
    {
        HeadlessHost.Boot();
        var s = NewSource();
        s.clip = Constant(0.2f, 2f);
        s.Play();
        HeadlessHost.Run(0.5f);
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.Play();
        Assert.Equal(0f, s.time, 3);
        // Restarting must reuse the voice. Layering a second one, as PlayOneShot does, would give
        // 2 here and a doubled level.
        Assert.Equal(1, s.VoicesPlaying(s.clip));
        Assert.Equal(1, AudioSystem.Instance.ActiveVoices);
    }

    [Fact]
    public void Decibel_conversion_treats_minus_80_as_silence()
    {
        // Compared without tolerance, since the bare formula gives 0.0001 at -80 dB. The way back
        // needs the same special case: the logarithm of a zero gain is minus infinity, and -80 has
        // to come out.
        Assert.Equal(0f, AudioMixer.DbToGain(-80f));
        Assert.Equal(1f, AudioMixer.DbToGain(0f), 5);
        Assert.Equal(0.5f, AudioMixer.DbToGain(-6.0206f), 3);
        Assert.Equal(-80f, AudioMixer.GainToDb(0f));
    }
}
