/*
 * Measures gunshot clips straight from their samples, and gun sources through the rendered mix.
 * The clip tests cut a take into short windows and compare levels through Rms, Db and Envelope,
 * while LoudnessMeter splits the sound by frequency. The mix tests boot the headless host first,
 * start sources, then read the samples MixProbe.Render returns or the readings AudioSystem
 * gathers. Measured figures are written out before they are asserted, so a failing run shows them
 * too.
 */
using Cellblock.Audio;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>The gunshots as heard: crack, body and room tail of every take, how the takes and the two makes differ, and a volley in the mix.</summary>
public class GunshotTests
{
    private readonly ITestOutputHelper output;
    public GunshotTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Window lengths are fractions of this, such as Rate / 200 for 5 ms, so the times hold only
    /// for clips and mixes at this rate.
    /// </summary>
    private const int Rate = AudioClip.DefaultFrequency;

    private static double Rms(ReadOnlySpan<float> s, int from, int count)
    {
        double e = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = from; i < end; i++) e += s[i] * (double)s[i];
        // Divides by the window asked for, not the samples found, so a window running past the end
        // reads as if padded with silence.
        return Math.Sqrt(e / Math.Max(1, count));
    }

    /// <summary>
    /// The floor keeps silence finite, at -240 dB, so that levels can still be subtracted.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    /// <summary>Level (dB) over 20 ms windows every 10 ms.</summary>
    private static double[] Envelope(ReadOnlySpan<float> s)
    {
        var l = new List<double>();
        // Only whole windows are taken, and window i starts at i * 10 ms; the shot test turns
        // indices into times on that basis.
        for (int at = 0; at + Rate / 50 <= s.Length; at += Rate / 100) l.Add(Db(Rms(s, at, Rate / 50)));
        return l.ToArray();
    }

    /// <summary>
    /// Passes names rather than clips, so each name must lead back to its clip through
    /// SoundBank.Get.
    /// </summary>
    public static IEnumerable<object[]> Takes() =>
        SoundBank.GunShots.Concat(SoundBank.EnemyGunShots).Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_shot_cracks_then_booms_then_rings_in_the_room_for_most_of_a_second(string name)
    {
        var s = SoundBank.Get(name).NotNull().Samples.ToArray();
        // crack: the first 5 ms stand well over the body that follows, and are bright
        double crack = Db(Rms(s, 0, Rate / 200)), body = Db(Rms(s, Rate / 200, Rate * 45 / 1000));
        double crackDark = LoudnessMeter.EnergyBelow(s.AsSpan(0, Rate / 200), Rate, 2000);
        // the room: the level falls, never stepping down as a gate does, and takes 0.5 to 1 s to fall 50 dB
        var env = Envelope(s);
        // Walks back from the end to where the closing run of windows more than 50 dB under the
        // loudest begins, so an earlier brief dip does not count. With gone = 80 the tail is 0.8
        // s; a clip that never gets so quiet gives its last window.
        double top = env.Max();
        int gone = env.Length - 1;
        while (gone > 0 && env[gone - 1] < top - 50) gone--;
        double tail = gone / 100.0;
        double steepestFall = 0, steepestRise = 0;
        for (int i = 7; i < env.Length && env[i] > top - 50; i++) // from 60 ms on, while it is still heard
        {
            steepestFall = Math.Max(steepestFall, env[i - 1] - env[i]);
            steepestRise = Math.Max(steepestRise, env[i] - env[i - 1]);
        }
        // Window 30 covers 300 to 320 ms, so a shorter clip would fail here with an index out of
        // range.
        double at300 = env[30] - top;
        output.WriteLine($"{name}: crack {crack - body:0.0} dB over the body ({crackDark:P0} below 2 kHz), " +
                         $"50 dB down after {tail:0.00} s, steepest fall {steepestFall:0.0} dB and rise {steepestRise:0.0} dB in 10 ms, {at300:0} dB at 300 ms");
        Assert.True(crack - body >= 6, $"crack only {crack - body:0.0} dB over the body");
        Assert.True(crackDark < 0.4, $"{crackDark:P0} of the crack below 2 kHz");
        Assert.InRange(tail, 0.5, 1.0);
        Assert.True(steepestFall < 4, $"the tail falls {steepestFall:0.0} dB in 10 ms: gated");
        Assert.True(steepestRise < 4, $"the tail rises {steepestRise:0.0} dB in 10 ms");
        Assert.InRange(at300, -45, -15); // still ringing, and well down
    }

    [Theory]
    [InlineData("fx_gunshot_")]
    [InlineData("fx_enemy_gunshot_")]
    public void Takes_of_one_gun_differ_audibly_from_each_other(string prefix)
    {
        var takes = SoundBank.All.Where(c => c.name.StartsWith(prefix)).ToArray();
        Assert.True(takes.Length >= 3);
        var bands = takes.Select(t => LoudnessMeter.ThirdOctaves(t.Samples, Rate)).ToArray();
        for (int a = 0; a < takes.Length; a++)
            for (int b = a + 1; b < takes.Length; b++)
            {
                // compared at equal loudness: what differs is the colour, not the level
                double offset = bands[a].Zip(bands[b], (x, y) => x - y).Average();
                // Taking off the mean difference removes plain loudness: band differences of 6, 0
                // and 0 dB have a mean of 2, leaving at most 4 dB, which passes.
                double most = bands[a].Zip(bands[b], (x, y) => Math.Abs(x - y - offset)).Max();
                output.WriteLine($"{takes[a].name} / {takes[b].name}: up to {most:0.0} dB apart in a third-octave band");
                Assert.True(most >= 3, $"{takes[a].name} and {takes[b].name} differ by {most:0.0} dB at most");
            }
    }

    [Fact]
    public void The_guards_guns_are_darker_and_ring_longer_than_the_players()
    {
        // the centre of gravity of the spectrum (third-octave energies), in hertz
        double Centroid(AudioClip c)
        {
            var b = LoudnessMeter.ThirdOctaves(c.Samples, Rate);
            double sum = 0, weighted = 0;
            for (int k = 0; k < b.Length; k++)
            {
                // Undoes the decibels to get energy, and rebuilds the band centre from its index:
                // k = 10 is 1000 Hz, k = 0 about 99 Hz. This must keep step with the band order in
                // ThirdOctaves.
                double e = Math.Pow(10, b[k] / 10), f = 1000 * Math.Pow(2, (k - 10) / 3.0);
                sum += e; weighted += e * f;
            }
            return weighted / sum;
        }
        double Ring(AudioClip c)
        {
            var s = c.Samples.ToArray();
            // A difference of two levels in one clip, so its overall loudness cancels out; nearer
            // to zero means a longer ring.
            return Db(Rms(s, Rate * 4 / 10, Rate / 10)) - Db(Rms(s, 0, Rate / 20)); // 400-500 ms against the shot
        }
        double player = SoundBank.GunShots.Max(Centroid), guard = SoundBank.EnemyGunShots.Min(Centroid);
        double playerRing = SoundBank.GunShots.Average(Ring), guardRing = SoundBank.EnemyGunShots.Average(Ring);
        output.WriteLine($"spectral centre: player's darkest take {player:0} Hz, guards' brightest {guard:0} Hz; " +
                         $"ring at 0.4 s: player {playerRing:0.0} dB, guards {guardRing:0.0} dB");
        Assert.True(guard < 0.7 * player, "every guard's take is darker than every take of the player's");
        Assert.True(guardRing - playerRing >= 3, "the guards' guns ring on longer");
    }

    [Fact]
    public void Each_shot_of_a_gun_differs_a_little_in_pitch_and_level()
    {
        HeadlessHost.Boot(seed: 4);
        // a steady tone through a gun's source: its pitch and level per shot read straight off the mix
        var tone = new float[Rate / 5];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.2f * MathF.Sin(MathF.Tau * 1000f * i / Rate);
        var clip = new AudioClip("tone", tone);
        var gun = AudioContent.GunSource(new GameObject("Gun"), new[] { clip }, placed: false);
        var levels = new List<double>();
        var pitches = new List<double>();
        for (int i = 0; i < 16; i++)
        {
            HeadlessHost.Step(); // a shot a frame: each its own voice
            // The short render after Stop is thrown away, keeping what is left of the previous
            // shot out of the next measurement.
            gun.Stop();
            MixProbe.Render(0.02f);
            gun.PlayOneShot(clip);
            var (l, _) = MixProbe.Render(0.25f);
            // Skips the first 20 ms and takes 100 ms, which ends well before the 200 ms tone does,
            // even when pitched up a few percent.
            var steady = l.AsSpan(Rate / 50, Rate / 10);
            levels.Add(Db(Rms(steady, 0, steady.Length)));
            // One upward crossing per cycle: 100 in 0.1 s is 1000 Hz. The count moves in steps of
            // 10 Hz, so the lowest spread accepted below, 1 %, is about one crossing.
            int crossings = 0;
            for (int k = 1; k < steady.Length; k++) if (steady[k - 1] < 0 && steady[k] >= 0) crossings++;
            pitches.Add(crossings / 0.1);
        }
        double levelSpread = levels.Max() - levels.Min();
        double pitchSpread = pitches.Max() / pitches.Min() - 1;
        output.WriteLine($"level spread {levelSpread:0.00} dB, pitch spread {pitchSpread:P1} ({pitches.Min():0}-{pitches.Max():0} Hz)");
        Assert.InRange(levelSpread, 0.3, 1.2);   // a few percent, not a different gun
        Assert.InRange(pitchSpread, 0.01, 0.07);
    }

    [Fact]
    public void A_volley_of_sixteen_guards_and_sixteen_shots_of_the_player_costs_the_limiter_only_a_few_decibels()
    {
        HeadlessHost.Boot(seed: 7);
        var music = AudioContent.BuildPersistentPlayer().MainMenuSound;
        music.NotNull().clip = SoundBank.GameplayMusic1; music.Play();
        MixProbe.Render(1.5f);
        // Clears the meter once the music has run for 1.5 s, so the readings below cover the
        // volley and not the music's start.
        AudioSystem.Instance.ResetMeter();
        for (int i = 0; i < 16; i++)
            AudioContent.GunSource(new GameObject("Guard" + i), SoundBank.EnemyGunShots, placed: false).Play();
        // No HeadlessHost.Step comes between the shots, so all 32 start in the same frame; the
        // modulo reuses the takes in turn.
        for (int i = 0; i < 16; i++)
            AudioContent.EffectsSource(new GameObject("Gun" + i)).PlayOneShot(SoundBank.GunShots[i % SoundBank.GunShots.Length]);
        var (l, _) = MixProbe.Render(1f);
        // The meter gives a linear gain, negated here into decibels taken off: a gain of 0.5 is a
        // reduction of 6 dB, and the limit of 3 dB is about 0.71.
        double reduction = -Db(AudioSystem.Instance.MeterLimiterGain);
        output.WriteLine($"32 guns in one frame: limiter reduction {reduction:0.0} dB, peak {Db(AudioSystem.Instance.MeterPeak):0.0} dBFS, " +
                         $"{AudioSystem.Instance.CountVoices(SoundBank.GuardGunFamily)} + {AudioSystem.Instance.CountVoices(SoundBank.PlayerGunFamily)} voices");
        Assert.True(reduction <= 3, $"the limiter took {reduction:0.0} dB");
        // Little limiting could also mean that hardly anything played, so the first 100 ms must
        // carry some level.
        Assert.True(Db(Rms(l, 0, Rate / 10)) > -30, "the volley is heard");
        Assert.Equal(0, AudioSystem.Instance.MeterLongestPinnedRun);
    }
}
