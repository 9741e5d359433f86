/*
 * Checks the unlimited-health reward first on its own, as a yes-or-no decision around a refill
 * callback, and then in a running level. In play, damage goes to the player's controller and the
 * tests read the outcome from its health, the toast, the perk badge and the refill popup.
 * Ownership is set through Constants.UnlimitedHealth before the level loads, and frames are
 * stepped after each hit before anything is checked. The same damage is played with and without
 * the reward, so each test also shows what happens to a player who lacks it.
 */
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.Tests.Frontend;

namespace Cellblock.Tests.Rewards;

public class UnlimitedHealthPerkTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_refill_is_free_only_with_the_reward(int owned, bool free)
    {
        MenuFixture.Boot();
        Constants.UnlimitedHealth = owned;
        // Counting the calls shows that the refill really runs once when owned and not at all
        // otherwise, which the returned value alone would not prove.
        int refills = 0;
        Assert.Equal(free, UnlimitedHealthPerk.TryFreeRefill(() => refills++));
        Assert.Equal(free ? 1 : 0, refills);
        Assert.Equal(free, UnlimitedHealthPerk.IsOwned);
    }
}

public class UnlimitedHealthInPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Owned_the_first_low_health_of_a_level_refills_at_once_and_later_ones_bring_the_offer(int owned)
    {
        var gm = Cellblock.Tests.Spine.SpineFixture.Load(beforeLoad: () => Constants.UnlimitedHealth = owned);
        Cellblock.Platform.HeadlessHost.Step(2);
        var c = gm.activeThirdPersonController;
        var ui = UIManager.instance;
        // Health starts at 100, so this leaves 15, low enough to bring a refill.
        c.NotNull().ChangeHealth(-85);
        Cellblock.Platform.HeadlessHost.Step(2);
        if (owned == 1)
        {
            Assert.Equal(c.maxHealth, c.currentHealth);
            Assert.Equal(UnlimitedHealthPerk.RefillNotice, Cellblock.Platform.Toast.Last);
            Assert.False(ui.NotNull().refillHealth_Popup.NotNull().activeInHierarchy);
            // The first refill brought health back to full, so the same hit leaves 15 again. This
            // time the popup comes up, and both rows meet in the checks below.
            c.ChangeHealth(-85);
            Cellblock.Platform.HeadlessHost.Step(2);
        }
        Assert.True(ui.NotNull().refillHealth_Popup.NotNull().activeInHierarchy);
        Assert.True(c.currentHealth < c.maxHealth);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_hit_from_half_health_straight_to_zero_is_caught_by_the_reward_once_a_level(int owned)
    {
        var gm = Cellblock.Tests.Spine.SpineFixture.Load(beforeLoad: () => Constants.UnlimitedHealth = owned);
        Cellblock.Platform.HeadlessHost.Step(2);
        var c = gm.activeThirdPersonController;
        var ui = UIManager.instance;
        var badge = FindBadge();
        Assert.Equal(owned == 1 ? PerkBadge.State.Ready : PerkBadge.State.Hidden, badge.shown);
        Assert.Equal(owned == 1, badge.badge.NotNull().activeInHierarchy);
        if (owned == 1) Assert.Equal(PerkBadge.ReadyText, badge.label.NotNull().text);

        // Half of 100 is left and the reward stays unspent. The next hit of 50 then lands on
        // exactly zero, without health ever resting in the low range where the other test sees the
        // refill.
        c.NotNull().ChangeHealth(-50);
        Cellblock.Platform.HeadlessHost.Step(2);
        Assert.Equal(50f, c.currentHealth);
        // the enemy's bullet path: a damage record through the controller kit
        c.TakeDamage(new Damage(50));
        Cellblock.Platform.HeadlessHost.Step(2);
        if (owned == 1)
        {
            Assert.Equal(c.maxHealth, c.currentHealth);
            Assert.False(c.isDead);
            Assert.False(gm.isGameOver);
            Assert.Equal(UnlimitedHealthPerk.RefillNotice, Cellblock.Platform.Toast.Last);
            Assert.Equal(PerkBadge.State.Fired, badge.shown);
            Assert.Equal(PerkBadge.FiredText, badge.label.NotNull().text);
            // Runs just past the flash time, so the badge has gone from Fired to Used. It stays on
            // screen to show the reward is spent.
            Cellblock.Platform.HeadlessHost.Run(badge.flashSeconds + 0.1f);
            Assert.Equal(PerkBadge.State.Used, badge.shown);
            Assert.Equal(PerkBadge.UsedText, badge.label.text);
            Assert.True(badge.badge.activeInHierarchy);
            Assert.False(ui.NotNull().levelEnded);
            // spent for this level: the next lethal hit ends the fight
            c.TakeDamage(new Damage(c.maxHealth));
            Cellblock.Platform.HeadlessHost.Step(2);
        }
        // Both rows end here: without the reward the second hit kills, with it the third one does,
        // taking full health in one go.
        Assert.True(c.isDead);
        Assert.True(gm.isGameOver);
        Assert.True(ui.NotNull().levelEnded);
    }

    private static PerkBadge FindBadge()
    {
        // Passing true includes inactive objects, so a hidden badge is found as well. Single then
        // fails on a level that has none or more than one.
        var all = Cellblock.Platform.EngineObject.FindObjectsOfType<PerkBadge>(true);
        Assert.Single(all);
        return all[0];
    }
}
