namespace Cellblock.Platform;

/// <summary>
/// Levels of detail of the round primitives (sphere, cylinder, capsule, cone). A mesh is drawn with fewer sides when
/// it is small on screen; each level is chosen so its outline strays from the true circle by less than a pixel.
/// </summary>
internal static class MeshDetail
{
    public const int Levels = 3;
    /// <summary>Sides around the axis at each level.</summary>
    public static readonly int[] Slices = { 28, 14, 8 };
    /// <summary>Rings from pole to pole of a sphere at each level.</summary>
    public static readonly int[] Stacks = { 18, 10, 6 };
    /// <summary>Rings over both end caps of a capsule at each level (even: each cap gets half).</summary>
    public static readonly int[] CapsuleStacks = { 16, 8, 6 };

    /// <summary>
    /// The level for a bounding sphere that covers <paramref name="pixelRadius"/> pixels on screen. An n-sided circle
    /// of radius r strays r (1 - cos(pi / n)) from the true one: under a pixel up to 36 px with 14 sides and
    /// 12 px with 8.
    /// </summary>
    public static int LevelFor(float pixelRadius) => pixelRadius >= 36f ? 0 : pixelRadius >= 12f ? 1 : 2;
}
