/*
 * Times path queries, whole frames and single engine systems on a 60 m square room, and prints the
 * figures to the console. Run boots the headless host, has BuildLevel place the colliders and
 * measures path queries on the bare room. It then adds a player, ten enemies and thirty walkers,
 * and the local function Frame drives that scene for the frame figures. TimeIt measures the
 * separate systems on the scene those frames leave behind, so the order of the sections matters.
 * One seeded Random feeds the layout, the query pairs and the walkers' goals; an added or removed
 * draw shifts everything drawn after it.
 */
using System.Diagnostics;
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>
/// Combat costs on a level-sized room: path queries, engaged enemies re-targeting every frame, and the physics step with
/// about forty characters and a stream of bullets. Prints microseconds and managed bytes per frame / step.
/// </summary>
public static class CombatBench
{
    public static int Run(string[] args)
    {
        HeadlessHost.Boot();
        var rnd = new Random(7);
        BuildLevel(rnd);

        // ---- path queries on the level mesh ----
        var path = new NavMeshPath();
        var samples = new List<double>(2000);
        int found = 0;
        // warm up, then give the JIT a moment to finish optimising the hot loops
        for (int i = 0; i < 3000; i++) NavMesh.CalculatePath(new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28), new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28), path);
        System.Threading.Thread.Sleep(500);
        for (int i = 0; i < 3000; i++) NavMesh.CalculatePath(new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28), new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28), path);
        // Zeroed after the warm-up so the printed averages leave those queries out. They still
        // cover all 2200 passes of the loop below, while the samples hold the last 2000.
        NavMesh.searches = 0; NavMesh.expanded = 0; NavMesh.searchTicks = NavMesh.pullTicks = 0;
        for (int i = 0; i < 2200; i++)
        {
            var a = new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28);
            var b = new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28);
            long t0 = Stopwatch.GetTimestamp();
            bool ok = NavMesh.CalculatePath(a, b, path);
            long t1 = Stopwatch.GetTimestamp();
            // The first 200 queries run untimed in effect: they are measured but not stored. Ticks
            // become microseconds by multiplying by 1e6 before dividing by the timer frequency,
            // which keeps the fraction.
            if (i >= 200) { samples.Add((t1 - t0) * 1e6 / Stopwatch.Frequency); if (ok) found++; }
        }
        Console.WriteLine($"cells expanded per query: {NavMesh.expanded / (double)NavMesh.searches:0}; search {NavMesh.searchTicks * 1e6 / Stopwatch.Frequency / NavMesh.searches:0.0} us, corners {NavMesh.pullTicks * 1e6 / Stopwatch.Frequency / NavMesh.searches:0.0} us");
        samples.Sort();
        Console.WriteLine($"navmesh {NavMesh.width}x{NavMesh.height} cells of {NavMesh.CellSize} m");
        // The indexes rely on the sort above: with 2000 samples the median is entry 1000 and p99
        // is entry 1980.
        Console.WriteLine($"path query (random pairs, {found}/{samples.Count} found): median {samples[samples.Count / 2]:0.0} us, p99 {samples[(int)(samples.Count * 0.99)]:0.0} us, max {samples[^1]:0.0} us");

        // ---- ten engaged enemies chasing the player, thirty more characters walking, bullets ----
        var player = new GameObject("Player") { tag = "Player" };
        var cap = player.AddComponent<CapsuleCollider>(); cap.radius = 0.35f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
        var mover = player.AddComponent<CharacterMover>();
        player.AddComponent<HealthController>();
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = player;
        var ais = new List<GangsterAI>();
        for (int i = 0; i < 10; i++)
        {
            var e = EnemyPrefabs.Build(null, i, new EnemyPrefabs.GangsterSettings { detectionRadius = 1f, attackDistance = 3f, startingHealth = 1e9f });
            e.transform.position = new Vector3(-24 + i * 5, 0, -24);
            ais.Add(e.Require<GangsterAI>());
        }
        var walkers = new List<NavAgent>();
        for (int i = 0; i < 30; i++)
        {
            var w = new GameObject("Walker") { tag = "Prisoner" };
            // Three rows of ten, 5 m apart along x and 2 m along z: walker 13 stands at x = -24 +
            // 3 * 5 = -9, z = 22.
            w.transform.position = new Vector3(-24 + (i % 10) * 5, 0, 20 + (i / 10) * 2);
            var c = w.AddComponent<CapsuleCollider>(); c.radius = 0.35f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0);
            var ag = w.AddComponent<NavAgent>(); ag.speed = 2f;
            walkers.Add(ag);
        }
        HeadlessHost.Step();
        // Detection is forced by hand because the enemies would not get there alone: their radius
        // is 1 m, and the player's 20 m circle passes no nearer than 4 m to the row at z = -24
        // where they start.
        foreach (var ai in ais) { ai.startDetecting = true; ai.isPlayerDetected = true; ai.target = player.transform; }

        int frame = 0;
        // Advances the scene by one fixed step. Time comes from the frame count and not from the
        // clock, so the player's route is the same on a slow and a fast machine: 0.4 rad/s on a 20
        // m circle, or 8 m/s. Move gets the difference to the wanted point, so ground lost to an
        // obstacle is asked for again in the next frame.
        void Frame()
        {
            float t = frame * HeadlessHost.FrameStep;
            var p = new Vector3(MathF.Cos(t * 0.4f) * 20f, 0, MathF.Sin(t * 0.4f) * 20f);
            mover.Move(p - player.transform.position);
            if (frame % 30 == 0)
                for (int i = 0; i < walkers.Count; i++)
                    walkers[i].SetDestination(new Vector3(rnd.NextSingle() * 50 - 25, 0, rnd.NextSingle() * 50 - 25));
            // One bullet every third frame from the middle of the room, each turned 21 degrees
            // from the last (3 frames of 7 degrees), so the stream sweeps all directions.
            if (frame % 3 == 0) Projectile.Spawn(new Vector3(0, 1.2f, 0), Vector3.Transform(Vec.Forward, Vec.Euler(0, frame * 7 % 360, 0)), 40f, 1, "Bullet", null);
            Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep);
            frame++;
        }
        for (int i = 0; i < 600; i++) Frame(); // warm: pools, path arrays, caches
        System.Threading.Thread.Sleep(300);
        for (int i = 0; i < 300; i++) Frame();
        // Taken after the 900 warm frames, so the difference printed below belongs to the measured
        // frames alone.
        int searches0 = NavMesh.searches;
        int frames = 1200;
        var frameUs = new double[frames];
        // Counts this thread's allocations. The array for the timings is created before this
        // reading and so stays out of the figure.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            frameUs[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(frameUs);
        Console.WriteLine($"frame (10 engaged enemies re-targeting, 30 walkers, bullets): median {frameUs[frames / 2]:0.0} us, p99 {frameUs[(int)(frames * 0.99)]:0.0} us");
        Console.WriteLine($"path searches per frame: {(NavMesh.searches - searches0) / (double)frames:0.00} (re-path only when the goal cell changes)");
        Console.WriteLine($"managed bytes per steady frame: {(alloc1 - alloc0) / (double)frames:0.0}");

        // ---- shares: each system timed alone on the same scene ----
        double phys = TimeIt(() => PhysicsWorld.Instance.FixedStep(Time.fixedDeltaTime), 600, out long physAlloc);
        double nav = TimeIt(() => NavigationSystem.Instance.Update(HeadlessHost.FrameStep), 600, out _);
        var aiSteps = new Action[ais.Count];
        // A delegate bound to each enemy calls the private method directly; MethodInfo.Invoke
        // would add its own cost to the timing.
        for (int i = 0; i < ais.Count; i++) aiSteps[i] = (Action)Delegate.CreateDelegate(typeof(Action), ais[i], update);
        double aiUs = TimeIt(() => { for (int i = 0; i < aiSteps.Length; i++) aiSteps[i](); }, 600, out _);
        double anim = TimeIt(() => AnimatorSystem.Instance.LateUpdate(HeadlessHost.FrameStep), 600, out _);
        Console.WriteLine($"physics fixed step ({PhysicsWorld.colliders.Count} colliders, {PhysicsWorld.projectiles.Count} bullets in flight): {phys:0.0} us, {physAlloc / 600.0:0.0} bytes per step");
        Console.WriteLine($"agents update (40 agents): {nav:0.0} us; gangster AI (10, incl. re-targeting): {aiUs:0.0} us; animators + rigs (10 rigs): {anim:0.0} us");
        return 0;
    }

    /// <summary>
    /// Looked up by name: if GangsterAI's Update is renamed or made public this is null, and
    /// creating the delegates in Run throws.
    /// </summary>
    private static readonly System.Reflection.MethodInfo update = typeof(GangsterAI).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>
    /// Makes 50 unmeasured calls, then n measured ones. The result is the mean in microseconds per
    /// call, but bytes is the total over all n calls, so the caller divides it.
    /// </summary>
    private static double TimeIt(Action a, int n, out long bytes)
    {
        for (int i = 0; i < 50; i++) a();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) a();
        long t1 = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (t1 - t0) * 1e6 / Stopwatch.Frequency / n;
    }

    internal static void BuildLevel(Random rnd)
    {
        // The floor's top lies at y = 0 (centre -0.25 plus half of 0.5), the height at which the
        // path queries and characters are placed.
        Box(new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60));
        // outer walls
        Box(new Vector3(0, 1.5f, 30), new Vector3(60, 3, 0.4f)); Box(new Vector3(0, 1.5f, -30), new Vector3(60, 3, 0.4f));
        Box(new Vector3(30, 1.5f, 0), new Vector3(0.4f, 3, 60)); Box(new Vector3(-30, 1.5f, 0), new Vector3(0.4f, 3, 60));
        // inner walls and crates
        for (int i = 0; i < 24; i++)
        {
            // Walls run along x for even i and along z for odd i, 6 to 12 m long. Positions are
            // not checked against each other, so pieces may overlap.
            var c = new Vector3(rnd.NextSingle() * 50 - 25, 1.5f, rnd.NextSingle() * 50 - 25);
            bool along = i % 2 == 0;
            Box(c, along ? new Vector3(6 + rnd.NextSingle() * 6, 3, 0.4f) : new Vector3(0.4f, 3, 6 + rnd.NextSingle() * 6));
        }
        for (int i = 0; i < 30; i++) Box(new Vector3(rnd.NextSingle() * 50 - 25, 0.5f, rnd.NextSingle() * 50 - 25), Vector3.One);
    }

    private static void Box(Vector3 c, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = c;
        go.AddComponent<BoxCollider>().size = size;
    }
}
