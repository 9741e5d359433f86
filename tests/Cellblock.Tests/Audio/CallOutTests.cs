/*
 * Checks two kinds of combat sound in a small arena with a player and an enemy. The call-out tests
 * share one "hands up" source between two enemies and follow its playback time to tell a continued
 * call from a restarted one. The hit tests compare the HitsPlayed counter with the bullets that
 * strike.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Characters;
using Cellblock.Platform;
using Cellblock.Tests.Combat;

namespace Cellblock.Tests.Audio;

/// <summary>The one shared "hands up" source and the enemies that start it.</summary>
public class CallOutTests
{
    /// <summary>
    /// The detection radius of 1 is far short of the player in these tests, so the enemy stays idle
    /// until Engage is called.
    /// </summary>
    private static GangsterAI SecondEnemy(Arena a, Vector3 at)
    {
        var go = EnemyPrefabs.Build(null, 1, new EnemyPrefabs.GangsterSettings { detectionRadius = 1f });
        go.transform.position = at;
        HeadlessHost.Step();
        return go.Require<GangsterAI>();
    }

    /// <summary>
    /// Sets the detection state by hand, so the test picks the moment at which the second enemy
    /// joins.
    /// </summary>
    private static void Engage(GangsterAI ai, Arena a)
    {
        ai.startDetecting = true;
        ai.isPlayerDetected = true;
        ai.target = a.player.transform;
    }

    [Fact]
    public void A_second_enemy_calling_out_does_not_cut_the_first_call_short()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        a.handsUp.clip = SoundBank.HandsUp;
        var second = SecondEnemy(a, new Vector3(3, 0, 0));
        a.Engage(false);
        HeadlessHost.Run(0.3f);
        Assert.True(a.handsUp.isPlaying);
        float t = a.handsUp.time;
        Engage(second, a);
        HeadlessHost.Run(0.2f);
        // An undisturbed call gains about 0.2 s here. If t is 0.3, a restarted one could reach
        // only about 0.2, well below the 0.45 required.
        Assert.True(a.handsUp.time > t + 0.15f, $"restarted: {t} then {a.handsUp.time}");
        Assert.Equal(1, a.handsUp.VoicesPlaying(SoundBank.HandsUp));
    }

    [Fact]
    public void An_enemy_engaging_after_the_call_has_ended_calls_again()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        a.handsUp.clip = SoundBank.HandsUp;
        var second = SecondEnemy(a, new Vector3(3, 0, 0));
        a.Engage(false);
        HeadlessHost.Run(SoundBank.HandsUp.length + 0.2f);
        Assert.False(a.handsUp.isPlaying);
        Engage(second, a);
        HeadlessHost.Step(2);
        Assert.True(a.handsUp.isPlaying);
        // A time near zero shows a new call from the start of the clip.
        Assert.InRange(a.handsUp.time, 0f, 0.1f);
    }
}

/// <summary>Bullets striking characters.</summary>
public class HitSoundTests
{
    [Fact]
    public void A_guard_in_the_fight_thuds_when_the_players_bullet_strikes_and_not_before()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 6), tune: s => s.detectionRadius = 1f);
        var hits = a.enemy.GetComponent<HitSounds>();
        Assert.NotNull(hits);
        Assert.Same(Cellblock.Audio.AudioContent.EffectsBus, hits.source.NotNull().outputAudioMixerGroup);

        // Fires one bullet at the guard and reports whether a new hit sounds within 0.3 s. At
        // speed 40 the bullet covers 12 units in that time, enough to reach the guard from 4 units
        // away.
        bool Shoot()
        {
            int before = hits.HitsPlayed;
            Projectile.Spawn(new Vector3(0, 1f, 4f), new Vector3(0, 0, -1), 40f, 10, "Bullet", a.player.transform);
            return HeadlessHost.StepUntil(() => hits.HitsPlayed > before, 0.3f);
        }

        Assert.False(Shoot()); // the guard has not seen the player yet: no damage taken, no thud
        a.dmg.enabled = true;
        Assert.True(Shoot());
        // Summed over the body-hit clips, since the test doesn't depend on which one was picked.
        Assert.Equal(1, SoundBank.BodyHits.Sum(c => hits.source.VoicesPlaying(c)));
        HeadlessHost.Run(0.3f);
        Assert.Equal(1, hits.HitsPlayed); // one bullet through the guard's sight and body volumes is one hit
    }

    [Fact]
    public void The_player_thuds_at_every_enemy_bullet_that_strikes()
    {
        var a = Arena.Make(Vector3.Zero, new Vector3(0, 0, 5), tune: s => s.detectionRadius = 1f);
        // Attached before the enemy engages, so that no early hit is missing from the count.
        var hits = Cellblock.Audio.AudioContent.AddHitSounds(a.player, "EnemyBullet");
        a.Engage(true);
        HeadlessHost.Run(2f);
        // Without this, the comparison below would also pass with no hits at all.
        Assert.True(a.enemyHits > 0);
        Assert.Equal(a.enemyHits, hits.HitsPlayed);
    }
}
