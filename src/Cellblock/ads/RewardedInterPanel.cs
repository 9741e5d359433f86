/*
 * Enabling the panel starts a coroutine that lowers i once a second and, at zero, passes Reward to
 * the ads wrapper and hides the panel. Nothanks ends the count early, drops the reward and, if
 * NothankAd is set, asks for a plain interstitial. Both exits put i back to 5, because OnEnable
 * counts on from whatever i holds.
 */
using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Ads;

/// <summary>The five-second offer before a rewarded interstitial. Counts on real time; the refuse button calls <see cref="Nothanks"/>.</summary>
public sealed class RewardedInterPanel : Behaviour
{
    public Text? msg;
    public Text? RewardMsg;
    private int i = 5;
    public Action? Reward;
    public bool NothankAd = true;

    // the countdown lines, built once
    private static readonly string[] lines = { "Ads Starting in 0 sec", "Ads Starting in 1 sec", "Ads Starting in 2 sec", "Ads Starting in 3 sec", "Ads Starting in 4 sec", "Ads Starting in 5 sec" };
    private Coroutine? countdown;

    public int SecondsLeft => i;

    protected override void OnEnable() => countdown = StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (i <= 0)
            {
                // Read only when the count ends, so Reward may be set after the panel opens.
                var reward = Reward;
                AdsManagerWrapper.Instance?.ShowRewardedInterStitial(reward);
                i = 5;
                gameObject.SetActive(false);
                yield break;
            }
            if (msg != null) msg.text = i < lines.Length ? lines[i] : "Ads Starting in " + i + " sec";
            yield return Wait.Realtime(1f);
            // Five waits show 5 down to 1; at 0 the ad is requested before any text is set.
            i--;
        }
    }

    public void Nothanks()
    {
        if (countdown != null) StopCoroutine(countdown);
        countdown = null;
        i = 5;
        Reward = null;
        if (NothankAd) AdsManagerWrapper.Instance?.ShowInterstitial();
        gameObject.SetActive(false);
    }
}
