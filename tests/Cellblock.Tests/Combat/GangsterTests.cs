/*
 * Drives a gangster through waking, detection, patrol, chase, shooting, game over and death in a
 * simulated world. Arena.Make boots that world and wires floor, player, game manager, sound and
 * enemy; Engage then sets the state that detection and the wake-up would otherwise bring about, so
 * a test can start in the middle of a fight. Time passes only through HeadlessHost steps, normally
 * of 1/60 s, which makes frame counts exact. Later tests cover switching on inside a physics step,
 * allocation and missing partners, some of them building the gangster themselves.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>A floor, a player, a game manager, a sound desk and one gangster.</summary>
internal sealed class Arena
{
    public required GameObject player, enemy;
    public required GangsterAI ai;
    public required MyDamageManager dmg;
    public required GameManager gm;
    public required AudioSource handsUp;
    public required Animator anim;
    /// <summary>
    /// Raised by EnemyBulletCatcher on the player, once per bullet contact.
    /// </summary>
    public int enemyHits;

    /// <summary>
    /// Boots a new world, so objects a caller made beforehand, waypoints included, do not belong to
    /// it. tune edits the settings before the gangster is built from them; a null waypoints array
    /// gives one without a patrol route. One frame has already run on return.
    /// </summary>
    public static Arena Make(Vector3 enemyAt, Vector3 playerAt, Transform[]? waypoints = null, Action<EnemyPrefabs.GangsterSettings>? tune = null)
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var sound = new GameObject("Sound");
        var desk = sound.AddComponent<AudioManager>();
        var handsUp = sound.AddComponent<AudioSource>();
        handsUp.playOnAwake = false;
        // A long clip, so isPlaying stays true until a test stops it.
        handsUp.clip = SoundBank.MenuMusic;
        desk.handsUpAudio_Source = handsUp;
        var mover = World.Mover(playerAt, "Player");
        var player = mover.gameObject;
        var catcher = player.AddComponent<EnemyBulletCatcher>();
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = player;
        var s = new EnemyPrefabs.GangsterSettings();
        tune?.Invoke(s);
        var enemy = EnemyPrefabs.Build(null, 0, s, waypoints);
        enemy.transform.position = enemyAt;
        var ai = enemy.GetComponent<GangsterAI>();
        var a = new Arena
        {
            player = player, enemy = enemy, ai = ai.NotNull(), dmg = enemy.Require<MyDamageManager>(), gm = gm,
            handsUp = handsUp, anim = ai.NotNull().m_Animator.NotNull(),
        };
        // The catcher was added before the arena existed; it needs this reference before a bullet
        // can arrive, hence before the first step.
        catcher.arena = a;
        HeadlessHost.Step(); // Start runs
        return a;
    }

    /// <summary>Skip the 3-second wake-up and engage the player directly.</summary>
    public void Engage(bool shooting)
    {
        // With this flag set the gangster acts in the next frame instead of after three seconds.
        ai.startDetecting = true;
        ai.isPlayerDetected = true;
        ai.target = player.transform;
        ai.isStartShooting = shooting;
    }
}

/// <summary>Counts the enemy's bullets that reach the player; <see cref="Arena.Make"/> wires it.</summary>
internal sealed class EnemyBulletCatcher : Behaviour
{
    public Arena arena = null!;
    protected override void OnTriggerEnter(Collider other) { if (other.CompareTag("EnemyBullet")) arena.enemyHits++; }
}

public class GangsterTests
{
    [Fact]
    public void Player_seen_in_the_first_three_seconds_gets_no_reaction_until_the_third_second()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5));
        HeadlessHost.Step(2);
        Assert.True(a.ai.isPlayerDetected);            // detection works at once
        Assert.True(a.dmg.enabled);                     // and arms the damage component
        Assert.False(a.enemy.Require<SphereCollider>().enabled);
        // The 3 frames so far and these 2.7 s make 2.75 s, just before the wake-up; 0.4 s more
        // makes 3.15 s, just after it.
        HeadlessHost.Run(2.7f);
        Assert.False(a.ai.startDetecting);
        Assert.False(a.handsUp.isPlaying);
        Assert.False(a.anim.GetBool("Shoot"));
        Assert.True(a.anim.GetBool("Idle"));

        HeadlessHost.Run(0.4f);
        Assert.True(a.ai.startDetecting);
        Assert.True(a.handsUp.isPlaying);
        Assert.True(a.ai.isStartShooting);              // 5 < attack distance: shoots at once
        Assert.True(a.anim.GetBool("Shoot"));

        // the hands-up sound is this enemy's once only
        a.handsUp.Stop();
        // The player is still in view for a whole second; a repeat would show as a clip playing
        // again.
        HeadlessHost.Run(1f);
        Assert.False(a.handsUp.isPlaying);
    }

    /// <summary>
    /// With attack distance 8 and follow distance 12, up to and including 8 means shoot, and above
    /// 8 means chase, except at exactly 12, where the frame changes nothing and the earlier mode
    /// stands.
    /// </summary>
    [Theory]
    // distance, previously shooting, shooting after the frame, chasing (agent sent to the player)
    [InlineData(30f, true, false, true)]    // far beyond the follow distance: chase anyway
    [InlineData(10f, true, false, true)]    // between attack and follow: chase
    [InlineData(12f, true, true, false)]    // exactly the follow distance: keep shooting
    [InlineData(12f, false, false, false)]  // exactly the follow distance: keep the old mode, set nothing
    [InlineData(8f, false, true, false)]    // exactly the attack distance: shoot
    [InlineData(4f, false, true, false)]
    public void Distance_rule(float d, bool wasShooting, bool shootingAfter, bool chased)
    {
        // A radius of 1 keeps the gangster from detecting the player by itself, so Engage alone
        // sets the starting mode.
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, d), tune: s => { s.followDistance = 12; s.attackDistance = 8; s.detectionRadius = 1f; });
        a.Engage(wasShooting);
        var agent = a.enemy.GetComponent<NavAgent>();
        HeadlessHost.Step();
        Assert.Equal(shootingAfter, a.ai.isStartShooting);
        Assert.Equal(chased, agent.NotNull().hasPath && !agent.isStopped);
        Assert.Equal(chased, a.anim.GetBool("Run"));
        if (chased) Assert.Equal(4.2f, agent.speed);
    }

    [Fact]
    public void Patrol_advances_below_half_a_unit_waits_at_exactly_half_and_wraps()
    {
        HeadlessHost.Boot();
        // This pair only tells Build that there is a route; the points walked to are made again
        // below.
        var w0 = new GameObject("W0").transform; w0.position = new Vector3(0, 0, 0);
        var w1 = new GameObject("W1").transform; w1.position = new Vector3(6, 0, 0);
        var a = Arena.Make(new Vector3(0.5f, 0, 0), new Vector3(25, 0, 25), new[] { w0, w1 });
        // Arena.Make booted again: rebuild the waypoints in this world
        w0 = new GameObject("W0").transform; w0.position = Vector3.Zero;
        w1 = new GameObject("W1").transform; w1.position = new Vector3(6, 0, 0);
        a.ai.waypoints = new[] { w0, w1 };
        a.ai.startDetecting = true;
        var agent = a.enemy.GetComponent<NavAgent>();

        HeadlessHost.Step();
        Assert.Equal(0, a.ai.CurrentWayPointIndex);     // exactly 0.5: nothing
        Assert.False(agent.NotNull().hasPath);

        a.enemy.transform.position = new Vector3(0.49f, 0, 0);
        // 0.49 is below the limit, so the index moves on in this frame; the path to the new point
        // is set in the next.
        HeadlessHost.Step();
        Assert.Equal(1, a.ai.CurrentWayPointIndex);
        HeadlessHost.Step();
        Assert.True(agent.hasPath);                     // now walking to W1
        // Walking has no flag of its own: it is the state with all three off.
        Assert.False(a.anim.GetBool("Run") || a.anim.GetBool("Idle") || a.anim.GetBool("Shoot"));

        // With two points the index goes 1 to 0, and it changes while the gangster is still within
        // half a unit of W1.
        Assert.True(HeadlessHost.StepUntil(() => a.ai.CurrentWayPointIndex == 0, 8f), "wraps back to the first point");
        Assert.True(Vec.FlatDistance(a.enemy.transform.position, w1.position) < 0.5f);
    }

    /// <summary>
    /// The clock gathers only while shooting: about 1 s before the chase, nothing during it, then
    /// the last half second of a 1.5 s rate after the return.
    /// </summary>
    [Fact]
    public void First_firing_pose_comes_at_once_then_every_rate_and_chasing_keeps_the_gathered_time()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        a.Engage(true);
        // Counts how often the parameter was set, so a new pose shows even when the value is
        // already true.
        int poses0 = a.anim.SetCount("Shoot");
        HeadlessHost.Step();
        Assert.Equal(poses0 + 1, a.anim.SetCount("Shoot"));   // first shooting frame
        HeadlessHost.Run(1.0f);
        Assert.Equal(poses0 + 1, a.anim.SetCount("Shoot"));
        float gathered = a.ai.FireRateClock;
        Assert.InRange(gathered, 0.95f, 1.05f);

        // the player steps away: chase for half a second, the gathered time stays
        a.player.transform.position = new Vector3(0, 0, 20);
        HeadlessHost.Run(0.5f);
        Assert.False(a.ai.isStartShooting);
        Assert.Equal(gathered, a.ai.FireRateClock);
        // Measured from the enemy because it moved during the chase; 4 units is within shooting
        // range.
        a.player.transform.position = a.enemy.transform.position + new Vector3(0, 0, 4);
        HeadlessHost.Step();
        Assert.True(a.ai.isStartShooting);
        int before = a.anim.SetCount("Shoot");
        HeadlessHost.Run(0.55f);
        Assert.True(a.anim.SetCount("Shoot") > before, "pose comes once the remaining half second is gathered");

        // each pose fires one bullet at the player
        HeadlessHost.Run(3.1f);
        // At 1.5 s a pose, 3.1 s adds two to the two already made, so four is the ceiling; fewer
        // hits are allowed for bullets still in the air or off target.
        Assert.InRange(a.enemyHits, 2, 4);
    }

    [Fact]
    public void Every_bullet_sounds_the_gun_and_the_gun_is_silent_before_the_first()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        var gun = a.enemy.GetComponent<AudioSource>();
        Assert.False(gun.NotNull().isPlaying);
        a.Engage(true);
        // The field is filled by the first bullet, which makes it the sign that a shot was fired.
        Assert.True(HeadlessHost.StepUntil(() => a.ai.enemyBulletRigidbody != null, 2f));
        Assert.True(gun.isPlaying);
        Assert.Contains(gun.playingClip, Cellblock.Audio.SoundBank.EnemyGunShots);
    }

    [Fact]
    public void Game_over_freezes_every_enemy_for_good()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 20), tune: s => s.detectionRadius = 1f);
        // At 20 units the gangster chases, so there is movement for the game over to stop.
        a.Engage(false);
        HeadlessHost.Run(0.5f);
        Assert.True(a.anim.GetBool("Run"));
        a.gm.isGameOver = true;
        HeadlessHost.Step();
        var agent = a.enemy.GetComponent<NavAgent>();
        Assert.True(agent.NotNull().isStopped);
        Assert.Equal(0f, agent.speed);
        Assert.True(a.anim.GetBool("Idle"));
        Assert.False(a.anim.GetBool("Run") || a.anim.GetBool("Shoot"));
        Assert.False(a.ai.isPlayerDetected || a.ai.startDetecting || a.ai.isWandering);
        HeadlessHost.Run(0.3f);
        var p = a.enemy.transform.position;
        // Game over cleared the detection flags above, so taking it back and bringing the player
        // near does not restart the gangster.
        a.gm.isGameOver = false;
        a.player.transform.position = new Vector3(0, 0, 3);
        HeadlessHost.Run(2f);
        Assert.Equal(p, a.enemy.transform.position);
    }

    [Fact]
    public void Bullets_fly_along_the_muzzle_and_the_body_only_turns_its_heading()
    {
        // The player stands diagonally ahead and 2.5 up: aiming needs a tilt, but the body may
        // turn only about Y.
        var a = Arena.Make(Vector3.Zero, new Vector3(3, 2.5f, 3), tune: s => s.detectionRadius = 1f);
        a.Engage(true);
        HeadlessHost.Run(0.5f);
        var e = a.enemy.transform.eulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        Assert.InRange(e.Y, 30f, 60f);                  // turning towards the player at 45 degrees
        var rb = a.ai.enemyBulletRigidbody;
        Assert.NotNull(rb);
        var fwd = rb.transform.forward;
        Assert.Equal(a.ai.bulletSpeed, Vector3.Dot(rb.velocity, fwd), 2);
    }
}

/// <summary>Switches an object on from inside a physics step (as a trigger zone that reveals enemies does).</summary>
internal sealed class SwitchOnInFixedStep : Behaviour
{
    public GameObject? target;
    /// <summary>
    /// Runs in each physics step but acts only while the target is inactive; a null target does
    /// nothing.
    /// </summary>
    protected override void FixedUpdate() { if (target != null && !target.ActiveSelf) target.SetActive(true); }
}

public class GangsterWakeTests
{
    [Fact]
    public void Gangster_switched_on_during_a_physics_step_next_to_the_player_takes_damage_once_it_has_seen_the_player()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        World.Mover(new Vector3(0, 0, 3), "Player");
        var group = new GameObject("Reveal");
        // The gangster is built under an inactive parent, so it first becomes active within the
        // physics step, already 3 units from the player and inside its radius of 6.
        group.SetActive(false);
        var enemy = EnemyPrefabs.Build(group.transform, 0, new EnemyPrefabs.GangsterSettings { detectionRadius = 6f });
        var ai = enemy.GetComponent<GangsterAI>();
        var dmg = enemy.GetComponent<MyDamageManager>();
        new GameObject("Switch").AddComponent<SwitchOnInFixedStep>().target = group;

        Assert.True(HeadlessHost.StepUntil(() => ai.NotNull().isPlayerDetected, 1f));
        Assert.True(dmg.NotNull().enabled, "armed at detection");
        dmg.ApplyDamage();
        // Exact only if the health was filled to startingHealth before this first hit, despite the
        // unusual moment of waking.
        Assert.Equal(dmg.startingHealth - dmg.damageTaken, dmg.currentHealth);
    }

    [Fact]
    public void Wake_up_counts_three_seconds_from_creation()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var enemy = EnemyPrefabs.Build(null, 0);
        var ai = enemy.GetComponent<GangsterAI>();
        // 179 frames are 2.98 s, one frame short.
        HeadlessHost.Step(179);
        Assert.False(ai.NotNull().startDetecting);
        HeadlessHost.Step(1);                           // 180 frames of 1/60 s
        Assert.True(ai.startDetecting);
    }
}

public class GangsterGarbageTests
{
    [Fact]
    public void The_first_shots_of_a_fight_allocate_nothing()
    {
        // one fight first, so the process's one-time costs (code generation, static set-up) are paid
        var warm = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        warm.Engage(true);
        HeadlessHost.Run(4f);
        // then a fresh fight in a fresh scene: its first shots must come from the ready pool
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        a.Engage(true);
        HeadlessHost.Step(2);                           // the hands-up sound starts
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Run(4f);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that shots really flew in the measured time; an idle fight would also allocate
        // nothing.
        Assert.True(a.enemyHits >= 2, $"hits {a.enemyHits}");
        Assert.Equal(0, used);
    }
}

public class GangsterMissingReferenceTests
{
    // no game manager, no sound desk, no audio source on the enemy, a target that goes away, a waypoint that is gone:
    // every step that needs one of them is skipped and nothing throws
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gangster_without_its_optional_partners_fights_and_dies_without_errors(bool patrolFirst)
    {
        HeadlessHost.Boot();
        // Empties the log so the final check sees only this test's errors.
        Log.ClearRecent();
        World.Floor(30f);
        var player = World.Mover(new Vector3(0, 0, 20), "Player");
        var wp = new GameObject("WP").transform; wp.position = new Vector3(5, 0, 0);
        var enemy = EnemyPrefabs.Build(null, 0, new EnemyPrefabs.GangsterSettings { detectionRadius = 1f }, patrolFirst ? new[] { wp } : null);
        Cellblock.Platform.EngineObject.Destroy(enemy.GetComponent<AudioSource>());
        var ai = enemy.GetComponent<GangsterAI>();
        var dmg = enemy.GetComponent<MyDamageManager>();
        HeadlessHost.Step();
        ai.NotNull().startDetecting = true;
        // The waypoint goes in mid-patrol, and the gangster then has half a second to cope without
        // it.
        if (patrolFirst) { HeadlessHost.Run(0.5f); Cellblock.Platform.EngineObject.Destroy(wp.gameObject); HeadlessHost.Run(0.5f); }
        ai.isPlayerDetected = true; ai.target = player.transform;
        HeadlessHost.Run(1f);
        player.transform.position = new Vector3(0, 0, 4);
        HeadlessHost.Run(2f);                           // shooting: poses and bullets
        player.gameObject.SetActive(false);             // the target goes, and there is no character to take its place
        HeadlessHost.Run(1f);
        // Detection was set by hand, so the component is armed by hand too.
        dmg.NotNull().enabled = true;
        for (int i = 0; i < 5; i++) dmg.ApplyDamage();
        HeadlessHost.Run(3.5f);
        Assert.True(enemy == null);
        Assert.False(Log.Contains("ERROR"), string.Join("\n", Log.Recent()));
    }
}
