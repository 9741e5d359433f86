using System.Diagnostics;
using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Tests.Store;

/// <summary>A process killed outright in the middle of a burst of writes keeps every write it saw return.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly TempFolder dir = new();

    public StoreCrashTests() => HeadlessHost.Boot();
    public void Dispose() => dir.Dispose();

    /// <summary>The probe is built next to this test project (same configuration and framework folders).</summary>
    private static string ProbeDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        string testsRoot = here.Parent.Parent!.Parent!.Parent!.FullName;   // net10.0 / Debug / bin / Cellblock.Tests / ..
        string dll = Path.Combine(testsRoot, "Cellblock.StoreProbe", "bin", config, tfm, "Cellblock.StoreProbe.dll");
        Assert.True(File.Exists(dll), "store probe not built at " + dll);
        return dll;
    }

    /// <summary>Start the probe, read <paramref name="killAfter"/> reported steps, kill it; every step it reported, in order.</summary>
    private static async Task<List<int>> RunAndKill(string db, int killAfter, params string[] extra)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll());
        psi.ArgumentList.Add(db);
        foreach (var a in extra) psi.ArgumentList.Add(a);

        var reported = new List<int>();
        bool ready = false;
        using var probe = Process.Start(psi)!;
        probe.ErrorDataReceived += (_, _) => { };
        probe.BeginErrorReadLine();
        try
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (reported.Count < killAfter)
            {
                string? line = await probe.StandardOutput.ReadLineAsync(deadline.Token);
                Assert.NotNull(line);   // the probe must not stop on its own
                if (line == "ready") { ready = true; continue; }
                reported.Add(int.Parse(line));
            }
            Assert.True(ready);
            Assert.False(probe.HasExited);
            probe.Kill();   // SIGKILL: no clean-up, no checkpoint, possibly half way through a commit
        }
        finally
        {
            if (!probe.HasExited) probe.Kill();
        }
        // lines already in the pipe were also printed after their write returned
        string rest = await probe.StandardOutput.ReadToEndAsync();
        await probe.WaitForExitAsync();
        foreach (var l in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(l, out int i)) reported.Add(i);
        Assert.NotEqual(0, probe.ExitCode);
        for (int i = 0; i < reported.Count; i++) Assert.Equal(i, reported[i]);
        return reported;
    }

    [Fact]
    public async Task Killing_the_writer_mid_burst_loses_no_reported_write()
    {
        string db = dir.File("progress.db");
        var reported = await RunAndKill(db, 300);

        using var store = SqlitePreferenceStore.Open(db, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);   // readable as it is, not moved aside
        for (int i = 0; i < reported.Count; i++)
            Assert.Equal(i, store.GetInt("k" + i, -1));
        // the write in flight at the kill is either fully there or not there at all
        int next = reported.Count;
        int inFlight = store.GetInt("k" + next, -1);
        Assert.True(inFlight == -1 || inFlight == next);
        Assert.False(store.HasKey("k" + (next + 1)));   // the probe never gets past an unreported write
    }

    [Fact]
    public async Task Killing_the_writer_mid_batch_leaves_whole_batches_only()
    {
        const int keys = 10;
        string db = dir.File("progress.db");
        var reported = await RunAndKill(db, 200, "100000", "--batch", keys.ToString());

        using var store = SqlitePreferenceStore.Open(db, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);
        int found = store.GetInt("b0", -1);
        // the last reported batch, or the one in flight at the kill, and every key from that same batch
        Assert.True(found == reported[^1] || found == reported[^1] + 1, $"b0 = {found}, last reported {reported[^1]}");
        for (int j = 1; j < keys; j++) Assert.Equal(found, store.GetInt("b" + j, -1));
    }
}
