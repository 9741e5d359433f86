using System.Numerics;
using Cellblock.Content.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Props, decals, bars, doors and frames against the walls, floors and each other: where two box faces lie in one
/// plane (closer than depth precision tells apart at play distance), face the same way and overlap where the camera
/// can see them, the renderer draws flickering stripes (z-fighting). A decal must stand off the surface it is on.
/// </summary>
public class CoplanarFaceTests
{
    /// <summary>Faces closer than this count as one plane.</summary>
    private const float SamePlane = 0.002f;

    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(0, 20).Select(i => new object[] { i });

    private readonly record struct Box(string name, Vector3 min, Vector3 max);

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static Vector3 WithAxis(Vector3 v, int a, float value) => a == 0 ? v with { X = value } : a == 1 ? v with { Y = value } : v with { Z = value };

    private static bool Inside(Box b, Vector3 p) =>
        p.X > b.min.X && p.X < b.max.X && p.Y > b.min.Y && p.Y < b.max.Y && p.Z > b.min.Z && p.Z < b.max.Z;

    /// <summary>The world box of a cube renderer turned only by quarter turns; null when it is turned otherwise.</summary>
    private static Box? WorldBox(MeshRenderer r)
    {
        var t = r.transform;
        var half = Vector3.Zero;
        var s = t.lossyScale * 0.5f;
        var axes = new[] { t.right * s.X, t.up * s.Y, t.forward * s.Z };
        foreach (var a in axes)
        {
            var abs = Vector3.Abs(a);
            float big = MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
            if (abs.X + abs.Y + abs.Z - big > 1e-4f) return null;
            half += abs;
        }
        return new Box(Path(t), t.position - half, t.position + half);
    }

    private static string Path(Transform t)
    {
        var name = t.gameObject.name;
        for (var p = t.parent; p != null && p.GetComponent<Cellblock.Core.LevelHandler>() == null; p = p.parent) name = p.gameObject.name + "/" + name;
        return name;
    }

    /// <summary>Under the ground or above the ceiling over it: the camera never gets there to look.</summary>
    private static bool OutOfView(Vector3 p) => p.Y < 0.005f || Ceilings.Above(new Vector3(p.X, 0f, p.Z)) <= p.Y;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_two_box_faces_share_a_visible_plane(int level)
    {
        using var w = Walkthrough.Start(level);
        var boxes = new List<Box>();
        // what the level shows as it starts; characters move and bend, so their parts are left out
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (r.shape != PrimitiveShape.Cube || r.GetComponentInParent<CharacterRigPoser>() != null) continue;
            if (WorldBox(r) is { } b) boxes.Add(b);
        }
        Assert.True(boxes.Count > 8, "level " + (level + 1) + ": too few boxes found: " + boxes.Count);
        var clashes = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                for (int ax = 0; ax < 3; ax++)
                    foreach (bool max in new[] { false, true })
                    {
                        var (a, b) = (boxes[i], boxes[j]);
                        float fa = Axis(max ? a.max : a.min, ax), fb = Axis(max ? b.max : b.min, ax);
                        if (MathF.Abs(fa - fb) > SamePlane) continue;
                        bool overlap = true;
                        for (int k = 0; k < 3; k++)
                            if (k != ax && (Axis(a.max, k) <= Axis(b.min, k) + 0.01f || Axis(b.max, k) <= Axis(a.min, k) + 0.01f)) overlap = false;
                        if (!overlap) continue;
                        // a face buried in a third box, or where no camera comes, cannot be seen
                        var centre = Vector3.Max(a.min, b.min) * 0.5f + Vector3.Min(a.max, b.max) * 0.5f;
                        var outside = WithAxis(centre, ax, fa + (max ? 0.01f : -0.01f));
                        if (OutOfView(outside) || boxes.Any(c => Inside(c, outside))) continue;
                        clashes.Add($"{a.name} and {b.name} at {"xyz"[ax]} = {fa:0.###} near ({centre.X:0.##}, {centre.Y:0.##}, {centre.Z:0.##})");
                    }
        Assert.True(clashes.Count == 0, "level " + (level + 1) + ": " + string.Join("; ", clashes));
    }
}
