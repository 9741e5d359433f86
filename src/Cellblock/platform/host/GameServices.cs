namespace Cellblock.Platform;

/// <summary>Opens the data folder's services for a real run: log file, progress store, analytics file.</summary>
public static class GameServices
{
    public static string? DataDir { get; private set; }

    /// <summary>What the player must be told about the progress store after this start (see <see cref="ProgressNotice"/>); null when all is well.</summary>
    public static string? StoreNotice { get; private set; }

    private static Task? starting;

    /// <summary>
    /// <see cref="Start"/> on a worker of its own, so the window can open meanwhile; <see cref="WaitStarted"/> joins
    /// it. Call only with the data folder claimed, and touch neither the log's file nor the store until joined.
    /// <paramref name="first"/> and <paramref name="then"/> run on that worker before and after the services:
    /// start-up work that the caller's thread need not wait for, joined with them. With <paramref name="warmUp"/>
    /// another worker compiles the engine's code meanwhile (see <see cref="Warmup"/>), unjoined, and after it the
    /// methods of <paramref name="gameCode"/>'s types in the namespaces <paramref name="gameCodeNamespaces"/> (what the game
    /// runs before its first frame). The calling thread only starts a thread.
    /// </summary>
    public static void StartInBackground(string dataDir, bool warmUp, bool writable = true, Action? first = null, Action? then = null,
                                         System.Reflection.Assembly? gameCode = null, params string[] gameCodeNamespaces)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        starting = done.Task;
        void Work()
        {
            try
            {
                if (warmUp) new Thread(() => Warmup.CompileEngineAndGame(gameCode, gameCodeNamespaces)) { IsBackground = true, Name = "code warm-up" }.Start();
                first?.Invoke();
                Start(dataDir, writable);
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

    /// <param name="writable">false for a folder that can only be read: no log or events file is opened there</param>
    public static void Start(string dataDir, bool writable = true)
    {
        DataDir = dataDir;
        Application.persistentDataPath = dataDir;
        if (writable) Log.Open(Path.Combine(dataDir, "cellblock.log"));
        Log.Info($"Cellblock {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
                 $"({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}");
        Analytics.Open(writable ? Path.Combine(dataDir, "events.jsonl") : null);
        Log.Info("data folder: " + Log.Quote(dataDir, 400));
        // a damaged file has what still reads carried into a fresh one; a file that cannot be used now is left
        // untouched and the run keeps progress in memory, which the player is told
        Prefs.Use(SqlitePreferenceStore.Open(Path.Combine(dataDir, "progress.db"), out _, out _, out string? notice));
        StoreNotice = notice;
    }

    // ------------------------------------------------------------------ the data folder, watched

    private static readonly object watchGate = new();
    private static Timer? watch;
    private static DataFolder? watched;
    private static bool saidFolderLost;

    /// <summary>How often the data folder is looked at while the game runs.</summary>
    public const int WatchPeriodMs = 1500;

    /// <summary>
    /// Look at the data folder every <paramref name="periodMs"/> on a timer of its own (one check of the folder and its
    /// files, nothing per frame). If it was deleted, renamed or replaced by a file, <see cref="CheckFolder"/> makes it
    /// again (or tells the player it cannot) and writes the whole progress there.
    /// </summary>
    public static void WatchFolder(DataFolder? folder, int periodMs = WatchPeriodMs)
    {
        lock (watchGate)
        {
            watch?.Dispose();
            watched = folder;
            saidFolderLost = false;
            watch = folder == null ? null : new Timer(static _ => CheckFolder(), null, periodMs, periodMs);
        }
    }

    /// <summary>
    /// One look at the data folder: when it, its lock file or the progress file is gone, make the folder again, take
    /// the lock in it, reopen the log and the events file there and write a fresh progress file from memory; say so
    /// in the log. True when everything is in place afterwards.
    /// </summary>
    public static bool CheckFolder()
    {
        lock (watchGate)
        {
            var folder = watched;
            if (folder == null) return true;
            var store = Prefs.Store as SqlitePreferenceStore;
            bool folderGone = !folder.IsIntact, fileGone = store != null && store.FileIsMissing;
            if (!folderGone && !fileGone) return true;
            if (folderGone)
            {
                if (!folder.Reclaim(out string? problem))
                {
                    if (!saidFolderLost)
                        Log.Warn($"data folder {Log.Quote(folder.Path, 400)} is gone and cannot be made again ({problem}); progress is kept in memory and saved once it can be");
                    saidFolderLost = true;
                    store?.Recreate("is gone with its folder");
                    if (store == null) ProgressNotice.Post(SqlitePreferenceStore.FolderLostNotice);
                    return false;
                }
                saidFolderLost = false;
                Log.Open(Path.Combine(folder.Path, "cellblock.log"));
                Analytics.Open(Path.Combine(folder.Path, "events.jsonl"));
                Log.Warn($"data folder {Log.Quote(folder.Path, 400)} was gone (deleted, renamed or replaced while the game ran); made it again and took its lock");
            }
            return store == null || store.Recreate(folderGone ? "was gone with its folder" : "was gone");
        }
    }

    /// <summary>
    /// A replay's services: <paramref name="dir"/>, a scratch folder, as the data folder (its log; a replay never
    /// writes the player's), <paramref name="store"/> (the recorded progress, in memory) and no analytics file.
    /// </summary>
    public static void StartScratch(string dir, IPreferenceStore store)
    {
        DataDir = dir;
        Application.persistentDataPath = dir;
        Log.Open(Path.Combine(dir, "cellblock.log"));
        Log.Info($"Cellblock {GameVersion.Text} replaying into the scratch folder {Log.Quote(dir, 400)}");
        Analytics.Open(null);
        Prefs.Use(store);
        StoreNotice = null;
    }

    public static void Stop()
    {
        WatchFolder(null);
        // a start still on its way finishes first, so what it opened is closed here too
        try { WaitStarted(); }
        catch (Exception) { /* reported where it was joined; the run is ending either way */ }
        // closes the file store (its journal is folded back into the file)
        Prefs.Use(new MemoryPreferenceStore());
        Analytics.Open(null);
        Log.Close();
    }
}
