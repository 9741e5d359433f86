using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>A shooting range: a player with lock and pistol at the origin facing +Z, and gangsters that do not see it coming.</summary>
internal sealed class ShootingRange
{
    public required GameObject player;
    public required TargetLock lockOn;
    public required Shooter shooter;

    public static ShootingRange Make()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var mover = World.Mover(Vector3.Zero, "Player");
        var player = mover.gameObject;
        player.layer = Cellblock.Gameplay.PlayerCharacters.PlayerLayer;
        var lockOn = player.AddComponent<TargetLock>();
        lockOn.sightMask = ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer);
        var shooter = player.AddComponent<Shooter>();
        shooter.shotMask = ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer);
        shooter.GiveGun();
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = player;
        return new ShootingRange { player = player, lockOn = lockOn, shooter = shooter };
    }

    /// <summary>A gangster whose detection sphere is too small to reach the player.</summary>
    public MyDamageManager Gangster(Vector3 at, string name)
    {
        var s = new EnemyPrefabs.GangsterSettings { detectionRadius = 1f };
        var go = EnemyPrefabs.Build(null, 0, s);
        go.name = name;
        go.transform.position = at;
        go.transform.rotation = Vec.LookRotation(-at.Flat().NormalizedOrZero());
        return go.Require<MyDamageManager>();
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

    public static ILockTarget Target(MyDamageManager d) => d.Require<GangsterAI>();
}

public class LineOfSightTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enemy_behind_a_wall_is_neither_locked_nor_hit_while_one_in_the_open_is(bool hiddenOneAlreadyHostile)
    {
        var r = ShootingRange.Make();
        // the hidden one stands straight ahead (the lock's first choice without a sight test), the open one off to the side
        var hidden = r.Gangster(new Vector3(0, 0, 8), "Hidden");
        var open = r.Gangster(new Vector3(5, 0, 8), "Open");
        World.Wall(new Vector3(-0.5f, 1.5f, 4f), new Vector3(3f, 3f, 0.3f));
        HeadlessHost.Step(2);
        if (hiddenOneAlreadyHostile) hidden.enabled = true;

        r.lockOn.CheckForTarget();
        Assert.Same(ShootingRange.Target(open), r.lockOn.currentTarget);
        r.Fire(6);

        Assert.Equal(hidden.startingHealth, hidden.currentHealth);
        Assert.False(hidden.Require<GangsterAI>().isPlayerDetected && !hiddenOneAlreadyHostile, "the hidden one heard nothing land near it");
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
        Assert.False(ai.NotNull().isPlayerDetected);
        Assert.False(d.enabled);

        r.Fire(1);
        Assert.True(ai.isPlayerDetected, "the hit enemy noticed the shooter");
        Assert.Same(r.player.transform, ai.target);
        Assert.True(d.enabled, "from now on it takes damage");

        float before = d.currentHealth;
        r.Fire(2);
        Assert.Equal(before - 2 * d.damageTaken, d.currentHealth);
    }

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
        Assert.Equal(notices, d.Require<GangsterAI>().isPlayerDetected);
    }
}

/// <summary>Enemies shoot only with a line of sight to the player, and their bullets stop at the first solid thing.</summary>
public class EnemyCoverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_behind_a_wall_takes_no_shot_until_it_sees_the_player(bool wayRound)
    {
        // within attack distance with a wall between: across the whole room, or with a way round its end
        var a = Arena.Make(new Vector3(0, 0, 5), Vector3.Zero, tune: s => s.detectionRadius = 1f);
        World.Wall(new Vector3(0, 1.5f, 2.5f), new Vector3(wayRound ? 3f : 60f, 3f, 0.3f));
        HeadlessHost.Step(2);
        a.Engage(true);
        Assert.False(a.ai.CanSeeTarget());
        var start = a.enemy.transform.position;
        int poses = 0, blindPoses = 0, hits = 0, blindHits = 0;
        bool posing = a.anim.GetBool("Shoot"), sawOnce = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            bool sees = a.ai.CanSeeTarget();
            sawOnce |= sees;
            HeadlessHost.Step();
            bool now = a.anim.GetBool("Shoot");
            if (now && !posing) { poses++; if (!sawOnce) blindPoses++; }
            posing = now;
            if (a.enemyHits > hits) { hits = a.enemyHits; if (!sees) blindHits++; }
        }
        // no pose before the enemy first had the player in sight, and no hit while the wall stood between
        Assert.Equal(0, blindPoses);
        Assert.Equal(0, blindHits);
        if (wayRound)
        {
            Assert.True(Vector3.Distance(start, a.enemy.transform.position) > 1f, "the enemy stayed behind the wall");
            Assert.True(poses > 0 && hits > 0, $"the enemy never got a shot in from the side ({poses} poses)");
            // it stopped where it saw the player, well short of walking into him
            Assert.True(Vector3.Distance(a.enemy.transform.position, a.player.transform.position) > 2f,
                "the enemy walked up to " + a.enemy.transform.position);
        }
        else
        {
            Assert.Equal(0, poses);
            Assert.Equal(0, hits);
            Assert.Null(a.ai.enemyBulletRigidbody);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_gun_pushed_into_a_door_frame_fires_into_it_not_out_of_its_far_side(bool frameAtTheGun, bool bulletFlies)
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 6), tune: s => s.detectionRadius = 1f);
        HeadlessHost.Step(2);
        var eye = a.enemy.transform.position + new Vector3(0, GangsterAI.EyeHeight, 0);
        var muzzle = a.ai.bulletPosition.NotNull().position;
        Assert.True(Vector3.Distance(eye, muzzle) > 0.2f);
        if (frameAtTheGun)
        {
            // a thin post across the line from the eyes to the muzzle, the muzzle itself past it
            var mid = Vector3.Lerp(eye, muzzle, 0.6f);
            World.Wall(mid, new Vector3(0.6f, 0.6f, 0.06f));
            HeadlessHost.Step();
        }
        a.ai.ShootBullet();
        Assert.Equal(bulletFlies, a.ai.enemyBulletRigidbody != null);
        int flying = 0;
        foreach (var p in EngineObject.FindObjectsOfType<Projectile>()) if (p.CompareTag("EnemyBullet")) flying++;
        Assert.Equal(bulletFlies ? 1 : 0, flying);
    }
}

/// <summary>Every level's gangsters stand in the open: their eyes and guns are not inside scenery, so sight lines and bullets start clear.</summary>
public class LevelEnemyPostTests
{
    [Theory]
    [MemberData(nameof(Cellblock.Tests.Levels.LevelBoxes.AllLevels), MemberType = typeof(Cellblock.Tests.Levels.LevelBoxes))]
    public void No_gangster_sees_or_shoots_from_inside_scenery(int level)
    {
        Cellblock.Tests.Spine.SpineFixture.Load(level);
        HeadlessHost.Step(2);
        var probe = new Collider[16];
        var inside = new List<string>();
        foreach (var ai in EngineObject.FindObjectsOfType<GangsterAI>(true))
        {
            var root = ai.transform;
            var eye = root.position + new Vector3(0, GangsterAI.EyeHeight, 0);
            var points = new[] { ("eyes", eye), ("gun", ai.bulletPosition.NotNull().position) };
            foreach (var (what, p) in points)
            {
                int n = Physics.OverlapSphere(p, 0.02f, probe, ~0, false);
                for (int i = 0; i < n; i++)
                    if (!PhysicsWorld.IsUnder(probe[i].transform, root) && !probe[i].CompareTag("Enemy") && !probe[i].CompareTag("Player"))
                        inside.Add($"{ai.name} at {root.position}: {what} inside {probe[i].name}");
            }
        }
        Assert.True(inside.Count == 0, string.Join("\n", inside));
    }
}

/// <summary>The weapon fires as fast tapped as held: a tap during the interval after a shot is kept, not lost.</summary>
public class FireRateTests
{
    private static int Shots(bool gun, float tapEvery, float seconds)
    {
        var r = ShootingRange.Make();
        if (!gun) r.shooter.DrawGun(false);
        HeadlessHost.Step(2);
        int shots = 0;
        r.shooter.onFire.AddListener(() => shots++);
        r.shooter.onPunch.AddListener(() => shots++);
        int frames = (int)(seconds * 60f), period = (int)MathF.Round(tapEvery * 60f);
        for (int i = 0; i < frames; i++)
        {
            // held all the way (no period), or pressed for one frame each period
            r.shooter.fireHeld = period == 0 || i % period == 0;
            HeadlessHost.Step();
        }
        r.shooter.fireHeld = false;
        HeadlessHost.Step(60);   // a tap still waiting fires
        return shots;
    }

    [Theory]
    [InlineData(true, 1f / 60f)]   // drumming every frame
    [InlineData(true, 0.05f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0.15f)]
    [InlineData(false, 0.2f)]      // punches: drumming faster than the fists
    [InlineData(false, 0.3f)]
    public void Tapping_at_least_as_fast_as_the_weapon_fires_as_fast_as_holding(bool gun, float tapEvery)
    {
        int held = Shots(gun, 0f, 3f);
        int tapped = Shots(gun, tapEvery, 3f);
        Assert.InRange(held, 3, 30);
        Assert.InRange(tapped, held - 1, held + 1);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.6f)]
    public void Each_tap_slower_than_the_weapon_fires_exactly_once(bool gun, float tapEvery)
    {
        int taps = (int)MathF.Ceiling(3f / tapEvery - 1e-3f);
        Assert.Equal(taps, Shots(gun, tapEvery, 3f));
    }
}
