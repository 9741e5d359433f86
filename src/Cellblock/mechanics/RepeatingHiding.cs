using System.Collections;
using Cellblock.Ads;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>Keeps banner adverts hidden while its object is active (a cutscene, a full-screen panel).</summary>
public class RepeatingHiding : Behaviour
{
    public const float Interval = 0.2f;

    protected override void Awake() => StartCoroutine(HideLoop());

    private IEnumerator HideLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            AdsManagerWrapper.Instance?.HideBannerAds();
        }
    }
}
