using System.Globalization;

namespace Cellblock.Platform;

/// <summary>
/// Frame figures of a run for the log: the time of each steady frame (the first frames, which build the scene and
/// warm caches, are left out) with its median, 95th and 99th percentiles, the engine step's share of it, the managed
/// bytes it allocated and the garbage collections during the run.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames at the start of a run that are not counted.</summary>
    public const int WarmUpFrames = 10;

    private int frames, measured;
    private double workMs, stepMs;
    private long allocStart, allocEnd;
    private int gcStart = -1, gcEnd;
    private readonly FrameTimes times = new(), period = new();
    private int periodGcStart;

    public int Measured => measured;
    public double AverageWorkMs => measured > 0 ? workMs / measured : 0;
    public double AverageStepMs => measured > 0 ? stepMs / measured : 0;
    /// <summary>Bytes per frame from the first counted frame up to the start of the last one.</summary>
    public double AllocatedBytesPerFrame => measured > 1 ? (allocEnd - allocStart) / (double)(measured - 1) : 0;
    /// <summary>Garbage collections (of any generation) from the first counted frame up to the start of the last one.</summary>
    public int Collections => gcStart < 0 ? 0 : gcEnd - gcStart;
    /// <summary>The counted frames' times.</summary>
    public FrameTimes Times => times;

    /// <summary>
    /// One frame done: its time, its engine step, and the thread's allocation count and the process's collection
    /// count taken at its start.
    /// </summary>
    public void Add(double frameWorkMs, double engineStepMs, long allocatedAtStart, int collectionsAtStart = 0)
    {
        frames++;
        if (frames <= WarmUpFrames) return;
        if (measured == 0) { allocStart = allocatedAtStart; gcStart = periodGcStart = collectionsAtStart; }
        allocEnd = allocatedAtStart;
        gcEnd = collectionsAtStart;
        workMs += frameWorkMs;
        stepMs += engineStepMs;
        times.Add(frameWorkMs);
        period.Add(frameWorkMs);
        measured++;
    }

    /// <summary>Counted frames since the last <see cref="WritePeriod"/>.</summary>
    public int PeriodFrames => period.Count;

    /// <summary>
    /// The line for the frames counted since the last call, written into <paramref name="dest"/> without allocating
    /// (the frame loop logs it while it plays); then a new period starts. Returns the characters written, 0 when no
    /// frame was counted or the line does not fit.
    /// </summary>
    public int WritePeriod(Span<char> dest, ReadOnlySpan<char> what, double seconds, int collectionsNow)
    {
        if (period.Count == 0) return 0;
        var w = new SpanLine(dest);
        w.Put(what); w.Put(", last "); w.Put(seconds, "0"); w.Put(" s: frame time p50 "); w.Put(period.Percentile(0.50), "0.00");
        w.Put(" ms, p95 "); w.Put(period.Percentile(0.95), "0.00"); w.Put(" ms, p99 "); w.Put(period.Percentile(0.99), "0.00");
        w.Put(" ms, longest "); w.Put(period.MaxMs, "0.00"); w.Put(" ms, "); w.Put(collectionsNow - periodGcStart);
        w.Put(" garbage collections, over "); w.Put(period.Count); w.Put(" frames");
        int written = w.Length;
        period.Clear();
        periodGcStart = collectionsNow;
        return written;
    }

    /// <summary>The log line, or null when no frame was counted.</summary>
    public string? Summary(string what) => measured == 0 ? null : string.Create(CultureInfo.InvariantCulture,
        $"{what}: frame time p50 {times.Percentile(0.50):0.00} ms, p95 {times.Percentile(0.95):0.00} ms, p99 {times.Percentile(0.99):0.00} ms, " +
        $"average {AverageWorkMs:0.00} ms (engine step {AverageStepMs:0.000} ms), {AllocatedBytesPerFrame:0} managed bytes per frame, " +
        $"{Collections} garbage collections, over {measured} frames");
}

/// <summary>
/// Text put together in a span without allocating (the frame loop's log lines). Numbers are formatted one by one:
/// an interpolated string boxes a double. <see cref="Length"/> is 0 once anything did not fit.
/// </summary>
internal ref struct SpanLine
{
    private readonly Span<char> dest;
    private int n;
    private bool full;

    public SpanLine(Span<char> dest) { this.dest = dest; n = 0; full = false; }

    public readonly int Length => full ? 0 : n;

    public void Put(ReadOnlySpan<char> text)
    {
        if (full || !text.TryCopyTo(dest[n..])) { full = true; return; }
        n += text.Length;
    }

    public void Put(double value, string format)
    {
        if (full || !value.TryFormat(dest[n..], out int w, format, CultureInfo.InvariantCulture)) { full = true; return; }
        n += w;
    }

    public void Put(int value)
    {
        if (full || !value.TryFormat(dest[n..], out int w, default, CultureInfo.InvariantCulture)) { full = true; return; }
        n += w;
    }
}

/// <summary>
/// A histogram of frame times, 0.04 ms wide up to 250 ms (longer frames share the last bucket, which reports the
/// longest seen), so percentiles come without keeping or sorting every frame and adding a frame allocates nothing.
/// </summary>
internal sealed class FrameTimes
{
    private const int BucketsPerMs = 25;
    public const double BucketMs = 1.0 / BucketsPerMs;
    private const int Buckets = 250 * BucketsPerMs;
    private readonly int[] counts = new int[Buckets + 1];

    public int Count { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0; // NaN and a clock step backwards count as an empty frame
        counts[(int)Math.Min(Buckets, ms * BucketsPerMs)]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
        MaxMs = 0;
    }

    /// <summary>
    /// The time that a fraction <paramref name="q"/> of the frames took at most (nearest rank: the frame at rank
    /// ceil(q * n) in time order), to within a bucket: the middle of its bucket, never more than the longest frame.
    /// 0 with no frames.
    /// </summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * Count - 1e-9), 1, Count);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i == Buckets ? MaxMs : Math.Min(MaxMs, (i + 0.5) / BucketsPerMs);
        }
        return MaxMs;
    }

    /// <summary>The same rank rule on a sorted array of times (for benches that keep every frame).</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * sorted.Length - 1e-9), 1, sorted.Length);
        return sorted[rank - 1];
    }
}
