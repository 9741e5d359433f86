using System.Globalization;
using Cellblock.Platform;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;
using static Cellblock.Tests.Rewards.DailyFixture;

namespace Cellblock.Tests.Rewards;

/// <summary>The calendar's countdown in the real menu: a real time left until the next calendar day opens its reward.</summary>
public class ClockTests
{
    private static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    private static void AssertInRange(TimerForDailyRewardScript c)
    {
        Assert.InRange(c.day, 0f, 10000f);
        Assert.InRange(c.hours, 0f, 23f);
        Assert.InRange(c.minutes, 0f, 59f);
        Assert.InRange(c.seconds, 0f, 59f);
    }

    [Fact]
    public void A_first_start_counts_down_to_midnight_and_stores_the_countdown_in_range()
    {
        Launch(new MemoryPreferenceStore(), At("2026-03-14 10:00:00"));
        Assert.Equal("0 D 14 H 0 M 0 S", Shown());
        Assert.Equal(1, Prefs.GetInt("FirstTimeCheckOfTimer"));
        Assert.Equal(14f, Prefs.GetFloat("Hour"));
        Assert.Equal(0f, Prefs.GetFloat("Minutes"));
        Assert.Equal(0f, Prefs.GetFloat("Seconds"));
    }

    [Fact]
    public void A_second_of_the_countdown_lasts_a_second()
    {
        Launch(new MemoryPreferenceStore(), At("2026-03-14 10:00:00"));
        Live(TimeSpan.FromSeconds(1), 60);
        Assert.Equal("0 D 13 H 59 M 59 S", Shown());
        Live(TimeSpan.FromSeconds(60), 60);
        Assert.Equal("0 D 13 H 58 M 59 S", Shown());
        AssertInRange(Countdown);
    }

    [Theory]
    [InlineData(16 * 60, "0 D 13 H 44 M 0 S")]
    [InlineData(30, "0 D 13 H 59 M 30 S")]
    [InlineData(13 * 3600 + 59 * 60 + 59, "0 D 0 H 0 M 1 S")]
    [InlineData(9 * 3600 + 20 * 60 + 40, "0 D 4 H 39 M 20 S")]
    public void A_restart_later_the_same_day_takes_the_real_time_away_off_the_countdown(int secondsLater, string shown)
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 10:00:00"));
        Claim(1);
        Restart(store, TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(shown, Shown());
        AssertInRange(Countdown);
        Assert.Equal("", ClaimableDays());
    }

    [Fact]
    public void Time_spent_in_a_level_comes_off_the_countdown_too()
    {
        Launch(new MemoryPreferenceStore(), At("2026-03-14 10:00:00"));
        Live(TimeSpan.FromSeconds(90), 30);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(2);
        Wall.Advance(TimeSpan.FromMinutes(20));
        Press("PauseButton");
        Press("HomeButton");
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.MainMenu, 15f));
        HeadlessHost.Step(1);
        Assert.Equal("0 D 13 H 38 M 30 S", Shown());
    }

    /// <summary>Countdowns kept by earlier versions (out of range, negative) with a save two hours before a restart at 10:00.</summary>
    [Theory]
    [InlineData(0f, 24f, 60f, 60f, "0 D 14 H 0 M 0 S")]  // more than the day has left: no further than midnight
    [InlineData(0f, 5f, 30f, 0f, "0 D 3 H 30 M 0 S")]    // two hours off, as one duration
    [InlineData(0f, 25f, 60f, -10f, "0 D 14 H 0 M 0 S")]
    [InlineData(0f, 1f, 30f, 90f, "0 D 14 H 0 M 0 S")]   // ran out with no calendar day passed: to the next day
    [InlineData(0f, -9f, -39f, 0f, "0 D 14 H 0 M 0 S")]  // negative: not a time left
    [InlineData(0f, float.NaN, 0f, 0f, "0 D 14 H 0 M 0 S")]
    public void An_old_stored_countdown_is_read_as_one_duration_and_shown_in_range(float d, float h, float m, float s, string shown)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("GDRPEnable", 1);
        store.SetInt("FirstTimeDailyReward", 1);
        store.SetInt("RewardsUnlocked", 1);
        store.SetInt("RewardsUnlockedButNotClaimed", 1);
        store.SetInt("FirstTimeCheckOfTimer", 1);
        store.SetFloat("Day", d); store.SetFloat("Hour", h); store.SetFloat("Minutes", m); store.SetFloat("Seconds", s);
        store.SetInt("saveYear", 2026); store.SetInt("saveMonth", 3); store.SetInt("saveDay", 14);
        store.SetInt("saveHours", 8); store.SetInt("saveMinutes", 0); store.SetInt("saveSeconds", 0);
        Launch(store, At("2026-03-14 10:00:00"));
        Assert.Equal(shown, Shown());
        AssertInRange(Countdown);
        Assert.InRange(Prefs.GetFloat("Hour"), 0f, 23f);
        Assert.InRange(Prefs.GetFloat("Minutes"), 0f, 59f);
        Assert.InRange(Prefs.GetFloat("Seconds"), 0f, 59f);
        Live(TimeSpan.FromMinutes(1));
        Assert.True(Countdown.startTimer, "the countdown runs on towards zero");
    }

    [Fact]
    public void At_zero_in_the_open_menu_the_next_day_opens_and_can_be_claimed_and_each_midnight_after_it()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 23:59:00"));
        PastFirstStartPopups();
        Assert.True(Claim(1));
        Assert.Equal("0 D 0 H 1 M 0 S", Shown());
        int coins = Coins;
        Press("CalendarCloseButton");

        Live(TimeSpan.FromSeconds(61), 61);
        Assert.True(Cal.DailyRewardPopUp.NotNull().ActiveSelf, "the calendar opens with the new day");
        Assert.Equal("2", ClaimableDays());
        Assert.Equal("0 D 23 H 59 M 59 S", Shown());
        Assert.True(Claim(2));
        Assert.Equal(coins + 500, Coins);
        Assert.Equal(0, Toast.Count);

        // the menu stays open through the next midnight too
        Live(TimeSpan.FromHours(24), 24);
        Assert.Equal("3", ClaimableDays());
        AssertInRange(Countdown);
    }

    [Fact]
    public void A_countdown_that_runs_out_before_the_calendar_day_changes_opens_nothing_and_says_so()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 23:00:00"), 3);
        Claim(1);
        // three zones west while the menu runs: the same moment, but 20:00 on the 14th
        Wall.Now = At("2026-03-14 20:00:00");
        Wall.UtcOffset = TimeSpan.Zero;
        Live(TimeSpan.FromMinutes(61), 61);
        Assert.Equal(1, Toast.Count);
        Assert.Equal("Try On Next Day", Toast.Last);
        Assert.Equal("", ClaimableDays());
        Assert.Equal("0 D 2 H 59 M 0 S", Shown()); // the real time left until the 15th begins here
    }

    [Theory]
    // spring forward at 02:00: three wall-clock hours are two real ones
    [InlineData("2026-03-29 00:30:00", 1, "2026-03-29 03:30:00", 2, "0 D 20 H 30 M 0 S")]
    // fall back at 03:00: two wall-clock hours are three real ones
    [InlineData("2026-10-25 00:30:00", 2, "2026-10-25 02:30:00", 1, "0 D 20 H 30 M 0 S")]
    // a flight east over three zones: the countdown is not longer than the day has left
    [InlineData("2026-06-10 08:00:00", 0, "2026-06-10 19:00:00", 3, "0 D 5 H 0 M 0 S")]
    public void Zone_and_daylight_saving_changes_count_real_time_and_open_nothing_on_the_same_day(
        string before, int offsetBefore, string after, int offsetAfter, string shown)
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At(before), offsetBefore);
        Claim(1);
        Quit();
        Launch(store, At(after), offsetAfter);
        Assert.Equal(shown, Shown());
        Assert.Equal("", ClaimableDays());
        Assert.Equal("1", OpenDays());
    }

    /// <summary>On the real clock the next midnight is placed with the zone's own rules, so a change overnight is counted.</summary>
    [Theory]
    [InlineData("2026-03-29 00:00:00", "2026-03-28 23:00:00")]
    [InlineData("2026-03-30 00:00:00", "2026-03-29 22:00:00")] // the night after the clocks went forward
    [InlineData("2026-03-29 02:30:00", "2026-03-29 01:00:00")] // skipped by the change: the first time after it
    [InlineData("2026-10-26 00:00:00", "2026-10-25 23:00:00")] // the night after they went back
    public void The_real_clock_places_a_local_time_with_the_zone_rules(string local, string utc)
    {
        // one hour ahead of universal time, two from the last Sunday of March to the last Sunday of October
        var summer = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test Central", TimeSpan.FromHours(1), "Test Central", "CET", "CEST", new[] { summer });
        Assert.Equal(At(utc), SystemClock.ToUtc(At(local), zone));
    }

    [Fact]
    public void The_pause_save_keeps_the_moment_with_its_offset_and_the_countdown()
    {
        Launch(new MemoryPreferenceStore(), At("2026-06-01 09:15:30"), 2);
        Live(TimeSpan.FromMinutes(1));
        Quit();
        Assert.Equal(1, Prefs.GetInt("saveDay"));
        Assert.Equal(9, Prefs.GetInt("saveHours"));
        Assert.Equal(16, Prefs.GetInt("saveMinutes"));
        Assert.Equal(30, Prefs.GetInt("saveSeconds"));
        Assert.Equal(6, Prefs.GetInt("saveMonth"));
        Assert.Equal(2026, Prefs.GetInt("saveYear"));
        Assert.Equal(120, Prefs.GetInt("saveUtcOffset"));
        Assert.Equal(14f, Prefs.GetFloat("Hour"));
        Assert.Equal(43f, Prefs.GetFloat("Minutes"));
        Assert.Equal(30f, Prefs.GetFloat("Seconds"));
    }

    [Fact]
    public void A_steady_countdown_frame_allocates_nothing_on_the_real_clock()
    {
        Boot(); ReturningPlayer();
        Cellblock.Platform.Clock.Source = new SystemClock();
        OpenMenu();
        Press("DailyRewardsButton");
        HeadlessHost.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }
}
