using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Render;

public class DrawPlanTests
{
    private static Camera CameraAt(Vector3 position, bool orthographic = false)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = position; // looking along +Z
        cam.fieldOfView = 60f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 5f;
        return cam;
    }

    private static MeshRenderer Mesh(Vector3 at, Material m, PrimitiveShape shape = PrimitiveShape.Cube, Vector3? scale = null)
    {
        var r = new GameObject("Mesh").AddComponent<MeshRenderer>();
        r.transform.position = at;
        if (scale is { } s) r.transform.localScale = s;
        r.shape = shape;
        r.material = m;
        return r;
    }

    [Theory]
    // centre, radius, seen by a 60-degree camera at the origin looking along +Z (16:9), then by a 5-unit orthographic one
    [InlineData(0f, 0f, 10f, 0.5f, true, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false, false)]  // behind
    [InlineData(0f, 0f, -0.5f, 0.8f, true, true)]   // behind, but reaching past the near plane
    [InlineData(30f, 0f, 10f, 1f, false, false)]    // far to the right
    [InlineData(11f, 0f, 10f, 1f, true, false)]     // at the right edge: its sphere pokes in; outside the ortho box
    [InlineData(0f, 8f, 10f, 1f, false, false)]     // above the top edge
    [InlineData(0f, 5.5f, 10f, 1f, true, true)]     // touching the top edge
    [InlineData(0f, 0f, 400f, 5f, false, false)]    // past the far plane
    public void The_frustum_keeps_exactly_the_spheres_that_reach_into_the_view(float x, float y, float z, float r, bool perspective, bool ortho)
    {
        HeadlessHost.Boot();
        var persp = ViewFrustum.Of(CameraAt(Vector3.Zero), 16f / 9f);
        var box = ViewFrustum.Of(CameraAt(Vector3.Zero, orthographic: true), 16f / 9f);
        Assert.Equal(perspective, persp.Visible(new Vector3(x, y, z), r));
        Assert.Equal(ortho, box.Visible(new Vector3(x, y, z), r));
    }

    [Fact]
    public void Opaque_meshes_keep_their_order_with_their_pattern_variant_and_transparent_ones_come_far_first()
    {
        HeadlessHost.Boot();
        CameraAt(Vector3.Zero);
        var brick = new Material(Color.red) { pattern = SurfacePattern.Bricks };
        var plain = new Material(Color.blue);
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        var far = Mesh(new(0, 0, 30), plain);
        var brickNear = Mesh(new(1, 0, 5), brick);
        var near = Mesh(new(0, 0, 4), plain);
        var brickFar = Mesh(new(-1, 0, 20), brick);
        var behind = Mesh(new(0, 0, -20), plain);
        var glassNear = Mesh(new(0, 1, 6), glass);
        var glassFar = Mesh(new(0, 1, 16), glass);
        Mesh(new(0, 0, 8), new Material(Color.clear)); // fully transparent: nothing to draw

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), GraphicsSettings.MaxPointLights, patternDetail: 2);

        // registration order: where surfaces coincide the later one shows, as it always has
        var order = plan.opaque.Take(plan.opaqueCount).Select(d => d.renderer).ToArray();
        Assert.Equal(new[] { far, brickNear, near, brickFar }, order);
        Assert.DoesNotContain(behind, order);
        Assert.Equal(new[] { 0, (int)SurfacePattern.Bricks, 0, (int)SurfacePattern.Bricks }, plan.opaque.Take(plan.opaqueCount).Select(d => d.variant));
        Assert.Equal(new[] { glassFar, glassNear }, plan.transparent.Take(plan.transparentCount).Select(d => d.renderer));

        // with no pattern detail every mesh shares the flat variant
        plan.Build(ViewFrustum.Of(Camera.main, 16f / 9f), GraphicsSettings.MaxPointLights, patternDetail: 0);
        Assert.All(plan.opaque.Take(plan.opaqueCount), d => Assert.Equal(0, d.variant));
    }

    [Fact]
    public void Sorted_opaque_meshes_come_nearest_point_first_and_see_through_ones_stay_far_first()
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(0, 1.5f, 0));
        var m = new Material(Color.grey);
        var wall = Mesh(new(0, 2, 30), m, scale: new Vector3(20, 4, 0.3f));       // across the view, 29.85 away
        var ball = Mesh(new(1, 1.5f, 6), m, PrimitiveShape.Sphere);                // its surface 5.6 from the eye
        var floor = Mesh(new(0, -0.1f, 40), m, scale: new Vector3(30, 0.2f, 100)); // its centre far ahead, the eye 1.5 above it
        var crate = Mesh(new(-1, 0.5f, 3), m);                                     // its nearest corner 2.6 away
        var glassNear = Mesh(new(0, 1, 8), new Material(new Color(1, 1, 1, 0.5f)));
        var glassFar = Mesh(new(0, 1, 20), new Material(new Color(1, 1, 1, 0.5f)));

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 8, 2);
        Assert.Equal(new[] { wall, ball, floor, crate }, plan.opaque.Take(plan.opaqueCount).Select(d => d.renderer));
        plan.SortOpaqueNearFirst();
        Assert.Equal(new[] { floor, crate, ball, wall }, plan.opaque.Take(plan.opaqueCount).Select(d => d.renderer));
        Assert.Equal(new[] { glassFar, glassNear }, plan.transparent.Take(plan.transparentCount).Select(d => d.renderer));
    }

    [Theory]
    // a box 4 x 2 x 6 at (10, 0, 0) turned about Y by the angle, and a point: its distance to the box
    [InlineData(0f, 10f, 0f, 0f, 0f)]       // at the centre
    [InlineData(0f, 11.5f, 0.5f, 2f, 0f)]    // inside, near a face
    [InlineData(0f, 15f, 0f, 0f, 3f)]        // beyond the +X face
    [InlineData(0f, 15f, 4f, 0f, 4.2426f)]   // beyond the +X +Y edge: 3 past each face
    [InlineData(90f, 10f, 0f, 5f, 3f)]       // turned: its 4 long side now runs along Z
    public void A_box_is_as_far_as_its_nearest_point(float degrees, float x, float y, float z, float expected)
    {
        var world = Matrix4x4.CreateScale(4, 2, 6) * Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.Equal(expected, DrawPlan.BoxDistance(world, new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void A_mesh_is_lit_only_by_the_kept_lights_whose_range_reaches_it()
    {
        HeadlessHost.Boot();
        CameraAt(Vector3.Zero);
        var m = new Material(Color.white);
        var lit = Mesh(new(0, 0, 10), m);
        var dark = Mesh(new(10, 0, 30), m);
        var unlit = Mesh(new(0, 0, 10.2f), new Material(Color.white) { unlit = true });
        Light Point(Vector3 at, float range)
        {
            var l = new GameObject("Light").AddComponent<Light>();
            l.transform.position = at;
            l.range = range;
            return l;
        }
        Point(new(0, 3, 8), 4f);      // reaches the face of the first cube the camera sees
        Point(new(0, 0, 16), 4.5f);   // 6 away from the first cube's centre: its 0.87 corner sphere and 4.5 range do not meet
        Point(new(0, 0, 200), 5f);    // far from the camera: dropped first when lights are capped

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), GraphicsSettings.PointLightsFor(GraphicsQuality.High), 2);
        Assert.Equal(3, plan.lightCount);
        int Mask(MeshRenderer r) => plan.opaque.Take(plan.opaqueCount).Single(d => d.renderer == r).lightMask;
        Assert.Equal(0b001, Mask(lit));
        Assert.Equal(0, Mask(dark));
        Assert.Equal(0, Mask(unlit));

        plan.Build(ViewFrustum.Of(Camera.main, 16f / 9f), 2, 2);
        Assert.Equal(2, plan.lightCount);
        Assert.DoesNotContain(new Vector3(0, 0, 200), plan.lightPos.Take(plan.lightCount));
    }

    [Theory]
    // a wall 24 long, 3.6 tall, 0.2 thick along X at z = 10 (turned by 90 degrees about Y when turned), seen from the
    // origin, and a light of range 3 at: kept?
    [InlineData(0f, 1.8f, 7.5f, false, true)]    // 2.4 in front of the face the camera sees
    [InlineData(11f, 1.8f, 6.5f, false, false)]  // 3.4 in front: within its bounding sphere, out of reach
    [InlineData(14f, 1.8f, 9.5f, false, true)]   // 2 past its end, on the camera's side
    [InlineData(15.1f, 1.8f, 9.5f, false, false)] // 3.1 past its end
    [InlineData(0f, 1.8f, 12.5f, false, false)]  // 2.4 behind it: lights only faces the camera cannot see
    [InlineData(14f, 1.8f, 10f, false, false)]   // level with the seen face's plane, past the end no camera here sees
    [InlineData(7.5f, 1.8f, 0f, true, true)]     // the turned wall runs along Z: 2.4 in front of it
    [InlineData(6.5f, 1.8f, 1f, true, false)]
    [InlineData(12.5f, 1.8f, 0f, true, false)]   // behind the turned wall
    public void A_box_keeps_only_the_lights_whose_range_reaches_a_face_the_camera_sees(float x, float y, float z, bool turned, bool kept)
    {
        HeadlessHost.Boot();
        CameraAt(Vector3.Zero);
        var wall = Mesh(new(turned ? 10 : 0, 1.8f, turned ? 0 : 10), new Material(Color.white), scale: new Vector3(24f, 3.6f, 0.2f));
        if (turned) wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var l = new GameObject("Light").AddComponent<Light>();
        l.transform.position = new Vector3(x, y, z);
        l.range = 3f;

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), GraphicsSettings.PointLightsFor(GraphicsQuality.High), 2);
        Assert.Equal(1, plan.lightCount);
        Assert.Equal(1, plan.LightMask(wall.transform.position, ViewFrustum.BoundingRadius(PrimitiveShape.Cube) * 24f)); // its bounding sphere reaches every one
        Assert.Equal(kept ? 1 : 0, plan.opaque.Take(plan.opaqueCount).Single(d => d.renderer == wall).lightMask);
    }

    [Theory]
    // a wall 24 x 3.6 x 0.2 at z = 10 seen along +Z, and a light of range 4 at z: a perspective eye sees the faces it
    // is in front of, an orthographic view the faces turned toward it; either way a light behind them adds nothing
    [InlineData(false, 12f, 0)]
    [InlineData(true, 12f, 0)]
    [InlineData(false, 8f, 1)]   // in front of the face both see
    [InlineData(true, 8f, 1)]
    public void A_view_drops_the_lights_behind_the_faces_it_sees(bool orthographic, float z, int mask)
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(0, 1.8f, 0), orthographic);
        var wall = Mesh(new(0, 1.8f, 10), new Material(Color.white), scale: new Vector3(24f, 3.6f, 0.2f));
        var l = new GameObject("Light").AddComponent<Light>();
        l.transform.position = new Vector3(0, 1.8f, z);
        l.range = 4f;

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), GraphicsSettings.PointLightsFor(GraphicsQuality.High), 2);
        Assert.Equal(mask, plan.opaque.Take(plan.opaqueCount).Single(d => d.renderer == wall).lightMask);
    }

    [Theory]
    // a map camera high above a room looks straight down at its ceiling slab (top at 3.2): a lamp under the slab lights
    // only faces the map cannot see; one above the slab lights its top, and one beside the slab its edge, which a
    // view straight down meets edge on
    [InlineData(2.9f, 0f, 0)]
    [InlineData(3.6f, 0f, 1)]
    [InlineData(3.0f, 6.5f, 1)]
    public void A_map_looking_down_drops_the_lamps_under_the_ceilings_it_sees(float y, float x, int mask)
    {
        HeadlessHost.Boot();
        var cam = CameraAt(new Vector3(0, 30, 0), orthographic: true);
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // +Z turned to look down
        var slab = Mesh(new(0, 3f, 0), new Material(Color.grey), scale: new Vector3(12f, 0.4f, 12f));
        var l = new GameObject("Lamp").AddComponent<Light>();
        l.transform.position = new Vector3(x, y, 0);
        l.range = 3f;

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 1f), GraphicsSettings.PointLightsFor(GraphicsQuality.High), 2);
        Assert.Equal(mask, plan.opaque.Take(plan.opaqueCount).Single(d => d.renderer == slab).lightMask);
    }

    [Fact]
    public void A_map_from_above_leaves_out_what_it_would_see_as_less_than_a_pixel_across()
    {
        HeadlessHost.Boot();
        var cam = CameraAt(new Vector3(0, 30, 0), orthographic: true);
        cam.orthographicSize = 14f;
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // looking down
        var m = new Material(Color.grey);
        var bar = Mesh(new(1, 1.2f, 1), m, PrimitiveShape.Cylinder, new Vector3(0.06f, 1.2f, 0.06f)); // 6 cm across from above
        var rail = Mesh(new(-2, 1f, 2), m, scale: new Vector3(3f, 0.03f, 0.03f));                      // thin, but 3 m long
        var crate = Mesh(new(3, 0.5f, -3), m);
        var lying = Mesh(new(-4, 0.1f, -2), m, PrimitiveShape.Cylinder, new Vector3(0.06f, 1.2f, 0.06f));
        lying.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);         // the same bar lying down: 2.4 m long

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 1f), 8, 2, 192f);   // a 192-pixel map of 28 m: 15 cm a pixel
        var drawn = plan.opaque.Take(plan.opaqueCount).Select(d => d.renderer).ToList();
        Assert.DoesNotContain(bar, drawn);
        Assert.Contains(rail, drawn);
        Assert.Contains(crate, drawn);
        Assert.Contains(lying, drawn);

        // a perspective view keeps it, however small
        cam.orthographic = false;
        plan.Clear();
        plan.Build(ViewFrustum.Of(Camera.main, 1f), 8, 2, 192f);
        Assert.Contains(bar, plan.opaque.Take(plan.opaqueCount).Select(d => d.renderer));
    }

    [Fact]
    public void Small_objects_on_a_floor_cast_one_blob_each_and_walls_floors_and_hidden_ones_none()
    {
        HeadlessHost.Boot();
        CameraAt(new Vector3(0, 5, -10));
        var stone = new Material(Color.grey);
        Mesh(new(0, 0, 10), stone, PrimitiveShape.Plane, new Vector3(5, 1, 5));          // floor, 50 x 50
        Mesh(new(0, 0.5f, 5), stone);                                                     // crate on the floor
        Mesh(new(2, 2f, 5), stone, PrimitiveShape.Sphere);                               // ball in the air: fainter, wider
        Mesh(new(0, 2f, 12), stone, scale: new Vector3(8, 4, 0.3f));                       // wall
        Mesh(new(0, 0.5f, -30), stone);                                                   // crate behind the camera
        Mesh(new(0, 0.5f, 100), stone);                                                   // crate off the floor

        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 8, 2);
        var blobs = plan.blobs.Take(plan.blobCount).OrderBy(b => b.centre.X).ToArray();
        Assert.Equal(2, blobs.Length);
        Assert.Equal(0.015f, blobs[0].centre.Y, 3);
        Assert.Equal(0.5f, blobs[0].strength, 3);
        Assert.Equal(1.25f, blobs[0].sizeX, 3);
        Assert.True(blobs[1].strength < blobs[0].strength && blobs[1].sizeX > blobs[0].sizeX);
    }

    [Theory]
    [InlineData(GraphicsQuality.Low, 2, 0, false)]
    [InlineData(GraphicsQuality.Medium, 4, 1, true)]
    [InlineData(GraphicsQuality.High, 8, 2, true)]
    public void The_quality_level_chooses_the_light_count_pattern_detail_and_multisampling(GraphicsQuality q, int lights, int detail, bool msaa)
    {
        Assert.Equal(lights, GraphicsSettings.PointLightsFor(q));
        Assert.Equal(detail, GraphicsSettings.PatternDetailFor(q));
        var (quality, aa) = (GraphicsSettings.Quality, GraphicsSettings.Msaa);
        try
        {
            GraphicsSettings.Quality = q;
            GraphicsSettings.Msaa = true;
            Assert.Equal(msaa, GraphicsSettings.Multisampled);
            GraphicsSettings.Msaa = false;   // the anti-aliasing switch turns it off at any quality
            Assert.False(GraphicsSettings.Multisampled);
        }
        finally { (GraphicsSettings.Quality, GraphicsSettings.Msaa) = (quality, aa); }
    }

    [Fact]
    public void A_lower_quality_level_plans_fewer_lights_and_flat_surfaces()
    {
        HeadlessHost.Boot();
        CameraAt(Vector3.Zero);
        Mesh(new(0, 0, 10), new Material(Color.white) { pattern = SurfacePattern.Concrete });
        for (int i = 0; i < 6; i++)
        {
            var l = new GameObject("Light").AddComponent<Light>();
            l.transform.position = new Vector3(i - 3, 2, 8); // above and in front of the face the camera sees
        }
        var saved = GraphicsSettings.Quality;
        try
        {
            var plan = new DrawPlan();
            foreach (var (q, lights, variant) in new[] { (GraphicsQuality.High, 6, (int)SurfacePattern.Concrete), (GraphicsQuality.Medium, 4, (int)SurfacePattern.Concrete), (GraphicsQuality.Low, 2, 0) })
            {
                GraphicsSettings.Quality = q;
                plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), GraphicsSettings.PointLights, GraphicsSettings.PatternDetail);
                Assert.Equal(lights, plan.lightCount);
                Assert.Equal(variant, plan.opaque[0].variant);
                Assert.Equal((1 << lights) - 1, plan.opaque[0].lightMask);
            }
        }
        finally { GraphicsSettings.Quality = saved; }
    }
}

public class DrawPlanSteadyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    public void Planning_a_level_view_and_its_minimap_with_merged_scenery_allocates_nothing_once_warm(int level)
    {
        Spine.SpineFixture.Load(level);
        HeadlessHost.Run(1f);
        var plan = new DrawPlan();
        var batches = new StaticBatches();
        var main = Camera.main;
        Assert.NotNull(main);
        var map = Camera.All.FirstOrDefault(c => c.targetTexture != null);
        void Frame()
        {
            plan.Build(ViewFrustum.Of(main, 16f / 9f), 8, 2, 720f, batches);
            plan.SortOpaqueNearFirst();
            plan.Clear();
            if (map != null) { plan.Build(ViewFrustum.Of(map, 1f), 8, 2, 256f, batches); plan.Clear(); }
            batches.Update();
        }
        // long enough for the scenery to settle and merge, one batch a frame
        for (int i = 0; i < 200; i++) Frame();
        plan.Build(ViewFrustum.Of(main, 16f / 9f), 8, 2, 720f, batches);
        Assert.True(plan.opaqueCount > 20, $"only {plan.opaqueCount} meshes planned");
        Assert.Contains(plan.opaque.Take(plan.opaqueCount), d => d.batch != null && d.batch.members.Count > 3);
        plan.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
