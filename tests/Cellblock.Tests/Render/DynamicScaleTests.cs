using Cellblock.Platform;

namespace Cellblock.Tests.Render;

/// <summary>
/// The dynamic render scale against simulated frames: a frame costs a fixed part plus a part that grows with the
/// pixels drawn (the square of the scale), with noise, optionally waiting for a vsync slot as a real window does.
/// </summary>
public class DynamicScaleTests
{
    private sealed class Frames
    {
        public double fixedMs, pixelMs, noise, vsyncSlot;
        private readonly Random random = new(7);

        /// <summary>What a frame drawn at <paramref name="scale"/> takes, as the renderer sees it.</summary>
        public double At(float scale)
        {
            double t = (fixedMs + pixelMs * scale * scale) * (1 + noise * (random.NextDouble() * 2 - 1));
            return vsyncSlot > 0 ? Math.Ceiling(t / vsyncSlot) * vsyncSlot : t;
        }
    }

    /// <summary>Runs <paramref name="n"/> frames and returns the scale each one was drawn at.</summary>
    private static float[] Run(DynamicScale c, Frames f, int n, int fps, float ceiling = 1f)
    {
        var scales = new float[n];
        for (int i = 0; i < n; i++)
        {
            scales[i] = c.Scale;
            c.Update(f.At(c.Scale), fps, ceiling);
        }
        return scales;
    }

    /// <summary>The largest scale in steps whose frame fits the slot at the target rate with the given costs.</summary>
    private static float Fitting(double fixedMs, double pixelMs, int fps)
    {
        float best = GraphicsSettings.MinRenderScale;
        for (float s = GraphicsSettings.MinRenderScale; s <= 1.0001f; s += DynamicScale.Step)
            if (fixedMs + pixelMs * s * s <= 1000.0 / fps) best = MathF.Min(1f, s);
        return best;
    }

    [Theory]
    // fixed ms, pixel ms at full scale, noise, target fps, vsync slot (0: none)
    [InlineData(4.0, 30.0, 0.05, 60, 0.0)]     // a heavy view: well under full scale
    [InlineData(2.0, 20.0, 0.10, 60, 1000.0 / 60)] // with vsync: a frame that fits looks exactly one slot long
    [InlineData(6.0, 50.0, 0.15, 30, 0.0)]     // noisier, at 30 fps
    [InlineData(3.0, 25.0, 0.05, 30, 1000.0 / 60)] // 30 fps on a 60 Hz display
    public void It_settles_on_the_largest_scale_that_holds_the_rate_and_stays_there(double fixedMs, double pixelMs, double noise, int fps, double vsync)
    {
        var c = new DynamicScale();
        c.Reset(1f);
        var f = new Frames { fixedMs = fixedMs, pixelMs = pixelMs, noise = noise, vsyncSlot = vsync };
        var scales = Run(c, f, 6000, fps);
        float expected = Fitting(fixedMs, pixelMs * (1 + noise * 0.5), fps);
        float fits = Fitting(fixedMs, pixelMs * (1 - noise * 0.5), fps);

        // within a few seconds at the target rate it draws at a scale that fits, one step below the best at most
        // (a frame that waits for vsync hides how much room is left, so that climb goes a step at a time)
        int settled = Array.FindIndex(scales, s => s <= fits + 1e-4f && s >= expected - DynamicScale.Step - 1e-4f);
        Assert.InRange(settled, 0, fps * 5);
        var after = scales[settled..];
        Assert.True(after.Min() >= expected - DynamicScale.Step - 1e-4f, $"fell to {after.Min():0.00} after settling at {scales[settled]:0.00}");
        // from then on it only tries the step above now and then, ever more rarely when it does not fit
        var ups = new List<int>();
        for (int i = 1; i < after.Length; i++)
        {
            if (after[i] == after[i - 1]) continue;
            Assert.Equal(DynamicScale.Step, MathF.Abs(after[i] - after[i - 1]), 3);
            if (after[i] > after[i - 1]) ups.Add(i);
        }
        for (int k = 2; k < ups.Count; k++)
            Assert.True(ups[k] - ups[k - 1] >= ups[k - 1] - ups[k - 2], $"tries at frames {string.Join(", ", ups)} come no more rarely");
        Assert.InRange(ups.Count, 0, 8);
        int over = after.Count(s => fixedMs + pixelMs * s * s > 1000.0 / fps * DynamicScale.Over);
        Assert.True(over < after.Length / 30, $"{over} of {after.Length} frames over their slot");
    }

    [Fact]
    public void A_view_that_fits_at_the_ceiling_is_never_scaled()
    {
        var c = new DynamicScale();
        c.Reset(1f);
        var scales = Run(c, new Frames { fixedMs = 3, pixelMs = 8, noise = 0.2 }, 3000, 60);
        Assert.All(scales, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_heavy_moment_lowers_the_scale_at_once_and_it_comes_back_afterwards()
    {
        var c = new DynamicScale();
        c.Reset(1f);
        var light = new Frames { fixedMs = 3, pixelMs = 10, noise = 0.05 };
        var heavy = new Frames { fixedMs = 3, pixelMs = 40, noise = 0.05 };
        Run(c, light, 300, 60);
        Assert.Equal(1f, c.Scale);

        var during = Run(c, heavy, 300, 60);
        int lowered = Array.FindIndex(during, s => s < 1f);
        Assert.InRange(lowered, 0, DynamicScale.Window + 2);
        Assert.True(c.Scale <= Fitting(3, 40, 60) + 1e-4f, $"still at {c.Scale:0.00} under the heavy load");

        var afterwards = Run(c, light, 600, 60);
        int back = Array.FindIndex(afterwards, s => s == 1f);
        Assert.InRange(back, 0, 3 * (DynamicScale.Window + DynamicScale.Settle));
    }

    [Fact]
    public void The_scale_keeps_under_its_ceiling_and_to_its_steps()
    {
        var c = new DynamicScale();
        c.Reset(0.8f);
        Assert.Equal(0.8f, c.Scale, 4);
        var scales = Run(c, new Frames { fixedMs = 2, pixelMs = 5, noise = 0.1 }, 600, 60, ceiling: 0.8f);
        Assert.All(scales, s => Assert.True(s <= 0.8f + 1e-4f));
        // a lower ceiling (the player chose a smaller scale) applies on the next frame
        c.Update(10, 60, 0.6f);
        Assert.Equal(0.6f, c.Scale, 4);
        scales = Run(c, new Frames { fixedMs = 10, pixelMs = 200, noise = 0.1 }, 600, 60, ceiling: 0.6f);
        Assert.All(scales, s => Assert.InRange(s, GraphicsSettings.MinRenderScale - 1e-4f, 0.6f + 1e-4f));
        Assert.All(scales, s => Assert.Equal(0f, MathF.Round(s / DynamicScale.Step, 3) % 1f, 3));
    }

    [Theory]
    [InlineData(0, 20.0)]          // no target: the scale is left alone
    [InlineData(60, double.NaN)]   // a frame time that is not a number
    [InlineData(60, -1.0)]
    public void Nonsense_input_leaves_the_scale_alone(int fps, double frameMs)
    {
        var c = new DynamicScale();
        c.Reset(1f);
        for (int i = 0; i < 200; i++) c.Update(frameMs, fps, 1f);
        Assert.Equal(1f, c.Scale);
    }
}
