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
        float orbit = Input.rightStick.X + (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f);
        yaw += orbit * stickSpeed * dt;
        pitch = Mathf.Clamp(pitch - Input.rightStick.Y * stickSpeed * 0.5f * dt, minPitch, maxPitch);

        var wanted = target.position + new Vector3(0, height, 0);
        focus = placed ? Vector3.Lerp(focus, wanted, 1f - MathF.Exp(-followSharpness * dt)) : wanted;
        placed = true;
        var rot = Vec.Euler(pitch, yaw, 0f);
        var back = Vector3.Transform(Vec.Back, rot);
        float dist = distance;
        if (obstruction != null) dist = MathF.Min(dist, obstruction(focus, back, distance));
        transform.position = focus + back * dist;
        transform.rotation = rot;
    }
}
