using System.Diagnostics;
using System.Net.Sockets;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cellblock.Tests.Window;

/// <summary>
/// The one X display every window test draws on. An Xvfb server is started once for the whole test run (a fixed
/// 1280 x 720 screen, so screenshots do not depend on the desktop), checked to answer, and stopped when the run ends.
/// Without Xvfb a desktop's own DISPLAY is used. Without either, window tests are skipped with a reason that says
/// what to install, unless CELLBLOCK_REQUIRE_DISPLAY=1 (set by CI), under which they run and fail.
/// </summary>
internal static class VirtualDisplay
{
    public const string RequireVariable = "CELLBLOCK_REQUIRE_DISPLAY";
    public const string InstallHint = "install Xvfb (Debian/Ubuntu: apt-get install xvfb xauth libgl1 libgl1-mesa-dri)";

    private static readonly Lazy<(string? name, string? problem)> shared = new(() => Start("1280x720x24"), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly List<Process> servers = new();

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Whether a display can be had at all, decided without starting one (test discovery calls it).</summary>
    public static string? Unavailable()
    {
        if (GameProcess.Available("Xvfb")) return null;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return null;
        return "needs an X display: " + InstallHint;
    }

    /// <summary>The shared display's name (":N"); fails the calling test with the reason when none could be started.</summary>
    public static string Name
    {
        get
        {
            var (name, problem) = shared.Value;
            return name ?? throw new XunitException(problem);
        }
    }

    /// <summary>A display of its own with the given screen (for tests about screen size); stopped at the end of the run.</summary>
    public static string StartPrivate(string screen)
    {
        var (name, problem) = Start(screen);
        return name ?? throw new XunitException(problem);
    }

    /// <summary>
    /// A stacking window manager (openbox, which frames windows with a title bar) on <paramref name="display"/>, up and
    /// managing once this returns; stopped when disposed.
    /// </summary>
    public static IDisposable StartWindowManager(string display)
    {
        if (!GameProcess.Available("openbox")) throw new XunitException("openbox is not installed (Debian/Ubuntu: apt-get install openbox)");
        var psi = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add("--sm-disable");
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        using (var x = XClient.Open(display))
        {
            for (int i = 0; i < 100 && x.Property(x.Root, "_NET_SUPPORTING_WM_CHECK") == null; i++) Thread.Sleep(100);
            if (x.Property(x.Root, "_NET_SUPPORTING_WM_CHECK") == null) { p.Kill(); throw new XunitException("openbox did not start managing the display"); }
        }
        return new Stopper(p);
    }

    private sealed class Stopper(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
        }
    }

    /// <summary>The display's name, or null and why it could not be had.</summary>
    private static (string? name, string? problem) Start(string screen)
    {
        if (!GameProcess.Available("Xvfb"))
        {
            string? desktop = Environment.GetEnvironmentVariable("DISPLAY");
            return desktop is { Length: > 0 } ? (desktop, null) : (null, "no X display: " + InstallHint);
        }
        string last = "";
        // a second try covers a display number taken between Xvfb's choice and its bind; each try is checked to answer
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n) && Answers(n))
            {
                lock (servers)
                {
                    if (servers.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
                    servers.Add(p);
                }
                return (":" + n, null);
            }
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            last = err.IsCompleted ? err.Result.Trim() : "no answer";
        }
        return (null, "Xvfb did not start: " + last);
    }

    /// <summary>The server accepts a connection on its local socket.</summary>
    private static bool Answers(int display)
    {
        string path = $"/tmp/.X11-unix/X{display}";
        for (int i = 0; i < 50; i++)
        {
            try
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }

    private static void StopAll()
    {
        lock (servers)
            foreach (var p in servers)
            {
                try { p.Kill(); p.WaitForExit(2000); } catch (InvalidOperationException) { }
            }
    }
}

/// <summary>
/// A test that draws in a real window: it carries the trait Category=Window (so <c>--filter "Category!=Window"</c>
/// leaves it out) and is skipped with a reason where no display can be had, unless a display is required.
/// </summary>
[TraitDiscoverer("Cellblock.Tests.Window.WindowTraitDiscoverer", "Cellblock.Tests")]
[XunitTestCaseDiscoverer("Xunit.Sdk.FactDiscoverer", "xunit.execution.{Platform}")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        if (VirtualDisplay.Required) return;
        if (VirtualDisplay.Unavailable() is string reason) Skip = reason;
        else if (tools.FirstOrDefault(t => !GameProcess.Available(t)) is string missing)
            Skip = $"needs {missing} on the virtual display (Debian/Ubuntu: apt-get install {missing})";
    }
}

public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new KeyValuePair<string, string>("Category", "Window");
    }
}
