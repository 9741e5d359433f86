using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Something a target lock can focus on: alive until it says otherwise.</summary>
public interface ILockTarget
{
    bool IsAliveTarget { get; }
    Transform LockTransform { get; }
}

/// <summary>
/// Keeps the nearest live target within range in focus so the shooter aims at it. Targets register themselves
/// (enemies on enable); the lock looks again only on demand (firing, or when its target dies).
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

    public float range = 18f;
    public ILockTarget currentTarget;
    /// <summary>A target is already in focus.</summary>
    public bool isAlreadyFocused;
    /// <summary>Focus follows the nearest target by itself.</summary>
    public bool autoFocus = true;

    public bool isCurrentTargetAlive => IsLive(currentTarget);

    private static bool IsLive(ILockTarget t) =>
        t != null && t.IsAliveTarget && t.LockTransform != null && t.LockTransform.gameObject.activeInHierarchy;

    /// <summary>Looks again for the nearest live target in range.</summary>
    public void CheckForTarget()
    {
        currentTarget = Nearest();
        isAlreadyFocused = currentTarget != null;
    }

    /// <summary>The nearest live target in range, without changing the focus.</summary>
    public ILockTarget Nearest()
    {
        ILockTarget found = null;
        float best = range * range;
        var p = transform.position;
        for (int i = 0; i < registry.Count; i++)
        {
            var t = registry[i];
            if (!IsLive(t)) continue;
            float d = Vector3.DistanceSquared(t.LockTransform.position, p);
            if (d < best) { best = d; found = t; }
        }
        return found;
    }

    /// <summary>The target the next shot goes to: the focused one while it lives, else the nearest in range.</summary>
    public ILockTarget NextTarget() => isCurrentTargetAlive ? currentTarget : Nearest();
}
