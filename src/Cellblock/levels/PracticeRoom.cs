using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;
using static Cellblock.Levels.EarlyKit;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Levels;

/// <summary>
/// The practice room off the first level's corridor: a side room behind an open doorway in the corridor's east wall
/// where every mechanic can be tried without consequence. Each station starts when the player walks into its blue zone:
/// the keypad (its code is on the sign beside it), the lock, the workout, the wall and its sledgehammer, a laser pair
/// that sparks on the player, and a cell door. Nothing here completes or fails the level, pays or charges coins,
/// or counts kills; the level's countdown stands still while the player is inside.
/// </summary>
public static class PracticeRoom
{
    public const string SignText = "PRACTICE ROOM";
    /// <summary>The doorway in the corridor's east wall (x = 3), centred on this z.</summary>
    public const float DoorZ = 10f;
    public const float DoorWidth = 1.8f;
    /// <summary>The room spans x 3..15 and z 3.5..16.5, beside the corridor and clear of the cell and the gate room.</summary>
    public static readonly Vector3 Centre = new(9f, 0f, 10f);
    public const float Width = 12f, Depth = 13f, Height = 3.2f;

    public static readonly Vector3 KeypadZone = new(5f, 1f, 15f);
    public static readonly Vector3 LockZone = new(8f, 1f, 15f);
    public static readonly Vector3 WorkoutZone = new(11f, 1f, 15f);
    public static readonly Vector3 WallZone = new(12.4f, 1f, 11.5f);
    /// <summary>The laser pair stands across the room's middle (beams along X) at this point.</summary>
    public static readonly Vector3 LaserAt = new(7.5f, 0f, 7f);
    /// <summary>The cell door in the partition that closes off the room's south-east corner.</summary>
    public static readonly Vector3 DoorAt = new(13.5f, 0f, 7f);

    private static readonly Material SignBoard = new(Color.Hex("#FFC83D"), "practice sign") { emission = Color.Hex("#5A4210") };
    private static readonly Material Walls = new(Color.Hex("#7E8A96"), "practice walls") { pattern = SurfacePattern.Concrete, patternScale = 2f };
    private static readonly Material Mat = new(Color.Hex("#2E3440"), "practice mat") { pattern = SurfacePattern.Grid };

    /// <summary>Builds the room into level <paramref name="b"/>; the corridor's east wall (x = 3, z 3..17) gets the doorway.</summary>
    public static void Attach(LevelBuilder b)
    {
        OpenCorridorWall(b);
        BuildShell(b);

        var panels = Ui.Canvas("PracticePanels", 15, b.T).transform;
        var parts = b.ctx.hud ?? throw new InvalidOperationException("the practice room's stations need the gameplay HUD");
        var hud = Ui.Stretch(parts.hudRoot, "PracticeHud");
        var banner = Ui.Panel(hud.transform, "PracticeBanner", 0, -150, 620, 84, Ui.Palette.Panel, 0.5f, 1f, 20);
        Ui.Label(banner.transform, "Text", SignText, 0, 0, 600, 80, Ui.Size.Heading, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
        banner.gameObject.SetActive(false);

        var area = new GameObject("PracticeArea", b.T);
        area.transform.position = Centre + new Vector3(0, 1.5f, 0);
        LevelColliders.Trigger(area, new Vector3(Width - 0.4f, 3f, Depth - 0.4f));
        var inside = area.AddComponent<PracticeArea>();
        inside.banner = banner.gameObject;
        // the banner also shows from the corridor side of the doorway, where the sign is read
        var doorway = Zone(b, "PracticeDoorway", new Vector3(2.4f, 1f, DoorZ), new Vector3(1.2f, 2f, DoorWidth));
        doorway.onEnter.AddListener(inside.Show);
        doorway.onExit.AddListener(inside.Hide);

        Keypad(b, panels);
        Lock(b, panels);
        Workout(b, hud.transform);
        HammerWall(b, hud.transform);
        Lasers(b);
        Door(b);
    }

    // ------------------------------------------------------------------ the room

    /// <summary>Replaces the corridor's solid east wall by the same wall with the doorway in it.</summary>
    private static void OpenCorridorWall(LevelBuilder b)
    {
        var t = b.T;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name != "Wall") continue;
            var p = c.position;
            if (MathF.Abs(p.X - 3f) < 0.01f && MathF.Abs(p.Z - DoorZ) < 0.01f && c.localScale.Z > 13f)
            {
                c.gameObject.SetActive(false);
                b.Wall(new Vector3(3f, 0, DoorZ), c.localScale.Z, c.localScale.Y, c.localScale.X, false, 0f, DoorWidth, LevelBuilder.Concrete);
                return;
            }
        }
        throw new InvalidOperationException("the practice room needs the corridor's east wall at x = 3");
    }

    private static void BuildShell(LevelBuilder b)
    {
        var c = Centre;
        float hw = Width * 0.5f, hd = Depth * 0.5f;
        b.Box("PracticeFloor", c + new Vector3(0, -0.1f, 0), new Vector3(Width, 0.2f, Depth), LevelBuilder.FloorTiles);
        var ceiling = b.Box("PracticeCeiling", c + new Vector3(0, Height + 0.1f, 0), new Vector3(Width, 0.2f, Depth), LevelBuilder.Concrete, false);
        ceiling.Built<MeshRenderer>().castShadows = false;
        Gameplay.Ceilings.Add(ceiling);
        // the west side is the corridor wall with its doorway
        b.Wall(c + new Vector3(0, 0, hd), Width, Height, 0.3f, true, float.NaN, 0f, Walls);
        b.Wall(c + new Vector3(0, 0, -hd), Width, Height, 0.3f, true, float.NaN, 0f, Walls);
        b.Wall(c + new Vector3(hw, 0, 0), Depth, Height, 0.3f, false, float.NaN, 0f, Walls);
        b.Lamp(c + new Vector3(-2f, Height - 0.3f, 2f), 10f);
        b.Lamp(c + new Vector3(3f, Height - 0.3f, -2f), 9f);
        // the sign over the doorway, on the corridor side, and its twin inside
        b.Box("PracticeSign", new Vector3(2.82f, 2.78f, DoorZ), new Vector3(0.05f, 0.36f, 1.7f), SignBoard, false);
        b.Box("PracticeSignInside", new Vector3(3.18f, 2.78f, DoorZ), new Vector3(0.05f, 0.36f, 1.7f), SignBoard, false);
        b.Box("PracticeMat", new Vector3(WorkoutZone.X + 1.6f, 0.02f, 15f), new Vector3(2.6f, 0.04f, 2.4f), Mat, false);
    }

    /// <summary>A station zone: a glowing floor mark the player walks into.</summary>
    private static PlayerZone Station(LevelBuilder b, string name, Vector3 c) => Zone(b, name, c, new Vector3(1.4f, 2f, 1.4f), visible: true);

    /// <summary>Re-enables the player's controls when a station closes, unless the level has ended meanwhile.</summary>
    private static void ControlsBack()
    {
        if (UIManager.instance != null && !UIManager.instance.levelEnded) Controls(true);
    }

    // ------------------------------------------------------------------ keypad

    private static void Keypad(LevelBuilder b, Transform panels)
    {
        b.Box("PracticeConsole", new Vector3(KeypadZone.X, 0.6f, 16.05f), new Vector3(1.2f, 1.2f, 0.5f), LevelBuilder.Steel);
        b.Box("PracticeKeypadFace", new Vector3(KeypadZone.X, 1.3f, 15.78f), new Vector3(0.3f, 0.4f, 0.04f),
            new Material(Color.Hex("#3D8BD9")) { emission = Color.Hex("#1D4B89") }, false);
        b.Box("PracticeCodeSign", new Vector3(KeypadZone.X - 1.3f, 1.9f, 16.32f), new Vector3(1f, 0.5f, 0.04f), SignBoard, false);

        var station = new KeypadStation { panels = panels };
        var zone = Station(b, "PracticeKeypadZone", KeypadZone);
        zone.onEnter.AddListener(station.Open);
    }

    /// <summary>Builds a fresh keypad on each visit (a solved one stays dead) and shows its code on the sign.</summary>
    private sealed class KeypadStation
    {
        public required Transform panels;
        public KeyPadController? pad;
        private Text? sign;

        public void Open()
        {
            if (pad != null && pad.gameObject.ActiveSelf) return;
            if (pad != null) EngineObject.Destroy(pad.gameObject);
            using (Engine.BeginBuild())
            {
                var built = MechanicsPanels.BuildKeypad(panels, "PracticeKeypad");
                pad = built;
                var card = Ui.Panel(built.transform, "CodeSign", 0, 70, 720, 90, Color.Hex("#FFC83D"), 0.5f, 0f, 16);
                sign = Ui.Label(card.transform, "Text", "", 0, 0, 700, 86, Ui.Size.Heading, Color.Hex("#2A2008"), TextAnchor.MiddleCenter, true);
                var closed = built.gameObject.AddComponent<OnEnableDisable>();
                closed.onDisable_Event.AddListener(ControlsBack);
                built.onCorrectCodeEntered.AddListener(() => built.StartCoroutine(CloseAfter(built.gameObject, 1.5f)));
            }
            Controls(false);
            // the candidates are drawn in the keypad's first frame; the sign follows them
            pad.StartCoroutine(ShowCode(this));
        }

        private static System.Collections.IEnumerator ShowCode(KeypadStation s)
        {
            yield return null;
            if (s.sign != null && s.pad != null) s.sign.text = "PRACTICE CODE: " + s.pad.CorrectCode;
        }
    }

    private static System.Collections.IEnumerator CloseAfter(GameObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (panel != null) panel.SetActive(false);
    }

    // ------------------------------------------------------------------ lock

    /// <summary>Seconds on the practice lock's clock; when it is nearly out the panel simply closes (no failure).</summary>
    public const float LockSeconds = 45f;

    private static void Lock(LevelBuilder b, Transform panels)
    {
        b.Box("PracticeLockBox", new Vector3(LockZone.X, 1.2f, 16.25f), new Vector3(0.6f, 0.8f, 0.2f), LevelBuilder.Steel, false);
        var station = new LockStation { panels = panels };
        var zone = Station(b, "PracticeLockZone", LockZone);
        zone.onEnter.AddListener(station.Open);
    }

    private sealed class LockStation
    {
        public required Transform panels;
        public PickLockController? pick;

        public void Open()
        {
            if (pick != null && pick.parent != null && pick.parent.ActiveSelf) return;
            if (pick != null && pick.parent != null) EngineObject.Destroy(pick.parent);
            using (Engine.BeginBuild())
            {
                pick = MechanicsPanels.BuildLock(panels, "PracticeLock", 4, LockSeconds, 0);
                // practice has no skips: nothing to watch and nothing to pay
                var skipVideo = pick.parent.transform.Find("SkipVideo") ?? FindDeep(pick.parent.transform, "SkipVideo");
                var skipCash = pick.parent.transform.Find("SkipCash") ?? FindDeep(pick.parent.transform, "SkipCash");
                skipVideo?.gameObject.SetActive(false);
                skipCash?.gameObject.SetActive(false);
                pick.cashToSkip = int.MaxValue;
                pick.gameObject.AddComponent<PracticeLockGuard>().pick = pick;
                var closed = pick.parent.AddComponent<OnEnableDisable>();
                closed.onDisable_Event.AddListener(ControlsBack);
                pick.OnUnlock_Successfully_Event.AddListener(() => Toast.Show("Lock opened"));
            }
            Controls(false);
        }
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    // ------------------------------------------------------------------ workout

    private static void Workout(LevelBuilder b, Transform hud)
    {
        b.Box("PracticeRack", new Vector3(14.5f, 0.8f, 13.6f), new Vector3(0.6f, 1.6f, 1.6f), LevelBuilder.Steel);
        var panel = Ui.Stretch(hud, "PracticeWorkoutHud");
        var bar = MechanicsPanels.BuildWorkoutBar(panel.transform, out _, out var hold);
        var done = Ui.Label(panel.transform, "Done", "WORKOUT COMPLETE", 0, -260, 800, 70, Ui.Size.Heading, Ui.Palette.Good, TextAnchor.MiddleCenter, true, 0.5f, 1f);
        var station = new WorkoutStation { b = b, hud = panel, bar = bar, done = done };
        hold.onHoldChanged.AddListener(station.Hold);
        Ui.Button(station.hud.transform, "LeaveWorkout", "DONE", 80, 80, 260, 110, Ui.Palette.Info, station.Close, 0f, 0f, Key.None, 40);
        station.hud.SetActive(false);
        var zone = Station(b, "PracticeWorkoutZone", WorkoutZone);
        zone.onEnter.AddListener(station.Open);
    }

    /// <summary>Each visit builds a fresh workout (the exercise runs once per controller) on the mat.</summary>
    private sealed class WorkoutStation
    {
        public required LevelBuilder b;
        public required GameObject hud;
        public required Image bar;
        public required Text done;
        private GameObject? root;
        private PlayerWorkoutController? workout;

        public void Hold(bool held) { if (workout != null) workout.StartWorkout(held); }

        public void Open()
        {
            if (hud.ActiveSelf) return;
            if (root != null) EngineObject.Destroy(root);
            using (Engine.BeginBuild())
            {
                root = new GameObject("PracticeWorkout", b.T);
                var models = new GameObject[PlayerCharacters.Looks.Length];
                for (int i = 0; i < models.Length; i++)
                {
                    models[i] = MechanicsProps.BuildWorkoutModel(root.transform, i, new Vector3(WorkoutZone.X + 2.2f, 0, 15f));
                    models[i].transform.rotation = Vec.Euler(0, -90, 0);
                    models[i].SetActive(false);
                }
                workout = new GameObject("Workout", root.transform).AddComponent<PlayerWorkoutController>();
                workout.workoutType = PlayerWorkoutController.WorkoutType.TwoWorkout;
                workout.setup = b.ctx.setup;
                workout.players = models;
                workout.OnWorkoutCompleteEvent.AddListener(() => done.gameObject.SetActive(true));
            }
            bar.fillAmount = 0f;
            done.gameObject.SetActive(false);
            if (UIManager.instance != null) UIManager.instance.workout_Fill_Bar_Image = bar;
            hud.SetActive(true);
            Controls(false);
        }

        public void Close()
        {
            Hold(false);
            hud.SetActive(false);
            if (root != null) root.SetActive(false);
            ControlsBack();
        }
    }

    // ------------------------------------------------------------------ wall

    private static void HammerWall(LevelBuilder b, Transform hud)
    {
        var s = new GameObject("PracticeHammer", b.T).AddComponent<PracticeHammer>();
        s.level = b.T;
        s.setup = b.ctx.setup;
        s.wallAt = new Vector3(14.6f, 0, WallZone.Z);
        s.wallRotation = Vec.Euler(0, 90, 0);
        s.wall = MechanicsProps.BuildWall(b.T, s.wallAt, s.wallRotation);
        s.figures = new Animator[PlayerCharacters.Looks.Length];
        for (int i = 0; i < s.figures.Length; i++)
        {
            s.figures[i] = MechanicsProps.BuildHammerFigure(b.T, i, new Vector3(13.7f, 0, WallZone.Z));
            s.figures[i].transform.rotation = Vec.Euler(0, 90, 0);
            s.figures[i].gameObject.SetActive(false);
        }

        s.hud = Ui.Stretch(hud, "PracticeWallHud");
        // the same round HOLD button and ring as the real wall, driven by a practice hold that never ends the level
        var holder = Ui.Rect(s.hud.transform, "HammerHud", -80, 80, 280, 280, 1f, 0f);
        var ring = Ui.Rect(holder.transform, "Ring", 0, 0, 280, 280);
        var track = ring.AddComponent<Image>();
        track.color = Color.Hex("#0B0F16CC"); track.cornerRadius = 140; track.raycastTarget = false;
        var fill = Ui.Rect(ring.transform, "Fill", 0, 0, 280, 280).AddComponent<Image>();
        fill.color = Ui.Palette.Gold; fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Radial360; fill.fillAmount = 0f;
        fill.cornerRadius = 140; fill.raycastTarget = false;
        var button = Ui.Button(holder.transform, "PracticeHammerButton", "HOLD", 0, 0, 220, 220, Ui.Palette.Bad, null, 0.5f, 0.5f, Key.None, 46);
        button.Built<Image>().cornerRadius = 110;
        s.hold = button.gameObject.AddComponent<PressAndHoldButton>();
        s.hold.holdKey = Key.Space;
        s.fill = fill;
        Ui.Label(s.hud.transform, "Hint", "Hold to break the wall", -80, 370, 420, 50, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 1f, 0f);
        Ui.Button(s.hud.transform, "LeaveWall", "DONE", 80, 80, 260, 110, Ui.Palette.Info, s.Close, 0f, 0f, Key.None, 40);
        s.hud.SetActive(false);
        s.gameObject.SetActive(false);

        var zone = Station(b, "PracticeWallZone", WallZone);
        zone.onEnter.AddListener(s.Open);
    }

    // ------------------------------------------------------------------ lasers and the door

    private static void Lasers(LevelBuilder b)
    {
        // beams only: they spark on the player, and no deadly volume goes with them here
        MechanicsProps.BuildLaser(b.T, LaserAt, Quaternion.Identity, 3f, 0.5f);
        MechanicsProps.BuildLaser(b.T, LaserAt, Quaternion.Identity, 3f, 1.3f);
    }

    private static void Door(LevelBuilder b)
    {
        // a partition closes off the south-east corner; the cell door in it opens for the player
        const float z = 7f, x0 = 11.5f, x1 = 15f, half = 0.95f;
        float dx = DoorAt.X;
        b.Box("PracticePartition", new Vector3((x0 + dx - half) * 0.5f, Height * 0.5f, z), new Vector3(dx - half - x0, Height, 0.2f), Walls);
        b.Box("PracticePartition", new Vector3((dx + half + x1) * 0.5f, Height * 0.5f, z), new Vector3(x1 - dx - half, Height, 0.2f), Walls);
        b.Box("PracticePartitionTop", new Vector3(dx, (2.6f + Height) * 0.5f, z), new Vector3(half * 2f, Height - 2.6f, 0.2f), Walls);
        b.Box("PracticeClosetWall", new Vector3(x0, Height * 0.5f, (3.5f + z) * 0.5f), new Vector3(0.2f, Height, z - 3.5f), Walls);
        var door = MechanicsProps.BuildDoor(b.T, DoorAt, Quaternion.Identity);
        var frame = door.transform.parent ?? throw new InvalidOperationException("the practice room's door was built without its frame");
        frame.gameObject.name = "PracticeRoomDoor";
    }
}

/// <summary>
/// The practice wall: hold the button and the character hammers while the ring fills; past the required time the wall
/// breaks (and is put back on the next visit). Unlike the mission wall it never ends the level.
/// </summary>
public sealed class PracticeHammer : Behaviour
{
    // the level and the HUD are wired by the practice room's builder before the component is used
    public Transform level = null!;
    public GameObject hud = null!;
    public GameObject? wall;
    public Vector3 wallAt;
    public Quaternion wallRotation;
    public Animator[] figures = Array.Empty<Animator>();
    /// <summary>Whose figure swings the hammer: the level's setup names the character.</summary>
    public GameplaySetup setup = Constants.Setup;
    public PressAndHoldButton? hold;
    public Image? fill;
    public float requiredTime = 2.5f;

    public float HeldSeconds { get; private set; }
    public bool Broken { get; private set; }
    private GameObject? broken;
    private bool wasHeld;

    private Animator? Selected
    {
        get
        {
            int i = setup.Character;
            return (uint)i < (uint)figures.Length ? figures[i] : null;
        }
    }

    public void Open()
    {
        if (hud.ActiveSelf) return;
        if (Broken)
        {
            // a new wall for a new try
            if (broken != null) Destroy(broken);
            broken = null;
            using (Engine.BeginBuild()) wall = MechanicsProps.BuildWall(level, wallAt, wallRotation);
            Broken = false;
        }
        HeldSeconds = 0f; wasHeld = false;
        if (fill != null) fill.fillAmount = 0f;
        var a = Selected;
        if (a != null) a.gameObject.SetActive(true);
        gameObject.SetActive(true);
        hud.SetActive(true);
        EarlyKit.Controls(false);
    }

    public void Close()
    {
        Release();
        hud.SetActive(false);
        gameObject.SetActive(false);
        for (int i = 0; i < figures.Length; i++) if (figures[i] != null) figures[i].gameObject.SetActive(false);
        if (UIManager.instance != null && !UIManager.instance.levelEnded) EarlyKit.Controls(true);
    }

    private void Release()
    {
        var a = Selected;
        if (a != null && a.gameObject.ActiveInHierarchy) { a.SetBool(HammerAnimation.HammerBool, false); a.SetTrigger(HammerAnimation.IdleTrigger); }
        HeldSeconds = 0f;
        wasHeld = false;
        if (fill != null) fill.fillAmount = 0f;
    }

    protected override void Update()
    {
        bool held = hold != null && hold.IsHeld && !Broken;
        if (held != wasHeld)
        {
            if (held) { wasHeld = true; Selected?.SetBool(HammerAnimation.HammerBool, true); }
            else Release();
        }
        if (!held) return;
        HeldSeconds += Time.deltaTime;
        if (fill != null) fill.fillAmount = requiredTime > 0f ? MathF.Min(1f, HeldSeconds / requiredTime) : 1f;
        if (HeldSeconds > requiredTime) Break();
    }

    private void Break()
    {
        Broken = true;
        if (wall != null) Destroy(wall);
        wall = null;
        broken = Instantiate(MechanicsProps.BrokenWall, wallAt, wallRotation, level);
        Selected?.SetBool(HammerAnimation.HammerBool, false);
        Selected?.SetTrigger(HammerAnimation.IdleTrigger);
        Toast.Show("Wall broken");
    }
}

/// <summary>
/// Keeps the practice lock from running out: shortly before its clock ends the lock stops and its panel closes,
/// so the mission's time-up failure never happens here.
/// </summary>
public sealed class PracticeLockGuard : Behaviour
{
    public PickLockController? pick;
    public const float Margin = 2f;

    protected override void Update()
    {
        if (pick == null || pick.timeUp) return;
        if (pick.currentTime > 0f && pick.currentTime < Margin)
        {
            pick.timeUp = true;
            if (pick.parent != null) pick.parent.SetActive(false);
            Toast.Show("Out of time - walk in again to retry");
        }
    }
}

/// <summary>
/// The practice room's floor volume: while the player is inside, the sign shows on the HUD and the level's countdown
/// stands still (practice costs no mission time).
/// </summary>
public sealed class PracticeArea : Behaviour
{
    public GameObject? banner;
    public bool PlayerInside { get; private set; }
    private int showing;
    private float savedRate = 1f;
    private bool frozen;

    public void Show() { showing++; Refresh(); }
    public void Hide() { if (showing > 0) showing--; Refresh(); }

    private void Refresh() { if (banner != null) banner.SetActive(showing > 0); }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player") || PlayerInside) return;
        PlayerInside = true;
        Show();
        var t = Timer.instance;
        if (t != null && !frozen) { savedRate = t.decreaseRate; t.decreaseRate = 0f; frozen = true; }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag("Player") || !PlayerInside) return;
        PlayerInside = false;
        Hide();
        Thaw();
    }

    protected override void OnDisable()
    {
        if (PlayerInside) { PlayerInside = false; Hide(); }
        showing = 0; Refresh();
        Thaw();
    }

    private void Thaw()
    {
        if (!frozen) return;
        frozen = false;
        var t = Timer.instance;
        if (t != null) t.decreaseRate = savedRate;
    }
}
