using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Level 1: change into prison clothes, pick up the cash and reach the yard gate before time runs out.</summary>
    public static void Level01(LevelBuilder b)
    {
        // intake block: a cell, the corridor and the gate room
        b.Room(new Vector3(0, 0, -1), 8, 8, 3.2f, LevelBuilder.Bricks, doorNorth: 0);
        b.Room(new Vector3(0, 0, 10), 6, 14, 3.2f, LevelBuilder.Concrete, doorSouth: 0, doorNorth: 0);
        b.Room(new Vector3(0, 0, 23), 12, 12, 4f, LevelBuilder.Concrete, doorSouth: 0);
        b.Spawn(new Vector3(0, 0, 0.5f), 0f);
        // a drain grate across the corridor and a steel threshold under the yard gate
        b.MetalFloor("DrainGrate", new Vector3(0, 0, 12.5f), 6f, 0.7f);
        b.MetalFloor("GateThreshold", new Vector3(0, 0, 27.7f), 4f, 1.6f, LevelBuilder.CheckerPlate);

        // cell furniture
        b.Box("Bunk", new Vector3(-3.1f, 0.3f, -2), new Vector3(1.2f, 0.6f, 2.6f), LevelBuilder.Wood);
        b.Box("Bucket", new Vector3(3.2f, 0.3f, -4.2f), new Vector3(0.5f, 0.6f, 0.5f), LevelBuilder.Steel);
        // the uniform locker in the corridor
        b.Box("UniformLocker", new Vector3(2.6f, 1f, 6f), new Vector3(0.7f, 2f, 1.2f), LevelBuilder.Steel);
        b.Box("Bench", new Vector3(-2.4f, 0.3f, 10f), new Vector3(0.8f, 0.6f, 3f), LevelBuilder.Wood);
        b.Box("CellBars", new Vector3(-2.85f, 1.5f, 14f), new Vector3(0.1f, 3f, 3f), LevelBuilder.Bars, false);
        b.Box("Crates", new Vector3(4f, 0.6f, 26f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("Crates2", new Vector3(-4f, 0.6f, 20f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Shape("Gate", PrimitiveShape.Cube, new Vector3(0, 1.6f, 28.9f), new Vector3(4f, 3.2f, 0.15f), LevelBuilder.Bars, true);

        // objective at start → uniform checkpoint → next objective → cash → the gate opens → exit
        var first = b.Objective("Find the uniform locker in the corridor and change into prison clothes.", 1f, atStart: true);
        var second = b.Objective("Grab the cash in the gate room, then reach the yard gate before time runs out!", 0.8f);
        var third = b.Objective("Cash in hand. Out through the yard gate!", 0.3f);
        var cash = b.Cash(new Vector3(-3f, 0.5f, 24f));
        var exit = b.Exit(new Vector3(0, 1f, 27.3f), new Vector3(4f, 2f, 2f));
        exit.SetActive(false); // the gate lets the player out only with the cash
        var toLocker = EarlyKit.Arrow(b, EarlyKit.Point(b, "UniformSpot", new Vector3(1.6f, 0, 6f)), true);
        var toCash = EarlyKit.Arrow(b, cash.transform);
        var toGate = EarlyKit.Arrow(b, exit.transform);
        bool changed = false, paid = false;
        b.Checkpoint("UniformCheckpoint", new Vector3(1.6f, 1f, 6f), new Vector3(1.6f, 2f, 2.2f), () =>
        {
            if (changed) return;
            changed = true;
            GameManager.instance?.Change_FirstPlayer_Clothes();
            EarlyKit.Advance(first, paid ? third : second);
            EarlyKit.Guide(toLocker, paid ? toGate : toCash);
        }, true);
        EarlyKit.OnPickedUp(cash, () =>
        {
            paid = true;
            exit.SetActive(true);
            if (!changed) return;
            EarlyKit.Advance(second, third);
            EarlyKit.Guide(toCash, toGate);
        });
        PracticeRoom.Attach(b);
    }
}
