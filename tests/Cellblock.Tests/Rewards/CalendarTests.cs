using Cellblock.Core;
using Cellblock.Frontend;
using Cellblock.Platform;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Rewards;

public class CalendarTests
{
    /// <summary>Open the calendar (as its menu button does) and press a day's claim button.</summary>
    private static void Claim(int day)
    {
        var cal = DailyRewardManagerScript.instance;
        if (!cal.DailyRewardPopUp.ActiveSelf) Press("DailyRewardsButton");
        Assert.True(cal.Claim_Btns[day - 1].GetComponent<Button>().Click(), $"day {day} took the press");
        HeadlessHost.Step(1);
    }

    private static bool Clickable(GameObject b) => b.GetComponent<Button>().interactable && b.GetComponent<Image>().raycastTarget;

    /// <summary>A menu visit with the calendar at a given point of its cycle.</summary>
    private static DailyRewardManagerScript Visit(int unlocked, int claimed, int openSlots)
    {
        Boot(); ReturningPlayer();
        Prefs.SetInt("RewardsUnlocked", unlocked);
        Prefs.SetInt("RewardsClaimed", claimed);
        Prefs.SetInt("RewardsUnlockedButNotClaimed", openSlots);
        OpenMenu();
        return DailyRewardManagerScript.instance;
    }

    [Fact]
    public void First_start_opens_the_calendar_with_day_one_claimable()
    {
        Boot();
        OpenMenu();
        var cal = DailyRewardManagerScript.instance;
        Assert.Equal(1, Prefs.GetInt("FirstTimeDailyReward"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlockedButNotClaimed"));
        Assert.True(cal.DailyRewardPopUp.ActiveSelf);
        Assert.False(cal.RewardsLockImgs[0].ActiveSelf);
        Assert.True(Clickable(cal.Claim_Btns[0]));
        for (int i = 1; i < 7; i++)
        {
            Assert.True(cal.RewardsLockImgs[i].ActiveSelf);
            Assert.False(Clickable(cal.Claim_Btns[i]));
        }
        Assert.Same(cal.Claim_Images[0], cal.Days_Reward_Buttons[0].transform.GetChild(0).gameObject);
    }

    [Fact]
    public void Later_visits_do_not_open_the_calendar_but_its_menu_button_does()
    {
        var cal = Visit(2, 1, 2);
        Assert.False(cal.DailyRewardPopUp.ActiveSelf);
        Press("DailyRewardsButton");
        Assert.True(cal.DailyRewardPopUp.ActiveSelf);
        Assert.True(cal.Claim_Images[0].ActiveSelf);
        Assert.False(Clickable(cal.Claim_Btns[0]));
        Assert.True(Clickable(cal.Claim_Btns[1]));
        Assert.False(cal.RewardsLockImgs[1].ActiveSelf);
        Assert.True(cal.RewardsLockImgs[2].ActiveSelf);
    }

    [Fact]
    public void Claiming_day_two_adds_exactly_500_and_refreshes_the_counter()
    {
        var cal = Visit(2, 1, 2);
        int before = Constants.TotalCoins;
        Claim(2);
        Assert.Equal(before + 500, Constants.TotalCoins);
        Assert.Equal((before + 500).ToString(), SharedContentHandler.instance.m_Player_Coins.text);
        Assert.Equal(2, Prefs.GetInt("RewardsClaimed"));
        Assert.True(cal.Claim_Images[1].ActiveSelf);
        Assert.False(Clickable(cal.Claim_Btns[1]));
        Assert.False(cal.Claim_Btns[1].GetComponent<Button>().Click());
    }

    [Fact]
    public void Claiming_day_seven_pays_everything_and_starts_a_new_cycle()
    {
        var cal = Visit(7, 6, 7);
        for (int d = 1; d <= 7; d++) Prefs.SetInt("Day_" + d + "_Reward_Given", 1);
        int before = Constants.TotalCoins;
        Claim(7);
        Assert.Equal(before + 50000, Constants.TotalCoins);
        Assert.Equal(0, Prefs.GetInt("RewardsClaimed"));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
        for (int d = 1; d <= 7; d++) Assert.Equal(0, Prefs.GetInt("Day_" + d + "_Reward_Given", -1));
        Assert.Equal(20, Constants.GetLevelsUnlocked(0));
        Assert.Equal(4, Constants.TotalPlayersUnlocked);
        for (int i = 0; i < 4; i++) Assert.Equal(1, Prefs.GetInt("IndividualPlayer" + i));
        Assert.Equal(1, Constants.UnlimitedHealth);
        // the mission grid was rebuilt at once
        var ms = SharedContentHandler.instance.m_MissionSelection.GetComponent<MissionSelection>();
        Assert.True(ms.m_LevelsButton[19].interactable);
    }

    [Theory]
    [InlineData(1, "IndividualPlayer1", 1, 1)]
    [InlineData(3, "IndividualPlayer2", 1, 2)]
    public void Character_days_set_the_flag_and_set_the_count(int day, string flag, int value, int count)
    {
        Visit(day, day - 1, day);
        Constants.TotalPlayersUnlocked = 3; // set, not raised: a day-1 claim brings it back
        Claim(day);
        Assert.Equal(value, Prefs.GetInt(flag));
        Assert.Equal(count, Constants.TotalPlayersUnlocked);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Middle_days_pay_their_reward_and_no_coins(int day)
    {
        Visit(day, day - 1, day);
        int coins = Constants.TotalCoins;
        Claim(day);
        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Equal(day == 4 ? 1 : 0, Constants.UnlimitedHealth);
        Assert.Equal(day == 5 ? 20 : 1, Constants.GetLevelsUnlocked(0));
        Assert.Equal(day, Prefs.GetInt("RewardsClaimed"));
    }

    [Fact]
    public void A_further_day_at_seven_wraps_to_one()
    {
        var cal = Visit(7, 3, 4);
        cal.CheckForDayRewardLock_Unlock();
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
    }

    [Fact]
    public void Days_outside_the_week_pay_nothing()
    {
        Visit(2, 1, 2);
        int coins = Constants.TotalCoins;
        DailyRewardManagerScript.instance.GiveParticularRewardToUser(0);
        DailyRewardManagerScript.instance.GiveParticularRewardToUser(8);
        Assert.Equal(coins, Constants.TotalCoins);
    }

    [Fact]
    public void Leaving_the_menu_writes_the_time_it_closed()
    {
        Visit(1, 0, 1);
        ((ManualClock)Clock.Source).Now = new DateTime(2026, 7, 9, 21, 45, 12);
        SceneManager.LoadScene("GamePlay");
        HeadlessHost.Step(1);
        Assert.Equal(9, Prefs.GetInt("CurrentDay"));
        Assert.Equal(21, Prefs.GetInt("CurrentHour"));
        Assert.Equal(45, Prefs.GetInt("CurrentMinute"));
        Assert.Equal(12, Prefs.GetInt("CurrentSecond"));
        Assert.Equal(7, Prefs.GetInt("CurrentMonth"));
        Assert.Equal(2026, Prefs.GetInt("CurrentYear"));
    }

    [Fact]
    public void The_welcome_bonus_pays_once_and_closes_two_real_seconds_after_the_first_tap()
    {
        Boot();
        OpenMenu();
        Press("BonusCloseButton");
        Press("CalendarCloseButton");
        var cal = DailyRewardManagerScript.instance;
        Assert.True(cal.FirstTimeBonusPopUp.ActiveSelf);
        int coins = Constants.TotalCoins;
        Press("FirstTimeBonusClaimButton");
        HeadlessHost.Run(1f);
        Press("FirstTimeBonusClaimButton");
        Assert.Equal(coins + 500, Constants.TotalCoins);
        Assert.Equal(1, Prefs.GetInt("FirstTimeRewardBonus"));
        Time.timeScale = 0; // real time: closes even while the game is paused
        HeadlessHost.Run(0.9f);
        Assert.True(cal.FirstTimeBonusPopUp.ActiveSelf);
        HeadlessHost.Run(0.2f);
        Assert.False(cal.FirstTimeBonusPopUp.ActiveSelf);

        cal.CheckForFirstTimeRewardBonus();
        Assert.False(cal.FirstTimeBonusPopUp.ActiveSelf);
    }

    [Fact]
    public void A_week_of_visits_claims_one_day_a_day_across_restarts_and_pauses()
    {
        var store = new MemoryPreferenceStore();
        var day = new DateTime(2026, 4, 27, 10, 0, 0); // runs over the end of April
        Boot(store, day);
        OpenMenu();
        int coins = Constants.TotalCoins;
        Claim(1);
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));

        for (int d = 2; d <= 7; d++)
        {
            ((ManualClock)Clock.Source).Now = day.AddHours(13); // that evening
            Cellblock.Platform.Engine.SetAppPaused(true);
            day = day.AddDays(1);
            Boot(store, day.AddHours(-1)); // app restarted the next morning
            OpenMenu();
            HeadlessHost.Step(1);
            Assert.Equal(d, Prefs.GetInt("RewardsUnlockedButNotClaimed"));
            var cal = DailyRewardManagerScript.instance;
            Assert.True(Clickable(cal.Claim_Btns[d - 1]), $"day {d} is claimable");
            for (int k = 0; k < d - 1; k++) Assert.False(Clickable(cal.Claim_Btns[k]), $"day {k + 1} was claimed already");
            Assert.False(cal.RewardsLockImgs[d - 1].ActiveSelf);
            if (d < 7)
            {
                Assert.True(cal.RewardsLockImgs[d].ActiveSelf);
                Assert.False(Clickable(cal.Claim_Btns[d]));
            }
            Claim(d);
        }
        Assert.Equal(coins + 500 + 50000, Constants.TotalCoins);
        Assert.Equal(1, Prefs.GetInt("RewardsUnlocked"));
        Assert.Equal(0, Prefs.GetInt("RewardsClaimed"));
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer2"));
        Assert.Equal(20, Constants.GetLevelsUnlocked(0));
        Assert.Equal(1, Prefs.GetInt("RewardsUnlockedButNotClaimed"));

        // the next day the new cycle opens its first two days, not a whole week at once
        ((ManualClock)Clock.Source).Now = day.AddHours(13);
        Cellblock.Platform.Engine.SetAppPaused(true);
        day = day.AddDays(1);
        Boot(store, day.AddHours(-1));
        OpenMenu();
        HeadlessHost.Step(1);
        var next = DailyRewardManagerScript.instance;
        Assert.Equal(2, Prefs.GetInt("RewardsUnlockedButNotClaimed"));
        Assert.True(Clickable(next.Claim_Btns[0]));
        Assert.True(Clickable(next.Claim_Btns[1]));
        for (int k = 2; k < 7; k++) Assert.False(Clickable(next.Claim_Btns[k]), $"day {k + 1} of the new week is not open yet");
    }

    [Fact]
    public void Skipped_days_unlock_the_days_passed()
    {
        var store = new MemoryPreferenceStore();
        var day = new DateTime(2026, 2, 26, 20, 0, 0);
        Boot(store, day);
        OpenMenu();
        Claim(1);
        Cellblock.Platform.Engine.SetAppPaused(true);
        Boot(store, new DateTime(2026, 3, 1, 8, 0, 0)); // three calendar days later, over the end of February
        OpenMenu();
        Assert.Equal(3, TimerForDailyRewardScript.instance.differenceOfDays);
        Assert.Equal(4, Prefs.GetInt("RewardsUnlocked"));
        HeadlessHost.Step(1);
        var cal = DailyRewardManagerScript.instance;
        for (int i = 0; i < 4; i++) Assert.False(cal.RewardsLockImgs[i].ActiveSelf);
        Assert.True(cal.RewardsLockImgs[4].ActiveSelf);
        Assert.True(Clickable(cal.Claim_Btns[1]));
    }
}
