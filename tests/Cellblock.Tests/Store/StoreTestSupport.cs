using Cellblock.Platform;
using Microsoft.Data.Sqlite;

namespace Cellblock.Tests.Store;

/// <summary>A scratch folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cellblock-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Files(string pattern) => Directory.GetFiles(Path, pattern);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch { /* scratch only */ }
    }
}

internal static class RawDb
{
    /// <summary>Run SQL straight against a file, bypassing the store (to build damaged or foreign files, or to look inside).</summary>
    public static void Exec(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Lines the log kept that mention the progress store.</summary>
    public static int StoreWarnings()
    {
        int n = 0;
        foreach (var line in Log.Recent()) if (line.Contains("WARN") && line.Contains("progress store")) n++;
        return n;
    }
}

/// <summary>
/// A small file system of its own (tmpfs), to fill up or make read-only. Needs the right to mount (root with
/// CAP_SYS_ADMIN on Linux); <see cref="Unavailable"/> gives the reason when the machine does not allow it.
/// </summary>
internal sealed class ScratchMount : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cellblock-mount-" + Guid.NewGuid().ToString("N"));
    private string Filler => System.IO.Path.Combine(Path, "filler");
    private bool mounted;

    private static readonly Lazy<string?> unavailable = new(Probe);
    public static string? Unavailable() => unavailable.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux to mount a small file system";
        try
        {
            using var m = new ScratchMount(64);
            return null;
        }
        catch (Exception e) { return "cannot mount a small file system here (" + e.Message + ")"; }
    }

    public ScratchMount(int kilobytes)
    {
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
        mounted = true;
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void ReadOnly(bool on) => Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path);

    /// <summary>Take every free block, so the next write that needs one fails with "no space".</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { /* full */ }
    }

    public void Free() => System.IO.File.Delete(Filler);

    private static void Run(string file, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }

    public void Dispose()
    {
        if (mounted) { try { Run("umount", "-l", Path); } catch { /* gone with the process */ } mounted = false; }
        try { Directory.Delete(Path, recursive: true); } catch { /* scratch only */ }
    }
}

/// <summary>A folder that cannot be written: the folder's mode for an ordinary user, a read-only mount for root.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly ScratchMount? mount;
    private readonly TempFolder? plain;
    public string Path { get; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;

    /// <summary>Why no read-only folder can be made here, or null.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        return IsRoot && ScratchMount.Unavailable() is string why ? "runs as root, for whom a folder's mode is no barrier, and " + why : null;
    }

    public ReadOnlyFolder()
    {
        if (IsRoot) { mount = new ScratchMount(2048); Path = mount.Path; }
        else { plain = new TempFolder(); Path = plain.Path; }
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Lock(bool on)
    {
        if (mount != null) mount.ReadOnly(on);
        else if (OperatingSystem.IsLinux()) System.IO.File.SetUnixFileMode(Path, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute
                                                     : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        try { Lock(false); } catch { /* being removed anyway */ }
        mount?.Dispose();
        plain?.Dispose();
    }
}

/// <summary>A fact that needs a small file system of its own; skipped with the reason where none can be mounted.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() { if (ScratchMount.Unavailable() is string why) Skip = why; }
}

/// <summary>A fact that needs a folder the test process cannot write; skipped with the reason where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() { if (ReadOnlyFolder.Unavailable() is string why) Skip = why; }
}

/// <summary>The game or the store probe run as a child process, built next to this test project.</summary>
internal static class Child
{
    public static string GameDll => System.IO.Path.Combine(AppContext.BaseDirectory, "Cellblock.dll");

    public static (int code, string stdout, string stderr) Run(string dll, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CELLBLOCK_ADS"] = "off";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("child did not finish"); }
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }
}

/// <summary>A memory store that records its commits: each write outside a batch is one, each outermost batch is one.</summary>
internal sealed class CommitRecorder : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();
    private HashSet<string> open = new();
    private int depth;

    /// <summary>The keys each commit wrote, in order.</summary>
    public List<HashSet<string>> Commits { get; } = new();

    private void Wrote(string key)
    {
        if (depth > 0) open.Add(key);
        else Commits.Add(new HashSet<string> { key });
    }

    public int GetInt(string key, int fallback) => inner.GetInt(key, fallback);
    public float GetFloat(string key, float fallback) => inner.GetFloat(key, fallback);
    public string? GetString(string key, string? fallback) => inner.GetString(key, fallback);
    public void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(key); }
    public void SetFloat(string key, float value) { inner.SetFloat(key, value); Wrote(key); }
    public void SetString(string key, string? value) { inner.SetString(key, value); Wrote(key); }
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) { inner.DeleteKey(key); Wrote(key); }
    public void DeleteAll() { inner.DeleteAll(); Wrote("*"); }
    public void Dispose() { }

    public void BeginBatch()
    {
        if (depth++ == 0) open = new HashSet<string>();
        inner.BeginBatch();
    }

    public void EndBatch(bool commit)
    {
        inner.EndBatch(commit);
        if (--depth == 0 && commit && open.Count > 0) Commits.Add(open);
    }

    /// <summary>Forget what was recorded so far (the set-up's own writes).</summary>
    public void Clear() => Commits.Clear();

    /// <summary>The one commit that wrote <paramref name="key"/>.</summary>
    public HashSet<string> CommitOf(string key) => Assert.Single(Commits, c => c.Contains(key));
}
