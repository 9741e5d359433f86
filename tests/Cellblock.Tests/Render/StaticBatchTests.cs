using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Render;

/// <summary>Scenery merged per material and patch of floor: what merges, what breaks a batch up, and the merged mesh itself.</summary>
public class StaticBatchTests
{
    private static Camera CameraAt(Vector3 position)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = position;
        return cam;
    }

    private static MeshRenderer Box(Vector3 at, Material m, Vector3? scale = null, Quaternion? rotation = null, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var r = new GameObject("Box").AddComponent<MeshRenderer>();
        r.transform.position = at;
        if (scale is { } s) r.transform.localScale = s;
        if (rotation is { } q) r.transform.rotation = q;
        r.shape = shape;
        r.material = m;
        return r;
    }

    /// <summary>
    /// Plans <paramref name="frames"/> frames as the renderer does (each followed by the batches' update, and by
    /// <paramref name="between"/>) and returns the last plan.
    /// </summary>
    private static DrawPlan Frames(StaticBatches batches, int frames, Action? between = null)
    {
        var plan = new DrawPlan();
        for (int i = 0; i < frames; i++)
        {
            plan.Clear();
            plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 8, 2, 720f, batches);
            batches.Update();
            between?.Invoke();
        }
        plan.Clear();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 8, 2, 720f, batches);
        return plan;
    }

    private static IEnumerable<MeshRenderer> Singles(DrawPlan p) => p.opaque.Take(p.opaqueCount).Where(d => d.renderer != null).Select(d => d.renderer);
    private static IEnumerable<StaticBatches.Batch> Merged(DrawPlan p) => p.opaque.Take(p.opaqueCount).Where(d => d.batch != null).Select(d => d.batch);

    [Fact]
    public void Scenery_that_stays_put_merges_per_material_and_patch_and_the_rest_draws_alone()
    {
        HeadlessHost.Boot();
        // a room inside one patch of floor (x and z from 0 to 6), and a wall in the next patch along
        CameraAt(new Vector3(3, 1.6f, -5));
        var concrete = new Material(Color.grey) { pattern = SurfacePattern.Concrete };
        var steel = new Material(Color.white);
        var walls = new[] { Box(new(3, 1.5f, 4), concrete, new(4, 3, 0.2f)), Box(new(5, 1.5f, 3), concrete, new(0.2f, 3, 2)), Box(new(1, 1.5f, 3), concrete, new(0.2f, 3, 2)) };
        var rail = Box(new(3, 1f, 3), steel, new(3, 0.1f, 0.1f));
        var farWall = Box(new(3, 1.5f, 14), concrete, new(4, 3, 0.2f));
        var ball = Box(new(4, 0.5f, 1), concrete, shape: PrimitiveShape.Sphere); // round: a batch of its own kind
        var fan = Box(new(2, 2.5f, 2), steel, new(1, 0.05f, 0.2f));                // turning all the time: never settles
        var glass = Box(new(2, 1, 1), new Material(new Color(1, 1, 1, 0.4f)));

        var batches = new StaticBatches();
        void Turn() => fan.transform.Rotate(0, 7, 0);
        var early = Frames(batches, StaticBatches.Settle - 2, Turn);
        Assert.Empty(Merged(early));                     // not settled yet: everything draws alone
        var plan = Frames(batches, 40, Turn);
        var merged = Merged(plan).ToList();
        Assert.Equal(4, merged.Count);
        Assert.Contains(merged, b => b.members.Count == 3 && walls.All(b.members.Contains) && !b.round);
        Assert.Contains(merged, b => b.members.SequenceEqual(new[] { rail }));
        Assert.Contains(merged, b => b.members.SequenceEqual(new[] { farWall }));
        Assert.Contains(merged, b => b.members.SequenceEqual(new[] { ball }) && b.round);
        Assert.Equal(new[] { fan }, Singles(plan));
        Assert.Equal(new[] { glass }, plan.transparent.Take(plan.transparentCount).Select(d => d.renderer));
        // a batch is lit by the lights its visible members need, and its pattern is its material's
        Assert.All(plan.opaque.Take(plan.opaqueCount).Where(d => d.batch != null), d => Assert.Equal(d.batch.material.pattern == SurfacePattern.Concrete ? (int)SurfacePattern.Concrete : 0, d.variant));
    }

    public static TheoryData<string> Changes => new() { "move", "material", "shape", "fade", "off", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_member_that_changes_or_leaves_breaks_its_batch_at_once_and_the_rest_merge_again(string change)
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(3, 1.6f, -5));
        var concrete = new Material(Color.grey);
        var door = Box(new(3, 1.5f, 2), concrete, new(1, 3, 0.2f));
        var walls = new[] { Box(new(4.5f, 1.5f, 2), concrete, new(2, 3, 0.2f)), Box(new(1.5f, 1.5f, 2), concrete, new(2, 3, 0.2f)) };
        var batches = new StaticBatches();
        var plan = Frames(batches, 40);
        var batch = Assert.Single(Merged(plan));
        Assert.Equal(3, batch.members.Count);

        switch (change)
        {
            case "move": door.transform.position += new Vector3(0.5f, 0, 0); break;   // the door slides open
            case "material": door.material = new Material(Color.red); break;
            case "shape": door.shape = PrimitiveShape.Quad; break;
            case "fade": concrete.color = concrete.color.WithAlpha(0.5f); break;
            case "off": door.gameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(door.gameObject); HeadlessHost.Step(1); break;   // a wall broken through
        }
        plan.Clear();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 8, 2, 720f, batches);
        // the very next plan draws every remaining mesh on its own: none is left out, and the old mesh is not drawn
        Assert.Empty(Merged(plan));
        var expected = change is "off" or "destroy" ? walls : walls.Append(door).ToArray();
        if (change == "fade") Assert.Equal(expected.OrderBy(r => r.GetHashCode()), plan.transparent.Take(plan.transparentCount).Select(d => d.renderer).OrderBy(r => r.GetHashCode()));
        else Assert.Equal(expected.OrderBy(r => r.GetHashCode()), Singles(plan).OrderBy(r => r.GetHashCode()));
        batches.Update();

        if (change == "fade") return;
        // once settled again, what still stays put merges again
        plan = Frames(batches, 40);
        var again = Merged(plan).SelectMany(b => b.members).ToList();
        Assert.True(walls.All(again.Contains), "the walls did not merge again");
    }

    [Fact]
    public void A_mesh_that_keeps_moving_now_and_then_ends_up_drawn_alone_and_its_neighbours_stay_merged()
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(3, 1.6f, -5));
        var concrete = new Material(Color.grey);
        var walls = new[] { Box(new(4.5f, 1.5f, 2), concrete, new(2, 3, 0.2f)), Box(new(1.5f, 1.5f, 2), concrete, new(2, 3, 0.2f)) };
        var crate = Box(new(3, 0.5f, 3), concrete);   // pushed about now and then, resting long enough to merge between
        var batches = new StaticBatches();
        DrawPlan? plan = null;
        for (int push = 0; push < StaticBatches.Mobile + 3; push++)
        {
            plan = Frames(batches, StaticBatches.Settle + 20);
            crate.transform.position += new Vector3(0.01f, 0, 0);
        }
        plan = Frames(batches, StaticBatches.Settle + 20);
        Assert.Equal(new[] { crate }, Singles(plan));
        var batch = Assert.Single(Merged(plan));
        Assert.True(walls.All(batch.members.Contains));
    }

    [Fact]
    public void The_merged_mesh_is_its_members_in_the_world_faces_turned_out_mirrored_ones_too()
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(3, 1.6f, -5));
        var m = new Material(Color.grey);
        var plain = Box(new(3, 1.5f, 2), m, new(4, 3, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        var mirrored = Box(new(4, 1.5f, 3), m, new(-0.2f, 3, 2));
        var batches = new StaticBatches();
        var b = Assert.Single(Merged(Frames(batches, 40)));
        var lod = StaticBatches.At(b, 0);
        Assert.Same(lod, StaticBatches.At(b, 2));   // boxes have one level of detail
        Assert.Equal(2 * 24, lod.vertexCount);
        Assert.Equal(2 * 36, lod.indexCount);
        // every triangle winds counter-clockwise around its normal, and every normal is unit length and points away from its box's centre
        var members = b.members.ToArray();
        for (int k = 0; k < lod.indexCount; k += 3)
        {
            Vector3 P(int i) => new(lod.positions[i * 3], lod.positions[i * 3 + 1], lod.positions[i * 3 + 2]);
            Vector3 N(int i) => new(lod.normals[i * 3], lod.normals[i * 3 + 1], lod.normals[i * 3 + 2]);
            int a = lod.indices[k], c1 = lod.indices[k + 1], c2 = lod.indices[k + 2];
            var face = Vector3.Cross(P(c1) - P(a), P(c2) - P(a));
            Assert.True(Vector3.Dot(face, N(a)) > 0, $"triangle {k / 3} winds against its normal");
            Assert.Equal(1f, N(a).Length(), 3);
            var centre = members[a / 24].transform.position;
            Assert.True(Vector3.Dot(N(a), P(a) - centre) > 0, $"triangle {k / 3} faces into its box");
        }
        // the corners are the boxes' own, in the world
        var world = plain.transform.localToWorldMatrix;
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), world);
        Assert.Contains(Enumerable.Range(0, lod.vertexCount), i => Vector3.Distance(corner, new Vector3(lod.positions[i * 3], lod.positions[i * 3 + 1], lod.positions[i * 3 + 2])) < 1e-4f);
        Assert.Contains(mirrored, b.members);
    }

    [Fact]
    public void A_row_of_bars_merges_at_every_level_of_detail_and_draws_at_the_finest_a_visible_bar_needs()
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(3, 1.2f, -2));
        var steel = new Material(Color.grey) { gloss = 0.6f };
        var bars = Enumerable.Range(0, 12).Select(i => Box(new(0.4f + i * 0.45f, 1.2f, 5.5f), steel, new(0.06f, 1.2f, 0.06f), shape: PrimitiveShape.Cylinder)).ToArray();
        var batches = new StaticBatches();
        var plan = Frames(batches, 40);
        var draw = Assert.Single(plan.opaque.Take(plan.opaqueCount), d => d.batch != null);
        Assert.True(draw.batch.round);
        Assert.Equal(12, draw.batch.members.Count);
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            var lod = StaticBatches.At(draw.batch, level);
            int sides = MeshDetail.Slices[level];
            Assert.Equal(12 * (2 * (sides + 1) + 2 * (sides + 2)), lod.vertexCount);
        }
        // drawn individually each bar would take the level its size on screen asks; the batch takes the finest of them
        int finest = bars.Min(r => MeshDetail.LevelFor(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f).PixelRadius(r.transform.position, ViewFrustum.BoundingRadius(PrimitiveShape.Cylinder) * 1.2f, 720f)));
        Assert.Equal(finest, draw.detail);
        // coming close to one bar asks for full detail
        Camera.main.NotNull().transform.position = new Vector3(0.4f, 1.2f, 4.6f);
        plan.Clear();
        plan.Build(ViewFrustum.Of(Camera.main, 16f / 9f), 8, 2, 720f, batches);
        Assert.Equal(0, plan.opaque.Take(plan.opaqueCount).Single(d => d.batch != null).detail);
    }
}
