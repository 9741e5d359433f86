using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Menu;

/// <summary>The main menu panel's own buttons: play, and a silent exit path.</summary>
public class MainMenu : Behaviour
{
    /// <summary>What the menu handed to the game (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    public GameObject? mainmenu;
    public GameObject? exitPanel;

    public void Play()
    {
        if (setup.ShowAdOnPlayButton) AdsManagerWrapper.Instance?.ShowInterstitial();
        AudioManager.instance?.Play_Button_Audio();
        var hub = SharedContentHandler.instance;
        if (hub != null)
        {
            hub.m_MainMenu.SetActive(false);
            hub.m_PlayerSelection.SetActive(true);
        }
        CustomAnalytics.logDesignEvent("PlayerSelection");
    }

    public void Quit() => Application.Quit();

    public void exit_Panel()
    {
        if (mainmenu != null) mainmenu.SetActive(false);
        if (exitPanel != null) exitPanel.SetActive(true);
    }

    public void No_button()
    {
        if (mainmenu != null) mainmenu.SetActive(true);
        if (exitPanel != null) exitPanel.SetActive(false);
    }
}
