using System.Globalization;
using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>The persistent progress counters: an in-memory copy of each over the preference store, read in range.</summary>
public static partial class Constants
{
    // ---- persistent counters: an in-memory copy plus the store ----
    private static int totalCoins, totalReward, totalPlayersUnlocked, totalBikesUnlocked, totalChaptersUnlocked, totalBones, unlimitedHealth;

    private const string CoinsKey = "TotalCoins", CoinsOnceKey = "Once_1";
    private const int FirstRunCoins = 50;

    public static int TotalCoins
    {
        get => ReadGranted(CoinsKey, CoinsOnceKey, FirstRunCoins, ref totalCoins);
        set { totalCoins = value; WriteSettled(CoinsKey, CoinsOnceKey, value); }
    }

    /// <summary>The same coin balance under a second name; both read the one key.</summary>
    public static int TotalReward
    {
        get => ReadGranted(CoinsKey, CoinsOnceKey, FirstRunCoins, ref totalReward);
        set { totalReward = value; WriteSettled(CoinsKey, CoinsOnceKey, value); }
    }

    /// <summary>Characters 0 .. n-1 count as unlocked; the character list clamps it to its length (<see cref="InRange"/>).</summary>
    public static int TotalPlayersUnlocked { get => ReadAtLeastOne("TotalPlayersUnlocked", ref totalPlayersUnlocked); set { totalPlayersUnlocked = value; Prefs.SetInt("TotalPlayersUnlocked", value); } }
    public static int TotalBikesUnlocked { get => ReadAtLeastOne("TotalBikesUnlocked", ref totalBikesUnlocked); set { totalBikesUnlocked = value; Prefs.SetInt("TotalBikesUnlocked", value); } }
    public static int TotalChaptersUnlocked { get => ReadAtLeastOne("TotalChaptersUnlocked", ref totalChaptersUnlocked); set { totalChaptersUnlocked = value; Prefs.SetInt("TotalChaptersUnlocked", value); } }

    /// <summary>Starts at one bone, granted once per installation.</summary>
    public static int TotalBones
    {
        get => ReadGranted("TotalBones", "Once_2", 1, ref totalBones);
        set { totalBones = value; WriteSettled("TotalBones", "Once_2", value); }
    }

    public static int UnlimitedHealth
    {
        get => unlimitedHealth = InRange("UnlimitedHealth", Prefs.GetInt("UnlimitedHealth", 0), 0, 1);
        set { unlimitedHealth = value; Prefs.SetInt("UnlimitedHealth", value); }
    }

    /// <summary>Reads a balance that starts with a first-run grant (50 coins, one bone), given once per installation.</summary>
    private static int ReadGranted(string key, string onceKey, int grant, ref int copy)
    {
        if (copy == 0 && Prefs.GetInt(onceKey, 0) == 0)
        {
            copy = grant;
            using var batch = Prefs.BeginBatch();
            Prefs.SetInt(key, grant);
            Prefs.SetInt(onceKey, 1);
            batch.Commit();
        }
        return copy = InRange(key, Prefs.GetInt(key, 0), 0, int.MaxValue);
    }

    private static void WriteSettled(string key, string onceKey, int value)
    {
        // A balance written before any read settles the first-run grant too; otherwise the next start would
        // find the once-flag unset and overwrite the stored balance with the grant. One commit: a crash between
        // the two writes would do the same.
        using var batch = Prefs.BeginBatch();
        Prefs.SetInt(key, value);
        if (Prefs.GetInt(onceKey, 0) == 0) Prefs.SetInt(onceKey, 1);
        batch.Commit();
    }

    private static int ReadAtLeastOne(string key, ref int copy)
    {
        if (Prefs.GetInt(key, 0) == 0) { copy = 1; Prefs.SetInt(key, 1); }
        return copy = InRange(key, Prefs.GetInt(key, 0), 1, int.MaxValue);
    }

    // ---- stored values are brought into range where they are read ----

    private static readonly Dictionary<string, int> warnedOutOfRange = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="value"/> read under <paramref name="key"/>, clamped to [min, max]. A value out of range (a hand
    /// edit, an older build, a damaged file) is logged once and used clamped; the next write of the key stores the
    /// corrected value. No allocation while values are in range, so per-frame readers may call it.
    /// </summary>
    public static int InRange(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int used = value < min ? min : max;
        lock (warnedOutOfRange)
        {
            if (!warnedOutOfRange.TryGetValue(key, out int last) || last != value)
            {
                warnedOutOfRange[key] = value;
                Log.Warn($"progress: stored {Log.Quote(key, 40)} = {value.ToString(CultureInfo.InvariantCulture)} is out of range " +
                         $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {used.ToString(CultureInfo.InvariantCulture)} " +
                         "(the stored value is corrected on the next save)");
            }
        }
        return used;
    }

    // ---- keys built from the prefixes ----
    public static string LevelUnlockKey(int chapter) => m_LastLevelUnlocked + chapter.ToString(CultureInfo.InvariantCulture);
    public static string PlayerKey(int index) => m_IndividualPlayer + index.ToString(CultureInfo.InvariantCulture);
    public static string BikeKey(int index) => m_IndividualBike + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Number of unlocked levels of a chapter ("LastLevelUnlocked" + chapter), 0 .. <see cref="LevelCount"/> + 1:
    /// finishing the last level stores one more than the number of levels.
    /// </summary>
    public static int GetLevelsUnlocked(int chapter = 0)
    {
        string key = LevelUnlockKey(chapter);
        return InRange(key, Prefs.GetInt(key, 0), 0, LevelCount + 1);
    }
    public static void SetLevelsUnlocked(int chapter, int count) => Prefs.SetInt(LevelUnlockKey(chapter), count);

    /// <summary>
    /// Whether the player has finished level <paramref name="levelIndex"/> of a chapter ("MissionFinished" + chapter + "_" +
    /// level). The unlock count also opens levels nobody played (a daily reward opens them all); this tells them apart.
    /// </summary>
    public static bool IsLevelFinished(int chapter, int levelIndex) => Prefs.GetInt(LevelFinishedKey(chapter, levelIndex), 0) == 1;
    public static void MarkLevelFinished(int chapter, int levelIndex) { if (!IsLevelFinished(chapter, levelIndex)) Prefs.SetInt(LevelFinishedKey(chapter, levelIndex), 1); }
    public static string LevelFinishedKey(int chapter, int levelIndex)
        => "MissionFinished" + chapter.ToString(CultureInfo.InvariantCulture) + "_" + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raise the unlock count by one when level <paramref name="levelIndex"/> was the newest unlocked one.</summary>
    public static void UnlockNextIfNewest(int levelIndex, int chapter = 0)
    {
        int count = GetLevelsUnlocked(chapter);
        if (levelIndex + 1 == count) SetLevelsUnlocked(chapter, count + 1);
    }
}
