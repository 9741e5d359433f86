/*
 * Checks the demo scene by playing it without a window, and the primitive meshes by inspecting
 * their vertex and index lists. The scene tests each start from a shared loader, then advance
 * frames by hand and read the director's references, so what they see depends on how far the host
 * has been stepped. The mesh theory takes a name with its expected corners, builds that shape and
 * tests its bounds, winding and normals without touching the scene.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Showcase;

namespace Cellblock.Tests.Window;

public class DemoSceneTests
{
    /// <summary>
    /// The scene has to be registered under its name before it can be loaded by that name, and two
    /// frames run before the director is looked up on "World".
    /// </summary>
    private static DemoDirector LoadDemo()
    {
        HeadlessHost.Boot();
        SceneManager.Register(DemoScene.Name, DemoScene.Build);
        SceneManager.LoadScene(DemoScene.Name);
        HeadlessHost.Step(2);
        return Required.ObjectNamed("World").Require<DemoDirector>();
    }

    [Fact]
    public void The_hud_button_opens_the_cell_and_changes_the_status_text()
    {
        var d = LoadDemo();
        var button = Required.ObjectNamed("HUD").transform.RequireChild("OpenButton").GetComponent<Button>();
        Assert.Equal(DemoScene.LockedText, d.statusText.NotNull().text);

        // a real pointer press and release on the button
        var at = UiEvents.ScreenPointOf(button.NotNull().Require<RectTransform>());
        Input.SetPointer(at);
        // Press and release each get a frame of their own; set within a single frame, the button
        // would only be seen as up.
        Input.SetMouseButton(0, true); HeadlessHost.Step();
        Input.SetMouseButton(0, false); HeadlessHost.Step();

        Assert.True(d.open);
        Assert.Equal(DemoScene.OpenText, d.statusText.text);
        Assert.Equal("CLOSE CELL", d.buttonLabel.NotNull().text);
        HeadlessHost.Run(2f);
        Assert.True(d.bars.NotNull().localPosition.Y > 2.5f, "the bars slide up once the cell is open");

        // Click goes straight to the button, and the text must be back with no frame stepped in
        // between.
        Assert.True(button.Click());
        Assert.Equal(DemoScene.LockedText, d.statusText.text);
    }

    [Fact]
    public void The_guard_and_drone_move_and_the_scene_has_lights_cameras_and_a_minimap()
    {
        var d = LoadDemo();
        var g0 = d.guard.NotNull().position; var d0 = d.drone.NotNull().position;
        HeadlessHost.Run(1f);
        Assert.NotEqual(g0, d.guard.position);
        Assert.NotEqual(d0, d.drone.position);
        Assert.NotNull(Camera.main);
        Assert.Contains(Camera.All, c => c.targetTexture != null);
        Assert.True(Light.All.Count >= 3);
        Assert.True(Renderer.Active.Count > 30);
    }
}

public class PrimitiveMeshTests
{
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "cube", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "sphere", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cylinder", new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { "capsule", new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { "plane", new(-5f, 0f, -5f), new(5f, 0f, 5f) },
        { "cone", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "quad", new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) },
    };

    /// <summary>
    /// Sizes here must agree with the corners in Shapes: a height of 2 gives y from -1 to 1, caps
    /// included for the capsule. An unlisted name falls through to the quad.
    /// </summary>
    private static Meshes.Builder Build(string name) => name switch
    {
        "cube" => Meshes.Cube(),
        "sphere" => Meshes.Sphere(0.5f, 0f, 0f, 28, 18),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 28, capsule: false),
        "capsule" => Meshes.Cylinder(0.5f, 2f, 28, capsule: true),
        "plane" => Meshes.Plane(10f, 10),
        "cone" => Meshes.Cone(0.5f, 1f, 28),
        _ => Meshes.QuadXY(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_their_documented_size_and_outward_winding(string name, Vector3 min, Vector3 max)
    {
        var m = Build(name);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in m.pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        // The tolerance covers the whole corner, not each axis: 0.012 off on all three is about
        // 0.021 and fails.
        Assert.True(Vector3.Distance(lo, min) < 0.02f, $"{name} min {lo}");
        Assert.True(Vector3.Distance(hi, max) < 0.02f, $"{name} max {hi}");
        Assert.True(m.pos.Count < 65536, "indices are 16-bit");

        // every real triangle winds counter-clockwise around its normals (the renderer culls on this)
        int bad = 0, real = 0;
        for (int i = 0; i < m.idx.Count; i += 3)
        {
            Vector3 a = m.pos[m.idx[i]], b = m.pos[m.idx[i + 1]], c = m.pos[m.idx[i + 2]];
            // For a = (0,0,0), b = (1,0,0), c = (0,1,0) this gives +Z, the side from which the
            // corners run counter-clockwise.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with practically no area has no usable direction, so it is left out of
            // both checks.
            if (face.LengthSquared() < 1e-12f) continue;
            real++;
            // Only the sign of the dot products matters, so the sum stays unnormalised.
            var n = m.nrm[m.idx[i]] + m.nrm[m.idx[i + 1]] + m.nrm[m.idx[i + 2]];
            if (Vector3.Dot(face, n) <= 0) bad++;
            // and the normals point away from the centre for closed shapes
            if (name != "plane" && name != "quad" && Vector3.Dot(n, (a + b + c) / 3f) < -1e-4f) bad++;
        }
        // Without this, a mesh with no usable triangles would pass with zero bad ones.
        Assert.True(real > 0);
        Assert.Equal(0, bad);
        if (name == "quad") Assert.All(m.nrm, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
