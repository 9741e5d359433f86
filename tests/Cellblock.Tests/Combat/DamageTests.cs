/*
 * Checks how a damage component loses health, raises its events, dies and pushes its body. Target
 * makes a bare object; some tests call ApplyDamage on it directly, others fire real projectiles,
 * where colliders and the enabled flag matter too. Listeners attached before the first hit count
 * the events. Every test boots its own world first, because objects made earlier do not belong to
 * it.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class DamageTests
{
    /// <summary>
    /// Health and damage are set before the component is added, so they are in place when it comes
    /// to life; the Rigidbody is there only for addForce.
    /// </summary>
    private static MyDamageManager Target(float health, float hit, bool addForce, bool objective, out GameObject go)
    {
        go = new GameObject("Target");
        go.AddComponent<BoxCollider>();
        if (addForce) go.AddComponent<Rigidbody>().isKinematic = true;
        var d = new MyDamageManager { startingHealth = health, damageTaken = hit, isAddForce = addForce, isObjective_Count = objective };
        using (Cellblock.Platform.Engine.BeginBuild()) go.AddComponent(d);
        return d;
    }

    [Fact]
    public void Hundred_health_forty_a_hit_dies_on_the_third_hit_with_the_bar_following()
    {
        HeadlessHost.Boot();
        var d = Target(100, 40, addForce: true, objective: false, out _);
        var bar = new GameObject("Bar").AddComponent<Image>();
        bar.type = ImageType.Filled; bar.fillAmount = 1;
        d.enemyHealthImage = bar;
        int died = 0, firstHit = 0;
        d.onDie_Event.AddListener(() => died++);
        d.onRecieveDamage_Event.AddListener(() => firstHit++);
        var fills = new List<float>();
        // Health runs 60, 20, -20: the bar shows a fraction of 100 and stops at 0, while the
        // health itself may go below zero.
        for (int i = 0; i < 3; i++) { d.ApplyDamage(); fills.Add(bar.fillAmount); }
        Assert.Equal(-20f, d.currentHealth);
        Assert.Equal(new[] { 0.6f, 0.2f, 0f }, fills.Select(f => MathF.Round(f, 3)));
        Assert.Equal(1, died);
        Assert.Equal(1, firstHit);
    }

    [Fact]
    public void Zero_damage_keeps_health_full_so_every_hit_is_a_first_hit()
    {
        HeadlessHost.Boot();
        var d = Target(100, 0, addForce: true, objective: false, out _);
        int firstHit = 0, died = 0;
        d.onRecieveDamage_Event.AddListener(() => firstHit++);
        d.onDie_Event.AddListener(() => died++);
        // Health is 100 before each hit, which is what makes the event fire again; in the 40-a-hit
        // case it fires once in three hits.
        for (int i = 0; i < 4; i++) d.ApplyDamage();
        Assert.Equal(4, firstHit);
        Assert.Equal(0, died);
    }

    [Theory]
    [InlineData(true, 1)]   // objective count: one death, however many bullets follow
    [InlineData(false, 4)]  // without it every bullet that still reaches it repeats the death
    public void Bullets_after_death_reach_the_death_steps_only_without_objective_count(bool objective, int deaths)
    {
        HeadlessHost.Boot();
        World.Floor();
        var d = Target(20, 20, addForce: false, objective: objective, out var go);
        d.enabled = true; // armed (a gangster does this when it sees the player)
        // The body stands 5 units down the line of fire, at the height the bullets start from.
        go.transform.position = new Vector3(0, 1, 5);
        go.AddComponent<NavAgent>(); // a body, so a child hit box reports to this object
        var head = new GameObject("HeadBox", go.transform);
        head.transform.localPosition = Vector3.Zero;
        head.AddComponent<SphereCollider>().radius = 0.4f; // a child collider: not switched off at death
        int died = 0;
        d.onDie_Event.AddListener(() => died++);
        HeadlessHost.Step();
        for (int i = 0; i < 4; i++)
        {
            Projectile.Spawn(new Vector3(0, 1, 0), Vec.Forward, 40f, 10, "Bullet", null);
            // Time for one bullet to arrive before the next is fired, so the deaths are counted
            // one hit at a time.
            HeadlessHost.Run(0.3f);
        }
        Assert.Equal(deaths, died);
        Assert.False(go.Require<BoxCollider>().enabled); // its own colliders are off after the first death
    }

    /// <summary>
    /// Several seeds, because the sideways push differs with the random numbers.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Death_push_never_goes_along_plus_x_or_plus_z_and_scales_with_frame_time(int seed)
    {
        HeadlessHost.Boot(seed: seed);
        var d = Target(10, 10, addForce: true, objective: false, out var go);
        // Sets the frame time that ApplyDamage will use: 200 x 0.05 gives an upward push of 10.
        HeadlessHost.Step(1, 0.05f);
        d.ApplyDamage();
        var push = d.LastPush;
        Assert.True(push.X <= 0 && push.Z <= 0, $"push {push}");
        Assert.Equal(200f * 0.05f, push.Y, 3);
        // Dying released the kinematic body; otherwise the push could not give it a speed.
        Assert.False(go.Require<Rigidbody>().isKinematic);
        Assert.True(go.Require<Rigidbody>().velocity.Y > 0);
    }

    [Fact]
    public void Gangster_ignores_bullets_until_it_has_seen_the_player_then_dies_drops_loot_and_goes()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var loot = new GameObject("Cash") { tag = "Cash" };
        // At 20 a hit, 40 health lasts two hits; the radius of 3 leaves the gangster unaware until
        // the player is put 2 units away.
        var enemy = EnemyPrefabs.Build(null, 1, new EnemyPrefabs.GangsterSettings { startingHealth = 40, damageTaken = 20, detectionRadius = 3f }, loot: loot);
        enemy.transform.position = new Vector3(0, 0, 6);
        var dmg = enemy.GetComponent<MyDamageManager>();
        var ai = enemy.GetComponent<GangsterAI>();
        int died = 0;
        dmg.NotNull().onDie_Event.AddListener(() => died++);
        HeadlessHost.Step();
        Fire(); Fire();
        Assert.Equal(40f, dmg.currentHealth);           // dormant

        var player = World.Mover(new Vector3(0, 0, 4), "Player");
        HeadlessHost.Step(2);
        Assert.True(dmg.enabled);
        // Detection outlasts the player's leaving, so the next bullets still count.
        player.transform.position = new Vector3(6, 0, 0); // out of the line of fire
        Fire();
        Assert.Equal(20f, dmg.currentHealth);
        Fire();
        Assert.Equal(1, died);
        Assert.Equal(1, ai.NotNull().m_Animator.NotNull().TriggerCount("Dead"));
        Assert.False(ai.enabled);
        Assert.True(loot.ActiveSelf);
        // Loot no longer hangs under the enemy, so it survives when the enemy is removed.
        Assert.Null(loot.transform.parent);
        Assert.True(HeadlessHost.StepUntil(() => ai.m_Animator.NotNull().Require<CharacterRigPoser>().isDeadPose, 0.5f));
        HeadlessHost.Run(3.1f);
        Assert.True(enemy == null);                     // removed 3 s after death
        Assert.True(loot != null);

        static void Fire()
        {
            Projectile.Spawn(new Vector3(0, 1, 0), Vec.Forward, 60f, 10, "Bullet", null);
            HeadlessHost.Run(0.25f);
        }
    }
}
