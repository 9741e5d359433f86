using System.Collections.Concurrent;

namespace Cellblock.Platform;

/// <summary>Diagnostic log: a file in the data folder plus the console for warnings. Safe from any thread.</summary>
public static class Log
{
    public enum Level { Info, Warn, Error }
    private static readonly object gate = new();
    private static StreamWriter file;
    /// <summary>Recent lines, kept for tests and the on-screen diagnostics.</summary>
    private static readonly ConcurrentQueue<string> recent = new();
    public static bool EchoToConsole = true;
    public static Level ConsoleLevel = Level.Warn;

    public static void Open(string path)
    {
        lock (gate)
        {
            Close();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) { Console.Error.WriteLine($"cellblock: cannot open log file: {e.Message}"); }
        }
    }

    public static void Close() { lock (gate) { file?.Dispose(); file = null; } }

    public static void Info(string msg) => Write(Level.Info, msg);
    public static void Warn(string msg) => Write(Level.Warn, msg);
    public static void Error(string msg) => Write(Level.Error, msg);

    public static void Write(Level level, string msg)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant(),-5} {msg}";
        recent.Enqueue(line);
        while (recent.Count > 500) recent.TryDequeue(out _);
        lock (gate)
        {
            try { file?.WriteLine(line); } catch { /* the log never takes the game down */ }
        }
        if (EchoToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
    }

    public static string[] Recent() => recent.ToArray();
    public static bool Contains(string fragment) { foreach (var l in recent) if (l.Contains(fragment, StringComparison.Ordinal)) return true; return false; }
    internal static void ClearRecent() { while (recent.TryDequeue(out _)) { } }
}
