using Cellblock.Audio;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>The mix under load and at its edges: no distortion, no clicks, crossfades and ducking.</summary>
public class CleanMixTests
{
    private readonly ITestOutputHelper output;
    public CleanMixTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Clips are built at the mixer's own rate, so one clip sample corresponds to one output frame.
    /// </summary>
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// With a flat signal, any movement in the output comes from gain applied by the mixer, such as
    /// a fade or a duck.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, string name = "dc")
    {
        var s = new float[(int)(seconds * Rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    /// <summary>A sine that starts at zero, as every real clip starts at rest.</summary>
    private static AudioClip Sine(float amp, float hz, float seconds, string name = "sine")
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new AudioClip(name, s);
    }

    private static AudioSource NewSource(AudioMixerGroup? group = null, string name = "Source")
    {
        var src = new GameObject(name).AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = group;
        return src;
    }

    /// <summary>Mix <paramref name="seconds"/> of output directly (left channel).</summary>
    private static float[] Render(float seconds)
    {
        int frames = (int)(seconds * Rate);
        var stereo = new float[frames * 2];
        // Mixes in blocks of up to 512 frames, with a shorter last one: 1300 frames go as 512, 512
        // and 276. Offsets are doubled because left and right samples alternate in the buffer.
        for (int done = 0; done < frames; done += 512)
        {
            int n = Math.Min(512, frames - done);
            AudioSystem.Instance.Mix(stereo.AsSpan(done * 2, n * 2), n);
        }
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[2 * i];
        return left;
    }

    /// <summary>
    /// A click appears as a large jump between neighbouring samples. For 0, 0.1, 0.5 the result is
    /// 0.4; fewer than two samples give 0.
    /// </summary>
    private static float LargestStep(float[] s)
    {
        float m = 0;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(16)]
    public void Shots_at_once_over_music_leave_no_sample_pinned_at_the_ceiling(int shots)
    {
        HeadlessHost.Boot(seed: 7);
        var mixer = AudioContent.Mixer;
        var music = NewSource(mixer.Music, "Music");
        music.clip = SoundBank.GameplayMusic1; music.loop = true; music.Play();
        Render(1f); // into the groove
        // Clearing the meter here keeps the music's opening second out of the figures for the
        // shots.
        AudioSystem.Instance.ResetMeter();
        var variants = SoundBank.GunShots.Concat(SoundBank.EnemyGunShots).ToArray();
        for (int i = 0; i < shots; i++)
            AudioContent.EffectsSource(new GameObject("Gun" + i)).PlayOneShot(variants[GameRandom.Range(0, variants.Length)]);
        var mix = Render(0.6f);
        var sys = AudioSystem.Instance;
        output.WriteLine($"{shots} shots: peak {sys.MeterPeak:0.000}, longest run at the ceiling {sys.MeterLongestPinnedRun}, limiter gain {sys.MeterLimiterGain:0.00}");
        Assert.Equal(0, sys.MeterLongestPinnedRun);
        Assert.True(sys.MeterPeak <= Limiter.Threshold + 1e-3f, $"peak {sys.MeterPeak}");
        // A silent mix would pass the two checks above, so a minimum peak is required as well.
        Assert.True(sys.MeterPeak > 0.3f, "the shots are heard");
        Assert.True(mix.All(float.IsFinite));
        // one shot over the music passes untouched; a volley is held by the limiter, not the clipper
        if (shots == 1) Assert.Equal(1f, sys.MeterLimiterGain);
        // The two-shot case makes no claim about limiter gain, since only the extremes of 1 and 16
        // are pinned down.
        if (shots == 16) Assert.True(sys.MeterLimiterGain < 1f);
    }

    [Fact]
    public void A_busy_fight_over_music_stays_clean()
    {
        HeadlessHost.Boot(seed: 3);
        var mixer = AudioContent.Mixer;
        var music = NewSource(mixer.Music, "Music");
        music.clip = SoundBank.GameplayMusic2; music.loop = true; music.Play();
        Render(0.5f);
        AudioSystem.Instance.ResetMeter();
        // One source carries all the sounds, because PlayOneShot layers them instead of replacing
        // what is playing.
        var fx = AudioContent.EffectsSource(new GameObject("Fx"));
        foreach (var shot in SoundBank.GunShots.Take(3)) fx.PlayOneShot(shot);
        fx.PlayOneShot(SoundBank.MalePainCries[0]);
        fx.PlayOneShot(SoundBank.PrisonerShouts[1]);
        fx.PlayOneShot(SoundBank.HandsUp);
        Render(1f);
        Assert.Equal(0, AudioSystem.Instance.MeterLongestPinnedRun);
        Assert.True(AudioSystem.Instance.MeterPeak <= Limiter.Threshold + 1e-3f);
    }

    [Fact]
    public void Picking_takes_leaves_the_games_own_random_draws_alone()
    {
        HeadlessHost.Boot(seed: 9);
        float expected = GameRandom.value;
        HeadlessHost.Boot(seed: 9);
        var gun = AudioContent.EffectsSource(new GameObject("Gun"));
        gun.clipVariants = SoundBank.EnemyGunShots;
        var heard = new HashSet<AudioClip>();
        for (int i = 0; i < 30; i++) { gun.Play(); heard.Add(gun.playingClip.NotNull()); }
        Assert.Equal(SoundBank.EnemyGunShots.Length, heard.Count);
        Assert.Equal(expected, GameRandom.value);
    }

    [Fact]
    public void A_clip_of_no_family_sounds_at_most_a_few_times_at_once()
    {
        HeadlessHost.Boot();
        var clip = Sine(0.1f, 440f, 1f, "beep");
        for (int i = 0; i < 16; i++) NewSource(null, "Beeper" + i).PlayOneShot(clip);
        Assert.Equal(AudioSystem.MaxInstancesPerClip, AudioSystem.Instance.CountInstances(clip));
        // the cap is per clip: another clip still gets in
        var other = Sine(0.1f, 660f, 1f, "boop");
        NewSource(null, "Other").PlayOneShot(other);
        Assert.Equal(1, AudioSystem.Instance.CountInstances(other));
    }

    [Fact]
    public void Shots_of_one_frame_merge_into_one_voice_and_a_family_keeps_to_its_cap_across_its_takes()
    {
        HeadlessHost.Boot();
        var family = SoundBank.PlayerGunFamily;
        // sixteen guns in one frame, every take among them: one report
        for (int i = 0; i < 16; i++) AudioContent.EffectsSource(new GameObject("Gun" + i)).PlayOneShot(SoundBank.GunShots[i % SoundBank.GunShots.Length]);
        Assert.Equal(1, AudioSystem.Instance.CountVoices(family));
        Assert.Equal(15, AudioSystem.Instance.VoicesMerged);
        // one shot a frame, cycling the takes: the family stays within its cap, though no one take reaches the per-clip cap
        for (int i = 0; i < 16; i++)
        {
            HeadlessHost.Step();
            AudioContent.EffectsSource(new GameObject("Rapid" + i)).PlayOneShot(SoundBank.GunShots[i % SoundBank.GunShots.Length]);
        }
        Assert.Equal(family.maxVoices, AudioSystem.Instance.CountVoices(family));

        // guns that play their own clip (the guards') merge too, each take of their family alike
        HeadlessHost.Step();
        var guards = new List<AudioSource>();
        for (int i = 0; i < 16; i++)
        {
            var gun = AudioContent.GunSource(new GameObject("Guard" + i), SoundBank.EnemyGunShots, placed: false);
            gun.Play();
            guards.Add(gun);
        }
        Assert.Equal(1, AudioSystem.Instance.CountVoices(SoundBank.GuardGunFamily));
        // the next frame's shots are a new report beside the last one, and merge among themselves
        HeadlessHost.Step();
        guards[5].Play(); guards[6].Play();
        Assert.Equal(2, AudioSystem.Instance.CountVoices(SoundBank.GuardGunFamily));
    }

    /// <summary>
    /// Ways in which a sounding voice can be ended. Restart and NewClip leave a new tone playing,
    /// while the other four must lead to silence.
    /// </summary>
    public enum Cut { Stop, Restart, NewClip, Steal, Deactivate, Destroy }

    [Theory]
    [InlineData(Cut.Stop)]
    [InlineData(Cut.Restart)]
    [InlineData(Cut.NewClip)]
    [InlineData(Cut.Steal)]
    [InlineData(Cut.Deactivate)]
    [InlineData(Cut.Destroy)]
    public void Cutting_a_voice_fades_it_instead_of_clicking(Cut cut)
    {
        HeadlessHost.Boot();
        var tone = Sine(0.6f, 220f, 3f, "tone");
        var src = NewSource();
        src.clip = tone; src.loop = true;
        if (cut == Cut.Steal) src.PlayOneShot(tone); else src.Play();
        // 0.30114 s at 220 Hz is about 66.25 cycles, and a quarter cycle past zero is the sine's
        // peak.
        var before = Render(0.30114f); // the cut falls on a crest of the tone, where a hard cut jumps furthest
        // The tone's own steepest step is the yardstick, since a smooth cut should hardly exceed
        // it.
        float natural = LargestStep(before);
        switch (cut)
        {
            case Cut.Stop: src.Stop(); break;
            case Cut.Restart: src.Play(); break;
            case Cut.NewClip: src.clip = Sine(0.6f, 330f, 3f, "other"); src.Play(); break;
            case Cut.Steal:
                // The fillers number MaxVoices, so together with the tone they are one too many
                // and exactly one voice is stolen. They are separate clips, which keeps the
                // per-clip limit out of play, and silent, so what remains audible is the fading
                // tone.
                for (int i = 0; i < AudioSystem.MaxVoices; i++) NewSource(null, "Filler" + i).PlayOneShot(Constant(0f, 2f, "silence" + i));
                Assert.Equal(1, AudioSystem.Instance.VoicesStolen);
                break;
            case Cut.Deactivate: src.gameObject.SetActive(false); break;
            case Cut.Destroy: Cellblock.Platform.Engine.DestroyNow(src.gameObject); break; // as a scene unload does
        }
        var after = Render(0.1f);
        // The last sample before the cut is joined on, otherwise a jump exactly between the two
        // renders would go unmeasured.
        var seam = new float[] { before[^1] }.Concat(after).ToArray();
        // a restart overlaps the fading old tone with the new one: two tones' steps at most, never a jump of the
        // tone's whole height as a hard cut gives
        float allowed = natural * (cut is Cut.Restart or Cut.NewClip ? 2.2f : 1.2f);
        Assert.True(LargestStep(seam) <= allowed, $"step {LargestStep(seam):0.000} against the tone's own {natural:0.000}");
        if (cut is Cut.Stop or Cut.Steal or Cut.Deactivate or Cut.Destroy)
        {
            // gone within a few milliseconds
            Assert.Equal(0f, after.Skip(AudioSystem.DeclickFrames + Limiter.LookaheadFrames + 1).Max(MathF.Abs));
            // Two positions are tried because a single sample could fall on a zero crossing of the
            // tone.
            Assert.True(MathF.Abs(after[10]) > 0f || MathF.Abs(after[30]) > 0f, "faded, not cut");
        }
    }

    [Fact]
    public void A_source_with_a_fade_time_crossfades_to_its_new_clip_keeping_the_power()
    {
        // each side of the crossfade heard alone: the old clip against a silent new one, then the other way round
        float[] Side(bool old)
        {
            HeadlessHost.Boot();
            var src = NewSource();
            src.fadeTime = 0.5f;
            src.clip = Constant(old ? 0.4f : 0f, 3f, "a"); src.loop = true; src.Play();
            Render(0.2f);
            src.clip = Constant(old ? 0f : 0.4f, 3f, "b"); src.Play();
            var x = Render(0.8f).Skip(Limiter.LookaheadFrames).Select(v => v / 0.4f).ToArray();
            Assert.True(LargestStep(x) < 0.001f, "no step");
            Assert.Equal(1, AudioSystem.Instance.ActiveVoices);
            return x;
        }
        var gOld = Side(true); var gNew = Side(false);
        Assert.InRange(gOld[10], 0.999f, 1.001f); // starts from the old clip
        Assert.InRange(gNew[10], 0f, 0.002f);
        Assert.InRange(gNew[(int)(0.55f * Rate)], 0.999f, 1.001f); // then the new clip alone
        Assert.Equal(0f, gOld[(int)(0.55f * Rate)]);
        // all the way, two unrelated tracks sum to within a decibel of the power of one
        for (int i = 0; i < (int)(0.5f * Rate); i += 100)
        {
            double power = gOld[i] * gOld[i] + gNew[i] * gNew[i];
            Assert.InRange(10 * Math.Log10(power), -1.0, 1.0);
        }
    }

    [Fact]
    public void A_gun_that_fires_again_keeps_each_crack_and_lets_the_last_shot_ring_under_it()
    {
        HeadlessHost.Boot();
        var gun = NewSource();
        gun.volume = 0.5f; // under the limiter, so the mix is the plain sum of the voices
        gun.overlapTime = 0.06f;
        gun.clip = SoundBank.EnemyGunShots[0];
        var shot = gun.clip.Samples.ToArray();
        gun.Play();
        Render(0.18f);
        gun.Play();
        // Dropping the lookahead frames lines mix[i] up with shot[i], which the subtraction below
        // depends on.
        var mix = Render(0.12f).Skip(Limiter.LookaheadFrames).ToArray();
        // what is left once the new shot is taken away is the old one's tail
        double Residual(int from, int to)
        {
            double e = 0;
            // The factor 0.5 is the gun's volume. The result is the root mean square of what
            // remains over the window.
            for (int i = from; i < to; i++) { double r = mix[i] - 0.5 * shot[i]; e += r * r; }
            return Math.Sqrt(e / (to - from));
        }
        // the new shot opens at full strength, with no fade-in: its crack is all there
        Assert.InRange(mix.Take(Rate / 200).Max(MathF.Abs), 0.9f * 0.5f * shot.Take(Rate / 200).Max(MathF.Abs), 1f);
        // the old shot rings on under it for a moment, then it is gone
        Assert.True(Residual(Rate / 50, Rate / 20) > 1e-4, "the last shot was cut dead");
        // This window, 0.07 to 0.1 s, lies beyond the 0.06 s overlap, whereas the check before it
        // looks at 0.02 to 0.05 s, inside the overlap.
        Assert.True(Residual((int)(0.07f * Rate), (int)(0.1f * Rate)) < 1e-6, "the last shot rings on too long");
        Assert.Equal(1, gun.VoicesPlaying(gun.clip));
    }

    [Fact]
    public void The_clip_of_a_ducking_source_dips_under_its_one_shots_and_comes_back()
    {
        HeadlessHost.Boot();
        var src = NewSource();
        src.duckForOneShotsDb = -15f;
        src.clip = Constant(0.4f, 10f, "music"); src.loop = true; src.Play();
        Render(0.2f);
        // The one-shot is silent but still triggers ducking, so the level read is that of the
        // ducked clip alone.
        src.PlayOneShot(Constant(0f, 1f, "silent jingle"));
        var during = Render(1f);
        // -15 dB is a factor of about 0.178, so 0.4 falls to about 0.071. The reading at 0.8 s
        // comes while the one-second one-shot is still playing.
        Assert.InRange(during[(int)(0.8f * Rate)], 0.4f * 0.17f, 0.4f * 0.2f); // -15 dB
        Assert.True(LargestStep(during) < 0.005f, "the dip is a ramp");
        var afterwards = Render(2f);
        Assert.InRange(afterwards[^1], 0.39f, 0.401f);

        // a source without ducking is left alone
        var plain = NewSource();
        plain.clip = Constant(0.3f, 10f, "plain"); plain.loop = true; plain.Play();
        // The ducking source is stopped and given 0.2 s to fade, so the final reading holds just
        // the plain clip at 0.3.
        src.Stop();
        Render(0.2f);
        plain.PlayOneShot(Constant(0f, 1f, "silent"));
        Assert.InRange(Render(0.5f)[^1], 0.299f, 0.301f);
    }

    [Fact]
    public void The_mix_may_run_on_the_device_thread_while_the_game_starts_and_stops_sounds()
    {
        HeadlessHost.Boot(seed: 5);
        var sources = Enumerable.Range(0, 8).Select(i => NewSource(null, "S" + i)).ToArray();
        var clips = Enumerable.Range(0, 6).Select(i => Sine(0.1f, 200 + 50 * i, 0.2f, "c" + i)).ToArray();
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        long mixed = 0;
        var device = new Thread(() =>
        {
            var buf = new float[1024];
            try { while (!stop.IsCancellationRequested) { AudioSystem.Instance.Mix(buf, 512); mixed++; } }
            catch (Exception e) { failure = e; }
        });
        device.Start();
        var rng = new Random(5);
        for (int i = 0; i < 4000; i++)
        {
            var s = sources[rng.Next(sources.Length)];
            switch (rng.Next(4))
            {
                case 0: s.PlayOneShot(clips[rng.Next(clips.Length)]); break;
                case 1: s.clip = clips[rng.Next(clips.Length)]; s.Play(); break;
                case 2: s.Stop(); break;
                default: _ = s.isPlaying; _ = s.time; break;
            }
        }
        while (Interlocked.Read(ref mixed) < 50) Thread.Yield();
        stop.Cancel();
        device.Join();
        Assert.Null(failure);
        Assert.InRange(AudioSystem.Instance.ActiveVoices, 0, AudioSystem.MaxVoices);
    }
}
