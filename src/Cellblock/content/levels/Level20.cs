/*
 * Lays out the final gate level in one pass and supplies the two behaviours that move its parts.
 * Level20 builds the whole scene with the guard squad and the exit switched off, then leaves the
 * later phases to callbacks. The keypad's callback turns off the cameras and wakes the squad; once
 * the enemies are dead, the gate receives a GateLift and the exit is switched on. The active flags
 * of the camera group and the exit double as the level's progress state. BuildSearchlight hangs
 * head, lens and beam on one pivot, which SearchlightSweep turns.
 */
using System.Numerics;
using Cellblock.Core;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Content.Gameplay;

public static partial class LevelCatalog
{
    /// <summary>The searchlight cameras of the forecourt: pivot and the two yaw limits of the sweep.</summary>
    public static readonly Vector3[] GateCameras = { new(9f, 8f, 0f), new(-9.5f, 16.5f, 0f) };

    /// <summary>
    /// Level 20, the final gate: slip past the sweeping searchlight cameras to the gatehouse, switch them off at its
    /// console, fight off the guards the alarm brings and run out through the main gate before the clock runs out.
    /// </summary>
    public static void Level20(LevelBuilder b)
    {
        b.Countdown(180f);
        // Centred on z 12 and 30 long, the yard ends at z 27. The 4 m gap, the gate pillars,
        // MainGate and the near end of the road share that line, so they must move together.
        Yard(b, new Vector3(0, 0, 12), 24, 30, 4.5f, Asphalt, LevelBuilder.Concrete, gapNorth: 0f, gapWidth: 4f);
        b.Box("Road", new Vector3(0, -0.1f, 31f), new Vector3(8, 0.2f, 8), Asphalt);
        b.Box("RoadWallW", new Vector3(-4.1f, 2.2f, 31f), new Vector3(0.25f, 4.5f, 8), LevelBuilder.Concrete);
        b.Box("RoadWallE", new Vector3(4.1f, 2.2f, 31f), new Vector3(0.25f, 4.5f, 8), LevelBuilder.Concrete);
        b.Spawn(new Vector3(0, 0, -1f), 0f);
        b.OnStart(() =>
        {
            RenderSettings.ambient = new Color(0.26f, 0.27f, 0.36f);
            var sun = GameObject.Find("Sun")?.GetComponent<Light>();
            // Without a sun object or its light, only the ambient colour above changes.
            if (sun != null) { sun.intensity = 0.35f; sun.color = Color.Hex("#C8B8E8"); }
        });
        FloodMast(b, new Vector3(11f, 0, 26f), 16f);
        FloodMast(b, new Vector3(-11f, 0, 0f), 14f);

        // the gatehouse on the west side: walls with a doorway facing east, the console inside
        b.Box("GatehouseS", new Vector3(-8.5f, 1.6f, 4f), new Vector3(7f, 3.2f, 0.3f), LevelBuilder.Bricks);
        b.Box("GatehouseN", new Vector3(-8.5f, 1.6f, 10f), new Vector3(7f, 3.2f, 0.3f), LevelBuilder.Bricks);
        // The two east pieces cover z 4 to 6 and z 8 to 10, which leaves a 2 m doorway centred on
        // z 7, in line with the console.
        b.Box("GatehouseE1", new Vector3(-5f, 1.6f, 5f), new Vector3(0.3f, 3.2f, 2f), LevelBuilder.Bricks);
        b.Box("GatehouseE2", new Vector3(-5f, 1.6f, 9f), new Vector3(0.3f, 3.2f, 2f), LevelBuilder.Bricks);
        b.Box("GatehouseRoof", new Vector3(-8.5f, 3.3f, 7f), new Vector3(7.2f, 0.2f, 6.3f), LevelBuilder.Steel, false);
        b.Lamp(new Vector3(-8.5f, 3f, 7f), 6f);
        b.Box("Console", new Vector3(-11.3f, 0.7f, 7f), new Vector3(0.6f, 1.4f, 2f), LevelBuilder.Steel);
        // The console's east face is at x -11, so the screen's back sits 5 mm clear of it and the
        // two surfaces don't coincide.
        b.Shape("ConsoleScreen", PrimitiveShape.Cube, new Vector3(-10.97f, 1.2f, 7f), new Vector3(0.05f, 0.4f, 1.4f),
            new Material(Color.Hex("#3DD9A0")) { emission = Color.Hex("#3DD9A0"), unlit = true });

        // cover in the forecourt and the main gate
        b.Box("Barrier", new Vector3(3f, 0.5f, 13f), new Vector3(3f, 1f, 0.5f), Warning);
        b.Box("Barrier", new Vector3(-3f, 0.5f, 18f), new Vector3(3f, 1f, 0.5f), Warning);
        b.Box("Van", new Vector3(6.5f, 1f, 20f), new Vector3(2.2f, 2f, 4.5f), new Material(Color.Hex("#2B3F63")) { gloss = 0.5f });
        b.Box("Sandbags", new Vector3(-6f, 0.4f, 23f), new Vector3(2.5f, 0.8f, 0.8f), new Material(Color.Hex("#8A7A55")) { pattern = SurfacePattern.Concrete });
        b.Box("GatePillarW", new Vector3(-2.4f, 2.6f, 27f), new Vector3(0.8f, 5.2f, 0.8f), LevelBuilder.Concrete);
        b.Box("GatePillarE", new Vector3(2.4f, 2.6f, 27f), new Vector3(0.8f, 5.2f, 0.8f), LevelBuilder.Concrete);
        // Kept in a variable because the gate is shut at first and gets its GateLift only after
        // the fight. At 4 m wide it exactly fills the space between the pillars' inner faces at x
        // -2 and 2.
        var gate = b.Box("MainGate", new Vector3(0, 2f, 27f), new Vector3(4f, 4f, 0.2f), LevelBuilder.Bars);

        b.GunPickup(new Vector3(1.5f, 0.6f, 0.5f));

        // the searchlight cameras: each sweeps a beam across the forecourt; stepping into a beam raises the alarm
        var cameras = new GameObject("SearchlightCameras", b.T);
        var sweeps = new SearchlightSweep[GateCameras.Length];
        // GateCameras holds ground positions as X and Y, so its Y becomes world Z here. The sweep
        // limits are given in these calls, not read from the array.
        sweeps[0] = BuildSearchlight(b, cameras.transform, new Vector3(GateCameras[0].X, 0, GateCameras[0].Y), 250f, 300f, 13f);
        sweeps[1] = BuildSearchlight(b, cameras.transform, new Vector3(GateCameras[1].X, 0, GateCameras[1].Y), 70f, 120f, 12f);

        // the guards the alarm brings, waiting out of sight until the cameras go dark
        var squad = new GameObject("GateSquad", b.T);
        // Passing true to SetParent keeps the guard's world position under the new parent. The
        // instruction text below speaks of three guards, so keep it in step with the squad.
        Guard(b, new Vector3(-1f, 0, 24f), 180f).transform.SetParent(squad.transform, true);
        Guard(b, new Vector3(4f, 0, 24.5f), 200f).transform.SetParent(squad.transform, true);
        Guard(b, new Vector3(-5f, 0, 25f), 160f, new Vector3(-5f, 0, 25f), new Vector3(-8f, 0, 18f)).transform.SetParent(squad.transform, true);
        squad.SetActive(false);

        var canvas = LevelCanvas(b, "Level20Panels");
        // Later callbacks pick these texts by index: Show(1) once the cameras are dark, Show(2)
        // once the gate opens. Inserting a text shifts those numbers.
        var steps = new Steps(b, 0.5f,
            "The main gate. Keep out of the searchlight beams and reach the console in the gatehouse on the left.",
            "Cameras dark, but the alarm brought the gate squad. Take down all three guards.",
            "The gate is opening. Run for freedom!");
        var exit = b.Exit(new Vector3(0, 1f, 32f), new Vector3(6f, 2f, 2f), 1.5f);
        exit.SetActive(false);
        // The points are the gun, the console and the exit, in that order; Jump(2) below relies on
        // the exit being at index 2.
        var guide = new Guidance(b, new Vector3(1.5f, 0, 0.5f), new Vector3(-10.2f, 0, 7f), new Vector3(0, 0, 32f)).Hold(2);
        b.After(0.5f, guide.Begin);
        KeyPadController pad = null;
        pad = Keypad(b, canvas, "GateKeypad", () =>
        {
            // Both pivots hang under this one object, so a single switch stops their sweeps and
            // beam triggers and makes Covers return false.
            cameras.SetActive(false);
            guide.Jump(-1);
            squad.SetActive(true);
            steps.Show(1);
        });
        ControlsBackOnClose(pad.gameObject);
        b.Checkpoint("ConsoleZone", new Vector3(-10.2f, 1f, 7f), new Vector3(1.6f, 2f, 2.4f), () =>
        {
            // Once the cameras are dark the keypad has done its job, so walking back to the
            // console no longer opens it.
            if (cameras.activeSelf) OpenPanel(pad.gameObject);
        }, true);
        b.OnAllEnemiesKilled(() =>
        {
            // The exit's active flag marks the gate as already opened. A repeated call would
            // otherwise add a second GateLift, which would take the raised height as its start and
            // lift the gate further.
            if (exit.activeSelf) return;
            gate.AddComponent<GateLift>();
            guide.Jump(2);
            exit.SetActive(true);
            steps.Show(2);
        });
    }

    private static SearchlightSweep BuildSearchlight(LevelBuilder b, Transform parent, Vector3 foot, float yawA, float yawB, float reach)
    {
        // The post is built apart from the pivot, so it neither turns with the sweep nor
        // disappears when the cameras are switched off.
        b.Box("CameraPost", foot + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), LevelBuilder.Steel);
        var pivot = new GameObject("Searchlight", parent);
        pivot.transform.position = foot;
        var head = new GameObject("CameraHead", pivot.transform);
        head.transform.localPosition = new Vector3(0, 4.1f, 0.2f);
        head.transform.localScale = new Vector3(0.35f, 0.3f, 0.6f);
        var hr = head.AddComponent<MeshRenderer>(); hr.shape = PrimitiveShape.Cube; hr.material = LevelBuilder.Steel;
        var lens = new GameObject("Lens", pivot.transform);
        lens.transform.localPosition = new Vector3(0, 4.1f, 0.52f);
        lens.transform.localScale = new Vector3(0.22f, 0.22f, 0.05f);
        var lr = lens.AddComponent<MeshRenderer>(); lr.shape = PrimitiveShape.Sphere;
        lr.material = new Material(Color.Hex("#FF3030")) { emission = Color.Hex("#FF3030"), unlit = true };
        // the beam on the ground and its trigger volume, reaching out from the post
        var beam = new GameObject("Beam", pivot.transform);
        // Half the reach plus 1 m puts the near end 1 m from the post. With a reach of 13 the
        // centre lies at 7.5 and the beam runs from 1 to 14, the same span that Covers tests.
        beam.transform.localPosition = new Vector3(0, 1f, 1f + reach * 0.5f);
        LevelColliders.Trigger(beam, new Vector3(2.4f, 2f, reach));
        beam.AddComponent<GameOverTrigger>();
        var patch = new GameObject("BeamLight", beam.transform);
        // The beam's centre is 1 m up, so this offset leaves the lit strip 4 cm above the ground.
        patch.transform.localPosition = new Vector3(0, -0.96f, 0);
        patch.transform.localScale = new Vector3(2.4f, 0.02f, reach);
        var pr = patch.AddComponent<MeshRenderer>(); pr.shape = PrimitiveShape.Cube; pr.material = Searchlight; pr.castShadows = false;
        var glow = new GameObject("BeamGlow", beam.transform);
        glow.transform.localPosition = new Vector3(0, 1.5f, reach * 0.25f);
        var l = glow.AddComponent<Light>(); l.kind = LightKind.Point; l.range = 7f; l.intensity = 1.1f; l.color = Color.Hex("#FFF2B0");
        var s = pivot.AddComponent<SearchlightSweep>();
        // halfWidth keeps its default of 1.2, half the 2.4 m trigger width above. Change one and
        // Covers no longer matches the trigger.
        s.yawA = yawA; s.yawB = yawB; s.reach = reach;
        return s;
    }
}

/// <summary>Swings a searchlight camera back and forth between two headings.</summary>
public sealed class SearchlightSweep : Behaviour
{
    public float yawA, yawB, period = 7f, reach = 12f, halfWidth = 1.2f;
    private float t;

    protected override void OnEnable() => Apply();

    protected override void Update() { t += Time.deltaTime; Apply(); }

    private void Apply()
    {
        // The cosine eases k from 0 to 1 and back once per period. For yaws 250 and 300 with a
        // period of 7, the heading is 250 at 0 s, 275 at 1.75 s, 300 at 3.5 s and 250 again at 7
        // s.
        float k = 0.5f - 0.5f * MathF.Cos(t / period * MathF.PI * 2f);
        transform.rotation = Vec.Euler(0, yawA + (yawB - yawA) * k, 0);
    }

    /// <summary>Whether the beam's footprint (widened by <paramref name="margin"/>) covers a point on the ground.</summary>
    public bool Covers(Vector3 p, float margin = 0f)
    {
        if (!isActiveAndEnabled) return false;
        var local = p - transform.position;
        var f = transform.forward.Flat().NormalizedOrZero();
        // This is the forward heading turned a quarter circle on the ground, so the two dot
        // products give distance along the beam and distance to its side. Height plays no part.
        var r = new Vector3(f.Z, 0, -f.X);
        float along = Vector3.Dot(local, f), side = Vector3.Dot(local, r);
        // With a reach of 13 and a margin of 0.5, a point counts from 0.5 to 14.5 m along and less
        // than 1.7 m to either side.
        return along > 1f - margin && along < 1f + reach + margin && MathF.Abs(side) < halfWidth + margin;
    }
}

/// <summary>Raises the main gate over two seconds and lets the way through.</summary>
public sealed class GateLift : Behaviour
{
    /// <summary>
    /// NaN means the closed height has not been read yet; the first Update takes it from the gate's
    /// position.
    /// </summary>
    private float start = float.NaN, t;
    protected override void Update()
    {
        if (float.IsNaN(start)) start = transform.position.Y;
        if (t >= 2f) return;
        t += Time.deltaTime;
        var p = transform.position;
        // Clamping makes the frame that passes 2 s land exactly 3.6 m above the start, whatever
        // its length; later frames return early.
        transform.position = new Vector3(p.X, start + 3.6f * Mathf.Clamp01(t / 2f), p.Z);
        // The way opens at half time, when the gate has risen 1.8 m. The test uses >= so that a
        // long frame can't skip it.
        if (t >= 1f) { var c = GetComponent<Collider>(); if (c != null && c.enabled) c.enabled = false; }
    }
}
