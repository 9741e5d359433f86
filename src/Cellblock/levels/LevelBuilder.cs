using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

/// <summary>
/// Builds one level object under the levels root: rooms, walls, floors, props, the spawn point, trigger volumes,
/// objectives and checkpoints. Every level is created inactive; the gameplay controller activates the chosen one.
/// </summary>
public sealed class LevelBuilder
{
    public readonly int index;
    public readonly GameObject root;
    public readonly LevelHandler handler;
    public readonly GamePlayContext ctx;

    public static readonly Material Concrete = new(Color.Hex("#8C8F94"), "concrete") { pattern = SurfacePattern.Concrete, patternScale = 2f };
    public static readonly Material FloorTiles = new(Color.Hex("#6F7480"), "floor") { pattern = SurfacePattern.Tiles, patternScale = 4f };
    public static readonly Material Bricks = new(Color.Hex("#9A6B58"), "bricks") { pattern = SurfacePattern.Bricks, patternScale = 3f };
    public static readonly Material Steel = new(Color.Hex("#5B6470"), "steel") { gloss = 0.6f };
    public static readonly Material Bars = new(Color.Hex("#3A3F47"), "bars") { pattern = SurfacePattern.Bars, patternScale = 2f, gloss = 0.5f };
    public static readonly Material Door = new(Color.Hex("#4E6E8E"), "door") { gloss = 0.5f };
    public static readonly Material Wood = new(Color.Hex("#8A5A3A"), "wood") { pattern = SurfacePattern.Stripes };
    public static readonly Material Goal = new(Color.Hex("#3FBF5F66"), "goal") { emission = Color.Hex("#3FBF5F"), unlit = true };
    public static readonly Material Hazard = new(Color.Hex("#D9484866"), "hazard") { emission = Color.Hex("#D94848"), unlit = true };
    /// <summary>Steel grating over a drain or a cable trench.</summary>
    public static readonly Material Grating = new(Color.Hex("#3E444C"), "grating") { pattern = SurfacePattern.Bars, patternScale = 9f, gloss = 0.55f };
    /// <summary>Steel checker plate, the floor of armouries, plant rooms and gatehouses.</summary>
    public static readonly Material CheckerPlate = new(Color.Hex("#5A5F66"), "checker plate") { pattern = SurfacePattern.Checker, patternScale = 6f, gloss = 0.4f };
    /// <summary>How far a metal floor piece stands proud of the floor it lies on (a step nobody notices, but its own top).</summary>
    public const float MetalFloorThickness = 0.025f;

    /// <summary>Starts the level of chapter entry <paramref name="level"/>: its kind and rewards go to the handler.</summary>
    public LevelBuilder(GamePlayContext ctx, int index, ChapterLevel level) : this(ctx, index, level.kind, 0)
    {
        handler.rewardPerKill = level.rewardPerKill;
        handler.rewardForLevel = level.levelReward;
    }

    /// <summary>A level object outside the chapter table (test rooms, showcases).</summary>
    public LevelBuilder(GamePlayContext ctx, int index, LevelType type, int totalKills)
    {
        this.ctx = ctx; this.index = index;
        root = new GameObject("Level_" + (index + 1), ctx.levelsRoot);
        root.SetActive(false);
        handler = root.AddComponent<LevelHandler>();
        handler.setup = ctx.setup;
        handler.levelType = type;
        handler.totalKills = totalKills;
        Spawn(Vector3.Zero, 0f);
    }

    public Transform T => root.transform;

    private int rooms;

    /// <summary>Where the character stands when the level starts.</summary>
    public Transform Spawn(Vector3 position, float yaw)
    {
        var t = handler.playerSpawnPosition ?? new GameObject("PlayerSpawn", T).transform;
        t.position = position; t.rotation = Vec.Euler(0, yaw, 0);
        handler.playerSpawnPosition = t;
        return t;
    }

    /// <summary>A box of solid geometry (world centre and size).</summary>
    public GameObject Box(string name, Vector3 center, Vector3 size, Material m, bool solid = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? T);
        go.transform.position = center;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cube; r.material = m;
        if (solid) LevelColliders.Solid(go);
        return go;
    }

    public GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material m, bool solid = false)
    {
        var go = new GameObject(name, T);
        go.transform.position = position; go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape; r.material = m;
        if (solid) LevelColliders.Solid(go);
        return go;
    }

    /// <summary>
    /// A walled room centred at <paramref name="c"/> (floor at c.Y), with an optional door gap in the given walls.
    /// Returns its floor (mark it with <see cref="MarkMetal"/> when it is steel).
    /// </summary>
    public GameObject Room(Vector3 c, float width, float depth, float height = 3.2f, Material? walls = null, Material? floor = null,
        float doorNorth = float.NaN, float doorSouth = float.NaN, float doorEast = float.NaN, float doorWest = float.NaN, float doorWidth = 1.8f)
    {
        walls ??= Concrete; floor ??= FloorTiles;
        var floorBox = Box("Floor", c + new Vector3(0, -0.1f, 0), new Vector3(width, 0.2f, depth), floor);
        var ceiling = Box("Ceiling", c + new Vector3(0, height + 0.1f, 0), new Vector3(width, 0.2f, depth), Concrete, false);
        ceiling.Built<MeshRenderer>().castShadows = false;
        Ceilings.Add(ceiling);
        // neighbouring rooms build their shared wall twice; a few millimetres' difference in thickness, door width and
        // lintel depth keeps the two copies' faces apart, so they do not flicker in stripes (z-fighting) where they overlap
        int k = rooms++ % 5;
        float hw = width * 0.5f, hd = depth * 0.5f, t = 0.3f + 0.012f * k, gw = doorWidth - 0.012f * k, lintel = 0.8f + 0.012f * k;
        Wall(c + new Vector3(0, 0, hd), width, height, t, true, doorNorth, gw, walls, lintel);
        Wall(c + new Vector3(0, 0, -hd), width, height, t, true, doorSouth, gw, walls, lintel);
        Wall(c + new Vector3(hw, 0, 0), depth, height, t, false, doorEast, gw, walls, lintel);
        Wall(c + new Vector3(-hw, 0, 0), depth, height, t, false, doorWest, gw, walls, lintel);
        Lamp(c + new Vector3(0, height - 0.3f, 0), Math.Max(width, depth) * 0.9f, c.Y + height);
        return floorBox;
    }

    /// <summary>Steps on <paramref name="floor"/> (a solid floor of the level) ring as metal.</summary>
    public static GameObject MarkMetal(GameObject floor)
    {
        floor.AddComponent<FootstepSurface>().kind = FootstepSurfaceKind.Metal;
        return floor;
    }

    /// <summary>
    /// A metal floor piece lying on the floor at <paramref name="c"/> (c.Y the floor's height): a grating over a drain or
    /// a trench, a steel plate or threshold, <paramref name="width"/> along X and <paramref name="depth"/> along Z.
    /// Steps on it ring as metal.
    /// </summary>
    public GameObject MetalFloor(string name, Vector3 c, float width, float depth, Material? m = null)
        => MarkMetal(Box(name, c + new Vector3(0, MetalFloorThickness * 0.5f, 0), new Vector3(width, MetalFloorThickness, depth), m ?? Grating));

    /// <summary>
    /// A straight wall along X (alongX) or Z centred at c, with a gap at offset <paramref name="gapAt"/> (NaN: none)
    /// under a lintel <paramref name="lintel"/> deep.
    /// </summary>
    public void Wall(Vector3 c, float length, float height, float thickness, bool alongX, float gapAt, float gapWidth, Material m, float lintel = 0.8f)
    {
        if (float.IsNaN(gapAt))
        {
            Box("Wall", c + new Vector3(0, height * 0.5f, 0), alongX ? new Vector3(length, height, thickness) : new Vector3(thickness, height, length), m);
            return;
        }
        float half = length * 0.5f;
        float a0 = -half, a1 = gapAt - gapWidth * 0.5f, b0 = gapAt + gapWidth * 0.5f, b1 = half;
        Segment(a0, a1); Segment(b0, b1);
        // lintel over the gap
        var lc = alongX ? new Vector3(gapAt, 0, 0) : new Vector3(0, 0, gapAt);
        Box("Lintel", c + lc + new Vector3(0, height - lintel * 0.5f, 0), alongX ? new Vector3(gapWidth, lintel, thickness) : new Vector3(thickness, lintel, gapWidth), m);

        void Segment(float s0, float s1)
        {
            float len = s1 - s0;
            if (len <= 0.01f) return;
            float mid = (s0 + s1) * 0.5f;
            var off = alongX ? new Vector3(mid, height * 0.5f, 0) : new Vector3(0, height * 0.5f, mid);
            Box("Wall", c + off, alongX ? new Vector3(len, height, thickness) : new Vector3(thickness, height, len), m);
        }
    }

    /// <summary>
    /// A ceiling lamp: its light at <paramref name="p"/>, its fitting mounted flush on the ceiling at height
    /// <paramref name="ceiling"/> (when not given: the ceiling built over the light, or 0.3 m above it), a housing
    /// with the glowing panel under it.
    /// </summary>
    public void Lamp(Vector3 p, float range, float ceiling = float.NaN)
    {
        var go = new GameObject("Lamp", T);
        go.transform.position = p;
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.range = range; l.intensity = 1.2f; l.color = Color.Hex("#FFE8C8");
        if (float.IsNaN(ceiling))
        {
            float over = Ceilings.BuiltAbove(p);
            ceiling = over - p.Y <= 1.5f ? over : p.Y + 0.3f;
        }
        float top = ceiling;
        var housing = new GameObject("Housing", go.transform);
        housing.transform.position = new Vector3(p.X, top - 0.035f, p.Z);
        housing.transform.localScale = new Vector3(0.62f, 0.07f, 0.62f);
        var h = housing.AddComponent<MeshRenderer>();
        h.shape = PrimitiveShape.Cube; h.material = Steel; h.castShadows = false;
        var bulb = new GameObject("Bulb", go.transform);
        bulb.transform.position = new Vector3(p.X, top - 0.08f, p.Z);
        bulb.transform.localScale = new Vector3(0.5f, 0.025f, 0.5f);
        var r = bulb.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cube; r.material = new Material(Color.Hex("#FFF4DD")) { emission = Color.Hex("#FFF4DD"), unlit = true };
        r.castShadows = false;
    }

    /// <summary>A door panel whose solid collider stays off until a lock of the level is picked.</summary>
    public GameObject LockedDoor(Vector3 c, float width, bool alongX)
    {
        var go = Box("Door", c + new Vector3(0, 1.1f, 0), alongX ? new Vector3(width, 2.2f, 0.15f) : new Vector3(0.15f, 2.2f, width), Door);
        var col = LevelColliders.ColliderOf(go);
        if (col != null)
        {
            var list = new List<Collider>(handler.doorsColliders) { col };
            handler.doorsColliders = list.ToArray();
        }
        return go;
    }

    /// <summary>A trigger volume that runs <paramref name="onPlayer"/> each time the player walks in.</summary>
    public CheckPointTriggerHandler Checkpoint(string name, Vector3 c, Vector3 size, Action? onPlayer, bool visible = false)
    {
        var go = new GameObject(name, T);
        go.transform.position = c;
        LevelColliders.Trigger(go, size);
        var cp = go.AddComponent<CheckPointTriggerHandler>();
        if (onPlayer != null) cp.onPlayer_TriggerEnter_Event.AddListener(onPlayer);
        if (visible) Marker(go.transform, size, Goal);
        return cp;
    }

    /// <summary>A glowing exit zone: walking in completes the level (once; it switches itself off).</summary>
    public GameObject Exit(Vector3 c, Vector3 size, float completeDelay = 1f)
    {
        var cp = Checkpoint("ExitZone", c, size, null, true);
        cp.onPlayer_TriggerEnter_Event.AddListener(() =>
        {
            cp.gameObject.SetActive(false);
            UIManager.instance?.LevelCompleted(completeDelay);
        });
        return cp.gameObject;
    }

    /// <summary>A deadly zone: the player entering it fails the level.</summary>
    public GameObject Deadly(Vector3 c, Vector3 size, bool visible = true)
    {
        var go = new GameObject("DeadlyZone", T);
        go.transform.position = c;
        LevelColliders.Trigger(go, size);
        go.AddComponent<GameOverTrigger>();
        if (visible) Marker(go.transform, size, Hazard);
        return go;
    }

    private static void Marker(Transform parent, Vector3 size, Material m)
    {
        var v = new GameObject("Marker", parent);
        v.transform.localScale = new Vector3(size.X, 0.06f, size.Z);
        v.transform.localPosition = new Vector3(0, -size.Y * 0.5f + 0.04f, 0);
        var r = v.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cube; r.material = m; r.castShadows = false;
    }

    /// <summary>An objective shown in the HUD dialog after <paramref name="delay"/>; it starts inactive unless <paramref name="atStart"/>.</summary>
    public LevelInGameObjectiveHandler Objective(string text, float delay = 0.5f, bool atStart = false, Action? onConfirmed = null)
    {
        var go = new GameObject("Objective", T);
        go.SetActive(atStart);
        var o = go.AddComponent<LevelInGameObjectiveHandler>();
        o.objectiveString = text; o.startingDelay = delay;
        o.Objective_Audio = Cellblock.Audio.SoundBank.KeypadAccepted;
        o.AudioSource = ObjectiveVoice();
        // the dialog and its button close when the objective is confirmed
        o.On_Disable_Event.AddListener(HideObjectiveDialog);
        if (onConfirmed != null) o.On_Disable_Event.AddListener(onConfirmed);
        return o;
    }

    private GameObject? objectiveVoice;

    /// <summary>The level's one source for objective sounds.</summary>
    private GameObject ObjectiveVoice()
    {
        if (objectiveVoice != null) return objectiveVoice;
        objectiveVoice = new GameObject("ObjectiveAudio", T);
        AudioContent.EffectsSource(objectiveVoice);
        return objectiveVoice;
    }

    private static void HideObjectiveDialog()
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        if (ui.levelObjectiveDialogue != null) ui.levelObjectiveDialogue.SetActive(false);
        if (ui.continueBtn != null) ui.continueBtn.SetActive(false);
    }

    /// <summary>A pack of cash lying in the level.</summary>
    public GameObject Cash(Vector3 p)
    {
        var pack = ctx.cashPack ?? throw new InvalidOperationException($"{root.name} places cash, but its scene gave it no cash pack");
        var go = Instantiate(pack, p);
        go.transform.SetParent(T, true);
        return go;
    }

    private static GameObject Instantiate(Prefab prefab, Vector3 p) => EngineObject.Instantiate(prefab, p, Quaternion.Identity);

    /// <summary>
    /// The one way to place an enemy: an armed gangster at <paramref name="p"/> facing <paramref name="yaw"/>, built from
    /// the enemy template, whose death counts as one of the level's kills. Optional: patrol points it walks between,
    /// loot dropped where it falls, clothes (a guard's uniform), a hook that sees the death before the kill counter
    /// can finish the level, tuning, and a pack of cash dropped at its death.
    /// </summary>
    public GameObject Enemy(Vector3 p, float yaw, int variant = 0, Vector3[]? patrol = null, GameObject? loot = null,
        Color? shirt = null, Color? pants = null, Action<Transform>? onDown = null,
        Cellblock.Characters.EnemyPrefabs.GangsterSettings? settings = null, bool dropCash = false)
    {
        var g = Cellblock.Characters.EnemyPrefabs.Build(T, variant, settings, Waypoints(patrol), loot);
        g.transform.SetPositionAndRotation(p, Vec.Euler(0, yaw, 0));
        if (shirt.HasValue) Cellblock.Platform.CharacterRig.SetOutfit(g, shirt.Value, pants ?? shirt.Value);
        var dmg = g.GetComponent<Cellblock.Characters.MyDamageManager>();
        if (dmg != null)
        {
            dmg.isObjective_Count = true;
            var t = g.transform;
            if (onDown != null) dmg.onDie_Event.AddListener(() => onDown(t));
            dmg.onDie_Event.AddListener(CountKill);
            if (dropCash) dmg.onDie_Event.AddListener(() => GameManager.instance?.Instantiate_Pack_Of_Cash(t));
        }
        handler.totalKills++;
        return g;
    }

    /// <summary>Hidden patrol points under the level (null when there are none).</summary>
    public Transform[]? Waypoints(params Vector3[]? patrol)
    {
        if (patrol == null || patrol.Length == 0) return null;
        var points = new Transform[patrol.Length];
        for (int i = 0; i < patrol.Length; i++)
        {
            var w = new GameObject("Waypoint", T);
            w.transform.position = patrol[i];
            w.AddComponent<Cellblock.Characters.Waypoint>();
            points[i] = w.transform;
        }
        return points;
    }

    private static void CountKill() => GameManager.instance?.DecrementEnemiesCounter();

    /// <summary>A pistol lying on the floor; walking over it arms the character.</summary>
    public GameObject GunPickup(Vector3 p)
    {
        var go = new GameObject("GunPickup", T) { tag = "Gun" };
        go.transform.position = p;
        LevelColliders.Trigger(go, new Vector3(1f, 1.2f, 1f));
        var spin = new GameObject("Spin", go.transform);
        spin.AddComponent<Spinner>();
        var gunMat = new Material(Color.Hex("#22262C"), "gun") { gloss = 0.7f, emission = Color.Hex("#0C1A2A") };
        var slide = new GameObject("Slide", spin.transform);
        slide.transform.localScale = new Vector3(0.08f, 0.1f, 0.34f);
        var r = slide.AddComponent<MeshRenderer>(); r.shape = PrimitiveShape.Cube; r.material = gunMat;
        var grip = new GameObject("Grip", spin.transform);
        grip.transform.localPosition = new Vector3(0, -0.1f, -0.1f); grip.transform.localScale = new Vector3(0.07f, 0.16f, 0.09f);
        var gr = grip.AddComponent<MeshRenderer>(); gr.shape = PrimitiveShape.Cube; gr.material = gunMat;
        var glow = new GameObject("Glow", go.transform);
        glow.transform.localPosition = new Vector3(0, -0.45f, 0); glow.transform.localScale = new Vector3(0.9f, 0.02f, 0.9f);
        var gl = glow.AddComponent<MeshRenderer>(); gl.shape = PrimitiveShape.Cylinder; gl.material = new Material(Color.Hex("#3D8BD966"), "glow") { emission = Color.Hex("#3D8BD9"), unlit = true };
        gl.castShadows = false;
        return go;
    }

    /// <summary>Runs <paramref name="a"/> each time the level object becomes active.</summary>
    public void OnStart(Action a) => handler.onEnable_Event.AddListener(a);

    public void OnAllEnemiesKilled(Action a) => handler.onAllEnemiesKilled_Event.AddListener(a);

    /// <summary>Runs <paramref name="a"/> once, <paramref name="seconds"/> after the level starts.</summary>
    public MyEventHandlers After(float seconds, Action a)
    {
        var go = new GameObject("Delayed", T);
        var e = go.AddComponent<MyEventHandlers>();
        e.callEventLate = true; e.callTime = seconds;
        e.onCustomEvent.AddListener(a);
        return e;
    }
}
