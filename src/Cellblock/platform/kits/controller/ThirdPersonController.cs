using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The player's character controller: camera-relative movement (keyboard, gamepad stick, on-screen stick),
/// crouch, and the player's health. Gravity is added here; wall sliding comes from the character mover.
/// </summary>
public class ThirdPersonController : Behaviour
{
    public float walkSpeed = 4.5f;
    public float crouchSpeed = 2f;
    public float turnSpeed = 720f;
    public float gravity = 20f;
    public Key crouchKey = Key.C;

    /// <summary>When clear, the character ignores movement and fire input ("player controls" off).</summary>
    public bool controlsEnabled = true;
    public bool isCrouching;

    /// <summary>The camera whose yaw makes "forward"; the main camera when unset.</summary>
    public Transform cameraTransform;

    /// <summary>Current planar speed (m/s), for the animation.</summary>
    public float speed { get; private set; }
    public Vector3 moveInput { get; private set; }

    // ---- health (current is a float, maximum an int) ----
    public float currentHealth = 100f;
    public int maxHealth = 100;
    public bool isDead => currentHealth <= 0f;
    public readonly EventList onDead = new();
    public readonly EventList<float> onChangeHealth = new();

    private float verticalSpeed;
    private bool wasDead;

    /// <summary>Adds <paramref name="delta"/> to current health, kept within 0..maximum.</summary>
    public virtual void ChangeHealth(int delta)
    {
        currentHealth = Mathf.Clamp(currentHealth + delta, 0f, maxHealth);
        onChangeHealth.Invoke(currentHealth);
        CheckDeath();
    }

    /// <summary>Takes a hit of <paramref name="amount"/> from <paramref name="sender"/>.</summary>
    public virtual void TakeDamage(int amount, bool hitReaction, Transform sender, Vector3 hitPosition)
    {
        if (isDead) return;
        ChangeHealth(-amount);
    }

    private void CheckDeath()
    {
        if (isDead && !wasDead) { wasDead = true; onDead.Invoke(); }
        else if (!isDead) wasDead = false;
    }

    protected override void Update()
    {
        if (isDead) { speed = 0; return; }
        Vector2 stick = Vector2.Zero;
        if (controlsEnabled)
        {
            stick = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
            if (Input.GetKeyDown(crouchKey) || Input.GetPadButtonDown(PadButton.B)) ToggleCrouch();
        }
        var cam = cameraTransform ?? Camera.main?.transform;
        Vector3 fwd = cam != null ? cam.forward.Flat().NormalizedOrZero() : Vec.Forward;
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
    protected virtual void MoveBy(Vector3 delta)
    {
        transform.position += delta;
    }

    public void ToggleCrouch() => isCrouching = !isCrouching;
    public void SetCrouch(bool on) => isCrouching = on;
}
