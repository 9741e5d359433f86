namespace Cellblock.Gameplay;

/// <summary>
/// The levels the gameplay scene plays, as the scene sees them. The chapter table lives with the levels, above this
/// folder; the game hands it to the scene builder (<see cref="GamePlayScene.Build"/>).
/// </summary>
public interface IChapter
{
    /// <summary>Levels in the chapter.</summary>
    int Count { get; }

    /// <summary>Countdown start per level index (0: untimed).</summary>
    float[] StartingTimes();

    /// <summary>The index played for a chosen level: one past the last wraps to the first.</summary>
    int PlayedIndex(int chosen);

    /// <summary>Builds level <paramref name="index"/> (inactive) and returns the chapter's handler array with only that slot filled.</summary>
    LevelHandler?[] Build(GamePlayContext ctx, int index);
}
