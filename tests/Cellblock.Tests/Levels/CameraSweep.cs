using System.Numerics;
using System.Reflection;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Walks the follow camera over every spot of a level: the walkable floor on a 1 m grid plus the spawn, every door
/// and every trigger volume (pickups, zones, exits), eight facings at each, and from each placement a second of
/// standing, walking forward, walking sideways into the nearest wall, backing into a wall and turning the camera.
/// Every frame is checked for what a player must never see (see <see cref="Fault"/>).
/// Only the character's controller and the camera run, driven frame by frame on the fixed step: no trigger fires and
/// no enemy moves, so the level stays as it was built and a sweep of thousands of placements takes seconds. A
/// placement whose character and camera have come to rest stops early: its remaining frames would repeat the last.
/// </summary>
internal sealed class CameraSweep
{
    /// <summary>What can go wrong in a frame.</summary>
    public enum Fault
    {
        /// <summary>The camera's near plane (a sphere round the eye) touches solid geometry or is above the ceiling.</summary>
        InsideSolid,
        /// <summary>Outside the faded close view, his chest or head is off screen, behind something, or not drawn.</summary>
        PlayerHidden,
        /// <summary>Outside the faded close view, the camera is so close to his head that it fills the screen.</summary>
        TooClose,
        /// <summary>The camera has come round to his face further than the player turned it.</summary>
        FacesPlayer,
        /// <summary>The view turned by more than <see cref="MaxAutoTurn"/> in a frame beyond what the player turned.</summary>
        Snap,
        /// <summary>While the player turns the camera it turned otherwise than he turned it.</summary>
        SteeringOverruled,
        /// <summary>The camera sprang away from his head by more than <see cref="MaxJumpOut"/> in a frame: it eases out.</summary>
        JumpsOut,
        /// <summary>The nearest surface straight ahead of the camera is within arm's length (a lapse).</summary>
        WallAhead,
        /// <summary>In the close view, the aim point is in the picture but behind something (a lapse).</summary>
        AimBlocked,
        /// <summary>In the close view, nothing of him and nothing of where he looks is in the picture (a lapse).</summary>
        LostInCloseView,
    }

    public enum Action { Standing, WalkForward, SidewaysIntoWall, BackIntoWall, Turning }

    public const int Facings = 8;
    public const int FramesPerAction = 60;
    /// <summary>Nearest a wall straight ahead may be.</summary>
    public const float ArmLength = 0.8f;
    /// <summary>Nearest the camera may come to the head before the character must be drawn faded.</summary>
    public const float MinHeadDistance = 1.2f;
    /// <summary>
    /// Metres the camera may move away from his head in a frame: walking and easing out together stay well inside it;
    /// coming in (a wall between) may be quick.
    /// </summary>
    public const float MaxJumpOut = 0.5f;
    /// <summary>Degrees the camera may turn by itself in one frame.</summary>
    public const float MaxAutoTurn = 5f;
    /// <summary>How far the camera may come round toward the face beyond where the player turned it (degrees off his back).</summary>
    public const float MaxFaceAngle = 110f;
    /// <summary>
    /// Frames in a row a view fault may last while the camera swings or slides out of a tight spot at its bounded rate
    /// (three quarters of a second); one lasting longer is a view the player is left with.
    /// </summary>
    public const int MaxLapse = 45;
    /// <summary>The share of a level's frames that may show a view fault at all, all of them passing lapses.</summary>
    public const float MaxLapseShare = 0.0025f;
    /// <summary>Faults held to every frame; the rest are lapses, bounded by <see cref="MaxLapse"/>.</summary>
    public static bool IsHard(Fault f) => f < Fault.WallAhead;

    private static readonly int NotPlayer = ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer);
    private static readonly Vector3 Chest = new(0, 1.3f, 0), Head = new(0, 1.7f, 0);
    private static readonly int FaultCount = Enum.GetValues<Fault>().Length;

    /// <summary>A placement that went wrong, for the report and the screenshots.</summary>
    public readonly record struct Failure(Fault fault, Vector3 spot, float facing, Action action, int frame, string detail);

    public readonly int level;
    public int Spots, Placements, Frames;
    /// <summary>Frames with each fault, and placements failed by it (a hard fault at once, a lapse once too long).</summary>
    public readonly int[] FaultFrames = new int[FaultCount], FaultPlacements = new int[FaultCount];
    /// <summary>The longest lapse of each view fault, in frames.</summary>
    public readonly int[] LongestLapse = new int[FaultCount];
    /// <summary>The first failures of each kind and action, for the report.</summary>
    public readonly List<Failure> Failures = new();
    /// <summary>Spots from which walking took the character off the level's floor (a hole in the level, not the camera's).</summary>
    public readonly List<string> Falls = new();
    /// <summary>The largest move of the camera between two frames.</summary>
    public float WorstJump;
    /// <summary>Frames in which the camera came in toward his head by more than a metre (a wall came between at once).</summary>
    public int PullIns;

    /// <summary>Optional per-frame trace (debugging a spot).</summary>
    public System.Action<string>? trace { get; set; }

    private readonly Transform player;
    private readonly CharacterMover mover;
    private readonly ThirdPersonController controller;
    private readonly ThirdPersonCamera follow;
    private readonly Camera view;
    private readonly Shooter shooter;
    private readonly System.Action stepController, stepCamera;
    private readonly List<Renderer> body = new();
    private readonly Collider[] touching = new Collider[8];
    private readonly bool[] faults = new bool[FaultCount];
    private readonly string?[] detail = new string?[FaultCount];

    private void Flag(Fault f, string why) { faults[(int)f] = true; detail[(int)f] ??= why; }

    private CameraSweep(int level, Transform player)
    {
        this.level = level;
        this.player = player;
        mover = player.Require<CharacterMover>();
        controller = player.Require<ThirdPersonController>();
        shooter = player.Require<Shooter>();
        follow = Required.ObjectOfType<ThirdPersonCamera>();
        view = follow.NotNull().Require<Camera>();
        stepController = Bind(controller.NotNull(), "Update");
        stepCamera = Bind(follow, "LateUpdate");
        player.gameObject.GetComponentsInChildren(body, true);
        body.RemoveAll(r => r is not MeshRenderer);
    }

    private static System.Action Bind(object target, string method)
    {
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (System.Action)Delegate.CreateDelegate(typeof(System.Action), target, m);
    }

    /// <summary>
    /// Loads level <paramref name="index"/> with its panels closed; null when the level is played without the character
    /// on foot (the workouts).
    /// </summary>
    public static CameraSweep? Load(int index)
    {
        var gm = SpineFixture.Load(index);
        var player = gm.activePlayer.NotNull().transform;
        if (!player.gameObject.activeInHierarchy) return null;
        // the level's opening panels would hold the controls; the sweep plays with none open
        foreach (var m in EngineObject.FindObjectsOfType<ModalPanel>()) m.enabled = false;
        gm.activeThirdPersonController.NotNull().controlsEnabled = true;
        Time.timeScale = 1f;
        return new CameraSweep(index, player);
    }

    /// <summary>Where the character can stand: walkable floor every metre, then the level's spawn, doors and triggers.</summary>
    public List<Vector3> SpotList()
    {
        NavMesh.EnsureBuilt();
        var spots = new List<Vector3>();
        for (int z = 0; z < NavMesh.height; z += 2)
            for (int x = 0; x < NavMesh.width; x += 2)
            {
                int k = z * NavMesh.width + x;
                if (NavMesh.walkable[k]) spots.Add(NavMesh.CellCenter(k));
            }
        var handler = Cellblock.Gameplay.GameManager.instance.NotNull().activeLevelHandler;
        var extra = new List<Vector3> { handler.NotNull().playerSpawnPosition.NotNull().position };
        foreach (var t in handler.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name.Contains("Door") || t.gameObject.name == "Lintel") extra.Add(t.position);
        foreach (var c in handler.GetComponentsInChildren<Collider>(true))
            if (c.isTrigger) extra.Add(c.transform.position);
        foreach (var p in extra)
        {
            int k = NavMesh.Nearest(p, 1f);
            if (k < 0) continue; // not over the floor (a zone high on a wall)
            var on = new Vector3(p.X, NavMesh.floorY[k], p.Z);
            if (spots.All(s => Vector3.DistanceSquared(s, on) > 0.05f)) spots.Add(on);
        }
        return spots;
    }

    /// <summary>Runs every placement at every spot.</summary>
    public void Run()
    {
        var spots = SpotList();
        Spots = spots.Count;
        foreach (var spot in spots)
            for (int f = 0; f < Facings; f++)
                foreach (var a in Enum.GetValues<Action>())
                    Place(spot, f * 360f / Facings, a, f % 2 == 0 ? 1f : -1f);
    }

    /// <summary>Puts the character at <paramref name="spot"/> facing <paramref name="facing"/> and plays <paramref name="action"/> for a second.</summary>
    public void Place(Vector3 spot, float facing, Action action, float turnSign)
    {
        Input.ReleaseAll();
        Input.virtualStick = Input.rightStick = Vector2.Zero;
        mover.Warp(spot + new Vector3(0, 0.02f, 0));
        // a spot inside another body (a zone that moves with an enemy) is nowhere the character can stand
        if (Physics.OverlapSphere(player.position + Chest, 0.3f, touching, NotPlayer, false) > 0) return;
        Placements++;
        player.rotation = Vec.Euler(0, facing, 0);
        follow.SnapBehindTarget();
        var stick = action switch
        {
            Action.WalkForward => new Vector2(0, 1),
            Action.BackIntoWall => new Vector2(0, -1),
            Action.SidewaysIntoWall => new Vector2(NearerSide(facing), 0),
            _ => Vector2.Zero,
        };
        float turn = action == Action.Turning ? turnSign : 0f;
        var p = new PlacementState { spot = spot, facing = facing, action = action, failed = new bool[FaultCount], lapse = new int[FaultCount] };
        const float dt = HeadlessHost.FrameStep;
        int still = 0;
        for (int frame = 0; frame < FramesPerAction; frame++)
        {
            Input.virtualStick = stick;
            Input.rightStick = new Vector2(turn, 0);
            Time.deltaTime = Time.unscaledDeltaTime = dt;
            Time.timeAsDouble += dt; Time.unscaledTimeAsDouble += dt;
            var playerBefore = player.position;
            stepController();
            stepCamera();
            Input.EndFrame();
            Frames++;
            if (player.position.Y < spot.Y - 0.5f)
            {
                Falls.Add($"({spot.X:0.00}, {spot.Z:0.00}) facing {facing} {action}");
                break;
            }
            float userTurn = turn * follow.stickSpeed * ControlSettings.CameraSpeed * dt;
            // the placement is a cut: the player goes on from the view it gives him
            p.intended = frame == 0 ? view.transform.eulerAngles.Y : p.intended + userTurn;
            var rot = view.transform.rotation;
            var pos = view.transform.position;
            // at rest: moving less than a millimetre and a hundredth of a degree a frame, the character still
            var ahead = Vector3.Transform(Vec.Forward, rot);
            bool rested = frame > 0 && Vector3.DistanceSquared(pos, p.lastPos) < 1e-6f && Vector3.DistanceSquared(ahead, Vector3.Transform(Vec.Forward, p.lastRot)) < 3e-8f
                && Vector3.DistanceSquared(player.position, playerBefore) < 1e-8f;
            still = rested && turn == 0f ? still + 1 : 0;
            trace?.Invoke($"{frame}: player {V(player.position)} facing {player.eulerAngles.Y:0} camera {V(pos)} yaw {view.transform.eulerAngles.Y:0.0} pitch {view.transform.eulerAngles.X:0.0} boom {follow.boomLength:0.00} opacity {follow.targetOpacity:0.00}");
            Check(ref p, frame, userTurn, rot, pos);
            p.lastRot = rot; p.lastPos = pos; p.lastGap = Vector3.Distance(pos, player.position + Head);
            // at rest for longer than the camera's own rechecks: every frame left would be this one again
            if (still >= 12) break;
        }
        Input.virtualStick = Input.rightStick = Vector2.Zero;
    }

    private struct PlacementState
    {
        public Vector3 spot;
        public float facing, intended;
        public Action action;
        public bool[] failed;
        public int[] lapse;
        public Quaternion lastRot;
        public Vector3 lastPos;
        /// <summary>The camera's distance from his head last frame.</summary>
        public float lastGap;
    }

    private void Check(ref PlacementState p, int frame, float userTurn, Quaternion rot, Vector3 at)
    {
        Array.Clear(faults);
        Array.Clear(detail);

        if (frame > 0)
        {
            float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rot, p.lastRot)))) * Mathf.Rad2Deg;
            if (turned > MathF.Abs(userTurn) + MaxAutoTurn) Flag(Fault.Snap, $"turned {turned:0.0} degrees in a frame");
            float yawStep = Mathf.DeltaAngle(p.lastRot.ToEuler().Y, rot.ToEuler().Y);
            if (userTurn != 0f && MathF.Abs(yawStep - userTurn) > 0.01f) Flag(Fault.SteeringOverruled, $"turned {yawStep:0.00} degrees while the player turned {userTurn:0.00}");
            WorstJump = MathF.Max(WorstJump, Vector3.Distance(at, p.lastPos));
            float outward = Vector3.Distance(at, player.position + Head) - p.lastGap;
            if (outward < -1f) PullIns++;
            if (outward > MaxJumpOut) Flag(Fault.JumpsOut, $"moved {outward:0.00} m further from his head in a frame");
        }

        float nearRadius = NearPlaneRadius();
        float roof = Ceilings.Above(new Vector3(at.X, player.position.Y, at.Z));
        if (Physics.OverlapSphere(at, nearRadius, touching, NotPlayer, false) > 0) Flag(Fault.InsideSolid, "near plane in " + touching[0].gameObject.name + " at " + V(at));
        else if (at.Y + nearRadius > roof) Flag(Fault.InsideSolid, $"near plane at {at.Y + nearRadius:0.00} above the ceiling at {roof:0.00}");

        bool faded = Faded(out bool hidden);
        if (hidden) Flag(Fault.PlayerHidden, "character not drawn");
        bool steering = p.action == Action.Turning;
        if (!faded)
        {
            var why = Unseen(player.position + Chest) ?? Unseen(player.position + Head);
            if (why != null) Flag(Fault.PlayerHidden, why);
            float headGap = Vector3.Distance(at, player.position + Head);
            if (headGap < MinHeadDistance) Flag(Fault.TooClose, $"camera {headGap:0.00} m from the head");
        }
        else
        {
            // the close view: the aim is clear where it is in the picture ...
            var chest = player.position + Chest;
            bool meets = Physics.Raycast(chest, player.forward, out var lh, 30f, NotPlayer);
            var aim = shooter.AimPoint(out var locked);
            if (OnScreen(aim))
            {
                var why = Unseen(aim, 0.15f, locked?.LockTransform ?? (meets ? lh.transform : null));
                if (why != null) Flag(Fault.AimBlocked, why);
            }
            // ... and something of him or of where he looks is in it, unless the player walks him back toward the
            // camera or turns the camera himself
            var look = meets ? lh.point : chest + player.forward * 30f;
            var heading = controller.moveInput.LengthSquared() > 0.04f ? controller.moveInput : player.forward;
            bool turnedToCamera = Angle(Vec.Euler(0, p.intended, 0), heading) > 100f;
            if (!steering && !turnedToCamera && !(OnScreen(look) && Unseen(look, 0.15f, meets ? lh.transform : null) == null) && !AnyOfHimInView())
                Flag(Fault.LostInCloseView, "in the close view nothing of the character nor where he looks is in the picture");
        }

        // a wall the player turns the camera to himself is his to see
        float ahead = Ahead();
        if (ahead < ArmLength && !steering) Flag(Fault.WallAhead, $"surface {ahead:0.00} m ahead");

        float face = Angle(view.transform.forward, player.forward);
        float allowed = MathF.Max(MaxFaceAngle, Angle(Vec.Euler(0, p.intended, 0), player.forward) + 20f);
        if (face > allowed) Flag(Fault.FacesPlayer, $"view {face:0} degrees off the character's back (the player turned it {allowed - 20f:0})");

        for (int f = 0; f < FaultCount; f++)
        {
            var fault = (Fault)f;
            if (!faults[f] || detail[f] is not { } why) { p.lapse[f] = 0; continue; }
            FaultFrames[f]++;
            p.lapse[f]++;
            LongestLapse[f] = Math.Max(LongestLapse[f], p.lapse[f]);
            trace?.Invoke("   " + fault + ": " + why);
            bool fails = IsHard(fault) || p.lapse[f] > MaxLapse;
            if (!fails || p.failed[f]) continue;
            p.failed[f] = true;
            FaultPlacements[f]++;
            var act = p.action;
            if (Failures.Count(e => e.fault == fault && e.action == act) < 3)
                Failures.Add(new Failure(fault, p.spot, p.facing, p.action, frame, IsHard(fault) ? why : $"{why} for {p.lapse[f]} frames"));
        }
    }

    /// <summary>Half the diagonal of the near plane at the window's shape, plus a little: the sphere that holds it.</summary>
    private float NearPlaneRadius()
    {
        float h = view.nearClipPlane * MathF.Tan(view.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float w = h * Screen.width / Screen.height;
        return MathF.Sqrt(h * h + w * w + view.nearClipPlane * view.nearClipPlane) + 0.01f;
    }

    /// <summary>Whether the character's body is drawn faded; <paramref name="hidden"/> when a part is not drawn at all.</summary>
    private bool Faded(out bool hidden)
    {
        hidden = false;
        bool faded = false;
        for (int i = 0; i < body.Count; i++)
        {
            var r = body[i];
            if (r == null || !r.gameObject.activeInHierarchy) continue;
            if (!r.enabled) hidden = true;
            if (r.opacity < 1f) faded = true;
        }
        return faded;
    }

    /// <summary>Whether his head, chest or either shoulder is in the picture, in plain sight.</summary>
    private bool AnyOfHimInView()
    {
        var side = Vector3.Transform(new Vector3(0.26f, 0, 0), player.rotation);
        var shoulder = player.position + new Vector3(0, 1.48f, 0);
        return Unseen(player.position + Head) == null || Unseen(player.position + Chest) == null
            || Unseen(shoulder + side) == null || Unseen(shoulder - side) == null;
    }

    private bool OnScreen(Vector3 p)
    {
        var s = view.WorldToScreenPoint(p);
        return s.Z > 0f && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
    }

    /// <summary>
    /// Why a world point cannot be seen from the camera (null when it can). The line may stop <paramref name="shortBy"/>
    /// short of it; meeting <paramref name="target"/> (what the shot is aimed at) or an enemy counts as reaching it.
    /// </summary>
    private string? Unseen(Vector3 p, float shortBy = 0f, Transform? target = null)
    {
        if (!OnScreen(p)) return "off screen at " + V(view.WorldToScreenPoint(p));
        var from = view.transform.position;
        var d = p - from;
        float len = d.Length() - shortBy;
        if (len <= 0 || !Physics.Raycast(from, d / d.Length(), out var hit, len, NotPlayer)) return null;
        for (var t = hit.transform; t != null; t = t.parent) if (t == target || (target != null && t.gameObject.CompareTag("Enemy"))) return null;
        return "behind " + hit.collider.gameObject.name + " at " + V(hit.point);
    }

    /// <summary>Distance to the nearest surface straight ahead of the camera (ceilings included).</summary>
    private float Ahead()
    {
        var from = view.transform.position;
        var dir = view.transform.forward;
        float best = 50f;
        if (Physics.Raycast(from, dir, out var hit, best, NotPlayer)) best = hit.distance;
        if (dir.Y > 1e-3f)
        {
            float roof = Ceilings.Above(new Vector3(from.X, player.position.Y, from.Z));
            if (!float.IsInfinity(roof)) best = MathF.Min(best, (roof - from.Y) / dir.Y);
        }
        return best;
    }

    /// <summary>Which way (stick X) the nearer wall lies across the character's facing.</summary>
    private float NearerSide(float facing)
    {
        var right = Vector3.Transform(Vec.Right, Vec.Euler(0, facing, 0));
        var chest = player.position + Chest;
        float r = Physics.Raycast(chest, right, out var hr, 30f, NotPlayer) ? hr.distance : 30f;
        float l = Physics.Raycast(chest, -right, out var hl, 30f, NotPlayer) ? hl.distance : 30f;
        return r <= l ? 1f : -1f;
    }

    private static string V(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";

    private static float Angle(Vector3 a, Vector3 b)
    {
        a = a.Flat().NormalizedOrZero(); b = b.Flat().NormalizedOrZero();
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathf.Rad2Deg;
    }

    private static float Angle(Quaternion yaw, Vector3 b) => Angle(Vector3.Transform(Vec.Forward, yaw), b);

    /// <summary>One line: what was checked, and each fault's frames, failed placements and longest run.</summary>
    public string Summary()
    {
        var parts = new List<string>();
        foreach (var f in Enum.GetValues<Fault>())
            if (FaultFrames[(int)f] > 0)
                parts.Add($"{f} {FaultFrames[(int)f]} frames, {FaultPlacements[(int)f]} placements failed" + (IsHard(f) ? "" : $", longest {LongestLapse[(int)f]} frames"));
        return $"level {level + 1}: {Spots} spots, {Placements} placements, {Frames} frames; worst camera move {WorstJump:0.00} m in a frame, {PullIns} frames coming in over a metre; " +
            (parts.Count == 0 ? "no faults" : string.Join("; ", parts));
    }
}
