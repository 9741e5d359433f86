/*
 * Builds the opening scene in code and hands it to the script that runs it. Build sets up the
 * advert and sound services, then lays the camera, cell bars, title plate and loading ring from
 * back to front. Last, a Splash_Script receives the loading group and the consent popup, and its
 * coroutine decides when to leave for the menu.
 */
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Menu;

/// <summary>The opening screen: the game's name, a loading ring, and the consent popup on the first start.</summary>
internal static partial class SplashScene
{
    public static void Build()
    {
        BuildServices();

        var cam = new GameObject("SplashCamera").AddComponent<Camera>();
        cam.clearFlags = CameraClear.Color; cam.backgroundColor = Color.Hex("#07090E");

        var canvas = Ui.Canvas("SplashCanvas", 0).transform;
        Ui.Backdrop(canvas);
        // a row of cell bars behind the title
        for (int i = 0; i < 15; i++)
        {
            // Centres run from -980 to -980 + 14 * 140 = 980, so the row is symmetrical about the
            // middle.
            var bar = Ui.Panel(canvas, "Bar" + i, -980 + i * 140, 0, 26, 1080, Color.Hex("#2A3446"), 0.5f, 0.5f, 13);
            bar.gradientBottom = Color.Hex("#11161F"); bar.raycastTarget = false;
        }
        var plate = Ui.Panel(canvas, "TitlePlate", 0, 120, 1300, 330, Color.Hex("#0B0E14EE"), 0.5f, 0.5f, 30);
        plate.outlineColor = Ui.Palette.Accent.WithAlpha(0.7f); plate.outlineWidth = 4; plate.raycastTarget = false;
        Ui.Label(plate.transform, "Title", "CELLBLOCK", 0, 30, 1240, 200, 170, Ui.Palette.Accent, TextAnchor.MiddleCenter, true);
        Ui.Label(plate.transform, "Subtitle", "PRISON ESCAPE", 0, -100, 1240, 70, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);

        var loading = Ui.Rect(canvas, "Loading", 0, -260, 600, 200);
        var ringBack = Ui.Panel(loading.transform, "RingBack", 0, 30, 110, 110, Color.Hex("#FFFFFF22"), 0.5f, 0.5f, 55);
        ringBack.raycastTarget = false;
        var ring = Ui.Panel(loading.transform, "Ring", 0, 30, 110, 110, Ui.Palette.Accent, 0.5f, 0.5f, 55);
        ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.raycastTarget = false;
        // Covers the ring's middle, leaving a band (110 - 78) / 2 = 16 wide, so it must be added
        // after the ring.
        var hole = Ui.Panel(loading.transform, "RingHole", 0, 30, 78, 78, Color.Hex("#0E131C"), 0.5f, 0.5f, 39);
        hole.raycastTarget = false;
        loading.AddComponent<LoadingSpinner>().ring = ring;
        Ui.Label(loading.transform, "LoadingText", "LOADING", 0, -60, 600, 60, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);
        // Hidden until LoadMainMenu switches it on; the script therefore sits on a separate,
        // active object.
        loading.SetActive(false);

        var splash = new GameObject("Splash").AddComponent<Splash_Script>();
        splash.loading = loading;
        // With null here, the splash requests the app-open advert itself; a popup still active
        // after the waits keeps it from loading the menu.
        splash.consentPopup = BuildConsent(canvas);
    }
}
