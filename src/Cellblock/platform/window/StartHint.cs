namespace Cellblock.Platform.Window;

/// <summary>
/// What the window must know before it is made and the progress store cannot tell in time (it opens on a worker
/// while the window is made): whether the player's graphics settings want the window to multisample
/// (<see cref="GraphicsSettings.WindowMultisampled"/>), which is chosen with the window. A one-line file in the data folder, rewritten whenever the setting no longer matches it. The store stays
/// the truth: a missing, unreadable or stale hint costs that start one more window, and nothing else.
/// </summary>
internal static class StartHint
{
    public const string FileName = "window-hint";
    private const string On = "multisampling on", Off = "multisampling off";

    /// <summary>The multisampling the hint in <paramref name="dir"/> holds; null when there is none, with what is wrong with a bad one.</summary>
    public static bool? ReadMultisampled(string dir, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            string path = Path.Combine(dir, FileName);
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (text == On) return true;
        if (text == Off) return false;
        problem = $"the start hint holds {Log.Quote(text, 60)}";
        return null;
    }

    /// <summary>Make the hint in <paramref name="dir"/> say <paramref name="multisampled"/>, unless it does already.</summary>
    public static void Write(string dir, bool multisampled)
    {
        if (ReadMultisampled(dir, out _) == multisampled) return;
        string path = Path.Combine(dir, FileName), temp = path + ".new";
        try
        {
            // whole or not at all: a start never reads half a hint
            File.WriteAllText(temp, (multisampled ? On : Off) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("window: could not write the start hint (" + e.GetType().Name + "); the next start may make its window twice");
        }
    }
}
