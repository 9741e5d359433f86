using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Raylib_cs;

namespace Cellblock.Bench;

/// <summary>
/// Start-up: from process start to the first drawn frame, for the game (its normal start, in a fresh data folder:
/// the player's first start; with <c>--second</c> the start after that one, on a folder holding its settings) and
/// for a bare Raylib-cs program that opens the same window and draws one cleared frame. Both are started the same
/// way (<c>dotnet</c> on the build output), several times in turn, and report their own time since their process
/// started.
/// </summary>
internal static partial class StartupBench
{
    /// <summary>
    /// Bare writes this text and BareFigure searches for it, so both must keep using the same
    /// constant.
    /// </summary>
    private const string BareMarker = "bare first frame ms ";

    public static int Run(string[] args)
    {
        int runs = 5;
        bool second = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            if (args[i] == "--second") { second = true; continue; }
            Console.Error.WriteLine($"Cellblock.Bench startup: unknown or malformed option '{args[i]}'");
            return 2;
        }
        if (!WindowHost.HasDisplay()) { Console.Error.WriteLine(WindowHost.NoDisplayMessage); return 3; }
        string game = Path.Combine(AppContext.BaseDirectory, "Cellblock.dll");
        string self = typeof(StartupBench).Assembly.Location;
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        // when the window's making began and ended, in ms after the process started
        var gameWin = new List<(double from, double to)>();
        var bareWin = new List<(double from, double to)>();
        for (int r = 0; r < runs; r++)
        {
            string data = Path.Combine(Path.GetTempPath(), "cellblock-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (Launch(self, "startup-bare") is string bareOut && BareFigure(bareOut) is var (b, bw)) { bareMs.Add(b); bareWin.Add(bw); }
                string log = Path.Combine(data, "cellblock.log");
                if (second)
                {
                    Launch(game, "--data-dir", data, "--frames", "1"); // untimed: the first start
                    if (File.Exists(log)) File.Delete(log);
                }
                Launch(game, "--data-dir", data, "--frames", "1");
                if (File.Exists(log) && GameFigure(File.ReadAllText(log)) is var (g, gw)) { gameMs.Add(g); gameWin.Add(gw); }
            }
            finally
            {
                try { Directory.Delete(data, true); } catch { /* scratch only */ }
            }
        }
        if (gameMs.Count == 0 || bareMs.Count == 0)
        {
            Console.Error.WriteLine($"Cellblock.Bench startup: no figures ({gameMs.Count} game runs, {bareMs.Count} bare runs reported)");
            return 1;
        }
        double gm = Median(gameMs), bm = Median(bareMs);
        Console.WriteLine($"the game's {(second ? "second start (a folder it has started in)" : "first start (a fresh data folder)")} against a bare Raylib-cs window, {runs} runs each in turn, medians");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game runs (ms): {string.Join(", ", gameMs.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare runs (ms): {string.Join(", ", bareMs.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine(Parts("game", gameMs, gameWin));
        Console.WriteLine(Parts("bare", bareMs, bareWin));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: game {gm:F0} ms, bare Raylib-cs window {bm:F0} ms, ratio {gm / bm:F2}"));
        return 0;
    }

    /// <summary>The bare program: open the window as the game does, draw one cleared frame, say when, close.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (GraphicsSettings.VSync) flags |= ConfigFlags.VSyncHint;
        if (GraphicsSettings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        long from = Stopwatch.GetTimestamp();
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "bare");
        long to = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 30, 255));
        Raylib.EndDrawing();
        long now = Stopwatch.GetTimestamp();
        double ms = WindowHost.SinceProcessStart();
        double made = ms - Stopwatch.GetElapsedTime(to, now).TotalMilliseconds, making = Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{BareMarker}{ms:F1} window {made - making:F1} {made:F1}"));
        Raylib.CloseWindow();
        return 0;
    }

    private static string? Launch(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    /// <summary>Medians of the three parts of a start: up to the window, making it, and from the window to the first frame.</summary>
    private static string Parts(string what, List<double> total, List<(double from, double to)> window) => string.Create(CultureInfo.InvariantCulture,
        $"{what} parts (ms, medians): before the window {Median(window.Select(w => w.from).ToList()):F0}, making it {Median(window.Select(w => w.to - w.from).ToList()):F0}, " +
        $"after it {Median(total.Zip(window, (t, w) => t - w.to).ToList()):F0}");

    [GeneratedRegex(@"bare first frame ms ([\d.]+) window ([\d.-]+) ([\d.-]+)")]
    private static partial Regex BareLine();

    private static (double ms, (double from, double to) window)? BareFigure(string output)
    {
        var m = BareLine().Match(output);
        if (!m.Success) return null;
        static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        return (D(m.Groups[1]), (D(m.Groups[2]), D(m.Groups[3])));
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after the process started \(the window was made from (-?\d+) to (-?\d+) ms\)")]
    private static partial Regex FirstFrameLine();

    private static (double ms, (double from, double to) window)? GameFigure(string log)
    {
        var m = FirstFrameLine().Match(log);
        if (!m.Success) return null;
        static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        return (D(m.Groups[1]), (D(m.Groups[2]), D(m.Groups[3])));
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, so Run still prints the figures in launch order. Five values give the
        // third smallest; an even count gives the upper of the middle two, not their average.
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
