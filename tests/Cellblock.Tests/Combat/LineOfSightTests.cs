/*
 * Checks how the player's target lock and pistol treat gangsters that are in the open, behind
 * walls, out of range or unaware. ShootingRange.Make boots the headless host and builds floor,
 * player and game manager, so it runs before a test adds gangsters and walls. Tests then step the
 * host, drive the lock through CheckForTarget or the pistol through Fire, and read back target,
 * status and health. An unaware gangster's damage component is disabled, so tests that need a
 * stray hit to show in its health enable it first.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Content.Characters;
using Cellblock.Content.Gameplay;
using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>A shooting range: a player with lock and pistol at the origin facing +Z, and gangsters that do not see it coming.</summary>
internal sealed class ShootingRange
{
    public GameObject player;
    public TargetLock lockOn;
    public Shooter shooter;

    public static ShootingRange Make()
    {
        HeadlessHost.Boot();
        var r = new ShootingRange();
        World.Floor(30f);
        var mover = World.Mover(Vector3.Zero, "Player");
        r.player = mover.gameObject;
        r.player.layer = Cellblock.Content.Gameplay.Characters.PlayerLayer;
        r.lockOn = r.player.AddComponent<TargetLock>();
        // Inverting the single layer bit leaves all layers but the player's, so the player's own
        // collider cannot count as cover. The shot mask below follows the same rule.
        r.lockOn.sightMask = ~(1 << Cellblock.Content.Gameplay.Characters.PlayerLayer);
        r.shooter = r.player.AddComponent<Shooter>();
        r.shooter.shotMask = ~(1 << Cellblock.Content.Gameplay.Characters.PlayerLayer);
        r.shooter.GiveGun();
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = r.player;
        return r;
    }

    /// <summary>A gangster whose detection sphere is too small to reach the player.</summary>
    public MyDamageManager Gangster(Vector3 at, string name)
    {
        var s = new EnemyPrefabs.GangsterSettings { detectionRadius = 1f };
        var go = EnemyPrefabs.Build(null, 0, s);
        go.name = name;
        go.transform.position = at;
        go.transform.rotation = Vec.LookRotation(-at.Flat().NormalizedOrZero());
        return go.GetComponent<MyDamageManager>();
    }

    /// <summary>Fires <paramref name="shots"/> times, letting each bullet fly out before the next.</summary>
    public void Fire(int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            shooter.Fire();
            HeadlessHost.Step(20);
        }
    }

    public static ILockTarget Target(MyDamageManager d) => d.GetComponent<GangsterAI>();
}

public class LineOfSightTests
{
    /// <summary>
    /// In the false case the hidden gangster's damage component is still off, so unchanged health
    /// alone proves little; the true case switches it on so that a stray bullet would show.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enemy_behind_a_wall_is_neither_locked_nor_hit_while_one_in_the_open_is(bool hiddenOneAlreadyHostile)
    {
        var r = ShootingRange.Make();
        // the hidden one stands straight ahead (the lock's first choice without a sight test), the open one off to the side
        var hidden = r.Gangster(new Vector3(0, 0, 8), "Hidden");
        var open = r.Gangster(new Vector3(5, 0, 8), "Open");
        // The wall spans x from -2 to 1 at z = 4. The line to the hidden gangster crosses it at x
        // = 0, while the line to the open one passes z = 4 at x = 2.5, clear of the edge.
        World.Wall(new Vector3(-0.5f, 1.5f, 4f), new Vector3(3f, 3f, 0.3f));
        HeadlessHost.Step(2);
        if (hiddenOneAlreadyHostile) hidden.enabled = true;

        r.lockOn.CheckForTarget();
        Assert.Same(ShootingRange.Target(open), r.lockOn.currentTarget);
        r.Fire(6);

        Assert.Equal(hidden.startingHealth, hidden.currentHealth);
        // This can fail just in the false case; a gangster made hostile beforehand satisfies it
        // whatever it has detected.
        Assert.False(hidden.GetComponent<GangsterAI>().isPlayerDetected && !hiddenOneAlreadyHostile, "the hidden one heard nothing land near it");
        Assert.True(open.currentHealth < open.startingHealth, "the enemy in the open is hit");
    }

    [Fact]
    public void Shots_with_only_a_hidden_enemy_stop_at_the_wall_and_the_lock_says_why()
    {
        var r = ShootingRange.Make();
        var hidden = r.Gangster(new Vector3(0, 0, 8), "Hidden");
        World.Wall(new Vector3(0, 1.5f, 4f), new Vector3(4f, 3f, 0.3f));
        HeadlessHost.Step(2);
        hidden.enabled = true;
        var impacts = new List<Vector3>();
        Projectile.onImpact += (b, p, c) => { if (b.CompareTag("Bullet")) impacts.Add(p); };

        r.Fire(5);

        // CheckForTarget is not called in this test, so the status has to come out of firing and
        // the frames stepped with it.
        Assert.Null(r.lockOn.currentTarget);
        Assert.Equal(LockStatus.NoLineOfSight, r.lockOn.status);
        Assert.Equal(LockStatus.NoLineOfSight, r.shooter.lastShotStatus);
        Assert.Equal(hidden.startingHealth, hidden.currentHealth);
        Assert.Equal(5, impacts.Count);
        // The wall's near face is at z = 3.85 and its far face at 4.15, so a bullet that came out
        // behind the wall falls outside the range.
        Assert.All(impacts, p => Assert.InRange(p.Z, 3.7f, 4.0f));
    }

    [Fact]
    public void A_gun_pushed_through_a_wall_fires_into_the_wall()
    {
        var r = ShootingRange.Make();
        var behind = r.Gangster(new Vector3(0, 0, 5), "Behind");
        // the wall sits within the gun's reach, closer than where a shot starts
        World.Wall(new Vector3(0, 1.5f, 0.5f), new Vector3(4f, 3f, 0.2f));
        HeadlessHost.Step(2);
        // With damage switched on, a bullet that started beyond the wall (z from 0.4 to 0.6) would
        // lower the health compared below.
        behind.enabled = true;
        int blocked = 0;
        r.shooter.onShotBlocked.AddListener(_ => blocked++);

        r.Fire(3);

        Assert.Equal(3, blocked);
        Assert.Equal(behind.startingHealth, behind.currentHealth);
    }

    [Fact]
    public void Enemy_out_of_range_is_not_locked_and_the_lock_says_so()
    {
        var r = ShootingRange.Make();
        // Placed relative to the lock's own range, the gangster stays 4 units too far even if that
        // range is retuned.
        r.Gangster(new Vector3(0, 0, r.lockOn.range + 4f), "Far");
        HeadlessHost.Step(2);
        r.lockOn.CheckForTarget();
        Assert.Null(r.lockOn.currentTarget);
        Assert.Equal(LockStatus.OutOfRange, r.lockOn.status);
    }

    [Fact]
    public void Lock_moves_to_a_visible_enemy_when_its_target_steps_behind_cover()
    {
        var r = ShootingRange.Make();
        var first = r.Gangster(new Vector3(0, 0, 8), "First");
        var second = r.Gangster(new Vector3(-6, 0, 6), "Second");
        // cover to the right of the first
        World.Wall(new Vector3(4f, 1.5f, 5f), new Vector3(0.3f, 3f, 4f));
        HeadlessHost.Step(2);
        r.lockOn.CheckForTarget();
        Assert.Same(ShootingRange.Target(first), r.lockOn.currentTarget);

        // Seen from the origin, the line to (6, 0, 5) meets x = 4 at z = 3.33, inside the wall's z
        // span of 3 to 7.
        first.transform.position = new Vector3(6, 0, 5); // behind the cover
        // The test does not ask for a new check here: the lock has to lose the first target and
        // switch by itself within 0.3 seconds.
        HeadlessHost.Run(0.3f);

        Assert.Same(ShootingRange.Target(second), r.lockOn.currentTarget);
        Assert.True(r.lockOn.isAlreadyFocused);
    }

    [Fact]
    public void Lock_prefers_the_enemy_nearest_the_aim_direction()
    {
        var r = ShootingRange.Make();
        var aside = r.Gangster(new Vector3(-4, 0, 1), "Aside");   // nearer, but far off the aim
        var ahead = r.Gangster(new Vector3(0.5f, 0, 9), "Ahead");
        HeadlessHost.Step(2);
        r.lockOn.CheckForTarget();
        Assert.Same(ShootingRange.Target(ahead), r.lockOn.currentTarget);

        // The new aim points about 79 degrees left of +Z. Aside lies at about 76 degrees, now
        // under 3 degrees off, while Ahead is some 82 degrees off, so the choice must flip
        // although a target is already held.
        r.player.transform.rotation = Vec.LookRotation(new Vector3(-1, 0, 0.2f));
        r.lockOn.CheckForTarget();
        Assert.Same(ShootingRange.Target(aside), r.lockOn.currentTarget);
    }

    [Fact]
    public void A_hit_on_an_unnoticed_enemy_turns_it_hostile_and_later_hits_hurt()
    {
        var r = ShootingRange.Make();
        var d = r.Gangster(new Vector3(0, 0, 8), "Idle");
        var ai = d.GetComponent<GangsterAI>();
        HeadlessHost.Run(3.2f); // awake
        Assert.False(ai.isPlayerDetected);
        Assert.False(d.enabled);

        r.Fire(1);
        Assert.True(ai.isPlayerDetected, "the hit enemy noticed the shooter");
        Assert.Same(r.player.transform, ai.target);
        Assert.True(d.enabled, "from now on it takes damage");

        // Health is read after the waking shot, so the exact two-hit loss below does not depend on
        // whether that first shot also hurt.
        float before = d.currentHealth;
        r.Fire(2);
        Assert.Equal(before - 2 * d.damageTaken, d.currentHealth);
    }

    /// <summary>
    /// The bullet ends at the wall's near face, z = 5.85. An enemy at z = 8 is then about 2.4 units
    /// from the impact and one at z = 13 about 7.2, so the noticing distance has to lie between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(7f, false)]
    public void A_shot_landing_close_to_an_unnoticed_enemy_makes_it_notice(float wallToEnemy, bool notices)
    {
        var r = ShootingRange.Make();
        // the enemy stands out of sight behind the wall that ends the shot
        var d = r.Gangster(new Vector3(1f, 0, 6 + wallToEnemy), "Idle");
        World.Wall(new Vector3(0, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
        HeadlessHost.Run(3.2f);
        r.Fire(1);
        Assert.Equal(notices, d.GetComponent<GangsterAI>().isPlayerDetected);
    }
}
