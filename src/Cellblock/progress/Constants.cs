using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>
/// The names the game's data gives to what outlives a scene, over the run's two objects: the hand-over between the menu
/// and a level (<see cref="Setup"/>, a <see cref="GameplaySetup"/>) and the player's progress (<see cref="Progress"/>,
/// a <see cref="PlayerProgress"/> over the preference store). Every member reads and writes those objects; none keeps a
/// copy of its own. Game code gets the two objects from the scene builders, which take them from here.
/// </summary>
public static class Constants
{
    // a new run (or test) starts with the values of a fresh process
    static Constants() => Engine.OnReset(ResetInMemory);

    private static Func<int> chapterSize = static () => 0;

    /// <summary>The run's hand-over between the menu and a level.</summary>
    public static GameplaySetup Setup { get; } = new();

    /// <summary>The run's progress counters over the preference store.</summary>
    public static PlayerProgress Progress { get; } = new(static () => chapterSize());

    /// <summary>Levels in the chapter: the length of the chapter table, read each time (a table can grow in a run).</summary>
    public static int LevelCount => chapterSize();

    /// <summary>
    /// Names where <see cref="LevelCount"/> comes from. The chapter table sits in a folder above this one, so the game
    /// hands its size down as its code loads (see <c>Startup</c>).
    /// </summary>
    public static void UseChapterSize(Func<int> levelCount) => chapterSize = levelCount ?? throw new ArgumentNullException(nameof(levelCount));

    /// <summary>Back to the values a new process starts with (tests and the headless host).</summary>
    public static void ResetInMemory()
    {
        Setup.Clear();
        Progress.ForgetRun();
    }

    // ---- the hand-over (Setup) ----
    public static bool showAdOnPlayBtn { get => Setup.ShowAdOnPlayButton; set => Setup.ShowAdOnPlayButton = value; }
    public static int m_ChapterSelected { get => Setup.Chapter; set => Setup.Chapter = value; }
    public static int m_CurrentLevel { get => Setup.Level; set => Setup.Level = value; }
    public static int m_CurrentPlayer { get => Setup.Character; set => Setup.Character = value; }
    public static int m_CurrentBike { get => Setup.Bike; set => Setup.Bike = value; }
    public static bool m_Next_Pressed { get => Setup.NextPressed; set => Setup.NextPressed = value; }
    public static int m_TotalKills { get => Setup.TotalKills; set => Setup.TotalKills = value; }
    public static int m_KillReward { get => Setup.KillReward; set => Setup.KillReward = value; }
    public static int m_LevelReward { get => Setup.LevelReward; set => Setup.LevelReward = value; }
    public static int m_TotalReward { get => Setup.TotalReward; set => Setup.TotalReward = value; }

    // ---- the progress (Progress) ----
    public static readonly string m_LastLevelUnlocked = PlayerProgress.LevelUnlockPrefix;
    public static readonly string m_IndividualPlayer = PlayerProgress.PlayerPrefix;
    public static readonly string m_IndividualBike = PlayerProgress.BikePrefix;
    public static bool[,]? m_Unlock_LevelSelection_For_One_Session { get => Progress.LevelsOpenedThisRun; set => Progress.LevelsOpenedThisRun = value; }

    public static int TotalCoins { get => Progress.TotalCoins; set => Progress.TotalCoins = value; }
    /// <summary>The same coin balance under a second name; both read the one key.</summary>
    public static int TotalReward { get => Progress.TotalReward; set => Progress.TotalReward = value; }
    public static int TotalPlayersUnlocked { get => Progress.TotalPlayersUnlocked; set => Progress.TotalPlayersUnlocked = value; }
    public static int TotalBikesUnlocked { get => Progress.TotalBikesUnlocked; set => Progress.TotalBikesUnlocked = value; }
    public static int TotalChaptersUnlocked { get => Progress.TotalChaptersUnlocked; set => Progress.TotalChaptersUnlocked = value; }
    public static int TotalBones { get => Progress.TotalBones; set => Progress.TotalBones = value; }
    public static int UnlimitedHealth { get => Progress.UnlimitedHealth; set => Progress.UnlimitedHealth = value; }

    /// <inheritdoc cref="PlayerProgress.InRange"/>
    public static int InRange(string key, int value, int min, int max) => Progress.InRange(key, value, min, max);
    public static string LevelUnlockKey(int chapter) => PlayerProgress.LevelUnlockKey(chapter);
    public static string PlayerKey(int index) => PlayerProgress.PlayerKey(index);
    public static string BikeKey(int index) => PlayerProgress.BikeKey(index);
    public static string LevelFinishedKey(int chapter, int levelIndex) => PlayerProgress.LevelFinishedKey(chapter, levelIndex);
    /// <inheritdoc cref="PlayerProgress.GetLevelsUnlocked"/>
    public static int GetLevelsUnlocked(int chapter = 0) => Progress.GetLevelsUnlocked(chapter);
    public static void SetLevelsUnlocked(int chapter, int count) => Progress.SetLevelsUnlocked(chapter, count);
    /// <inheritdoc cref="PlayerProgress.IsLevelFinished"/>
    public static bool IsLevelFinished(int chapter, int levelIndex) => Progress.IsLevelFinished(chapter, levelIndex);
    public static void MarkLevelFinished(int chapter, int levelIndex) => Progress.MarkLevelFinished(chapter, levelIndex);
    /// <inheritdoc cref="PlayerProgress.UnlockNextIfNewest"/>
    public static void UnlockNextIfNewest(int levelIndex, int chapter = 0) => Progress.UnlockNextIfNewest(levelIndex, chapter);
}
