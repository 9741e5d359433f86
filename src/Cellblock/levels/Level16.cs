using System.Numerics;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Where the laser maze's beams stand (z, centre x, width); the gaps alternate sides.</summary>
    public static readonly Vector3[] MazeBeams =
    {
        new(4f, -1.25f, 7.5f), new(8f, 1.25f, 7.5f), new(12f, -1.25f, 7.5f), new(16f, 1.25f, 7.5f),
    };
    public const float MazeBlinkZ = 21f, MazeFinalZ = 31f;

    /// <summary>
    /// Level 16, the timed laser maze of the security wing: weave through the beams
    /// (each one burns), time the pulsing gate, and switch the last grid off at the wall console before the clock runs out.
    /// </summary>
    public static void Level16(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 16), 10, 40, 3.4f, LevelBuilder.Concrete);
        b.Spawn(new Vector3(0, 0, -0.5f), 0f);
        // the cable trench that feeds the beams runs down the middle of the wing under a steel grating
        b.MetalFloor("CableTrench", new Vector3(0, 0, 17f), 0.8f, 32f);
        b.OnStart(() => RenderSettings.ambient = new Color(0.34f, 0.3f, 0.34f));
        Glow(b, new Vector3(0, 3f, 10f), 12f, Color.Hex("#FF8080"), 0.6f);
        Glow(b, new Vector3(0, 3f, 26f), 12f, Color.Hex("#FFE8C8"), 1f);
        b.Box("WarningStripe", new Vector3(0, 0.01f, 1.5f), new Vector3(10f, 0.02f, 0.4f), Warning, false);
        b.Box("WarningStripe", new Vector3(0, 0.01f, 19.5f), new Vector3(10f, 0.02f, 0.4f), Warning, false);
        b.Box("Locker", new Vector3(-4.5f, 1f, -2f), new Vector3(0.6f, 2f, 1.4f), LevelBuilder.Steel);
        b.Box("CableTray", new Vector3(4.7f, 2.8f, 16f), new Vector3(0.3f, 0.2f, 38f), LevelBuilder.Steel, false);

        b.GunPickup(new Vector3(1.5f, 0.6f, -0.5f));

        // the zig-zag: a beam pair at knee and chest height across most of the corridor, with the gap on alternate sides
        for (int i = 0; i < MazeBeams.Length; i++)
        {
            var m = MazeBeams[i];
            MechanicsProps.BuildLaser(b.T, new Vector3(m.Y, 0, m.X), Quaternion.Identity, m.Z, 0.5f);
            MechanicsProps.BuildLaser(b.T, new Vector3(m.Y, 0, m.X), Quaternion.Identity, m.Z, 1.3f);
            Hurts(b, "Beam" + i, new Vector3(m.Y, 1f, m.X), new Vector3(m.Z, 2f, 0.3f), 35);
        }

        // the pulsing gate: three full-width beams that switch on and off
        var gate = new GameObject("PulseGate", b.T);
        var beams = new GameObject("Beams", gate.transform);
        for (int i = 0; i < 3; i++)
            MechanicsProps.BuildLaser(beams.transform, new Vector3(0, 0, MazeBlinkZ), Quaternion.Identity, 9.6f, 0.4f + i * 0.6f);
        Hurts(b, "PulseBurn", new Vector3(0, 1f, MazeBlinkZ), new Vector3(9.6f, 2f, 0.3f), 35).transform.SetParent(beams.transform, true);
        var pulse = gate.AddComponent<LaserPulse>();
        pulse.beams = beams;

        // the last grid, solid until the console switches it off
        var final = new GameObject("FinalGrid", b.T);
        for (int i = 0; i < 3; i++)
            MechanicsProps.BuildLaser(final.transform, new Vector3(0, 0, MazeFinalZ), Quaternion.Identity, 9.6f, 0.4f + i * 0.6f);
        var barrier = new GameObject("Barrier", final.transform);
        barrier.transform.position = new Vector3(0, 1.2f, MazeFinalZ);
        barrier.AddComponent<BoxCollider>().size = new Vector3(9.6f, 2.4f, 0.3f);

        // the wall console with its code lock
        b.Box("Console", new Vector3(-4.5f, 0.7f, 27f), new Vector3(0.6f, 1.4f, 1.2f), LevelBuilder.Steel);
        b.Shape("ConsoleScreen", PrimitiveShape.Cube, new Vector3(-4.17f, 1.2f, 27f), new Vector3(0.05f, 0.4f, 0.8f),
            new Material(Color.Hex("#3DD9A0")) { emission = Color.Hex("#3DD9A0"), unlit = true });
        var canvas = LevelCanvas(b, "Level16Panels");
        var steps = new Steps(b, 0.4f,
            "The security wing is laced with lasers and the alarm clock is running. Weave through the beams - each one burns.",
            "The last grid is wired to the wall console. Enter its code to switch it off.",
            "Grid down. Run for the exit!");
        var exit = b.Exit(new Vector3(0, 1f, 34.5f), new Vector3(6f, 2f, 2f));
        exit.SetActive(false);
        var guide = new Guidance(b, new Vector3(1.5f, 0, -0.5f), new Vector3(3.8f, 0, 4f), new Vector3(-3.8f, 0, 8f),
            new Vector3(3.8f, 0, 12f), new Vector3(-3.8f, 0, 16f), new Vector3(0, 0, 19.8f), new Vector3(-3.6f, 0, 27f),
            new Vector3(0, 0, 34.5f)).Hold(7);
        b.After(0.5f, guide.Begin);
        var pad = Keypad(b, canvas, "MazeKeypad", () =>
        {
            guide.Jump(7);
            final.SetActive(false);
            exit.SetActive(true);
            steps.Show(2);
        });
        ControlsBackOnClose(pad.gameObject);
        b.Checkpoint("PastThePulse", new Vector3(0, 1f, 24f), new Vector3(10f, 2f, 1f), () => steps.Show(1));
        b.Checkpoint("ConsoleZone", new Vector3(-3.6f, 1f, 27f), new Vector3(1.6f, 2f, 2f), () =>
        {
            if (final.ActiveSelf) OpenPanel(pad.gameObject);
        }, true);
    }
}

/// <summary>Switches a laser gate on and off: <see cref="onSeconds"/> lit, then <see cref="offSeconds"/> dark.</summary>
public sealed class LaserPulse : Behaviour
{
    public GameObject? beams;
    public float onSeconds = 2.5f, offSeconds = 2f;
    private float t;

    public bool IsOn => beams != null && beams.ActiveSelf;

    protected override void OnEnable() { t = 0f; if (beams != null) beams.SetActive(true); }

    protected override void Update()
    {
        if (beams == null) return;
        t += Time.deltaTime;
        bool on = t % (onSeconds + offSeconds) < onSeconds;
        if (on != beams.ActiveSelf) beams.SetActive(on);
    }
}
