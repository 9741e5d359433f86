using System.Collections;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;

namespace Cellblock.Ads;

/// <summary>
/// The privacy-terms popup. On the first start it asks; after acceptance it leads on to the menu behind a loading
/// indicator, requesting an app-open ad on the way. The menu's copy only stores a renewed acceptance and closes.
/// Its privacy button shows the policy's text in a dialog over it, which closes back to the popup.
/// </summary>
public class GDRPPopupCallbacks : Behaviour
{
    public const string ConsentKey = "GDRPEnable";
    public const string MenuScene = "MainMenu";

    public GameObject? gdpr_popup;
    public GameObject? IAccetptedButton;
    public GameObject? IAcceptedDoneButton;
    public GameObject? OkButton;
    public GameObject? AfterOkButton;
    public string? URL_PrivacyPolicy;
    public GameObject? loading;
    /// <summary>The policy's text shipped with the game; when set, the privacy button shows it instead of a web page.</summary>
    public PrivacyPolicyPanel? policyPanel;

    private static readonly WaitForSeconds five = new(5f), one = new(1f);

    /// <summary>
    /// Consent was withdrawn in this app run (never stored): the menu's consent button then offers this popup again.
    /// A withdrawal sets it; accepting again on the menu's copy clears it.
    /// </summary>
    public static bool WithdrawnThisRun { get; set; }

    static GDRPPopupCallbacks() => Engine.OnReset(static () => WithdrawnThisRun = false);

    protected override void Start()
    {
        if (!Prefs.HasKey(ConsentKey))
        {
            // written before the answer: quitting with the popup open makes the next start one with the key at 0
            Prefs.SetInt(ConsentKey, 0);
            gdpr_popup?.SetActive(true);
        }
        if (Prefs.GetInt(ConsentKey, 0) == 1) AfterOkButtonClicked();
    }

    /// <summary>
    /// Shows the privacy policy: the text the game carries (so accepting never depends on a browser that may not be
    /// there), or without it the web page at <see cref="URL_PrivacyPolicy"/>.
    /// </summary>
    public void OnPrivacyButtonClicked()
    {
        if (policyPanel != null) policyPanel.Open();
        else Application.OpenURL(URL_PrivacyPolicy);
    }

    public void IAcceptedButtonClicked()
    {
        IAccetptedButton?.SetActive(false);
        IAcceptedDoneButton?.SetActive(true);
        OkButton?.SetActive(false);
        AfterOkButton?.SetActive(true);
    }

    public void AfterOkButtonClicked()
    {
        Prefs.SetInt(ConsentKey, 1);
        loading?.SetActive(true);
        StartCoroutine(LoadMainMenu());
    }

    public void AfterOkButtonClicked_MainMenu()
    {
        gameObject.SetActive(false);
        Prefs.SetInt(ConsentKey, 1);
        WithdrawnThisRun = false;
    }

    private IEnumerator LoadMainMenu()
    {
        CustomAnalytics.logDesignEvent("Game_Started");
        loading?.SetActive(true);
        yield return five;
        yield return one;
        AdsManagerWrapper.Instance?.ShowAppOpen();
        SceneManager.LoadScene(MenuScene);
    }
}
