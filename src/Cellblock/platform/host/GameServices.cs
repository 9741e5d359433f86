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
        Analytics.Open(Path.Combine(dataDir, "events.jsonl"));
        Prefs.Use(new MemoryPreferenceStore());
        Log.Info("data folder: " + dataDir);
    }

    public static void Stop()
    {
        Prefs.Use(new MemoryPreferenceStore());
        Analytics.Open(null);
        Log.Close();
    }
}
