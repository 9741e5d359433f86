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
