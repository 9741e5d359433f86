using Cellblock.Frontend;
using Cellblock.Platform;

namespace Cellblock.Content;

internal static partial class MainMenuScene
{
    // the ad adapter is normally made by the splash; a menu started directly makes it here
    static partial void BuildServices()
    {
        AdsContent.EnsureAdapter();
        AudioContent.BuildSoundDesk();
    }

    static partial void BindVolume(Slider music, Slider sound) => AudioContent.BindVolumeSliders(music, sound);

    /// <summary>The menu's copy of the consent popup, shown again after a withdrawal.</summary>
    private static GameObject BuildConsentPopup(Transform canvas, PrivacyPolicyPanel policy)
        => AdsContent.BuildConsentPopup(canvas, menuCopy: true, policy: policy).gameObject;
}
