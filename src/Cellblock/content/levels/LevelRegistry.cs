namespace Cellblock.Content.Gameplay;

/// <summary>Hooks the level content files into the chapter: each group file fills its slots of <see cref="LevelCatalog.Builders"/>.</summary>
public static partial class LevelCatalog
{
    static partial void RegisterContent()
    {
        RegisterEarlyLevels();
        RegisterMiddleLevels();
        RegisterLateLevels();
    }

    /// <summary>Levels 2 to 7.</summary>
    static partial void RegisterEarlyLevels();
    /// <summary>Levels 8 to 14.</summary>
    static partial void RegisterMiddleLevels();
    /// <summary>Levels 15 to 20.</summary>
    static partial void RegisterLateLevels();
}
