using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Neighbouring rooms build their shared wall twice. Where two wall pieces have a face in the same plane, facing the
/// same way and overlapping, the renderer cannot tell them apart and draws flickering stripes (z-fighting).
/// </summary>
public class WallSeamTests
{
    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(0, 20).Select(i => new object[] { i });

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static bool Inside((Vector3 min, Vector3 max) b, Vector3 p) =>
        p.X > b.min.X && p.X < b.max.X && p.Y > b.min.Y && p.Y < b.max.Y && p.Z > b.min.Z && p.Z < b.max.Z;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_two_wall_pieces_share_a_visible_face(int level)
    {
        using var w = Walkthrough.Start(level);
        var boxes = new List<(Vector3 min, Vector3 max)>();
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = r.gameObject.name;
            if (!r.gameObject.activeInHierarchy || r.shape != PrimitiveShape.Cube || (name != "Wall" && name != "Lintel") || r.transform.rotation != Quaternion.Identity) continue;
            var h = r.transform.lossyScale * 0.5f;
            boxes.Add((r.transform.position - h, r.transform.position + h));
        }
        Assert.NotEmpty(boxes);
        var clashes = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                foreach (int ax in new[] { 0, 2 })   // upright faces; tops and bottoms sit against ceilings and floors
                    foreach (bool max in new[] { false, true })
                    {
                        var (a, b) = (boxes[i], boxes[j]);
                        float fa = Axis(max ? a.max : a.min, ax), fb = Axis(max ? b.max : b.min, ax);
                        if (MathF.Abs(fa - fb) > 0.004f) continue;
                        bool overlap = true;
                        for (int k = 0; k < 3; k++)
                            if (k != ax && (Axis(a.max, k) <= Axis(b.min, k) + 0.01f || Axis(b.max, k) <= Axis(a.min, k) + 0.01f)) overlap = false;
                        if (!overlap) continue;
                        // a face buried in a third piece of wall cannot be seen
                        var centre = Vector3.Max(a.min, b.min) * 0.5f + Vector3.Min(a.max, b.max) * 0.5f;
                        var outside = centre;
                        if (ax == 0) outside.X = fa + (max ? 0.01f : -0.01f); else outside.Z = fa + (max ? 0.01f : -0.01f);
                        if (boxes.Any(c => Inside(c, outside))) continue;
                        clashes.Add($"{(ax == 0 ? "x" : "z")} = {fa:0.###} near {centre}");
                    }
        Assert.True(clashes.Count == 0, "level " + (level + 1) + ": " + string.Join("; ", clashes));
    }
}
