using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Neighbouring rooms build their shared wall twice. Where two wall pieces have a face in the same plane, facing the
/// same way and overlapping, the renderer cannot tell them apart and draws flickering stripes (z-fighting).
/// </summary>
public class WallSeamTests
{
    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void No_two_wall_pieces_share_a_visible_face(int level)
    {
        using var w = Walkthrough.Start(level);
        var boxes = new List<LevelBoxes.Box>();
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = r.gameObject.name;
            if (!r.gameObject.activeInHierarchy || r.shape != PrimitiveShape.Cube || (name != "Wall" && name != "Lintel") || r.transform.rotation != Quaternion.Identity) continue;
            var h = r.transform.lossyScale * 0.5f;
            boxes.Add(new LevelBoxes.Box(name, r.transform.position - h, r.transform.position + h));
        }
        Assert.NotEmpty(boxes);
        // upright faces; tops and bottoms sit against ceilings and floors
        var clashes = LevelBoxes.SharedFaces(boxes, 0.004f, [0, 2]);
        Assert.True(clashes.Count == 0, "level " + (level + 1) + ": " + string.Join("; ", clashes));
    }
}
