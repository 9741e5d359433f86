using Cellblock.Ads;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Settings;

namespace Cellblock;

/// <summary>Applies the player's settings and the command line's game choices (level, character) before the first scene is built.</summary>
public static class Launch
{
    /// <summary>--menu-page NAME is honoured once, by the next main menu that starts.
    /// --level N and --character N are the indexes the progress store holds (level index 0 is "Level 1").
    /// The advert adapter is created here, before any scene.</summary>
    public static void Configure(HostOptions options)
    {
        PlayerSettings.Load();
        // the one ad adapter of the run exists before the first scene, whichever that is, so every rewarded
        // button works in a level started straight from the command line
        AdsContent.EnsureAdapter();
        if (options.Level is int level) Constants.Setup.Level = level;
        if (options.Character is int character) Constants.Setup.Character = character;
        if (options.MenuPage != null) SharedContentHandler.requestedPage = options.MenuPage;
    }
}
