using System.Numerics;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 8, the security wing: sweeping cameras watch the long corridor. The keypad in the control room beside
    /// the holding cell switches them off; then the guards in the hall beyond have to be fought, and once they are
    /// down the exit door unlocks.
    /// </summary>
    public static void Level08(LevelBuilder b)
    {
        var wing = new Material(Color.Hex("#7C8796"), "security wing") { pattern = SurfacePattern.Concrete, patternScale = 2f };
        var lino = new Material(Color.Hex("#4F5B52"), "lino") { pattern = SurfacePattern.Tiles, patternScale = 5f };
        b.Room(new Vector3(0, 0, 0), 8, 8, 3.2f, LevelBuilder.Bricks, doorNorth: 0);                              // holding cell
        b.Room(new Vector3(0, 0, 13), 6, 18, 3.4f, wing, lino, doorSouth: 0, doorNorth: 0, doorWest: -6f);        // corridor
        LevelBuilder.MarkMetal(b.Room(new Vector3(-7, 0, 7), 8, 6, 3.2f, wing, LevelBuilder.CheckerPlate, doorEast: 0)); // control room, on a steel access floor
        b.Room(new Vector3(0, 0, 29), 12, 14, 3.8f, wing, lino, doorSouth: 0, doorNorth: 0);                      // guard hall
        b.Room(new Vector3(0, 0, 39), 6, 6, 3.2f, LevelBuilder.Concrete, doorSouth: 0);                           // exit vestibule
        b.Spawn(new Vector3(0, 0, -0.5f), 0f);
        // the cable trench up the corridor and a steel threshold into the vestibule
        b.MetalFloor("TrenchGrate", new Vector3(1.9f, 0, 13f), 0.8f, 16f);
        b.MetalFloor("Threshold", new Vector3(0, 0, 36.6f), 1.8f, 1.2f, LevelBuilder.CheckerPlate);

        // holding cell
        b.Box("Bunk", new Vector3(-3f, 0.3f, -1.5f), new Vector3(1.2f, 0.6f, 2.6f), LevelBuilder.Wood);
        b.Box("Toilet", new Vector3(3.2f, 0.35f, -3.2f), new Vector3(0.6f, 0.7f, 0.6f), LevelBuilder.Steel);

        // control room: monitor wall, the desk with the camera keypad, a pistol in the gun locker
        var screen = new Material(Color.Hex("#16283A"), "monitor") { emission = Color.Hex("#2A7AB8"), pattern = SurfacePattern.Grid, patternScale = 3f };
        b.Box("Desk", new Vector3(-9.8f, 0.45f, 7f), new Vector3(1.2f, 0.9f, 3.6f), LevelBuilder.Wood);
        for (int i = 0; i < 3; i++)
            b.Box("Monitor", new Vector3(-10.79f, 1.7f, 5.8f + i * 1.2f), new Vector3(0.1f, 0.8f, 1.1f), screen, false);
        var console = new GameObject("CameraConsole", b.T);
        console.transform.position = new Vector3(-8.8f, 0, 7f);
        b.Box("Keypad", new Vector3(-9.3f, 0.95f, 7f), new Vector3(0.3f, 0.1f, 0.4f), new Material(Color.Hex("#C9A43A"), "keypad") { emission = Color.Hex("#40300A") }, false);
        b.Box("GunLocker", new Vector3(-5f, 1f, 9.6f), new Vector3(1.2f, 2f, 0.5f), LevelBuilder.Steel);
        b.GunPickup(new Vector3(-5f, 0.6f, 8.6f));

        // the corridor's cameras
        var cams = new[]
        {
            SecurityCamera.Build(b.T, new Vector3(2.75f, 3f, 21.6f), 200f),
            SecurityCamera.Build(b.T, new Vector3(-2.75f, 3f, 17.5f), 70f),
        };
        // the north camera watches the corridor's far half, the side one sweeps its middle, out of step
        // (range and tilt stay as built, so the drawn view cone is the true one)
        cams[0].sweep = 35f;
        cams[1].sweep = 35f; cams[1].period = 5.5f; cams[1].phase = 0.5f;
        b.Box("Lockers", new Vector3(2.6f, 1f, 13f), new Vector3(0.6f, 2f, 2.4f), LevelBuilder.Steel);
        b.Box("Bench", new Vector3(-2.5f, 0.3f, 19f), new Vector3(0.7f, 0.6f, 2f), LevelBuilder.Wood);

        // guard hall: tables, a water cooler, a rack of riot shields
        b.Box("Table", new Vector3(-3f, 0.4f, 28f), new Vector3(2.2f, 0.8f, 1.2f), LevelBuilder.Wood);
        b.Box("Table", new Vector3(3f, 0.4f, 31f), new Vector3(2.2f, 0.8f, 1.2f), LevelBuilder.Wood);
        b.Box("ShieldRack", new Vector3(5.6f, 1f, 25f), new Vector3(0.5f, 2f, 2.4f), new Material(Color.Hex("#2A3A5A"), "shields") { pattern = SurfacePattern.Stripes });
        b.Shape("Cooler", PrimitiveShape.Cylinder, new Vector3(-5.4f, 0.7f, 34.5f), new Vector3(0.5f, 0.7f, 0.5f), new Material(Color.Hex("#9AC8E8"), "cooler"), true);
        b.Enemy(new Vector3(-3f, 0, 30.5f), 180f, 0);
        b.Enemy(new Vector3(3f, 0, 27f), 180f, 1, new[] { new Vector3(3f, 0, 27f), new Vector3(3f, 0, 33.5f) });
        b.Enemy(new Vector3(0, 0, 34.5f), 180f, 2);

        // the exit door stays shut until the guards are down
        var door = MiddleKit.SlidingDoor(b, "ExitDoor", new Vector3(0, 0, 36f), 0f);
        door.gameObject.SetActive(false);
        var exit = b.Exit(new Vector3(0, 1f, 39.5f), new Vector3(3f, 2f, 2f));
        exit.SetActive(false);

        // the keypad panel, opened at the console
        var canvas = MiddleKit.PanelCanvas(b);
        var pad = MechanicsPanels.BuildKeypad(canvas, "CameraKeypad");
        pad.gameObject.SetActive(false);
        var padEvents = pad.gameObject.AddComponent<OnEnableDisable>();
        padEvents.onEnable_Event.AddListener(() => MiddleKit.Controls(false));
        padEvents.onDisable_Event.AddListener(() => MiddleKit.Controls(true));
        bool camerasOff = false;
        b.Checkpoint("ConsoleZone", new Vector3(-8.6f, 1f, 7f), new Vector3(1.6f, 2f, 2.4f), () =>
        {
            if (!camerasOff) pad.gameObject.SetActive(true);
        });

        var toConsole = PrisonerPrefabs.Guidance(b.T, console.transform);
        var hallMark = new GameObject("HallMark", b.T); hallMark.transform.position = new Vector3(0, 0, 24f);
        var toHall = PrisonerPrefabs.Guidance(b.T, hallMark.transform, false);
        var doorMark = new GameObject("DoorMark", b.T); doorMark.transform.position = new Vector3(0, 0, 38.5f);
        var toDoor = PrisonerPrefabs.Guidance(b.T, doorMark.transform, false);

        b.Objective("Cameras watch the corridor: one look at you and the alarm goes. Slip into the control room on the left and shut them off at the keypad.", 0.8f, atStart: true);
        var fight = b.Objective("Cameras are down. Take the pistol from the gun locker and clear the guard hall.", 0.3f);
        var leave = b.Objective("The hall is clear and the exit door is unlocked. Get out!", 0.3f);

        pad.onCorrectCodeEntered.AddListener(() =>
        {
            if (camerasOff) return;
            camerasOff = true;
            foreach (var c in cams) c.SwitchOff();
            toConsole.gameObject.SetActive(false);
            toHall.gameObject.SetActive(true);
            pad.StartCoroutine(ClosePanel(pad.gameObject, 1.2f));
            fight.gameObject.SetActive(true);
        });
        bool cleared = false;
        b.OnAllEnemiesKilled(() =>
        {
            if (cleared) return;
            cleared = true;
            door.gameObject.SetActive(true);
            exit.SetActive(true);
            toHall.gameObject.SetActive(false);
            toDoor.gameObject.SetActive(true);
            leave.gameObject.SetActive(true);
        });
    }

    /// <summary>Hides a panel after a moment (the accepted code stays readable first).</summary>
    internal static System.Collections.IEnumerator ClosePanel(GameObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        panel.SetActive(false);
    }
}
