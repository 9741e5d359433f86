using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Where the two gate cameras stand (x, z).</summary>
    public static readonly Vector2[] GateCameras = { new(9f, 8f), new(-9.5f, 16.5f) };

    /// <summary>
    /// Level 20, the final gate: slip past the sweeping gate cameras to the gatehouse, switch them off at its
    /// console, fight off the guards the alarm brings and run out through the main gate before the clock runs out.
    /// </summary>
    public static void Level20(LevelBuilder b)
    {
        Yard(b, new Vector3(0, 0, 12), 24, 30, 4.5f, Asphalt, LevelBuilder.Concrete, gapNorth: 0f, gapWidth: 4f);
        b.Box("Road", new Vector3(0, -0.1f, 31f), new Vector3(8, 0.2f, 8), Asphalt);
        b.Box("RoadWallW", new Vector3(-4.1f, 2.2f, 31f), new Vector3(0.25f, 4.5f, 8), LevelBuilder.Concrete);
        b.Box("RoadWallE", new Vector3(4.1f, 2.2f, 31f), new Vector3(0.25f, 4.5f, 8), LevelBuilder.Concrete);
        b.Spawn(new Vector3(0, 0, 0.5f), 0f);
        // the gatehouse stands on steel plate; a steel grid lies across the way out under the main gate
        b.MetalFloor("GatehouseFloor", new Vector3(-8.5f, 0, 7f), 6.6f, 5.7f, LevelBuilder.CheckerPlate);
        b.MetalFloor("GateGrid", new Vector3(0, 0, 25.8f), 4f, 1.6f);
        b.OnStart(() =>
        {
            RenderSettings.ambient = new Color(0.26f, 0.27f, 0.36f);
            var sun = GameObject.Find("Sun")?.GetComponent<Light>();
            if (sun != null) { sun.intensity = 0.35f; sun.color = Color.Hex("#C8B8E8"); }
        });
        // the last hour before dawn: the first grey-violet light low over the walls
        Sky.Night(b, Color.Hex("#070A1C"), Color.Hex("#2A2440"), 180);
        CameraKeyLight.Add(b, Color.Hex("#C8C8F0"), 0.6f);
        FloodMast(b, new Vector3(11f, 0, 26f), 16f);
        FloodMast(b, new Vector3(-11f, 0, 0f), 14f);

        // the gatehouse on the west side: walls with a doorway facing east, the console inside
        b.Box("GatehouseS", new Vector3(-8.5f, 1.6f, 4f), new Vector3(7f, 3.2f, 0.3f), LevelBuilder.Bricks);
        b.Box("GatehouseN", new Vector3(-8.5f, 1.6f, 10f), new Vector3(7f, 3.2f, 0.3f), LevelBuilder.Bricks);
        b.Box("GatehouseE1", new Vector3(-5f, 1.6f, 5f), new Vector3(0.3f, 3.2f, 2f), LevelBuilder.Bricks);
        b.Box("GatehouseE2", new Vector3(-5f, 1.6f, 9f), new Vector3(0.3f, 3.2f, 2f), LevelBuilder.Bricks);
        // the roof is the gatehouse's ceiling: the camera stays under it and the lamp hangs from it
        var roof = b.Box("GatehouseRoof", new Vector3(-8.5f, 3.3f, 7f), new Vector3(7.2f, 0.2f, 6.3f), LevelBuilder.Steel, false);
        Ceilings.Add(roof);
        b.Lamp(new Vector3(-8.5f, 3f, 7f), 6f);
        b.Box("Console", new Vector3(-11.3f, 0.7f, 7f), new Vector3(0.6f, 1.4f, 2f), LevelBuilder.Steel);
        b.Shape("ConsoleScreen", PrimitiveShape.Cube, new Vector3(-10.97f, 1.2f, 7f), new Vector3(0.05f, 0.4f, 1.4f),
            new Material(Color.Hex("#3DD9A0")) { emission = Color.Hex("#3DD9A0"), unlit = true });

        // cover in the forecourt and the main gate
        b.Box("Barrier", new Vector3(3f, 0.5f, 13f), new Vector3(3f, 1f, 0.5f), Warning);
        b.Box("Barrier", new Vector3(-3f, 0.5f, 18f), new Vector3(3f, 1f, 0.5f), Warning);
        b.Box("Van", new Vector3(6.5f, 1f, 20f), new Vector3(2.2f, 2f, 4.5f), new Material(Color.Hex("#2B3F63")) { gloss = 0.5f });
        b.Box("Sandbags", new Vector3(-6f, 0.4f, 23f), new Vector3(2.5f, 0.8f, 0.8f), new Material(Color.Hex("#8A7A55")) { pattern = SurfacePattern.Concrete });
        b.Box("GatePillarW", new Vector3(-2.4f, 2.6f, 27f), new Vector3(0.8f, 5.2f, 0.8f), LevelBuilder.Concrete);
        b.Box("GatePillarE", new Vector3(2.4f, 2.6f, 27f), new Vector3(0.8f, 5.2f, 0.8f), LevelBuilder.Concrete);
        var gate = b.Box("MainGate", new Vector3(0, 2f, 27f), new Vector3(4f, 4f, 0.2f), LevelBuilder.Bars);

        b.GunPickup(new Vector3(1.5f, 0.6f, 0.5f));

        // the gate cameras on their posts sweep the forecourt; the player in a camera's view raises the alarm
        var cameras = new[]
        {
            GateCamera(b, new Vector3(GateCameras[0].X, 0, GateCameras[0].Y), 270f),
            GateCamera(b, new Vector3(GateCameras[1].X, 0, GateCameras[1].Y), 90f),
        };

        // the guards the alarm brings, waiting out of sight until the cameras go dark
        var squad = new GameObject("GateSquad", b.T);
        b.Enemy(new Vector3(-1f, 0, 24f), 180f, 2, null, null, GuardUniform, GuardTrousers).transform.SetParent(squad.transform, true);
        b.Enemy(new Vector3(4f, 0, 24.5f), 200f, 2, null, null, GuardUniform, GuardTrousers).transform.SetParent(squad.transform, true);
        b.Enemy(new Vector3(-5f, 0, 25f), 160f, 2, new[] { new Vector3(-5f, 0, 25f), new Vector3(-8f, 0, 18f) }, null, GuardUniform, GuardTrousers).transform.SetParent(squad.transform, true);
        squad.SetActive(false);

        var canvas = LevelCanvas(b, "Level20Panels");
        var steps = new Steps(b, 0.5f,
            "The main gate. Keep out of the sweeping cameras' view and reach the console in the gatehouse on the left.",
            "Cameras dark, but the alarm brought the gate squad. Take down all three guards.",
            "The gate is opening. Run for freedom!");
        var exit = b.Exit(new Vector3(0, 1f, 32f), new Vector3(6f, 2f, 2f), 1.5f);
        exit.SetActive(false);
        var guide = new Guidance(b, new Vector3(1.5f, 0, 0.5f), new Vector3(-10.2f, 0, 7f), new Vector3(0, 0, 32f)).Hold(2);
        b.After(0.5f, guide.Begin);
        var pad = Keypad(b, canvas, "GateKeypad", () =>
        {
            foreach (var c in cameras) c.SwitchOff();
            guide.Jump(-1);
            squad.SetActive(true);
            steps.Show(1);
        });
        ControlsBackOnClose(pad.gameObject);
        b.Checkpoint("ConsoleZone", new Vector3(-10.2f, 1f, 7f), new Vector3(1.6f, 2f, 2.4f), () =>
        {
            if (cameras[0].on) OpenPanel(pad.gameObject);
        }, true);
        b.OnAllEnemiesKilled(() =>
        {
            if (exit.ActiveSelf) return;
            gate.AddComponent<GateLift>();
            guide.Jump(2);
            exit.SetActive(true);
            steps.Show(2);
        });
    }

    /// <summary>A camera on a post, looking far across the forecourt with a narrow view, its view cone drawn to match.</summary>
    private static SecurityCamera GateCamera(LevelBuilder b, Vector3 foot, float yaw)
    {
        b.Box("CameraPost", foot + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), LevelBuilder.Steel);
        var cam = SecurityCamera.Build(b.T, foot + new Vector3(0, 4.2f, 0), yaw);
        cam.range = 14f; cam.halfAngle = 10f; cam.pitch = 12f; cam.sweep = 25f; cam.period = 7f;
        cam.FitView();
        return cam;
    }
}

/// <summary>Raises the main gate over two seconds and lets the way through.</summary>
public sealed class GateLift : Behaviour
{
    private float start = float.NaN, t;
    protected override void Update()
    {
        if (float.IsNaN(start)) start = transform.position.Y;
        if (t >= 2f) return;
        t += Time.deltaTime;
        var p = transform.position;
        transform.position = new Vector3(p.X, start + 3.6f * Mathf.Clamp01(t / 2f), p.Z);
        if (t >= 1f) { var c = GetComponent<Collider>(); if (c != null && c.enabled) c.enabled = false; }
    }
}
