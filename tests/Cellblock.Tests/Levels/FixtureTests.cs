using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// What a level builds stands on something: every prop, fitting and decal rests on the floor, hangs from a ceiling or
/// sits on a wall, directly or through the pieces it is built of. A lamp a hand's breadth under its ceiling or a
/// poster a few centimetres off its wall reads as a slab floating in front of the camera.
/// </summary>
public class FixtureTests
{
    /// <summary>Gap that still counts as touching.</summary>
    private const float Contact = 0.01f;

    private readonly record struct Piece(string name, Vector3 min, Vector3 max, bool structure);

    /// <summary>Half extents of a unit primitive, before scaling.</summary>
    private static Vector3 UnitHalf(PrimitiveShape s) => s is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);

    /// <summary>The world bounds of a renderer's primitive, turned as its transform is.</summary>
    private static (Vector3 min, Vector3 max) Bounds(MeshRenderer r)
    {
        var t = r.transform;
        var h = UnitHalf(r.shape) * Vector3.Abs(t.lossyScale);
        var half = Vector3.Abs(t.right) * h.X + Vector3.Abs(t.up) * h.Y + Vector3.Abs(t.forward) * h.Z;
        return (t.position - half, t.position + half);
    }

    private static bool Touch(Piece a, Piece b) =>
        a.min.X <= b.max.X + Contact && b.min.X <= a.max.X + Contact &&
        a.min.Y <= b.max.Y + Contact && b.min.Y <= a.max.Y + Contact &&
        a.min.Z <= b.max.Z + Contact && b.min.Z <= a.max.Z + Contact;

    /// <summary>Pickups, zone markers and glows hover over their trigger volume on purpose; characters move.</summary>
    private static bool Loose(MeshRenderer r)
    {
        if (r.GetComponentInParent<CharacterRigPoser>() != null) return true;
        for (var t = r.transform; t != null; t = t.parent)
        {
            var c = t.GetComponent<Collider>();
            if (c != null && c.isTrigger) return true;
            if (t.GetComponent<Spinner>() != null) return true;
        }
        return false;
    }

    private static string Path(Transform t)
    {
        var name = t.gameObject.name;
        for (var p = t.parent; p != null && p.GetComponent<Cellblock.Gameplay.LevelHandler>() == null; p = p.parent) name = p.gameObject.name + "/" + name;
        return name;
    }

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Every_prop_rests_on_the_floor_a_wall_or_a_ceiling(int level)
    {
        using var w = Walkthrough.Start(level);
        var pieces = new List<Piece>();
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (Loose(r)) continue;
            var (min, max) = Bounds(r);
            // the ground carries what stands on it (walls, furniture) and the ceilings what hangs from them
            var centre = (min + max) * 0.5f;
            bool ceiling = MathF.Abs(Ceilings.Above(new Vector3(centre.X, min.Y - 0.6f, centre.Z)) - min.Y) < 1e-4f;
            bool structure = ceiling || min.Y <= Contact;
            pieces.Add(new Piece(Path(r.transform), min, max, structure));
        }
        var held = pieces.Select(p => p.structure).ToArray();
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < pieces.Count; i++)
            {
                if (held[i]) continue;
                for (int j = 0; j < pieces.Count; j++)
                    if (held[j] && Touch(pieces[i], pieces[j])) { held[i] = grew = true; break; }
            }
        }
        var floating = pieces.Where((p, i) => !held[i])
            .Select(p => $"{p.name} at ({(p.min.X + p.max.X) * 0.5f:0.##}, {p.min.Y:0.##}..{p.max.Y:0.##}, {(p.min.Z + p.max.Z) * 0.5f:0.##})").ToList();
        Assert.True(floating.Count == 0, "level " + (level + 1) + ": floating " + string.Join("; ", floating));
    }
}
