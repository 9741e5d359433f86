/*
 * Builds a self-contained demo room and keeps it moving. DemoScene.Build creates the objects,
 * lights, cameras and HUD, then stores the ones that move or change in a DemoDirector on the world
 * object. From then on the director's Update drives them, mostly as functions of the running time.
 * The HUD button calls ToggleCell, which flips the open flag and the texts; Update reads that flag
 * to slide the bars, hide the laser and raise the alarm bar.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Showcase;

/// <summary>
/// A small lit cell block that shows the engine at work: patterned floor and walls, a barred cell with a
/// bench, warm and cold lights, a patrolling guard, a hovering drone, a laser, a minimap, and a HUD button
/// that opens the cell and changes a text. Also the renderer's visual check (run with --scene Demo).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// Shared by the HUD's first text and by ToggleCell, so both show the same wording.
    /// </summary>
    public const string LockedText = "Cell door: LOCKED", OpenText = "Cell door: OPEN";

    public static void Build()
    {
        RenderSettings.ambient = new Color(0.26f, 0.28f, 0.34f);
        RenderSettings.fogColor = new Color(0.06f, 0.07f, 0.09f);
        RenderSettings.fogDensity = 0.03f;
        RenderSettings.skyTop = new Color(0.05f, 0.06f, 0.09f);
        RenderSettings.skyBottom = new Color(0.12f, 0.13f, 0.17f);

        var world = new GameObject("World");
        // Added early because BuildHud fills in its HUD fields. The moving props are assigned at
        // the end of Build.
        var director = world.AddComponent<DemoDirector>();

        // camera: above and behind the open side of the room, looking in
        var camGo = new GameObject("Main Camera", world.transform);
        camGo.transform.position = new Vector3(0.5f, 4.2f, -8.5f);
        // LookAt works out the rotation from the current position, so the camera has to be placed
        // first.
        camGo.transform.LookAt(new Vector3(0, 1.1f, 1.5f));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.clearFlags = CameraClear.Sky;

        // room
        var floorMat = new Material(Color.Hex("#767C86"), "floor") { pattern = SurfacePattern.Tiles, patternScale = 1f, patternColor = new Color(0.3f, 0.32f, 0.36f, 0.5f), gloss = 0.35f };
        // The plane is scaled by 1.4 where the wall cubes use 14, which fits a plane mesh ten
        // units wide at scale 1.
        Prim(world.transform, "Floor", PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(1.4f, 1, 1.4f), floorMat);
        var wallMat = new Material(Color.Hex("#8A8F99"), "wall") { pattern = SurfacePattern.Bricks, patternScale = 2f, patternColor = new Color(0.35f, 0.36f, 0.4f, 0.6f), gloss = 0.1f };
        // Walls are 4 high and centred at y = 2, so they stand on the floor. The side towards the
        // camera stays open.
        Prim(world.transform, "BackWall", PrimitiveShape.Cube, new Vector3(0, 2, 7), new Vector3(14, 4, 0.4f), wallMat);
        Prim(world.transform, "LeftWall", PrimitiveShape.Cube, new Vector3(-7, 2, 0), new Vector3(0.4f, 4, 14), wallMat);
        Prim(world.transform, "RightWall", PrimitiveShape.Cube, new Vector3(7, 2, 0), new Vector3(0.4f, 4, 14), wallMat);
        var stripe = new Material(Color.Hex("#F2C230"), "hazard") { pattern = SurfacePattern.Stripes, patternScale = 3f, patternColor = new Color(0.1f, 0.1f, 0.1f, 0.85f) };
        Prim(world.transform, "Kerb", PrimitiveShape.Cube, new Vector3(0, 0.05f, 2.2f), new Vector3(13.6f, 0.1f, 0.25f), stripe);

        // the cell on the left: bars (which slide up when opened), a bench and a bunk
        var cellFront = new GameObject("CellBars", world.transform);
        // DemoDirector.Update writes the same x and z each frame while it lifts the bars. Moving
        // the cell means changing both places.
        cellFront.transform.position = new Vector3(-3.6f, 0, 3.2f);
        var barMat = new Material(Color.Hex("#3C4250"), "bars") { gloss = 0.8f };
        // Bars and rails are children placed in local space, so moving the parent lifts the whole
        // front. Eleven bars spaced 0.58 apart run from x = -3.2 to 2.6, inside the rails, which
        // span -3.5 to 2.9.
        for (int i = 0; i < 11; i++)
            Prim(cellFront.transform, "Bar" + i, PrimitiveShape.Cylinder, new Vector3(-3.2f + i * 0.58f, 1.6f, 0), new Vector3(0.09f, 1.6f, 0.09f), barMat, local: true);
        Prim(cellFront.transform, "TopRail", PrimitiveShape.Cube, new Vector3(-0.3f, 3.2f, 0), new Vector3(6.4f, 0.15f, 0.15f), barMat, local: true);
        Prim(cellFront.transform, "MidRail", PrimitiveShape.Cube, new Vector3(-0.3f, 1.5f, 0), new Vector3(6.4f, 0.12f, 0.12f), barMat, local: true);
        var wood = new Material(Color.Hex("#8C5A32"), "wood") { pattern = SurfacePattern.Stripes, patternScale = 6f, patternColor = new Color(0.35f, 0.2f, 0.1f, 0.35f) };
        Prim(world.transform, "BenchSeat", PrimitiveShape.Cube, new Vector3(-4.6f, 0.5f, 5.6f), new Vector3(2.6f, 0.12f, 0.8f), wood);
        Prim(world.transform, "BenchLegL", PrimitiveShape.Cube, new Vector3(-5.7f, 0.22f, 5.6f), new Vector3(0.12f, 0.44f, 0.7f), barMat);
        Prim(world.transform, "BenchLegR", PrimitiveShape.Cube, new Vector3(-3.5f, 0.22f, 5.6f), new Vector3(0.12f, 0.44f, 0.7f), barMat);
        var cloth = new Material(Color.Hex("#E8792B"), "uniform") { pattern = SurfacePattern.Stripes, patternScale = 5f, patternColor = new Color(1f, 1f, 1f, 0.25f) };
        Prim(world.transform, "Prisoner", PrimitiveShape.Capsule, new Vector3(-4.2f, 1.0f, 5.1f), new Vector3(0.6f, 0.5f, 0.5f), cloth);
        Prim(world.transform, "PrisonerHead", PrimitiveShape.Sphere, new Vector3(-4.2f, 1.75f, 5.1f), new Vector3(0.42f, 0.42f, 0.42f), new Material(Color.Hex("#C99A74"), "skin"));

        // corridor props: crates, a barrel and a desk
        var crate = new Material(Color.Hex("#6B7B4A"), "crate") { pattern = SurfacePattern.Grid, patternScale = 2f, patternColor = new Color(0.2f, 0.25f, 0.12f, 0.7f) };
        Prim(world.transform, "Crate1", PrimitiveShape.Cube, new Vector3(4.6f, 0.5f, 5.2f), Vector3.One, crate);
        Prim(world.transform, "Crate2", PrimitiveShape.Cube, new Vector3(5.3f, 0.4f, 3.9f), new Vector3(0.8f, 0.8f, 0.8f), crate).transform.rotation = Vec.Euler(0, 25, 0);
        Prim(world.transform, "Barrel", PrimitiveShape.Cylinder, new Vector3(3.3f, 0.55f, 5.8f), new Vector3(0.8f, 0.55f, 0.8f),
            new Material(Color.Hex("#3D6FB8"), "barrel") { pattern = SurfacePattern.Stripes, patternScale = 2.5f, patternColor = new Color(0.1f, 0.2f, 0.4f, 0.5f), gloss = 0.6f });
        Prim(world.transform, "Cone", PrimitiveShape.Cone, new Vector3(2.2f, 0.35f, 0.6f), new Vector3(0.5f, 0.7f, 0.5f),
            new Material(Color.Hex("#FF7A1A"), "cone") { pattern = SurfacePattern.Stripes, patternScale = 4f, patternColor = new Color(1, 1, 1, 0.8f) });

        // lights: a warm lamp over the corridor, a cold one in the cell, a dim moon through the roof
        Lamp(world.transform, new Vector3(1.5f, 3.6f, 2.5f), Color.Hex("#FFD79A"), 1.4f, 9f);
        Lamp(world.transform, new Vector3(-4.3f, 3.6f, 5.2f), Color.Hex("#9CC8FF"), 1.3f, 8f);
        var sun = new GameObject("Moonlight", world.transform);
        sun.transform.rotation = Vec.Euler(55, 30, 0);
        var sl = sun.AddComponent<Light>();
        sl.kind = LightKind.Directional; sl.color = Color.Hex("#AFC0E0"); sl.intensity = 0.22f;

        // moving things
        var guard = Prim(world.transform, "Guard", PrimitiveShape.Capsule, new Vector3(0, 0.85f, 0.5f), new Vector3(0.7f, 0.85f, 0.7f), new Material(Color.Hex("#3D5F99"), "guard") { gloss = 0.3f });
        // The guard's scale applies to its children as well: the cap's local height of 1.2 becomes
        // 1.2 * 0.85 = 1.02 above the body's centre. The visor sits on local +Z and shows which
        // way the guard faces.
        Prim(guard.transform, "Cap", PrimitiveShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.65f, 0.12f, 0.65f), new Material(Color.Hex("#1B2232"), "cap"), local: true);
        Prim(guard.transform, "Visor", PrimitiveShape.Cube, new Vector3(0, 0.75f, 0.38f), new Vector3(0.7f, 0.18f, 0.2f),
            new Material(Color.Hex("#1E1E24"), "visor") { emission = new Color(0.2f, 0.9f, 1f, 0.8f) }, local: true);
        // This position lasts until the director's first Update, which puts the drone on its
        // circle.
        var drone = Prim(world.transform, "Drone", PrimitiveShape.Sphere, new Vector3(2.5f, 2.4f, 3f), new Vector3(0.5f, 0.5f, 0.5f),
            new Material(Color.Hex("#D94848"), "drone") { gloss = 0.9f, emission = new Color(0.9f, 0.1f, 0.1f, 0.35f) }, castShadows: true);

        // a laser across the doorway on the right
        var laserGo = new GameObject("Laser", world.transform);
        var laser = laserGo.AddComponent<LineRenderer>();
        laser.positionCount = 2;
        // The beam runs from the inner face of the right wall (7 - 0.2) to the near face of the
        // emitter block (2.7 + 0.1). Moving either of them means moving its end point.
        laser.SetPosition(0, new Vector3(6.8f, 0.9f, 1.0f));
        laser.SetPosition(1, new Vector3(2.8f, 0.9f, 1.0f));
        laser.width = 0.05f; laser.color = new Color(1f, 0.15f, 0.1f, 0.9f);
        Prim(world.transform, "Emitter", PrimitiveShape.Cube, new Vector3(2.7f, 0.9f, 1.0f), new Vector3(0.2f, 0.3f, 0.2f), barMat);

        // a glass screen by the desk (transparent, drawn after the solid world) and a guide arrow written by code
        Prim(world.transform, "Glass", PrimitiveShape.Cube, new Vector3(4.2f, 1.3f, -1.2f), new Vector3(2.2f, 2.6f, 0.06f),
            new Material(new Color(0.55f, 0.8f, 0.95f, 0.28f), "glass") { gloss = 1f });
        var arrowGo = new GameObject("GuideArrow", world.transform);
        // Raised 0.03 above the floor, because two surfaces at the same height would flicker
        // through each other.
        arrowGo.transform.position = new Vector3(-1.2f, 0.03f, -1.5f);
        var arrow = arrowGo.AddComponent<DynamicMeshRenderer>();
        // WriteArrow gives its vertices relative to this object, so the position set here and the
        // rotation set there both have to apply.
        arrow.useWorldSpace = false;
        arrow.color = new Color(1f, 0.85f, 0.1f, 0.85f);

        // minimap: a top-down camera into a texture, shown round in the corner
        var mapCamGo = new GameObject("MinimapCamera", world.transform);
        mapCamGo.transform.position = new Vector3(0, 20, 2);
        mapCamGo.transform.rotation = Vec.Euler(90, 0, 0);
        var mapCam = mapCamGo.AddComponent<Camera>();
        mapCam.orthographic = true; mapCam.orthographicSize = 8f; mapCam.depth = -5;
        // The texture has to exist before BuildHud, which shows this same object in the corner.
        // Its 256 by 256 pixels match the size of the HUD image.
        mapCam.targetTexture = new RenderTexture(256, 256);
        mapCam.clearFlags = CameraClear.Color; mapCam.backgroundColor = new Color(0.05f, 0.06f, 0.08f);

        BuildHud(director, mapCam.targetTexture);

        // Without these references the props would stand still, as Update skips what is null.
        director.guard = guard.transform;
        director.drone = drone.transform;
        director.bars = cellFront.transform;
        director.laser = laser;
        director.arrow = arrow;
    }

    /// <summary>
    /// The last two numbers of a HUD call choose the corner or edge it hangs from: 0, 1 is top left
    /// and 1, 0 is bottom right. The signs of the offsets point inwards from there, so the title at
    /// the top left uses 40, -40 and the button at the bottom right uses -60, 60.
    /// </summary>
    private static void BuildHud(DemoDirector director, RenderTexture minimap)
    {
        var canvas = Ui.Canvas("HUD", 10);
        var ct = canvas.transform;

        var title = Ui.Panel(ct, "TitlePanel", 40, -40, 700, 150, null, 0f, 1f);
        title.outlineColor = Ui.Palette.Accent.WithAlpha(0.5f); title.outlineWidth = 2;
        Ui.Label(title.transform, "Title", "CELLBLOCK", 32, -18, 640, 70, Ui.Size.Title, Ui.Palette.Accent, TextAnchor.UpperLeft, true, 0f, 1f);
        Ui.Label(title.transform, "Subtitle", "Engine demo: lit primitives, UI and input", 34, -92, 640, 44, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.UpperLeft, false, 0f, 1f);

        var status = Ui.Panel(ct, "StatusPanel", 40, 40, 620, 220, null, 0f, 0f);
        // Starts as locked in the warning colour, to agree with the director's open flag, which
        // starts as false.
        director.statusText = Ui.Label(status.transform, "Status", LockedText, 30, -22, 560, 56, Ui.Size.Heading, Ui.Palette.Bad, TextAnchor.UpperLeft, true, 0f, 1f);
        Ui.Label(status.transform, "AlarmLabel", "Alarm", 30, 72, 200, 40, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleLeft, false, 0f, 0f);
        director.alarmBar = Ui.Bar(status.transform, "AlarmBar", 150, 76, 430, 34, Ui.Palette.Accent, 0f, 0f);
        Ui.Label(status.transform, "Hint", "Press the button or O", 30, 22, 560, 36, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleLeft, false, 0f, 0f);

        var button = Ui.Button(ct, "OpenButton", "OPEN CELL", -60, 60, 420, 120, Ui.Palette.Good, null, 1f, 0f, Key.O);
        // Looks up the caption by its child name. If there is none the field stays null, and
        // ToggleCell then leaves the caption alone.
        director.buttonLabel = button.transform.Find("Label")?.GetComponent<Text>();
        if (director.buttonLabel != null) director.buttonLabel.text = "OPEN CELL";
        // The button is created with no action and gets its handler here, so a press or the O key
        // ends up in ToggleCell.
        button.onClick.AddListener(director.ToggleCell);

        // round minimap with a radial timer ring around it
        var ring = Ui.Panel(ct, "TimerRing", -60, -60, 300, 300, Ui.Palette.Gold, 1f, 1f, 150);
        // A radial fill lets the ring empty like a clock as fillAmount drops. It ignores the
        // pointer, so it does not block what lies beneath it.
        ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillOrigin = 0; ring.raycastTarget = false;
        director.timerRing = ring;
        // Covers the middle of the 300 wide panel and leaves a band of 15 visible all round. The
        // radii of 150 and 135 are half the panel sizes, which turns both squares into circles.
        var mapBack = Ui.Panel(ring.transform, "MapBack", 0, 0, 270, 270, Color.Hex("#0B0F16"), 0.5f, 0.5f, 135);
        var mapGo = Ui.Rect(mapBack.transform, "Minimap", 0, 0, 256, 256);
        var raw = mapGo.AddComponent<RawImage>();
        raw.texture = minimap; raw.circular = true; raw.raycastTarget = false;

        director.fpsText = Ui.Label(ct, "Fps", "", -60, 380, 300, 40, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleRight, false, 1f, 0f);
    }

    /// <summary>
    /// The position is in world space unless local is true, while the scale is relative to the
    /// parent in both cases. A null castShadows keeps the renderer's own default.
    /// </summary>
    private static GameObject Prim(Transform parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Material mat, bool local = false,
        bool? castShadows = null)
    {
        var go = new GameObject(name, parent);
        if (local) go.transform.localPosition = pos; else go.transform.position = pos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape; mr.material = mat;
        if (castShadows is bool cast) mr.castShadows = cast;
        return go;
    }

    private static void Lamp(Transform parent, Vector3 pos, Color color, float intensity, float range)
    {
        var go = new GameObject("Lamp", parent);
        go.transform.position = pos;
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.color = color; l.intensity = intensity; l.range = range;
        // The bulb encloses the point light, so a shadow from it would shut the light in. The
        // shade just above is excluded from casting for the same reason. Unlit, the bulb shows the
        // lamp's colour whatever light falls on it.
        Prim(go.transform, "Bulb", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f), new Material(color, "bulb") { unlit = true, emission = color }, local: true, castShadows: false);
        Prim(go.transform, "Shade", PrimitiveShape.Cone, new Vector3(0, 0.2f, 0), new Vector3(0.7f, 0.3f, 0.7f), new Material(Color.Hex("#2A2F3A"), "shade"), local: true,
            castShadows: false);
    }
}

/// <summary>Moves the demo's props and answers its button.</summary>
public sealed class DemoDirector : Behaviour
{
    /// <summary>
    /// References filled in by DemoScene. They may be null, and each use checks for that, so the
    /// director also runs with some of the props missing.
    /// </summary>
    public Transform? guard, drone, bars;
    public LineRenderer? laser;
    public DynamicMeshRenderer? arrow;
    public Text? statusText, buttonLabel, fpsText;
    public Image? alarmBar, timerRing;
    public bool open;
    /// <summary>
    /// Current height of the bars, from 0 when closed to 2.6 when open. It is kept between frames
    /// so that a press halfway through reverses the movement from where it is.
    /// </summary>
    private float barsLift;
    /// <summary>
    /// -1 lies outside the clamped range of 0 to 240, so the first measured frame sets the text.
    /// </summary>
    private int shownFps = -1;
    /// <summary>
    /// The texts are made once, to avoid building a new string whenever the number changes.
    /// </summary>
    private static readonly string[] fpsTexts = BuildFpsTexts();

    private static string[] BuildFpsTexts()
    {
        // 241 entries cover 0 to 240, the range Update clamps to before it indexes the table. The
        // two limits must change together.
        var a = new string[241];
        for (int i = 0; i < a.Length; i++) a[i] = i + " fps";
        return a;
    }

    /// <summary>A flat arrow on the floor pointing at the cell (-X, +Z), its tip pulsing; rewritten every frame.</summary>
    private static void WriteArrow(DynamicMeshRenderer m, float pulse)
    {
        // shaft quad and head triangle in the arrow's local XZ plane, pointing along local +Z
        var v = m.vertices;
        // The pulse goes from -0.25 to 0.25, so the shaft is 1.35 to 1.85 long and the tip, 0.8
        // further on, moves between 2.15 and 2.65.
        float len = 1.6f + pulse, w = 0.22f, head = 0.55f;
        v[0] = new Vector3(-w, 0, 0); v[1] = new Vector3(w, 0, 0); v[2] = new Vector3(w, 0, len); v[3] = new Vector3(-w, 0, len);
        v[4] = new Vector3(-head, 0, len); v[5] = new Vector3(head, 0, len); v[6] = new Vector3(0, 0, len + 0.8f);
        var ix = m.indices;
        // Two triangles, 0-1-2 and 0-2-3, make the shaft, and 4-5-6 makes the head. The head has
        // its own corners because it is wider than the shaft where they meet.
        ix[0] = 0; ix[1] = 1; ix[2] = 2; ix[3] = 0; ix[4] = 2; ix[5] = 3; ix[6] = 4; ix[7] = 5; ix[8] = 6;
        // The arrays may be longer than what is used, so the counts say how much of them to draw.
        // They must have room for 7 vertices and 9 indices.
        m.vertexCount = 7; m.indexCount = 9;
        // A turn of -35 degrees about Y swings local +Z towards -X, to roughly (-0.57, 0, 0.82).
        m.transform.rotation = Vec.Euler(0, -35, 0);
        // The arrays are edited in place, so this counter is what marks the new contents. It is
        // raised after all the writes.
        m.version++;
    }

    /// <summary>The HUD button: open or close the cell.</summary>
    public void ToggleCell()
    {
        // Only the flag and the texts change at once. The bars, the laser and the alarm bar follow
        // from the flag in Update.
        open = !open;
        if (statusText != null)
        {
            statusText.text = open ? DemoScene.OpenText : DemoScene.LockedText;
            statusText.color = open ? Ui.Palette.Good : Ui.Palette.Bad;
        }
        if (buttonLabel != null) buttonLabel.text = open ? "CLOSE CELL" : "OPEN CELL";
        Toast.Show(open ? "The cell door slides open" : "The cell door is locked again");
    }

    protected override void Update()
    {
        float t = Time.time;
        if (guard != null)
        {
            // patrol back and forth along the corridor, facing the way it walks
            float x = MathF.Sin(t * 0.6f) * 3.2f;
            // The cosine has the sign of the guard's speed along X, as x is a sine of the same
            // angle. When it is positive the guard walks towards +X and faces 90 degrees. One full
            // patrol takes about 10.5 seconds.
            float dir = MathF.Cos(t * 0.6f);
            guard.position = new Vector3(x, 0.85f, 0.5f);
            guard.rotation = Vec.Euler(0, dir >= 0 ? 90 : -90, 0);
        }
        if (drone != null)
        {
            // A circle of radius 1.2 around x = 2.5, z = 3.2, with a faster bob between heights
            // 2.05 and 2.55.
            drone.position = new Vector3(2.5f + MathF.Cos(t * 0.9f) * 1.2f, 2.3f + MathF.Sin(t * 2.1f) * 0.25f, 3.2f + MathF.Sin(t * 0.9f) * 1.2f);
            drone.Rotate(0, 90f * Time.deltaTime, 0);
        }
        if (bars != null)
        {
            // Moves at 2.5 units per second and stops exactly at the target, so opening fully
            // takes about 1.04 seconds at any frame rate.
            barsLift = Mathf.MoveTowards(barsLift, open ? 2.6f : 0f, 2.5f * Time.deltaTime);
            bars.localPosition = new Vector3(-3.6f, barsLift, 3.2f);
        }
        // Opening the cell makes the beam fully transparent and leaves the renderer on. While
        // locked, the alpha flickers between 0.55 and 0.95.
        if (laser != null) laser.color = laser.color.WithAlpha(open ? 0f : 0.75f + 0.2f * MathF.Sin(t * 23f));
        if (alarmBar != null) alarmBar.fillAmount = open ? 0.95f : 0.25f + 0.1f * MathF.Sin(t * 1.5f);
        // Drains from full to empty every ten seconds and then starts again: at t = 3 the ring is
        // 0.7 full, and at t = 13 it is so again.
        if (timerRing != null) timerRing.fillAmount = 1f - (t * 0.1f) % 1f;
        if (arrow != null) WriteArrow(arrow, 0.25f * MathF.Sin(t * 3f));
        // A frame time of zero is skipped, as it would mean dividing by zero. The unscaled time
        // keeps the reading true when game time is slowed or paused.
        if (fpsText != null && Time.unscaledDeltaTime > 0)
        {
            // A frame of 0.02 seconds gives 50. One of 0.002 would give 500 and is held at 240,
            // the last entry of the table.
            int fps = Math.Clamp((int)MathF.Round(1f / Time.unscaledDeltaTime), 0, 240);
            // The label is touched only when the rounded number differs from the one on show.
            if (fps != shownFps) { shownFps = fps; fpsText.text = fpsTexts[fps]; }
        }
    }
}
