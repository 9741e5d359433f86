namespace Cellblock.Platform;

/// <summary>
/// What the game tells the host about itself for the command line: how many levels <c>--level</c> may name, how many
/// characters <c>--character</c>, which pages <c>--menu-page</c>. The engine knows none of these; the game hands them to
/// <see cref="HostOptions.Parse"/>.
/// </summary>
public sealed class HostGame
{
    /// <summary>Levels in the chapter, read when the options are parsed: <c>--level</c> takes 0 up to this count (which wraps to the first level).</summary>
    public Func<int> LevelCount { get; init; } = static () => 0;
    /// <summary>Playable characters: <c>--character</c> takes 0 up to one less.</summary>
    public int CharacterCount { get; init; }
    /// <summary>The pages <c>--menu-page</c> takes.</summary>
    public IReadOnlyList<string> MenuPages { get; init; } = Array.Empty<string>();
}

/// <summary>Command-line options shared by the window and headless hosts.</summary>
public sealed class HostOptions
{
    public string? DataDir;
    public string? Scene;
    public int? Level;
    public int? Character;
    public int? Seed;
    public int? Frames;
    public string? Screenshot;
    public bool Headless;
    public bool? Fullscreen;
    public bool Msaa = true;
    public bool Audio = true;
    public bool Help;
    /// <summary>Fail on purpose in the first frame (checks the crash report end to end).</summary>
    public bool CrashTest;
    /// <summary>Fail on purpose in this frame of the simulation (a crash a replay of the run reproduces).</summary>
    public int? CrashAt;
    /// <summary>A recording to play back instead of a run of one's own.</summary>
    public string? Replay;
    /// <summary>With <see cref="Replay"/>: stop after this many seconds of recorded time.</summary>
    public double? Until;

    /// <summary>The frame a forced failure happens in; 0 for none.</summary>
    public int FaultFrame => CrashAt ?? (CrashTest ? 1 : 0);
    public bool ShowVersion;
    public bool NavDebug;
    /// <summary>With the main menu: the page it opens on instead of the title page (one of <see cref="HostGame.MenuPages"/>).</summary>
    public string? MenuPage;

    /// <summary>
    /// Parse arguments; throws <see cref="ArgumentException"/> with a message fit for the user. The ranges of
    /// <c>--level</c> and <c>--character</c> and the pages of <c>--menu-page</c> are the game's (<paramref name="game"/>).
    /// </summary>
    public static HostOptions Parse(string[] args, HostGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"option {a} wants a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--level": o.Level = Int(0, game.LevelCount()); break;
                case "--character": o.Character = Int(0, game.CharacterCount - 1); break;
                case "--menu-page":
                    o.MenuPage = Value();
                    if (!game.MenuPages.Contains(o.MenuPage))
                        throw new ArgumentException($"option --menu-page wants one of {string.Join(", ", game.MenuPages)}, not '{o.MenuPage}'");
                    break;
                case "--seed": o.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--frames": o.Frames = Int(1, 10_000_000); break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("--screenshot wants a file name ending in .png");
                    break;
                case "--headless": o.Headless = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--no-msaa": o.Msaa = false; break;
                case "--no-audio": o.Audio = false; break;
                case "--nav-debug": o.NavDebug = true; break;
                case "--crash-test": o.CrashTest = true; break;
                case "--crash-at": o.CrashAt = Int(1, int.MaxValue); break;
                case "--replay": o.Replay = Value(); break;
                case "--until":
                {
                    var v = Value();
                    if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) || !(s >= 0) || double.IsInfinity(s))
                        throw new ArgumentException($"option --until wants a number of seconds, not '{v}'");
                    o.Until = s;
                    break;
                }
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        if (o.Screenshot != null && o.Frames == null) throw new ArgumentException("--screenshot needs --frames N");
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; drop --headless");
        if (o.Until != null && o.Replay == null) throw new ArgumentException("--until needs --replay FILE");
        if (o.Replay != null)
        {
            // the recording says how its run started; and a replay never touches the player's data folder
            string? clash = o.DataDir != null ? "--data-dir" : o.Scene != null ? "--scene" : o.Level != null ? "--level" : o.Character != null ? "--character"
                : o.MenuPage != null ? "--menu-page" : o.Seed != null ? "--seed" : o.CrashTest || o.CrashAt != null ? "--crash-test" : null;
            if (clash != null) throw new ArgumentException($"{clash} cannot go with --replay: the recording holds how its run started, and a replay plays into a scratch folder of its own");
        }
        return o;
    }

    /// <summary>Why <see cref="Screenshot"/> cannot be written (its folder cannot be made, or a file cannot be created there); null when it can.</summary>
    public string? ScreenshotProblem()
    {
        if (Screenshot == null) return null;
        try
        {
            string path = Path.GetFullPath(Screenshot);
            if (Directory.Exists(path)) return "it names a folder";
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (UnauthorizedAccessException) { return "permission denied"; }
        catch (Exception e) { return Log.Escape(e.Message, 200); }
    }

    /// <summary>The data folder: the option, else the platform's per-user data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        string baseDir;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, "cellblock");
    }
}
