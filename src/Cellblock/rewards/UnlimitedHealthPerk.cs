using Cellblock.Core;

namespace Cellblock.Rewards;

/// <summary>
/// What the "unlimited health" daily reward does in play: the refill-health offer after a defeat is granted at once,
/// without the advert, for as long as the reward is owned. The defeat itself (dialog, restart) is unchanged.
/// </summary>
public static class UnlimitedHealthPerk
{
    /// <summary>True once the reward has been claimed on this installation.</summary>
    public static bool IsOwned => Constants.UnlimitedHealth == 1;

    /// <summary>
    /// Refill offer: with the perk the refill runs at once and true is returned; without it the caller shows its
    /// refill video as usual and false is returned.
    /// </summary>
    public static bool TryFreeRefill(Action refill)
    {
        if (!IsOwned) return false;
        refill?.Invoke();
        return true;
    }
}
