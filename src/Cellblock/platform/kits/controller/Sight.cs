using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Whether a character is in the player's sight from the camera: a ray from the eye to his head or his chest meets him,
/// or nothing solid, before any wall. Other characters tagged <see cref="PassTag"/> are looked past, as the target lock
/// does (an enemy behind another is not behind cover). What the answer marks on screen (a health bar, the lock ring)
/// asks a few times a second through <see cref="SightCheck"/>, not every frame.
/// </summary>
public static class Sight
{
    public const string PassTag = "Enemy";

    /// <summary>Whether the eye sees the character whose root is <paramref name="subject"/> (his head or his chest).</summary>
    public static bool Sees(Vector3 eye, Transform? subject, int mask, float headHeight = 1.7f, float chestHeight = 1.2f)
    {
        if (subject == null) return false;
        var feet = subject.position;
        return Reaches(eye, feet + new Vector3(0, headHeight, 0), subject, mask) || Reaches(eye, feet + new Vector3(0, chestHeight, 0), subject, mask);
    }

    private static bool Reaches(Vector3 from, Vector3 to, Transform subject, int mask)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) return true;
        var dir = d / len;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from, dir, out var hit, len, mask)) return true;
            if (IsPartOf(hit.transform, subject)) return true;
            if (!hit.collider.CompareTag(PassTag)) return false;
            float step = hit.distance + 0.05f;
            from += dir * step; len -= step;
            if (len <= 0f) return true;
        }
        return false;
    }

    private static bool IsPartOf(Transform start, Transform root)
    {
        for (Transform? t = start; t != null; t = t.parent) if (t == root) return true;
        return false;
    }
}

/// <summary>A cached answer to <see cref="Sight.Sees"/> for one character, refreshed every <see cref="interval"/> seconds.</summary>
public struct SightCheck
{
    public float interval;
    private float next;
    private bool seen;
    private Transform? of;

    public SightCheck(float interval) { this.interval = interval; next = 0f; seen = false; of = null; }

    /// <summary>Whether <paramref name="eye"/> sees <paramref name="subject"/>, looked at again when the interval is up or the subject changes.</summary>
    public bool Sees(Vector3 eye, Transform? subject, int mask)
    {
        float now = Time.unscaledTime;
        if (subject != of || now >= next)
        {
            of = subject;
            seen = Sight.Sees(eye, subject, mask);
            next = now + interval;
        }
        return seen;
    }
}
