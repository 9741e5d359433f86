namespace Cellblock.Gameplay;

/// <summary>
/// The level panels that take the whole attention while open: a code lock, a lock pick, a conversation. The objective
/// dialog waits for them (and steps aside while one is up) rather than drawing over their codes and keys.
/// </summary>
public static class ScreenPanels
{
    private static readonly List<object> open = new(4);

    // the panels of the scene that is playing: the list empties when its scene unloads
    static ScreenPanels() => Platform.Engine.OnSceneUnload(static () => open.Clear());

    public static bool AnyOpen => open.Count > 0;

    public static void Opened(object panel) { if (!open.Contains(panel)) open.Add(panel); }
    public static void Closed(object panel) => open.Remove(panel);
}
