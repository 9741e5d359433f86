using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Cellblock.Platform;

/// <summary>
/// An unhandled error leaves <c>crash-yyyyMMddTHHmmssZ.txt</c> in the data folder: version, system, graphics
/// renderer, the recording of the run and the frame it stopped in, the error and the last log lines. The next start
/// says that a report is there, once per report.
/// </summary>
public static class CrashReport
{
    private const string SeenFile = "crash-reports-seen";

    /// <summary>What draws the game; the window host fills it in once its context is up.</summary>
    public static string Renderer = "none (no window)";

    /// <summary>The game's version with its build metadata (the commit it was built from, where known).</summary>
    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? GameVersion.Text;

    /// <summary>Write the report for <paramref name="error"/>; its path, or null when it cannot be written anywhere.</summary>
    public static string? Write(string? dataDir, Exception error, int logLines = 60, (string path, int frame)? recording = null)
    {
        var sb = new StringBuilder();
        sb.Append("Cellblock crash report\n");
        sb.Append("time: ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(Version).Append('\n');
        sb.Append("os: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).Append(")\n");
        sb.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        sb.Append("graphics: ").Append(Renderer).Append('\n');
        sb.Append("command line: ").Append(Log.Escape(string.Join(' ', Environment.GetCommandLineArgs().Skip(1)), 1000)).Append('\n');
        if (recording is { path: { } replay, frame: int frame })
        {
            sb.Append("recording: ").Append(replay).Append('\n');
            sb.Append("stopped in frame: ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("replay it: Cellblock --replay \"").Append(replay).Append("\" (add --headless to check it without a window)\n");
        }
        else sb.Append("recording: none (this run was not recorded)\n");
        sb.Append('\n');
        sb.Append("error:\n").Append(error).Append("\n\n");
        var recent = Log.Recent();
        int from = Math.Max(0, recent.Length - logLines);
        sb.Append("last log lines:\n");
        for (int i = from; i < recent.Length; i++) sb.Append(recent[i]).Append('\n');

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        foreach (string? dir in new[] { dataDir, System.IO.Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            try
            {
                Directory.CreateDirectory(dir);
                string path = System.IO.Path.Combine(dir, "crash-" + stamp + ".txt");
                for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(dir, $"crash-{stamp}-{n}.txt");
                File.WriteAllText(path, sb.ToString());
                return path;
            }
            catch (Exception) { /* full or read-only: try the next place */ }
        }
        return null;
    }

    /// <summary>Reports in <paramref name="dataDir"/> that no start has told about yet, oldest first.</summary>
    public static List<string> Unannounced(string dataDir)
    {
        var list = new List<string>();
        try
        {
            string seen = "";
            string seenPath = System.IO.Path.Combine(dataDir, SeenFile);
            if (File.Exists(seenPath)) seen = File.ReadAllText(seenPath).Trim();
            foreach (string f in Directory.GetFiles(dataDir, "crash-*.txt"))
                if (string.CompareOrdinal(System.IO.Path.GetFileName(f), seen) > 0) list.Add(f);
            list.Sort(StringComparer.Ordinal);
        }
        catch (Exception) { /* no folder, no reports */ }
        return list;
    }

    /// <summary>At start: say (console, log, toast) that the last run left a report, and remember that it was said.</summary>
    public static void AnnounceAtStart(string dataDir)
    {
        var reports = Unannounced(dataDir);
        if (reports.Count == 0) return;
        string newest = reports[^1];
        string line = reports.Count == 1
            ? $"an earlier run stopped with an error; its report is {newest}"
            : $"earlier runs stopped with errors; {reports.Count} reports, the newest is {newest}";
        try { Console.Error.WriteLine("cellblock: " + line); } catch (Exception) { /* no console */ }
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Log.Warn(Log.Escape(line, 600));
        Log.EchoToConsole = echo;
        Toast.Show("The last run stopped with an error. A report was saved in the data folder.", 6f);
        try { File.WriteAllText(System.IO.Path.Combine(dataDir, SeenFile), System.IO.Path.GetFileName(newest)); }
        catch (Exception) { /* said again next time */ }
    }
}
