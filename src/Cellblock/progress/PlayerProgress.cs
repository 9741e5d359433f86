using System.Globalization;
using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>
/// The player's progress: the persistent counters over the preference store, each with an in-memory copy and read in
/// range, the unlock and finish keys of the chapter's levels, and the levels a video opened for this run only. One
/// object for the run; <see cref="Constants"/> keeps the names the game's data uses over it.
/// </summary>
public sealed class PlayerProgress
{
    /// <summary>Prefixes of the per-chapter level-unlock keys, the per-character and the per-vehicle unlock keys.</summary>
    public const string LevelUnlockPrefix = "LastLevelUnlocked", PlayerPrefix = "IndividualPlayer", BikePrefix = "IndividualBike";

    private readonly Func<int> levelCount;

    /// <param name="levelCount">Levels in the chapter, read each time (the unlock count is clamped to it).</param>
    public PlayerProgress(Func<int> levelCount) => this.levelCount = levelCount ?? throw new ArgumentNullException(nameof(levelCount));

    /// <summary>Levels in the chapter.</summary>
    public int LevelCount => levelCount();

    // ---- persistent counters: an in-memory copy plus the store ----
    private int totalCoins, totalReward, totalPlayersUnlocked, totalBikesUnlocked, totalChaptersUnlocked, totalBones, unlimitedHealth;

    /// <summary>
    /// Per chapter and level, opened by a rewarded video for the rest of this run although the unlock count does not
    /// cover it yet; none until the mission selection first makes the table. Never stored.
    /// </summary>
    public bool[,]? LevelsOpenedThisRun { get; set; }

    /// <summary>Back to what a new run starts with: no copies, no levels opened for the run, no warnings given.</summary>
    public void ForgetRun()
    {
        totalCoins = totalReward = totalPlayersUnlocked = totalBikesUnlocked = totalChaptersUnlocked = totalBones = unlimitedHealth = 0;
        LevelsOpenedThisRun = null;
        lock (warnedOutOfRange) warnedOutOfRange.Clear();
    }

    internal const string CoinsKey = "TotalCoins", CoinsOnceKey = "Once_1";
    private const int FirstRunCoins = 50;

    public int TotalCoins
    {
        get => ReadGranted(CoinsKey, CoinsOnceKey, FirstRunCoins, ref totalCoins);
        set { totalCoins = value; WriteSettled(CoinsKey, CoinsOnceKey, value); }
    }

    /// <summary>The same coin balance under a second name; both read the one key.</summary>
    public int TotalReward
    {
        get => ReadGranted(CoinsKey, CoinsOnceKey, FirstRunCoins, ref totalReward);
        set { totalReward = value; WriteSettled(CoinsKey, CoinsOnceKey, value); }
    }

    /// <summary>Characters 0 .. n-1 count as unlocked; the character list clamps it to its length (<see cref="InRange"/>).</summary>
    public int TotalPlayersUnlocked { get => ReadAtLeastOne("TotalPlayersUnlocked", ref totalPlayersUnlocked); set { totalPlayersUnlocked = value; Prefs.SetInt("TotalPlayersUnlocked", value); } }
    public int TotalBikesUnlocked { get => ReadAtLeastOne("TotalBikesUnlocked", ref totalBikesUnlocked); set { totalBikesUnlocked = value; Prefs.SetInt("TotalBikesUnlocked", value); } }
    public int TotalChaptersUnlocked { get => ReadAtLeastOne("TotalChaptersUnlocked", ref totalChaptersUnlocked); set { totalChaptersUnlocked = value; Prefs.SetInt("TotalChaptersUnlocked", value); } }

    /// <summary>Starts at one bone, granted once per installation.</summary>
    public int TotalBones
    {
        get => ReadGranted("TotalBones", "Once_2", 1, ref totalBones);
        set { totalBones = value; WriteSettled("TotalBones", "Once_2", value); }
    }

    public int UnlimitedHealth
    {
        get => unlimitedHealth = InRange("UnlimitedHealth", Prefs.GetInt("UnlimitedHealth", 0), 0, 1);
        set { unlimitedHealth = value; Prefs.SetInt("UnlimitedHealth", value); }
    }

    /// <summary>Reads a balance that starts with a first-run grant (50 coins, one bone), given once per installation.</summary>
    private int ReadGranted(string key, string onceKey, int grant, ref int copy)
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

    private int ReadAtLeastOne(string key, ref int copy)
    {
        if (Prefs.GetInt(key, 0) == 0) { copy = 1; Prefs.SetInt(key, 1); }
        return copy = InRange(key, Prefs.GetInt(key, 0), 1, int.MaxValue);
    }

    // ---- stored values are brought into range where they are read ----

    private readonly Dictionary<string, int> warnedOutOfRange = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="value"/> read under <paramref name="key"/>, clamped to [min, max]. A value out of range (a hand
    /// edit, an older build, a damaged file) is logged once and used clamped; the next write of the key stores the
    /// corrected value. No allocation while values are in range, so per-frame readers may call it.
    /// </summary>
    public int InRange(string key, int value, int min, int max)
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
    public static string LevelUnlockKey(int chapter) => LevelUnlockPrefix + chapter.ToString(CultureInfo.InvariantCulture);
    public static string PlayerKey(int index) => PlayerPrefix + index.ToString(CultureInfo.InvariantCulture);
    public static string BikeKey(int index) => BikePrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Number of unlocked levels of a chapter ("LastLevelUnlocked" + chapter), 0 .. <see cref="LevelCount"/> + 1:
    /// finishing the last level stores one more than the number of levels.
    /// </summary>
    public int GetLevelsUnlocked(int chapter = 0)
    {
        string key = LevelUnlockKey(chapter);
        return InRange(key, Prefs.GetInt(key, 0), 0, LevelCount + 1);
    }
    public void SetLevelsUnlocked(int chapter, int count) => Prefs.SetInt(LevelUnlockKey(chapter), count);

    /// <summary>
    /// Whether the player has finished level <paramref name="levelIndex"/> of a chapter ("MissionFinished" + chapter + "_" +
    /// level). The unlock count also opens levels nobody played (a daily reward opens them all); this tells them apart.
    /// </summary>
    public bool IsLevelFinished(int chapter, int levelIndex) => Prefs.GetInt(LevelFinishedKey(chapter, levelIndex), 0) == 1;
    public void MarkLevelFinished(int chapter, int levelIndex) { if (!IsLevelFinished(chapter, levelIndex)) Prefs.SetInt(LevelFinishedKey(chapter, levelIndex), 1); }
    public static string LevelFinishedKey(int chapter, int levelIndex)
        => "MissionFinished" + chapter.ToString(CultureInfo.InvariantCulture) + "_" + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raise the unlock count by one when level <paramref name="levelIndex"/> was the newest unlocked one.</summary>
    public void UnlockNextIfNewest(int levelIndex, int chapter = 0)
    {
        int count = GetLevelsUnlocked(chapter);
        if (levelIndex + 1 == count) SetLevelsUnlocked(chapter, count + 1);
    }
}
