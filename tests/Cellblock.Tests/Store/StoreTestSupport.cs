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

    public static object Scalar(string path, string sql)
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
