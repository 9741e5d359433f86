using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>
/// Engine benchmarks. Usage: <c>dotnet run -c Release --project bench/Cellblock.Bench -- frame [--objects N] [--frames N]</c>
/// or <c>-- store</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Cellblock.Bench frame [--objects N] [--frames N] | store");
            Console.WriteLine("  frame   the engine's frame loop: N objects (default 1000), each with an Update handler and a");
            Console.WriteLine("          running coroutine; prints frame cost and managed bytes allocated per steady frame");
            Console.WriteLine("  store   the progress store file: cost of a committed write and of a cached read");
            Console.WriteLine("  combat  path queries, engaged enemies re-targeting every frame, the physics step with bullets");
            Console.WriteLine("  scale   frame cost with 100 and with 1,000 walking agents, and the ratio of the two");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "combat") return CombatBench.Run(args);
        if (args[0] == "scale") return ScaleBench.Run(args);
        int objects = 1000, frames = 5000;
        for (int i = 1; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--objects" when hasValue && int.TryParse(args[i + 1], out objects) && objects >= 0: i++; break;
                case "--frames" when hasValue && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                default:
                    Console.Error.WriteLine($"Cellblock.Bench: unknown or malformed option '{args[i]}'");
                    return 2;
            }
        }
        if (args[0] == "store" && args.Length == 1) return StoreBench.Run();
        if (args[0] != "frame")
        {
            Console.Error.WriteLine($"Cellblock.Bench: unknown benchmark '{args[0]}' (try 'frame')");
            return 2;
        }

        Log.EchoToConsole = false;
        Console.WriteLine($"frame loop, {objects} objects, {frames} measured frames, {(Debugger.IsAttached ? "debugger attached, " : "")}" +
                          $"{(IsOptimised() ? "optimised build" : "DEBUG BUILD: figures are not representative")}");
        Console.WriteLine();
        Console.WriteLine("scenario                        mean µs   median µs   p99 µs   bytes/frame   gen0 GCs");
        Console.WriteLine("------------------------------------------------------------------------------------");
        FrameLoop.Run("empty engine (no objects)", 0, FrameLoop.Routine.CachedWait, frames);
        FrameLoop.Run("update + cached wait", objects, FrameLoop.Routine.CachedWait, frames);
        FrameLoop.Run("update + yield null", objects, FrameLoop.Routine.NextFrame, frames);
        FrameLoop.Run("update + mixed waits/invokes", objects, FrameLoop.Routine.Mixed, frames);
        FrameLoop.Run("cached wait + 100-button menu", objects, FrameLoop.Routine.CachedWait, frames, buttons: 100);
        return 0;
    }

    private static bool IsOptimised()
    {
        var a = typeof(Engine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
    }
}

/// <summary>Committed writes (each one synced to disk) and cached reads of the SQLite progress store.</summary>
internal static class StoreBench
{
    public static int Run()
    {
        Log.EchoToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "cellblock-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"));
            if (store is not SqlitePreferenceStore) { Console.Error.WriteLine("no file store could be opened"); return 1; }
            const int writes = 500, reads = 1_000_000;
            var keys = new string[64];
            for (int i = 0; i < keys.Length; i++) { keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture); store.SetInt(keys[i], -1); }

            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < writes; i++) store.SetInt(keys[i & 63], i);
            double writeUs = (Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency / writes;

            long sum = 0;
            for (int i = 0; i < 10_000; i++) sum += store.GetInt(keys[i & 63], 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++) sum += store.GetInt(keys[i & 63], 0);
            double readNs = (Stopwatch.GetTimestamp() - t) * 1e9 / Stopwatch.Frequency / reads;
            long readBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            store.Dispose();

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"committed write (WAL, synchronous=FULL): {writeUs:F0} µs each over {writes} writes"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cached read: {readNs:F1} ns each, {readBytes} bytes allocated over {reads} reads (checksum {sum})"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* scratch only */ }
        }
    }
}

/// <summary>One object of the benchmark scene: moves a little every frame and runs an endless timed sequence.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 velocity;
    public FrameLoop.Routine routine;
    public int ticks;

    private Action onRepeat;
    private WaitUntil untilEven;

    protected override void Start()
    {
        switch (routine)
        {
            case FrameLoop.Routine.CachedWait: StartCoroutine(Pulse()); break;
            case FrameLoop.Routine.NextFrame: StartCoroutine(EveryFrame()); break;
            default:
                // a quarter each: scaled wait, real-time wait, condition wait, repeating delayed call
                switch (ticks & 3)
                {
                    case 0: StartCoroutine(Pulse()); break;
                    case 1: StartCoroutine(RealPulse()); break;
                    case 2: untilEven = new WaitUntil(() => (Time.frameCount & 7) == 0); StartCoroutine(Until()); break;
                    default: onRepeat = () => ticks++; InvokeRepeating(onRepeat, 0.1f, 0.2f); break;
                }
                break;
        }
    }

    protected override void Update()
    {
        var p = transform.localPosition + velocity * Time.deltaTime;
        if (p.X > 10f || p.X < -10f) velocity.X = -velocity.X;
        transform.localPosition = p;
    }

    private IEnumerator Pulse()
    {
        var wait = Wait.Seconds(0.25f);
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }

    private IEnumerator RealPulse()
    {
        var wait = Wait.Realtime(0.3f);
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }

    private IEnumerator Until()
    {
        while (true)
        {
            ticks++;
            yield return null;
            yield return untilEven;
        }
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}

internal static class FrameLoop
{
    public enum Routine { CachedWait, NextFrame, Mixed }

    public static void Run(string label, int objects, Routine routine, int frames, int buttons = 0)
    {
        HeadlessHost.Boot();
        var rng = new Random(1);
        using (Engine.BeginBuild())
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("Mover " + i.ToString(CultureInfo.InvariantCulture));
                go.transform.localPosition = new Vector3(rng.NextSingle() * 10f, 0f, i * 0.1f);
                var m = go.AddComponent<Mover>();
                m.velocity = new Vector3(rng.NextSingle() * 2f - 1f, 0f, 0f);
                m.routine = routine;
                // spread the waits so resumes land on different frames, as in a real scene
                m.ticks = i;
            }
            if (buttons > 0) BuildMenu(buttons);
        }

        // warm-up: start handlers, grow every list to its steady size, let the JIT finish its tiers
        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        while (warm.ElapsedMilliseconds < 1500 || warmFrames < 600)
        {
            HeadlessHost.Step();
            warmFrames++;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var movers = new List<Mover>(objects);
        foreach (var go in Engine.AllObjects()) if (go.GetComponent<Mover>() is { } m) movers.Add(m);
        long ticksBefore = 0;
        foreach (var m in movers) ticksBefore += m.ticks;

        var ticksPerFrame = new long[frames];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            long s = Stopwatch.GetTimestamp();
            HeadlessHost.Step();
            ticksPerFrame[f] = Stopwatch.GetTimestamp() - s;
        }
        long total = Stopwatch.GetTimestamp() - t0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;

        // the scene must really have run: every handler registered, every sequence resuming
        long resumes = -ticksBefore;
        foreach (var m in movers) resumes += m.ticks;
        int sequences = routine == Routine.Mixed ? objects - objects / 4 : objects;
        int updates = objects + (buttons > 0 ? 1 : 0);
        if (movers.Count != objects || Engine.UpdateHandlerCount != updates || Coroutines.Count != sequences)
            throw new InvalidOperationException($"benchmark scene did not run: {movers.Count} movers, {Engine.UpdateHandlerCount} updates, {Coroutines.Count} sequences");

        Array.Sort(ticksPerFrame);
        double us = 1e6 / Stopwatch.Frequency;
        double mean = total * us / frames;
        double median = ticksPerFrame[frames / 2] * us;
        double p99 = ticksPerFrame[Math.Min(frames - 1, (int)(frames * 0.99))] * us;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-30} {mean,8:F1} {median,11:F1} {p99,8:F1} {(double)allocated / frames,13:F1} {gen0,10}   ({(double)resumes / frames:F0} resumes/frame)"));
        HeadlessHost.Boot();
    }

    /// <summary>A menu-like canvas: a grid of labelled buttons in panels, with the pointer sweeping over them.</summary>
    private static void BuildMenu(int buttons)
    {
        var canvas = Cellblock.Content.Ui.Canvas("Menu").transform;
        var panel = Cellblock.Content.Ui.Panel(canvas, "Panel", 0, 0, 1800, 1000).transform;
        int columns = 10;
        for (int i = 0; i < buttons; i++)
        {
            float x = -810 + (i % columns) * 180, y = 450 - (i / columns) * 90;
            Cellblock.Content.Ui.Button(panel, "Button " + i.ToString(CultureInfo.InvariantCulture), "Level " + (i + 1).ToString(CultureInfo.InvariantCulture), x, y, 160, 70);
        }
        new GameObject("Pointer").AddComponent<PointerSweep>();
    }
}

/// <summary>Moves the mouse pointer across the window, so hover targets change as in real play.</summary>
internal sealed class PointerSweep : Behaviour
{
    private float t;
    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        Input.SetPointer(new Vector2((t * 300f) % Screen.width, Screen.height * 0.5f + MathF.Sin(t) * 200f));
    }
}
