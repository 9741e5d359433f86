/*
 * Runs the menu's daily bonus panel against an in-memory preference store and a manual clock, so
 * that hours and days pass without waiting. A test gets to its starting state either by claiming
 * after Launch or by letting Ladder write a step and a claim time straight into Prefs before the
 * menu opens. Results are read back from the panel's objects, the coin total and the preference
 * keys. Store, clock and culture are shared state, so the order counts: Boot or Launch comes
 * before Prefs is touched, and Quit before the next Launch on the same store.
 */
using System.Globalization;
using Cellblock.Platform;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;
using static Cellblock.Tests.Rewards.DailyFixture;

namespace Cellblock.Tests.Rewards;

public class DailyBonusTests
{
    /// <summary>
    /// Looked up by name on each read, so that after a relaunch or a return from a level the tests
    /// talk to the newly opened menu and not to a panel kept from before.
    /// </summary>
    private static _DailyRewards Bonus => Required.ObjectNamed("DailyBonus").Require<_DailyRewards>();
    private static GameObject Panel => Bonus.PopupPanel.NotNull();
    /// <summary>
    /// Parsed with the invariant culture so that a test's dates mean the same inside WithCulture.
    /// The result carries no time zone, which lets it be paired with an explicit offset.
    /// </summary>
    private static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A player who has the first start behind them, with the bonus ladder at step <paramref name="step"/> claimed <paramref name="claimedHoursAgo"/> ago.</summary>
    private static MemoryPreferenceStore Ladder(int step, double claimedHoursAgo, DateTime now)
    {
        var store = new MemoryPreferenceStore();
        // Boot has to come first: the Prefs writes below are meant for the store it is given.
        Boot(store, now); ReturningPlayer();
        // The stored step counts the days already claimed, so it is also the zero-based index of
        // the next one. Step 2 means days one and two are claimed and day three, worth 1000 coins,
        // comes next.
        Prefs.SetInt("CURRUENT_DAY", step);
        // Written in the same format the panel itself stores, at offset zero. With now at 10:00 on
        // the 14th and 25 hours ago, the claim lands at 09:00 on the 13th, one hour past the
        // 24-hour wait.
        Prefs.SetString("SYSTEM_TIME", new DateTimeOffset(now.AddHours(-claimedHoursAgo), TimeSpan.Zero).ToString(_DailyRewards.TimeFormat, CultureInfo.InvariantCulture));
        return store;
    }

    private static void WithCulture(string name, Action run)
    {
        // The culture is put back in a finally block because a failed assertion inside run throws,
        // and the changed culture would otherwise leak into whatever runs next on this thread.
        var keep = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(name);
            run();
        }
        finally { CultureInfo.CurrentCulture = keep; }
    }

    [Fact]
    public void Fresh_installation_opens_the_panel_with_day_one_due()
    {
        Boot();
        OpenMenu();
        var b = Bonus;
        // Nothing has been claimed yet, but opening the menu still fills the claim time with a
        // fixed date, and day one comes up due.
        Assert.Equal("11/11/2020", Prefs.GetString("SYSTEM_TIME"));
        Assert.Equal(1, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.True(b.PopupPanel.NotNull().ActiveSelf);
        Assert.True(b.Claim_Btn[0].ActiveSelf);
        Assert.False(b.Locks[0].ActiveSelf);
        // Only the step at the stored index is open. That index is 0 here, so days two to seven
        // keep their locks.
        for (int i = 1; i < 7; i++) Assert.True(b.Locks[i].ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of the limit, and 24 hours exactly already counts as due. The
    /// nine-day row shows that a long absence opens one step, not nine: the stored day goes from 1
    /// to 2.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    [InlineData(24 * 9, true)]
    public void The_next_day_is_due_24_hours_after_a_claim(int hoursLater, bool due)
    {
        var store = new MemoryPreferenceStore();
        var claimAt = new DateTime(2026, 3, 14, 18, 30, 0);
        Launch(store, claimAt);
        int coins = Coins;
        Press("BonusClaimButton_1");
        Assert.Equal(coins + 500, Coins);
        Assert.Equal(1, Prefs.GetInt("CURRUENT_DAY"));
        Assert.Equal(0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        // The offset is stored along with the time. It reads +00:00 because Launch uses an offset
        // of zero unless told otherwise.
        Assert.Equal("2026-03-14T18:30:00+00:00", Prefs.GetString("SYSTEM_TIME"));

        Quit();
        Launch(store, claimAt.AddHours(hoursLater));
        var b = Bonus;
        Assert.Equal(due, b.PopupPanel.NotNull().ActiveSelf);
        Assert.Equal(due ? 1 : 0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.True(b.Claimed_Image[0].ActiveSelf);
        Assert.Equal(due, b.Claim_Btn[1].ActiveSelf);
        Assert.Equal(!due, b.Locks[1].ActiveSelf);
        coins = Coins;
        // Calling the callback directly goes past the button, so the 23-hour row shows that the
        // callback itself refuses: the step stays 1 and the flag stays 0. Day two pays a flag, not
        // coins.
        b.ClaimYourRewardCallback();
        Assert.Equal(due ? 1 : 0, Prefs.GetInt("IndividualPlayer1"));
        Assert.Equal(due ? 2 : 1, Prefs.GetInt("CURRUENT_DAY"));
    }

    [Fact]
    public void Two_claims_in_a_row_pay_once_and_menu_visits_do_not_make_it_due_again()
    {
        var store = new MemoryPreferenceStore();
        Launch(store, At("2026-03-14 09:00:00"));
        int coins = Coins;
        Press("BonusClaimButton_1");
        Bonus.ClaimYourRewardCallback();
        // Three rounds of three hours end about nine hours after the claim, well short of 24. Each
        // round enters the menu by reopening it, by coming back from a level and by a restart, and
        // none of these may make the bonus due.
        for (int k = 0; k < 3; k++)
        {
            OpenMenu();
            ThroughALevel();
            Restart(store, TimeSpan.FromHours(3));
            Assert.False(Panel.ActiveSelf);
            Bonus.ClaimYourRewardCallback();
        }
        Assert.Equal(coins + 500, Coins);
        Assert.Equal(1, Prefs.GetInt("CURRUENT_DAY"));
    }

    /// <summary>
    /// The index is the stored step, so the day being paid is index + 1: index 3 pays day four,
    /// 2000 less 500, that is 1500 coins. wait
    /// </summary>
    [Theory]
    [InlineData(1, 0, "IndividualPlayer1")]
    [InlineData(2, 1000, null)]
    [InlineData(3, 1500, null)]
    [InlineData(4, 2000, null)]
    [InlineData(5, 3000, null)]
    public void Each_day_pays_its_bonus(int index, int coins, string? flag)
    {
        Ladder(index, 25, Start);
        var hub = OpenMenu();
        Assert.True(Panel.ActiveSelf);
        int before = Coins;
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(before + coins, Coins);
        // The menu's coin text must follow the payment at once, without the menu being opened
        // again.
        Assert.Equal((before + coins).ToString(), hub.m_Player_Coins.NotNull().text);
        if (flag != null) Assert.Equal(1, Prefs.GetInt(flag));
        Assert.Equal(index + 1, Prefs.GetInt("CURRUENT_DAY"));
    }

    [Fact]
    public void The_seventh_day_pays_once_and_the_ladder_is_done()
    {
        // Step 6 is the last index. Claiming it moves the stored day to 7, which points past the
        // seven days and so marks the ladder as finished.
        var store = Ladder(6, 25, Start);
        OpenMenu();
        int coins = Coins;
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(1, Prefs.GetInt("OpenInventory"));
        Assert.Equal(7, Prefs.GetInt("CURRUENT_DAY"));
        Assert.Equal(0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        // The flag is cleared by hand so that a second payment would show: if the callback paid
        // again, it would be back at 1.
        Prefs.SetInt("OpenInventory", 0);
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(0, Prefs.GetInt("OpenInventory"));

        Quit();
        // Three days would make any open step due, so the closed panel here comes from the
        // finished ladder and not from the clock.
        Launch(store, Start.AddDays(3));
        Assert.False(Panel.ActiveSelf);
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(0, Prefs.GetInt("OpenInventory"));
        Assert.Equal(coins, Coins);
        for (int i = 0; i < 7; i++) Assert.True(Bonus.Claimed_Image[i].ActiveSelf);
    }

    [Fact]
    public void A_ladder_left_on_its_seventh_day_after_paying_it_is_read_as_done()
    {
        // Step 6, a claim 50 hours old and the available mark set would all read as a seventh day
        // waiting to be claimed. Only the reward flag shows it has been paid, and opening the menu
        // then moves the step to 7 and clears the mark.
        Ladder(6, 50, Start);
        Prefs.SetInt("DAILY_REWARD_AVAILABLE", 1);
        Prefs.SetInt("OpenInventory", 1); // what the seventh day pays
        OpenMenu();
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(7, Prefs.GetInt("CURRUENT_DAY"));
        Assert.Equal(0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("31/31/2031 99:99")]
    public void An_unreadable_stored_time_is_logged_and_treated_as_due_once(string text)
    {
        // The last claim is set only one hour back, so with a readable time the panel would stay
        // closed. It opens here because the text cannot be read.
        var store = Ladder(2, 1, Start);
        Prefs.SetString("SYSTEM_TIME", text);
        // Emptied first, so that the warning found below comes from this opening of the menu.
        Log.ClearRecent();
        OpenMenu();
        Assert.Contains(Log.Recent(), l => l.Contains("WARN") && l.Contains("daily bonus"));
        Assert.True(Panel.ActiveSelf);
        int coins = Coins;
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(coins + 1000, Coins);
        // The claim has replaced the bad text with a readable time, so one hour later the bonus is
        // waiting again instead of coming up due at each start.
        Restart(store, TimeSpan.FromHours(1));
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void A_language_change_between_two_claims_reads_the_claim_as_the_same_moment()
    {
        var store = new MemoryPreferenceStore();
        var claimAt = At("2026-05-03 18:30:00"); // 3 May: "5/3" month first, "3/5" day first
        // Each block launches and quits inside its own culture, so the claim is written under one
        // language and read under another.
        WithCulture("en-US", () =>
        {
            Launch(store, claimAt);
            Press("BonusClaimButton_1");
            Quit();
        });
        WithCulture("fr-FR", () =>
        {
            // Text in the form "5/3/2026" would be taken for 5 March under fr-FR, and the bonus
            // would already be due at 23 hours. The closed panel shows that the stored moment
            // survived the change.
            Launch(store, claimAt.AddHours(23));
            Assert.False(Panel.ActiveSelf);
            Quit();
            Launch(store, claimAt.AddHours(24));
            Assert.True(Panel.ActiveSelf);
            int coins = Coins;
            Bonus.ClaimYourRewardCallback();
            Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));
            Assert.Equal(coins, Coins);
            Quit();
        });
        WithCulture("en-US", () =>
        {
            // Hours are still counted from the first claim. The second was made at hour 24, so 24
            // + 23 is 23 hours after it and 48 is the full 24.
            Launch(store, claimAt.AddHours(24 + 23));
            Assert.False(Panel.ActiveSelf);
            Quit();
            Launch(store, claimAt.AddHours(48));
            Assert.True(Panel.ActiveSelf);
        });
    }

    /// <summary>Claim times written as text in the device language, as earlier versions did, still read.</summary>
    [Theory]
    [InlineData("en-US", "5/3/2026 6:30:00 PM")]
    [InlineData("fr-FR", "03/05/2026 18:30:00")]
    [InlineData("de-DE", "03.05.2026 18:30:00")]
    [InlineData("fr-FR", "05/03/2026 18:30:00")] // written in the invariant form, which fr-FR reads day first: 5 March
    [InlineData("ja-JP", "05/03/2026 18:30:00")] // not a ja-JP form: read with the invariant one, 3 May
    public void A_claim_time_written_the_old_way_is_still_read(string culture, string text)
    {
        WithCulture(culture, () =>
        {
            var claimAt = At("2026-05-03 18:30:00");
            Assert.True(_DailyRewards.TryReadTime(text, out var read));
            // fr-FR accepts "05/03" as 5 March, so no fallback to the invariant form takes place.
            // The claim then looks about 60 days old and is due at 23 hours, while the other rows
            // still have an hour to wait.
            bool misread = culture == "fr-FR" && text.StartsWith("05/03");
            Assert.Equal(misread ? new DateTime(2026, 3, 5, 18, 30, 0) : claimAt, read.DateTime);

            var store = Ladder(1, 0, claimAt.AddHours(23));
            // Replaces the time Ladder has just written; only its step of 1 is kept.
            Prefs.SetString("SYSTEM_TIME", text);
            OpenMenu();
            Assert.Equal(misread, Panel.ActiveSelf);
            Quit();
            Launch(store, claimAt.AddHours(24));
            Assert.True(Panel.ActiveSelf);
        });
    }

    [Theory]
    // the clocks go forward an hour overnight: 24 wall-clock hours after the claim are 23 real ones
    [InlineData(1, 2, 24, false)]
    [InlineData(1, 2, 25, true)]
    // and back an hour: 24 real hours are 23 on the wall clock
    [InlineData(2, 1, 23, true)]
    [InlineData(2, 1, 22, false)]
    public void The_bonus_is_due_after_24_real_hours_across_a_daylight_saving_change(int offsetAtClaim, int offsetLater, int wallHoursLater, bool due)
    {
        var store = new MemoryPreferenceStore();
        var claimAt = At("2026-03-28 12:00:00");
        // The wait is measured between moments, not wall times. A claim at 12:00 with offset +1 is
        // 11:00 UTC, and 12:00 the next day with offset +2 is 10:00 UTC, only 23 hours later. In
        // the other direction, 12:00 at +2 and 11:00 at +1 are both 10:00 UTC, a full 24 hours
        // apart.
        Launch(store, claimAt, offsetAtClaim);
        Press("BonusClaimButton_1");
        Quit();
        Launch(store, claimAt.AddHours(wallHoursLater), offsetLater);
        Assert.Equal(due, Panel.ActiveSelf);
    }

    [Fact]
    public void A_clock_set_back_after_a_claim_waits_for_it_and_a_clock_far_behind_counts_from_now()
    {
        var store = new MemoryPreferenceStore();
        var claimAt = At("2026-03-14 18:00:00");
        Launch(store, claimAt);
        Press("BonusClaimButton_1");
        Quit();
        // The claim now lies 30 hours in the future. It is kept on record, since the launch at 24
        // hours after the original claim finds the bonus due.
        Launch(store, claimAt.AddHours(-30)); // set back a day and more
        Assert.False(Panel.ActiveSelf);
        Quit();
        Launch(store, claimAt.AddHours(24));
        Assert.True(Panel.ActiveSelf);
        Quit();
        Launch(store, claimAt.AddHours(2)); // set back while the step is available: it stays available
        Assert.True(Panel.ActiveSelf);
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));

        Quit();
        // The latest claim was made at two hours past claimAt, so it now lies over 200 days ahead.
        // Unlike the 30-hour case it is not waited for: the 24 hours start again at this launch,
        // and the panel opens one day later.
        Launch(store, claimAt.AddDays(-200)); // put far back: the last claim reads as made on a wrong clock
        Assert.False(Panel.ActiveSelf);
        Quit();
        Launch(store, claimAt.AddDays(-200).AddHours(24));
        Assert.True(Panel.ActiveSelf);
    }

    [Fact]
    public void A_claim_stopped_before_its_step_was_written_pays_that_step_once()
    {
        var store = Ladder(2, 30, Start);
        // Opening the menu marks step 2 as available, and that mark is still in the store after
        // Quit.
        OpenMenu();
        Assert.True(Panel.ActiveSelf);
        Quit();
        // the claim moment was written, then the app stopped: step 3 is still the next one, not yet paid
        Prefs.SetString("SYSTEM_TIME", new DateTimeOffset(Start, TimeSpan.Zero).ToString(_DailyRewards.TimeFormat, CultureInfo.InvariantCulture));
        // One minute after the rewritten claim time the clock alone would keep the panel closed.
        // It opens because the step has not moved on and is still marked available, so a stop
        // between the two writes does not cost the player the day.
        Launch(store, Start.AddMinutes(1));
        Assert.True(Panel.ActiveSelf);
        int coins = Coins;
        Bonus.ClaimYourRewardCallback();
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(coins + 1000, Coins);
        Assert.Equal(3, Prefs.GetInt("CURRUENT_DAY"));
    }
}
