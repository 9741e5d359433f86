namespace Cellblock.Platform;

/// <summary>Command-line options shared by the window and headless hosts.</summary>
public sealed class HostOptions
{
    public string DataDir;
    public string Scene;
    public int? Level;
    public int? Character;
    public int? Seed;
    public int? Frames;
    public string Screenshot;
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
    public string Replay;
    /// <summary>With <see cref="Replay"/>: stop after this many seconds of recorded time.</summary>
    public double? Until;

    /// <summary>The frame a forced failure happens in; 0 for none.</summary>
    public int FaultFrame => CrashAt ?? (CrashTest ? 1 : 0);
    public bool ShowVersion;
    public bool NavDebug;
    /// <summary>With the main menu: the page it opens on instead of the title page (one of <see cref="MenuPages"/>).</summary>
    public string MenuPage;

    /// <summary>
    /// Levels in the chapter, for <c>--level</c>: set, or else read from <see cref="LevelCountSource"/> when the option
    /// is given (the game's chapter table is not built for a start that does not ask).
    /// </summary>
    public static int LevelCount { get => levelCount ?? LevelCountSource?.Invoke() ?? 20; set => levelCount = value; }
    private static int? levelCount;

    /// <summary>Where <see cref="LevelCount"/> comes from when it is not set.</summary>
    public static Func<int> LevelCountSource { get; set; }

    /// <summary>The menu pages <c>--menu-page</c> accepts.</summary>
    public static readonly string[] MenuPages = { "PlayerSelection", "ModeSelection", "MissionSelection", "Settings" };

    public const string Usage =
@"Usage: Cellblock [options]
  --data-dir DIR       keep progress and logs in DIR (default: the user's data folder)
  --scene NAME         start in scene NAME (Splash, MainMenu, GamePlay)
  --level N            with --scene GamePlay: play the level of index N (0 is ""Level 1"";
                       the chapter's level count wraps to the first level, as the game does)
  --character N        play as the character of index N (0..3)
  --menu-page NAME     with --scene MainMenu: open on page NAME (PlayerSelection,
                       ModeSelection, MissionSelection, Settings)
  --seed N             seed the random source
  --frames N           run N frames, then quit
  --screenshot FILE    with --frames: save the window as a PNG before quitting
  --headless           no window: fixed time step (use with --frames)
  --replay FILE        play a recorded run back (a file of the data folder's replays/),
                       in the window or with --headless, into a scratch folder
  --until SECONDS      with --replay: stop there; the window stays open, paused, with a
                       free camera to look around
  --windowed           start in a window (default)
  --fullscreen         start full screen
  --no-msaa            turn off anti-aliasing
  --no-audio           run without sound
  --version            print the game's version
  --help               show this text";

    /// <summary>Parse arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new ArgumentException($"option {a} needs a value");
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
                case "--level": o.Level = Int(0, LevelCount); break;
                case "--character": o.Character = Int(0, 3); break;
                case "--menu-page":
                    o.MenuPage = Value();
                    if (Array.IndexOf(MenuPages, o.MenuPage) < 0)
                        throw new ArgumentException($"option --menu-page wants one of {string.Join(", ", MenuPages)}, not '{o.MenuPage}'");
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
            string clash = o.DataDir != null ? "--data-dir" : o.Scene != null ? "--scene" : o.Level != null ? "--level" : o.Character != null ? "--character"
                : o.MenuPage != null ? "--menu-page" : o.Seed != null ? "--seed" : o.CrashTest || o.CrashAt != null ? "--crash-test" : null;
            if (clash != null) throw new ArgumentException($"{clash} cannot go with --replay: the recording holds how its run started, and a replay plays into a scratch folder of its own");
        }
        return o;
    }

    /// <summary>Why <see cref="Screenshot"/> cannot be written (its folder cannot be made, or a file cannot be created there); null when it can.</summary>
    public string ScreenshotProblem()
    {
        if (Screenshot == null) return null;
        try
        {
            string path = Path.GetFullPath(Screenshot);
            if (Directory.Exists(path)) return "it names a folder";
            string dir = Path.GetDirectoryName(path);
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
