using Cellblock.Platform;

namespace Cellblock.Content;

internal static partial class SplashScene
{
    static partial void BuildServices()
    {
        AdsContent.EnsureAdapter();
        AudioContent.BuildSoundDesk();
    }

    /// <summary>The first-start consent popup; returns its panel, which the splash waits on while it is open.</summary>
    private static GameObject BuildConsent(Transform canvas)
    {
        var consentCanvas = Ui.Canvas("ConsentCanvas", 10);
        var cb = AdsContent.BuildConsentPopup(consentCanvas.transform);
        return cb.gdpr_popup;
    }
}
