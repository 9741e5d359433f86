using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The player's weapon: with the gun drawn it fires bullets tagged <see cref="bulletTag"/> along the sight line toward the locked target
/// (or straight ahead); without a gun a press is a punch at close range. Held, it fires every <see cref="fireInterval"/>
/// (punches every <see cref="punchInterval"/>); each tap fires once, and a tap that comes before the interval is over is
/// kept and fires as soon as it is, so tapping fires exactly as fast as holding, never faster and never slower.
/// </summary>
public class Shooter : Behaviour
{
    public bool hasGun;
    public bool gunDrawn;
    public float fireInterval = 0.18f;
    public float bulletSpeed = 40f;
    public int punchDamage = 15;
    public float punchRange = 1.6f;
    public float punchInterval = 0.45f;
    public string bulletTag = "Bullet";
    public Transform? muzzle;
    /// <summary>Shown while the gun is drawn, if the character has one.</summary>
    public GameObject? gunModel;

    /// <summary>Set by the HUD fire button while it is held.</summary>
    public bool fireHeld;
    /// <summary>Frames since the last shot or punch, for the pose.</summary>
    public float lastFireTime = -10f;
    public bool isShooting => Time.time - lastFireTime < 0.3f;
    public bool isPunching => isShooting && !(hasGun && gunDrawn);

    private static readonly Collider[] punchHits = new Collider[16];

    public readonly EventList onFire = new();
    public readonly EventList onPunch = new();

    // what the character carries of these (looked up on wake)
    private ThirdPersonController? controller;
    private TargetLock? targetLock;
    private float cooldown;
    private bool wanted, queued;

    /// <summary>A tap came during the interval after a shot and waits to fire when it is over.</summary>
    public bool shotQueued => queued;

    protected override void Awake()
    {
        controller = GetComponent<ThirdPersonController>();
        targetLock = GetComponent<TargetLock>();
        RefreshGunModel();
    }

    public void GiveGun() { hasGun = true; gunDrawn = true; RefreshGunModel(); }
    public void DrawGun(bool drawn) { gunDrawn = drawn && hasGun; RefreshGunModel(); }
    private void RefreshGunModel() { if (gunModel != null) gunModel.SetActive(hasGun && gunDrawn); }

    protected override void Update()
    {
        cooldown -= Time.deltaTime;
        if (Time.timeScale == 0f || UiEvents.ModalOpen || (controller != null && (!controller.controlsEnabled || controller.isDead)))
        {
            // a press from before a pause or a cut-scene is not fired after it
            wanted = queued = false;
            return;
        }
        bool mouseFire = Input.GetMouseButton(0) && !UiEvents.PointerOverUI && !UiEvents.PressStartedOnUI;
        bool wants = fireHeld || Bindings.Held(GameAction.Fire) || Input.GetPadButton(PadButton.RightTrigger) || mouseFire;
        // a new press within the interval is kept for when it is over
        if (wants && !wanted && cooldown > 0f) queued = true;
        wanted = wants;
        if ((wants || queued) && cooldown <= 0f)
        {
            queued = false;
            Fire();
        }
    }

    /// <summary>Height above a target's feet that bullets aim at.</summary>
    public const float AimHeight = 1.1f;

    /// <summary>Where the next shot goes: the target it will lock on (null if none) and a world point on its line.</summary>
    public Vector3 AimPoint(out ILockTarget? target, float reach = 30f)
    {
        target = targetLock != null ? targetLock.NextTarget() : null;
        if (target != null && target.LockTransform != null) return target.LockTransform.position + new Vector3(0, AimHeight, 0);
        var chest = Chest;
        var dir = transform.forward;
        return Physics.Raycast(chest, dir, out var hit, reach, shotMask) ? hit.point : chest + dir * reach;
    }

    /// <summary>Layers the shot's own checks pass through (the player's own).</summary>
    public int shotMask = ~0;
    /// <summary>Why the last shot had no target (out of range, no line of sight), for the aim feedback.</summary>
    public LockStatus lastShotStatus { get; private set; }
    /// <summary>A shot met something solid within the gun's reach (the character pressed against a wall); the point it hit.</summary>
    public readonly EventList<Vector3> onShotBlocked = new();

    /// <summary>How far ahead of the chest a shot starts (clear of the character's own body).</summary>
    public const float BarrelReach = 0.55f;

    private Vector3 Chest => transform.position + new Vector3(0, targetLock != null ? targetLock.eyeHeight : 1.3f, 0);

    public void Fire()
    {
        lastFireTime = Time.time;
        if (targetLock != null)
        {
            targetLock.Refresh();
            lastShotStatus = targetLock.status;
            var t = targetLock.currentTarget;
            if (t != null && t.LockTransform != null)
            {
                var to = (t.LockTransform.position - transform.position).Flat();
                if (to.LengthSquared() > 1e-4f) transform.rotation = Vec.LookRotation(Vector3.Normalize(to));
            }
        }
        if (hasGun && gunDrawn)
        {
            cooldown = fireInterval;
            // the shot flies along the sight line from the chest (the line the lock tested), starting just clear of the
            // body beside the gun; a wall closer than that takes the shot, so the gun never fires out of a wall's far side
            var chest = Chest;
            var t = targetLock != null ? targetLock.currentTarget : null;
            Vector3 aimAt = t != null && t.LockTransform != null ? t.LockTransform.position + new Vector3(0, AimHeight, 0) : chest + transform.forward * 30f;
            var aim = aimAt - chest;
            Vector3 dir = aim.LengthSquared() > 1e-4f ? Vector3.Normalize(aim) : transform.forward;
            float reach = BarrelReach;
            if (Physics.Raycast(chest, dir, out var near, BarrelReach + 0.05f, shotMask))
            {
                if (!IsTarget(near.collider, t))
                {
                    onShotBlocked.Invoke(near.point);
                    onFire.Invoke();
                    return;
                }
                reach = MathF.Max(0f, near.distance - 0.1f); // point blank: start in front of the target
            }
            // the bullet carries no damage of its own: what it costs is the figure of whatever it hits
            Projectile.Spawn(chest + dir * reach, dir, bulletSpeed, 0, bulletTag, transform);
            onFire.Invoke();
        }
        else
        {
            cooldown = punchInterval;
            Punch(transform.position + new Vector3(0, 1f, 0) + transform.forward * 0.8f, punchRange * 0.5f);
            onPunch.Invoke();
        }
    }

    private static bool IsTarget(Collider c, ILockTarget? t)
    {
        if (c == null || t == null || t.LockTransform == null) return false;
        for (var x = c.transform; x != null; x = x.parent) if (x == t.LockTransform) return true;
        return false;
    }

    /// <summary>Hurts the first other character whose collider is in reach of the fist.</summary>
    private void Punch(Vector3 centre, float radius)
    {
        int n = Physics.OverlapSphere(centre, radius, punchHits, ~0, false);
        for (int i = 0; i < n; i++)
        {
            var c = punchHits[i];
            if (c == null || c.transform.root == transform.root) continue;
            var h = c.GetComponentInParent<HealthController>();
            if (h == null || h.isDead) continue;
            h.TakeDamage(new Damage(punchDamage, transform, centre, "Punch"));
            break;
        }
        Array.Clear(punchHits, 0, n);
    }
}
