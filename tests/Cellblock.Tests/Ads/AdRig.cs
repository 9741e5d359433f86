using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.AdsTests;

/// <summary>Boots a fresh engine with the ad adapter built from the given settings.</summary>
internal static class AdRig
{
    /// <summary>With <paramref name="consented"/> the player accepted the privacy terms on an earlier start.</summary>
    public static AdsManagerWrapper Start(Action<AdsSettings>? tweak = null, IPreferenceStore? store = null, bool consented = true)
    {
        HeadlessHost.Boot(store);
        if (consented) Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        Log.ClearRecent();
        Analytics.Reset();
        var s = new AdsSettings();
        tweak?.Invoke(s);
        var w = AdsContent.EnsureAdapter(s);
        return w;
    }

    /// <summary>Steps until the preload sequence has finished.</summary>
    public static void UntilReady(AdsManagerWrapper w)
    {
        Assert.True(HeadlessHost.StepUntil(() => w.InitSucceded, 5f), "the adapter never finished its preload");
    }

    /// <summary>Steps until pending loads have reported (well past the network's latency).</summary>
    public static void Settle(float seconds = 1.5f) => HeadlessHost.Run(seconds);

    public static AdRequestRecord[] RequestsOf(AdFormat f)
    {
        var l = new List<AdRequestRecord>();
        foreach (var r in AdNetwork.Requests) if (r.format == f) l.Add(r);
        return l.ToArray();
    }

    public static void Fill(string id, AdFormat f, FillBehaviour b) => AdNetwork.SetUnit(new AdUnitConfig(id, f, b));

    public static GameObject? Find(Transform root, string name)
    {
        if (root.gameObject.name == name) return root.gameObject;
        for (int i = 0; i < root.childCount; i++)
        {
            var g = Find(root.GetChild(i), name);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>The object of that name under the root; the test fails, naming it, when there is none.</summary>
    public static GameObject Get(Transform root, string name) =>
        Find(root, name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' under '{root.gameObject.name}'");

    /// <summary>The full-screen ad that is showing; the test fails when none is.</summary>
    public static FullScreenPlayback Showing() =>
        AdNetwork.Showing ?? throw new Xunit.Sdk.XunitException("no full-screen ad is showing");

    /// <summary>Press the showing ad's close control as a player would.</summary>
    public static bool PressClose()
    {
        var b = Find(AdNetwork.Overlay, "CloseButton")?.GetComponent<Button>();
        return b != null && b.Click();
    }
}
