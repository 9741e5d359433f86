using Cellblock.Progress;

namespace Cellblock.Rewards;

/// <summary>
/// What the "unlimited health" daily reward does in play: once per level, the first time the player's health runs
/// low or a hit would take it to zero, it is refilled at once, without the refill offer and its advert. Later drops
/// in the same level bring the usual offer, and a later defeat ends the level as before.
/// </summary>
public static class UnlimitedHealthPerk
{
    public const string RefillNotice = "Unlimited health: refilled!";

    /// <summary>True once the reward has been claimed on this installation (in the run's progress).</summary>
    public static bool IsOwned => OwnedIn(Constants.Progress);

    /// <summary>True once the reward has been claimed, as <paramref name="progress"/> records it.</summary>
    public static bool OwnedIn(PlayerProgress progress) => progress.UnlimitedHealth == 1;

    /// <summary>The refill offer with the run's progress (see <see cref="TryFreeRefill(PlayerProgress, Action)"/>).</summary>
    public static bool TryFreeRefill(Action refill) => TryFreeRefill(Constants.Progress, refill);

    /// <summary>
    /// Refill offer: with the perk the refill runs at once and true is returned; without it the caller shows its
    /// refill video as usual and false is returned.
    /// </summary>
    public static bool TryFreeRefill(PlayerProgress progress, Action refill)
    {
        if (!OwnedIn(progress)) return false;
        refill?.Invoke();
        return true;
    }
}
