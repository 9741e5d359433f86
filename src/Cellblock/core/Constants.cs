using System.Globalization;
using Cellblock.Platform;

namespace Cellblock.Core;

/// <summary>
/// What outlives a scene: the menu's hand-over to the gameplay scene, the active level's reward figures,
/// return flags, and the persistent progress counters over the preference store.
/// </summary>
public static class Constants
{
    // a new run (or test) starts with the values of a fresh process
    static Constants() => Engine.OnReset(ResetInMemory);

    // ---- in-memory hand-over values (reset with the process) ----
    public static bool showAdOnPlayBtn;
    public static readonly string m_LastLevelUnlocked = "LastLevelUnlocked";
    public static readonly string m_IndividualPlayer = "IndividualPlayer";
    public static readonly string m_IndividualBike = "IndividualBike";
    public static bool[,] m_Unlock_LevelSelection_For_One_Session;
    public static int m_ChapterSelected;
    public static int m_CurrentLevel;
    public static int m_CurrentPlayer;
    public static int m_CurrentBike;
    public static bool m_Next_Pressed;
    public static int m_TotalKills;
    public static int m_KillReward;
    public static int m_LevelReward;
    public static int m_TotalReward;

    /// <summary>Levels in the chapter.</summary>
    public const int LevelCount = 20;

    // ---- persistent counters: an in-memory copy plus the store ----
    private static int totalCoins, totalReward, totalPlayersUnlocked, totalBikesUnlocked, totalChaptersUnlocked, totalBones, unlimitedHealth;

    public static int TotalCoins
    {
        get => ReadCoins(ref totalCoins);
        set { totalCoins = value; WriteCoins(totalCoins); }
    }

    /// <summary>The same coin balance under a second name; both read the one key.</summary>
    public static int TotalReward
    {
        get => ReadCoins(ref totalReward);
        set { totalReward = value; WriteCoins(totalReward); }
    }

    public static int TotalPlayersUnlocked { get => ReadAtLeastOne("TotalPlayersUnlocked", ref totalPlayersUnlocked); set { totalPlayersUnlocked = value; Prefs.SetInt("TotalPlayersUnlocked", value); } }
    public static int TotalBikesUnlocked { get => ReadAtLeastOne("TotalBikesUnlocked", ref totalBikesUnlocked); set { totalBikesUnlocked = value; Prefs.SetInt("TotalBikesUnlocked", value); } }
    public static int TotalChaptersUnlocked { get => ReadAtLeastOne("TotalChaptersUnlocked", ref totalChaptersUnlocked); set { totalChaptersUnlocked = value; Prefs.SetInt("TotalChaptersUnlocked", value); } }

    public static int TotalBones
    {
        get
        {
            if (totalBones == 0 && Prefs.GetInt("Once_2", 0) == 0)
            {
                totalBones = 1;
                Prefs.SetInt("TotalBones", 1);
                Prefs.SetInt("Once_2", 1);
            }
            return totalBones = Prefs.GetInt("TotalBones", 0);
        }
        set
        {
            totalBones = value;
            Prefs.SetInt("TotalBones", value);
            if (Prefs.GetInt("Once_2", 0) == 0) Prefs.SetInt("Once_2", 1); // an explicit balance settles the grant
        }
    }

    public static int UnlimitedHealth
    {
        get => unlimitedHealth = Prefs.GetInt("UnlimitedHealth", 0);
        set { unlimitedHealth = value; Prefs.SetInt("UnlimitedHealth", value); }
    }

    private static int ReadCoins(ref int copy)
    {
        // first-run grant of 50 coins, once per installation
        if (copy == 0 && Prefs.GetInt("Once_1", 0) == 0)
        {
            copy = 50;
            Prefs.SetInt("TotalCoins", 50);
            Prefs.SetInt("Once_1", 1);
        }
        return copy = Prefs.GetInt("TotalCoins", 0);
    }

    private static void WriteCoins(int value)
    {
        Prefs.SetInt("TotalCoins", value);
        // A balance written before any read settles the first-run grant too; otherwise the next start would
        // find "Once_1" unset and overwrite the stored balance with the 50-coin grant.
        if (Prefs.GetInt("Once_1", 0) == 0) Prefs.SetInt("Once_1", 1);
    }

    private static int ReadAtLeastOne(string key, ref int copy)
    {
        if (Prefs.GetInt(key, 0) == 0) { copy = 1; Prefs.SetInt(key, 1); }
        return copy = Prefs.GetInt(key, 0);
    }

    // ---- keys built from the prefixes ----
    public static string LevelUnlockKey(int chapter) => m_LastLevelUnlocked + chapter.ToString(CultureInfo.InvariantCulture);
    public static string PlayerKey(int index) => m_IndividualPlayer + index.ToString(CultureInfo.InvariantCulture);
    public static string BikeKey(int index) => m_IndividualBike + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Number of unlocked levels of a chapter ("LastLevelUnlocked" + chapter).</summary>
    public static int GetLevelsUnlocked(int chapter = 0) => Prefs.GetInt(LevelUnlockKey(chapter), 0);
    public static void SetLevelsUnlocked(int chapter, int count) => Prefs.SetInt(LevelUnlockKey(chapter), count);

    /// <summary>Raise the unlock count by one when level <paramref name="levelIndex"/> was the newest unlocked one.</summary>
    public static void UnlockNextIfNewest(int levelIndex, int chapter = 0)
    {
        int count = GetLevelsUnlocked(chapter);
        if (levelIndex + 1 == count) SetLevelsUnlocked(chapter, count + 1);
    }

    /// <summary>Back to the values a new process starts with (tests and the headless host).</summary>
    public static void ResetInMemory()
    {
        showAdOnPlayBtn = false; m_Unlock_LevelSelection_For_One_Session = null;
        m_ChapterSelected = 0; m_CurrentLevel = 0; m_CurrentPlayer = 0; m_CurrentBike = 0; m_Next_Pressed = false;
        m_TotalKills = 0; m_KillReward = 0; m_LevelReward = 0; m_TotalReward = 0;
        totalCoins = totalReward = totalPlayersUnlocked = totalBikesUnlocked = totalChaptersUnlocked = totalBones = unlimitedHealth = 0;
    }
}
