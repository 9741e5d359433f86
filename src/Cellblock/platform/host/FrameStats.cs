using System.Globalization;

namespace Cellblock.Platform;

/// <summary>
/// Frame figures of a run for the log: the work of each steady frame (the first frames, which build the scene and
/// warm caches, are left out), the engine step's share of it, and the managed bytes it allocated.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames at the start of a run that are not counted.</summary>
    public const int WarmUpFrames = 10;

    private int frames, measured;
    private double workMs, stepMs;
    private long allocStart, allocEnd;

    public int Measured => measured;
    public double AverageWorkMs => measured > 0 ? workMs / measured : 0;
    public double AverageStepMs => measured > 0 ? stepMs / measured : 0;
    /// <summary>Bytes per frame from the first counted frame up to the start of the last one.</summary>
    public double AllocatedBytesPerFrame => measured > 1 ? (allocEnd - allocStart) / (double)(measured - 1) : 0;

    /// <summary>One frame done: its work, its engine step, and the thread's allocation count taken at its start.</summary>
    public void Add(double frameWorkMs, double engineStepMs, long allocatedAtStart)
    {
        frames++;
        if (frames <= WarmUpFrames) return;
        if (measured == 0) allocStart = allocatedAtStart;
        allocEnd = allocatedAtStart;
        workMs += frameWorkMs;
        stepMs += engineStepMs;
        measured++;
    }

    /// <summary>The log line, or null when no frame was counted.</summary>
    public string Summary(string what) => measured == 0 ? null : string.Create(CultureInfo.InvariantCulture,
        $"{what}: average frame work {AverageWorkMs:0.00} ms (engine step {AverageStepMs:0.000} ms), {AllocatedBytesPerFrame:0} managed bytes per frame, over {measured} frames");
}
