using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>
/// Remote configuration answers. There is no remote service in the desktop build: the newest version is the one
/// that ships, so no update is ever offered.
/// </summary>
public static class RemoteValues
{
    /// <summary>Newest published version; null means "the running one".</summary>
    public static string? latestVersion;

    /// <summary>True when a newer game version than the running one is known.</summary>
    public static bool isGameVersionUpdated()
    {
        if (string.IsNullOrEmpty(latestVersion)) return false;
        return Version.TryParse(latestVersion, out var latest) && Version.TryParse(Application.version, out var running) && latest > running;
    }

    static RemoteValues() => Engine.OnReset(() => latestVersion = null);
}
