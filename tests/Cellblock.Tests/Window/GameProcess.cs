/*
 * Launches the built game or a desktop tool as a child process for the window tests, and decodes
 * the screenshots taken of it. Run and Tool block until the child ends or is killed, while
 * RunningGame returns once the process has started and lets the test follow it through its log
 * until Dispose. All three redirect both output streams and begin reading them before they wait,
 * because a child stalls once a pipe that nobody drains is full. Png unpacks a picture into one
 * flat byte array, which Variety and Mean then measure.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Cellblock.Tests.Window;

/// <summary>Starts the built game as a child process with a time limit and collects what it printed.</summary>
internal static class GameProcess
{
    /// <summary>
    /// ExitCode is -1 when TimedOut is set, so test TimedOut first; the two texts then hold what
    /// was printed before the kill.
    /// </summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, bool TimedOut);

    /// <summary>The game assembly built next to the tests (the test project references it).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Cellblock.dll");

    /// <summary>Runs a desktop tool (xdotool and the like) against <paramref name="display"/>; its exit code.</summary>
    public static int Tool(string display, string tool, params string[] args)
    {
        // Checked up front so that a missing tool fails the test with an install hint instead of
        // the exception Process.Start would throw.
        if (!Available(tool)) throw new Xunit.Sdk.XunitException($"{tool} is not installed (Debian/Ubuntu: apt-get install {tool})");
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // A tool that hangs for 20 seconds is killed and reported as -1, which fails a caller that
        // expects 0.
        if (!p.WaitForExit(20000)) { try { p.Kill(); } catch (InvalidOperationException) { } return -1; }
        p.WaitForExit();
        // The text is not used, but taking both results lets the reads reach the end of their
        // streams before the process object is disposed.
        _ = output.Result + errors.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// Splits on ':' as Unix writes PATH. Empty entries are skipped, since combining one with the
    /// tool's name would look in the current directory; an unset PATH gives false.
    /// </summary>
    public static bool Available(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Run <c>dotnet Cellblock.dll args</c>, on the shared virtual display when <paramref name="onDisplay"/> is set,
    /// killing it after <paramref name="timeout"/>.
    /// </summary>
    public static Result Run(IEnumerable<string> gameArgs, TimeSpan timeout, bool onDisplay = false, Action<ProcessStartInfo>? tweak = null)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the game runs on the
        // same host as the tests. The pattern rejects both null and empty, and then "dotnet" is
        // looked up in PATH.
        psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        if (onDisplay)
        {
            psi.Environment["DISPLAY"] = VirtualDisplay.Name;
            // Setting DISPLAY is not enough: with WAYLAND_DISPLAY inherited, a windowing library
            // may open on the Wayland desktop instead of the X display.
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        // Runs after everything else is set, so the callback can override any of it, and before
        // the start, after which changes would have no effect.
        tweak?.Invoke(psi);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!exited)
        {
            // The whole tree goes, because a surviving descendant that inherited the output pipes
            // would keep them open and the stdout.Result below would go on waiting.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit();
        return new Result(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, !exited);
    }
}

/// <summary>
/// The game running in the background on a given display while a test works the desktop around it; killed (with
/// everything it started) when disposed. Its log is in <see cref="DataDir"/>.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Started in the constructor and complete only once the streams close, so reading Result while
    /// the game runs would block.
    /// </summary>
    private readonly Task<string> stdout, stderr;
    public string DataDir { get; }
    public int Pid => process.Id;

    public RunningGame(string display, string dataDir, params string[] gameArgs)
    {
        DataDir = dataDir;
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        // Added here and not left to the caller, so that the game's data directory and the one
        // LogText reads from are the same.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        process = Process.Start(psi)!;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public bool Exited => process.HasExited;

    public string LogText()
    {
        var path = Path.Combine(DataDir, "cellblock.log");
        if (!File.Exists(path)) return "";
        // The game may still hold the log open for writing, and sharing ReadWrite lets both have
        // it open.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>Waits until the log holds <paramref name="text"/>; false after <paramref name="timeout"/> or when the game ended.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (LogText().Contains(text, StringComparison.Ordinal)) return true;
            // Reads the log once more, since the game may have written the text after the check
            // above and then ended.
            if (process.HasExited) return LogText().Contains(text, StringComparison.Ordinal);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>What the game printed and logged, for a failing assertion.</summary>
    public string Report()
    {
        string exit = process.HasExited ? $"exited with {process.ExitCode}" : "still running";
        // A game that is still running gives an empty stderr here, because waiting for the rest
        // would hang the failing test.
        string err = stderr.IsCompleted ? stderr.Result : "";
        return $"game {exit}\nstderr: {err}\nlog:\n{LogText()}";
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit(10000);
        // Bounded waits let the readers finish before the process is disposed; stderr is waited
        // for only if stdout ended in time, so this adds four seconds at most.
        _ = stdout.Wait(2000) && stderr.Wait(2000);
        process.Dispose();
    }
}

/// <summary>Just enough of PNG to check a screenshot: size and pixels of 8-bit RGB or RGBA, non-interlaced.</summary>
internal static class Png
{
    /// <summary>
    /// Rows run from the top without padding, so pixel (x, y) starts at (y * Width + x) * Channels.
    /// </summary>
    public sealed record Picture(int Width, int Height, int Channels, byte[] Pixels);

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] sig = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        // Each chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. IHDR at 8 with
        // 13 bytes of data has its data at 16, and the next chunk starts at 16 + 13 + 4 = 33. IDAT
        // chunks are joined first because together they form a single zlib stream.
        while (pos + 8 <= bytes.Length)
        {
            int len = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(bytes, data); height = BigEndian(bytes, data + 4);
                int depth = bytes[data + 8], colour = bytes[data + 9], interlace = bytes[data + 12];
                // With 8-bit samples the same channel of the pixel to the left lies exactly 3 or 4
                // bytes back, which the filter code below relies on.
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6)) throw new InvalidDataException($"unsupported PNG (depth {depth}, colour {colour}, interlace {interlace})");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4; // skip the CRC
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: 1280 x 720 RGB gives 3841 * 720 = 2,765,520
        // bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return fewer bytes than asked for, so it repeats until the buffer is full or
        // the stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        if (read != raw.Length) throw new InvalidDataException("PNG image data is truncated");
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left come from the decoded px, not from raw, so rows and
                // bytes must be processed in order; neighbours outside the picture count as 0.
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 with a left
                // neighbour of 100 under filter 1 is 300, stored as 44.
                px[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                });
            }
        }
        return new Picture(width, height, channels, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20. The order of the ties is
    /// part of the format.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>Number of distinct RGB colours (sampled on a grid) and the luminance standard deviation.</summary>
    public static (int colours, double lumaStdDev) Variety(Picture p, int step = 4)
    {
        var set = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = 0; y < p.Height; y += step)
            for (int x = 0; x < p.Width; x += step)
            {
                int i = (y * p.Width + x) * p.Channels;
                int r = p.Pixels[i], g = p.Pixels[i + 1], b = p.Pixels[i + 2];
                set.Add((r << 16) | (g << 8) | b);
                double l = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += l; sum2 += l * l; n++;
            }
        double mean = sum / n;
        // Variance is the mean of the squares minus the square of the mean: lumas 0 and 10 give 50
        // - 25 = 25, so 5. Max stops rounding on a flat picture from going below zero and turning
        // the root into NaN.
        return (set.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
    }

    /// <summary>Mean RGB of a rectangle of the picture (x, y from the top-left).</summary>
    public static (double r, double g, double b) Mean(Picture p, int x0, int y0, int w, int h)
    {
        // The rectangle has to lie inside the picture, as nothing is clamped, and must not be
        // empty, as 0 / 0 gives NaN.
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * p.Width + x) * p.Channels;
                r += p.Pixels[i]; g += p.Pixels[i + 1]; b += p.Pixels[i + 2]; n++;
            }
        return (r / n, g / n, b / n);
    }
}
