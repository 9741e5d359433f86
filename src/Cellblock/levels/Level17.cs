using System.Numerics;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 17, the laundry: four gang members hold the steam room between the machines. With all four down the
    /// laser grid over the loading door switches off and the way to the loading bay is open.
    /// </summary>
    public static void Level17(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 8), 18, 24, 3.8f, LevelBuilder.Concrete, doorNorth: 0f, doorWidth: 3f);
        b.Room(new Vector3(0, 0, 23), 8, 6, 3.4f, LevelBuilder.Bricks, doorSouth: 0f, doorWidth: 3f);
        b.Spawn(new Vector3(0, 0, -1.6f), 0f);
        // the drain channel down the aisle between the machines, under a steel grating
        b.MetalFloor("DrainChannel", new Vector3(0, 0, 9f), 0.8f, 18f);
        Glow(b, new Vector3(-5, 3.2f, 4), 9f, Color.Hex("#CFE8FF"), 0.9f);
        Glow(b, new Vector3(5, 3.2f, 14), 9f, Color.Hex("#CFE8FF"), 0.9f);

        // two rows of washing machines against the side walls, portholes facing the aisle
        for (int i = 0; i < 6; i++)
        {
            float z = 1.5f + i * 2.4f;
            Machine(b, new Vector3(-8.2f, 0, z), 1f);
            Machine(b, new Vector3(8.2f, 0, z), -1f);
        }
        // folding tables, carts and the lines of sheets hanging across the room
        b.Box("FoldingTable", new Vector3(-2.5f, 0.45f, 5f), new Vector3(3f, 0.9f, 1.2f), LevelBuilder.Steel);
        b.Box("FoldingTable", new Vector3(2.5f, 0.45f, 11f), new Vector3(3f, 0.9f, 1.2f), LevelBuilder.Steel);
        b.Box("Linen", new Vector3(-2.5f, 0.95f, 5f), new Vector3(2.2f, 0.12f, 0.8f), Linen, false);
        b.Box("Cart", new Vector3(3.5f, 0.5f, 3f), new Vector3(1f, 1f, 1.4f), new Material(Color.Hex("#3D6FA8")) { gloss = 0.3f });
        b.Box("CartLoad", new Vector3(3.5f, 1.05f, 3f), new Vector3(0.9f, 0.2f, 1.3f), Linen, false);
        b.Box("Cart", new Vector3(-4f, 0.5f, 14.5f), new Vector3(1f, 1f, 1.4f), new Material(Color.Hex("#3D6FA8")) { gloss = 0.3f });
        // thin linen, lit through: the camera looks past sheets (they stop no one), so an opaque sheet between it and
        // the player would hide him behind a blank white slab
        var sheet = Linen.Clone();
        sheet.name = "hanging linen"; sheet.color = Linen.color.WithAlpha(0.45f);
        for (int i = 0; i < 3; i++)
        {
            float z = 7.5f + i * 4f;
            // strung from wall to wall (their faces at x = ±8.85)
            b.Box("Line", new Vector3(0, 2.7f, z), new Vector3(17.7f, 0.03f, 0.03f), LevelBuilder.Steel, false);
            for (int s = 0; s < 4; s++)
            {
                float x = -5.5f + s * 3.6f + (i % 2) * 1.2f;
                b.Box("Sheet", new Vector3(x, 2.05f, z), new Vector3(1.5f, 1.3f, 0.04f), sheet, false);
            }
        }
        b.Box("SteamPipe", new Vector3(0, 3.65f, 8), new Vector3(0.3f, 0.3f, 22f), LevelBuilder.Steel, false);   // along the ceiling
        b.Box("Boiler", new Vector3(-6.5f, 1.2f, 18.5f), new Vector3(2f, 2.4f, 1.6f), LevelBuilder.Steel);
        b.Box("Detergent", new Vector3(6.5f, 0.5f, 18.8f), new Vector3(1.6f, 1f, 1f), Warning);

        // laundry workers keeping their heads down by the door
        Cellblock.Levels.PrisonerPrefabs.Prisoner(b.T, new Vector3(-6.6f, 0, -2.8f), 60f, 2);
        Cellblock.Levels.PrisonerPrefabs.Prisoner(b.T, new Vector3(6.6f, 0, -2.6f), 290f, 3);
        b.GunPickup(new Vector3(-1.5f, 0.6f, -0.5f));
        b.Enemy(new Vector3(-3f, 0, 8.5f), 180f, 0, new[] { new Vector3(-3f, 0, 8.5f), new Vector3(3f, 0, 8.5f) });
        b.Enemy(new Vector3(4f, 0, 13f), 180f, 1, new[] { new Vector3(4f, 0, 13f), new Vector3(-3f, 0, 13f) });
        b.Enemy(new Vector3(-3f, 0, 16.5f), 180f, 3);
        b.Enemy(new Vector3(3f, 0, 17.5f), 200f, 1);

        // the laser grid over the loading door, with a solid barrier so nobody slips through the beams
        var grid = new GameObject("LaserGrid", b.T);
        for (int i = 0; i < 3; i++)
            MechanicsProps.BuildLaser(grid.transform, new Vector3(0, 0, 19.75f), Quaternion.Identity, 3.2f, 0.45f + i * 0.6f);
        var barrier = new GameObject("Barrier", grid.transform);
        barrier.transform.position = new Vector3(0, 1.2f, 19.75f);
        barrier.AddComponent<BoxCollider>().size = new Vector3(3.2f, 2.4f, 0.3f);
        Hurts(b, "LaserBurn", new Vector3(0, 1f, 19.2f), new Vector3(3f, 2f, 0.6f), 15).transform.SetParent(grid.transform, true);

        var steps = new Steps(b, 0.5f,
            "The gang runs the laundry. Arm yourself and take down all four of them.",
            "The laser grid is off. Get through the loading door.");
        var exit = b.Exit(new Vector3(0, 1f, 24f), new Vector3(4f, 2f, 2f));
        exit.SetActive(false);
        var guide = new Guidance(b, new Vector3(-1.5f, 0, -0.5f), new Vector3(0, 0, 24f)).Hold(1);
        b.After(0.5f, guide.Begin);
        b.OnAllEnemiesKilled(() =>
        {
            if (!grid.ActiveSelf) return;
            guide.Jump(1);
            grid.SetActive(false);
            exit.SetActive(true);
            steps.Show(1);
        });
    }

    private static void Machine(LevelBuilder b, Vector3 foot, float facing)
    {
        b.Box("Washer", foot + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.1f), Enamel);
        var door = b.Shape("Porthole", PrimitiveShape.Cylinder, foot + new Vector3(0.61f * facing, 0.65f, 0), new Vector3(0.7f, 0.03f, 0.7f), Porthole);
        door.transform.rotation = Vec.Euler(0, 0, 90);
        b.Box("Panel", foot + new Vector3(0.3f * facing, 1.25f, 0), new Vector3(0.5f, 0.1f, 1f), LevelBuilder.Steel, false);
    }
}
