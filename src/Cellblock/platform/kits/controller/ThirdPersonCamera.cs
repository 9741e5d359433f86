using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Follows the target from behind and above; orbits with a right-mouse drag, the right stick or Q/E (left mouse fires).</summary>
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

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButtonDown(1) && !UiEvents.PointerOverUI) dragging = true;
        if (!Input.GetMouseButton(1)) dragging = false;
        if (dragging && Time.timeScale > 0f)
        {
            var d = Input.mouseDelta;
            yaw += d.X * dragSensitivity;
            pitch = Mathf.Clamp(pitch + d.Y * dragSensitivity, minPitch, maxPitch);
        }
        // behind a modal dialog the camera keys and stick do nothing
        if (!UiEvents.ModalOpen)
        {
            float orbit = Input.rightStick.X + (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f);
            yaw += orbit * stickSpeed * dt;
            pitch = Mathf.Clamp(pitch - Input.rightStick.Y * stickSpeed * 0.5f * dt, minPitch, maxPitch);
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
