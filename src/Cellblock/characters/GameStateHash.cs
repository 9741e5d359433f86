using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Characters;

/// <summary>
/// The game's fields of a recording's state hash, once a second: the coins in the store, the player's health, whether
/// the level is over, the kills, the objective shown, the countdown and each enemy's health (in the order enemies
/// registered). The engine
/// adds the scene and every character's place (the player's among them). Read only: nothing here writes the store or
/// starts anything.
/// </summary>
public sealed class GameStateHash : IStateHashSource
{
    public static readonly GameStateHash Instance = new();

    public void Write(StateHashWriter w)
    {
        w.Int("coins", Prefs.GetInt(PlayerProgress.CoinsKey, 0));
        var gm = GameManager.instance;
        if (gm != null)
        {
            if (gm.activeThirdPersonController != null) w.Number("player health", gm.activeThirdPersonController.currentHealth);
            w.Int("game over", gm.isGameOver ? 1 : 0);
            if (gm.activeLevelHandler != null) w.Int("kills", gm.activeLevelHandler.currentKills);
        }
        var ui = UIManager.instance;
        if (ui != null && ui.levelObjectiveText != null) w.Text("objective", ui.levelObjectiveText.text);
        if (Gameplay.Timer.instance is { } countdown) w.Number("countdown", countdown.CurrentTime);
        var targets = TargetLock.Registered;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not Behaviour enemy || enemy == null) continue;
            if (enemy.GetComponent<MyDamageManager>() is { } health) w.Number("enemy health", health.currentHealth, enemy.gameObject.name);
        }
    }
}
