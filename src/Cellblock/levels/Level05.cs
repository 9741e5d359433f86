/*
 * Builds level 5 in one pass, then leaves its progress to callbacks that share captured locals.
 * Each guard's death records where he fell, and once all enemies are dead the hidden key is moved
 * to the last recorded spot and shown. Picking up the key enables the door trigger and points the
 * player to the exit. Arrows, key and door must therefore be assigned before play starts, although
 * some callbacks mention them earlier in the method.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Levels.EarlyKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 5, the guard loop: two guards patrol around the watch booth. Kill both; the last to fall drops the key of
    /// the north door. With the key in hand the door opens and the corridor behind it is the way out.
    /// </summary>
    public static void Level05(LevelBuilder b)
    {
        // Rooms must meet edge to edge and their doorways must line up. This hall ends at z = 7,
        // where the exit corridor (centre 10, depth 6) begins, and the door offset of 3 matches
        // that corridor's x.
        b.Room(new Vector3(0, 0, 0), 14, 14, 3.8f, LevelBuilder.Bricks, doorNorth: 3f, doorSouth: 0f);
        b.Room(new Vector3(0, 0, -11), 4, 8, 3.6f, LevelBuilder.Concrete, doorNorth: 0f);
        // the corridor out is floored in steel plate; a drain grate crosses the way in
        LevelBuilder.MarkMetal(b.Room(new Vector3(3, 0, 10), 4, 6, 3.6f, LevelBuilder.Concrete, LevelBuilder.CheckerPlate, doorSouth: 0f));
        b.MetalFloor("DrainGrate", new Vector3(0, 0, -8.2f), 4f, 0.7f);
        b.Spawn(new Vector3(0, 0, -10.5f), 0f);
        Light(b, new Vector3(-4, 3.4f, -4), 8f, "#FFE2B8");
        Light(b, new Vector3(4, 3.4f, 4), 8f, "#FFE2B8");
        Light(b, new Vector3(3, 2.7f, 11), 5f, "#C8FFD0", 0.9f);

        // the watch booth in the middle, with windows, and crates to hide behind
        b.Box("Booth", new Vector3(0, 1.4f, 0), new Vector3(5f, 2.8f, 5f), LevelBuilder.Concrete);
        b.Box("BoothWindow", new Vector3(0, 1.7f, -2.52f), new Vector3(3f, 0.8f, 0.05f), new Material(Color.Hex("#7FB2D9AA")) { gloss = 0.9f }, false);
        b.Box("BoothWindow", new Vector3(0, 1.7f, 2.52f), new Vector3(3f, 0.8f, 0.05f), new Material(Color.Hex("#7FB2D9AA")) { gloss = 0.9f }, false);
        b.Box("Crate", new Vector3(-5.8f, 0.5f, -5.6f), new Vector3(1f, 1f, 1f), LevelBuilder.Wood);
        b.Box("Crate", new Vector3(5.6f, 0.5f, -5.8f), new Vector3(1f, 1f, 1f), LevelBuilder.Wood);
        b.Box("Barrel", new Vector3(-6f, 0.5f, 5.9f), new Vector3(0.7f, 1f, 0.7f), LevelBuilder.Steel);
        for (int i = 0; i < 4; i++) b.Box("FloorLine", new Vector3(-6.5f + i * 4.3f, 0.01f, -4.2f), new Vector3(1.2f, 0.02f, 0.12f), Paint, false);

        var gun = b.GunPickup(new Vector3(1.2f, 0.6f, -12.4f));
        var exit = b.Exit(new Vector3(3f, 1f, 11.5f), new Vector3(3f, 2f, 2f));

        var door = MechanicsProps.BuildDoor(b.T, new Vector3(3f, 0, 7f), Quaternion.Identity);
        var doorTrigger = DoorTrigger(door);
        // The key's pickup callback enables this trigger again, which is what ties the door to the
        // key.
        doorTrigger.enabled = false;

        var first = b.Objective("Two guards patrol the block. Take the pistol and take them both down - the last one to fall carries the door key.", 1f, atStart: true);
        var second = b.Objective("Both guards are down. Grab the key he dropped.", 0.6f);
        var third = b.Objective("Key in hand. Open the north door and escape!", 0.4f);

        // Declared ahead of the pickup because its callback captures them. The callback reads them
        // when the key is taken, by which time they have been assigned below.
        GameObject? toKey = null, toExit = null;
        var key = Pickup(b.T, "DoorKey", Vector3.Zero, Color.Hex("#FFC83D"), new Vector3(0.08f, 0.05f, 0.3f), () =>
        {
            GameManager.instance?.EnableKeyInPlayerHands();
            doorTrigger.enabled = true;
            Advance(second, third);
            Guide(toKey, toExit);
        });
        // The key is built at the origin, inside the booth, so it stays hidden until the kill
        // callback has moved it.
        key.SetActive(false);
        var toGun = Arrow(b, gun.transform, true);
        toKey = Arrow(b, key.transform);
        toExit = ArrowThroughDoor(b, door, new Vector3(3f, 0, 6f), exit.transform);
        OnGunTaken(gun, () => Guide(toGun, null));

        // Both guards share one callback and the later death overwrites the earlier. The drop is
        // right only if a guard's own callback runs before the all-killed one.
        Transform? lastDown = null;
        Action<Transform> down = t => lastDown = t;
        b.Enemy(new Vector3(5f, 0, 2f), 0f, 0, new[] { new Vector3(5f, 0, -1f), new Vector3(5f, 0, 5f), new Vector3(1f, 0, 5f) }, null, GuardShirt, GuardPants, down);
        b.Enemy(new Vector3(-5f, 0, 4f), 180f, 1, new[] { new Vector3(-5f, 0, 5f), new Vector3(-5f, 0, -1f) }, null, GuardShirt, GuardPants, down);
        bool cleared = false;
        b.OnAllEnemiesKilled(() =>
        {
            if (cleared) return;
            cleared = true;
            // With no recorded death the key falls back to z = 4, clear of the booth's north face
            // at 2.5.
            var p = lastDown != null ? lastDown.position : new Vector3(0, 0, 4f);
            key.transform.position = new Vector3(p.X, 0.45f, p.Z);
            key.SetActive(true);
            Advance(first, second);
            Guide(toGun, toKey);
        });

    }
}
