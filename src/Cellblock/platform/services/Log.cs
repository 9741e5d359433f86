using System.Text;

namespace Cellblock.Platform;

/// <summary>
/// Diagnostic log: a file in the data folder plus the console for warnings. Safe from any thread, and never a
/// reason for the game to stop: a full or vanished disk only ends the file part. Every line is one line: control
/// characters in a message are escaped, so text from a file or the command line cannot forge or break lines.
/// </summary>
public static class Log
{
    public enum Level { Info, Warn, Error }
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    /// <summary>
    /// Recent lines, kept for tests, the on-screen diagnostics and crash reports: a ring of fixed size, so a long run
    /// writing line after line holds the same memory as a short one.
    /// </summary>
    private static readonly string[] recent = new string[RecentLines];
    private static int recentStart, recentCount;
    private static readonly object recentGate = new();
    public const int RecentLines = 500;
    public static bool EchoToConsole = true;
    public static Level ConsoleLevel = Level.Warn;

    /// <summary>The file is moved to <c>name.1</c> (replacing an older one) once it grows past this many bytes.</summary>
    public static long RotateAtBytes = 2 * 1024 * 1024;

    /// <summary>Longest line written; a longer message is cut.</summary>
    public const int MaxLineChars = 2000;

    public static void Open(string path)
    {
        lock (gate)
        {
            Close();
            filePath = path;
            try
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length >= RotateAtBytes) Rotate();
                OpenFile();
            }
            catch (Exception e) { ConsoleLine($"cellblock: cannot open log file: {Escape(e.Message, 300)}"); }
        }
    }

    /// <summary>Close the file. Tolerates a full or vanished disk: what cannot be written is dropped.</summary>
    public static void Close()
    {
        lock (gate)
        {
            DropFile();
            filePath = null;
        }
    }

    /// <summary>The log file in use, or null.</summary>
    public static string? FilePath { get { lock (gate) return file != null ? filePath : null; } }

    public static void Info(string msg) => Write(Level.Info, msg);
    public static void Warn(string msg) => Write(Level.Warn, msg);
    public static void Error(string msg) => Write(Level.Error, msg);

    public static void Write(Level level, string msg)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant(),-5} {Escape(msg, MaxLineChars)}";
        lock (recentGate)
        {
            recent[(recentStart + recentCount) % RecentLines] = line;
            if (recentCount < RecentLines) recentCount++;
            else recentStart = (recentStart + 1) % RecentLines;
        }
        lock (gate)
        {
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                    fileBytes += line.Length + 1;
                    if (fileBytes >= RotateAtBytes) { DropFile(); Rotate(); OpenFile(); }
                }
                catch (Exception) { DropFile(); /* the log never takes the game down; the console and memory go on */ }
            }
        }
        if (EchoToConsole && level >= ConsoleLevel) ConsoleLine(line);
    }

    /// <summary>
    /// A line built in a span, written without making a string: for figures the frame loop logs while it must not
    /// allocate. It goes to the file and the console like any line, but is not kept among the <see cref="Recent"/>
    /// lines. Control characters become '?' and the message is cut at <see cref="MaxLineChars"/>.
    /// </summary>
    public static void Write(Level level, ReadOnlySpan<char> msg)
    {
        if (msg.Length > MaxLineChars) msg = msg[..MaxLineChars];
        Span<char> line = stackalloc char[MaxLineChars + 32];
        DateTime.UtcNow.TryFormat(line, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        line[n++] = ' ';
        ReadOnlySpan<char> name = level switch { Level.Warn => "WARN  ", Level.Error => "ERROR ", _ => "INFO  " };
        name.CopyTo(line[n..]);
        n += name.Length;
        for (int i = 0; i < msg.Length; i++)
        {
            char ch = msg[i];
            line[n++] = char.IsControl(ch) || ch == '\u2028' || ch == '\u2029' ? '?' : ch;
        }
        var text = line[..n];
        lock (gate)
        {
            if (file != null)
            {
                try
                {
                    file.WriteLine(text);
                    fileBytes += n + 1;
                    if (fileBytes >= RotateAtBytes) { DropFile(); Rotate(); OpenFile(); }
                }
                catch (Exception) { DropFile(); }
            }
        }
        if (EchoToConsole && level >= ConsoleLevel)
        {
            try { Console.Error.WriteLine(text); } catch (Exception) { /* no console to tell */ }
        }
    }

    /// <summary>
    /// Text from outside the game (stored values, file names, exception messages) made fit for a log line: control
    /// characters escaped, cut to <paramref name="max"/> characters, in quotes.
    /// </summary>
    public static string Quote(string? value, int max = 200) => value is null ? "(none)" : "'" + Escape(value, max) + "'";

    /// <summary>Control characters as escapes (\n, \t, \u001b ...); longer text cut with a count of what was left off.</summary>
    public static string Escape(string? value, int max)
    {
        if (value is null) return "";
        bool clean = value.Length <= max;
        if (clean)
            foreach (char ch in value)
                if (char.IsControl(ch) || ch == '\u2028' || ch == '\u2029') { clean = false; break; }
        if (clean) return value;

        var sb = new StringBuilder(Math.Min(value.Length, max) + 16);
        int i = 0;
        for (; i < value.Length && sb.Length < max; i++)
        {
            char ch = value[i];
            switch (ch)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(ch) || ch == '\u2028' || ch == '\u2029') sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        if (i < value.Length) sb.Append("...(+").Append((value.Length - i).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    /// <summary>The recent lines, oldest first.</summary>
    public static string[] Recent()
    {
        lock (recentGate)
        {
            var lines = new string[recentCount];
            for (int i = 0; i < recentCount; i++) lines[i] = recent[(recentStart + i) % RecentLines];
            return lines;
        }
    }

    public static bool Contains(string fragment)
    {
        lock (recentGate)
            for (int i = 0; i < recentCount; i++)
                if (recent[(recentStart + i) % RecentLines].Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    internal static void ClearRecent()
    {
        lock (recentGate) { Array.Clear(recent); recentStart = recentCount = 0; }
    }

    // caller holds the gate
    private static void OpenFile()
    {
        if (filePath == null) return;
        try
        {
            // unbuffered: each line goes straight to the system, so a failing disk shows at the line that failed
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception) { file = null; }
    }

    // caller holds the gate
    private static void DropFile()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception)
        {
            // the flush failed (full disk): close the file without the unwritten rest
            try { f.BaseStream.Dispose(); } catch (Exception) { /* gone */ }
        }
    }

    // caller holds the gate
    private static void Rotate()
    {
        if (filePath == null) return;
        try { File.Move(filePath, filePath + ".1", overwrite: true); }
        catch (Exception) { /* keeps appending to the one file */ }
    }

    private static void ConsoleLine(string line)
    {
        try { Console.Error.WriteLine(line); } catch (Exception) { /* no console to tell */ }
    }
}
