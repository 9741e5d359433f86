using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>Runs micro benchmarks on BenchmarkDotNet's standard warm-up and statistics, with allocations reported.</summary>
internal static class MicroBenchmarks
{
    // in-process: the engine is plain managed code and the generated-project toolchain gains nothing here
    private static ManualConfig Config() => DefaultConfig.Instance
        .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
        .WithOptions(ConfigOptions.DisableOptimizationsValidator);

    public static int Run(Type benchmarks, string[] args)
    {
        Log.EchoToConsole = false;
        var summary = BenchmarkSwitcher.FromTypes(new[] { benchmarks }).Run(args.Length == 0 ? new[] { "--filter", "*" } : args, Config());
        return summary.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    public static int RunAll(string[] args)
    {
        Log.EchoToConsole = false;
        var types = new[] { typeof(FrameLoopBenchmarks), typeof(StoreBenchmarks), typeof(PathBenchmarks) };
        var summary = BenchmarkSwitcher.FromTypes(types).Run(args.Length == 0 ? new[] { "--filter", "*" } : args, Config());
        return summary.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}

/// <summary>One engine frame: 1,000 objects with an Update handler and a running timed sequence each.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    /// <summary>0: a cached scaled wait each; 1: a mix of scaled, real-time and condition waits and repeating calls.</summary>
    [Params(0, 1)] public int Mixed;

    /// <summary>Buttons on a menu canvas with the pointer sweeping over them.</summary>
    [Params(0, 100)] public int Buttons;

    [GlobalSetup]
    public void Setup() => FrameLoop.Build(1000, Mixed == 1 ? FrameLoop.Routine.Mixed : FrameLoop.Routine.CachedWait, Buttons);

    [Benchmark]
    public void Frame() => HeadlessHost.Step();

    [GlobalCleanup]
    public void Cleanup() => HeadlessHost.Boot();
}

/// <summary>The progress store on a real file: a committed (synced) write and a cached read.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    // set by Setup, which the benchmark runner calls before any benchmark
    private string dir = null!;
    private IPreferenceStore store = null!;
    private readonly string[] keys = new string[64];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "cellblock-bench-" + Guid.NewGuid().ToString("N"));
        store = SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"));
        if (store is not SqlitePreferenceStore) throw new InvalidOperationException("no file store could be opened");
        for (int i = 0; i < keys.Length; i++) { keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture); store.SetInt(keys[i], -1); }
    }

    [Benchmark]
    public void CommittedWrite() { store.SetInt(keys[next & 63], next); next++; }

    [Benchmark]
    public int CachedRead() => store.GetInt(keys[next++ & 63], 0);

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { /* scratch only */ }
    }
}

/// <summary>A path query between random points of a level-sized room with walls and crates.</summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private readonly Vector3[] from = new Vector3[256], to = new Vector3[256];
    private readonly NavMeshPath path = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Boot();
        var rnd = new Random(7);
        CombatBench.BuildLevel(rnd);
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28);
            to[i] = new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28);
        }
        NavMesh.CalculatePath(from[0], to[0], path); // builds the grid
    }

    [Benchmark]
    public bool PathQuery() { int i = next++ & 255; return NavMesh.CalculatePath(from[i], to[i], path); }

    [GlobalCleanup]
    public void Cleanup() => HeadlessHost.Boot();
}
