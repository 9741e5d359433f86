namespace Cellblock.Platform;

/// <summary>
/// Holds a frame rate by drawing the 3D view at a lower render scale when frames run long, and a higher one when
/// there is room. It sees only how long frames take (the time from one frame to the next, so waits for vsync or a
/// frame cap are in it and a frame that meets its slot looks no faster than the slot):
/// <list type="bullet">
/// <item>When a quarter of the frames of a while miss the slot, the scale is lowered at once, by as much as the
/// pixel count (the square of the scale) must fall for the middle frame to fit, and at least a step.</item>
/// <item>Frames well inside the slot raise it as far as the same estimate says still fits with a margin.</item>
/// <item>Frames that just meet the slot say nothing about the room left, so after a calm while one step up is
/// tried; a step whose frames do not fit the slot is taken back. Each scale given up, tried or not, doubles the wait
/// before the next try, so a scale on the edge is tried ever more rarely.</item>
/// </list>
/// Every change is followed by a pause in which frames are not judged, while the new size takes effect. The scale
/// moves in steps of <see cref="Step"/> between <see cref="GraphicsSettings.MinRenderScale"/> and the ceiling.
/// </summary>
public sealed class DynamicScale
{
    /// <summary>Scale steps: the view's size changes by at least this much, so it does not creep a pixel at a time.</summary>
    public const float Step = 0.05f;
    /// <summary>Frames judged together: one slow frame is not a trend.</summary>
    public const int Window = 12;
    /// <summary>Frames after a change that are not judged.</summary>
    public const int Settle = 8;
    /// <summary>Calm frames at a scale before a step up is tried, and the longest wait after failed tries.</summary>
    public const int FirstProbe = 60, LongestProbe = 60 * 64;
    /// <summary>Share of the slot a frame may take before the rate counts as lost.</summary>
    public const double Over = 1.05;
    /// <summary>Share of the slot under which a frame counts as having room, and the share a raise aims at.</summary>
    public const double Room = 0.8, Aim = 0.9;

    private readonly double[] recent = new double[Window];
    private int count, settle, calm, probeWait = FirstProbe;
    /// <summary>The scale a step up was tried from, while the try is judged (NaN when none is).</summary>
    private float probeFrom = float.NaN;

    /// <summary>The scale the view is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Start again at <paramref name="ceiling"/> with nothing learnt (a new target or a new ceiling).</summary>
    public void Reset(float ceiling)
    {
        Scale = Snap(ceiling, 1f);
        count = settle = calm = 0;
        probeWait = FirstProbe;
        probeFrom = float.NaN;
    }

    /// <summary>
    /// One frame of <paramref name="frameMs"/> milliseconds, against a target of <paramref name="targetFps"/>
    /// frames a second, with the scale at most <paramref name="ceiling"/>; returns the scale for the next frame.
    /// </summary>
    public float Update(double frameMs, int targetFps, float ceiling)
    {
        ceiling = Snap(ceiling, 1f);
        if (Scale > ceiling) Change(ceiling);
        if (targetFps <= 0 || !double.IsFinite(frameMs) || frameMs <= 0) return Scale;
        if (settle > 0) { settle--; return Scale; }
        recent[count++ % Window] = frameMs;
        if (count < Window) return Scale;
        double slot = 1000.0 / targetFps;
        // the middle frame says how long frames take, the upper quartile how many miss the slot
        var (typical, high) = Spread();

        if (high > slot * Over)
        {
            // a step up that does not fit is taken back, and waited on longer before it is tried again
            if (!float.IsNaN(probeFrom)) { Refuse(); return Scale; }
            // down to what the pixel count says fits the slot, at least a step; the scale it leaves did not hold,
            // so a step back up waits longer
            float fits = Scale * (float)Math.Sqrt(slot / Math.Max(typical, slot));
            probeWait = Math.Min(LongestProbe, probeWait * 2);
            Change(Math.Min(Scale - Step, Snap(fits, ceiling)));
            return Scale;
        }
        if (!float.IsNaN(probeFrom))
        {
            // a step up stays only if its frames fit the slot
            if (high > slot) { Refuse(); return Scale; }
            probeFrom = float.NaN;
        }
        if (Scale >= ceiling) { calm = 0; return Scale; }
        if (high < slot * Room)
        {
            float up = Snap(Scale * (float)Math.Sqrt(slot * Aim / high), ceiling);
            if (up > Scale)
            {
                // the frames show room: the view got lighter, and the steps above are worth trying again soon
                probeWait = FirstProbe;
                Change(up);
                return Scale;
            }
        }
        if (++calm >= probeWait)
        {
            float from = Scale;
            Change(Math.Min(ceiling, Snap(Scale + Step, ceiling)));
            probeFrom = from;
        }
        return Scale;
    }

    private void Refuse()
    {
        probeWait = Math.Min(LongestProbe, probeWait * 2);
        Change(probeFrom);
        probeFrom = float.NaN;
    }

    private void Change(float scale)
    {
        float s = Math.Clamp(scale, GraphicsSettings.MinRenderScale, 1f);
        if (s != Scale) settle = Settle;
        Scale = s;
        count = calm = 0;
    }

    /// <summary>A scale rounded down to a step, within the scale's range and under <paramref name="ceiling"/>.</summary>
    internal static float Snap(float scale, float ceiling)
    {
        if (!float.IsFinite(scale)) scale = 1f;
        float steps = MathF.Floor(scale / Step + 1e-3f);
        return Math.Clamp(steps * Step, GraphicsSettings.MinRenderScale, Math.Clamp(ceiling, GraphicsSettings.MinRenderScale, 1f));
    }

    /// <summary>The median and the upper quartile of the frames judged.</summary>
    private (double median, double upper) Spread()
    {
        Span<double> v = stackalloc double[Window];
        for (int i = 0; i < Window; i++) v[i] = recent[i];
        v.Sort();
        return ((v[Window / 2 - 1] + v[Window / 2]) * 0.5, v[Window * 3 / 4]);
    }
}
