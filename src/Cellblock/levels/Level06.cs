/*
 * Builds level 6 and defines the camera that guards it. Entering the zone at the console opens the
 * keypad and takes the controls away; the correct code switches the cameras off, enables the door
 * trigger and starts a coroutine that closes the panel. Disabling the panel hands the controls
 * back unless the level has ended. Each camera works from its own Update, which turns the head,
 * tests whether the player is in view and, if so, fails the level through the shared GameManager
 * and UIManager.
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
    /// Level 6, the security wing: two cameras sweep the north half of the hall and being seen by one fails the mission.
    /// The keypad in the control room shuts them down and unlocks the north door.
    /// </summary>
    public static void Level06(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 2), 6, 24, 3.6f, LevelBuilder.Concrete, doorEast: -6f, doorNorth: 0f);
        // the control room stands on a steel access floor over its cables; a cable trench runs up the hall
        LevelBuilder.MarkMetal(b.Room(new Vector3(7.5f, 0, -4), 9, 6, 3.6f, LevelBuilder.Concrete, LevelBuilder.CheckerPlate, doorWest: 0f));
        b.Room(new Vector3(0, 0, 17), 4, 6, 3.6f, LevelBuilder.Concrete, doorSouth: 0f);
        b.MetalFloor("TrenchGrate", new Vector3(-1.9f, 0, 2f), 0.8f, 22f);
        b.Spawn(new Vector3(0, 0, -6.5f), 0f);
        Light(b, new Vector3(0, 3f, -6), 7f, "#DDE6FF", 1f);
        Light(b, new Vector3(0, 3f, 8), 9f, "#FFD0D0", 0.9f);
        Light(b, new Vector3(9f, 2.7f, -4), 6f, "#B8FFD8", 1f);

        // hall: benches and a warning stripe where the cameras begin to see
        b.Box("Bench", new Vector3(-2.4f, 0.25f, -6f), new Vector3(0.6f, 0.5f, 2.4f), LevelBuilder.Wood);
        b.Box("WaterCooler", new Vector3(2.5f, 0.6f, -9.2f), new Vector3(0.5f, 1.2f, 0.5f), new Material(Color.Hex("#9FC6E8")) { gloss = 0.7f });
        for (int i = 0; i < 6; i++)
            b.Box("Stripe", new Vector3(-2.5f + i, 0.01f, -1.6f), new Vector3(0.5f, 0.02f, 0.25f), i % 2 == 0 ? Paint : LevelBuilder.Steel, false);
        b.Box("Planter", new Vector3(-2.3f, 0.5f, 6f), new Vector3(0.8f, 1f, 0.8f), LevelBuilder.Wood);
        b.Box("Planter", new Vector3(2.3f, 0.5f, 11f), new Vector3(0.8f, 1f, 0.8f), LevelBuilder.Wood);
        // control room: monitor wall, desk, chair, the keypad console
        for (int i = 0; i < 3; i++)
            b.Box("Monitor", new Vector3(6f + i * 1.6f, 1.9f, -1.2f), new Vector3(1.3f, 0.8f, 0.1f), MonitorGlow, false);
        b.Box("Desk", new Vector3(7.6f, 0.4f, -1.6f), new Vector3(4.6f, 0.8f, 0.7f), Desk);
        b.Box("Chair", new Vector3(6.2f, 0.3f, -2.3f), new Vector3(0.5f, 0.6f, 0.5f), LevelBuilder.Steel);
        b.Box("Console", new Vector3(11.6f, 0.6f, -4f), new Vector3(0.5f, 1.2f, 1.2f), LevelBuilder.Steel);
        b.Box("KeypadFace", new Vector3(11.33f, 1.3f, -4f), new Vector3(0.04f, 0.4f, 0.3f), new Material(Color.Hex("#3D8BD9")) { emission = Color.Hex("#1D4B89") }, false);
        b.Box("Cabinet", new Vector3(4f, 1f, -6.6f), new Vector3(1.6f, 2f, 0.5f), Shelf);

        var cams = new[]
        {
            SecurityCamera.Build(b.T, new Vector3(-2.75f, 2.8f, 5f), 90f),
            SecurityCamera.Build(b.T, new Vector3(2.75f, 2.8f, 10f), -90f),
        };
        // Half a cycle flips the sign of the sweep. As the two cameras face each other, this makes
        // them swing the same way along the hall: after 1.75 s the yaws are 130 and -130, both
        // turned south.
        cams[1].phase = 0.5f;

        var door = MechanicsProps.BuildDoor(b.T, new Vector3(0, 0, 14f), Quaternion.Identity);
        var doorTrigger = DoorTrigger(door);
        doorTrigger.enabled = false;

        var first = b.Objective("Security cameras sweep the north half of the wing - if one sees you, the alarm ends it. Slip into the control room on the east side and shut them down.", 1f, atStart: true);
        var second = b.Objective("Cameras are off and the north door is unlocked. Get out!", 0.8f);

        var keypad = MechanicsPanels.BuildKeypad(Panels(b), "SecurityKeypad");
        // Hidden before the disable listener is attached below, so this first hiding does not
        // reach it.
        keypad.gameObject.SetActive(false);
        bool solved = false;
        var closed = keypad.gameObject.AddComponent<OnEnableDisable>();
        // Covers a panel closed with or without the right code. The levelEnded test keeps a panel
        // that closes after the end from giving the controls back.
        closed.onDisable_Event.AddListener(() => { if (UIManager.instance != null && !UIManager.instance.levelEnded) Controls(true); });
        var zone = Zone(b, "KeypadZone", new Vector3(10.6f, 1f, -4f), new Vector3(1.4f, 2f, 2.4f), visible: true);
        var exit = b.Exit(new Vector3(0, 1f, 18.5f), new Vector3(3f, 2f, 2f));
        var toKeypad = Arrow(b, zone.transform, true);
        var toExit = ArrowThroughDoor(b, door, new Vector3(0, 0, 13f), exit.transform);
        zone.onEnter.AddListener(() =>
        {
            // A panel closed unsolved can be opened again by re-entering the zone; an open or
            // solved one is left alone.
            if (solved || keypad.gameObject.ActiveSelf) return;
            CloseObjective(first);
            Guide(toKeypad, null);
            Controls(false);
            keypad.gameObject.SetActive(true);
        });
        keypad.onCorrectCodeEntered.AddListener(() =>
        {
            if (solved) return;
            solved = true;
            foreach (var c in cams) c.SwitchOff();
            doorTrigger.enabled = true;
            zone.gameObject.SetActive(false);
            Guide(toKeypad, toExit);
            // Runs on the handler, not on the panel that the coroutine itself deactivates. The
            // controls return when the panel closes, 1.5 seconds later.
            b.handler.StartCoroutine(CloseAfter(keypad.gameObject, 1.5f, second));
        });

    }

    /// <summary>Leaves a solved panel on screen for a moment, then closes it and shows the next objective.</summary>
    private static System.Collections.IEnumerator CloseAfter(GameObject panel, float seconds, LevelInGameObjectiveHandler next)
    {
        yield return Wait.Seconds(seconds);
        panel.SetActive(false);
        if (next != null) next.gameObject.SetActive(true);
    }
}

/// <summary>
/// A wall camera sweeping its head left and right. While it is on, the player inside its view (within range, inside the
/// horizontal view angle, nothing solid in between) raises the alarm: the level fails once. Switched off, it goes dark.
/// </summary>
public sealed class SecurityCamera : Behaviour
{
    public Transform? head;
    public GameObject? viewCone;
    public MeshRenderer? lens;
    /// <summary>
    /// Angles are in degrees, period is the seconds for one full swing there and back, and phase is
    /// a fraction of that swing. By default the view reaches 40 + 22 = 62 degrees to either side of
    /// baseYaw.
    /// </summary>
    public float baseYaw, sweep = 40f, period = 7f, phase;
    /// <summary>
    /// Call FitView after changing range or halfAngle, or the drawn cone will no longer match what
    /// Sees tests. The pitch only tilts the model and cone; detection ignores it.
    /// </summary>
    public float range = 8.5f, halfAngle = 22f, pitch = 28f;
    public bool on = true;
    public bool spotted { get; private set; }

    /// <summary>
    /// These materials are shared between cameras, so SwitchOff swaps the lens material instead of
    /// recolouring it, which would darken the others too.
    /// </summary>
    private static readonly Material LensOn = new(Color.Hex("#FF3030"), "lens on") { emission = Color.Hex("#FF2020"), unlit = true };
    private static readonly Material LensOff = new(Color.Hex("#202428"), "lens off");
    private static readonly Material Cone = new(Color.Hex("#FF404026"), "camera view") { emission = Color.Hex("#FF2020"), unlit = true };
    private static readonly Material Body = new(Color.Hex("#D8DCE2"), "camera body") { gloss = 0.6f };
    private float clock;

    public static SecurityCamera Build(Transform parent, Vector3 p, float yaw)
    {
        var root = new GameObject("SecurityCamera", parent);
        root.transform.position = p;
        var mount = new GameObject("Mount", root.transform);
        mount.transform.localScale = new Vector3(0.15f, 0.3f, 0.15f);
        mount.transform.localPosition = new Vector3(0, 0.15f, 0);
        var mr = mount.AddComponent<MeshRenderer>(); mr.shape = PrimitiveShape.Cube; mr.material = Body;

        // Body, lens and cone hang from the head and turn with it, while the mount hangs from the
        // root and stays still.
        var head = new GameObject("Head", root.transform);
        var body = new GameObject("Body", head.transform);
        body.transform.localScale = new Vector3(0.22f, 0.2f, 0.45f);
        body.transform.localPosition = new Vector3(0, 0, 0.1f);
        var br = body.AddComponent<MeshRenderer>(); br.shape = PrimitiveShape.Cube; br.material = Body;
        var lensGo = new GameObject("Lens", head.transform);
        lensGo.transform.localScale = new Vector3(0.12f, 0.12f, 0.05f);
        lensGo.transform.localPosition = new Vector3(0, 0, 0.34f);
        var lr = lensGo.AddComponent<MeshRenderer>(); lr.shape = PrimitiveShape.Sphere; lr.material = LensOn; lr.castShadows = false;

        var cam = root.AddComponent<SecurityCamera>();
        // the view: a faint red cone from the lens along the camera's axis, as long as its range
        var cone = new GameObject("ViewCone", head.transform);
        // Lays the cone's Y axis along the head's Z axis, which is why FitView puts the length in
        // the Y scale.
        cone.transform.localRotation = Vec.Euler(-90f, 0, 0);
        var cr = cone.AddComponent<MeshRenderer>(); cr.shape = PrimitiveShape.Cone; cr.material = Cone; cr.castShadows = false;

        cam.head = head.transform; cam.viewCone = cone; cam.lens = lr; cam.baseYaw = yaw;
        cam.FitView();
        return cam;
    }

    /// <summary>Tilts the head to <see cref="pitch"/> and sizes the view cone to <see cref="range"/> and <see cref="halfAngle"/>.</summary>
    public void FitView()
    {
        if (head != null) head.localRotation = Vec.Euler(pitch, baseYaw, 0);
        if (viewCone == null) return;
        // Radius at the far end: 8.5 * tan(22°) is about 3.43, so the cone is 6.87 wide. Its
        // height is cut to 35 percent of that, about 2.4.
        float r = range * MathF.Tan(halfAngle * MathF.PI / 180f);
        viewCone.transform.localPosition = new Vector3(0, 0, range * 0.5f + 0.3f);
        viewCone.transform.localScale = new Vector3(2 * r, range, 2 * r * 0.35f);
    }

    public void SwitchOff()
    {
        // Update returns early from now on, so the head stops where it is and the sight test no
        // longer runs.
        on = false;
        if (viewCone != null) viewCone.SetActive(false);
        if (lens != null) lens.material = LensOff;
    }

    protected override void Update()
    {
        if (!on || head == null) return;
        clock += Time.deltaTime;
        // With the default period of 7 and phase 0, the head is at baseYaw + 40 after 1.75 s and
        // at baseYaw - 40 after 5.25 s.
        float yaw = baseYaw + sweep * MathF.Sin((clock / period + phase) * MathF.PI * 2f);
        head.localRotation = Vec.Euler(pitch, yaw, 0);
        if (spotted) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        var player = gm.activePlayer;
        // A game that is already over is left alone, so a camera cannot replace the outcome with
        // its own.
        if (player == null || !player.ActiveInHierarchy || gm.isGameOver) return;
        if (UIManager.instance != null && UIManager.instance.levelEnded) return;
        if (Sees(head.position, player.transform.position + new Vector3(0, 1f, 0), yaw)) Alarm(gm, head.position);
    }

    /// <summary>
    /// Tests distance, then horizontal angle, then a ray. The ray skips the player's layer and
    /// stops 0.5 short of the target, so the player's own body does not count as cover.
    /// </summary>
    private bool Sees(Vector3 from, Vector3 target, float yaw)
    {
        var to = target - from;
        float dist = to.Length();
        if (dist > range || dist < 0.01f) return false;
        // Height is dropped here. Straight below the camera the flat vector is zero, the dot
        // product 0 and the angle 90, so the player is not seen there.
        var flat = to.Flat().NormalizedOrZero();
        var fwd = Vector3.Transform(Vec.Forward, Vec.Euler(0, yaw, 0));
        // Rounding can push the dot product just past 1, where Acos gives NaN. NaN fails the
        // comparison below and would pass as inside the view.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(flat, fwd), -1f, 1f)) * 180f / MathF.PI;
        if (angle > halfAngle) return false;
        // walls and props hide the player
        return !Physics.Raycast(from, to / dist, out _, dist - 0.5f, ~(1 << PlayerCharacters.PlayerLayer));
    }

    private void Alarm(GameManager gm, Vector3 at)
    {
        // The first flag stops this camera from testing again; isGameOver stops the other cameras
        // as well, so one sighting raises one alarm.
        spotted = true;
        gm.isGameOver = true;
        Cellblock.Audio.AudioManager.instance?.Play_Trigger_Hit_Audio();
        // the klaxon sounds from the camera that saw the player
        Cellblock.Audio.AudioManager.instance?.PlayAlarmAudio(at);
        Toast.Show("Spotted by a camera!");
        FailCause.Set(FailCause.SeenByCamera);
        UIManager.instance?.LevelFail(1.5f);
    }
}
