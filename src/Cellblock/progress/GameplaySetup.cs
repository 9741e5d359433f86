namespace Cellblock.Progress;

/// <summary>
/// What the menu hands to a level and the level hands back, in one object for the run: the chosen chapter, level,
/// character and vehicle; the active level's reward figures; and the flags that steer the menu on return (Next opens
/// the mission selection, the Play button asks for an advert once a level has been entered). The scene builders pass it
/// to what they wire; <see cref="Constants"/> keeps the names the game's data uses for these values over the same object.
/// </summary>
public sealed class GameplaySetup
{
    /// <summary>The chapter being played; the game has one, so it is 0.</summary>
    public int Chapter { get; set; }
    /// <summary>Index of the level being played, 0-based (index 0 is shown as level 1).</summary>
    public int Level { get; set; }
    /// <summary>Index of the character to play as.</summary>
    public int Character { get; set; }
    /// <summary>Index chosen in the vehicle list; no level reads it.</summary>
    public int Bike { get; set; }
    /// <summary>Next was pressed: the menu opens on the mission selection.</summary>
    public bool NextPressed { get; set; }
    /// <summary>A level has been entered in this run: from then on the main menu's Play button asks for an interstitial.</summary>
    public bool ShowAdOnPlayButton { get; set; }

    /// <summary>Kills the active level asks for.</summary>
    public int TotalKills { get; set; }
    /// <summary>Coins the active level pays for its kills.</summary>
    public int KillReward { get; set; }
    /// <summary>Coins the active level pays for being finished.</summary>
    public int LevelReward { get; set; }
    /// <summary>Kill reward plus level reward (shown in a diagnostic line; the payout adds the two itself).</summary>
    public int TotalReward { get; set; }

    /// <summary>Back to the values a run starts with.</summary>
    public void Clear()
    {
        Chapter = Level = Character = Bike = 0;
        NextPressed = ShowAdOnPlayButton = false;
        TotalKills = KillReward = LevelReward = TotalReward = 0;
    }
}
