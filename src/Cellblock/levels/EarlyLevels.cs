using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

/// <summary>Pieces the early levels share: pickups, prisoners, zones, panel canvases.</summary>
public static class EarlyKit
{
    public static readonly Color PrisonerBlue = Color.Hex("#3F6FB5");
    public static readonly Color GuardShirt = Color.Hex("#2E4A7A");
    public static readonly Color GuardPants = Color.Hex("#1E2838");
    public static readonly Color InmateOrange = Color.Hex("#E8782A");

    public static readonly Material Desk = new(Color.Hex("#6B4A33"), "desk") { pattern = SurfacePattern.Stripes, patternScale = 2f };
    public static readonly Material Shelf = new(Color.Hex("#70757D"), "shelf") { gloss = 0.5f, pattern = SurfacePattern.Grid, patternScale = 2f };
    public static readonly Material Cardboard = new(Color.Hex("#B08A5A"), "cardboard");
    public static readonly Material Mattress = new(Color.Hex("#C9C2B0"), "mattress") { pattern = SurfacePattern.Stripes, patternScale = 3f };
    public static readonly Material MonitorGlow = new(Color.Hex("#2E8C6E"), "screen") { emission = Color.Hex("#1E6E50") };
    public static readonly Material Paint = new(Color.Hex("#D9C36A"), "line paint") { unlit = true };

    /// <summary>
    /// A small glowing item lying in the level that the player takes by walking over it; <paramref name="onTaken"/> runs once.
    /// </summary>
    public static GameObject Pickup(Transform parent, string name, Vector3 p, Color color, Vector3 size, Action onTaken)
    {
        var go = new GameObject(name, parent);
        go.transform.position = p;
        LevelColliders.Trigger(go, new Vector3(1f, 1.4f, 1f));
        var spin = new GameObject("Spin", go.transform);
        spin.AddComponent<Spinner>();
        var item = new GameObject("Item", spin.transform);
        item.transform.localScale = size;
        var r = item.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cube;
        r.material = new Material(color, name) { gloss = 0.6f, emission = color.Scaled(0.35f) };
        var glow = new GameObject("Glow", go.transform);
        glow.transform.localPosition = new Vector3(0, -0.28f, 0);
        glow.transform.localScale = new Vector3(0.8f, 0.02f, 0.8f);
        var gl = glow.AddComponent<MeshRenderer>();
        gl.shape = PrimitiveShape.Cylinder; gl.castShadows = false;
        gl.material = new Material(color.WithAlpha(0.45f), "glow") { emission = color, unlit = true };
        var taker = go.AddComponent<PickupItem>();
        if (onTaken != null) taker.onTaken.AddListener(onTaken);
        return go;
    }

    /// <summary>A gesturing prisoner (the shared prisoner prefab) in the given clothes, who runs to <paramref name="destination"/> when sent.</summary>
    public static SimplePrisonersLogic Prisoner(LevelBuilder b, Vector3 p, float yaw, int variant, Color shirt, Color pants, Transform destination)
    {
        var logic = PrisonerPrefabs.Prisoner(b.T, p, yaw, variant, destination);
        CharacterRig.SetOutfit(logic.gameObject, shirt, pants);
        return logic;
    }

    /// <summary>Runs <paramref name="onArrived"/> once when <paramref name="who"/> comes within a metre of <paramref name="point"/>.</summary>
    public static ArrivalWatch WhenArrives(Transform who, Transform point, Action onArrived)
    {
        var w = who.gameObject.AddComponent<ArrivalWatch>();
        w.point = point;
        w.onArrived.AddListener(onArrived);
        return w;
    }

    /// <summary>
    /// The ground guide arrow from the character to <paramref name="goal"/>, off until <see cref="Guide"/> switches it on;
    /// it switches itself off when the character gets there.
    /// </summary>
    public static GameObject Arrow(LevelBuilder b, Transform goal, bool startActive = false)
        => PrisonerPrefabs.Guidance(b.T, goal, startActive).gameObject;

    /// <summary>
    /// Guidance through a closed door: an arrow to the near side of the door (a closed door blocks the path), which on
    /// arrival hands over to an arrow to <paramref name="goal"/> beyond it. Returns the first arrow (off until guided to).
    /// </summary>
    public static GameObject ArrowThroughDoor(LevelBuilder b, dooranimation door, Vector3 nearSide, Transform goal)
    {
        var toDoor = Arrow(b, Point(b, "DoorApproach", nearSide));
        var toGoal = Arrow(b, goal);
        var handOver = toDoor.AddComponent<OnEnableDisable>();
        handOver.onDisable_Event.AddListener(() =>
        {
            var ui = UIManager.instance;
            if (ui == null || ui.levelEnded || GameManager.instance == null) return;
            var gm = GameManager.instance;
            if (gm.activePlayer != null && (gm.activePlayer.transform.position - nearSide).Flat().Length() < 2.5f) toGoal.SetActive(true);
        });
        return toDoor;
    }

    /// <summary>Moves guidance on: the previous arrow off, the next on.</summary>
    public static void Guide(GameObject? from, GameObject? to)
    {
        if (from != null) from.SetActive(false);
        if (to != null) to.SetActive(true);
    }

    /// <summary>Runs <paramref name="onTaken"/> once when the player picks up the item (cash, a key) lying at <paramref name="item"/>.</summary>
    public static void OnPickedUp(GameObject item, Action onTaken) => OnGunTaken(item, onTaken);

    /// <summary>Runs <paramref name="onTaken"/> once when the player picks up the pistol lying at <paramref name="gun"/>.</summary>
    public static void OnGunTaken(GameObject gun, Action onTaken)
    {
        bool done = false;
        var watch = gun.AddComponent<OnEnableDisable>();
        watch.onDisable_Event.AddListener(() =>
        {
            // the pickup switches itself off under the character's feet; any other switch-off is the level closing
            var gm = GameManager.instance;
            if (done || gm == null || gm.activePlayer == null || (gm.activePlayer.transform.position - gun.transform.position).Flat().Length() > 1.5f) return;
            done = true;
            onTaken();
        });
    }

    public static Transform Point(LevelBuilder b, string name, Vector3 p)
    {
        var t = new GameObject(name, b.T).transform;
        t.position = p;
        return t;
    }

    /// <summary>A trigger volume that reports the player walking in and out.</summary>
    public static PlayerZone Zone(LevelBuilder b, string name, Vector3 c, Vector3 size, bool visible = false)
    {
        var go = new GameObject(name, b.T);
        go.transform.position = c;
        LevelColliders.Trigger(go, size);
        var z = go.AddComponent<PlayerZone>();
        if (visible)
        {
            var v = new GameObject("Marker", go.transform);
            v.transform.localScale = new Vector3(size.X, 0.05f, size.Z);
            v.transform.localPosition = new Vector3(0, -size.Y * 0.5f + 0.04f, 0);
            var r = v.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Cube; r.castShadows = false;
            r.material = new Material(Color.Hex("#3D8BD966"), "zone") { emission = Color.Hex("#3D8BD9"), unlit = true };
        }
        return z;
    }

    /// <summary>The level's own canvas for its panels, between the HUD and the dialogs; it lives and dies with the level.</summary>
    public static Transform Panels(LevelBuilder b) => Ui.Canvas("Level" + (b.index + 1) + "Panels", 15, b.T).transform;

    /// <summary>A deadly beam grid across an opening: the lasers draw and spark, a volume along them fails the level.</summary>
    public static GameObject LaserGrid(LevelBuilder b, Vector3 c, float width, bool alongX, params float[] heights)
    {
        var grid = new GameObject("LaserGrid", b.T);
        grid.transform.position = c;
        var rot = Vec.Euler(0, alongX ? 0 : 90, 0);
        foreach (var h in heights) MechanicsProps.BuildLaser(grid.transform, c, rot, width, h);
        var deadly = new GameObject("LaserVolume", grid.transform);
        deadly.transform.position = c + new Vector3(0, 1.1f, 0);
        LevelColliders.Trigger(deadly, alongX ? new Vector3(width, 2.2f, 0.35f) : new Vector3(0.35f, 2.2f, width));
        deadly.AddComponent<GameOverTrigger>();
        return grid;
    }

    /// <summary>Closes an objective that is still showing (its dialog and continue button) without running its follow-ups.</summary>
    public static void CloseObjective(LevelInGameObjectiveHandler o)
    {
        if (o == null || !o.gameObject.ActiveSelf) return;
        var ui = UIManager.instance;
        if (ui != null)
        {
            if (ui.levelObjectiveDialogue != null) ui.levelObjectiveDialogue.SetActive(false);
            if (ui.continueBtn != null) ui.continueBtn.SetActive(false);
        }
        o.gameObject.SetActive(false);
    }

    /// <summary>Shows the next objective, first closing one that may still be up.</summary>
    public static void Advance(LevelInGameObjectiveHandler from, LevelInGameObjectiveHandler to)
    {
        CloseObjective(from);
        if (to != null) to.gameObject.SetActive(true);
    }

    public static void Controls(bool on) => GameManager.instance?.Enable_Disable_Player_Controls(on);

    /// <summary>A door frame's trigger (the part that opens it when walked into), for switching the door on and off.</summary>
    public static Collider DoorTrigger(dooranimation d) => d.Built<Collider>();

    /// <summary>A lamp hanging from a ceiling, warm or cold.</summary>
    public static void Light(LevelBuilder b, Vector3 p, float range, string hex, float intensity = 1.2f)
    {
        var go = new GameObject("Light", b.T);
        go.transform.position = p;
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.range = range; l.intensity = intensity; l.color = Color.Hex(hex);
    }

    /// <summary>A row of upright cell bars along Z at <paramref name="x"/> (see-through), with one solid invisible collider behind them.</summary>
    public static void BarsRow(LevelBuilder b, float x, float z0, float z1, float height)
    {
        var row = new GameObject("CellBars", b.T);
        for (float z = z0 + 0.15f; z < z1; z += 0.32f)
        {
            var bar = new GameObject("Bar", row.transform);
            bar.transform.position = new Vector3(x, height * 0.5f, z);
            bar.transform.localScale = new Vector3(0.05f, height * 0.5f, 0.05f);
            var r = bar.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Cylinder; r.material = LevelBuilder.Steel;
        }
        b.Box("BarsRail", new Vector3(x, height - 0.1f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.08f, z1 - z0), LevelBuilder.Steel, false, row.transform);
        b.Box("BarsRail", new Vector3(x, 1.1f, (z0 + z1) * 0.5f), new Vector3(0.06f, 0.06f, z1 - z0), LevelBuilder.Steel, false, row.transform);
        var block = new GameObject("BarsCollider", row.transform);
        block.transform.position = new Vector3(x, height * 0.5f, (z0 + z1) * 0.5f);
        block.transform.localScale = new Vector3(0.12f, height, z1 - z0);
        LevelColliders.Solid(block);
    }

    /// <summary>A bunk bed against a wall: a boxed lower bunk, the upper bunk carried by a steel frame at each end.</summary>
    public static void Bunk(LevelBuilder b, Vector3 p, bool alongX)
    {
        var size = alongX ? new Vector3(2.2f, 0.25f, 0.9f) : new Vector3(0.9f, 0.25f, 2.2f);
        b.Box("Bunk", p + new Vector3(0, 0.2875f, 0), size * new Vector3(1f, 2.3f, 1f), LevelBuilder.Steel);
        b.Box("Mattress", p + new Vector3(0, 0.62f, 0), size * new Vector3(0.95f, 0.4f, 0.95f), Mattress, false);
        b.Box("BunkTop", p + new Vector3(0, 1.55f, 0), size, LevelBuilder.Steel, false);
        // the end frames stand just beyond the bunks' ends and a little above the upper one, so no faces coincide
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var frame = alongX ? new Vector3(0.05f, 1.7f, size.Z) : new Vector3(size.X, 1.7f, 0.05f);
        foreach (var end in new[] { -1f, 1f })
            b.Box("BunkEnd", p + new Vector3(0, 0.85f, 0) + along * end * 1.125f, frame, LevelBuilder.Steel, false);
    }
}

/// <summary>An item taken by walking over it: it switches itself off and runs its list once.</summary>
public sealed class PickupItem : Behaviour
{
    public readonly EventList onTaken = new();
    private bool taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || other == null || !other.CompareTag("Player")) return;
        taken = true;
        Cellblock.Audio.AudioManager.instance?.Play_PickUp_Audio();
        onTaken.Invoke();
        gameObject.SetActive(false);
    }
}

/// <summary>A trigger volume with enter and exit lists for the player.</summary>
public sealed class PlayerZone : Behaviour
{
    public readonly EventList onEnter = new();
    public readonly EventList onExit = new();
    public bool playerInside { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        playerInside = true;
        onEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        playerInside = false;
        onExit.Invoke();
    }

    protected override void OnDisable() => playerInside = false;
}

/// <summary>Raises its list once when its object comes within <see cref="distance"/> of a point.</summary>
public sealed class ArrivalWatch : Behaviour
{
    public Transform? point;
    public float distance = 1f;
    public readonly EventList onArrived = new();
    private bool arrived;

    protected override void Update()
    {
        if (arrived || point == null) return;
        if (Vector3.Distance(transform.position, point.position) >= distance) return;
        arrived = true;
        onArrived.Invoke();
    }
}
