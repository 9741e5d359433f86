/*
 * Checks how sounds placed in the world reach the listener, by measuring the mixed left and right
 * channels. The usual path is to boot the host, make a listener and a placed source, play a clip,
 * render through MixProbe and compare channel levels or the share of high frequencies. Most
 * expectations are ratios between two renders, so each render being compared gets its own boot,
 * which keeps voices of the previous one out. The walking and allocation tests instead keep one
 * scene alive over many frames.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Tests.Combat;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>Sounds placed in the world, heard from the listener: pan, distance, dulling and walls, measured in the mix.</summary>
public class PlacementTests
{
    private readonly ITestOutputHelper output;
    public PlacementTests(ITestOutputHelper output) { this.output = output; }

    private const int Rate = MixProbe.Rate;
    /// <summary>Samples left out at the start of a render: the limiter's delay and the low-pass settling.</summary>
    private const int Settle = 2048;

    /// <summary>A listener at ear height at the origin, turned <paramref name="yaw"/> degrees from +Z.</summary>
    private static AudioListener Ears(float yaw = 0f)
    {
        var go = new GameObject("Ears");
        go.transform.SetPositionAndRotation(new Vector3(0, 1.6f, 0), Vec.Euler(0, yaw, 0));
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// A fully spatial source: full level up to the near distance, falling off beyond it, silent
    /// past the far one. Nothing plays until the test asks.
    /// </summary>
    private static AudioSource Placed(Vector3 at, float near = 2f, float far = 60f)
    {
        var go = new GameObject("Placed");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f; s.minDistance = near; s.maxDistance = far;
        return s;
    }

    private static AudioClip Tone(float amp, float hz, float seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        // The amplitude is the peak, so the RMS of the tone is amp / sqrt(2).
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new AudioClip("tone", s);
    }

    /// <summary>A one-shot of <paramref name="clip"/> from <paramref name="src"/>, the two channels after settling.</summary>
    private static (float[] l, float[] r) Hear(AudioSource src, AudioClip clip, float seconds = 0.5f)
    {
        // The clip must outlast the render, or trailing silence would pull the level down. The
        // callers pass 0.6 s clips for the default 0.5 s.
        src.PlayOneShot(clip);
        var (l, r) = MixProbe.Render(seconds);
        return (l[Settle..], r[Settle..]);
    }

    /// <summary>
    /// Mean squares of both channels added. Equal-power panning keeps this sum constant, as cos² +
    /// sin² = 1, while the sum of the amplitudes would change with direction.
    /// </summary>
    private static double Power(float[] l, float[] r) => MixProbe.Rms(l) * MixProbe.Rms(l) + MixProbe.Rms(r) * MixProbe.Rms(r);

    [Theory]
    // where the source stands (x, z, metres from the listener), the listener's turn, and where it should be heard
    [InlineData(10f, 0f, 0f, "right")]
    [InlineData(-10f, 0f, 0f, "left")]
    [InlineData(0f, 10f, 0f, "centre")]
    [InlineData(0f, -10f, 0f, "centre")]
    [InlineData(10f, 0f, 90f, "centre")]   // turned to face it
    [InlineData(0f, 10f, 90f, "left")]     // turned away to the right: what was ahead is now on the left
    [InlineData(7f, 7f, 0f, "right of centre")]
    public void A_placed_source_is_heard_from_where_it_stands_with_equal_power(float x, float z, float yaw, string side)
    {
        HeadlessHost.Boot();
        Ears(yaw);
        // One clip serves both renders below, so the noise itself cancels out of the comparison.
        var noise = MixProbe.Noise(0.1f, 0.6f);
        var (l, r) = Hear(Placed(new Vector3(x, 1.6f, z)), noise);
        double lr = MixProbe.Db(MixProbe.Rms(l) / MixProbe.Rms(r));
        // the same source straight ahead at the same distance: the total power does not depend on the direction
        HeadlessHost.Boot();
        Ears(yaw);
        // Same distance, turned with the listener. For a source at (7, 7) that is about 9.9 m
        // straight ahead, so distance loss is equal and only the direction differs.
        var ahead = Vector3.Transform(new Vector3(0, 0, MathF.Sqrt(x * x + z * z)), Vec.Euler(0, yaw, 0)) + new Vector3(0, 1.6f, 0);
        var (al, ar) = Hear(Placed(ahead), noise);
        // A factor of 10 and not 20, because Power already holds squared values.
        double power = 10 * Math.Log10(Power(l, r) / Power(al, ar));
        output.WriteLine($"{side}: left/right {lr:0.0} dB, power against straight ahead {power:0.00} dB");
        switch (side)
        {
            case "right": Assert.True(lr < -40, $"left/right {lr:0.0} dB"); break;
            case "left": Assert.True(lr > 40, $"left/right {lr:0.0} dB"); break;
            case "centre": Assert.InRange(lr, -0.05, 0.05); break;
            default: Assert.InRange(lr, -20, -6); break; // clearly right, not hard right
        }
        // a sound behind is a little duller, so only one in front keeps exactly the power of straight ahead
        if (z >= 0 || yaw != 0) Assert.InRange(power, -0.3, 0.3);
    }

    [Fact]
    public void Each_doubling_of_distance_costs_6_dB_and_past_the_far_distance_there_is_silence()
    {
        var levels = new List<double>();
        // The near distance is 2 m, so 1 m and 2 m should sound alike, and from there each step
        // halves the amplitude, which is 20 * log10(0.5) = -6.02 dB.
        foreach (float d in new[] { 1f, 2f, 4f, 8f, 16f, 32f })
        {
            HeadlessHost.Boot();
            Ears();
            // a low tone, which the distance low-pass leaves alone: the level is the distance law's alone
            var (l, r) = Hear(Placed(new Vector3(0, 1.6f, d), near: 2f, far: 100f), Tone(0.2f, 150f, 0.6f));
            levels.Add(MixProbe.Db(MixProbe.Rms(l)));
            // The source is dead ahead, so both ears must agree. That also lets the left channel
            // stand for the level.
            Assert.Equal(MixProbe.Rms(l), MixProbe.Rms(r), 6);
        }
        output.WriteLine(string.Join(", ", levels.Select(v => v.ToString("0.0"))));
        Assert.InRange(levels[1] - levels[0], -0.1, 0.1); // within the near distance: full level
        for (int i = 2; i < levels.Count; i++) Assert.InRange(levels[i] - levels[i - 1], -6.3, -5.7);

        HeadlessHost.Boot();
        Ears();
        var (fl, _) = Hear(Placed(new Vector3(0, 1.6f, 61f), near: 2f, far: 60f), Tone(0.2f, 150f, 0.6f));
        // Exact zero one metre past the limit: the source is cut off there, not merely faint.
        Assert.Equal(0.0, MixProbe.Rms(fl));
    }

    [Fact]
    public void A_distant_source_is_duller_than_a_near_one_and_a_sound_behind_a_little_duller_than_one_ahead()
    {
        double Bright(Vector3 at)
        {
            HeadlessHost.Boot();
            Ears();
            var (l, _) = Hear(Placed(at, near: 2f, far: 200f), MixProbe.Noise(0.1f, 0.6f));
            // A share of the energy, not a level, so the loss with distance cancels and only the
            // filtering shows.
            return MixProbe.ShareAbove(l, 5000);
        }
        double near = Bright(new Vector3(0, 1.6f, 2f)), mid = Bright(new Vector3(0, 1.6f, 15f)), far = Bright(new Vector3(0, 1.6f, 45f));
        // Mirrors the 15 m case ahead, so any difference between the two comes from direction
        // alone.
        double behind = Bright(new Vector3(0, 1.6f, -15f));
        output.WriteLine($"energy above 5 kHz: 2 m {near:P0}, 15 m {mid:P0}, 45 m {far:P0}, 15 m behind {behind:P0}");
        Assert.True(mid < near * 0.93 && far < mid * 0.85, "the top falls away with distance");
        Assert.True(far > 0.3, "gently: a far sound still has a top");
        Assert.True(behind < mid * 0.95, "a sound behind is a shade duller");
    }

    /// <summary>
    /// What stands between listener and source. Nothing is the open view that the other cases are
    /// measured against.
    /// </summary>
    public enum Between { Nothing, Wall, WallAside, Character, Trigger }

    [Theory]
    [InlineData(Between.Wall)]
    [InlineData(Between.WallAside)]
    [InlineData(Between.Character)]
    [InlineData(Between.Trigger)]
    public void A_source_behind_a_wall_is_quieter_and_duller_than_in_view_and_nothing_else_muffles_it(Between between)
    {
        (double level, double bright) Listen(Between what)
        {
            HeadlessHost.Boot();
            World.Floor(30f);
            Ears();
            switch (what)
            {
                // At z = 6 and 6 m wide, it spans x from -3 to 3, right across the straight line
                // to the source at z = 12. The one set aside is centred on x = 8 and leaves that
                // line free.
                case Between.Wall: World.Wall(new Vector3(0, 2f, 6f), new Vector3(6f, 4f, 0.3f)); break;
                case Between.WallAside: World.Wall(new Vector3(8f, 2f, 6f), new Vector3(6f, 4f, 0.3f)); break;
                case Between.Character: World.Mover(new Vector3(0, 0, 6f), tag: "Enemy"); break;
                case Between.Trigger: World.Box(new Vector3(0, 1.5f, 6f), new Vector3(6f, 3f, 2f), trigger: true); break;
            }
            HeadlessHost.Step(); // the scenery is filed
            var (l, _) = Hear(Placed(new Vector3(0, 1.2f, 12f)), MixProbe.Noise(0.1f, 0.6f));
            return (MixProbe.Db(MixProbe.Rms(l)), MixProbe.ShareAbove(l, 3000));
        }
        var (inView, brightInView) = Listen(Between.Nothing);
        var (level, bright) = Listen(between);
        output.WriteLine($"{between}: {level - inView:0.0} dB, energy above 3 kHz {bright:P0} against {brightInView:P0} in view");
        if (between == Between.Wall)
        {
            Assert.True(level - inView < -8, $"behind the wall {level - inView:0.0} dB");
            Assert.True(bright < 0.5 * brightInView, "behind the wall the top is gone");
        }
        else
        {
            // A wall off the line, a character and a trigger volume must all leave level and
            // brightness as in open view, within measuring tolerance.
            Assert.InRange(level - inView, -0.2, 0.2);
            Assert.InRange(bright / brightInView, 0.97, 1.03);
        }
    }

    /// <summary>The device pulls the mix: the frame loop only places the voices and the test mixes.</summary>
    private sealed class PulledByTest : IAudioOutput { }

    [Fact]
    public void Walking_behind_a_wall_fades_the_sound_down_smoothly_with_a_few_wall_tests_a_frame()
    {
        HeadlessHost.Boot();
        World.Floor(40f);
        World.Wall(new Vector3(0, 2f, 8f), new Vector3(6f, 4f, 0.3f));
        Ears();
        // Set before the first step. Otherwise stepping would mix as well, and the renders below
        // would skip the audio consumed by it.
        AudioSystem.Instance.Output = new PulledByTest();
        try
        {
            HeadlessHost.Step();
            // many looping sources in view, one of them walking behind the wall
            var walker = Placed(new Vector3(8f, 1.2f, 14f));
            walker.clip = MixProbe.Noise(0.05f, 2f); walker.loop = true; walker.Play();
            var crowd = new List<AudioSource>();
            for (int i = 0; i < 19; i++)
            {
                // These stand behind the listener, well away from the wall. They compete for wall
                // tests, while an amplitude a hundredth of the walker's keeps them out of the
                // measured level.
                var s = Placed(new Vector3(-20f + 2f * i, 1.2f, -10f));
                s.clip = MixProbe.Noise(0.0005f, 2f, "hush" + i, seed: i); s.loop = true; s.Play();
                crowd.Add(s);
            }
            var levels = new List<double>();
            int rays = AudioSystem.Instance.OcclusionRays;
            int most = 0;
            for (int f = 0; f < 90; f++)
            {
                // The walker moves about 0.27 m a frame from x = 8 to beyond -8. Its line to the
                // ears meets the wall's plane at x * 8 / 14, so it is hidden while x is within
                // about 5.25 m of the centre, roughly frames 11 to 49.
                walker.transform.position = new Vector3(8f - 16f * f / 60f, 1.2f, 14f); // through the wall's shadow
                int before = AudioSystem.Instance.OcclusionRays;
                HeadlessHost.Step();
                // The counter only grows, so the tests spent by this one step are the difference.
                // The largest is held against the per-frame budget.
                most = Math.Max(most, AudioSystem.Instance.OcclusionRays - before);
                var (l, _) = MixProbe.Render(1f / 60f);
                levels.Add(MixProbe.Db(MixProbe.Rms(l)));
            }
            double steepest = 0;
            // Checks the fade itself. A sudden switch at the wall's edge would reach the same low
            // level but show up as one large step between frames.
            for (int i = 1; i < levels.Count; i++) steepest = Math.Max(steepest, Math.Abs(levels[i] - levels[i - 1]));
            output.WriteLine($"level from {levels[0]:0.0} to {levels.Min():0.0} dB; steepest step {steepest:0.00} dB a frame; " +
                             $"at most {most} wall tests a frame, {AudioSystem.Instance.OcclusionRays - rays} in all");
            output.WriteLine(string.Join(" ", levels.Select(v => v.ToString("0.0"))));
            Assert.True(levels.Min() < levels[0] - 6, "behind the wall it went down");
            Assert.True(steepest < 3, $"a step of {steepest:0.0} dB");
            Assert.True(most <= AudioSystem.OcclusionRaysPerFrame, $"{most} wall tests in one frame");
        }
        finally { AudioSystem.Instance.Output = null; }
    }

    [Fact]
    public void A_sound_played_at_a_point_stays_there_while_its_source_moves()
    {
        HeadlessHost.Boot();
        Ears();
        // The source is on the left and the sound is placed on the right. Hearing it on the right
        // shows the voice uses its own point, since one tied to the source would come from the
        // left.
        var src = Placed(new Vector3(-10f, 1.6f, 0));
        src.spatialBlend = 0f; // an unplaced source placing one sound
        src.PlayOneShotAt(MixProbe.Noise(0.1f, 1f), new Vector3(10f, 1.6f, 0));
        src.transform.position = new Vector3(-10f, 1.6f, 0);
        HeadlessHost.Step();
        var (l, r) = MixProbe.Render(0.3f);
        Assert.True(MixProbe.Db(MixProbe.Rms(l[Settle..]) / MixProbe.Rms(r[Settle..])) < -40, "heard on the right, where it was played");
    }

    [Fact]
    public void Placing_wall_testing_and_mixing_allocate_nothing_in_a_steady_frame()
    {
        HeadlessHost.Boot();
        World.Floor(40f);
        World.Wall(new Vector3(0, 2f, 8f), new Vector3(6f, 4f, 0.3f));
        Ears();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 12; i++)
        {
            // A row behind the wall from x = -12 to 10: the middle ones are hidden and the outer
            // ones in view, so both outcomes of a wall test occur.
            var s = Placed(new Vector3(-12f + 2f * i, 1.2f, 14f));
            s.clip = MixProbe.Noise(0.01f, 1f, "n" + i, seed: i); s.loop = true; s.Play();
            sources.Add(s);
        }
        var shot = MixProbe.Noise(0.02f, 0.05f, "shot");
        // Each frame nudges one source, and at intervals adds a one-shot from a source or at a
        // fixed point, so placement, wall tests and voice starts all fall inside the measured
        // stretch.
        void Frame(int i)
        {
            sources[i % sources.Count].transform.position += new Vector3(0.01f, 0, 0);
            if (i % 5 == 0) sources[i % sources.Count].PlayOneShot(shot);
            if (i % 7 == 0) sources[0].PlayOneShotAt(shot, new Vector3(3f, 1f, 20f));
            Cellblock.Platform.Engine.Step(1f / 60f);
        }
        // Two seconds of frames first, so one-time allocations are over before the counter is
        // read.
        for (int i = 0; i < 120; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the result above: zero allocation would mean little if the wall tests had hardly
        // run.
        Assert.True(AudioSystem.Instance.OcclusionRays > 100, "the frames tested walls");
    }
}
