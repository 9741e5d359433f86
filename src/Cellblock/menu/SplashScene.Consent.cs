using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Menu;

internal static partial class SplashScene
{
    // advert adapter and sound desk of the first scene
    private static void BuildServices()
    {
        AdsContent.EnsureAdapter();
        // the splash is silent: the music starts with the menu, rising out of the quiet
        AudioContent.BuildSoundDesk(keptMusic: false);
    }

    /// <summary>The first-start consent popup; returns its panel, which the splash waits on while it is open.</summary>
    private static GameObject? BuildConsent(Transform canvas)
    {
        var consentCanvas = Ui.Canvas("ConsentCanvas", 10);
        var policy = Ui.PrivacyPolicyDialog(new AdsSettings().privacyPolicyUrl);
        Ui.LinkFailureDialog();
        var cb = AdsContent.BuildConsentPopup(consentCanvas.transform, policy: policy);
        // the popup's loading cover hides the splash for a returning player from the first frame: it carries the
        // game's name too, so the opening screen still shows what is starting
        if (cb.loading != null)
        {
            var t = cb.loading.transform;
            Ui.Label(t, "Title", "CELLBLOCK", 0, 260, 1240, 200, 170, Ui.Palette.Accent, TextAnchor.MiddleCenter, true);
            Ui.Label(t, "Subtitle", "PRISON ESCAPE", 0, 140, 1240, 70, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        }
        return cb.gdpr_popup;
    }
}
