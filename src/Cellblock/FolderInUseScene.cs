using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock;

/// <summary>
/// Shown instead of the game when another copy already uses the data folder: one line and a button that closes
/// the window. It writes nothing: there is no store and no log file behind it.
/// </summary>
internal static class FolderInUseScene
{
    public const string Name = "FolderInUse";

    public static void Register(string message) => SceneManager.Register(Name, () => Build(message));

    private static void Build(string message)
    {
        var canvas = Ui.Canvas("FolderInUseCanvas").transform;
        Ui.Backdrop(canvas);
        Ui.Label(canvas, "Message", message, 0, 60, 1600, 200, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        Ui.Button(canvas, "Close", "CLOSE", 0, -140, 360, 110, Ui.Palette.Accent, Application.Quit, 0.5f, 0.5f, Key.Enter);
    }
}
