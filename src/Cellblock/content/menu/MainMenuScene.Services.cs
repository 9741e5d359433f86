using Cellblock.Platform;

namespace Cellblock.Content;

internal static partial class MainMenuScene
{
    /// <summary>The menu's copy of the consent popup, shown again after a withdrawal.</summary>
    private static GameObject BuildConsentPopup(Transform canvas)
    {
        var panel = Ui.MessageBox(canvas, "ConsentPopup", "YOUR PRIVACY",
            "We use your data to show adverts and improve the game. Do you agree to our privacy terms?", 1100, 600, out var root);
        Ui.SoundButton(panel.transform, "ConsentAcceptButton", "I AGREE", 0, 60, 380, 100, Ui.Palette.Good, () =>
        {
            root.SetActive(false);
            Prefs.SetInt("GDRPEnable", 1);
            Frontend.SharedContentHandler.isConsentWithdrawn = false;
        }, 0.5f, 0f, Key.Enter);
        root.SetActive(false);
        return root;
    }
}
