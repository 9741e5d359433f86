using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cellblock.Platform.Window;

/// <summary>The window's icon, drawn in code like the rest of the game's art: cell bars over a keyhole.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static unsafe void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        var backdrop = new RlColor(23, 28, 38, 255);
        var accent = new RlColor(240, 138, 36, 255);
        var bar = new RlColor(196, 202, 214, 255);

        // rounded square backdrop: a cross of rectangles plus four corner discs
        const int r = 12;
        Raylib.ImageDrawRectangle(&image, r, 0, Size - 2 * r, Size, backdrop);
        Raylib.ImageDrawRectangle(&image, 0, r, Size, Size - 2 * r, backdrop);
        foreach (var (cx, cy) in new[] { (r, r), (Size - r - 1, r), (r, Size - r - 1), (Size - r - 1, Size - r - 1) })
            Raylib.ImageDrawCircle(&image, cx, cy, r, backdrop);

        // keyhole in the accent colour behind the bars
        Raylib.ImageDrawCircle(&image, Size / 2, 26, 11, accent);
        Raylib.ImageDrawTriangle(&image, new(Size / 2f, 24), new(Size / 2f - 10, 52), new(Size / 2f + 10, 52), accent);

        // bars with a top and bottom rail
        Raylib.ImageDrawRectangle(&image, 8, 8, Size - 16, 5, bar);
        Raylib.ImageDrawRectangle(&image, 8, Size - 13, Size - 16, 5, bar);
        for (int x = 14; x < Size - 10; x += 12)
            Raylib.ImageDrawRectangle(&image, x, 8, 4, Size - 16, bar);

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
