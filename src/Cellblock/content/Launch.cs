using Cellblock.Platform;

namespace Cellblock.Content;

/// <summary>Applies the player's settings and the command line's game choices (level, character) before the first scene is built.</summary>
public static partial class Launch
{
    public static void Configure(HostOptions options)
    {
        Frontend.PlayerSettings.Load();
        ConfigureGame(options);
    }
    static partial void ConfigureGame(HostOptions options);
}
