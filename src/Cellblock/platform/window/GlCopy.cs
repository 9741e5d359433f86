namespace Cellblock.Platform.Window;

/// <summary>glCopyTexSubImage2D, looked up once from the system's GL library (the library wraps no copy of its own).</summary>
internal static unsafe class GlCopy
{
    private const uint Texture2D = 0x0DE1;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copy =
        (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)SystemGl.Export("glCopyTexSubImage2D");

    public static bool Available => copy != null;

    /// <summary>Copy the lower-left <paramref name="w"/> x <paramref name="h"/> pixels of the bound framebuffer into the bound 2D texture.</summary>
    public static void FromFramebuffer(int w, int h) { if (copy != null) copy(Texture2D, 0, 0, 0, 0, 0, w, h); }
}
