namespace Cellblock.Platform;

/// <summary>Design events: appended to events.jsonl in the data folder; the latest are kept in memory for tests.</summary>
public static class Analytics
{
    /// <summary>How many of the latest events the memory keeps (a long run does not grow it without end).</summary>
    public const int RecordedLimit = 1000;
    private static readonly List<string> recorded = new();
    private static readonly object gate = new();
    private static string? filePath;

    public static IReadOnlyList<string> Recorded { get { lock (gate) return recorded.ToArray(); } }
    public static bool WasSent(string name) { lock (gate) return recorded.Contains(name); }

    /// <summary>Write events to this file from now on (null: memory only).</summary>
    public static void Open(string? path) { lock (gate) { filePath = path; writeFailed = false; } }

    private static bool writeFailed;

    public static void DesignEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (gate)
        {
            if (recorded.Count == RecordedLimit) recorded.RemoveAt(0);
            recorded.Add(name);
            if (filePath == null) return;
            try
            {
                var line = System.Text.Json.JsonSerializer.Serialize(new { t = DateTime.UtcNow.ToString("o"), design = name });
                File.AppendAllText(filePath, line + "\n");
            }
            catch (Exception e)
            {
                // once per file: a full disk must not repeat the line for every event
                if (!writeFailed) Log.Warn("analytics: cannot write events (" + Log.Quote(e.Message) + "); they are kept in memory only");
                writeFailed = true;
            }
        }
    }

    internal static void Reset() { lock (gate) recorded.Clear(); }
}
