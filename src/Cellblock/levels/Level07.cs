/*
 * Builds level 7, which has no exit zone: picking up the map completes it. The map is passed to
 * the patrolling guard's Enemy call, and his death callback swaps the objectives and moves the
 * guidance to the map. The second enemy gets no item or callback, so his death does not advance
 * the level.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;
using static Cellblock.Levels.EarlyKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 7, the records office: the guard patrolling between the filing cabinets carries a map of the prison, and a
    /// gangster on the payroll keeps watch by the desk. Kill the guard and pick up the map he drops to finish.
    /// </summary>
    public static void Level07(LevelBuilder b)
    {
        // The corridor spans z = -16 to -6 and the office -6 to 8, so their doorways meet at -6.
        b.Room(new Vector3(0, 0, -11), 4, 10, 3.6f, LevelBuilder.Concrete, doorNorth: 0f);
        b.Room(new Vector3(0, 0, 1), 14, 14, 3.6f, LevelBuilder.Bricks, doorSouth: 0f);
        b.MetalFloor("DrainGrate", new Vector3(0, 0, -7.5f), 4f, 0.7f);
        b.Spawn(new Vector3(0, 0, -9.5f), 0f);
        Light(b, new Vector3(-3.5f, 3f, 4f), 8f, "#FFF0D0");
        Light(b, new Vector3(3.5f, 3f, -2f), 8f, "#FFF0D0");
        Light(b, new Vector3(0, 2.7f, -11f), 6f, "#DDE6FF", 0.9f);
        b.Box("Bench", new Vector3(-1.6f, 0.25f, -13f), new Vector3(0.5f, 0.5f, 2f), LevelBuilder.Wood);
        b.Box("NoticeBoard", new Vector3(1.83f, 1.6f, -13f), new Vector3(0.04f, 0.9f, 1.4f), Cardboard, false);

        // rows of filing cabinets with aisles between them, a reading table and the clerk's desk
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 3; i++)
            {
                // Cabinets stand at z = -1.5, 0.7 and 2.9. Being 0.7 deep, they leave aisles of
                // 1.5 between them.
                float x = row == 0 ? -3.8f : 3.8f, z = -1.5f + i * 2.2f;
                b.Box("Cabinet", new Vector3(x, 0.9f, z), new Vector3(2.4f, 1.8f, 0.7f), Shelf);
                b.Box("Folders", new Vector3(x, 1.85f, z), new Vector3(2f, 0.1f, 0.5f), Cardboard, false);
            }
        b.Box("ReadingTable", new Vector3(0, 0.4f, 2.5f), new Vector3(1.4f, 0.8f, 2.6f), Desk);
        b.Box("ClerkDesk", new Vector3(-5.2f, 0.4f, -4.5f), new Vector3(2f, 0.8f, 0.9f), Desk);
        b.Box("Lamp", new Vector3(-5.8f, 0.95f, -4.5f), new Vector3(0.2f, 0.3f, 0.2f), new Material(Color.Hex("#FFE9A0")) { emission = Color.Hex("#806020") }, false);
        b.Box("Safe", new Vector3(6.3f, 0.5f, 7.3f), new Vector3(0.8f, 1f, 0.8f), LevelBuilder.Steel);
        b.Box("WallMap", new Vector3(0, 1.8f, 7.83f), new Vector3(3f, 1.4f, 0.04f), new Material(Color.Hex("#E8DDB5")) { pattern = SurfacePattern.Grid, patternScale = 3f }, false);

        var gun = b.GunPickup(new Vector3(1.2f, 0.6f, -11.5f));

        var first = b.Objective("The guard patrolling the records office carries a map of the prison. Arm yourself, take him down and pick up the map.", 1f, atStart: true);
        var second = b.Objective("He dropped the map - grab it!", 0.4f);
        // Closes both objectives, since either message may still be showing when the map is taken,
        // then ends the level.
        var map = Pickup(b.T, "PrisonMap", Vector3.Zero, Color.Hex("#E8DDB5"), new Vector3(0.45f, 0.03f, 0.32f), () =>
        {
            CloseObjective(first);
            CloseObjective(second);
            UIManager.instance?.LevelCompleted(1f);
        });
        var toGun = Arrow(b, gun.transform, true);
        var toMap = Arrow(b, map.transform);
        // No arrow replaces the gun's yet; the next one appears when the guard falls.
        OnGunTaken(gun, () => Guide(toGun, null));
        bool dropped = false;
        b.Enemy(new Vector3(-5.5f, 0, 6.2f), 90f, 2, new[] { new Vector3(-5.5f, 0, 6.2f), new Vector3(5.5f, 0, 6.2f), new Vector3(5.8f, 0, 4f) },
            map, GuardShirt, GuardPants, _ =>
            {
                // Acts once, so a repeated call cannot bring the second objective back after the
                // map has closed it.
                if (dropped) return;
                dropped = true;
                Advance(first, second);
                // Names the gun arrow again in case the guard dies before the pistol is picked up.
                Guide(toGun, toMap);
            });
        // He is given no patrol points, unlike the guard above.
        b.Enemy(new Vector3(-5.2f, 0, -3.3f), 160f, 1);
    }
}
