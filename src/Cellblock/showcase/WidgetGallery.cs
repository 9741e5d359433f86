/*
 * Lays out one static screen of sample widgets, so that a change to the canvas renderer can be
 * checked by eye. Build makes a camera and a canvas, then adds groups of widgets at fixed
 * positions on it: fills, transforms, a sprite, a faded group, text and buttons. Nothing is kept
 * or updated afterwards; the only later action is the enabled button's toast.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Showcase;

/// <summary>
/// Every way the canvas renderer can draw a widget, on one screen (run with --scene Widgets): fills, rotation,
/// scale, sprites, outlines, group fading, wrapping, alignment and best fit.
/// </summary>
public static class WidgetGallery
{
    public const string Name = "Widgets";

    public static void Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClear.Sky;
        var ct = Ui.Canvas("Gallery").transform;

        Ui.Label(ct, "Title", "Widget gallery", 0, -30, 1200, 80, Ui.Size.Title, Ui.Palette.Accent, TextAnchor.MiddleCenter, true, 0.5f, 1f);

        // fills: horizontal from both ends, vertical from both ends, radial from each origin
        for (int i = 0; i < 4; i++)
        {
            var bar = Ui.Panel(ct, "H" + i, 80, -160 - i * 70, 420, 44, Ui.Palette.Info, 0f, 1f, 12);
            // The four bars cover both methods with both origins: i / 2 picks the method and i % 2
            // the end. Their amounts are 0.35, 0.5, 0.65 and 0.8, so each bar looks different.
            bar.type = ImageType.Filled; bar.fillMethod = i < 2 ? FillMethod.Horizontal : FillMethod.Vertical; bar.fillOrigin = i % 2; bar.fillAmount = 0.35f + 0.15f * i;
        }
        for (int i = 0; i < 4; i++)
        {
            var ring = Ui.Panel(ct, "R" + i, 560 + i * 150, -160, 120, 120, Ui.Palette.Gold, 0f, 1f, 60);
            // A corner radius of 60 on a 120 panel makes it round. Each ring has its own origin,
            // and the direction alternates, clockwise for 0 and 2.
            ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillOrigin = i; ring.fillAmount = 0.7f; ring.fillClockwise = i % 2 == 0;
        }
        var square = Ui.Panel(ct, "RadialSquare", 1160, -160, 120, 120, Ui.Palette.Good, 0f, 1f, 0);
        // Square corners show how the radial cut meets straight edges; origin and direction keep
        // their defaults.
        square.type = ImageType.Filled; square.fillMethod = FillMethod.Radial360; square.fillAmount = 0.6f;

        // rotation and scale about the pivot, with a child that follows
        var rot = Ui.Panel(ct, "Rotated", 700, -420, 260, 110, Ui.Palette.Bad, 0f, 1f);
        rot.transform.localRotation = Vec.Euler(0, 0, 20);
        Ui.Label(rot.transform, "Label", "Rotated 20°", 0, 0, 240, 90, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        var big = Ui.Panel(ct, "Scaled", 1050, -420, 200, 100, Ui.Palette.Info, 0f, 1f);
        // The 200 by 100 panel is drawn at 260 by 130, and its label grows with it.
        big.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        Ui.Label(big.transform, "Label", "Scaled ×1.3", 0, 0, 190, 90, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);

        // a generated sprite with rounded corners and an outline, and a faded group
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Offset of the pixel's first byte: x 1, y 2 gives (2 * 64 + 1) * 4 = 516.
                int i = (y * 64 + x) * 4;
                // Integer division groups pixels into 8 by 8 squares: x 8, y 0 gives 1, which is
                // odd, so that square is dark.
                bool c = ((x / 8) + (y / 8)) % 2 == 0;
                // The gradients peak at 63 * 4 = 252, so the casts to byte do not wrap.
                px[i] = (byte)(c ? 240 : 40); px[i + 1] = (byte)(y * 4); px[i + 2] = (byte)(x * 4); px[i + 3] = 255;
            }
        var sprite = new Sprite("checks", 64, 64, px);
        var pic = Ui.Panel(ct, "Sprite", 1400, -160, 200, 200, Color.white, 0f, 1f, 40);
        pic.sprite = sprite; pic.outlineColor = Ui.Palette.Accent; pic.outlineWidth = 6;
        var faded = Ui.Panel(ct, "Faded", 1400, -420, 380, 120, Ui.Palette.PanelLight, 0f, 1f);
        // The group sits on the panel, so its alpha fades the label inside as well.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.4f;
        Ui.Label(faded.transform, "Label", "Group at 40%", 0, 0, 360, 100, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);

        // text: wrapping, the nine alignments, best fit
        var para = Ui.Panel(ct, "Paragraph", 80, -470, 560, 330, Ui.Palette.Panel, 0f, 1f);
        Ui.Label(para.transform, "Text", "Guards change shifts every ten minutes. Slip past the laser while the camera looks away, then pick the lock before the alarm sounds — quick, quiet, and don't get caught!",
            0, 0, 520, 300, Ui.Size.Small, Ui.Palette.Text, TextAnchor.UpperLeft);
        var grid = Ui.Panel(ct, "Alignments", 680, -560, 620, 300, Ui.Palette.Panel, 0f, 1f);
        // Casts 0 to 8 to the nine anchors. All the labels share one box, so only the alignment
        // keeps them apart.
        for (int a = 0; a < 9; a++)
            Ui.Label(grid.transform, "A" + a, ((TextAnchor)a).ToString(), 0, 0, 580, 270, 24, Ui.Palette.TextDim, (TextAnchor)a);
        var fit = Ui.Panel(ct, "BestFit", 1400, -600, 380, 80, Ui.Palette.Neutral, 0f, 1f, 12);
        var ft = Ui.Label(fit.transform, "Text", "This long label shrinks to fit its box", 0, 0, 360, 70, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // With wrapping off the text cannot break onto a second line, so it has to shrink to fit.
        ft.bestFit = true; ft.wrap = false;

        Ui.Button(ct, "Disabled", "Disabled", 80, 60, 300, 100, Ui.Palette.Accent, null, 0f, 0f).interactable = false;
        Ui.Button(ct, "Enabled", "Enabled", 420, 60, 300, 100, Ui.Palette.Accent, () => Toast.Show("Clicked"), 0f, 0f);
        // Raised during the build, so a toast is on view without a click.
        Toast.Show("Toasts draw on top of every canvas", 60f);
    }
}
