using Cellblock.Platform;

namespace Cellblock.Progress;

/// <summary>The game's door to the analytics service: named design events.</summary>
public static class CustomAnalytics
{
    public static void logDesignEvent(string eventName) => Analytics.DesignEvent(eventName);
}
