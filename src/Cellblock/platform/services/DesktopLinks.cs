using System.ComponentModel;
using System.Diagnostics;

namespace Cellblock.Platform;

/// <summary>
/// The last web address the desktop could not open, and why, kept until the game takes it (the opener may report from
/// another thread). A newer failure replaces an older one not yet taken.
/// </summary>
public static class LinkFailures
{
    private static readonly object gate = new();
    private static (string Url, string Reason)? waiting;
    private static volatile bool pending;

    /// <summary>An opener failed to show <paramref name="address"/>; from any thread.</summary>
    public static void Report(string address, string why)
    {
        Log.Warn($"could not open {address}: {why}");
        lock (gate) { waiting = (address, why); pending = true; }
    }

    /// <summary>The failure waiting to be shown, if any (cheap to ask every frame). A replayed run sees the recorded ones only.</summary>
    public static bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? why)
    {
        if (ReplaySession.Playing) return ReplaySession.TakeRecordedLinkFailure(out address, out why);
        if (!TakeLive(out address, out why)) return false;
        ReplaySession.NoteLinkFailure(address, why);
        return true;
    }

    private static bool TakeLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? why)
    {
        address = why = null;
        if (!pending) return false;
        lock (gate)
        {
            if (!pending || waiting is not { } w) return false;
            address = w.Url; why = w.Reason;
            pending = false;
            return true;
        }
    }

    internal static void Reset() { lock (gate) { waiting = null; pending = false; } }
}

/// <summary>Text put on the desktop's clipboard (where there is none, kept here, so a test can read it back).</summary>
public static class Clipboard
{
    /// <summary>Set by the window host to the desktop's clipboard; false when it refused the text.</summary>
    internal static Func<string, bool>? writer;

    /// <summary>The text copied last; null when nothing was copied since the start.</summary>
    public static string? Text { get; private set; }

    public static bool Copy(string? text)
    {
        Text = text ?? "";
        try { return writer?.Invoke(Text) ?? true; }
        catch (Exception e)
        {
            Log.Warn("could not copy to the clipboard: " + e.Message);
            return false;
        }
    }

    internal static void Reset() { Text = null; writer = null; }
}

/// <summary>
/// Hands a web address to the desktop's opener as one argument, never through a shell: xdg-open on Linux, open on
/// macOS, the shell's own association on Windows. A missing opener, or one that ends with an error (xdg-open with no
/// browser to run ends at once with code 3 or 4), is reported; one still running after a while is taken to have shown
/// the page.
/// </summary>
internal static class DesktopOpener
{
    /// <summary>How long an opener's exit is watched for an error.</summary>
    public static readonly TimeSpan Watch = TimeSpan.FromSeconds(15);

    public static void Open(string url, Action<string> fail) => Open(url, fail, OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    /// <summary>As <see cref="Open(string, Action{string})"/> with a given opener program (not used on Windows).</summary>
    internal static void Open(string url, Action<string> fail, string opener)
    {
        if (OperatingSystem.IsWindows())
        {
            try { using var shell = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true }); }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException) { fail("no program opens web pages here (" + e.Message + ")"); }
            return;
        }
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Win32Exception) { fail($"there is no {Path.GetFileName(opener)} to open web pages with"); return; }
        if (p == null) { fail($"{Path.GetFileName(opener)} did not start"); return; }
        _ = WatchExit(p, Path.GetFileName(opener), fail);
    }

    private static async Task WatchExit(Process p, string name, Action<string> fail)
    {
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(Watch);
            try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }   // still running: a browser is showing the page
            if (p.ExitCode == 0) return;
            string said = (await errors.ConfigureAwait(false)).Trim();
            _ = await output.ConfigureAwait(false);
            int nl = said.IndexOf('\n');
            if (nl >= 0) said = said[..nl];
            fail(said.Length > 0 ? $"{name} could not open it ({said})" : $"{name} could not open it (exit code {p.ExitCode})");
        }
    }
}
