using System.Runtime.InteropServices;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Showcase;

namespace Cellblock;

/// <summary>Command line, services, scenes; then the window (or the headless loop) runs the game.</summary>
public static class Program
{
    public const int ExitOk = 0, ExitCrash = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitFolderInUse = 4;

    /// <summary>
    /// The game's namespaces that run before the first frame (the ad adapter, the UI builders, the splash and the
    /// settings), compiled on the warm-up worker while the window opens; the levels compile when first played.
    /// </summary>
    private static readonly string[] StartPath = ["Cellblock.Ads", "Cellblock", "Cellblock.UiKit", "Cellblock.Menu", "Cellblock.Settings", "Cellblock.Audio", "Cellblock.Progress"];

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("cellblock: " + e.Message);
            Console.Error.WriteLine("Try 'Cellblock --help' for the list of options.");
            return ExitUsage;
        }
        if (options.Help) { Console.WriteLine(LaunchOptions.Usage); return ExitOk; }
        if (options.ShowVersion) { Console.WriteLine("Cellblock " + GameVersion.Text); return ExitOk; }

        // every option is checked before anything touches the disk: a scene that does not exist is a usage error
        // that leaves no data folder or progress file behind; a scene the game lists without a builder is a broken
        // build, said with its name
        try { RegisterScenes(); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("cellblock: " + e.Message);
            return ExitCrash;
        }
        if (options.Replay != null) return ReplayRun.Play(options);
        string scene = options.Scene ?? SceneCatalog.Splash;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"cellblock: unknown scene '{scene}' (try {SceneCatalog.Splash}, {SceneCatalog.MainMenu}, {SceneCatalog.GamePlay} or {DemoScene.Name})");
            return ExitUsage;
        }

        // paths are options too: one that cannot be used is a usage error, before anything runs
        if (options.ScreenshotProblem() is string shotProblem)
        {
            Console.Error.WriteLine($"cellblock: cannot write the screenshot {Log.Quote(options.Screenshot, 300)}: {shotProblem}");
            return ExitUsage;
        }

        // a single-file release carries raylib and SQLite inside it; they are written where they can be loaded
        if (BundledNatives.Unpack(typeof(Program).Assembly) is string nativeProblem)
        {
            Console.Error.WriteLine("cellblock: " + nativeProblem);
            return ExitCrash;
        }

        // check before anything touches native code, so a missing display is one clear line
        if (!options.Headless && WindowHost.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        string dataDir = options.ResolveDataDir();
        using var folder = DataFolder.TryClaim(dataDir, out var claim, out string? folderProblem);
        if (claim == DataFolder.Claim.InUse) return FolderInUse(options, dataDir);
        if (claim == DataFolder.Claim.Unusable)
        {
            string line = $"cellblock: cannot use the data folder {Log.Quote(dataDir, 300)}: {folderProblem}";
            if (options.DataDir != null) { Console.Error.WriteLine(line); return ExitUsage; }
            // the default folder: play on, with progress kept in memory and said so on screen
            Console.Error.WriteLine(line + "; progress is kept in memory for this run");
        }
        // a folder that can be read but not written is a progress file that cannot be used for now: the run plays on
        // what it holds, keeps what it earns in memory and says so on screen
        if (claim == DataFolder.Claim.ReadOnly)
            Console.Error.WriteLine($"cellblock: the data folder {Log.Quote(dataDir, 300)}: {folderProblem}; progress is read from it and kept in memory for this run");
        bool writable = claim == DataFolder.Claim.Claimed;

        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception ex) Crashed(ex, dataDir); };
        int seed = options.Seed ?? Environment.TickCount;
        try
        {
            // the window opens while the log, the analytics file and the progress store open on a worker: nothing
            // reads progress or writes to the folder before they are joined, and the folder is already claimed.
            // That worker first sets the fonts rasterising, and after the services hands out the sound clips, which
            // are made only once the first frame is on screen (see below): this thread goes to the window at once
            if (options.Headless) GameServices.StartInBackground(dataDir, warmUp: false, writable: writable);
            else GameServices.StartInBackground(dataDir, warmUp: true, writable: writable, first: WindowHost.Prepare, then: static () =>
            {
                Cellblock.Audio.SoundBank.HoldBackgroundWork();
                Cellblock.Audio.SoundBank.Start();
            }, gameCode: typeof(Program).Assembly, StartPath);
            // the game's state is set up once the services are open: while the window is being made (it has read
            // the settings it is made with by then), or here without one. Nothing else touches the engine meanwhile
            void SetUp()
            {
                GameServices.WaitStarted();
                HeadlessHost.Boot(Prefs.Store, seed);
                ForcedFault.At(options.FaultFrame);
                // every run is recorded from its start, the progress it starts from included (a folder that cannot be
                // written keeps no recording)
                Replay.StateSource = Characters.GameStateHash.Instance;
                if (writable) Replay.StartRecording(Path.Combine(dataDir, Replay.FolderName), options.Headless ? "headless" : "window", seed, ReplayRun.StartOf(options, scene));
                // after the boot, which starts the on-screen notices afresh
                ProgressNotice.Set(writable ? GameServices.StoreNotice : SqlitePreferenceStore.UnsavedNotice);
                // from here on a folder deleted, renamed or replaced while the game runs is noticed and made again
                if (writable) GameServices.WatchFolder(folder);
                CrashReport.AnnounceAtStart(dataDir);
                Launch.Configure(options);
            }
            if (options.Headless) SetUp();
            // the folder's start hint tells the window the multisampling the stored settings want before they are read
            else if (WindowHost.Open(options, claim == DataFolder.Claim.Claimed ? dataDir : null, SetUp) is int noWindow && noWindow != 0) return noWindow;

            Log.Info($"starting scene {scene}{(options.Headless ? " headless" : "")}");
            if (options.Headless)
            {
                Cellblock.Audio.SoundBank.GenerateInBackground();
                return RunHeadless(options, scene);
            }
            // the clips are made once the first frame is on screen, so opening the window never competes with them;
            // one played before its turn is made on the spot
            // and the code the levels first run mid-play is compiled in the background then too
            return WindowHost.Run(options, scene, afterFirstFrame: () =>
            {
                Cellblock.Audio.SoundBank.GenerateInBackground();
                Warmup.CompileRestInBackground(typeof(Program).Assembly, StartPath);
            });
        }
        catch (Exception e)
        {
            Crashed(e, dataDir);
            return ExitCrash;
        }
        finally
        {
            Replay.StopRecording();
            WindowHost.CloseIfOpen();
            GameServices.Stop();
        }
    }

    /// <summary>Every scene the game can start in; building one needs no service, so this runs before the disk is touched.</summary>
    private static void RegisterScenes()
    {
        SceneCatalog.RegisterAll();
        SceneManager.Register(DemoScene.Name, DemoScene.Build);
        MechanicsShowcase.Register();
        Cellblock.Showcase.CombatRange.Register();
        Cellblock.Showcase.CombatRangeFight.Register();
        SceneManager.Register(WidgetGallery.Name, WidgetGallery.Build);
    }

    /// <summary>Another copy owns the folder: say so in one line (and in a window when there is one), write nothing, leave.</summary>
    private static int FolderInUse(HostOptions options, string dataDir)
    {
        string message = $"The data folder {dataDir} is in use by another copy of Cellblock.";
        Console.Error.WriteLine($"cellblock: the data folder {Log.Quote(dataDir, 300)} is in use by another copy of the game; this copy exits without writing");
        if (options.Headless) return ExitFolderInUse;
        try
        {
            Log.EchoToConsole = false;   // no log file behind this run, and the line above said it all
            HeadlessHost.Boot(new MemoryPreferenceStore(), options.Seed ?? 1);
            FolderInUseScene.Register(message);
            WindowHost.Run(options, FolderInUseScene.Name);
        }
        catch (Exception) { /* the line on the console stands */ }
        return ExitFolderInUse;
    }

    private static int crashed;

    /// <summary>
    /// The whole trace goes to a crash report and the log file; the console gets one line with the report's path and
    /// the run's recording, which stops at the frame of the error (so replaying it runs into the error again).
    /// </summary>
    private static void Crashed(Exception e, string dataDir)
    {
        if (Interlocked.Exchange(ref crashed, 1) == 1) return;   // once, whether the main thread or another saw it first
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Log.Error("unhandled exception: " + e.GetType().Name + ": " + e.Message);
        Log.EchoToConsole = echo;
        var recording = Replay.RecordCrash(e);
        // a recording without a file has nothing for the report to name
        var named = recording is { path: { } file, frame: int at } ? (file, at) : ((string, int)?)null;
        string? report = CrashReport.Write(dataDir, e, recording: named);
        string where = report != null ? $" (report: {report}" : " (no crash report could be written";
        where += recording is { path: { } replay, frame: int frame } ? $"; recording: {replay}, frame {frame})" : ")";
        try { Console.Error.WriteLine($"cellblock: stopped by an unexpected error: {e.GetType().Name}: {Log.Escape(e.Message, 300)}{where}"); }
        catch (Exception) { /* no console */ }
    }

    /// <summary>The same scenes on a fixed step without a window; without --frames it runs until the game quits.</summary>
    private static int RunHeadless(HostOptions options, string scene)
    {
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Application.Quit(); };
        // a stop asked by the system (a service manager, a session ending) quits the same way as Ctrl+C; a run
        // started in the background ignores Ctrl+C, as background programs do, but still hears this one
        using var stop = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Application.Quit(); });
        SceneManager.LoadScene(scene);
        if (options.Frames is int frames)
        {
            for (int i = 0; i < frames && !Engine.QuitRequested; i++) HeadlessHost.Step();
            Replay.StopRecording();
            HeadlessHost.LogFrameFigures();
            return ExitOk;
        }
        // paced to real time so an open-ended run does not spin a core
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long done = 0;
        while (!Engine.QuitRequested)
        {
            HeadlessHost.Step();
            done++;
            double ahead = done * HeadlessHost.FrameStep * 1000.0 - clock.Elapsed.TotalMilliseconds;
            if (ahead > 1) Thread.Sleep((int)ahead);
        }
        Replay.StopRecording();
        HeadlessHost.LogFrameFigures();
        return ExitOk;
    }
}
