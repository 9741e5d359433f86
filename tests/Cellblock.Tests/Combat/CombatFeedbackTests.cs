/*
 * Checks the feedback a player gets in a fight: marks and sparks from their own shots, and the
 * direction marker when they are hit. Tests load the gameplay scene through Load, which also arms
 * the player, and most place a gangster straight ahead. They then fire or deal damage, step some
 * frames and read the state of the HUD, the effects and the enemy. Frame counts matter, because
 * marks and flashes fade and can be gone if a check comes too late.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Combat;

/// <summary>What the player sees of a fight in the real gameplay scene: hit marks, impacts, hit flashes, the damage direction.</summary>
public class CombatFeedbackTests
{
    private static (GameManager gm, CombatHud hud, Shooter shooter) Load()
    {
        var gm = SpineFixture.Load(5); // a long corridor with room in front of the spawn
        var hud = Required.ObjectOfType<CombatHud>();
        var shooter = gm.activePlayer.NotNull().GetComponent<Shooter>();
        shooter.NotNull().GiveGun();
        return (gm, hud, shooter);
    }

    /// <summary>
    /// Places a gangster on the player's forward line, turned to face them, and steps two frames so
    /// it is set up before use. The default detection radius of 1 is shorter than the distances
    /// used here, so it does not notice the player by itself; the bullet test passes 9 at distance
    /// 5 to make it attack.
    /// </summary>
    private static MyDamageManager GangsterAhead(GameManager gm, float distance, float detection = 1f)
    {
        var p = gm.activePlayer.NotNull().transform;
        var go = EnemyPrefabs.Build(null, 0, new EnemyPrefabs.GangsterSettings { detectionRadius = detection });
        go.transform.position = p.position + p.forward * distance;
        go.transform.rotation = Vec.LookRotation(-p.forward);
        HeadlessHost.Step(2);
        return go.Require<MyDamageManager>();
    }

    private static void FireAndWait(Shooter s, int frames = 12) { s.Fire(); HeadlessHost.Step(frames); }

    [Fact]
    public void A_hit_shows_a_mark_an_impact_and_a_flash_on_the_enemy_and_a_kill_shows_a_red_mark()
    {
        var (gm, hud, shooter) = Load();
        var enemy = GangsterAhead(gm, 6f);
        var react = enemy.GetComponent<EnemyHitReaction>();
        var fx = CombatEffects.instance;
        // Effects are counted as a difference from this figure, so ones shown earlier do not
        // matter.
        int before = fx.NotNull().shown;

        FireAndWait(shooter); // the first hit wakes it
        Assert.True(enemy.enabled);
        Assert.True(hud.hitMarkLeft > 0f, "a hit mark shows where the shot landed");
        Assert.True(hud.hitMark.NotNull().gameObject.activeSelf);
        Assert.Equal(before + 1, fx.shown);

        HeadlessHost.Step(30);
        Assert.False(hud.hitMark.gameObject.activeSelf, "the mark fades");
        shooter.Fire();
        // Steps one frame at a time and stops as soon as the flash appears, since it could be over
        // by the end of a fixed twelve-frame wait.
        for (int i = 0; i < 12 && !react.NotNull().isFlashing; i++) HeadlessHost.Step(1);
        Assert.True(react.NotNull().isFlashing, "a hit that hurts flashes the body");
        Assert.False(hud.lastMarkWasKill);

        while (!enemy.IsDead) FireAndWait(shooter);
        Assert.True(hud.lastMarkWasKill);
        Assert.Equal(Cellblock.UiKit.Ui.Palette.Bad.r, hud.hitMarkBars[0].color.r, 2);
    }

    [Fact]
    public void A_shot_at_a_wall_shows_sparks_but_no_hit_mark()
    {
        var (gm, hud, shooter) = Load();
        int before = CombatEffects.instance.NotNull().shown;
        // the spawn faces down the corridor; turn to the side wall
        gm.activePlayer.NotNull().transform.rotation = Vec.Euler(0, 90f, 0);
        FireAndWait(shooter);
        Assert.Equal(before + 1, CombatEffects.instance.shown);
        Assert.Equal(0f, hud.hitMarkLeft);
    }

    [Theory]
    [InlineData(LockStatus.NoLineOfSight, CombatHud.NoLineOfSightNote)]
    [InlineData(LockStatus.OutOfRange, CombatHud.OutOfRangeNote)]
    public void A_shot_that_cannot_land_says_why_under_the_aim(LockStatus why, string note)
    {
        var (gm, hud, shooter) = Load();
        var p = gm.activePlayer.NotNull().transform;
        var enemy = GangsterAhead(gm, why == LockStatus.OutOfRange ? 20f : 5f);
        // The wall stands halfway to the enemy at 5 units. It is 3 high and centred 1.5 up, so it
        // reaches from the player's base height to well above the aim. The out-of-range case needs
        // no wall, just the 20 units.
        if (why == LockStatus.NoLineOfSight)
            World.Wall(p.position + p.forward * 2.5f + new Vector3(0, 1.5f, 0), new Vector3(4f, 3f, 0.3f));
        HeadlessHost.Step(2);
        FireAndWait(shooter, 2);
        Assert.Equal(why, shooter.lastShotStatus);
        Assert.True(hud.noHitNote.NotNull().gameObject.activeSelf);
        Assert.Equal(note, hud.noHitNote.text);
        Assert.Equal(enemy.startingHealth, enemy.currentHealth);
    }

    [Theory]
    [InlineData(90f, -90f)]   // shooter on the right: the marker turns clockwise, to the right of the top
    [InlineData(-90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(0f, 0f)]
    public void Being_shot_points_the_damage_marker_toward_the_shooter(float shooterYaw, float markerDegrees)
    {
        var (gm, hud, _) = Load();
        var p = gm.activePlayer.NotNull().transform;
        var camFwd = Camera.main.NotNull().transform.forward.Flat().NormalizedOrZero();
        // The direction is measured from where the camera looks, flattened to the ground, because
        // the marker is read relative to the screen. A yaw of 90 puts the shooter to the right of
        // the view.
        var dir = Vector3.Transform(camFwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, shooterYaw * Mathf.Deg2Rad));
        var shooterGo = new GameObject("Shooter");
        shooterGo.transform.position = p.position + dir * 6f;
        var health = gm.activePlayer.GetComponent<HealthController>();
        float before = health.NotNull().currentHealth;

        health.TakeDamage(new Damage(PlayerHandler.EnemyBulletDamage, shooterGo.transform, p.position));
        HeadlessHost.Step(1);

        Assert.Equal(before - 10, health.currentHealth);
        Assert.True(hud.damagePivot.NotNull().gameObject.activeSelf);
        Assert.True(hud.edgeFlash.NotNull().gameObject.activeSelf, "the screen edges flash");
        // Recovers the turn about the z axis from the quaternion. For -90 degrees Z is about
        // -0.707 and W about 0.707, so twice the arctangent gives -90, which is clockwise.
        float angle = 2f * MathF.Atan2(hud.damagePivot.transform.localRotation.Z, hud.damagePivot.transform.localRotation.W) * Mathf.Rad2Deg;
        // The difference is taken around the circle, so a marker at -180 still matches an expected
        // 180.
        Assert.InRange(Mathf.DeltaAngle(angle, markerDegrees), -12f, 12f);
        HeadlessHost.Run(CombatHud.DamageSeconds + 0.2f);
        Assert.False(hud.damagePivot.gameObject.activeSelf);
    }

    [Fact]
    public void An_enemy_bullet_carries_its_shooter_to_the_damage_record()
    {
        var (gm, _, _) = Load();
        var enemy = GangsterAhead(gm, 5f, detection: 9f);
        Damage? got = null;
        // Keeps the first damage record and ignores later hits, so the sender checked is that of
        // the first bullet to land within the six seconds.
        gm.activePlayer.NotNull().Require<HealthController>().onReceiveDamage.AddListener(d => got ??= d);
        HeadlessHost.Run(6f);
        Assert.NotNull(got);
        Assert.Same(enemy.transform, got.Value.sender);
    }
}
