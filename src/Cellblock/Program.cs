using Cellblock.Content;
using Cellblock.Content.Demo;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock;

/// <summary>Command line, services, scenes; then the window (or the headless loop) runs the game.</summary>
public static class Program
{
    public const int ExitOk = 0, ExitCrash = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("cellblock: " + e.Message);
            Console.Error.WriteLine("Try 'Cellblock --help' for the list of options.");
            return ExitUsage;
        }
        if (options.Help) { Console.WriteLine(HostOptions.Usage); return ExitOk; }

        // check before anything touches native code, so a missing display is one clear line
        if (!options.Headless && WindowHost.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        string dataDir = options.ResolveDataDir();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception ex) Crashed(ex, dataDir); };
        try
        {
            GameServices.Start(dataDir);
            Audio.SoundBank.GenerateInBackground(); // overlaps clip synthesis with opening the window
            HeadlessHost.Boot(Prefs.Store, options.Seed ?? Environment.TickCount);
            SceneCatalog.RegisterAll();
            SceneManager.Register(DemoScene.Name, DemoScene.Build);
            MechanicsShowcase.Register();
            Content.Characters.CombatRange.Register();
            Content.Characters.CombatRangeFight.Register();
            SceneManager.Register(WidgetGallery.Name, WidgetGallery.Build);
            Launch.Configure(options);

            string scene = options.Scene ?? SceneCatalog.Splash;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"cellblock: unknown scene '{scene}' (try {SceneCatalog.Splash}, {SceneCatalog.MainMenu}, {SceneCatalog.GamePlay} or {DemoScene.Name})");
                return ExitUsage;
            }
            Log.Info($"starting scene {scene}{(options.Headless ? " headless" : "")}");
            return options.Headless ? RunHeadless(options, scene) : WindowHost.Run(options, scene);
        }
        catch (Exception e)
        {
            Crashed(e, dataDir);
            return ExitCrash;
        }
        finally
        {
            GameServices.Stop();
        }
    }

    /// <summary>The whole trace goes to the log file; the console gets one line.</summary>
    private static void Crashed(Exception e, string dataDir)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Log.Error("unhandled exception: " + e);
        Log.EchoToConsole = echo;
        string log = Path.Combine(dataDir, "cellblock.log");
        string where = File.Exists(log) ? $" (details in {log})" : "";
        Console.Error.WriteLine($"cellblock: stopped by an unexpected error: {e.GetType().Name}: {e.Message}{where}");
    }

    /// <summary>The same scenes on a fixed step without a window; without --frames it runs until the game quits.</summary>
    private static int RunHeadless(HostOptions options, string scene)
    {
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Application.Quit(); };
        SceneManager.LoadScene(scene);
        if (options.Frames is int frames)
        {
            for (int i = 0; i < frames && !Engine.QuitRequested; i++) HeadlessHost.Step();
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
        return ExitOk;
    }
}
