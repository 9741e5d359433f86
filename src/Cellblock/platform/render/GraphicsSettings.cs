namespace Cellblock.Platform;

/// <summary>How much detail the renderer draws: surface pattern detail, light count and anti-aliasing.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
}

/// <summary>
/// Display settings the game chooses and the window host honours. The game sets these (from the player's
/// settings); the host reads them each frame and applies a change at once. Defaults match a first start.
/// </summary>
public static class GraphicsSettings
{
    /// <summary>Detail level the renderer honours.</summary>
    public static GraphicsQuality Quality { get; set; } = GraphicsQuality.High;

    /// <summary>Wait for the display's vertical sync.</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>Frames per second the host caps at; 0 is no cap.</summary>
    public static int FrameCap { get; set; } = 60;

    /// <summary>Smooth polygon edges with multisampling.</summary>
    public static bool Msaa { get; set; } = true;
}
