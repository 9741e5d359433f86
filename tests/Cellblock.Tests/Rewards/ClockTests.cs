using System.Globalization;
using Cellblock.Platform;
using Cellblock.Rewards;
using Cellblock.Tests.Frontend;

namespace Cellblock.Tests.Rewards;

public class ClockTests
{
    private static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A clock alone (optionally with a registered calendar before it), built as a scene would.</summary>
    private static TimerForDailyRewardScript BuildClock(bool withCalendar = false)
    {
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            if (withCalendar) new GameObject("Calendar").AddComponent<DailyRewardManagerScript>();
            var c = new GameObject("Clock").AddComponent<TimerForDailyRewardScript>();
            c.day = 0; c.hours = 24; c.minutes = 60; c.seconds = 60;
        }
        return TimerForDailyRewardScript.instance;
    }

    /// <summary>Runs the clock once at <paramref name="pausedAt"/> and pauses the app there with the given countdown.</summary>
    private static MemoryPreferenceStore PausedRun(DateTime pausedAt, float hours = 10, float minutes = 30, float seconds = 20)
    {
        var store = new MemoryPreferenceStore();
        MenuFixture.Boot(store, pausedAt);
        Prefs.SetInt("FirstTimeDailyReward", 1);
        Prefs.SetInt("RewardsUnlocked", 1);
        Prefs.SetInt("RewardsUnlockedButNotClaimed", 1);
        var clock = BuildClock();
        HeadlessHost.Step(1);
        clock.day = 0; clock.hours = hours; clock.minutes = minutes; clock.seconds = seconds;
        Cellblock.Platform.Engine.SetAppPaused(true);
        return store;
    }

    private static TimerForDailyRewardScript StartAgain(MemoryPreferenceStore store, DateTime now, bool withCalendar = false)
    {
        MenuFixture.Boot(store, now);
        return BuildClock(withCalendar);
    }

    [Fact]
    public void First_start_up_stores_the_scene_countdown_and_compares_nothing()
    {
        MenuFixture.Boot();
        var clock = BuildClock();
        Assert.Equal(1, Prefs.GetInt("FirstTimeCheckOfTimer"));
        Assert.Equal(24f, Prefs.GetFloat("Hour"));
        Assert.Equal(60f, Prefs.GetFloat("Minutes"));
        Assert.Equal(0, clock.differenceOfDays);
        Assert.False(Prefs.HasKey("RewardsUnlocked"));
        HeadlessHost.Step(2);
        Assert.True(clock.startTimer);
        Assert.True(clock.seconds < 60f);
    }

    [Theory]
    [InlineData("2026-05-14 23:50:10", "2026-05-15 08:20:40", 1)]
    [InlineData("2026-01-31 12:00:00", "2026-02-01 12:00:00", 1)]
    [InlineData("2026-02-28 12:00:00", "2026-03-01 12:00:00", 1)]
    [InlineData("2028-02-28 12:00:00", "2028-03-01 12:00:00", 2)] // leap year: the 29th lies between
    [InlineData("2026-04-29 12:00:00", "2026-05-01 12:00:00", 2)]
    [InlineData("2026-12-31 23:59:59", "2027-01-01 00:00:00", 1)]
    [InlineData("2026-04-10 12:00:00", "2026-05-10 12:00:00", 30)]
    [InlineData("2026-04-10 12:00:00", "2026-04-13 12:00:00", 3)]
    [InlineData("2026-04-10 12:00:00", "2026-04-16 12:00:00", 6)]
    [InlineData("2026-04-10 00:00:00", "2026-04-10 23:59:59", 0)]
    [InlineData("2026-04-10 12:00:00", "2026-04-08 12:00:00", 0)] // clock set back
    [InlineData("2026-04-10 12:00:00", "2025-04-12 12:00:00", 0)] // a year back, later day of the month
    public void Start_up_counts_calendar_days_since_the_pause(string paused, string now, int days)
    {
        var store = PausedRun(At(paused));
        var clock = StartAgain(store, At(now));
        Assert.Equal(days, clock.differenceOfDays);
        int expectedUnlocked = days <= 0 ? 1 : Math.Min(days + 1, 7);
        Assert.Equal(expectedUnlocked, Prefs.GetInt("RewardsUnlocked"));
        Assert.Equal(days > 0 ? 2 : 1, Prefs.GetInt("RewardsUnlockedButNotClaimed"));

        // the countdown is reset 2 seconds later for every unlocking difference but 3
        HeadlessHost.Run(2.1f);
        bool reset = clock.hours == 24 && clock.minutes >= 59 && clock.day == 0;
        Assert.Equal(days > 0 && days != 3, reset);
    }

    [Fact]
    public void Hour_minute_and_second_differences_come_off_the_countdown()
    {
        var store = PausedRun(At("2026-05-14 23:50:10"), hours: 10, minutes: 30, seconds: 20);
        var clock = StartAgain(store, At("2026-05-15 08:20:40"));
        Assert.Equal(1, clock.differenceOfDays);
        Assert.Equal(-15, clock.differenceOfHours);
        Assert.Equal(-30, clock.differenceOfMinutes);
        Assert.Equal(30, clock.differenceOfSeconds);
        Assert.Equal(25f, clock.hours);
        Assert.Equal(60f, clock.minutes);
        Assert.Equal(-10f, clock.seconds);
        HeadlessHost.Run(2.05f);
        Assert.Equal(0f, clock.day);
        Assert.Equal(24f, clock.hours);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(6, 1)] // the day step writes 7, the calendar's refresh wraps it
    public void A_registered_calendar_refreshes_and_raises_once_more(int days, int expected)
    {
        var start = At("2026-04-10 12:00:00");
        var store = PausedRun(start);
        StartAgain(store, start.AddDays(days), withCalendar: true);
        Assert.Equal(expected, Prefs.GetInt("RewardsUnlocked"));
    }

    [Fact]
    public void Resume_also_saves_the_time_and_the_countdown()
    {
        MenuFixture.Boot(now: At("2026-06-01 09:15:30"));
        var clock = BuildClock();
        HeadlessHost.Step(1);
        clock.hours = 7;
        Cellblock.Platform.Engine.SetAppPaused(true);
        ((ManualClock)Clock.Source).Now = At("2026-06-02 10:16:31");
        clock.hours = 6;
        Cellblock.Platform.Engine.SetAppPaused(false);
        Assert.Equal(2, Prefs.GetInt("saveDay"));
        Assert.Equal(10, Prefs.GetInt("saveHours"));
        Assert.Equal(16, Prefs.GetInt("saveMinutes"));
        Assert.Equal(31, Prefs.GetInt("saveSeconds"));
        Assert.Equal(6, Prefs.GetInt("saveMonth"));
        Assert.Equal(2026, Prefs.GetInt("saveYear"));
        Assert.Equal(6f, Prefs.GetFloat("Hour"));
    }

    [Fact]
    public void A_minute_of_the_countdown_lasts_59_seconds_and_the_display_changes_only_with_the_number()
    {
        MenuFixture.Boot();
        var clock = BuildClock();
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var go = new GameObject("Texts");
            clock.secondText = go.AddComponent<Text>();
            clock.minuteText = new GameObject("M").AddComponent<Text>();
        }
        HeadlessHost.Step(1);
        clock.day = 0; clock.hours = 1; clock.minutes = 2; clock.seconds = 60;
        HeadlessHost.Run(59f - 0.5f);
        Assert.Equal(2f, clock.minutes);
        HeadlessHost.Run(1f);
        Assert.Equal(1f, clock.minutes);
        Assert.Equal("1", clock.minuteText.text);
        string shown = clock.secondText.text;
        HeadlessHost.Step(1);
        Assert.Same(shown, clock.secondText.text);
    }

    [Fact]
    public void The_zero_event_fires_once_per_scene_and_the_countdown_resets_two_seconds_later()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        MenuFixture.OpenMenu();
        var clock = TimerForDailyRewardScript.instance;
        var calendar = DailyRewardManagerScript.instance;
        clock.day = 0; clock.hours = 0; clock.minutes = 0; clock.seconds = 0.05f;
        HeadlessHost.Step(4);
        Assert.Equal(1, Toast.Count);
        Assert.Equal("Try On Next Day", Toast.Last);
        Assert.False(calendar.DailyRewardPopUp.ActiveSelf);
        Assert.True(clock.isOnce);
        Assert.False(clock.startTimer);
        HeadlessHost.Run(1.9f);
        Assert.Equal(0f, clock.hours);
        HeadlessHost.Run(0.2f);
        Assert.Equal(24f, clock.hours);
        Assert.True(clock.startTimer);

        clock.day = 0; clock.hours = 0; clock.minutes = 0; clock.seconds = 0.05f;
        HeadlessHost.Run(1f);
        Assert.Equal(1, Toast.Count);

        // a new menu scene may fire again
        MenuFixture.OpenMenu();
        clock = TimerForDailyRewardScript.instance;
        Assert.False(clock.isOnce);
        clock.day = 0; clock.hours = 0; clock.minutes = 0; clock.seconds = 0.05f;
        HeadlessHost.Step(5);
        Assert.Equal(2, Toast.Count);
    }

    [Fact]
    public void At_zero_after_a_one_day_start_the_next_day_unlocks_and_the_calendar_opens()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        MenuFixture.OpenMenu();
        var clock = TimerForDailyRewardScript.instance;
        clock.differenceOfDays = 1;
        clock.day = 0; clock.hours = 0; clock.minutes = 0; clock.seconds = 0.05f;
        HeadlessHost.Step(5);
        Assert.Equal(2, Prefs.GetInt("RewardsUnlocked"));
        Assert.True(DailyRewardManagerScript.instance.DailyRewardPopUp.ActiveSelf);
        Assert.Equal(0, Toast.Count);
    }

    [Theory]
    [InlineData(2026, 4, 29, 2026, 5, 1, 2)]
    [InlineData(2026, 2, 28, 2026, 3, 1, 1)]
    [InlineData(2024, 2, 28, 2024, 3, 1, 2)]
    [InlineData(0, 0, 0, 2026, 3, 1, 0)]     // nothing stored
    [InlineData(2026, 2, 31, 2026, 3, 1, 0)] // damaged date
    [InlineData(2026, 5, 1, 2026, 4, 29, 0)]
    public void Day_difference_table(int sy, int sm, int sd, int cy, int cm, int cd, int expected)
        => Assert.Equal(expected, DayDifference.Between(sy, sm, sd, cy, cm, cd));
}
