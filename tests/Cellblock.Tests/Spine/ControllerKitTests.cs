/*
 * Drives the player character in a loaded level with key presses and direct calls, and checks
 * walking, crouching, punching, shooting, target lock and gun pickup. The tests load level 5, take
 * the active player from the game manager and advance frames by hand. Enemy builds opponents that
 * TargetLock can find, because their LockableTarget registers itself when enabled. A pressed key
 * stays down until it is released, so each press has its matching release.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Spine;

/// <summary>A lockable stand-in for an enemy: alive while its health is above zero.</summary>
internal sealed class LockableTarget : Behaviour, ILockTarget
{
    public HealthController? health;
    /// <summary>
    /// Health is assigned only after the component has been added; until then the target counts as
    /// not alive and cannot be locked.
    /// </summary>
    public bool IsAliveTarget => health != null && !health.isDead;
    /// <summary>
    /// A lock may still hold this target after its object is gone, so the transform is handed out
    /// only while the object does not compare equal to null.
    /// </summary>
    public Transform? LockTransform => this == null ? null : transform;
    protected override void OnEnable() => TargetLock.Register(this);
    protected override void OnDisable() => TargetLock.Unregister(this);
}

public class ControllerKitTests
{
    private static HealthController Enemy(Vector3 at)
    {
        // The whole enemy is put together inside one build scope, and the tests step two frames
        // after it before relying on the enemy.
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var go = new GameObject("Guard") { tag = "Enemy" };
            go.transform.position = at;
            var h = go.AddComponent<HealthController>();
            // The capsule's centre is one unit up, so the enemy's position marks its feet, as the
            // spawn points on the floor expect.
            var cap = go.AddComponent<CapsuleCollider>(); cap.center = new Vector3(0, 1, 0); cap.radius = 0.4f;
            // Kinematic and without gravity, the enemy stays exactly where the test puts it, which
            // keeps distances and directions predictable.
            var rb = go.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false;
            go.AddComponent<LockableTarget>().health = h;
            return h;
        }
    }

    [Fact]
    public void W_walks_forward_relative_to_the_camera_and_walls_stop_the_character()
    {
        var gm = SpineFixture.Load(5);
        var start = gm.activePlayer.NotNull().transform.position;
        Input.Press(Key.W);
        HeadlessHost.Run(1f);
        var moved = gm.activePlayer.transform.position - start;
        Assert.True(moved.Z > 3f, "walked " + moved);
        Assert.True(MathF.Abs(moved.X) < 0.3f);
        // At the pace of over 3 units a second checked above, five more seconds would cover over
        // 15 units, so ending below 8 shows that the wall stopped the character.
        HeadlessHost.Run(5f);   // the placeholder room's north wall is at z = 8
        Input.Release(Key.W);
        Assert.True(gm.activePlayer.transform.position.Z < 8f);
        Assert.True(gm.activePlayer.transform.position.Y > -0.5f, "stands on the floor");
    }

    [Fact]
    public void Controls_off_ignore_movement_and_crouch_toggles_with_c()
    {
        var gm = SpineFixture.Load(5);
        var c = gm.activeThirdPersonController;
        // Down for one frame and up for the next makes a single press; crouch stays on after the
        // key is released.
        Input.Press(Key.C); HeadlessHost.Step(1); Input.Release(Key.C); HeadlessHost.Step(1);
        Assert.True(c.NotNull().isCrouching);
        gm.Enable_Disable_Player_Controls(false);
        var start = gm.activePlayer.NotNull().transform.position;
        Input.Press(Key.W);
        HeadlessHost.Run(0.5f);
        Input.Release(Key.W);
        Assert.True(Vector3.Distance(start, gm.activePlayer.transform.position) < 0.05f);
    }

    [Fact]
    public void Without_a_gun_fire_is_a_punch_that_hurts_the_enemy_in_reach()
    {
        var gm = SpineFixture.Load(5);
        var p = gm.activePlayer.NotNull().transform;
        // Placed 1.1 units straight ahead, within reach of a punch.
        var enemy = Enemy(p.position + p.forward * 1.1f);
        HeadlessHost.Step(2);
        var shooter = gm.activePlayer.GetComponent<Shooter>();
        Assert.False(shooter.NotNull().hasGun);
        shooter.Fire();
        // The expected value is worked out from the shooter's own punch damage, so tuning that
        // number does not break the test.
        Assert.Equal(100f - shooter.punchDamage, enemy.currentHealth);
    }

    [Fact]
    public void With_the_gun_drawn_fire_sends_a_bullet_tagged_bullet_at_the_locked_target()
    {
        var gm = SpineFixture.Load(5);
        var p = gm.activePlayer.NotNull().transform;
        // off to the side, clear of the room's east wall (the lock only takes targets it can see)
        var enemy = Enemy(p.position + new Vector3(2, 0, 6));
        HeadlessHost.Step(2);
        var shooter = gm.activePlayer.GetComponent<Shooter>();
        shooter.NotNull().GiveGun();
        Assert.True(shooter.gunModel.NotNull().activeSelf);
        // No target has been looked for up to here: the lock checked below is taken by Fire
        // itself.
        shooter.Fire();
        var tl = gm.activePlayer.GetComponent<TargetLock>();
        Assert.Same(enemy.transform, tl.NotNull().currentTarget.NotNull().LockTransform);
        var bullet = EngineObject.FindObjectOfType<Projectile>();
        Assert.NotNull(bullet);
        Assert.Equal("Bullet", bullet.tag);
        var toEnemy = Vector3.Normalize((enemy.transform.position - p.position).Flat());
        // Heights are dropped, so only the direction over the ground counts. The enemy stands 2 to
        // the side and 6 ahead, and a shot straight ahead would score 6 / √40, about 0.949, and
        // just fail. The bullet has to turn towards the target to pass.
        Assert.True(Vector3.Dot(Vector3.Normalize(bullet.transform.forward.Flat()), toEnemy) > 0.95f);
        shooter.DrawGun(false);
        Assert.False(shooter.gunModel.activeSelf);
    }

    [Fact]
    public void A_dead_target_makes_the_lock_look_again()
    {
        var gm = SpineFixture.Load(5);
        var p = gm.activePlayer.NotNull().transform;
        var near = Enemy(p.position + new Vector3(0, 0, 3));
        var far = Enemy(p.position + new Vector3(0, 0, 6));
        HeadlessHost.Step(2);
        var tl = gm.activePlayer.GetComponent<TargetLock>();
        tl.NotNull().CheckForTarget();
        Assert.Same(near.transform, tl.currentTarget.NotNull().LockTransform);
        // Takes all 100 health, so the near enemy is dead but still registered. One frame later
        // the lock has moved to the far one without another call to CheckForTarget.
        near.ChangeHealth(-100);
        HeadlessHost.Step(1);
        Assert.Same(far.transform, tl.currentTarget.LockTransform);
    }

    [Fact]
    public void Gun_pickup_arms_the_character()
    {
        var gm = SpineFixture.Load(5);
        GameObject gun;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            gun = new GameObject("GunPickup") { tag = "Gun" };
            gun.transform.position = gm.activePlayer.NotNull().transform.position + new Vector3(0, 1, 0);
            // A trigger does not block the character. Raised one unit, it sits within the body,
            // and the short run below lets the contact be noticed.
            var c = gun.AddComponent<BoxCollider>(); c.isTrigger = true;
        }
        HeadlessHost.Run(0.2f);
        Assert.False(gun.activeSelf);
        Assert.True(gm.activePlayer.Require<Shooter>().hasGun);
    }
}
