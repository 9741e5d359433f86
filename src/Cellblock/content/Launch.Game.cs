using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Content;

public static partial class Launch
{
    /// <summary>--menu-page NAME is honoured once, by the next main menu that starts.
    /// --level N and --character N are the indexes the progress store holds (level index 0 is "Level 1").</summary>
    static partial void ConfigureGame(HostOptions options)
    {
        if (options.Level is int level) Constants.m_CurrentLevel = level;
        if (options.Character is int character) Constants.m_CurrentPlayer = character;
        if (options.MenuPage != null) Frontend.SharedContentHandler.requestedPage = options.MenuPage;
    }
}
