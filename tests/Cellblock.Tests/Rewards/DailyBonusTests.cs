using System.Globalization;
using Cellblock.Core;
using Cellblock.Frontend;
using Cellblock.Platform;
using Cellblock.Rewards;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Rewards;

public class DailyBonusTests
{
    private static _DailyRewards Bonus => GameObject.Find("DailyBonus").GetComponent<_DailyRewards>();

    private static void Restart(MemoryPreferenceStore store, DateTime now)
    {
        Boot(store, now);
        OpenMenu();
    }

    [Fact]
    public void Fresh_installation_opens_the_panel_with_day_one_due()
    {
        Boot();
        OpenMenu();
        var b = Bonus;
        Assert.Equal("11/11/2020", Prefs.GetString("SYSTEM_TIME"));
        Assert.Equal(1, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.True(b.PopupPanel.ActiveSelf);
        Assert.True(b.Claim_Btn[0].ActiveSelf);
        Assert.False(b.Locks[0].ActiveSelf);
        for (int i = 1; i < 7; i++) Assert.True(b.Locks[i].ActiveSelf);
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    [InlineData(24 * 9, true)]
    public void The_next_day_is_due_24_hours_after_a_claim(int hoursLater, bool due)
    {
        var store = new MemoryPreferenceStore();
        var claimAt = new DateTime(2026, 3, 14, 18, 30, 0);
        Restart(store, claimAt);
        int coins = Constants.TotalCoins;
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(coins + 500, Constants.TotalCoins);
        Assert.Equal(1, Prefs.GetInt("CURRUENT_DAY"));
        Assert.Equal(0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.True(_DailyRewards.TryReadTime(Prefs.GetString("SYSTEM_TIME"), out var stored));
        Assert.Equal(claimAt, stored);

        Restart(store, claimAt.AddHours(hoursLater));
        var b = Bonus;
        Assert.Equal(due, b.PopupPanel.ActiveSelf);
        Assert.Equal(due ? 1 : 0, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.True(b.Claimed_Image[0].ActiveSelf);
        Assert.Equal(due, b.Claim_Btn[1].ActiveSelf);
        Assert.Equal(!due, b.Locks[1].ActiveSelf);
    }

    [Fact]
    public void Two_claims_in_a_row_pay_once()
    {
        Boot();
        OpenMenu();
        int coins = Constants.TotalCoins;
        Press("BonusClaimButton_1");
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(coins + 500, Constants.TotalCoins);
        Assert.Equal(1, Prefs.GetInt("CURRUENT_DAY"));
    }

    [Theory]
    [InlineData(1, 0, "IndividualPlayer1")]
    [InlineData(2, 1000, null)]
    [InlineData(3, 1500, null)]
    [InlineData(4, 2000, null)]
    [InlineData(5, 3000, null)]
    public void Each_day_pays_its_bonus(int index, int coins, string flag)
    {
        Boot(); ReturningPlayer();
        Prefs.SetInt("CURRUENT_DAY", index);
        Prefs.SetInt("DAILY_REWARD_AVAILABLE", 1);
        var hub = OpenMenu();
        int before = Constants.TotalCoins;
        Bonus.ClaimYourRewardCallback();
        Assert.Equal(before + coins, Constants.TotalCoins);
        Assert.Equal((before + coins).ToString(), hub.m_Player_Coins.text);
        if (flag != null) Assert.Equal(1, Prefs.GetInt(flag));
        Assert.Equal(index + 1, Prefs.GetInt("CURRUENT_DAY"));
    }

    [Fact]
    public void After_day_seven_every_claim_only_opens_the_inventory_again()
    {
        Boot(); ReturningPlayer();
        Prefs.SetInt("CURRUENT_DAY", 6);
        Prefs.SetInt("DAILY_REWARD_AVAILABLE", 1);
        Prefs.SetString("SYSTEM_TIME", "kept");
        OpenMenu();
        int coins = Constants.TotalCoins;
        for (int k = 0; k < 3; k++)
        {
            Prefs.SetInt("OpenInventory", 0);
            Bonus.ClaimYourRewardCallback();
            Assert.Equal(1, Prefs.GetInt("OpenInventory"));
        }
        Assert.Equal(6, Prefs.GetInt("CURRUENT_DAY"));
        Assert.Equal(1, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
        Assert.Equal("kept", Prefs.GetString("SYSTEM_TIME"));
        Assert.Equal(coins, Constants.TotalCoins);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("31/31/2031 99:99")]
    public void An_unreadable_stored_time_is_treated_as_due(string text)
    {
        Boot(); ReturningPlayer();
        Prefs.SetString("SYSTEM_TIME", text);
        OpenMenu();
        Assert.True(Bonus.PopupPanel.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("DAILY_REWARD_AVAILABLE"));
    }

    [Fact]
    public void A_time_written_in_another_locale_is_read_back_with_the_invariant_one()
    {
        var keep = CultureInfo.CurrentCulture;
        try
        {
            var store = new MemoryPreferenceStore();
            var claimAt = new DateTime(2026, 3, 14, 18, 30, 0);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; // the device language when the claim was made
            Restart(store, claimAt);
            Bonus.ClaimYourRewardCallback();
            string stored = Prefs.GetString("SYSTEM_TIME");

            CultureInfo.CurrentCulture = new CultureInfo("fr-FR"); // the device language changed since
            Assert.False(DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out _));
            Restart(store, claimAt.AddHours(23));
            Assert.False(Bonus.PopupPanel.ActiveSelf);
            Restart(store, claimAt.AddHours(24));
            Assert.True(Bonus.PopupPanel.ActiveSelf);
        }
        finally { CultureInfo.CurrentCulture = keep; }
    }

    [Fact]
    public void A_claim_time_in_the_future_is_not_due()
    {
        Boot(); ReturningPlayer();
        Prefs.SetString("SYSTEM_TIME", Clock.Now.AddDays(3).ToString(CultureInfo.CurrentCulture));
        OpenMenu();
        Assert.False(Bonus.PopupPanel.ActiveSelf);
    }
}
