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

    /// <summary>Smallest share of the window's width and height the 3D view may be drawn at.</summary>
    public const float MinRenderScale = 0.5f;

    private static float renderScale = 1f;

    /// <summary>
    /// Share of the window's width and height the 3D view is drawn at (0.5 to 1), scaled up to fill the window; the
    /// HUD is always drawn at the window's own resolution.
    /// </summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>
    /// Frame rate the dynamic render scale holds by drawing the 3D view smaller than <see cref="RenderScale"/> while
    /// frames run long (see <see cref="DynamicScale"/>); 0 turns it off.
    /// </summary>
    public static int DynamicScaleTarget { get; set; }

    /// <summary>Whether the 3D view multisamples: anti-aliasing on, and a quality above the lowest (which saves it).</summary>
    public static bool Multisampled => Msaa && Quality != GraphicsQuality.Low;

    /// <summary>
    /// Whether the window itself should multisample: only when the 3D view is drawn straight onto it, at full size.
    /// A view drawn smaller is multisampled in a framebuffer of its own and scaled up, and a window that
    /// multisampled as well would only add the cost of its samples to the HUD and to every frame's end. Chosen
    /// when the window is made, so a change takes full effect at the next start.
    /// </summary>
    public static bool WindowMultisampled => Multisampled && RenderScale >= 1f && DynamicScaleTarget <= 0;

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
