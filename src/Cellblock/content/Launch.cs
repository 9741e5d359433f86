using Cellblock.Platform;

namespace Cellblock.Content;

/// <summary>Applies the command line's game choices (level, character) before the first scene is built.</summary>
public static partial class Launch
{
    public static void Configure(HostOptions options) => ConfigureGame(options);
    static partial void ConfigureGame(HostOptions options);
}
