/*
 * Checks the free health refill at two levels: the decision in UnlimitedHealthPerk.TryFreeRefill,
 * called directly with a counting callback, and its effect in a running level, where damage leads
 * either to a refill or to the popup. Both read ownership from Constants.UnlimitedHealth, 1 for
 * owned and 0 for not, which the level test passes in as beforeLoad.
 */
using Cellblock.Core;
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
        c.ChangeHealth(-85);
        Cellblock.Platform.HeadlessHost.Step(2);
        if (owned == 1)
        {
            Assert.Equal(c.maxHealth, c.currentHealth);
            Assert.Equal(UnlimitedHealthPerk.RefillNotice, Cellblock.Platform.Toast.Last);
            Assert.False(ui.refillHealth_Popup.activeInHierarchy);
            // The one free refill is spent, so the same loss now has to bring the popup that the
            // unowned case got from its first hit.
            c.ChangeHealth(-85);
            Cellblock.Platform.HeadlessHost.Step(2);
        }
        Assert.True(ui.refillHealth_Popup.activeInHierarchy);
        Assert.True(c.currentHealth < c.maxHealth);
    }
}
