using System.Globalization;

namespace Cellblock.Platform;

/// <summary>
/// Every run records what enters its simulation into a file of the data folder's <c>replays/</c>, and a run started
/// from such a file plays it back, reaching the same state frame for frame (see docs/replay.md). Recording and
/// playback both start on a freshly booted engine, before its first frame.
/// </summary>
public static class Replay
{
    public const string Extension = ".cbreplay";
    public const string FolderName = "replays";
    /// <summary>Runs kept in <c>replays/</c>: starting a run removes the oldest beyond these.</summary>
    public const int KeepRuns = 10;
    /// <summary>Bytes the kept recordings may take together; the oldest go first.</summary>
    public static long SizeCap = 64L * 1024 * 1024;

    /// <summary>The game's part of the state hash (characters, coins, objective, countdown).</summary>
    public static IStateHashSource? StateSource { get; set; }

    // ------------------------------------------------------------------ recording

    public static bool IsRecording => ReplaySession.recorder != null;
    /// <summary>The file this run records into (null when it records into a stream or not at all).</summary>
    public static string? RecordingPath => ReplaySession.recorder?.Path;
    /// <summary>Frames recorded so far.</summary>
    public static int RecordedFrames => ReplaySession.recorder?.Frames ?? 0;
    /// <summary>Bytes of the recording handed to its file so far.</summary>
    public static long RecordedBytes => ReplaySession.recorder?.BytesWritten ?? 0;

    /// <summary>
    /// Start recording this run into a new file of <paramref name="folder"/> (made if need be), after removing the
    /// oldest recordings beyond <see cref="KeepRuns"/> and <see cref="SizeCap"/>. Returns the file, or null when none
    /// can be made there (a warning says why; the run plays on unrecorded).
    /// </summary>
    public static string? StartRecording(string folder, string host, int seed, IEnumerable<KeyValuePair<string, string>>? start)
    {
        RequireFirstFrame("recording");
        FileStream? stream = null;
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder, KeepRuns - 1);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                path = Path.Combine(folder, "run-" + stamp + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "") + Extension);
                try { stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1); break; }
                catch (IOException) when (File.Exists(path) && n < 100) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: this run is not recorded: cannot write in {Log.Quote(folder, 300)} ({Log.Escape(e.Message, 200)})");
            stream?.Dispose();
            return null;
        }
        ReplaySession.StartRecording(new Recorder(stream, path, Header(host, seed, start), ownsFile: true));
        Log.Info("replay: recording this run to " + Log.Quote(path, 400));
        return path;
    }

    /// <summary>Start recording this run into <paramref name="stream"/> (tests and benchmarks); the stream stays open.</summary>
    public static void StartRecording(Stream stream, string host, int seed, IEnumerable<KeyValuePair<string, string>>? start)
    {
        RequireFirstFrame("recording");
        ReplaySession.StartRecording(new Recorder(stream, null, Header(host, seed, start), ownsFile: false));
    }

    private static void RequireFirstFrame(string what)
    {
        if (Time.frameCount != 0) throw new InvalidOperationException($"{what} starts on a freshly booted engine, before its first frame");
    }

    private static ReplayHeader Header(string host, int seed, IEnumerable<KeyValuePair<string, string>>? start)
    {
        var h = new ReplayHeader
        {
            GameVersion = GameVersion.Text, CreatedUtc = DateTime.UtcNow, Host = host ?? "", Seed = seed,
            Step = HeadlessHost.FrameStep, HashEvery = ReplayFormat.HashEvery,
            Rows = Prefs.Store.Snapshot(),
        };
        if (start != null) foreach (var (key, value) in start) h.Start.Add(new(key, value));
        if (h.Rows == null) Log.Warn("replay: the progress store cannot list its values; a replay of this run starts from no progress");
        return h;
    }

    /// <summary>Close this run's recording (with its end block and a last state hash). Nothing when none is on.</summary>
    public static void StopRecording() => ReplaySession.EndOfRun();

    /// <summary>
    /// A copy of this run's recording as it stands, as a whole file a player can send: in <paramref name="folder"/>,
    /// named after the time and <paramref name="label"/>. Returns the copy's path. Throws
    /// <see cref="InvalidOperationException"/> when the run is not recorded, and what the disk throws.
    /// </summary>
    public static string SaveCopy(string folder, string label)
    {
        var r = ReplaySession.recorder ?? throw new InvalidOperationException("this run is not being recorded");
        Directory.CreateDirectory(folder);
        string name = "replay-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string tail = Safe(label);
        if (tail.Length > 0) name += "-" + tail;
        string path = Path.Combine(folder, name + Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        r.SaveCopy(path);
        Log.Info($"replay: saved a copy of this run's recording ({r.Frames.ToString(CultureInfo.InvariantCulture)} frames) as {Log.Quote(path, 400)}");
        return path;
    }

    /// <summary>Letters, digits and dashes only, short: a name that survives every mail program and file system.</summary>
    internal static string Safe(string label)
    {
        if (string.IsNullOrEmpty(label)) return "";
        var sb = new System.Text.StringBuilder(label.Length);
        foreach (char c in label)
        {
            if (c < 128 && char.IsLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        return sb.ToString().Trim('-');
    }

    /// <summary>
    /// The run stops with <paramref name="error"/>: its recording gets the frame under way and an end block naming the
    /// error, so playing it runs into the same error. The recording and the frame, for the crash report; null when
    /// the run was not recorded.
    /// </summary>
    public static (string? path, int frame)? RecordCrash(Exception? error)
    {
        var r = ReplaySession.recorder;
        if (r == null || error == null) return null;
        ReplaySession.recorder = null;
        try
        {
            int frame = r.Crashed(error, ReplaySession.OnMain);
            return (r.Path, frame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return (r.Path, r.Frames + 1);
        }
    }

    /// <summary>Remove the oldest recordings of <paramref name="folder"/> beyond <paramref name="keep"/> files and beyond <see cref="SizeCap"/> bytes.</summary>
    internal static void Rotate(string folder, int keep)
    {
        var files = new List<FileInfo>();
        foreach (var f in new DirectoryInfo(folder).GetFiles("run-*" + Extension)) files.Add(f);
        // the names begin with the time they were made: newest last
        files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        long total = 0;
        foreach (var f in files) total += f.Length;
        for (int i = 0; i < files.Count && (files.Count - i > keep || total > SizeCap); i++)
        {
            long length = files[i].Length;
            try { files[i].Delete(); total -= length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("replay: could not remove an old recording: " + e.Message); }
        }
    }

    // ------------------------------------------------------------------ playback

    public static bool IsPlaying => ReplaySession.player != null;
    /// <summary>The playback of this run, or null.</summary>
    public static ReplayPlayer? Playback => ReplaySession.player;

    /// <summary>
    /// Play <paramref name="recording"/> into this engine, booted with the recording's progress and seed (see
    /// <see cref="ProgressOf"/>), before its first frame; stop after <paramref name="until"/> seconds of recorded time.
    /// The caller starts the recorded scene the way the recorded run did.
    /// </summary>
    public static ReplayPlayer StartPlayback(ReplayRecording recording, double? until = null)
    {
        RequireFirstFrame("playback");
        var p = new ReplayPlayer(recording, until);
        ReplaySession.StartPlayback(p);
        return p;
    }

    public static void StopPlayback() { if (ReplaySession.player != null) ReplaySession.EndOfRun(); }

    /// <summary>An in-memory store holding the recorded run's progress at its start.</summary>
    public static IPreferenceStore ProgressOf(ReplayRecording recording) =>
        new MemoryPreferenceStore(recording.Header.Rows ?? new List<KeyValuePair<string, object>>());

    /// <summary>A run stopped by an error while playing: the line to tell, and whether it is the recorded run's own error.</summary>
    public static (string? line, bool reproduced) PlaybackCrashed(Exception error)
    {
        var p = ReplaySession.player;
        if (p == null) return (null, false);
        return p.Crashed(error);
    }

    // ------------------------------------------------------------------ readings the game takes from outside

    /// <summary>An environment variable the game's behaviour depends on: recorded, and answered from the recording in playback.</summary>
    public static string? EnvironmentVariable(string name) =>
        ReplaySession.Reading(ReplayEvent.Environment, name, "the environment variable", static n => Environment.GetEnvironmentVariable(n));

    /// <summary>
    /// The text of a file in the data folder the game's behaviour depends on (null when there is none or it cannot
    /// be read): recorded, and answered from the recording in playback, which never reads the player's folder.
    /// </summary>
    public static string? ReadDataFile(string fileName) =>
        ReplaySession.Reading(ReplayEvent.DataFile, fileName, "the data file", static n => ReadLive(n));

    private static string? ReadLive(string fileName)
    {
        string dir = Application.persistentDataPath;
        if (string.IsNullOrEmpty(dir)) return null;
        try
        {
            string path = Path.Combine(dir, fileName);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{fileName}: cannot be read ({Log.Escape(e.Message, 200)})");
            return null;
        }
    }
}
