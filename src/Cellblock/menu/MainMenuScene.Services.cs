using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Menu;

internal static partial class MainMenuScene
{
    // the ad adapter is normally made by the splash; a menu started directly makes it here
    private static void BuildServices()
    {
        AdsContent.EnsureAdapter();
        AudioContent.BuildSoundDesk();
    }

    // the two sliders drive the sound desk's volumes
    private static void BindVolume(Slider music, Slider sound) => AudioContent.BindVolumeSliders(music, sound);

    /// <summary>The menu's copy of the consent popup, shown again after a withdrawal.</summary>
    private static GameObject BuildConsentPopup(Transform canvas, PrivacyPolicyPanel policy)
        => AdsContent.BuildConsentPopup(canvas, menuCopy: true, policy: policy).gameObject;
}
