namespace Cellblock.Platform;

/// <summary>Opens the data folder's services for a real run: log file, progress store, analytics file.</summary>
public static class GameServices
{
    public static string DataDir { get; private set; }

    public static void Start(string dataDir)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Log.Open(Path.Combine(dataDir, "cellblock.log"));
        Log.Info($"Cellblock {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
                 $"({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}");
        Analytics.Open(Path.Combine(dataDir, "events.jsonl"));
        Log.Info("data folder: " + dataDir);
        // a damaged file is moved aside and a fresh one started; with no usable file the run keeps progress in memory
        Prefs.Use(SqlitePreferenceStore.Open(Path.Combine(dataDir, "progress.db")));
    }

    public static void Stop()
    {
        // closes the file store (its journal is folded back into the file)
        Prefs.Use(new MemoryPreferenceStore());
        Analytics.Open(null);
        Log.Close();
    }
}
