namespace Cellblock.Platform;

/// <summary>
/// Shows a group of on-screen controls only while the player uses the touch screen. Hidden, the group is
/// invisible and lets presses through, but its buttons keep their keyboard shortcuts; sticks and hold buttons
/// let go when they hide, so nothing stays held. Whether the group is active at all stays the game's choice.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    public VirtualJoystick[] sticks = Array.Empty<VirtualJoystick>();
    public HoldButton[] holds = Array.Empty<HoldButton>();
    private CanvasGroup group = null!; // made on wake, before the first enable
    private int seenVersion = -1;

    public bool shown { get; private set; } = true;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void OnEnable() { seenVersion = -1; Apply(); }
    protected override void Update() => Apply();

    private void Apply()
    {
        if (seenVersion == Input.deviceVersion) return;
        seenVersion = Input.deviceVersion;
        bool show = Input.device == InputDevice.Touch;
        shown = show;
        group.alpha = show ? 1f : 0f;
        group.blocksRaycasts = show;
        if (show) return;
        for (int i = 0; i < sticks.Length; i++) sticks[i]?.Release();
        for (int i = 0; i < holds.Length; i++) if (holds[i] != null) holds[i].held = false;
    }
}

/// <summary>
/// The aim mark: a crosshair where the next shot goes and a marker on the target it will lock on, if the camera sees
/// it (looked at a few times a second). Shown with keyboard, mouse and gamepad while the player controls the
/// character; hidden on touch, where the on-screen FIRE button is the aim. <see cref="mark"/> and <see cref="lockMarker"/> are anchored at the canvas's
/// bottom-left corner; this component moves them.
/// </summary>
public sealed class AimMark : Behaviour
{
    /// <summary>The camera whose target aims; the mark hides while there is none.</summary>
    public ThirdPersonCamera? follow;
    public RectTransform? mark, lockMarker;
    // what the followed character carries (looked up when the target changes)
    private Transform? shooterOf;
    private Shooter? shooter;
    private ThirdPersonController? controller;
    private TargetLock? targetLock;
    private SightCheck sight = new(0.1f);

    /// <summary>The target marked this frame (null when none).</summary>
    public ILockTarget? markedTarget { get; private set; }

    protected override void LateUpdate()
    {
        markedTarget = null;
        var target = follow != null ? follow.target : null;
        if (target != shooterOf)
        {
            shooterOf = target;
            shooter = target != null ? target.GetComponent<Shooter>() : null;
            controller = target != null ? target.GetComponent<ThirdPersonController>() : null;
            targetLock = target != null ? target.GetComponent<TargetLock>() : null;
        }
        var cam = follow != null ? follow.GetComponent<Camera>() : null;
        bool show = Input.device != InputDevice.Touch && Time.timeScale > 0f
            && (controller == null || (controller.controlsEnabled && !controller.isDead));
        if (shooter == null || cam == null || !show) { Show(mark, false); Show(lockMarker, false); return; }

        var aim = shooter.AimPoint(out var locked);
        Place(mark, cam, aim);
        markedTarget = locked;
        // the ring marks only an enemy the player can see: one the gun sees past a corner the camera does not is not ringed
        if (locked != null && sight.Sees(cam.transform.position, locked.LockTransform, targetLock != null ? targetLock.sightMask : ~0)) Place(lockMarker, cam, aim);
        else Show(lockMarker, false);
    }

    private static void Place(RectTransform? rt, Camera cam, System.Numerics.Vector3 world)
    {
        if (rt == null) return;
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) { Show(rt, false); return; }
        rt.anchoredPosition = Canvas.ScreenToCanvas(new System.Numerics.Vector2(s.X, s.Y));
        Show(rt, true);
    }

    private static void Show(RectTransform? rt, bool on)
    {
        if (rt != null && rt.gameObject.activeSelf != on) rt.gameObject.SetActive(on);
    }
}
