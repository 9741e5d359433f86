using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The follow camera: behind and above the character, turned by a right-mouse drag, captured mouse look (a setting),
/// the right stick or the turn keys (left mouse fires). What the player turns always wins: for a moment after it the
/// camera turns nothing by itself.
/// <para>
/// Its pose is solved against the level every frame (ThirdPersonCamera.Pose.cs), so the player never has to fight it:
/// the pivot sits at his head, kept clear under anything low overhead, and slides over a shoulder as the boom shortens
/// (the right one, or the left where the right is against a wall); a sphere wider than the near plane is swept from the
/// pivot back to the wanted spot, the boom easing in quickly ahead of walls (looking a moment ahead along a turn or a
/// walk for what will come between) and out slowly, never springing out in one frame; in a cramped spot the boom
/// may leave the view's axis for more room and a clearer view; the camera stays joined to his head through free space,
/// with his head and chest in plain sight and in the picture; under a ceiling the pitch flattens. Close to his head he
/// is drawn faded, never hidden: the close view over his shoulder, in which the line to where the next shot goes is
/// kept clear.
/// </para>
/// <para>
/// It turns by itself (ThirdPersonCamera.Turning.cs) only to get out of a cramped spot: when the boom has no room and the
/// view ahead is a wall, or it is pinned at his head while he walks off sideways; it looks ahead along his walk so the
/// turn starts before he gets there, and turns toward behind the way he heads, never further round to his face than
/// the view already was. Backing toward the camera is the player's choice of view and swings nothing. Walking forward
/// without steering, it eases round behind him (a setting, never with mouse look, never for strafing or backing up),
/// and probes either side (whiskers) steer it off walls beside him. A cut (<see cref="SnapBehindTarget"/>) starts on
/// the best view at once; otherwise every turn it makes by itself is bounded to a few degrees a frame.
/// </para>
/// </summary>
public partial class ThirdPersonCamera : Behaviour
{
    /// <summary>The character followed; unset, the camera stays where it is.</summary>
    public Transform? target;
    public float distance = 5.5f;
    public float height = 1.6f;
    public float yaw;
    public float pitch = 18f;
    public float minPitch = -10f, maxPitch = 55f;
    // the turn players know: these were tuned while each mouse movement was counted twice, so they are doubled now
    // that it is counted once
    public float dragSensitivity = 0.5f;
    public float stickSpeed = 140f;
    public float followSharpness = 12f;
    /// <summary>Degrees of turn per pixel of captured mouse motion at sensitivity 1.</summary>
    public float lookSensitivity = 0.3f;
    /// <summary>Seconds after the player last turned the camera before it turns by itself again.</summary>
    public float steerHold = 0.75f;
    /// <summary>
    /// Free distance along a swept sphere before solid geometry (from, direction, max distance, sphere radius; radius 0
    /// is a ray), set by the physics layer.
    /// </summary>
    public Func<Vector3, Vector3, float, float, float>? obstruction;
    /// <summary>Height of the lowest ceiling over a point (+infinity under the open sky), set by the level content.</summary>
    public Func<Vector3, float>? ceilingAbove;

    /// <summary>Degrees a second the camera may turn by itself, every automatic turn together.</summary>
    public const float MaxAutoTurnSpeed = 240f;
    /// <summary>Radius of the sphere kept clear round the eye: more than the near plane's half diagonal on any window.</summary>
    public const float ThinProbe = 0.2f;
    /// <summary>Distance from the head within which the character starts to fade, and where he is faded fully.</summary>
    public const float FadeStart = 1.3f, FadeFull = 0.7f;
    /// <summary>How opaque the character is drawn when the camera is right at his head.</summary>
    public const float FadedOpacity = 0.2f;

    /// <summary>Distance from the pivot to the camera this frame (tools and tests).</summary>
    public float boomLength => boom;
    /// <summary>The pitch the camera looks down at this frame, after ceiling flattening.</summary>
    public float viewPitch { get; private set; }
    /// <summary>How opaque the character is drawn this frame: 1, or less in the close view.</summary>
    public float targetOpacity { get; private set; } = 1f;
    /// <summary>
    /// The flat direction the movement keys and stick call forward: the view's, taken when the movement input starts
    /// or changes and kept while the same input is held, so a turn the camera makes by itself (round a wall, easing
    /// behind) does not bend a path held on the keys; turning the camera on purpose turns it along.
    /// </summary>
    public Vector3 moveForward => Vector3.Transform(Vec.Forward, Vec.Euler(0f, inputYaw, 0f));

    /// <summary>How far short of a locked enemy's middle the line to him counts as reaching him (his body's radius and more).</summary>
    private const float TargetBody = 0.6f;
    private const float WideProbe = 0.5f, Shoulder = 0.5f, ShoulderFrom = 3f, CeilingGap = 0.85f;
    /// <summary>A boom shorter than this is cramped; a view with a surface nearer ahead than this is blocked.</summary>
    private const float Comfort = 1.5f, ViewClear = 2.5f, Pinned = 0.8f;
    private const float PullInSpeed = 20f;
    /// <summary>Steps toward the pivot tried when a corner stands between the camera and the character.</summary>
    private const int SightSteps = 8;
    /// <summary>Metres a second the camera may move out from his head: quick, yet never a jump.</summary>
    private const float MaxRelease = 8f;
    /// <summary>Seconds ahead the boom looks along a turn or a walk for what will come between.</summary>
    private const float Foresee = 0.3f;
    private const float SwingSpeed = MaxAutoTurnSpeed, LookAhead = 0.5f, EaseRate = 1.5f, MaxEaseSpeed = 60f, WhiskerSpeed = 30f, WhiskerAngle = 30f;
    private static readonly float[] SwingTries = { 30f, 60f, 90f, 120f, 150f, 180f };
    private static readonly float[] OrbitTries = { 0f, 30f, -30f, 60f, -60f };
    private const float OrbitSpeed = 150f;

    private bool dragging, placed, boomPlaced;
    private Vector3 focus;
    private float boom, boomSpeed, softGoal, shoulderNow, shownGap;
    private float sinceSteer;
    private float swingGoal = float.NaN, swingRecheck;
    /// <summary>The thin sweep's free length and the view's clear length ahead, from the last solve.</summary>
    private float lastHard, lastAhead = float.PositiveInfinity;
    private float inputYaw, flatten, orbitNow, orbitGoal, orbitRecheck, whiskerRecheck, whiskerTurn;
    private Vector3 lastTargetPos, motion;
    /// <summary>Degrees a second the view turned this frame, by the player and by itself.</summary>
    private float yawRate;
    private Vector2 latchedStick;
    private bool latched;
    // what the followed character and this object carry (looked up when the target changes)
    private ThirdPersonController? targetController;
    private Shooter? shooter;
    private Camera? view;
    private float shoulderCap = Shoulder, shoulderSide = 1f;
    private Transform? controllerOf;
    private readonly List<Renderer> targetRenderers = new();

    /// <summary>The character followed this frame: the pose and turning steps run only once the late update has found one.</summary>
    private Transform Followed => target ?? throw new InvalidOperationException(name + ": the follow camera has no target");

    public void SnapBehindTarget()
    {
        if (target == null) return;
        yaw = inputYaw = target.eulerAngles.Y;
        placed = boomPlaced = latched = false;
        shoulderNow = flatten = boomSpeed = swingRecheck = orbitNow = orbitGoal = orbitRecheck = whiskerRecheck = whiskerTurn = 0f;
        shoulderCap = Shoulder; shoulderSide = 1f;
        swingGoal = float.NaN;
        sinceSteer = steerHold;
        lastHard = distance; lastAhead = float.PositiveInfinity;
    }

    protected override void OnDisable()
    {
        Input.cursorCaptured = false;
        // a talking camera or a cut-scene takes over: the character is drawn whole for it
        SetOpacity(1f);
    }

    protected override void LateUpdate()
    {
        if (target == null) { Input.cursorCaptured = false; return; }
        float dt = Time.unscaledDeltaTime;
        if (controllerOf != target)
        {
            SetOpacity(1f);
            controllerOf = target;
            targetController = target.GetComponent<ThirdPersonController>();
            shooter = target.GetComponent<Shooter>();
            view = GetComponent<Camera>();
            targetRenderers.Clear();
            target.gameObject.GetComponentsInChildren(targetRenderers, true);
        }
        bool playing = Time.timeScale > 0f && (targetController == null || (targetController.controlsEnabled && !targetController.isDead));
        // mouse look holds the cursor only while the player steers the character; dialogs and pause get it back
        Input.cursorCaptured = ControlSettings.MouseLook && playing && Input.device != InputDevice.Touch && Application.isFocused;
        float steerYaw = 0f, steerPitch = 0f;
        if (Input.GetMouseButtonDown(1) && !UiEvents.PointerOverUI) dragging = true;
        if (!Input.GetMouseButton(1)) dragging = false;
        float sens = ControlSettings.MouseSensitivity, invert = ControlSettings.InvertY ? -1f : 1f;
        if (dragging && Time.timeScale > 0f && !Input.cursorCaptured)
        {
            var d = Input.mouseDelta;
            steerYaw += d.X * dragSensitivity * sens;
            steerPitch += d.Y * dragSensitivity * sens * invert;
        }
        if (Input.cursorCaptured)
        {
            var d = Input.mouseLookDelta;
            steerYaw += d.X * lookSensitivity * sens;
            steerPitch += d.Y * lookSensitivity * sens * invert;
        }
        // behind a modal dialog the camera keys and stick do nothing
        if (!UiEvents.ModalOpen)
        {
            float turn = (Bindings.Held(GameAction.TurnRight) ? 1f : 0f) - (Bindings.Held(GameAction.TurnLeft) ? 1f : 0f);
            float speed = stickSpeed * ControlSettings.CameraSpeed;
            steerYaw += (Input.rightStick.X + turn) * speed * dt;
            steerPitch -= Input.rightStick.Y * invert * speed * 0.5f * dt;
        }
        yaw += steerYaw;
        pitch = Mathf.Clamp(pitch + steerPitch, minPitch, maxPitch);
        sinceSteer = steerYaw != 0f || steerPitch != 0f ? 0f : sinceSteer + dt;

        // the pivot keeps the thin probe's clearance under anything low overhead (a low door lintel), or the sweeps,
        // starting inside it, would not see it
        float lift = height;
        if (obstruction != null)
        {
            float over = obstruction(target.position + new Vector3(0, 1f, 0), Vec.Up, height, 0.1f) + 1.1f;
            lift = MathF.Min(height, MathF.Max(1f, over - ThinProbe - 0.05f));
        }
        var wanted = target.position + new Vector3(0, lift, 0);
        focus = placed ? Vector3.Lerp(focus, wanted, 1f - MathF.Exp(-followSharpness * dt)) : wanted;
        bool snap = !placed;
        placed = true;
        if (snap)
        {
            // a cut: start facing the way with room, if the spot behind him is cramped
            lastTargetPos = target.position;
            viewPitch = pitch;
            float facing = FacingYaw();
            if (obstruction != null && Cramped(focus, yaw, pitch, facing, out lastHard, out lastAhead))
            {
                float g = FindSwing(focus, facing, pitch, lastHard, lastAhead);
                if (!float.IsNaN(g)) { yaw = inputYaw = g; lastHard = Free(focus, pitch, yaw, ThinProbe); }
            }
        }

        float yawBefore = yaw - steerYaw;
        if (!snap && playing && dt > 0f) yaw += AutoTurn(dt);
        motion = snap || dt <= 0f ? Vector3.Zero : (target.position - lastTargetPos).Flat() / dt;
        yawRate = snap || dt <= 0f ? 0f : Mathf.DeltaAngle(yawBefore, yaw) / dt;
        lastTargetPos = target.position;
        Latch(steerYaw);

        float roof = ceilingAbove != null ? ceilingAbove(target.position) : float.PositiveInfinity;
        float p = FitPitch(roof, snap, dt);
        Solve(p, roof, snap, dt);
        Fade();
    }

    // ---------------------------------------------------------------- the close view

    /// <summary>Near the head the character fades, so the view over his shoulder stays clear.</summary>
    private void Fade()
    {
        float d = Vector3.Distance(transform.position, Followed.position + new Vector3(0, height, 0));
        float k = Math.Clamp((FadeStart - d) / (FadeStart - FadeFull), 0f, 1f);
        SetOpacity(1f - (1f - FadedOpacity) * k);
    }

    private void SetOpacity(float opacity)
    {
        if (MathF.Abs(opacity - targetOpacity) < 0.004f && (opacity < 1f || targetOpacity == 1f)) return;
        targetOpacity = opacity;
        for (int i = 0; i < targetRenderers.Count; i++) if (targetRenderers[i] != null) targetRenderers[i].opacity = opacity;
    }
}
