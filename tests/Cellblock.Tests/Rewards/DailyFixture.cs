using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Rewards;

/// <summary>
/// Plays the real menu scene as a player over days: app starts on one store at given wall-clock moments, menu
/// round trips, claims through the calendar's buttons, and the clock moving while the menu runs.
/// </summary>
internal static class DailyFixture
{
    public static ManualClock Wall => (ManualClock)Cellblock.Platform.Clock.Source;
    public static DailyRewardManagerScript Cal => DailyRewardManagerScript.instance.NotNull();
    public static TimerForDailyRewardScript Countdown => TimerForDailyRewardScript.instance.NotNull();

    /// <summary>Starts the app on <paramref name="store"/> at local time <paramref name="now"/> and opens the menu.</summary>
    public static void Launch(MemoryPreferenceStore store, DateTime now, double utcOffsetHours = 0)
    {
        Boot(store, now);
        Wall.UtcOffset = TimeSpan.FromHours(utcOffsetHours);
        OpenMenu();
    }

    /// <summary>Leaves the app as it does on quit or when sent to the background: the pause notification.</summary>
    public static void Quit() => Cellblock.Platform.Engine.SetAppPaused(true);

    /// <summary>Quit, then start again <paramref name="later"/> on the same store.</summary>
    public static void Restart(MemoryPreferenceStore store, TimeSpan later, double? utcOffsetHours = null)
    {
        var at = Wall.Now + later;
        double offset = utcOffsetHours ?? Wall.UtcOffset.TotalHours;
        Quit();
        Launch(store, at, offset);
    }

    /// <summary>From the menu into a level and back through the pause dialog's Home button.</summary>
    public static void ThroughALevel()
    {
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(2);
        Press("PauseButton");
        Press("HomeButton");
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 15f), "Home did not lead back to the menu");
        HeadlessHost.Step(1);
    }

    /// <summary>The menu runs while the wall clock moves on by <paramref name="span"/>, a frame at a time.</summary>
    public static void Live(TimeSpan span, int frames = 10)
    {
        var step = span / frames;
        for (int i = 0; i < frames; i++)
        {
            Wall.Advance(step);
            HeadlessHost.Step(1);
        }
    }

    /// <summary>A first start's popups taken in turn: the bonus panel closed, the calendar closed, the welcome bonus claimed.</summary>
    public static void PastFirstStartPopups()
    {
        Press("BonusCloseButton");
        Press("CalendarCloseButton");
        Press("FirstTimeBonusClaimButton");
        HeadlessHost.Run(2.1f);
        Assert.False(Cal.FirstTimeBonusPopUp.NotNull().ActiveSelf);
    }

    /// <summary>Closes the reward popups that stand in the way (bonus panel, welcome bonus) and opens the calendar.</summary>
    public static void OpenCalendar()
    {
        for (int k = 0; k < 4 && !Cal.DailyRewardPopUp.NotNull().ActiveSelf; k++)
        {
            var bonus = GameObject.Find("DailyBonusPanel");
            if (bonus != null && bonus.ActiveSelf) Press("BonusCloseButton");
            else if (Cal.FirstTimeBonusPopUp.NotNull().ActiveSelf) { Press("FirstTimeBonusClaimButton"); HeadlessHost.Run(2.1f); }
            else Press("DailyRewardsButton");
        }
        Assert.True(Cal.DailyRewardPopUp.NotNull().ActiveSelf, "the calendar did not open");
    }

    /// <summary>Presses day <paramref name="day"/>'s claim button; true when the button took the press.</summary>
    public static bool Claim(int day)
    {
        OpenCalendar();
        bool took = Cal.Claim_Btns[day - 1].Require<Button>().Click();
        HeadlessHost.Step(1);
        return took;
    }

    public static bool Claimable(int day)
    {
        var b = Cal.Claim_Btns[day - 1];
        return b.Require<Button>().interactable && b.Require<Image>().raycastTarget;
    }

    /// <summary>The days whose claim button takes presses, as "1,3".</summary>
    public static string ClaimableDays() => Days(Claimable);

    /// <summary>The days showing their claimed mark.</summary>
    public static string MarkedDays() => Days(d => Cal.Claim_Images[d - 1].ActiveSelf);

    /// <summary>The days without their lock.</summary>
    public static string OpenDays() => Days(d => !Cal.RewardsLockImgs[d - 1].ActiveSelf);

    private static string Days(Func<int, bool> pick)
    {
        var list = new List<int>();
        for (int d = 1; d <= 7; d++) if (pick(d)) list.Add(d);
        return string.Join(",", list);
    }

    /// <summary>The countdown as the four texts show it.</summary>
    public static string Shown()
    {
        var c = Countdown;
        return $"{c.dayText.NotNull().text} D {c.hourText.NotNull().text} H {c.minuteText.NotNull().text} M {c.secondText.NotNull().text} S";
    }

    public static int Coins => Constants.TotalCoins;
}
