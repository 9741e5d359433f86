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

    [Fact]
    public async Task Killing_the_writer_mid_burst_loses_no_reported_write()
    {
        const int killAfter = 300;
        string db = dir.File("progress.db");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll());
        psi.ArgumentList.Add(db);

        var reported = new List<int>();
        bool ready = false;
        using var probe = Process.Start(psi)!;
        probe.ErrorDataReceived += (_, _) => { };
        probe.BeginErrorReadLine();
        try
        {
            var deadline = Stopwatch.StartNew();
            while (reported.Count < killAfter)
            {
                var left = TimeSpan.FromSeconds(8) - deadline.Elapsed;
                string line;
                try { line = await probe.StandardOutput.ReadLineAsync().WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero); }
                catch (TimeoutException) { Assert.Fail("probe reported too slowly"); throw; }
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
        string rest = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        foreach (var l in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(l, out int i)) reported.Add(i);

        Assert.NotEqual(0, probe.ExitCode);
        for (int i = 0; i < reported.Count; i++) Assert.Equal(i, reported[i]);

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
}
