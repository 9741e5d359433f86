using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Follows the target from behind and above; orbits with a right-mouse drag, captured mouse look (a setting), the right
/// stick or the turn keys (left mouse fires).
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    public Transform target;
    public float distance = 5.5f;
    public float height = 1.6f;
    public float yaw;
    public float pitch = 18f;
    public float minPitch = -10f, maxPitch = 60f;
    public float dragSensitivity = 0.25f;
    public float stickSpeed = 140f;
    public float followSharpness = 12f;
    /// <summary>Solid geometry between target and camera pulls the camera in (set by the physics layer).</summary>
    public Func<Vector3, Vector3, float, float> obstruction;

    private bool dragging;
    private Vector3 focus;
    private bool placed;

    public void SnapBehindTarget()
    {
        if (target == null) return;
        yaw = target.eulerAngles.Y;
        placed = false;
        boomPlaced = false;
    }

    /// <summary>Degrees of turn per pixel of captured mouse motion at sensitivity 1.</summary>
    public float lookSensitivity = 0.15f;
    private ThirdPersonController targetController;
    private Transform controllerOf;

    protected override void OnDisable() => Input.cursorCaptured = false;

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
        placed = true;
        var rot = Vec.Euler(pitch, yaw, 0f);
        var back = Vector3.Transform(Vec.Back, rot);
        float dist = distance;
        if (obstruction != null)
        {
            dist = MathF.Min(dist, obstruction(focus, back, distance));
            if (dist < CloseDistance)
            {
                // pressed against a wall: tilt up and look down over the character instead of into the back of its head
                float close = 1f - dist / CloseDistance;
                rot = Vec.Euler(MathF.Min(maxPitch, pitch + CloseTilt * close), yaw, 0f);
                back = Vector3.Transform(Vec.Back, rot);
                dist = MathF.Min(distance, obstruction(focus, back, distance));
            }
        }
        // pull in at once, ease back out, so the view does not jump when a wall is passed
        boom = !boomPlaced || dist < boom ? dist : boom + (dist - boom) * (1f - MathF.Exp(-4f * dt));
        boomPlaced = true;
        transform.position = focus + back * boom;
        transform.rotation = rot;
        SetTargetHidden(boom < HideDistance);
    }

    private const float CloseDistance = 2.4f, CloseTilt = 38f, HideDistance = 0.8f;
    private float boom;
    private bool boomPlaced, targetHidden;
    private readonly List<Renderer> targetRenderers = new();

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
