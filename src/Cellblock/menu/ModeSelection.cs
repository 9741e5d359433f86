using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Menu;

/// <summary>Open world or mission mode.</summary>
public class ModeSelection : Behaviour
{
    /// <summary>What the menu handed to the game (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    protected override void Start() => CustomAnalytics.logDesignEvent("Mode_Selection");

    private static void Click() => AudioManager.instance?.Play_Button_Audio();

    public void Play_Open_World_Mode()
    {
        setup.Chapter = 0;
        AdsManagerWrapper.Instance?.HideBannerAds();
        AdsManagerWrapper.Instance?.ShowRectBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
        Click();
        var hub = SharedContentHandler.instance;
        if (hub != null) StartCoroutine(hub.StartGamePlayScene());
    }

    public void Open_Mission_Mode()
    {
        setup.Chapter = 0;
        var hub = SharedContentHandler.instance;
        if (hub != null)
        {
            hub.m_ModeSelection.SetActive(false);
            hub.m_MissionSelection.SetActive(true);
        }
        Click();
    }

    public void Back()
    {
        Click();
        var hub = SharedContentHandler.instance;
        if (hub == null) return;
        hub.m_BikeSelection.SetActive(true);
        hub.m_ModeSelection.SetActive(false);
    }
}
