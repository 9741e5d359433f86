using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 12, the armoury: a guard post with a pistol, a corridor and the armoury hall held by four gangsters.
    /// A laser grid closes the way out; it switches off once all four are down.
    /// </summary>
    public static void Level12(LevelBuilder b)
    {
        var walls = new Material(Color.Hex("#6E6A64"), "armoury walls") { pattern = SurfacePattern.Concrete, patternScale = 2f };
        b.Room(new Vector3(0, 0, 0), 10, 10, 3.4f, LevelBuilder.Bricks, doorNorth: 0);
        // the corridor and the armoury hall are floored in steel checker plate
        LevelBuilder.MarkMetal(b.Room(new Vector3(0, 0, 12), 6, 14, 3.4f, walls, LevelBuilder.CheckerPlate, doorSouth: 0, doorNorth: 0));
        LevelBuilder.MarkMetal(b.Room(new Vector3(0, 0, 27), 16, 16, 4.4f, walls, LevelBuilder.CheckerPlate, doorSouth: 0, doorNorth: 0));
        b.Room(new Vector3(0, 0, 39), 8, 8, 3.4f, LevelBuilder.Concrete, doorSouth: 0);
        b.Spawn(new Vector3(0, 0, -1.5f), 0f);
        RedLamp(b, new Vector3(-5.5f, 4.25f, 22f));   // on the ceiling
        RedLamp(b, new Vector3(5.5f, 4.25f, 32f));

        // guard post: lockers, a desk, the pistol on the floor
        for (int i = 0; i < 4; i++)
            b.Box("Locker", new Vector3(-4.5f, 1f, -3f + i * 0.9f), new Vector3(0.6f, 2f, 0.8f), LevelBuilder.Steel);
        b.Box("Desk", new Vector3(3.2f, 0.4f, 2.5f), new Vector3(2f, 0.8f, 1f), LevelBuilder.Wood);
        b.Box("Monitor", new Vector3(3.2f, 1.05f, 2.7f), new Vector3(0.7f, 0.5f, 0.1f), new Material(Color.Hex("#1B2838"), "screen") { emission = Color.Hex("#1E5A8A") }, false);
        var gun = b.GunPickup(new Vector3(1.8f, 0.6f, -1.2f));
        // guidance: the pistol, then up the corridor to the armoury hall
        var toGun = EarlyKit.Arrow(b, gun.transform, true);
        var toHall = EarlyKit.Arrow(b, EarlyKit.Point(b, "ArmouryEntrance", new Vector3(0, 0, 20f)));
        EarlyKit.OnGunTaken(gun, () => EarlyKit.Guide(toGun, toHall));

        // corridor: pipes along the ceiling, a barrier to hide behind
        b.Box("Pipe", new Vector3(-2.6f, 3f, 12f), new Vector3(0.2f, 0.2f, 14f), LevelBuilder.Steel, false);
        b.Box("Pipe", new Vector3(-2.2f, 3.1f, 12f), new Vector3(0.14f, 0.14f, 14f), new Material(Color.Hex("#8A3A2A"), "red pipe"), false);
        b.Box("Sandbags", new Vector3(1.6f, 0.45f, 9f), new Vector3(2.2f, 0.9f, 0.7f), new Material(Color.Hex("#8C7B5A"), "sandbag") { pattern = SurfacePattern.Noise });

        // armoury hall: weapon racks, crates for cover, an ammunition cage
        var crate = new Material(Color.Hex("#5E6B3A"), "army crate") { pattern = SurfacePattern.Stripes };
        b.Box("Crates", new Vector3(-3.5f, 0.6f, 24f), new Vector3(1.8f, 1.2f, 1.2f), crate);
        b.Box("Crates", new Vector3(3.8f, 0.6f, 26.5f), new Vector3(1.2f, 1.2f, 1.8f), crate);
        b.Box("Crates", new Vector3(-1.5f, 0.5f, 30.5f), new Vector3(1.4f, 1f, 1.4f), crate);
        for (int i = 0; i < 3; i++)
        {
            b.Box("GunRack", new Vector3(-7.6f, 1.1f, 21.5f + i * 4.5f), new Vector3(0.4f, 2.2f, 2.4f), LevelBuilder.Wood);
            for (int k = 0; k < 4; k++)
                b.Box("Rifle", new Vector3(-7.355f, 1.2f, 20.6f + i * 4.5f + k * 0.6f), new Vector3(0.08f, 1.3f, 0.12f), new Material(Color.Hex("#22262C"), "rifle"), false);
        }
        b.Box("Cage", new Vector3(6.2f, 1.4f, 32.5f), new Vector3(3f, 2.8f, 4f), LevelBuilder.Bars);

        // the four gangsters: one patrols the corridor, three hold the hall
        b.Enemy(new Vector3(0, 0, 16f), 180f, 0, new[] { new Vector3(-1.6f, 0, 16f), new Vector3(1.6f, 0, 16f) });
        b.Enemy(new Vector3(-5f, 0, 24f), 135f, 1);
        b.Enemy(new Vector3(4f, 0, 30f), 200f, 2, new[] { new Vector3(4f, 0, 30f), new Vector3(-3f, 0, 33f) });
        b.Enemy(new Vector3(-4.5f, 0, 32.5f), 160f, 3);

        // the laser grid in the north doorway: beams, a barrier behind them, a sting when touched
        var grid = new GameObject("LaserGrid", b.T);
        MechanicsProps.BuildLaser(grid.transform, new Vector3(0, 0, 35f), Quaternion.Identity, 1.8f, 0.5f);
        MechanicsProps.BuildLaser(grid.transform, new Vector3(0, 0, 35f), Quaternion.Identity, 1.8f, 1.1f);
        MechanicsProps.BuildLaser(grid.transform, new Vector3(0, 0, 35f), Quaternion.Identity, 1.8f, 1.7f);
        var barrier = new GameObject("LaserBarrier", grid.transform);
        barrier.transform.position = new Vector3(0, 1.2f, 35f);
        barrier.AddComponent<BoxCollider>().size = new Vector3(1.8f, 2.4f, 0.2f);
        b.Checkpoint("LaserSting", new Vector3(0, 1.2f, 34.6f), new Vector3(1.8f, 2.4f, 0.5f), LaserSting).transform.SetParent(grid.transform, true);

        b.Objective("Four gangsters hold the armoury. Grab the pistol, take all four down and the laser grid will shut off.", 0.8f, atStart: true);
        var exit = b.Exit(new Vector3(0, 1f, 40f), new Vector3(3f, 2f, 2f));
        exit.SetActive(false);
        var next = b.Objective("The laser grid is off. Get through the north door!", 0.5f);
        var toExit = Cellblock.Levels.PrisonerPrefabs.Guidance(b.T, exit.transform, false);
        bool cleared = false;
        b.OnAllEnemiesKilled(() =>
        {
            if (cleared) return;
            cleared = true;
            grid.SetActive(false);
            exit.SetActive(true);
            toExit.gameObject.SetActive(true);
            next.gameObject.SetActive(true);
        });
    }

    /// <summary>A laser touched: sparks come from the beam itself; the beam burns 10 health.</summary>
    private static void LaserSting()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.activePlayer == null || gm.activeThirdPersonController == null) return;
        var t = gm.activePlayer.transform;
        gm.activeThirdPersonController.TakeDamage(new Damage(10, t, t.position, "Laser") { hitReaction = false });
        Cellblock.Audio.AudioManager.instance?.Play_Trigger_Hit_Audio();
    }

    /// <summary>A red emergency lamp.</summary>
    private static void RedLamp(LevelBuilder b, Vector3 p)
    {
        var go = new GameObject("AlarmLamp", b.T);
        go.transform.position = p;
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.range = 10f; l.intensity = 1f; l.color = Color.Hex("#FF5040");
        var r = go.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Sphere; r.castShadows = false;
        r.material = new Material(Color.Hex("#FF4030"), "alarm lamp") { emission = Color.Hex("#FF3020"), unlit = true };
        go.transform.localScale = new Vector3(0.3f);
    }
}
