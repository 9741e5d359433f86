using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Render;

public class RenderDetailTests
{
    [Theory]
    [InlineData(500f, 0)]
    [InlineData(36f, 0)]
    [InlineData(35.9f, 1)]
    [InlineData(12f, 1)]
    [InlineData(11.9f, 2)]
    [InlineData(0.5f, 2)]
    public void Small_meshes_get_fewer_sides(float pixelRadius, int level) => Assert.Equal(level, MeshDetail.LevelFor(pixelRadius));

    [Fact]
    public void Every_level_of_detail_keeps_its_outline_within_a_pixel_of_the_circle_over_the_sizes_it_is_used_for()
    {
        // the largest radius each level is chosen for, and the sides it has
        float[] largest = { float.NaN, 36f, 12f };
        for (int level = 1; level < MeshDetail.Levels; level++)
        {
            float error = largest[level] * (1f - MathF.Cos(MathF.PI / MeshDetail.Slices[level]));
            Assert.True(error < 1f, $"level {level}: {error:0.00} px");
            Assert.Equal(0, MeshDetail.CapsuleStacks[level] % 2);
        }
    }

    [Fact]
    public void A_sphere_covers_fewer_pixels_the_farther_it_is_and_as_many_as_the_ortho_box_gives_it()
    {
        HeadlessHost.Boot();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var persp = ViewFrustum.Of(cam, 16f / 9f);
        float near = persp.PixelRadius(new Vector3(0, 0, 5), 1f, 720f), far = persp.PixelRadius(new Vector3(0, 0, 50), 1f, 720f);
        // 720 px span 2 * tan(30 deg) * depth units
        Assert.Equal(720f / (2f * MathF.Tan(MathF.PI / 6f) * 5f), near, 1);
        Assert.Equal(near / 10f, far, 2);
        Assert.True(float.IsPositiveInfinity(persp.PixelRadius(Vector3.Zero, 1f, 720f)));

        cam.orthographic = true;
        cam.orthographicSize = 14f;
        var ortho = ViewFrustum.Of(cam, 1f);
        Assert.Equal(256f / 28f, ortho.PixelRadius(new Vector3(0, 0, 20), 1f, 256f), 3);
    }

    [Theory]
    // own size, shown size: drawn size
    [InlineData(256, 256, 0f, 0f, 256, 256)]       // not shown yet: its own size
    [InlineData(256, 256, 186.7f, 186.7f, 192, 192)] // shown smaller: the shown size, rounded up to 16
    [InlineData(256, 256, 400f, 400f, 256, 256)]     // shown larger: never beyond its own size
    [InlineData(256, 128, 100f, 3f, 112, 16)]        // at least 16 pixels
    public void A_render_texture_is_drawn_at_the_size_it_is_shown(int w, int h, float shownW, float shownH, int ew, int eh)
        => Assert.Equal((ew, eh), SceneRenderer.TargetSize(w, h, new Vector2(shownW, shownH)));

    [Theory]
    // frame, draw every, new texture: draws
    [InlineData(7, 1, false, true)]  // every frame
    [InlineData(7, 2, false, false)] // every other frame: skips the odd ones
    [InlineData(8, 2, false, true)]
    [InlineData(7, 2, true, true)]   // a new or resized texture is drawn at once, whatever the frame
    [InlineData(7, 0, false, true)]  // a nonsense interval draws every frame
    public void A_texture_camera_draws_at_its_interval_and_into_a_new_texture_at_once(int frame, int every, bool fresh, bool draws)
        => Assert.Equal(draws, SceneRenderer.Redraws(frame, every, fresh));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_picture_spread_over_frames_draws_every_mesh_once_in_order_in_near_equal_shares(int every)
    {
        for (int count = 0; count <= 40; count++)
        {
            int next = 0, least = int.MaxValue, most = 0;
            for (int k = 0; k < every; k++)
            {
                var (from, to) = SceneRenderer.Share(k, every, count);
                Assert.Equal(next, from);
                Assert.True(to >= from, $"{count} meshes over {every} frames: share {k} runs backwards");
                least = Math.Min(least, to - from);
                most = Math.Max(most, to - from);
                next = to;
            }
            Assert.Equal(count, next);
            Assert.True(most - least <= 1, $"{count} meshes over {every} frames: shares of {least} to {most}");
        }
    }

    [Fact]
    public void The_minimap_camera_draws_every_other_frame()
    {
        HeadlessHost.Boot();
        var go = new GameObject("Map");
        var mm = go.AddComponent<Minimap>();
        Assert.Equal(2, mm.mapCamera.NotNull().drawEvery);
        Assert.Same(mm.texture, mm.mapCamera.targetTexture);
    }

    [Fact]
    public void Frame_figures_leave_out_the_warm_up_and_the_closing_frame_allocations()
    {
        var s = new FrameStats();
        Assert.Null(s.Summary("window"));
        long alloc = 0;
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) { s.Add(100, 50, alloc); alloc += 1_000_000; }
        Assert.Equal(0, s.Measured);
        // steady frames: 4 ms of work, 1 ms of it the engine step, 64 bytes each; the closing frame allocates a lot
        for (int i = 0; i < 20; i++) { s.Add(4, 1, alloc); alloc += i == 19 ? 5_000_000 : 64; }
        Assert.Equal(20, s.Measured);
        Assert.Equal(4, s.AverageWorkMs, 6);
        Assert.Equal(1, s.AverageStepMs, 6);
        Assert.Equal(64, s.AllocatedBytesPerFrame, 6);
        Assert.Equal("headless: frame time p50 4.00 ms, p95 4.00 ms, p99 4.00 ms, average 4.00 ms (engine step 1.000 ms), 64 managed bytes per frame, " +
            "0 garbage collections, over 20 frames", s.Summary("headless"));
    }

    [Fact]
    public void Frame_percentiles_come_from_the_counted_frames_and_the_period_line_starts_afresh_each_time()
    {
        var s = new FrameStats();
        // warm-up frames are slow and never counted
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) s.Add(500, 1, 0, 0);
        // 100 counted frames: 90 of 10 ms, 8 of 20 ms, 2 of 40 ms, with three garbage collections along the way
        for (int i = 0; i < 100; i++) s.Add(i < 90 ? 10 : i < 98 ? 20 : 40, 1, 0, i < 50 ? 7 : 10);
        Assert.Equal(10.02, s.Times.Percentile(0.50), 6);
        Assert.Equal(20.02, s.Times.Percentile(0.95), 6);
        Assert.Equal(40, s.Times.Percentile(0.99), 6); // the middle of its bucket, but never past the longest frame
        Assert.Equal(3, s.Collections);
        Assert.Contains("p50 10.02 ms, p95 20.02 ms, p99 40.00 ms", s.Summary("window"));
        Assert.Contains("3 garbage collections", s.Summary("window"));

        Span<char> line = stackalloc char[256];
        int n = s.WritePeriod(line, "window", 30, 11);
        Assert.Equal("window, last 30 s: frame time p50 10.02 ms, p95 20.02 ms, p99 40.00 ms, longest 40.00 ms, 4 garbage collections, over 100 frames",
            line[..n].ToString());
        // the next period holds only what came after, and writing it allocates nothing
        for (int i = 0; i < 10; i++) s.Add(5, 1, 0, 11);
        long before = GC.GetAllocatedBytesForCurrentThread();
        n = s.WritePeriod(line, "window", 30, 11);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Contains("p50 5.00 ms, p95 5.00 ms, p99 5.00 ms, longest 5.00 ms, 0 garbage collections, over 10 frames", line[..n].ToString());
        Assert.Equal(0, s.WritePeriod(line, "window", 30, 11)); // nothing counted since
        // the whole run's figures still cover every counted frame
        Assert.Equal(110, s.Times.Count);
    }

    [Theory]
    // frame times, fraction, expected percentile (nearest rank)
    [InlineData(new double[] { 3, 1, 2 }, 0.5, 2)]
    [InlineData(new double[] { 3, 1, 2, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.95, 10)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    public void Percentiles_take_the_frame_at_the_nearest_rank(double[] times, double q, double expected)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Assert.Equal(expected, FrameTimes.Percentile(sorted, q));
        // the histogram agrees to within its bucket
        var h = new FrameTimes();
        foreach (var t in times) h.Add(t);
        Assert.InRange(h.Percentile(q), expected - FrameTimes.BucketMs, expected + FrameTimes.BucketMs);
    }

    [Fact]
    public void A_frame_longer_than_the_histogram_reaches_reports_the_longest_seen()
    {
        var h = new FrameTimes();
        Assert.Equal(0, h.Percentile(0.99));
        for (int i = 0; i < 99; i++) h.Add(16);
        h.Add(900);
        h.Add(double.NaN); // a broken clock reading counts as an empty frame
        Assert.Equal(900, h.Percentile(1.0));
        Assert.Equal(16.02, h.Percentile(0.99), 6);
        Assert.Equal(0.02, h.Percentile(0.001), 6);
    }

    [Fact]
    public void The_headless_host_counts_the_frames_it_steps_from_each_boot()
    {
        HeadlessHost.Boot();
        HeadlessHost.Step(FrameStats.WarmUpFrames + 5);
        Assert.Equal(5, HeadlessHost.Stats.Measured);
        HeadlessHost.Boot();
        Assert.Equal(0, HeadlessHost.Stats.Measured);
    }

    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(5, 1, 3)]
    [InlineData(8, 2, 8)]
    public void Shader_variants_name_their_pattern_lights_and_detail(int pattern, int detail, int lights)
    {
        var src = Shaders.LitFragmentFor(pattern, lights, detail);
        Assert.StartsWith("#version 330\n", src);
        Assert.Contains($"#define PATTERN {pattern}\n", src);
        Assert.Contains($"#define LIGHTS {lights}\n", src);
        Assert.Contains($"#define DETAIL {detail}\n", src);
    }
}

public class FramePacerTests
{
    [Theory]
    // previous frame end, now, cap: this frame's end, wait
    [InlineData(double.NaN, 100.0, 60, 100.0, 0.0)]        // the first frame waits for nothing
    [InlineData(100.0, 105.0, 50, 120.0, 15.0)]            // early: waits out its 20 ms slot
    [InlineData(100.0, 125.0, 50, 120.0, 0.0)]             // a little late: no wait, and the schedule keeps its beat
    [InlineData(100.0, 150.0, 50, 150.0, 0.0)]             // more than a slot behind: starts afresh from now
    [InlineData(100.0, 105.0, 0, double.NaN, 0.0)]         // no cap: never waits
    public void The_frame_cap_waits_out_each_slot_and_never_makes_a_late_frame_wait(double previous, double now, int cap, double next, double wait)
    {
        var (n, w) = Cellblock.Platform.Window.WindowHost.FramePacer.Schedule(previous, now, cap);
        Assert.Equal(next, n, 6);
        Assert.Equal(wait, w, 6);
    }
}
