using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Content;

public static partial class Launch
{
    /// <summary>--level N and --character N count from 1; the progress store holds them from 0.</summary>
    static partial void ConfigureGame(HostOptions options)
    {
        if (options.Level is int level) Constants.m_CurrentLevel = level - 1;
        if (options.Character is int character) Constants.m_CurrentPlayer = character - 1;
    }
}
