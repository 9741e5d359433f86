namespace Cellblock.Platform;

/// <summary>Opens the data folder's services for a real run: log file, progress store, analytics file.</summary>
public static class GameServices
{
    public static string DataDir { get; private set; }

    /// <summary>What the player must be told about the progress store after this start (see <see cref="ProgressNotice"/>); null when all is well.</summary>
    public static string StoreNotice { get; private set; }

    private static Task starting;

    /// <summary>
    /// <see cref="Start"/> on a worker of its own, so the window can open meanwhile; <see cref="WaitStarted"/> joins
    /// it. Call only with the data folder claimed, and touch neither the log's file nor the store until joined.
    /// <paramref name="first"/> and <paramref name="then"/> run on that worker before and after the services:
    /// start-up work that the caller's thread need not wait for, joined with them. With <paramref name="warmUp"/>
    /// another worker compiles the engine's code meanwhile (see <see cref="Warmup"/>), unjoined, and after it the
    /// methods of <paramref name="gameCode"/>'s types in the namespaces <paramref name="gameCodeNamespaces"/> (what the game
    /// runs before its first frame). The calling thread only starts a thread.
    /// </summary>
    public static void StartInBackground(string dataDir, bool warmUp, Action first = null, Action then = null,
                                         System.Reflection.Assembly gameCode = null, params string[] gameCodeNamespaces)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        starting = done.Task;
        void Work()
        {
            try
            {
                if (warmUp) new Thread(() => Warmup.CompileEngineAndGame(gameCode, gameCodeNamespaces)) { IsBackground = true, Name = "code warm-up" }.Start();
                first?.Invoke();
                Start(dataDir);
                then?.Invoke();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }
        new Thread(Work) { IsBackground = true, Name = "services" }.Start();
    }

    /// <summary>Wait for <see cref="StartInBackground"/> (at once when nothing is starting); its failure is thrown here.</summary>
    public static void WaitStarted()
    {
        var t = starting;
        starting = null;
        t?.GetAwaiter().GetResult();
    }

    public static void Start(string dataDir)
    {
        DataDir = dataDir;
        Application.persistentDataPath = dataDir;
        Log.Open(Path.Combine(dataDir, "cellblock.log"));
        Log.Info($"Cellblock {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
                 $"({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}");
        Analytics.Open(Path.Combine(dataDir, "events.jsonl"));
        Log.Info("data folder: " + Log.Quote(dataDir, 400));
        // a damaged file has what still reads carried into a fresh one; a file that cannot be used now is left
        // untouched and the run keeps progress in memory, which the player is told
        Prefs.Use(SqlitePreferenceStore.Open(Path.Combine(dataDir, "progress.db"), out _, out _, out string notice));
        StoreNotice = notice;
    }

    public static void Stop()
    {
        // a start still on its way finishes first, so what it opened is closed here too
        try { WaitStarted(); }
        catch (Exception) { /* reported where it was joined; the run is ending either way */ }
        // closes the file store (its journal is folded back into the file)
        Prefs.Use(new MemoryPreferenceStore());
        Analytics.Open(null);
        Log.Close();
    }
}
