using System.Globalization;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock;

/// <summary>
/// <c>--replay FILE</c>: a recorded run played back, in the window or headless, from the progress it started with
/// and into a scratch folder that goes when the replay ends (the player's data folder is never touched). Headless, it
/// plays as fast as it steps and ends with one line: <c>replay: N frames, M hashes checked, all matched</c> (exit 0),
/// or the first difference (exit 1); a file that cannot be replayed, or breaks part-way, exits with 2.
/// </summary>
internal static class ReplayRun
{
    /// <summary>What a recording keeps of how its run started, for <see cref="Play"/> to start the same way.</summary>
    public static List<KeyValuePair<string, string>> StartOf(HostOptions o, string scene)
    {
        var start = new List<KeyValuePair<string, string>> { new("scene", scene), new("load", "queued") };
        if (o.Level is int level) start.Add(new("level", level.ToString(CultureInfo.InvariantCulture)));
        if (o.Character is int character) start.Add(new("character", character.ToString(CultureInfo.InvariantCulture)));
        if (o.MenuPage != null) start.Add(new("menuPage", o.MenuPage));
        if (o.FaultFrame > 0) start.Add(new("fault", o.FaultFrame.ToString(CultureInfo.InvariantCulture)));
        return start;
    }

    /// <summary>The recorded run's choices, with this command line's say over how it is shown (window, sound, multisampling).</summary>
    private static HostOptions OptionsOf(ReplayRecording rec, HostOptions shown)
    {
        var h = rec.Header;
        static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
        return new HostOptions
        {
            Scene = h["scene"], Level = Int(h["level"]), Character = Int(h["character"]), MenuPage = h["menuPage"],
            Headless = shown.Headless, Fullscreen = shown.Fullscreen, Msaa = shown.Msaa, Audio = shown.Audio,
            Frames = shown.Frames, Screenshot = shown.Screenshot,
        };
    }

    public static int Play(HostOptions options)
    {
        string path = options.Replay ?? throw new ArgumentException("no recording was named to replay", nameof(options));
        ReplayRecording rec;
        try { rec = ReplayRecording.Load(path); }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"cellblock: cannot replay {Log.Quote(path, 300)}: {e.Message}");
            return Program.ExitUsage;
        }
        string? scene = rec.Header["scene"];
        if (scene == null || !SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"cellblock: cannot replay {Log.Quote(path, 300)}: it starts in a scene this version does not have ({Log.Quote(scene ?? "none", 100)})");
            return Program.ExitUsage;
        }
        if (rec.Frames == 0)
        {
            Console.Error.WriteLine($"cellblock: cannot replay {Log.Quote(path, 300)}: {rec.Damage ?? "it holds no frame"}");
            return Program.ExitUsage;
        }
        if (rec.Damage != null) Console.Error.WriteLine($"cellblock: {Log.Quote(path, 300)}: {rec.Damage}; the {rec.Frames} frames before it are played");
        if (rec.Header.GameVersion != GameVersion.Text)
            Console.Error.WriteLine($"cellblock: the recording was made by Cellblock {Log.Escape(rec.Header.GameVersion, 40)}, this is {GameVersion.Text}: a difference may come from the change of version");
        if (!options.Headless && WindowHost.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitNoDisplay;
        }

        string scratch = Path.Combine(Path.GetTempPath(), "cellblock-replay-" + Guid.NewGuid().ToString("N"));
        var options2 = OptionsOf(rec, options);
        bool now = rec.Header["load"] == "now";
        int fault = int.TryParse(rec.Header["fault"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        ReplayPlayer? player = null;
        try
        {
            Directory.CreateDirectory(scratch);
            GameServices.StartScratch(scratch, Platform.Replay.ProgressOf(rec));
            ReplayPlayer SetUp()
            {
                HeadlessHost.Boot(Prefs.Store, rec.Header.Seed);
                ForcedFault.At(fault);
                Platform.Replay.StateSource = Characters.GameStateHash.Instance;
                var playback = Platform.Replay.StartPlayback(rec, options.Until);
                player = playback;
                Launch.Configure(options2);
                if (now) SceneManager.LoadNow(scene);
                return playback;
            }
            int code;
            ReplayPlayer played;
            if (options.Headless)
            {
                played = SetUp();
                if (!now) SceneManager.LoadScene(scene);
                while (!played.Done) HeadlessHost.Step();
                code = 0;
            }
            else
            {
                if (WindowHost.Open(options2, null, () => SetUp()) is int noWindow && noWindow != 0) return noWindow;
                // the window runs the set-up while it opens; a window that was open already would have skipped it
                played = player ?? throw new InvalidOperationException("the replay window opened without setting up the playback");
                code = WindowHost.Run(options2, now ? null : scene);
            }
            return Report(rec, played, code, started);
        }
        catch (Exception e) when (player != null)
        {
            // the replayed game stopped with an error: the recorded run's own (reproduced) or a new one
            var (line, _) = Platform.Replay.PlaybackCrashed(e);
            Console.Error.WriteLine(e);
            Console.WriteLine("replay: " + line);
            Console.WriteLine($"replay: {player.Frames} frames played, {player.HashesChecked} hashes checked before it");
            return Program.ExitCrash;
        }
        finally
        {
            Platform.Replay.StopPlayback();
            WindowHost.CloseIfOpen();
            GameServices.Stop();
            try { Directory.Delete(scratch, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Report(ReplayRecording rec, ReplayPlayer p, int code, long started)
    {
        if (p.Mismatch != null)
        {
            Console.WriteLine("replay: " + p.Mismatch);
            Console.WriteLine($"replay: {p.Frames} frames played, {p.HashesChecked} hashes checked; stopped at the first difference");
            return Program.ExitCrash;
        }
        string line = $"replay: {p.Frames} frames, {p.HashesChecked} hashes checked, all matched";
        if (p.Frames < rec.Frames) line += $" (stopped at {p.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s, as asked)";
        Console.WriteLine(line);
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        // the window plays at the recorded pace; headless, as fast as the frames step
        if (seconds > 0 && Application.isHeadless)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: {p.Seconds:0.0} s of play in {seconds:0.00} s: {p.Frames / seconds:0} frames a second, {p.Seconds / seconds:0.0} times real time"));
        if (rec.Ending == ReplayEnding.Crashed && rec.CrashFrame > rec.Frames)
            Console.WriteLine($"replay: the recorded run stopped with an error after its last frame, outside the simulation ({Log.Escape(rec.CrashError, 300)}); a replay does not reach it");
        if (rec.Damage != null)
        {
            Console.WriteLine("replay: " + rec.Damage);
            return Program.ExitUsage;
        }
        return code;
    }
}
