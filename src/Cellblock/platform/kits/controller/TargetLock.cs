using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Keeps the nearest live enemy within range in focus so the shooter aims at it. Targets are found on demand
/// (when firing, or when the focused one dies) with one sphere query, never by scanning the scene each frame.
/// </summary>
public class TargetLock : Behaviour
{
    public float range = 18f;
    /// <summary>Tag of the objects (or their parents) that can be locked on.</summary>
    public string targetTag = "Enemy";
    public HealthController currentTarget;
    /// <summary>A target is already in focus.</summary>
    public bool isAlreadyFocused;
    /// <summary>Focus follows the nearest target by itself.</summary>
    public bool autoFocus = true;

    private static readonly Collider[] found = new Collider[64];

    public bool isCurrentTargetAlive => currentTarget != null && !currentTarget.isDead && currentTarget.gameObject.activeInHierarchy;

    /// <summary>Looks again for the nearest live target in range.</summary>
    public void CheckForTarget()
    {
        currentTarget = null;
        var p = transform.position;
        float best = range * range;
        int n = Physics.OverlapSphere(p, range, found, ~0, false);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            if (c == null) continue;
            var h = c.GetComponentInParent<HealthController>();
            if (h == null || h.isDead || h.transform.root == transform.root) continue;
            if (!h.gameObject.CompareTag(targetTag)) continue;
            float d = Vector3.DistanceSquared(h.transform.position, p);
            if (d < best) { best = d; currentTarget = h; }
        }
        isAlreadyFocused = currentTarget != null;
    }
}
