/*
 * Drives the daily reward calendar through the menu and checks what it opens, marks, pays and
 * stores. A test either seeds the counts through Visit and looks at one menu visit, or starts the
 * game with Launch on a MemoryPreferenceStore at a chosen wall-clock time. In the second form,
 * Quit and Restart end a session, and handing the same store to the next start is what carries
 * progress over. Results are read back as comma-joined day lists, stored values and the coin
 * balance. Coins are compared with a balance read earlier in the same test, so the order of
 * reading and claiming matters.
 */
using System.Globalization;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;
using static Cellblock.Tests.Rewards.DailyFixture;

namespace Cellblock.Tests.Rewards;

/// <summary>
/// The rewards these tests pin down: day 1 and day 3 give a character, day 2 gives 500 coins, day 4
/// unlimited health, day 5 twenty levels, and day 7 gives 50000 coins with all characters, levels
/// and health. Day 6 is checked just for paying no coins and counting as claimed. Days are numbered
/// 1 to 7, while the calendar's button and image arrays start at 0.
/// </summary>
public class CalendarTests
{
    /// <summary>
    /// Parses with the invariant culture so the literals read the same on a machine with any
    /// regional settings. They carry no offset, so the result is a plain wall-clock time.
    /// </summary>
    private static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A menu visit with the calendar's counts as an earlier version stored them (no record of the days).</summary>
    private static DailyRewardManagerScript Visit(int unlocked, int claimed, int openSlots)
    {
        // The counts go in after the player is set up and before the menu opens, because the
        // calendar has to find them when it starts. With no per-day marks stored, the claimed
        // count is read as the first days: Visit(2, 1, 2) shows day 1 marked and day 2 claimable.
        Boot(); ReturningPlayer();
        Prefs.SetInt("RewardsUnlocked", unlocked);
        Prefs.SetInt("RewardsClaimed", claimed);
        // Despite the key's name this is not unlocked minus claimed. The tests pass the same
        // number as for RewardsUnlocked, so two open days with one claimed still store 2 here.
        Prefs.SetInt("RewardsUnlockedButNotClaimed", openSlots);
        OpenMenu();
        return DailyRewardManagerScript.instance.NotNull();
    }

    [Fact]
    public void First_start_opens_the_calendar_with_day_one_claimable()
    {
        Boot();
        OpenMenu();
        // Read before OpenCalendar, so these values must come from the menu's own start and not
        // from the helper's presses.
        Assert.Equal(1, Prefs.GetInt("FirstTimeDailyReward"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlockedButNotClaimed"));
        OpenCalendar();
        Assert.Equal("1", OpenDays());
        Assert.Equal("1", ClaimableDays());
        Assert.Equal("", MarkedDays());
        // Compares references: the claim image of day 1 must be the very object that is the first
        // child of its button, so reordering the button's children breaks this.
        Assert.Same(Cal.Claim_Images[0], Cal.Days_Reward_Buttons[0].transform.GetChild(0).gameObject);
    }

    [Fact]
    public void Later_visits_do_not_open_the_calendar_but_its_menu_button_does()
    {
        // Day 2 is still claimable here, which shows that a waiting reward alone does not bring
        // the popup up on a later visit.
        var cal = Visit(2, 1, 2);
        Assert.False(cal.DailyRewardPopUp.NotNull().ActiveSelf);
        Press("DailyRewardsButton");
        Assert.True(cal.DailyRewardPopUp.ActiveSelf);
        Assert.Equal("1", MarkedDays());
        Assert.Equal("2", ClaimableDays());
        Assert.Equal("1,2", OpenDays());
    }

    [Fact]
    public void Claiming_day_two_adds_exactly_500_and_refreshes_the_counter()
    {
        var cal = Visit(2, 1, 2);
        int before = Coins;
        Assert.True(Claim(2));
        Assert.Equal(before + 500, Coins);
        // The counter must show the plain digits, so adding a thousands separator to the label
        // would fail here.
        Assert.Equal((before + 500).ToString(), SharedContentHandler.instance.NotNull().m_Player_Coins.NotNull().text);
        Assert.Equal(2, Prefs.GetInt("RewardsClaimed"));
        Assert.Equal("1,2", MarkedDays());
        // Index 1 is day 2. The button itself must refuse the click, and the direct call after it
        // checks that the handler refuses as well.
        Assert.False(cal.Claim_Btns[1].Require<Button>().Click());
        cal.OnClaimButtonClick(2); // a second claim reaching the handler some other way
        Assert.Equal(before + 500, Coins);
    }

    [Fact]
    public void Claiming_day_seven_last_pays_everything_and_starts_a_new_week()
    {
        // Six days are already claimed, so this one claim both pays day 7 and completes the week.
        // The counts and marks checked below are therefore those of the new week, with day 1 open
        // again.
        Visit(7, 6, 7);
        int before = Coins;
        Assert.True(Claim(7));
        Assert.Equal(before + 50000, Coins);
        Assert.Equal(0, Prefs.GetInt("RewardsClaimed"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
        // The default of -1 makes a missing key fail: the marks have to be stored as 0, not
        // deleted.
        for (int d = 1; d <= 7; d++) Assert.Equal(0, Prefs.GetInt("Day_" + d + "_Reward_Given", -1));
        Assert.Equal(20, Constants.GetLevelsUnlocked(0));
        Assert.Equal(4, Constants.TotalPlayersUnlocked);
        for (int i = 0; i < 4; i++) Assert.Equal(1, Prefs.GetInt("IndividualPlayer" + i));
        Assert.Equal(1, Constants.UnlimitedHealth);
        var ms = SharedContentHandler.instance.NotNull().m_MissionSelection.GetComponent<MissionSelection>();
        // Index 19 is the twentieth level. Its button must already be usable without the menu
        // being loaded again.
        Assert.True(ms.NotNull().m_LevelsButton[19].interactable);
        Assert.Equal("1", ClaimableDays());
        Assert.Equal("", MarkedDays());
    }

    [Theory]
    [InlineData(1, "IndividualPlayer1", 1)]
    [InlineData(3, "IndividualPlayer2", 2)]
    public void Character_days_set_the_flag_and_set_the_count(int day, string flag, int count)
    {
        // Marks the days before this one as claimed, leaving it the one claimable day. The flag's
        // number is not the day's: day 3 sets IndividualPlayer2.
        Visit(day, day - 1, day);
        Constants.TotalPlayersUnlocked = 3; // set, not raised: a day-1 claim brings it back
        Assert.True(Claim(day));
        Assert.Equal(1, Prefs.GetInt(flag));
        Assert.Equal(count, Constants.TotalPlayersUnlocked);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Middle_days_pay_their_reward_and_no_coins(int day)
    {
        Visit(day, day - 1, day);
        int coins = Coins;
        Assert.True(Claim(day));
        Assert.Equal(coins, Coins);
        // Each day must give its own reward and leave the others alone. Day 4 leaves the level
        // count at 1, day 5 leaves health at 0, and day 6 leaves both at their starting values.
        Assert.Equal(day == 4 ? 1 : 0, Constants.UnlimitedHealth);
        Assert.Equal(day == 5 ? 20 : 1, Constants.GetLevelsUnlocked(0));
        Assert.Equal(day, Prefs.GetInt("RewardsClaimed"));
    }

    [Fact]
    public void A_week_holds_seven_days_a_further_day_opens_nothing_and_loses_nothing()
    {
        var cal = Visit(7, 3, 7);
        // Asks for another unlock with all seven open. The count must stay at 7, and the four
        // unclaimed days must survive instead of giving way to a new week.
        cal.CheckForDayRewardLock_Unlock();
        Assert.Equal(7, Prefs.GetInt("RewardsUnlocked"));
        OpenCalendar();
        Assert.Equal("4,5,6,7", ClaimableDays());
        Assert.Equal("1,2,3", MarkedDays());
    }

    [Fact]
    public void Days_outside_the_week_pay_nothing()
    {
        var cal = Visit(2, 1, 2);
        int coins = Coins;
        // 0 and 8 are the nearest values outside the week. Both ways in are tried, the paying
        // method and the claim handler, and an exception from either would fail the test too.
        cal.GiveParticularRewardToUser(0);
        cal.GiveParticularRewardToUser(8);
        cal.OnClaimButtonClick(0);
        cal.OnClaimButtonClick(8);
        Assert.Equal(coins, Coins);
        Assert.Equal(1, Prefs.GetInt("RewardsClaimed"));
    }

    [Fact]
    public void Leaving_the_menu_writes_the_time_it_closed()
    {
        Visit(1, 0, 1);
        // Every part of this time is a different number, so two fields stored under each other's
        // keys would show up.
        Wall.Now = new DateTime(2026, 7, 9, 21, 45, 12);
        SceneManager.LoadScene("GamePlay");
        // The frame lets the scene change take place; the closing time is written as the menu goes
        // away.
        HeadlessHost.Step(1);
        Assert.Equal(9, Prefs.GetInt("CurrentDay"));
        Assert.Equal(21, Prefs.GetInt("CurrentHour"));
        Assert.Equal(45, Prefs.GetInt("CurrentMinute"));
        Assert.Equal(12, Prefs.GetInt("CurrentSecond"));
        Assert.Equal(7, Prefs.GetInt("CurrentMonth"));
        Assert.Equal(2026, Prefs.GetInt("CurrentYear"));
    }

    [Fact]
    public void Menu_visits_level_returns_and_restarts_on_the_same_day_open_nothing_new()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        PastFirstStartPopups();
        Assert.True(Claim(1));
        int coins = Coins;
        for (int round = 0; round < 3; round++)
        {
            OpenMenu();
            ThroughALevel();
            Restart(store, TimeSpan.FromHours(4));
            Assert.Equal("1", OpenDays());
            Assert.Equal("", ClaimableDays());
        }
        // Three rounds of four hours take the clock from 09:00 to 21:00, which leaves three hours
        // to midnight. The level trips add no wall-clock time.
        Assert.Equal("0 D 3 H 0 M 0 S", Shown());
        Assert.Equal(coins, Coins);

        // the next morning one day opens, and only one however often the menu comes back
        Restart(store, TimeSpan.FromHours(10));
        // Ten hours after 21:00 it is 07:00 on the 15th. The three half-hour restarts below reach
        // 08:30 on the same date, so day 2 must stay the one new day.
        Assert.Equal("2", ClaimableDays());
        for (int round = 0; round < 3; round++)
        {
            OpenMenu();
            ThroughALevel();
            Restart(store, TimeSpan.FromMinutes(30));
        }
        Assert.Equal("2", ClaimableDays());
        Assert.Equal("1,2", OpenDays());
        Assert.True(Claim(2));
        Assert.Equal(coins + 500, Coins);
        OpenMenu();
        ThroughALevel();
        OpenCalendar();
        Assert.Equal("", ClaimableDays());
    }

    [Fact]
    public void A_week_of_daily_visits_with_round_trips_pays_each_day_once()
    {
        var store = new MemoryPreferenceStore();
        var morning = At("2026-04-27 08:00:00"); // runs over the end of April
        Launch(store, morning);
        PastFirstStartPopups();
        int coins = Coins;
        Assert.True(Claim(1));
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));
        // Coins due for each day, indexed by day minus one. Days without coins hold 0, so a stray
        // payment on them is caught.
        int[] paid = { 0, 500, 0, 0, 0, 0, 50000 };
        for (int d = 2; d <= 7; d++)
        {
            // Launches happen between 08:00 and 14:00 at this point, so five hours more ends at
            // 19:00 at the latest and stays on the same date.
            Restart(store, TimeSpan.FromHours(5)); // that afternoon: nothing new
            Assert.Equal("", ClaimableDays());
            morning = morning.AddDays(1);
            Quit();
            Launch(store, morning.AddHours(d)); // the next day, a little later each time
            ThroughALevel();
            OpenMenu();
            Assert.Equal(d.ToString(), ClaimableDays());
            int before = Coins;
            Assert.True(Claim(d));
            Assert.Equal(before + paid[d - 1], Coins);
            // Day 7 is left out because claiming it ends the week and clears the marks.
            if (d < 7) Assert.Equal(string.Join(",", Enumerable.Range(1, d)), MarkedDays());
        }
        Assert.Equal(coins + 500 + 50000, Coins);
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer2"));
        Assert.Equal(20, Constants.GetLevelsUnlocked(0));

        // the week ended with day 7, so the new week's first day is open; the next day brings its second
        Assert.Equal("1", ClaimableDays());
        Quit();
        // The loop leaves morning at 3 May, so this is 4 May. Day 1 of the new week was not
        // claimed and stays open beside day 2.
        Launch(store, morning.AddDays(1));
        Assert.Equal("1,2", ClaimableDays());
    }

    [Fact]
    public void Days_claimed_out_of_order_stay_claimed_and_the_others_stay_claimable()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        PastFirstStartPopups();
        Quit();
        Launch(store, At("2026-03-16 09:00:00")); // two days later: days 1 to 3 open
        Assert.Equal("1,2,3", ClaimableDays());
        int coins = Coins;
        Assert.True(Claim(3));
        Assert.True(Claim(1));
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer2"));
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));

        // The restart shows that the marks are stored per day. A bare count of two claims would
        // come back as days 1 and 2.
        Restart(store, TimeSpan.FromHours(2));
        Assert.Equal("1,3", MarkedDays());
        Assert.Equal("2", ClaimableDays());
        Assert.False(Claim(3));
        Cal.OnClaimButtonClick(3);
        Cal.OnClaimButtonClick(1);
        // Days 1 and 3 pay no coins, so the balance still equals the one read before the first
        // claim.
        Assert.Equal(coins, Coins);
        Assert.True(Claim(2));
        Assert.Equal(coins + 500, Coins);
        Assert.Equal("", ClaimableDays());
    }

    [Fact]
    public void Day_seven_claimed_first_keeps_the_week_until_every_day_is_claimed()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-01 09:00:00"));
        PastFirstStartPopups();
        Quit();
        Launch(store, At("2026-03-20 09:00:00")); // away for weeks: the whole week open, no more
        Assert.Equal("1,2,3,4,5,6,7", ClaimableDays());
        int coins = Coins;
        // Claiming day 7 pays at once but must not end the week while six days are open. The
        // seventh mark ends it, whichever day that is; here it is day 6.
        Assert.True(Claim(7));
        Assert.Equal(coins + 50000, Coins);
        Assert.Equal("1,2,3,4,5,6", ClaimableDays());
        for (int d = 1; d <= 5; d++) Assert.True(Claim(d));
        Assert.Equal("6", ClaimableDays());
        Assert.True(Claim(6));
        Assert.Equal(coins + 50000 + 500, Coins);
        Assert.Equal("1", ClaimableDays());
        Assert.Equal("", MarkedDays());
    }

    [Theory]
    [InlineData("2026-04-10 12:00:00", "2026-04-11 00:00:01", "1,2")]
    [InlineData("2026-01-31 12:00:00", "2026-02-01 08:00:00", "1,2")]
    [InlineData("2026-02-28 12:00:00", "2026-03-01 08:00:00", "1,2")]
    [InlineData("2028-02-28 12:00:00", "2028-03-01 08:00:00", "1,2,3")] // the 29th lies between
    [InlineData("2028-02-29 23:00:00", "2028-03-01 01:00:00", "1,2")]
    [InlineData("2026-04-29 12:00:00", "2026-05-01 12:00:00", "1,2,3")]
    [InlineData("2026-12-31 23:59:59", "2027-01-01 00:00:00", "1,2")]
    [InlineData("2026-02-26 20:00:00", "2026-03-01 08:00:00", "1,2,3,4")]
    [InlineData("2026-04-10 12:00:00", "2026-05-10 12:00:00", "1,2,3,4,5,6,7")]
    [InlineData("2026-04-10 00:00:00", "2026-04-10 23:59:59", "1")]
    [InlineData("2026-04-10 12:00:00", "2026-04-08 12:00:00", "1")] // clock set back
    [InlineData("2026-04-10 12:00:00", "2026-05-09 12:00:00", "1,2,3,4,5,6,7")] // a month on, an earlier day of the month
    public void Calendar_days_passed_open_as_many_days(string first, string next, string open)
    {
        // The first start opens day 1 and fixes the date counted from. After that each change of
        // date opens one more day, up to seven, whatever the hours: one second across New Year
        // opens a day, while 00:00:00 to 23:59:59 on one date opens none. From 26 February to 1
        // March 2026 three dates pass, so four days are open.
        var store = new MemoryPreferenceStore();
        Launch(store, At(first));
        Quit();
        Launch(store, At(next));
        OpenCalendar();
        Assert.Equal(open, OpenDays());
        // Nothing was claimed, so the open days and the claimable days must be the same list.
        Assert.Equal(open, ClaimableDays());
    }

    [Fact]
    public void A_clock_set_back_opens_nothing_and_takes_nothing_away()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        PastFirstStartPopups();
        Assert.True(Claim(1));
        Restart(store, TimeSpan.FromDays(1));
        Assert.True(Claim(2));
        int coins = Coins;

        // The last counted date, the 15th, has to be kept while the clock stands behind it. If it
        // moved back to the 14th, the return of the 15th would count as a new date and open day 3
        // early.
        Quit();
        Launch(store, At("2026-03-14 12:00:00")); // set back a day
        OpenCalendar();
        Assert.Equal("1,2", MarkedDays());
        Assert.Equal("", ClaimableDays());
        Quit();
        Launch(store, At("2026-03-15 07:00:00")); // an hour before the last visit
        OpenCalendar();
        Assert.Equal("", ClaimableDays());
        Assert.Equal("1,2", OpenDays());
        Quit();
        Launch(store, At("2026-03-15 20:00:00")); // the day already counted comes round again
        Assert.Equal("", ClaimableDays());
        Assert.Equal(coins, Coins);

        Quit();
        Launch(store, At("2026-03-16 08:00:00")); // the day after it opens the next day
        Assert.Equal("3", ClaimableDays());
    }

    [Fact]
    public void A_clock_far_behind_is_taken_as_wrong_and_the_calendar_goes_on_from_it()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2027-03-14 09:00:00")); // a clock a year ahead at the first start
        Assert.True(Claim(1));
        Quit();
        // Emptied so that the message looked for below can come from the next start alone.
        Log.ClearRecent();
        Launch(store, At("2026-03-14 10:00:00")); // put right
        Assert.Equal("", ClaimableDays());
        Assert.True(Log.Contains("before the last counted day 2027-03-14; counting from today"));
        Quit();
        // A year's gap is treated differently from the day or two in other tests: the counted date
        // becomes today's. Had 2027-03-14 been kept, no day would open until after that date.
        Launch(store, At("2026-03-15 10:00:00"));
        Assert.Equal("2", ClaimableDays());
    }

    [Theory]
    [InlineData("RewardsCountedDate", 20261399)]
    [InlineData("RewardsCountedDate", -5)]
    [InlineData("saveMonth", 13)]
    [InlineData("saveDay", 0)]
    [InlineData("saveUtcOffset", int.MaxValue)]
    public void An_unreadable_stored_date_is_logged_and_opens_nothing(string key, int value)
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        Assert.True(Claim(1));
        Quit();
        // Written after Quit, because the save made on leaving could otherwise replace the bad
        // value before the next start reads it.
        store.SetInt(key, value);
        Log.ClearRecent();
        Launch(store, At("2026-03-14 18:00:00"));
        Assert.Contains(Log.Recent(), l => l.Contains("WARN") && l.Contains("daily reward"));
        Assert.Equal("", ClaimableDays());
        // The bad value must not disturb the countdown either: at 18:00 six hours of the day are
        // left. The start on the next date then opens day 2, so the damage does not last.
        Assert.Equal("0 D 6 H 0 M 0 S", Shown());
        Quit();
        Launch(store, At("2026-03-15 08:00:00"));
        Assert.Equal("2", ClaimableDays());
    }

    /// <summary>Progress in the store as a write sequence that stopped half-way (or an earlier version) left it.</summary>
    [Theory]
    // a claim of day 3 stopped after its own mark: day 3 is claimed, not payable again
    [InlineData("1,3", 1, 3, "1,3", "2")]
    // the end of a week stopped while the marks were cleared: the week is over, the next one starts
    [InlineData("4,5,6,7", 7, 7, "", "1")]
    [InlineData("", 7, 1, "", "1")]
    // an earlier version counted claims only: the first days are the claimed ones
    [InlineData("", 2, 3, "1,2", "3")]
    // counts out of range are clamped
    [InlineData("", -3, 42, "", "1,2,3,4,5,6,7")]
    public void Progress_left_half_written_is_completed_without_paying_twice(string marked, int claimedCount, int unlocked, string expectMarked, string expectClaimable)
    {
        // The store is filled by hand to hold states a finished session would not leave. With
        // marks 1 and 3 but a count of 1, the marks win and day 2 is left. A count of 7 means the
        // week is over, so leftover marks are cleared and day 1 opens. With no marks, a count of 2
        // stands for days 1 and 2. Counts of -3 and 42 are read as 0 and 7.
        var store = new MemoryPreferenceStore();
        store.SetInt("GDRPEnable", 1);
        store.SetInt("FirstTimeRewardBonus", 1);
        store.SetInt("FirstTimeDailyReward", 1);
        store.SetInt("RewardsUnlocked", unlocked);
        store.SetInt("RewardsUnlockedButNotClaimed", unlocked);
        store.SetInt("RewardsClaimed", claimedCount);
        // Removing empty entries makes an empty list give no days at all. A plain split would give
        // one empty string, which here would store a key without a number and below would fail to
        // parse.
        foreach (var d in marked.Split(',', StringSplitOptions.RemoveEmptyEntries)) store.SetInt("Day_" + d + "_Reward_Given", 1);
        Launch(store, At("2026-03-14 09:00:00"));
        OpenCalendar();
        Assert.Equal(expectMarked, MarkedDays());
        Assert.Equal(expectClaimable, ClaimableDays());
        foreach (var d in expectMarked.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.False(Claim(int.Parse(d)));
    }

    [Fact]
    public void A_first_start_shows_one_popup_at_a_time_bonus_then_calendar_then_welcome_bonus()
    {
        Boot();
        OpenMenu();
        // Kept in a local so the later checks look at this same panel after it has closed.
        var bonus = Go("DailyBonusPanel");
        Assert.True(bonus.ActiveSelf);
        Assert.False(Cal.DailyRewardPopUp.NotNull().ActiveSelf);
        Assert.False(Cal.FirstTimeBonusPopUp.NotNull().ActiveSelf);

        Press("BonusCloseButton");
        Assert.False(bonus.ActiveSelf);
        Assert.True(Cal.DailyRewardPopUp.ActiveSelf);
        Assert.False(Cal.FirstTimeBonusPopUp.ActiveSelf);

        Press("CalendarCloseButton");
        Assert.False(Cal.DailyRewardPopUp.ActiveSelf);
        Assert.True(Cal.FirstTimeBonusPopUp.ActiveSelf);
        Assert.False(bonus.ActiveSelf);
    }

    [Fact]
    public void The_welcome_bonus_pays_once_and_closes_two_real_seconds_after_the_first_tap()
    {
        Boot();
        OpenMenu();
        Press("BonusCloseButton");
        Press("CalendarCloseButton");
        var cal = Cal;
        Assert.True(cal.FirstTimeBonusPopUp.NotNull().ActiveSelf);
        int coins = Coins;
        Press("FirstTimeBonusClaimButton");
        // The second tap comes one second into the wait and must neither pay again nor start the
        // wait over. The popup is then still open at 1.9 seconds and closed at 2.1; a restarted
        // wait would keep it open until 3.
        HeadlessHost.Run(1f);
        Press("FirstTimeBonusClaimButton");
        Assert.Equal(coins + 500, Coins);
        Assert.Equal(1, Prefs.GetInt("FirstTimeRewardBonus"));
        Time.timeScale = 0; // real time: closes even while the game is paused
        HeadlessHost.Run(0.9f);
        Assert.True(cal.FirstTimeBonusPopUp.ActiveSelf);
        HeadlessHost.Run(0.2f);
        Assert.False(cal.FirstTimeBonusPopUp.ActiveSelf);

        // With the bonus stored as taken, asking again must leave the popup closed.
        cal.CheckForFirstTimeRewardBonus();
        HeadlessHost.Step(1);
        Assert.False(cal.FirstTimeBonusPopUp.ActiveSelf);
    }

    [Fact]
    public void A_welcome_bonus_left_open_at_quit_is_offered_again_and_paid_once()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        Press("BonusCloseButton");
        Press("CalendarCloseButton");
        Assert.True(Cal.FirstTimeBonusPopUp.NotNull().ActiveSelf);
        Restart(store, TimeSpan.FromMinutes(5));
        OpenCalendar(); // claims the welcome bonus on the way
        // Read after the bonus has been claimed, so an unchanged balance after the next restart
        // shows it is not paid a second time.
        int coins = Coins;
        Restart(store, TimeSpan.FromMinutes(5));
        // Gives the popup two frames in which it could appear before it is checked to be closed.
        HeadlessHost.Step(2);
        Assert.False(Cal.FirstTimeBonusPopUp.ActiveSelf);
        Assert.Equal(coins, Coins);
    }
}
