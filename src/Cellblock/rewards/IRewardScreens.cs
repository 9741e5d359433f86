using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// The menu screens a paid reward shows itself on: the coin counter, the character list and the mission grid. The menu
/// sits above the rewards, so the rewards know it only by this; the menu scene hands its hub to the reward panels.
/// </summary>
public interface IRewardScreens
{
    /// <summary>The coin counter shows <paramref name="balance"/>.</summary>
    void ShowCoins(int balance);

    /// <summary>Every character of the character list is unlocked (a reward that opens them all).</summary>
    void UnlockAllCharacters();

    /// <summary>The mission grid is drawn again from the unlock count.</summary>
    void RefreshMissions();
}

/// <summary>The reward panels' view of the menu: nothing once the screens are gone (a destroyed hub).</summary>
internal static class RewardScreens
{
    public static IRewardScreens? Live(IRewardScreens? screens) => screens is EngineObject o && !o ? null : screens;
}
