/*
 * Walks an object through a headless game and checks how many footsteps sound, how loud they are
 * and which clips they use. Tests outside a real level start from Yard, place the walker, run a
 * HeadlessHost.Step to get the jump over with, then let Walk move it frame by frame. Results come
 * from StepsPlayed, LastGain, LastSurface and the voices playing on the source.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Tests.Combat;
using Cellblock.Tests.Levels;

namespace Cellblock.Tests.Audio;

public class FootstepTests
{
    /// <summary>A concrete floor with a metal grating from x = 10 on, and a walker with the game's footsteps.</summary>
    private static (GameObject walker, Footsteps steps) Yard()
    {
        HeadlessHost.Boot(seed: 2);
        World.Floor(30f);
        // Centred on x = 20 and 20 m wide, so it spans x = 10 to 30; the concrete tests keep the
        // walker below 10.
        var grating = World.Box(new Vector3(20, 0.01f, 0), new Vector3(20, 0.02f, 60), name: "Grating");
        grating.AddComponent<FootstepSurface>().kind = FootstepSurfaceKind.Metal;
        var walker = new GameObject("Walker");
        var steps = AudioContent.AddFootsteps(walker, 1f);
        HeadlessHost.Step();
        return (walker, steps);
    }

    /// <summary>Move the walker along x at <paramref name="speed"/> for <paramref name="seconds"/>.</summary>
    private static void Walk(GameObject walker, float speed, float seconds)
    {
        // The cast drops part frames: under 1/60 s nothing moves, and a loop waiting for a step
        // through such calls would not end.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            walker.transform.position += new Vector3(speed / 60f, 0, 0);
            HeadlessHost.Step();
        }
    }

    /// <summary>
    /// 1.5 m/s for 2 s covers 3 m, 3 / 0.7 = 4.3 strides, hence 4 steps give or take one; 5 m/s
    /// gives 10 / 1.25 = 8. The slow case covers 0.6 m, less than a stride.
    /// </summary>
    [Theory]
    // speed m/s, seconds, fewest and most steps expected (stride 0.7 m walking, 1.25 m running)
    [InlineData(1.5f, 2f, 3, 5)]
    [InlineData(5f, 2f, 7, 9)]
    [InlineData(0.2f, 3f, 0, 0)]
    public void Steps_follow_the_ground_covered(float speed, float seconds, int fewest, int most)
    {
        var (walker, steps) = Yard();
        walker.transform.position = new Vector3(-20, 0, 0);
        HeadlessHost.Step();
        Walk(walker, speed, seconds);
        Assert.InRange(steps.StepsPlayed, fewest, most);
        // Checked after zero steps too, so LastSurface has to read Concrete before the first step.
        Assert.Equal(FootstepSurfaceKind.Concrete, steps.LastSurface);
    }

    [Fact]
    public void Running_steps_are_louder_than_walking_ones_and_each_is_a_random_take()
    {
        var (walker, steps) = Yard();
        walker.transform.position = new Vector3(-25, 0, 0);
        HeadlessHost.Step();
        Walk(walker, 1.5f, 1f);
        float walking = steps.LastGain;
        Walk(walker, 5f, 1f);
        float running = steps.LastGain;
        Assert.True(running > walking * 1.4f, $"running {running}, walking {walking}");

        var takes = new HashSet<AudioClip>();
        for (int i = 0; i < 40; i++)
        {
            // Going one frame at a time, about 15 to a running stride, catches each step while its
            // clip still sounds.
            int before = steps.StepsPlayed;
            while (steps.StepsPlayed == before) Walk(walker, 5f, 1f / 60f);
            foreach (var c in SoundBank.ConcreteFootsteps) if (steps.source.NotNull().VoicesPlaying(c) > 0) takes.Add(c);
            steps.source.NotNull().Stop();
            // Turns back before the grating, where the concrete clips searched above would no
            // longer be played.
            if (walker.transform.position.X > 8) { walker.transform.position = new Vector3(-25, 0, 0); HeadlessHost.Step(); }
        }
        Assert.True(takes.Count >= 3, $"{takes.Count} takes heard");
    }

    [Fact]
    public void Steps_fade_with_distance_from_the_camera_and_far_ones_are_not_played()
    {
        var (walker, steps) = Yard();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        walker.transform.position = new Vector3(-25, 0, 0);
        HeadlessHost.Step();
        cam.transform.position = new Vector3(-25, 1.5f, -2f);
        Walk(walker, 3f, 1f);
        float near = steps.LastGain;
        // The walk adds 3 m along x, so the distance ends near 14.3 m, against about 3.9 m after
        // the first walk.
        cam.transform.position = walker.transform.position + new Vector3(0, 0, 14f);
        Walk(walker, 3f, 1f);
        float mid = steps.LastGain;
        Assert.InRange(mid, 0.05f * near, 0.6f * near);
        cam.transform.position = walker.transform.position + new Vector3(0, 0, 40f);
        int before = steps.StepsPlayed;
        Walk(walker, 3f, 1f);
        Assert.Equal(before, steps.StepsPlayed);
    }

    [Fact]
    public void A_metal_floor_gives_metal_steps()
    {
        var (walker, steps) = Yard();
        walker.transform.position = new Vector3(14, 0, 0);
        HeadlessHost.Step();
        Walk(walker, 3f, 1f);
        Assert.True(steps.StepsPlayed > 0);
        Assert.Equal(FootstepSurfaceKind.Metal, steps.LastSurface);
        Assert.Contains(SoundBank.MetalFootsteps, c => steps.source.NotNull().VoicesPlaying(c) > 0);
    }

    [Fact]
    public void Being_placed_elsewhere_or_a_paused_game_takes_no_step()
    {
        var (walker, steps) = Yard();
        // Each frame jumps over 3 m, some 190 m/s, which must not count as ground covered.
        for (int i = 0; i < 20; i++) { walker.transform.position = new Vector3(-20 + 3 * (i % 2), 0, i % 3); HeadlessHost.Step(); }
        Assert.Equal(0, steps.StepsPlayed);
        Time.timeScale = 0f;
        // Walk still shifts the transform by 3 m, so only the stopped game time can hold the steps
        // back.
        Walk(walker, 3f, 1f);
        Assert.Equal(0, steps.StepsPlayed);
    }

    [Fact]
    public void The_player_walking_through_a_level_takes_steps_on_the_effects_bus()
    {
        using var w = Walkthrough.Start(0);
        var steps = w.Player.GetComponent<Footsteps>();
        Assert.NotNull(steps);
        Assert.Same(AudioContent.EffectsBus, steps.source.NotNull().outputAudioMixerGroup);
        var start = w.PlayerPosition;
        // Out and back is 8 m, about 6 running strides, so asking for 4 leaves a margin.
        w.WalkTo(start + new Vector3(0, 0, 4f), maxSeconds: 5f);
        w.WalkTo(start, maxSeconds: 5f);
        Assert.True(steps.StepsPlayed >= 4, $"{steps.StepsPlayed} steps");
    }
}
