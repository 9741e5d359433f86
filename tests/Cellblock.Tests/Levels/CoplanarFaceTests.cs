using System.Numerics;
using Cellblock.Gameplay;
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

    /// <summary>The world box of a cube renderer turned only by quarter turns; null when it is turned otherwise.</summary>
    private static LevelBoxes.Box? WorldBox(MeshRenderer r)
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
        return new LevelBoxes.Box(Path(t), t.position - half, t.position + half);
    }

    private static string Path(Transform t)
    {
        var name = t.gameObject.name;
        for (var p = t.parent; p != null && p.GetComponent<Cellblock.Gameplay.LevelHandler>() == null; p = p.parent) name = p.gameObject.name + "/" + name;
        return name;
    }

    /// <summary>Under the ground or above the ceiling over it: the camera never gets there to look.</summary>
    private static bool OutOfView(Vector3 p) => p.Y < 0.005f || Ceilings.Above(new Vector3(p.X, 0f, p.Z)) <= p.Y;

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void No_two_box_faces_share_a_visible_plane(int level)
    {
        using var w = Walkthrough.Start(level);
        var boxes = new List<LevelBoxes.Box>();
        // what the level shows as it starts; characters move and bend, so their parts are left out
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (r.shape != PrimitiveShape.Cube || r.GetComponentInParent<CharacterRigPoser>() != null) continue;
            if (WorldBox(r) is { } b) boxes.Add(b);
        }
        Assert.True(boxes.Count > 8, "level " + (level + 1) + ": too few boxes found: " + boxes.Count);
        var clashes = LevelBoxes.SharedFaces(boxes, SamePlane, [0, 1, 2], OutOfView);
        Assert.True(clashes.Count == 0, "level " + (level + 1) + ": " + string.Join("; ", clashes));
    }
}
