using System.Numerics;
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Levels.EarlyKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 3, solitary wing: a hostile prisoner carries a lock pick. Kill him, take the pick, pick the lock of the
    /// east cell door before the lock's clock runs out, and leave through the hole in the back of that cell.
    /// </summary>
    public static void Level03(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 0), 6, 20, 3.6f, LevelBuilder.Concrete, doorEast: 6f);
        b.Room(new Vector3(6, 0, 6), 6, 5, 3.6f, LevelBuilder.Concrete, doorWest: 0f, doorEast: 0.5f);
        b.Spawn(new Vector3(0, 0, -6.5f), 0f);
        // drain grates across the corridor in front of the cells
        b.MetalFloor("DrainGrate", new Vector3(0.6f, 0, -4f), 4.7f, 0.7f);
        b.MetalFloor("DrainGrate", new Vector3(0.6f, 0, 3.5f), 4.7f, 0.7f);
        Light(b, new Vector3(0, 2.9f, -5), 8f, "#D8E4FF", 1f);
        Light(b, new Vector3(0, 2.9f, 6), 8f, "#D8E4FF", 1.1f);
        Light(b, new Vector3(6.5f, 2.7f, 6), 5f, "#FFB070", 0.9f);

        // solitary cells behind bars along the west wall, one bunk each
        BarsRow(b, -1.8f, -10f, 10f, 3.2f);
        for (int i = 0; i < 4; i++)
        {
            float z = -7.5f + i * 5f;
            b.Box("Cot", new Vector3(-2.5f, 0.3f, z), new Vector3(0.8f, 0.4f, 2f), Mattress);
            b.Box("CellWall", new Vector3(-2.4f, 1.6f, z + 2.4f), new Vector3(1.2f, 3.2f, 0.2f), LevelBuilder.Concrete);
        }
        b.Box("MopBucket", new Vector3(2.4f, 0.3f, -3f), new Vector3(0.5f, 0.6f, 0.5f), new Material(Color.Hex("#E0B43A")));
        b.Box("Crate", new Vector3(2.3f, 0.5f, 1.5f), new Vector3(1f, 1f, 1f), LevelBuilder.Wood);
        b.Box("Cart", new Vector3(-0.9f, 0.45f, 9f), new Vector3(0.9f, 0.9f, 0.6f), LevelBuilder.Steel);
        // the locked cell: a broken back wall leads out to the service duct
        b.Box("Rubble", new Vector3(8.3f, 0.2f, 4.4f), new Vector3(0.9f, 0.4f, 0.9f), LevelBuilder.Concrete);
        b.Box("Toilet", new Vector3(4f, 0.3f, 7.8f), new Vector3(0.5f, 0.6f, 0.6f), LevelBuilder.Steel);
        b.Room(new Vector3(11, 0, 6.5f), 4, 3, 3.6f, LevelBuilder.Concrete, doorWest: 0f);
        var door = MechanicsProps.BuildDoor(b.T, new Vector3(3f, 0, 6f), Vec.Euler(0, 90, 0));
        b.handler.doorsColliders = new[] { DoorTrigger(door) };

        var gun = b.GunPickup(new Vector3(1.8f, 0.6f, -6.5f));

        // the hostile prisoner walks the far end of the corridor with the pick in his pocket
        var gotPick = b.Objective("Use the lock pick on the cell door on the east side. Watch the clock on the lock!", 0.6f);
        var first = b.Objective("A prisoner in solitary has stolen a lock pick and will not give it up. Take the pistol, put him down and grab the pick.", 1f, atStart: true);
        var through = b.Objective("The lock is open. Go through the cell and out through the broken wall.", 0.4f);
        bool hasPick = false;
        GameObject? toPick = null, toLock = null, toExit = null;
        var pick = Pickup(b.T, "LockPick", Vector3.Zero, Color.Hex("#C9D2DE"), new Vector3(0.06f, 0.04f, 0.45f), () =>
        {
            hasPick = true;
            Advance(first, gotPick);
            Guide(toPick, toLock);
        });
        var toGun = Arrow(b, gun.transform, true);
        toPick = Arrow(b, pick.transform);
        OnGunTaken(gun, () => Guide(toGun, null));
        b.Enemy(new Vector3(0, 0, 8f), 180f, 2, new[] { new Vector3(0, 0, 8.5f), new Vector3(1.2f, 0, 3f) }, pick, InmateOrange, InmateOrange,
            _ => Guide(toGun, toPick));

        var lockPick = MechanicsPanels.BuildLock(Panels(b), "CellLock", 4, 30f, 500);
        lockPick.progress = b.ctx.progress;
        lockPick.parent.SetActive(false);
        var lockZone = Zone(b, "LockZone", new Vector3(2.1f, 1f, 6f), new Vector3(1.2f, 2f, 2f), visible: true);
        toLock = Arrow(b, lockZone.transform);
        bool lockOpened = false;
        lockZone.onEnter.AddListener(() =>
        {
            if (!hasPick || lockOpened || lockPick.parent.ActiveSelf) return;
            CloseObjective(gotPick);
            Guide(toLock, null);
            Controls(false);
            lockPick.parent.SetActive(true);
        });
        lockPick.OnUnlock_Successfully_Event.AddListener(() =>
        {
            if (lockOpened) return;
            lockOpened = true;
            lockZone.gameObject.SetActive(false);
            Controls(true);
            through.gameObject.SetActive(true);
            Guide(null, toExit);
        });
        var exit = b.Exit(new Vector3(11.5f, 1f, 6.5f), new Vector3(2f, 2f, 2f));
        toExit = Arrow(b, exit.transform);
    }
}
