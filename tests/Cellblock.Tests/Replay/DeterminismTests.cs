using System.Numerics;
using System.Text.RegularExpressions;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Replay;

/// <summary>
/// What would break replays if it came back: the table below lists each way a simulation stops being a function of
/// its recorded input, and the only files allowed to use it (each for a reason that keeps it out of the simulation).
/// Behind the table, a game that does read an unrecorded clock is caught by the state hash.
/// </summary>
public class DeterminismTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private sealed record Rule(string what, string why, Regex pattern, bool gameOnly, params string[] allowed);

    private static readonly Rule[] rules =
    {
        new("the wall clock read directly", "a replay cannot give the same time back: read Clock, which records it",
            new(@"\bDateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)\b"), false,
            "Services.cs",                      // the system clock behind Clock
            "Log.cs", "Analytics.cs", "CrashReport.cs", // time stamps of diagnostics
            "SqlitePreferenceStore.Recovery.cs", // the name a damaged progress file is kept under
            "WindowHost.cs",                    // screenshot names, the process's start time
            "Replay.cs"),                       // the names of recordings and their saved copies
        new("the machine's tick count", "it differs from run to run",
            new(@"\bEnvironment\s*\.\s*TickCount"), false,
            "Program.cs",                       // the seed of a run started without one: the recording keeps it
            "AdNetwork.cs", "Recorder.cs"),     // deadlines of waits for another thread
        new("a stopwatch", "real time passes differently in every run; the simulation's time is Time",
            new(@"\bStopwatch\b"), false,
            "Program.cs", "HeadlessHost.cs", "WindowHost.cs", "FrameStats.cs", // the hosts' pacing and frame figures
            "ReplayRun.cs",                     // how fast a replay played
            "SceneRenderer.cs",                 // the drawing's own pace (the render scale follows it), never read by the game
            "NavMesh.cs",                       // counters of time spent searching (diagnostics)
            "SoundBank.cs"),                    // how long the sound synthesis took
        new("an unseeded random source", "its draws differ in every run: draw from GameRandom, which the recording seeds",
            new(@"new\s+(System\.)?Random\s*\(\s*\)|\bRandom\s*\.\s*Shared\b"), false),
        new("a random source of its own", "only GameRandom is seeded from the recording",
            new(@"new\s+(System\.)?Random\s*\("), false,
            "Services.cs",                      // GameRandom itself
            "AudioSystem.cs", "SoundBank.cs",   // sound variation and synthesis: heard, never read back by the game
            "MechanicsProps.cs"),               // seeded from the scene itself, the same in every run
        new("work spread over threads", "the order threads finish in is not repeatable",
            new(@"\bParallel\s*\.|\bThreadPool\s*\.|\bTask\s*\.\s*Run\b|new\s+Thread\s*\("), false,
            "SoundBank.cs", "TextRenderer.cs", "Warmup.cs", "GameServices.cs", // start-up work the simulation waits for
            "AdNetwork.cs",                     // the advert network's thread, which runs only while the frame waits for it
            "Recorder.cs"),                     // the recording's writer
        new("an object's hash code", "it is the object's address, different in every process",
            new(@"\bGetHashCode\s*\("), false,
            "EngineObject.cs", "Color.cs",      // the definitions themselves (identity and value equality)
            "UiRenderer.cs",                    // what a drawn HUD picture shows, to know when to draw it again
            "StaticBatches.cs"),                // which merged batch of scenery a mesh joins (drawing only)
        new("a collection that enumerates in hash order", "its order follows hash codes, which differ between processes",
            new(@"\bConcurrentDictionary\b|\bHashtable\b"), false),
        new("an environment variable read by the game", "a replay runs in another environment: read it through Replay.EnvironmentVariable",
            new(@"\bGetEnvironmentVariable\s*\("), true),
        new("a file read by the game", "a replay never reads the player's folder: read it through Replay.ReadDataFile",
            new(@"\bFile\s*\.\s*(ReadAll\w*|OpenRead|OpenText|ReadLines)\s*\("), true,
            "AdsSettings.cs"),                  // ApplyFile reads a file a test names; the game's load goes through the recording
        new("the clock's source read past the recording", "Clock records what the game reads; its source does not",
            new(@"\bClock\s*\.\s*Source\s*\.\s*(Now|UtcOffset|ToUtc)"), false),
        new("the sound's state read by the game", "the sound device's thread moves it, at its own pace",
            new(@"\.\s*(isPlaying|isPlayingClip|oneShotCount|playingClip|VoicesPlaying|CountInstances|ActiveVoices)\b"), true,
            "GangsterAI.cs", "Laser.cs",        // each only starts or stops its own sound
            "AudioManager.cs"),                 // the music player keeps its track going
    };

    private static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Cellblock.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return d!.FullName;
    }

    [Fact]
    public void Nothing_outside_the_listed_files_uses_what_breaks_a_replay()
    {
        string src = Path.Combine(Root(), "src", "Cellblock");
        var found = new List<string>();
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, path).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/") || rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            files++;
            bool engine = rel.StartsWith("platform/");
            string name = Path.GetFileName(path);
            var lines = File.ReadAllLines(path);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                if (code.TrimStart().StartsWith('*') || code.TrimStart().StartsWith("///")) continue;
                foreach (var r in rules)
                {
                    if (r.gameOnly && engine) continue;
                    if (Array.IndexOf(r.allowed, name) >= 0) continue;
                    if (r.pattern.IsMatch(code)) found.Add($"{rel}:{i + 1}: {r.what} ({r.why}): {lines[i].Trim()}");
                }
            }
        }
        Assert.True(files > 200, $"only {files} source files found under {src}");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Each_rule_finds_what_it_names()
    {
        // the patterns themselves, on lines that do and do not break a replay
        string[] breaking =
        {
            "var t = DateTime.Now;", "long ms = Environment.TickCount64;", "var sw = Stopwatch.StartNew();", "var r = new Random();",
            "int i = Random.Shared.Next();", "Parallel.For(0, n, Step);", "Task.Run(Work);", "int h = go.GetHashCode();",
            "var d = new ConcurrentDictionary<int, int>();", "var v = Environment.GetEnvironmentVariable(\"X\");",
            "var s = File.ReadAllText(p);", "var n = Clock.Source.Now;", "if (!src.isPlaying) Die();",
        };
        foreach (var line in breaking) Assert.True(Array.Exists(rules, r => r.pattern.IsMatch(line)), line);
        string[] fine = { "var t = Clock.Now;", "var d = Time.deltaTime;", "int k = GameRandom.Range(0, 3);", "var list = new List<int>();" };
        foreach (var line in fine) Assert.False(Array.Exists(rules, r => r.pattern.IsMatch(line)), line);
    }

    /// <summary>Moves the player by however long the process has run: a reading no recording holds.</summary>
    public sealed class UnrecordedClockDrift : Behaviour
    {
        public static long origin;
        protected override void Update()
        {
            if (Time.frameCount != 90 || GameManager.instance?.activePlayer is not { } player) return;
            float seconds = (Environment.TickCount64 - origin) / 1000f;
            player.transform.position += new Vector3(MathF.Min(seconds, 30f), 0, 0);
        }
    }

    /// <summary>Reads the game's clock only when it is being replayed: a reading the recorded run did not take.</summary>
    public sealed class ReadsTheClockOnlyInReplay : Behaviour
    {
        public static DateTime seen;
        protected override void Update()
        {
            if (Time.frameCount == 50 && Platform.Replay.IsPlaying) seen = Clock.Now;
        }
    }

    /// <summary>Adds a <typeparamref name="T"/> to the gameplay scene when it is built (in the recorded run and in its replay alike).</summary>
    private static void Inject<T>() where T : Behaviour, new()
    {
        SceneManager.sceneLoaded += scene => { if (scene == SceneCatalog.GamePlay) new GameObject("Injected").AddComponent<T>(); };
    }

    [Fact]
    public void An_unrecorded_clock_reading_that_steers_the_game_is_caught_at_the_next_hash_with_what_differs()
    {
        UnrecordedClockDrift.origin = Environment.TickCount64;
        var bytes = ReplayRig.RecordWalkthrough(0, beforeLoad: Inject<UnrecordedClockDrift>);
        var p = ReplayRig.Play(bytes, Inject<UnrecordedClockDrift>);
        output.WriteLine(p.Mismatch);
        Assert.NotNull(p.Mismatch);
        Assert.Equal(2 * ReplayFormat.HashEvery, p.MismatchFrame);
        Assert.StartsWith("frame 120: ", p.Mismatch);
        // the first field the drift moved: the player, as the engine's mover list has it
        Assert.Matches(@"^frame 120: mover '[^']+': recorded \([-0-9., ]+\), replayed \([-0-9., ]+\)$", p.Mismatch);
        // the replay stopped there: it does not play on into a state it no longer shares with the recording
        Assert.Equal(2 * ReplayFormat.HashEvery, p.Frames);
    }

    [Fact]
    public void A_clock_reading_the_recorded_run_did_not_take_is_named_with_its_frame()
    {
        var bytes = ReplayRig.RecordWalkthrough(0, beforeLoad: Inject<ReadsTheClockOnlyInReplay>);
        var p = ReplayRig.Play(bytes, Inject<ReadsTheClockOnlyInReplay>);
        Assert.Equal("frame 50: the game read the clock where the recorded run did not", p.Mismatch);
        Assert.Equal(50, p.MismatchFrame);
    }
}
