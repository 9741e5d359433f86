using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 10, the gang's room: an old recreation hall the gang took over. Three gangsters guard it and their
    /// leader, who is tougher, carries the escape map; he drops it when he falls. The mission ends with the map in hand and the whole crew down.
    /// </summary>
    public static void Level10(LevelBuilder b)
    {
        var graffiti = new Material(Color.Hex("#6A5A7A"), "graffiti wall") { pattern = SurfacePattern.Bricks, patternScale = 3f };
        var carpet = new Material(Color.Hex("#5A3030"), "worn carpet") { pattern = SurfacePattern.Noise, patternScale = 3f };
        b.Room(new Vector3(0, 0, 0), 6, 10, 3.2f, LevelBuilder.Concrete, doorNorth: 0);
        b.Room(new Vector3(0, 0, 13), 18, 16, 3.8f, graffiti, carpet, doorSouth: 0);
        b.Spawn(new Vector3(0, 0, -1.5f), 0f);
        b.MetalFloor("DrainGrate", new Vector3(0, 0, 3f), 6f, 0.7f);
        var gun = b.GunPickup(new Vector3(1.4f, 0.6f, -0.5f));
        // guidance: the pistol, then into the hall where the gang waits
        var toGun = EarlyKit.Arrow(b, gun.transform, true);
        var toHall = EarlyKit.Arrow(b, EarlyKit.Point(b, "HallEntrance", new Vector3(0, 0, 7.5f)));
        EarlyKit.OnGunTaken(gun, () => EarlyKit.Guide(toGun, toHall));
        b.Box("Bin", new Vector3(-2.2f, 0.45f, 2f), new Vector3(0.7f, 0.9f, 0.7f), LevelBuilder.Steel);

        // the hall: a pool table, sofas, a card table, mattresses, a big TV, the leader's armchair on a pallet stage
        var felt = new Material(Color.Hex("#1E6A3A"), "felt");
        b.Box("PoolTable", new Vector3(-4f, 0.45f, 12f), new Vector3(2.4f, 0.9f, 1.4f), LevelBuilder.Wood);
        b.Box("PoolFelt", new Vector3(-4f, 0.91f, 12f), new Vector3(2.2f, 0.02f, 1.2f), felt, false);
        var sofa = new Material(Color.Hex("#7A4A2A"), "sofa") { pattern = SurfacePattern.Noise };
        b.Box("Sofa", new Vector3(5.5f, 0.45f, 8f), new Vector3(2.6f, 0.9f, 1f), sofa);
        b.Box("Sofa", new Vector3(7.6f, 0.45f, 10.5f), new Vector3(1f, 0.9f, 2.6f), sofa);
        b.Box("CardTable", new Vector3(-5.5f, 0.4f, 17.5f), new Vector3(1.4f, 0.8f, 1.4f), LevelBuilder.Wood);
        b.Cash(new Vector3(-4.1f, 0.5f, 17.5f));   // the gang's takings, dropped beside the card table
        b.Box("Mattress", new Vector3(-7.6f, 0.15f, 7f), new Vector3(1.2f, 0.3f, 2.2f), new Material(Color.Hex("#B8B09A"), "mattress") { pattern = SurfacePattern.Stripes });
        b.Box("TV", new Vector3(0, 1.6f, 20.77f), new Vector3(2.4f, 1.3f, 0.15f), new Material(Color.Hex("#10141C"), "tv") { emission = Color.Hex("#2A4A8A") }, false);
        b.Box("Stage", new Vector3(4.5f, 0.15f, 18.5f), new Vector3(4f, 0.3f, 3f), LevelBuilder.Wood);
        b.Box("Armchair", new Vector3(4.5f, 0.75f, 19.6f), new Vector3(1.3f, 0.9f, 0.9f), new Material(Color.Hex("#8A1E2A"), "velvet"));
        var tag = new Material(Color.Hex("#F2C94C"), "spray tag") { emission = Color.Hex("#3A2A08") };
        b.Box("Tag", new Vector3(-8.825f, 1.8f, 14f), new Vector3(0.04f, 1.2f, 3.2f), tag, false);
        b.Box("Tag", new Vector3(8.825f, 1.6f, 15f), new Vector3(0.04f, 0.8f, 2.4f), new Material(Color.Hex("#4CC9F2"), "spray tag 2") { emission = Color.Hex("#08303A") }, false);
        b.Lamp(new Vector3(-4f, 3.3f, 12f), 7f);
        b.Lamp(new Vector3(4.5f, 3.3f, 18f), 7f);

        // three gangsters and the leader with the map
        b.Enemy(new Vector3(-5f, 0, 9f), 160f, 0);
        b.Enemy(new Vector3(4f, 0, 11f), 200f, 1, new[] { new Vector3(4f, 0, 11f), new Vector3(-1f, 0, 14f) });
        b.Enemy(new Vector3(-3f, 0, 17f), 170f, 2);
        // the mission ends once the map is in hand and the whole crew is down, whichever comes last
        bool mapTaken = false, crewDown = false, done = false;
        void Finish()
        {
            if (done || !mapTaken || !crewDown) return;
            done = true;
            UIManager.instance?.LevelCompleted(1.5f);
        }
        var map = MiddleKit.Pickup(b, "EscapeMap", Vector3.Zero, Color.Hex("#E8D8A8"), () =>
        {
            mapTaken = true;
            Toast.Show(crewDown ? "Escape map taken" : "Escape map taken. Now take down the rest of the crew!");
            Finish();
        });
        b.OnAllEnemiesKilled(() => { crewDown = true; Finish(); });
        var boss = new EnemyPrefabs.GangsterSettings { startingHealth = 200f, attackDistance = 7f };
        var leader = b.Enemy(new Vector3(4.5f, 0, 16.2f), 180f, 3, loot: map, settings: boss);
        leader.name = "GangLeader";
        // once he falls, the arrow leads to the map he dropped
        var toMap = PrisonerPrefabs.Guidance(b.T, map.transform, false);
        leader.Built<Cellblock.Characters.MyDamageManager>().onDie_Event.AddListener(() => toMap.gameObject.SetActive(true));
        leader.transform.localScale = new Vector3(1.12f);

        b.Objective("The gang leader carries the escape map. Arm yourself, take down his crew and him, then grab the map he drops.", 0.8f, atStart: true);
    }
}
