using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellblock.Levels;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>
/// How the simulation scales with crowd size: 100 and 1,000 prisoners (rig, animator, agent, capsule) walking
/// between nearby random points of one large walled yard, with a few trigger zones. Each size is built afresh from the
/// same seeds in several rounds, the two sizes taking turns so load from other work on the machine falls on both;
/// each round first runs long enough for the code to reach its optimised tier and settles the heap, then times the
/// same number of frames. Prints the frame cost of each round and size and, last,
/// <c>scale: 100 agents X ms, 1000 agents Y ms, ratio R</c> from the medians over the rounds.
/// </summary>
public static class ScaleBench
{
    private const int Rounds = 3, WarmFrames = 300, MeasuredFrames = 1000;
    /// <summary>Warm-up lasts at least this long: the runtime recompiles hot code optimised only after it has run a while.</summary>
    private const double WarmSeconds = 1.5;
    private const float Yard = 80f;

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        int small = 100, large = 1000;
        Console.WriteLine("walking agents  round   median ms   mean ms   p95 ms   bytes/frame   GCs   path searches/frame");
        Console.WriteLine("----------------------------------------------------------------------------------------------");
        var a = new double[Rounds];
        var b = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            a[r] = Measure(small, r + 1).median;
            b[r] = Measure(large, r + 1).median;
        }
        Array.Sort(a);
        Array.Sort(b);
        double ma = a[Rounds / 2], mb = b[Rounds / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scale: {small} agents {ma:0.000} ms, {large} agents {mb:0.000} ms, ratio {mb / ma:0.0}"));
        return 0;
    }

    /// <summary>
    /// Times are in milliseconds and bytes is an average per frame.
    /// </summary>
    private readonly record struct Figures(double median, double mean, double p95, double bytes);

    private static Figures Measure(int agents, int round)
    {
        HeadlessHost.Boot(seed: 7);
        var rnd = new Random(11);
        BuildYard(rnd);
        for (int i = 0; i < agents; i++)
        {
            var p = new Vector3(rnd.NextSingle() * (Yard - 8) - (Yard - 8) / 2, 0, rnd.NextSingle() * (Yard - 8) - (Yard - 8) / 2);
            var logic = PrisonerPrefabs.Prisoner(null, p, rnd.NextSingle() * 360f, i % 4, null, gestures: false);
            logic.animator?.SetBool("Run", true);
            var w = logic.gameObject.AddComponent<Wanderer>();
            w.agent = logic.agent;
            w.seed = i;
        }
        var warm = Stopwatch.StartNew();
        int warmed = 0;
        while (warmed < WarmFrames || warm.Elapsed.TotalSeconds < WarmSeconds) { HeadlessHost.Step(); warmed++; }
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        HeadlessHost.Step(60);

        var ms = new double[MeasuredFrames];
        int searches0 = NavMesh.searches, gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep);
            ms[i] = (Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        double searches = (NavMesh.searches - searches0) / (double)MeasuredFrames;
        double mean = 0;
        foreach (var v in ms) mean += v;
        mean /= ms.Length;
        Array.Sort(ms);
        var f = new Figures(ms[ms.Length / 2], mean, FrameTimes.Percentile(ms, 0.95), bytes / (double)MeasuredFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{agents,14}  {round,5}   {f.median,9:0.000}   {f.mean,7:0.000}   {f.p95,6:0.000}   {f.bytes,11:0.0}   {gcs,3}   {searches,19:0.00}"));
        if (round == 1)
        {
            // each system alone on the same scene
            double nav = TimeIt(() => NavigationSystem.Instance.Update(HeadlessHost.FrameStep));
            double phys = TimeIt(() => PhysicsWorld.Instance.FixedStep(Time.fixedDeltaTime));
            double anim = TimeIt(() => AnimatorSystem.Instance.LateUpdate(HeadlessHost.FrameStep));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"                        agents {nav:0.000} ms, physics step {phys:0.000} ms, animators and rigs {anim:0.000} ms"));
        }
        return f;
    }

    /// <summary>
    /// Makes 20 untimed calls first, then returns the mean milliseconds per call over 100.
    /// </summary>
    private static double TimeIt(Action a)
    {
        for (int i = 0; i < 20; i++) a();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 100; i++) a();
        return (Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency / 100;
    }

    /// <summary>A walled yard with crates and a few trigger zones (the zones see every agent that walks through).</summary>
    private static void BuildYard(Random rnd)
    {
        // Centred at -0.25 and 0.5 thick, the floor has its top at height 0, where the prisoners
        // are placed.
        Box(new Vector3(0, -0.25f, 0), new Vector3(Yard, 0.5f, Yard), false);
        float h = Yard / 2;
        Box(new Vector3(0, 1.5f, h), new Vector3(Yard, 3, 0.4f), false); Box(new Vector3(0, 1.5f, -h), new Vector3(Yard, 3, 0.4f), false);
        Box(new Vector3(h, 1.5f, 0), new Vector3(0.4f, 3, Yard), false); Box(new Vector3(-h, 1.5f, 0), new Vector3(0.4f, 3, Yard), false);
        for (int i = 0; i < 40; i++)
            Box(new Vector3(rnd.NextSingle() * (Yard - 10) - (Yard - 10) / 2, 0.6f, rnd.NextSingle() * (Yard - 10) - (Yard - 10) / 2), new Vector3(1.2f, 1.2f, 1.2f), false);
        for (int i = 0; i < 16; i++)
            Box(new Vector3(rnd.NextSingle() * (Yard - 10) - (Yard - 10) / 2, 1f, rnd.NextSingle() * (Yard - 10) - (Yard - 10) / 2), new Vector3(4f, 2f, 4f), true);
    }

    private static void Box(Vector3 c, Vector3 size, bool trigger)
    {
        var go = new GameObject(trigger ? "Zone" : "Wall");
        go.transform.position = c;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
    }
}

/// <summary>Walks its agent to a random point a few metres away, and to another once it gets there.</summary>
internal sealed class Wanderer : Behaviour
{
    public NavAgent? agent;
    public int seed;
    private Random rnd = null!; // made from the seed in Start, which runs before any Update
    private float nextPick;

    protected override void Start()
    {
        rnd = new Random(seed);
        Pick();
    }

    protected override void Update()
    {
        if (agent == null) return;
        // The time limit also moves on an agent that never arrives; the remaining distance counts
        // only while there is a path.
        if (Time.time >= nextPick || (agent.hasPath && agent.remainingDistance < 0.5f)) Pick();
    }

    private void Pick()
    {
        if (agent == null) return;
        var p = transform.position;
        var d = new Vector3(rnd.NextSingle() * 16f - 8f, 0, rnd.NextSingle() * 16f - 8f);
        var target = Vector3.Clamp(p + d, new Vector3(-35f, 0, -35f), new Vector3(35f, 0, 35f));
        agent.SetDestination(target);
        nextPick = Time.time + 4f + rnd.NextSingle() * 4f;
    }
}
