using System.Collections;
using Cellblock.Ads;
using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>The opening screen: shows its loading indicator, requests the app-open ad and leads on to the menu.</summary>
public class Splash_Script : Behaviour
{
    public const string MenuScene = "MainMenu";
    public GameObject? loading;
    /// <summary>
    /// The consent popup of this scene. While the player is still answering it, the splash does not leave on its own:
    /// the popup leads on to the menu once it is confirmed.
    /// </summary>
    public GameObject? consentPopup;

    protected override void Start() => StartCoroutine(LoadMainMenu());

    public IEnumerator LoadMainMenu()
    {
        if (loading != null) loading.SetActive(true);
        yield return Wait.Seconds(5f);
        // with a consent popup in the scene, the popup requests the app-open advert on its own way to the menu
        // (and only once the terms are accepted); asking here too would put a second one after the first
        if (consentPopup == null) AdsManagerWrapper.Instance?.ShowAppOpen();
        yield return Wait.Seconds(1f);
        if (consentPopup != null && consentPopup.ActiveInHierarchy)
        {
            Log.Info("splash: waiting for the consent answer");
            yield break;
        }
        SceneManager.LoadScene(MenuScene);
    }
}
