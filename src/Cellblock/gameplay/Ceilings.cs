using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>
/// The ceilings of the levels' rooms, for the camera: it stays below the one over the character. Ceilings are drawn
/// slabs without colliders (nothing walks or shoots on them), so they are listed here as they are built.
/// </summary>
public static class Ceilings
{
    private struct Slab { public GameObject go; public Vector3 min, max; }
    private static readonly List<Slab> slabs = new();

    // the list belongs to the scene that built the slabs
    static Ceilings() => Engine.OnSceneUnload(static () => slabs.Clear());

    /// <summary>Lists a unit-cube slab (scaled by its transform, not rotated) as a ceiling.</summary>
    public static void Add(GameObject slab)
    {
        var c = slab.transform.position;
        var h = slab.transform.lossyScale * 0.5f;
        slabs.Add(new Slab { go = slab, min = c - h, max = c + h });
    }

    /// <summary>
    /// Height of the underside of the lowest ceiling built so far over <paramref name="p"/> and above it, whether its
    /// level is active or not (+infinity: none); for fittings mounted while their level is built.
    /// </summary>
    public static float BuiltAbove(Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < slabs.Count; i++)
        {
            var s = slabs[i];
            if (p.X < s.min.X || p.X > s.max.X || p.Z < s.min.Z || p.Z > s.max.Z || s.min.Y <= p.Y || s.min.Y >= best || s.go == null) continue;
            best = s.min.Y;
        }
        return best;
    }

    /// <summary>Height of the underside of the lowest active ceiling over <paramref name="p"/>; +infinity under the sky.</summary>
    public static float Above(Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < slabs.Count; i++)
        {
            var s = slabs[i];
            if (p.X < s.min.X || p.X > s.max.X || p.Z < s.min.Z || p.Z > s.max.Z || s.min.Y <= p.Y + 0.5f || s.min.Y >= best) continue;
            if (s.go == null || !s.go.ActiveInHierarchy) continue;
            best = s.min.Y;
        }
        return best;
    }
}
