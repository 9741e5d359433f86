using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>
/// What outlives a scene: the menu's hand-over to the gameplay scene, the active level's reward figures,
/// return flags, and the persistent progress counters over the preference store (those in
/// <c>Constants.Progress.cs</c>).
/// </summary>
public static partial class Constants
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

    /// <summary>Levels in the chapter: the length of the chapter table, read each time (a table can grow in a run).</summary>
    public static int LevelCount => chapterSize();
    private static Func<int> chapterSize = static () => 0;

    /// <summary>
    /// Names where <see cref="LevelCount"/> comes from. The chapter table sits in a folder above this one, so the game
    /// hands its size down as its code loads (see <c>Startup</c>).
    /// </summary>
    public static void UseChapterSize(Func<int> levelCount) => chapterSize = levelCount ?? throw new ArgumentNullException(nameof(levelCount));

    /// <summary>Back to the values a new process starts with (tests and the headless host).</summary>
    public static void ResetInMemory()
    {
        showAdOnPlayBtn = false; m_Unlock_LevelSelection_For_One_Session = null;
        m_ChapterSelected = 0; m_CurrentLevel = 0; m_CurrentPlayer = 0; m_CurrentBike = 0; m_Next_Pressed = false;
        m_TotalKills = 0; m_KillReward = 0; m_LevelReward = 0; m_TotalReward = 0;
        totalCoins = totalReward = totalPlayersUnlocked = totalBikesUnlocked = totalChaptersUnlocked = totalBones = unlimitedHealth = 0;
        lock (warnedOutOfRange) warnedOutOfRange.Clear();
    }
}
