using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The player's character controller: camera-relative movement (bound keys, gamepad stick, on-screen stick),
/// crouch, and the player's health. Gravity is added here; wall sliding comes from the character mover.
/// </summary>
public class ThirdPersonController : Behaviour
{
    public float walkSpeed = 4.5f;
    public float crouchSpeed = 2f;
    public float turnSpeed = 720f;
    public float gravity = 20f;

    /// <summary>When clear, the character ignores movement and fire input ("player controls" off).</summary>
    public bool controlsEnabled = true;
    public bool isCrouching;

    /// <summary>The camera whose yaw makes "forward"; the main camera when unset.</summary>
    public Transform? cameraTransform;

    /// <summary>Current planar speed (m/s), for the animation.</summary>
    public float speed { get; private set; }
    public Vector3 moveInput { get; private set; }
    /// <summary>The movement input this frame as read from the keys and sticks, before it is turned into the world.</summary>
    public Vector2 stickInput { get; private set; }

    /// <summary>The character's health (on the same object): found or made on wake.</summary>
    public HealthController? health;
    public float currentHealth => health != null ? health.currentHealth : 0f;
    public int maxHealth => health != null ? health.maxHealth : 1;
    public bool isDead => health != null && health.isDead;

    private float verticalSpeed;
    private CharacterMover? mover;
    private Transform? followOf;
    private ThirdPersonCamera? follow;

    protected override void Awake()
    {
        health ??= GetComponent<HealthController>() ?? gameObject.AddComponent<HealthController>();
        mover = GetComponent<CharacterMover>();
    }

    /// <summary>Adds <paramref name="delta"/> to current health, kept within 0..maximum.</summary>
    public void ChangeHealth(int delta) => health?.ChangeHealth(delta);

    /// <summary>Hands a damage record to the character's health.</summary>
    public void TakeDamage(Damage d) => health?.TakeDamage(d);

    protected override void Update()
    {
        if (isDead || Time.deltaTime <= 0f) { speed = 0; return; }
        Vector2 stick = Vector2.Zero;
        // behind a modal dialog the keys and sticks belong to the dialog
        if (controlsEnabled && !UiEvents.ModalOpen)
        {
            stick = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
            if (Bindings.Down(GameAction.Crouch) || Input.GetPadButtonDown(PadButton.B)) ToggleCrouch();
        }
        stickInput = stick;
        var cam = cameraTransform ?? Camera.main?.transform;
        if (cam != followOf) { followOf = cam; follow = cam != null ? cam.GetComponent<ThirdPersonCamera>() : null; }
        // the follow camera keeps the frame steady while the same input is held; any other camera gives its view
        Vector3 fwd = follow != null && follow.isActiveAndEnabled ? follow.moveForward : cam != null ? cam.forward.Flat().NormalizedOrZero() : Vec.Forward;
        if (fwd == Vector3.Zero) fwd = Vec.Forward;
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        Vector3 dir = fwd * stick.Y + right * stick.X;
        moveInput = dir;
        float s = (isCrouching ? crouchSpeed : walkSpeed) * dir.Length();
        speed = s;
        if (dir.LengthSquared() > 1e-4f)
        {
            var target = Vec.LookRotation(Vector3.Normalize(dir));
            transform.rotation = Vec.RotateTowards(transform.rotation, target, turnSpeed * Time.deltaTime);
        }
        Vector3 delta = dir * ((isCrouching ? crouchSpeed : walkSpeed) * Time.deltaTime);
        MoveBy(delta);
    }

    /// <summary>Moves the character by a world delta (with gravity); overridden when a character mover is present.</summary>
    private void MoveBy(Vector3 delta)
    {
        if (mover == null) { transform.position += delta; return; }
        verticalSpeed = mover.isGrounded ? -1f : verticalSpeed - gravity * Time.deltaTime;
        delta.Y += verticalSpeed * Time.deltaTime;
        mover.Move(delta);
    }

    public void ToggleCrouch() => isCrouching = !isCrouching;
    public void SetCrouch(bool on) => isCrouching = on;
}
