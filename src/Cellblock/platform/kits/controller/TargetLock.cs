using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Something a target lock can focus on: alive until it says otherwise.</summary>
public interface ILockTarget
{
    bool IsAliveTarget { get; }
    /// <summary>Where the target stands; null once it is gone.</summary>
    Transform? LockTransform { get; }
}

/// <summary>Why the lock holds what it holds: a target, or the reason it has none.</summary>
public enum LockStatus { NoTarget, Locked, OutOfRange, NoLineOfSight }

/// <summary>
/// Keeps a live target in focus so the shooter aims at it. Only targets the player can see count: a ray from the weapon's
/// height to the target's chest must reach the target before any solid collider (walls, closed doors). Among those in
/// range it takes the one nearest the aim direction, and looks again a few times a second, so the lock leaves a target
/// that steps behind cover or dies (it takes a first target only when asked: a shot, or <see cref="CheckForTarget"/>).
/// Targets register themselves (enemies on creation); no scene search is made.
/// </summary>
public class TargetLock : Behaviour
{
    private static readonly List<ILockTarget> registry = new();
    private static bool resetHooked;

    public static void Register(ILockTarget t)
    {
        if (!resetHooked) { resetHooked = true; Engine.OnReset(static () => registry.Clear()); }
        if (!registry.Contains(t)) registry.Add(t);
    }
    public static void Unregister(ILockTarget t) => registry.Remove(t);

    /// <summary>Every registered target (live or not), for systems that react to nearby enemies.</summary>
    public static IReadOnlyList<ILockTarget> Registered => registry;

    public float range = 18f;
    public ILockTarget? currentTarget;
    /// <summary>A target is already in focus.</summary>
    public bool isAlreadyFocused;
    /// <summary>Focus follows the targets in sight by itself.</summary>
    public bool autoFocus = true;
    /// <summary>Layers the sight ray passes through (the player's own).</summary>
    public int sightMask = ~0;
    /// <summary>Height of the sight ray's start above the character's feet (the gun at the chest).</summary>
    public float eyeHeight = 1.3f;
    /// <summary>Height of the point aimed at above the target's feet.</summary>
    public float aimHeight = Shooter.AimHeight;
    /// <summary>Gives the aim direction (the camera); the character's facing when unset.</summary>
    public Transform? aimReference;
    /// <summary>Seconds between sight checks of the current target.</summary>
    public float recheckInterval = 0.1f;
    /// <summary>How many degrees off the aim direction weigh as much as the whole range of distance.</summary>
    public float angleWeight = 60f;

    /// <summary>What the last search found: a target, or why there is none (out of range, no line of sight).</summary>
    public LockStatus status { get; private set; }

    public bool isCurrentTargetAlive => IsLive(currentTarget, out _);

    private float recheck;

    /// <summary>Whether <paramref name="t"/> is alive and in the scene; <paramref name="at"/> is where it stands.</summary>
    private static bool IsLive([NotNullWhen(true)] ILockTarget? t, [NotNullWhen(true)] out Transform? at)
    {
        at = null;
        if (t == null || !t.IsAliveTarget) return false;
        at = t.LockTransform;
        return at != null && at.gameObject.activeInHierarchy;
    }

    public Vector3 EyePosition => transform.position + new Vector3(0, eyeHeight, 0);
    /// <summary>The point aimed at on a target standing at <paramref name="at"/>.</summary>
    public Vector3 AimPoint(Transform at) => at.position + new Vector3(0, aimHeight, 0);

    /// <summary>Whether the sight ray from the weapon reaches <paramref name="t"/> before anything solid (never a target that is gone).</summary>
    public bool CanSee(ILockTarget? t)
    {
        if (!IsLive(t, out var at)) return false;
        // other enemies are not cover: the ray looks past them
        return Physics.ClearShot(EyePosition, AimPoint(at), sightRadius, at, enemyTag, sightMask);
    }

    /// <summary>Radius of the sight ray: a bullet's, so a shot fits through every gap the lock sees through.</summary>
    public float sightRadius = 0.08f;
    /// <summary>Tag of the bodies the sight ray looks past.</summary>
    public string enemyTag = "Enemy";

    protected override void Update()
    {
        if (!autoFocus || Time.deltaTime <= 0f) return;
        recheck -= Time.deltaTime;
        if (recheck > 0f) return;
        recheck = recheckInterval;
        if (currentTarget == null || Holds(currentTarget)) return;
        CheckForTarget();
    }

    /// <summary>The target is still worth holding: alive, in range and in sight.</summary>
    private bool Holds(ILockTarget? t) =>
        IsLive(t, out var at) && Vector3.DistanceSquared(at.position, transform.position) <= range * range && CanSee(t);

    /// <summary>Keeps the current target if it is still alive, in range and in sight; otherwise searches again.</summary>
    public void Refresh()
    {
        if (!Holds(currentTarget)) CheckForTarget();
    }

    /// <summary>Looks again for the live target in range and in sight nearest the aim direction.</summary>
    public void CheckForTarget()
    {
        currentTarget = Nearest();
        isAlreadyFocused = currentTarget != null;
    }

    /// <summary>
    /// The target the lock would take now (alive, in range, in sight, nearest the aim direction) without changing the
    /// focus; sets <see cref="status"/> to what it found. Null when none.
    /// </summary>
    public ILockTarget? Nearest()
    {
        ILockTarget? found = null;
        var p = transform.position;
        var aim = (aimReference != null ? aimReference.forward : transform.forward).Flat().NormalizedOrZero();
        float best = float.MaxValue;
        bool anyInRange = false, anyLive = false;
        for (int i = 0; i < registry.Count; i++)
        {
            var t = registry[i];
            if (!IsLive(t, out var at)) continue;
            anyLive = true;
            var to = at.position - p;
            float d = to.Length();
            if (d > range) continue;
            anyInRange = true;
            var flat = to.Flat().NormalizedOrZero();
            float angle = flat == Vector3.Zero || aim == Vector3.Zero ? 0f
                : MathF.Acos(Math.Clamp(Vector3.Dot(flat, aim), -1f, 1f)) * (180f / MathF.PI);
            float score = angle / angleWeight + d / range;
            if (score >= best || !CanSee(t)) continue;
            best = score; found = t;
        }
        status = found != null ? LockStatus.Locked : anyInRange ? LockStatus.NoLineOfSight : anyLive ? LockStatus.OutOfRange : LockStatus.NoTarget;
        return found;
    }

    private ILockTarget? nextCache;
    private float nextCacheTime = float.NegativeInfinity;

    /// <summary>
    /// The target the next shot goes to: the focused one while it lives (the lock re-checks its sight itself), else
    /// the one <see cref="Nearest"/> would take, looked up at most every <see cref="recheckInterval"/> (the aim mark
    /// asks every frame). Null when there is none.
    /// </summary>
    public ILockTarget? NextTarget()
    {
        if (isCurrentTargetAlive) return currentTarget;
        if (Time.time - nextCacheTime < recheckInterval && (nextCache == null || IsLive(nextCache, out _))) return nextCache;
        nextCacheTime = Time.time;
        return nextCache = Nearest();
    }
}
