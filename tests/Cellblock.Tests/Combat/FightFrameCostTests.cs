using Cellblock.Characters;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Combat;

public class FightFrameCostTests
{
    [Fact]
    public void A_steady_frame_of_a_gunfight_allocates_almost_nothing()
    {
        var gm = SpineFixture.Load(5);
        gm.showOnceRefillPopup = true;
        var p = gm.activePlayer.NotNull().transform;
        var health = gm.activePlayer.GetComponent<HealthController>();
        gm.activePlayer.Require<Shooter>().GiveGun();
        // one gangster ahead the player shoots at, one to the side that shoots back: lock, sight, shots, impacts,
        // hit marks, flashes, the damage marker and the camera all run every frame
        var ahead = EnemyPrefabs.Build(null, 0, new EnemyPrefabs.GangsterSettings { startingHealth = 1e6f, detectionRadius = 1f });
        ahead.transform.SetPositionAndRotation(p.position + p.forward * 6f, Vec.LookRotation(-p.forward));
        var right = new System.Numerics.Vector3(p.forward.Z, 0, -p.forward.X);
        var side = EnemyPrefabs.Build(null, 1, new EnemyPrefabs.GangsterSettings { startingHealth = 1e6f, attackDistance = 10f });
        side.transform.SetPositionAndRotation(p.position + right * 4f + p.forward * 2f, Vec.LookRotation(-right));
        Input.Press(Key.F);
        try
        {
            HeadlessHost.Run(4f);   // warm up: pools, first shots, first hits
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++)
            {
                if (health.NotNull().currentHealth < 40f) health.ChangeHealth(100);
                HeadlessHost.Step(1);
            }
            long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 240;
            Assert.True(per < 64, $"{per} bytes per frame");
            Assert.True(ahead.Require<Cellblock.Characters.MyDamageManager>().currentHealth < 1e6f, "the fight happened");
        }
        finally { Input.Release(Key.F); }
    }
}
