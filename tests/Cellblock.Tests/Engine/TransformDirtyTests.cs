using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

/// <summary>
/// World placements stay right however moves, reads and re-parenting interleave, now that marking a hierarchy dirty
/// stops at parts that are already dirty. Each step is checked against placements composed afresh from the locals.
/// </summary>
public class TransformDirtyTests
{
    private static Vector3 Reference(Transform t)
    {
        if (t.parent == null) return t.localPosition;
        var p = t.parent;
        return Reference(p) + Vector3.Transform(t.localPosition * Scale(p), Rotation(p));
    }

    private static Quaternion Rotation(Transform t) => t.parent == null ? t.localRotation : Rotation(t.parent) * t.localRotation;
    private static Vector3 Scale(Transform t) => t.parent == null ? t.localScale : Scale(t.parent) * t.localScale;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Interleaved_moves_reads_and_reparenting_keep_every_world_position_right(int seed)
    {
        HeadlessHost.Boot();
        var rnd = new Random(seed);
        // a small rig: a root, a spine of three, two arms of two off the second spine bone
        var nodes = new List<Transform>();
        var root = new GameObject("Root").transform;
        nodes.Add(root);
        Transform parent = root;
        for (int i = 0; i < 3; i++) { parent = new GameObject("Spine" + i, parent).transform; nodes.Add(parent); }
        var chest = nodes[2];
        for (int arm = 0; arm < 2; arm++)
        {
            var a = new GameObject("Arm" + arm, chest).transform; nodes.Add(a);
            nodes.Add(new GameObject("Hand" + arm, a).transform);
        }
        foreach (var n in nodes) { n.localPosition = new Vector3(0.3f, 0.4f, 0.1f); n.localScale = new Vector3(1.1f, 0.9f, 1f); }

        for (int step = 0; step < 400; step++)
        {
            var n = nodes[rnd.Next(nodes.Count)];
            switch (rnd.Next(5))
            {
                case 0: n.localPosition = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle(), rnd.NextSingle() * 2 - 1); break;
                case 1: n.localRotation = Vec.Euler(rnd.NextSingle() * 90, rnd.NextSingle() * 360, 0); break;
                case 2: _ = n.position; break;
                case 3: n.position = new Vector3(rnd.NextSingle() * 4, 0, rnd.NextSingle() * 4); break;
                default:
                    // move an arm, hand and all, between the chest and the top of the spine, keeping where it is or not
                    var arm = nodes[rnd.Next(2) == 0 ? 4 : 6];
                    arm.SetParent(arm.parent == nodes[2] ? nodes[3] : nodes[2], rnd.Next(2) == 0);
                    break;
            }
            // read a random few first (some parts clean, some dirty), then check all
            for (int k = 0; k < 2; k++) _ = nodes[rnd.Next(nodes.Count)].position;
            foreach (var t in nodes)
            {
                var want = Reference(t);
                Assert.True(Vector3.Distance(want, t.position) < 1e-3f, $"step {step}: {t.gameObject.name} at {t.position}, expected {want}");
            }
        }
    }

    [Fact]
    public void A_collider_on_a_bone_follows_every_move_of_its_root_within_a_frame()
    {
        HeadlessHost.Boot();
        var root = new GameObject("Root").transform;
        var bone = new GameObject("Bone", root).transform;
        bone.localPosition = new Vector3(0, 1, 0);
        var box = bone.gameObject.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        HeadlessHost.Step();
        var hits = new Collider[4];
        for (int i = 1; i <= 3; i++)
        {
            // the bone is still dirty from the last move when its root moves again
            root.localPosition = new Vector3(i * 10, 0, 0);
            bone.localRotation = Vec.Euler(0, i * 10, 0);
            root.localPosition = new Vector3(i * 10 + 5, 0, 0);
            Assert.Equal(i * 10 + 5, box.ClosestPoint(new Vector3(i * 10 + 5, 1, 0)).X, 3);
            // and the physics step files it where it now is
            HeadlessHost.Step();
            int n = Physics.OverlapSphere(new Vector3(i * 10 + 5, 1, 0), 0.2f, hits);
            Assert.Contains(box, hits.Take(n));
        }
    }
}
