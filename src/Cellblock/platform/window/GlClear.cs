namespace Cellblock.Platform.Window;

/// <summary>
/// Clears colour, depth and stencil together. raylib's clear leaves the stencil bits alone, so a software GL clears
/// the packed depth-stencil buffer by reading and rewriting every sample; clearing both at once is a plain fill.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    private static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)SystemGl.Export("glClear");

    public static void All(Raylib_cs.Color c)
    {
        if (clear == null) { Raylib_cs.Raylib.ClearBackground(c); return; }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBit | DepthBit | StencilBit);
    }
}
