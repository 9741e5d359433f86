namespace Cellblock.Gameplay;

/// <summary>
/// A character shots can hurt and kill (the enemies' damage component): the HUD marks a hit on it, red for a kill, and
/// the shot's effect shows a hit on a body. Characters sit above this folder, so the HUD knows them only by this.
/// </summary>
public interface IShotTarget
{
    /// <summary>Its health has run out.</summary>
    bool IsDead { get; }
}
