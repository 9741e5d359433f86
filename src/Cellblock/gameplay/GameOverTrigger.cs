using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>A deadly zone (a fall, a live wire): the player entering it fails the level through the failure dialog.</summary>
public class GameOverTrigger : Behaviour
{
    /// <summary>Seconds between entering the zone and the failure dialog.</summary>
    public const float FailDelay = 1f;
    /// <summary>What the failure dialog says happened.</summary>
    public string cause = FailCause.Laser;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var gm = GameManager.instance;
        if (gm != null) gm.isGameOver = true;
        FailCause.Set(cause);
        UIManager.instance?.LevelFail(FailDelay);
    }
}
