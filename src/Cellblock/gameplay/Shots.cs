using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>
/// The two kinds of bullet in a fight, in one place: the player's gun marks its bullets <see cref="PlayerTag"/>, the
/// enemies' guns <see cref="EnemyTag"/> (the names the scene data gives them). An enemy bullet carries its gun's
/// damage to the player; what one of the player's bullets costs an enemy is the enemy's own figure per hit.
/// </summary>
public static class Shots
{
    public const string PlayerTag = "Bullet", EnemyTag = "EnemyBullet";

    /// <summary>A bullet fired by the player's gun.</summary>
    public static bool FromPlayer(GameObject go) => go != null && go.CompareTag(PlayerTag);

    /// <summary>A bullet fired by an enemy's gun.</summary>
    public static bool FromEnemy(GameObject go) => go != null && go.CompareTag(EnemyTag);

    /// <summary>The damage <paramref name="bullet"/> carries: its gun's figure, or <paramref name="otherwise"/> for a marked object that was not fired.</summary>
    public static int DamageOf(GameObject bullet, int otherwise) => bullet.GetComponent<Projectile>() is { } shot ? shot.damage : otherwise;
}
