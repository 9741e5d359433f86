using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

/// <summary>
/// Levels 15 to 20, the last stretch of the chapter: the night yard, the laser maze, the laundry, the police disguise,
/// the workshop wall and the final gate. Shared building blocks of these levels live here.
/// </summary>
public static partial class LevelCatalog
{
    // ---------------------------------------------------------------- shared pieces

    public static readonly Material Asphalt = new(Color.Hex("#3C4046"), "asphalt") { pattern = SurfacePattern.Concrete, patternScale = 6f };
    public static readonly Material Fence = new(Color.Hex("#6C747E"), "fence") { pattern = SurfacePattern.Bars, patternScale = 6f, gloss = 0.4f };
    public static readonly Material Linen = new(Color.Hex("#E8E6DF"), "linen") { pattern = SurfacePattern.Stripes, patternScale = 0.5f, patternColor = new Color(0, 0, 0, 0.05f) };
    public static readonly Material Enamel = new(Color.Hex("#D8DCE2"), "enamel") { gloss = 0.7f };
    public static readonly Material Porthole = new(Color.Hex("#2A3A4A"), "porthole") { gloss = 0.9f, emission = Color.Hex("#0E1A26") };
    public static readonly Material Warning = new(Color.Hex("#F2C230"), "warning") { pattern = SurfacePattern.Stripes, patternScale = 2f, patternColor = new Color(0, 0, 0, 0.6f) };

    /// <summary>A screen canvas shown only while this level is the one being played (level panels and hold buttons).</summary>
    internal static Transform LevelCanvas(LevelBuilder b, string name, int order = 15)
    {
        var canvas = Ui.Canvas(name, order);
        canvas.SetActive(false);
        b.OnStart(() => canvas.SetActive(true));
        return canvas.transform;
    }

    /// <summary>The guards' uniform in the late levels.</summary>
    internal static readonly Color GuardUniform = Color.Rgb(50, 70, 120), GuardTrousers = Color.Rgb(30, 35, 60);

    /// <summary>Thickness of a yard's fence walls.</summary>
    internal const float FenceThickness = 0.25f;

    /// <summary>An open-air floor (no ceiling) fenced on four sides, with an optional gap in the north fence.</summary>
    internal static void Yard(LevelBuilder b, Vector3 c, float width, float depth, float fenceHeight, Material floor, Material fence,
        float gapNorth = float.NaN, float gapWidth = 2f, float gapSouth = float.NaN)
    {
        b.Box("Ground", c + new Vector3(0, -0.1f, 0), new Vector3(width, 0.2f, depth), floor);
        float hw = width * 0.5f, hd = depth * 0.5f, t = FenceThickness;
        // the north and south fences run over the corners and the side fences stop at them, so no two fence tops
        // overlap in one plane (seen from the camera above the yard they would flicker)
        b.Wall(c + new Vector3(0, 0, hd), width + t, fenceHeight, t, true, gapNorth, gapWidth, fence);
        b.Wall(c + new Vector3(0, 0, -hd), width + t, fenceHeight, t, true, gapSouth, gapWidth, fence);
        b.Wall(c + new Vector3(hw, 0, 0), depth - t, fenceHeight, t, false, float.NaN, 0, fence);
        b.Wall(c + new Vector3(-hw, 0, 0), depth - t, fenceHeight, t, false, float.NaN, 0, fence);
    }

    /// <summary>A coloured point light without a visible bulb (floodlights, warning lamps).</summary>
    internal static Light Glow(LevelBuilder b, Vector3 p, float range, Color color, float intensity = 1.2f)
    {
        var go = new GameObject("Light", b.T);
        go.transform.position = p;
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.range = range; l.intensity = intensity; l.color = color;
        return l;
    }

    /// <summary>A floodlight mast: pole, lamp head and a light over the ground.</summary>
    internal static void FloodMast(LevelBuilder b, Vector3 foot, float range)
    {
        b.Box("Mast", foot + new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f), LevelBuilder.Steel);
        var head = b.Shape("MastLamp", PrimitiveShape.Cube, foot + new Vector3(0, 6.1f, 0), new Vector3(0.9f, 0.35f, 0.5f),
            new Material(Color.Hex("#FFF4D0")) { emission = Color.Hex("#FFF4D0"), unlit = true });
        head.Built<MeshRenderer>().castShadows = false;
        Glow(b, foot + new Vector3(0, 5.5f, 0), range, Color.Hex("#DDE6FF"), 1.4f);
    }

    /// <summary>A cell door the player (or an escort) opens by walking up to it; once it swings open it stops blocking paths.</summary>
    internal static dooranimation SwingDoor(LevelBuilder b, Vector3 p, float yaw)
    {
        var d = MechanicsProps.BuildDoor(b.T, p, Vec.Euler(0, yaw, 0));
        d.gameObject.AddComponent<DoorClearance>().door = d;
        return d;
    }

    /// <summary>The keypad dialog on the level's canvas, hidden; the correct code runs <paramref name="onAccepted"/> and closes it.</summary>
    internal static KeyPadController Keypad(LevelBuilder b, Transform canvas, string name, Action onAccepted)
    {
        var k = MechanicsPanels.BuildKeypad(canvas, name, closeButton: true);
        var root = k.gameObject;
        root.SetActive(false);
        k.onCorrectCodeEntered.AddListener(() =>
        {
            onAccepted?.Invoke();
            k.StartCoroutine(CloseAfter(root, 1.2f));
        });
        return k;
    }

    /// <summary>Opens a panel over the game with the player's controls off; closing it gives them back.</summary>
    internal static void OpenPanel(GameObject panel)
    {
        if (panel.ActiveSelf) return;
        panel.SetActive(true);
        GameManager.instance?.Enable_Disable_Player_Controls(false);
        SetControls(false);
    }

    /// <summary>Hands the controls back when a level panel closes (by its close button or the right code).</summary>
    internal static void ControlsBackOnClose(GameObject panel)
        => panel.AddComponent<OnEnableDisable>().onDisable_Event.AddListener(() =>
        {
            var gm = GameManager.instance;
            if (gm == null || !gm.isActiveAndEnabled) return;   // the scene is closing
            SetControls(true);
            gm.Enable_Disable_Player_Controls(true);
        });

    internal static void SetControls(bool on)
    {
        var c = GameManager.instance?.activeThirdPersonController;
        if (c != null) c.controlsEnabled = on;
    }

    private static System.Collections.IEnumerator CloseAfter(GameObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        panel.SetActive(false);
    }

    /// <summary>Hurts the player on contact (a live beam, a hot press); the controller's health then decides about failure.</summary>
    internal static CheckPointTriggerHandler Hurts(LevelBuilder b, string name, Vector3 c, Vector3 size, int damage)
    {
        return b.Checkpoint(name, c, size, () =>
        {
            var gm = GameManager.instance;
            if (gm == null || gm.activePlayer == null || gm.activeThirdPersonController == null) return;
            gm.activeThirdPersonController.TakeDamage(new Damage(damage, null, gm.activePlayer.transform.position, "Laser") { hitReaction = false });
        });
    }

    /// <summary>
    /// Guide arrows along a chain of goals on the ground: the first shows from <see cref="Guidance.Begin"/>; reaching a goal
    /// hands over to the arrow to the next one. <see cref="Guidance.Jump"/> moves straight to a later goal (an event took
    /// the player past the ones between).
    /// </summary>
    internal sealed class Guidance
    {
        private readonly GameObject[] arrows;
        private int shown = -1;

        public Guidance(LevelBuilder b, params Vector3[] goals)
        {
            arrows = new GameObject[goals.Length];
            for (int i = 0; i < goals.Length; i++)
            {
                var g = new GameObject("ArrowGoal" + i, b.T);
                g.transform.position = new Vector3(goals[i].X, 0.1f, goals[i].Z);
                arrows[i] = Cellblock.Levels.PrisonerPrefabs.Guidance(b.T, g.transform, false).gameObject;
                int at = i;
                arrows[i].AddComponent<OnEnableDisable>().onDisable_Event.AddListener(() => Arrived(at));
            }
        }

        public int current => shown;

        /// <summary>An arrow to the goal at <paramref name="index"/>, for a goal that moves (a person to follow).</summary>
        public void Track(int index, Transform goal)
        {
            var src = arrows[index].GetComponent<GetPathThorughNavMesh>();
            if (src != null) src.destination = goal;
        }

        public void Begin() => Jump(0);

        /// <summary>Shows the arrow to goal <paramref name="index"/> (and hides the one showing); -1 hides them all.</summary>
        public void Jump(int index)
        {
            if (shown >= 0 && shown < arrows.Length && arrows[shown].ActiveSelf) { int was = shown; shown = -2; arrows[was].SetActive(false); }
            shown = index;
            if (index >= 0 && index < arrows.Length) arrows[index].SetActive(true);
        }

        private void Arrived(int index)
        {
            // only a real arrival moves on: not a jump, nor the level closing
            if (index != shown) return;
            var gm = GameManager.instance;
            var ui = UIManager.instance;
            if (gm == null || gm.activePlayer == null || ui == null || ui.levelEnded) return;
            var goal = arrows[index].GetComponent<GetPathThorughNavMesh>()?.destination;
            if (goal == null || (gm.activePlayer.transform.position - goal.position).Flat().Length() > 2.5f) return;
            shown = index + 1;
            if (shown < arrows.Length && !IsHeld(shown)) arrows[shown].SetActive(true);
        }

        private readonly HashSet<int> held = new();
        /// <summary>Keeps the arrow to goal <paramref name="index"/> back until <see cref="Jump"/> shows it (it waits on an event).</summary>
        public Guidance Hold(int index) { held.Add(index); return this; }
        private bool IsHeld(int index) => held.Contains(index);
    }

    /// <summary>The level's objectives in order: each one is shown when the one before it is done.</summary>
    internal sealed class Steps
    {
        private readonly List<LevelInGameObjectiveHandler> list = new();
        public int current { get; private set; }

        public Steps(LevelBuilder b, float delay, params string[] texts)
        {
            for (int i = 0; i < texts.Length; i++) list.Add(b.Objective(texts[i], i == 0 ? 1f : delay, atStart: i == 0));
        }

        /// <summary>Moves on to objective <paramref name="index"/> (ignored if it is not the next one).</summary>
        public void Show(int index)
        {
            if (index != current + 1 || index >= list.Count) return;
            current = index;
            var prev = list[index - 1].gameObject;
            if (prev.ActiveSelf) prev.SetActive(false);
            list[index].gameObject.SetActive(true);
        }
    }
}

/// <summary>Once its door has swung open, switches the door leaf's collider off so paths lead through the doorway.</summary>
public sealed class DoorClearance : Behaviour
{
    public dooranimation? door;
    public float afterSeconds = 0.8f;
    private float openFor = -1f;
    private bool cleared;

    protected override void Update()
    {
        if (cleared || door == null) return;
        if (!door.IsOpen) return;
        if (openFor < 0f) openFor = 0f;
        openFor += Time.deltaTime;
        if (openFor < afterSeconds) return;
        cleared = true;
        var leaf = door.door != null ? door.door.GetComponentInChildren<BoxCollider>(true) : null;
        if (leaf != null) leaf.enabled = false;
    }
}
