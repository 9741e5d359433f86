using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 15, the yard at night: take the pistol lying by the bench, bring down the two guards patrolling the
    /// floodlit yard and use the key the last one carries on the yard door in the north fence.
    /// </summary>
    public static void Level15(LevelBuilder b)
    {
        // the yard between the cell block (south) and the outer fence (north), with the service lane behind the door
        Yard(b, new Vector3(0, 0, 10), 28, 32, 3.4f, Asphalt, Fence, gapNorth: 0f, gapWidth: 2f);
        b.Box("CellBlock", new Vector3(0, 3.5f, -6.6f), new Vector3(28, 7, 1), LevelBuilder.Bricks);
        b.Box("Lane", new Vector3(0, -0.1f, 29.5f), new Vector3(6, 0.2f, 7), Asphalt);
        // the lane's side walls stand between the yard fence and the lane's end wall, not into them
        b.Box("LaneWallW", new Vector3(-3.1f, 1.7f, 29.5f), new Vector3(0.25f, 3.4f, 7 - FenceThickness), Fence);
        b.Box("LaneWallE", new Vector3(3.1f, 1.7f, 29.5f), new Vector3(0.25f, 3.4f, 7 - FenceThickness), Fence);
        b.Box("LaneEnd", new Vector3(0, 1.7f, 33f), new Vector3(6, 3.4f, 0.25f), Fence);
        b.Spawn(new Vector3(0, 0, -3.5f), 0f);
        // storm drains in the asphalt and a steel grid before the yard door in the fence
        b.MetalFloor("StormDrain", new Vector3(0.5f, 0, 4f), 1.2f, 1.2f);
        b.MetalFloor("StormDrain", new Vector3(-1f, 0, 20f), 1.2f, 1.2f);
        b.MetalFloor("FenceGrid", new Vector3(0, 0, 24.4f), 2.6f, 1.2f);

        // night: a dim blue sky light, floodlight masts and a watchtower lamp
        b.OnStart(() =>
        {
            RenderSettings.ambient = new Color(0.16f, 0.18f, 0.27f);
            RenderSettings.fogDensity = 0.03f;
            var sun = GameObject.Find("Sun")?.GetComponent<Light>();
            if (sun != null) { sun.intensity = 0.18f; sun.color = Color.Hex("#8FA6E0"); }
        });
        Sky.Night(b, Color.Hex("#03050D"), Color.Hex("#0A1226"));
        CameraKeyLight.Add(b, Color.Hex("#B8C8F0"));   // keeps the player and the guards readable in the dark
        Glow(b, new Vector3(0, 3.4f, -5.6f), 9f, Color.Hex("#FFD9A0"), 1.1f);   // the lamp over the cell block door
        FloodMast(b, new Vector3(-12, 0, 2), 18f);
        FloodMast(b, new Vector3(12, 0, 14), 18f);
        FloodMast(b, new Vector3(-12, 0, 22), 16f);
        b.Box("Watchtower", new Vector3(12, 2.5f, 24), new Vector3(2.2f, 5f, 2.2f), LevelBuilder.Concrete);
        b.Box("TowerCabin", new Vector3(12, 5.6f, 24), new Vector3(2.8f, 1.2f, 2.8f), LevelBuilder.Steel, false);
        Glow(b, new Vector3(12, 5.2f, 21.5f), 10f, Color.Hex("#FFD27A"), 1.3f);

        // yard furniture: benches, a weight pen, a basketball post, stacked tyres
        b.Box("Bench", new Vector3(2.5f, 0.25f, -1.2f), new Vector3(2.2f, 0.5f, 0.5f), LevelBuilder.Wood);
        b.Box("Bench", new Vector3(-8f, 0.25f, 6f), new Vector3(0.5f, 0.5f, 2.2f), LevelBuilder.Wood);
        b.Box("WeightRack", new Vector3(8f, 0.6f, 4f), new Vector3(2.4f, 1.2f, 0.6f), LevelBuilder.Steel);
        b.Shape("Plate", PrimitiveShape.Cylinder, new Vector3(7.2f, 1.25f, 4f), new Vector3(0.6f, 0.05f, 0.6f), LevelBuilder.Steel);
        b.Box("HoopPost", new Vector3(-6f, 1.6f, 16f), new Vector3(0.2f, 3.2f, 0.2f), LevelBuilder.Steel);
        b.Box("Backboard", new Vector3(-6f, 3.2f, 15.86f), new Vector3(1.6f, 1f, 0.08f), LevelCatalog.Enamel, false);
        b.Shape("Tyres", PrimitiveShape.Cylinder, new Vector3(5f, 0.3f, 19f), new Vector3(1.1f, 0.3f, 1.1f), new Material(Color.Hex("#1E1F22")), true);
        b.Box("Crate", new Vector3(-3.5f, 0.6f, 11f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("Crate", new Vector3(4f, 0.6f, 12.5f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("CourtLine", new Vector3(0, 0.01f, 14f), new Vector3(10f, 0.02f, 0.12f), new Material(Color.Hex("#D9D2B0")) { unlit = true }, false);

        // two inmates out for a smoke by the cell block wall, well away from the patrols
        Cellblock.Levels.PrisonerPrefabs.Prisoner(b.T, new Vector3(-9f, 0, -4.6f), 150f, 1);
        Cellblock.Levels.PrisonerPrefabs.Prisoner(b.T, new Vector3(-10.2f, 0, -3.8f), 100f, 4);
        Cellblock.Levels.PrisonerPrefabs.ShoutZone(b.T, new Vector3(-7.5f, 1f, -3.5f), new Vector3(3f, 2f, 3f));
        b.GunPickup(new Vector3(2.5f, 0.9f, -0.2f));
        b.Enemy(new Vector3(-7f, 0, 10f), 90f, 2, new[] { new Vector3(-7f, 0, 10f), new Vector3(7f, 0, 10f) }, null, GuardUniform, GuardTrousers);
        b.Enemy(new Vector3(7f, 0, 20f), 270f, 2, new[] { new Vector3(7f, 0, 20f), new Vector3(-7f, 0, 20f), new Vector3(-7f, 0, 24f) }, null, GuardUniform, GuardTrousers);

        var steps = new Steps(b, 0.5f,
            "Lights out in the yard. Take the pistol by the bench and bring down both guards on patrol.",
            "You took the yard key from the last guard. Open the door in the north fence and slip out.");

        // the door only answers once the key is in hand
        var door = SwingDoor(b, new Vector3(0, 0, 26f), 0f);
        door.gameObject.SetActive(false);
        var exit = b.Exit(new Vector3(0, 1f, 31f), new Vector3(5f, 2f, 2.5f));
        exit.SetActive(false);
        var guide = new Guidance(b, new Vector3(2.5f, 0, -0.2f), new Vector3(0, 0, 24.6f), new Vector3(0, 0, 31f)).Hold(1);
        b.After(0.5f, guide.Begin);
        b.OnAllEnemiesKilled(() =>
        {
            if (door.gameObject.ActiveSelf) return;
            guide.Jump(1);
            GameManager.instance?.EnableKeyInPlayerHands();
            door.gameObject.SetActive(true);
            exit.SetActive(true);
            steps.Show(1);
        });
    }
}
