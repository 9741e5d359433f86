using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Bench;

/// <summary>
/// What recording costs and what it holds. A player's two minutes in a busy level (level 12: guards to fight, the
/// mouse moving every frame, keys held and let go, the fire key in bursts, the camera dragged round; and once more on
/// the keys alone) and two minutes in the menu (the pointer wandering over it all the while) are recorded into
/// memory: bytes per minute of each. The same level minute is then stepped with and without recording, the two taking turns over several rounds:
/// the frame cost of each and the difference. Last, the level recording is played back headless as fast as it steps:
/// frames a second and the multiple of real time. Ends with
/// <c>replay: level X KB/min, menu Y KB/min, frame A ms unrecorded B ms recorded (+C us), playback F fps (M x real time)</c>.
/// </summary>
public static class ReplayBench
{
    private const int Minute = 60 * 60;
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        // a first pass of each, so what compiles on first use is not in the figures
        Level(record: true, frames: 600, out _);
        Menu(600, out _);

        double levelBytes = Level(record: true, frames: 2 * Minute, out byte[] levelFile) / 2.0;
        double keysBytes = Level(record: true, frames: 2 * Minute, out _, mouse: false) / 2.0;
        double menuBytes = Menu(2 * Minute, out byte[] menuFile) / 2.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames' data before compression: busy level {ReplayRecording.Parse(levelFile).DataLength / 2048.0:0.0} KB a minute, menu {ReplayRecording.Parse(menuFile).DataLength / 2048.0:0.0} KB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bytes a minute: busy level {levelBytes / 1024:0.0} KB (the same level played on the keys alone {keysBytes / 1024:0.0} KB), menu {menuBytes / 1024:0.0} KB (file headers and progress included)"));

        var plain = new double[Rounds];
        var recorded = new double[Rounds];
        Console.WriteLine("round   unrecorded ms/frame   recorded ms/frame");
        for (int r = 0; r < Rounds; r++)
        {
            plain[r] = Timed(record: false);
            recorded[r] = Timed(record: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r + 1,5}   {plain[r],19:0.0000}   {recorded[r],17:0.0000}"));
        }
        Array.Sort(plain);
        Array.Sort(recorded);
        double a = plain[Rounds / 2], b = recorded[Rounds / 2];

        // the writer thread's work on one block of a second: off the frame, but what it takes
        var writer = BlockCost(levelFile);

        var (fps, speed) = Playback(levelFile);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"writer thread: {writer:0.000} ms to compress and write a block of a second"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: level {levelBytes / 1024:0.0} KB/min, menu {menuBytes / 1024:0.0} KB/min, frame {a:0.000} ms unrecorded {b:0.000} ms recorded ({(b - a) * 1000:+0.0;-0.0} us), playback {fps:0} fps ({speed:0.0} x real time)"));
        return 0;
    }

    /// <summary>A player's hands: keys held and let go, the fire key in bursts, the mouse moving every frame.</summary>
    private sealed class Hands(int seed, bool mouse = true)
    {
        private readonly Random rng = new(seed);
        private Vector2 pointer = new(640, 360), target = new(640, 360);
        private int next;

        public void Frame(int f)
        {
            // the pointer glides toward a point it picks now and then, in whole pixels as a mouse reports
            if (mouse)
            {
                if (f % 45 == 0) target = new Vector2(rng.Next(100, 1180), rng.Next(80, 640));
                pointer += (target - pointer) * 0.12f;
                Input.SetPointer(new Vector2(MathF.Round(pointer.X), MathF.Round(pointer.Y)));
            }
            if (f < next) return;
            next = f + rng.Next(20, 90);
            Key[] moves = [Key.W, Key.A, Key.S, Key.D];
            foreach (var k in moves) Input.SetKey(k, false);
            if (rng.Next(5) > 0) Input.SetKey(moves[rng.Next(moves.Length)], true);
            if (rng.Next(3) == 0) Input.SetKey(Key.W, true);
            Input.SetKey(Key.F, rng.Next(3) == 0);
            bool look = mouse && rng.Next(4) == 0;
            Input.SetMouseButton(1, look);
            if (look) Input.SetLookDelta(new Vector2(rng.Next(-12, 13), rng.Next(-4, 5)));
            if (rng.Next(10) == 0) Input.Tap(Key.Enter);
        }
    }

    private static void StartLevel(Stream? file)
    {
        HeadlessHost.Boot(seed: 3);
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        Constants.m_ChapterSelected = 0;
        Constants.m_CurrentLevel = 11;
        Constants.m_CurrentPlayer = 0;
        Prefs.SetInt(Constants.LevelUnlockKey(0), 12);
        Replay.StateSource = GameStateHash.Instance;
        if (file != null) Replay.StartRecording(file, "bench", 3, [new("scene", SceneCatalog.GamePlay), new("load", "now"), new("level", "11")]);
        Input.UseDevice(InputDevice.Keyboard);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step();
        if (GameManager.instance?.activePlayer?.GetComponent<HealthController>() is { } h) h.isImmortal = true;
    }

    /// <summary>Bytes of a recording of <paramref name="frames"/> frames of the busy level.</summary>
    private static long Level(bool record, int frames, out byte[] file, bool mouse = true)
    {
        var stream = new MemoryStream();
        StartLevel(record ? stream : null);
        var hands = new Hands(5, mouse);
        var start = GameManager.instance.NotNull().activePlayer.NotNull().transform.position;
        float walked = 0;
        var was = start;
        for (int f = 0; f < frames; f++)
        {
            hands.Frame(f);
            HeadlessHost.Step();
            var now = GameManager.instance.activePlayer.NotNull().transform.position;
            walked += Vector3.Distance(now, was);
            was = now;
        }
        if (frames >= Minute)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"busy level: the player walked {walked:0} m, {GameManager.instance.activeLevelHandler.NotNull().currentKills} of {GameManager.instance.activeLevelHandler.totalKills} kills to go, {AgentsChasing()} guards in play"));
        Replay.StopRecording();
        file = stream.ToArray();
        return file.Length;
    }

    private static int AgentsChasing()
    {
        int n = 0;
        foreach (var t in TargetLock.Registered) if (t.IsAliveTarget) n++;
        return n;
    }

    private static long Menu(int frames, out byte[] file)
    {
        HeadlessHost.Boot(seed: 3);
        Prefs.SetInt(Ads.GDRPPopupCallbacks.ConsentKey, 1);
        var stream = new MemoryStream();
        Replay.StateSource = GameStateHash.Instance;
        Replay.StartRecording(stream, "bench", 3, [new("scene", SceneCatalog.MainMenu), new("load", "now")]);
        Constants.ResetInMemory();
        SceneCatalog.RegisterAll();
        Input.UseDevice(InputDevice.Mouse);
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        var rng = new Random(9);
        Vector2 pointer = new(640, 360), target = pointer;
        for (int f = 0; f < frames; f++)
        {
            // a player looking the menu over: the pointer wandering, a click on a free spot now and then
            if (f % 90 == 0) target = new Vector2(rng.Next(40, 1240), rng.Next(40, 680));
            pointer += (target - pointer) * 0.08f;
            Input.SetPointer(new Vector2(MathF.Round(pointer.X), MathF.Round(pointer.Y)));
            HeadlessHost.Step();
        }
        Replay.StopRecording();
        file = stream.ToArray();
        return file.Length;
    }

    /// <summary>Median milliseconds a frame over a minute of the busy level, recorded or not.</summary>
    private static double Timed(bool record)
    {
        StartLevel(record ? new MemoryStream() : null);
        var hands = new Hands(5);
        for (int f = 0; f < 120; f++) { hands.Frame(f); HeadlessHost.Step(); }
        var ms = new double[Minute];
        for (int f = 0; f < Minute; f++)
        {
            hands.Frame(120 + f);
            long t0 = Stopwatch.GetTimestamp();
            HeadlessHost.Step();
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Replay.StopRecording();
        Array.Sort(ms);
        return ms[ms.Length / 2];
    }

    /// <summary>Milliseconds the writer thread spends on a block: the level recording's frames packed a second at a time.</summary>
    private static double BlockCost(byte[] file)
    {
        var rec = ReplayRecording.Parse(file);
        int blocks = Math.Max(1, rec.Frames / ReplayFormat.FramesPerBlock);
        int size = rec.DataLength / blocks;
        byte[]? packed = null;
        var header = new byte[ReplayFormat.BlockHeaderLength];
        var sink = new MemoryStream();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++)
        {
            var payload = ReplayFormat.Pack(ReplayFormat.FramesBlock, 1 + i * 60, 60, rec.Data.AsSpan(i * size, size), ref packed, header);
            sink.Write(header);
            sink.Write(payload);
        }
        return sw.Elapsed.TotalMilliseconds / blocks;
    }

    /// <summary>The level recording played back headless as fast as it steps: frames a second and times real time.</summary>
    private static (double fps, double speed) Playback(byte[] file)
    {
        double best = 0, seconds = 0;
        for (int round = 0; round < 3; round++)
        {
            var rec = ReplayRecording.Parse(file);
            HeadlessHost.Boot(Replay.ProgressOf(rec), rec.Header.Seed);
            Constants.ResetInMemory();
            Analytics.Reset();
            SceneCatalog.RegisterAll();
            Constants.m_ChapterSelected = 0;
            Constants.m_CurrentLevel = 11;
            Constants.m_CurrentPlayer = 0;
            Replay.StateSource = GameStateHash.Instance;
            var p = Replay.StartPlayback(rec);
            var sw = Stopwatch.StartNew();
            SceneManager.LoadNow(SceneCatalog.GamePlay);
            // as the recorded run: the player made immortal once the level stood, so the fight goes on
            HeadlessHost.Step();
            if (GameManager.instance?.activePlayer?.GetComponent<HealthController>() is { } h) h.isImmortal = true;
            while (!p.Done) HeadlessHost.Step();
            double s = sw.Elapsed.TotalSeconds;
            if (p.Mismatch != null) throw new InvalidOperationException("the bench's recording did not replay: " + p.Mismatch);
            if (p.Frames / s > best) { best = p.Frames / s; seconds = p.Seconds / s; }
            Replay.StopPlayback();
        }
        return (best, seconds);
    }
}
