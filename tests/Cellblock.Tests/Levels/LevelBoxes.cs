using System.Numerics;
using Cellblock.Levels;

namespace Cellblock.Tests.Levels;

/// <summary>Every level of the chapter as theory data, and the face check the scenery tests share.</summary>
public static class LevelBoxes
{
    /// <summary>The index of every level in the chapter table.</summary>
    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(0, LevelCatalog.Count).Select(i => new object[] { i });

    /// <summary>An axis-aligned box of a level's scenery, in world space.</summary>
    public readonly record struct Box(string name, Vector3 min, Vector3 max);

    public static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    public static Vector3 WithAxis(Vector3 v, int a, float value) => a == 0 ? v with { X = value } : a == 1 ? v with { Y = value } : v with { Z = value };

    public static bool Inside(Box b, Vector3 p) =>
        p.X > b.min.X && p.X < b.max.X && p.Y > b.min.Y && p.Y < b.max.Y && p.Z > b.min.Z && p.Z < b.max.Z;

    /// <summary>
    /// Pairs of boxes with a face in one plane (closer than <paramref name="samePlane"/>) on one of <paramref name="axes"/>,
    /// facing the same way and overlapping: the renderer draws flickering stripes there (z-fighting). A face buried in
    /// a third box, or where <paramref name="outOfView"/> says no camera comes, cannot be seen and is left out.
    /// </summary>
    public static List<string> SharedFaces(List<Box> boxes, float samePlane, int[] axes, Func<Vector3, bool>? outOfView = null)
    {
        var clashes = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                foreach (int ax in axes)
                    foreach (bool max in new[] { false, true })
                    {
                        var (a, b) = (boxes[i], boxes[j]);
                        float fa = Axis(max ? a.max : a.min, ax), fb = Axis(max ? b.max : b.min, ax);
                        if (MathF.Abs(fa - fb) > samePlane) continue;
                        bool overlap = true;
                        for (int k = 0; k < 3; k++)
                            if (k != ax && (Axis(a.max, k) <= Axis(b.min, k) + 0.01f || Axis(b.max, k) <= Axis(a.min, k) + 0.01f)) overlap = false;
                        if (!overlap) continue;
                        var centre = Vector3.Max(a.min, b.min) * 0.5f + Vector3.Min(a.max, b.max) * 0.5f;
                        var outside = WithAxis(centre, ax, fa + (max ? 0.01f : -0.01f));
                        if ((outOfView != null && outOfView(outside)) || boxes.Any(c => Inside(c, outside))) continue;
                        clashes.Add($"{a.name} and {b.name} at {"xyz"[ax]} = {fa:0.###} near ({centre.X:0.##}, {centre.Y:0.##}, {centre.Z:0.##})");
                    }
        return clashes;
    }
}
