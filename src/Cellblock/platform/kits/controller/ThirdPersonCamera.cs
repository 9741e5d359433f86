using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Follows the target from behind and above; orbits with a right-mouse drag, captured mouse look (a setting), the right
/// stick or the turn keys (left mouse fires). In tight spots it keeps the character in view: the boom eases in ahead
/// of walls (a wide probe starts the pull early, a thin one stops it short of the wall), swings around a wall at the
/// character's back, slides over the shoulder when it is short, and flattens under a ceiling rather than rising
/// through it. It never tilts down on its own.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    public Transform target;
    public float distance = 5.5f;
    public float height = 1.6f;
    public float yaw;
    public float pitch = 18f;
    public float minPitch = -10f, maxPitch = 55f;
    public float dragSensitivity = 0.25f;
    public float stickSpeed = 140f;
    public float followSharpness = 12f;
    /// <summary>
    /// Free distance along a ray before solid geometry (from, direction, max distance, probe radius), set by the physics
    /// layer; the camera pulls in to it.
    /// </summary>
    public Func<Vector3, Vector3, float, float, float> obstruction;
    /// <summary>Height of the lowest ceiling over a point (+infinity under the open sky), set by the level content.</summary>
    public Func<Vector3, float> ceilingAbove;

    /// <summary>Distance from the focus to the camera this frame (tools and tests).</summary>
    public float boomLength => boom;
    /// <summary>The pitch the camera looks down at this frame, after ceiling flattening.</summary>
    public float viewPitch { get; private set; }

    private bool dragging;
    private Vector3 focus;
    private bool placed;

    public void SnapBehindTarget()
    {
        if (target == null) return;
        yaw = target.eulerAngles.Y;
        placed = false;
        boomPlaced = false;
        swing = 0f; shoulderNow = 0f;
    }

    /// <summary>Degrees of turn per pixel of captured mouse motion at sensitivity 1.</summary>
    public float lookSensitivity = 0.15f;
    private ThirdPersonController targetController;
    private Transform controllerOf;

    protected override void OnDisable() => Input.cursorCaptured = false;

    private const float WideProbe = 0.3f, ThinProbe = 0.12f, CloseDistance = 3.5f, SwingDistance = 1.2f, HideDistance = 0.7f;
    private const float CeilingGap = 0.85f, Shoulder = 0.55f;
    private static readonly float[] SwingTries = { 30f, -30f, 60f, -60f, 90f, -90f, 135f, -135f };
    private float boom, boomSpeed, swing, shoulderNow;
    private bool boomPlaced, targetHidden;
    private readonly List<Renderer> targetRenderers = new();

    protected override void LateUpdate()
    {
        if (target == null) { Input.cursorCaptured = false; return; }
        float dt = Time.unscaledDeltaTime;
        float sens = ControlSettings.MouseSensitivity, invert = ControlSettings.InvertY ? -1f : 1f;
        if (controllerOf != target) { controllerOf = target; targetController = target.GetComponent<ThirdPersonController>(); }
        bool playing = Time.timeScale > 0f && (targetController == null || (targetController.controlsEnabled && !targetController.isDead));
        // mouse look holds the cursor only while the player steers the character; dialogs and pause get it back
        Input.cursorCaptured = ControlSettings.MouseLook && playing && Input.device != InputDevice.Touch && Application.isFocused;
        if (Input.GetMouseButtonDown(1) && !UiEvents.PointerOverUI) dragging = true;
        if (!Input.GetMouseButton(1)) dragging = false;
        if (dragging && Time.timeScale > 0f && !Input.cursorCaptured)
        {
            var d = Input.mouseDelta;
            yaw += d.X * dragSensitivity * sens;
            pitch = Mathf.Clamp(pitch + d.Y * dragSensitivity * sens * invert, minPitch, maxPitch);
        }
        if (Input.cursorCaptured)
        {
            var d = Input.mouseLookDelta;
            yaw += d.X * lookSensitivity * sens;
            pitch = Mathf.Clamp(pitch + d.Y * lookSensitivity * sens * invert, minPitch, maxPitch);
        }
        // behind a modal dialog the camera keys and stick do nothing
        if (!UiEvents.ModalOpen)
        {
            float turn = (Bindings.Held(GameAction.TurnRight) ? 1f : 0f) - (Bindings.Held(GameAction.TurnLeft) ? 1f : 0f);
            float speed = stickSpeed * ControlSettings.CameraSpeed;
            yaw += (Input.rightStick.X + turn) * speed * dt;
            pitch = Mathf.Clamp(pitch - Input.rightStick.Y * invert * speed * 0.5f * dt, minPitch, maxPitch);
        }

        var wanted = target.position + new Vector3(0, height, 0);
        focus = placed ? Vector3.Lerp(focus, wanted, 1f - MathF.Exp(-followSharpness * dt)) : wanted;
        bool snap = !placed;
        placed = true;

        // indoors the camera stays at about the height of the door lintels, so it passes under them through doorways
        // and never rises into the ceiling: the pitch flattens to fit, easing when the ceiling height changes
        float roof = ceilingAbove != null ? ceilingAbove(target.position) : float.PositiveInfinity;
        float fit = pitch;
        if (!float.IsInfinity(roof))
        {
            // a short boom rises less, so it may look down more steeply
            float reach = boomPlaced ? Math.Clamp(boom + 0.5f, 1f, distance) : distance;
            float room = roof - CeilingGap - focus.Y;
            float rise = reach * MathF.Sin(fit * Mathf.Deg2Rad);
            if (rise > room) fit = MathF.Max(minPitch, MathF.Asin(Math.Clamp(room / reach, -1f, 1f)) * Mathf.Rad2Deg);
        }
        float p = viewPitch = snap || dragging ? fit : viewPitch + (fit - viewPitch) * (1f - MathF.Exp(-4f * dt));

        // a wall at the character's back: swing around it toward the side with the longest free view
        float wantSwing = 0f;
        float straight = Free(focus, p, yaw, ThinProbe);
        if (obstruction != null && straight < SwingDistance)
        {
            float best = swing != 0f ? Free(focus, p, yaw + swing, ThinProbe) : straight;
            wantSwing = best > straight + 0.5f ? swing : 0f; // keep a good swing rather than hunting between sides
            for (int i = 0; i < SwingTries.Length; i++)
            {
                float f = Free(focus, p, yaw + SwingTries[i], ThinProbe);
                if (f > best + 0.75f) { best = f; wantSwing = SwingTries[i]; }
            }
        }
        swing = snap ? wantSwing : swing + (wantSwing - swing) * (1f - MathF.Exp(-4f * dt));

        var rot = Vec.Euler(p, yaw + swing, 0f);
        var back = Vector3.Transform(Vec.Back, rot);
        var right = Vector3.Transform(Vec.Right, rot);

        // short boom: slide over the right shoulder so the character stays beside the view's centre, not behind it
        float closeness = Math.Clamp((CloseDistance - Free(focus, p, yaw + swing, ThinProbe)) / (CloseDistance - 1f), 0f, 1f);
        float shoulder = Shoulder * closeness;
        if (obstruction != null && shoulder > 0f) shoulder = MathF.Min(shoulder, MathF.Max(0f, obstruction(focus, right, Shoulder + ThinProbe, ThinProbe) - ThinProbe - 0.05f));
        shoulderNow = snap ? shoulder : shoulderNow + (shoulder - shoulderNow) * (1f - MathF.Exp(-6f * dt));
        var pivot = focus + right * shoulderNow;

        float soft = obstruction != null ? MathF.Min(distance, obstruction(pivot, back, distance, WideProbe)) : distance;
        float hard = obstruction != null ? MathF.Min(distance, obstruction(pivot, back, distance, ThinProbe)) : distance;
        // ease in and out toward the wide probe's distance (a damped spring: no sudden start or stop);
        // the thin probe is the hard stop short of walls
        if (snap || !boomPlaced) { boom = soft; boomSpeed = 0f; }
        else boom = Spring(boom, soft, ref boomSpeed, soft < boom ? 0.18f : 0.45f, dt);
        if (boom > hard) { boom = hard; boomSpeed = MathF.Min(boomSpeed, 0f); }
        boomPlaced = true;
        transform.position = pivot + back * boom;
        transform.rotation = rot;
        SetTargetHidden(Vector3.DistanceSquared(transform.position, focus) < HideDistance * HideDistance);
    }

    /// <summary>A critically damped spring toward <paramref name="goal"/>, settling in about <paramref name="time"/> seconds.</summary>
    private static float Spring(float value, float goal, ref float speed, float time, float dt)
    {
        float w = 2f / MathF.Max(1e-4f, time);
        float x = w * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = value - goal;
        float temp = (speed + w * change) * dt;
        speed = (speed - w * temp) * e;
        return goal + (change + temp) * e;
    }

    private float Free(Vector3 from, float p, float y, float probe)
    {
        if (obstruction == null) return distance;
        var back = Vector3.Transform(Vec.Back, Vec.Euler(p, y, 0f));
        return MathF.Min(distance, obstruction(from, back, distance, probe));
    }

    /// <summary>A camera inside the character's head would show only the inside of it; hide the character instead.</summary>
    private void SetTargetHidden(bool hidden)
    {
        if (hidden == targetHidden) return;
        targetHidden = hidden;
        if (hidden) { targetRenderers.Clear(); target.gameObject.GetComponentsInChildren(targetRenderers); }
        for (int i = 0; i < targetRenderers.Count; i++) if (targetRenderers[i] != null) targetRenderers[i].enabled = !hidden;
        if (!hidden) targetRenderers.Clear();
    }
}
