using System.Reflection;

namespace Cellblock.Platform;

/// <summary>The game's version, set once in the build (the <c>Version</c> property) and read from the assemblies.</summary>
public static class GameVersion
{
    /// <summary>The version as the player sees it, e.g. "1.0.0".</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return "unknown";
        int plus = info.IndexOf('+');   // drop build metadata such as a commit hash
        return plus > 0 ? info[..plus] : info;
    }
}
