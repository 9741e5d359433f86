using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.Frontend;

/// <summary>Boots the headless engine with the game's scenes, a fixed clock and no advert fill; opens scenes and presses buttons by name.</summary>
internal static class MenuFixture
{
    public static readonly DateTime Start = new(2026, 3, 14, 12, 0, 0);

    public static ManualClock Boot(IPreferenceStore? store = null, DateTime? now = null)
    {
        HeadlessHost.Boot(store);
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        AdNetwork.Mode = AdServeMode.Off;
        var clock = new ManualClock(now ?? Start);
        Clock.Source = clock;
        return clock;
    }

    /// <summary>
    /// A player who has been here before: consent given, calendar and clock started, today's bonus claimed,
    /// welcome bonus taken, so no popup opens over the menu.
    /// </summary>
    public static void ReturningPlayer()
    {
        Prefs.SetInt("GDRPEnable", 1);
        Prefs.SetInt("FirstTimeDailyReward", 1);
        Prefs.SetInt("RewardsUnlocked", 1);
        Prefs.SetInt("RewardsUnlockedButNotClaimed", 1);
        Prefs.SetInt("FirstTimeRewardBonus", 1);
        Prefs.SetString("SYSTEM_TIME", Clock.Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        Prefs.SetInt("CURRUENT_DAY", 1);
    }

    /// <summary>Builds the menu scene and steps a frame so every Start has run.</summary>
    public static SharedContentHandler OpenMenu()
    {
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        HeadlessHost.Step(1);
        return SharedContentHandler.instance.NotNull();
    }

    /// <summary>Builds the menu and goes from the main menu straight to one page of the hub, then steps a frame.</summary>
    public static SharedContentHandler OpenPage(Func<SharedContentHandler, GameObject> page)
    {
        var hub = OpenMenu();
        hub.m_MainMenu.SetActive(false);
        page(hub).SetActive(true);
        HeadlessHost.Step(1);
        return hub;
    }

    public static GameObject Go(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go != null, $"no object named {name}");
        return go;
    }

    public static Button Btn(string name) => Go(name).Require<Button>();

    /// <summary>The player watches and closes the full-screen advert on screen, if any (the game stands still under it).</summary>
    public static void CloseAdverts()
    {
        var ad = AdNetwork.Showing;
        if (ad == null) return;
        ad.FinishNow();
        Assert.True(ad.Close());
        HeadlessHost.Step(1);
    }

    /// <summary>Press a button as a player would and let the frame run.</summary>
    public static void Press(string name)
    {
        Assert.True(Btn(name).Click(), $"{name} did not take the press");
        HeadlessHost.Step(1);
    }

    public static int Events(string name)
    {
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }

    public static string ActiveScene => SceneManager.GetActiveScene().name;
}
