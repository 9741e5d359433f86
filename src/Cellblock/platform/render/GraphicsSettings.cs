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
    /// <summary>Most point lights any quality level shades a surface with.</summary>
    public const int MaxPointLights = 8;

    /// <summary>Detail level the renderer honours.</summary>
    public static GraphicsQuality Quality { get; set; } = GraphicsQuality.High;

    /// <summary>Wait for the display's vertical sync.</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>Frames per second the host caps at; 0 is no cap.</summary>
    public static int FrameCap { get; set; } = 60;

    /// <summary>
    /// Smooth polygon edges with multisampling. The window's sample count is fixed when it opens, so a change takes
    /// effect at the next start.
    /// </summary>
    public static bool Msaa { get; set; } = true;

    /// <summary>Whether the window multisamples: anti-aliasing on, and a quality above the lowest (which saves it).</summary>
    public static bool Multisampled => Msaa && Quality != GraphicsQuality.Low;

    /// <summary>Point lights nearest the camera that shade surfaces: fewer lights make each pixel cheaper.</summary>
    public static int PointLights => PointLightsFor(Quality);

    /// <summary>Surface pattern detail: 0 draws flat colour, 1 the pattern's main layer, 2 every layer.</summary>
    public static int PatternDetail => PatternDetailFor(Quality);

    public static int PointLightsFor(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => 2,
        GraphicsQuality.Medium => 4,
        _ => MaxPointLights,
    };

    public static int PatternDetailFor(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => 0,
        GraphicsQuality.Medium => 1,
        _ => 2,
    };
}
