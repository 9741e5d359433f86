using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Render;

/// <summary>
/// Drawing between the last two simulation states: a mesh and the camera are drawn at the window's fraction of the
/// way from the state before the last step to the last one; nothing is blended across a step that was never drawn,
/// or across a move made outside a step; headless drawing shows the last state.
/// </summary>
public sealed class InterpolationTests : IDisposable
{
    public InterpolationTests() => HeadlessHost.Boot();

    public void Dispose() => Interpolation.Alpha = 1f;

    private static MeshRenderer Mesh(Vector3 at)
    {
        var r = new GameObject("Mesh").AddComponent<MeshRenderer>();
        r.transform.position = at;
        r.material = new Material(Color.white);
        return r;
    }

    private static Camera Eye()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>Where the plan draws <paramref name="r"/> (its world matrix's translation).</summary>
    private static Vector3 Drawn(MeshRenderer r)
    {
        var plan = new DrawPlan();
        plan.Build(ViewFrustum.Of(Camera.main.NotNull(), 16f / 9f), 0, 0);
        var d = plan.opaque.Take(plan.opaqueCount).Single(x => x.renderer == r);
        return d.world.Translation;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    public void A_mesh_is_drawn_the_windows_fraction_of_the_way_through_the_last_step(float alpha, float x)
    {
        Eye();
        var m = Mesh(Vector3.Zero);
        HeadlessHost.Step();
        Assert.Equal(Vector3.Zero, Drawn(m));
        m.transform.position = new Vector3(2, 0, 0);
        HeadlessHost.Step();
        Interpolation.Alpha = alpha;
        Assert.Equal(x, Drawn(m).X, 4);
        // drawing the same state again (a faster window) draws it at the same place for the same fraction
        Assert.Equal(x, Drawn(m).X, 4);
    }

    [Fact]
    public void The_camera_is_drawn_between_its_last_two_places_like_the_meshes()
    {
        var cam = Eye();
        Mesh(Vector3.Zero);
        HeadlessHost.Step();
        Interpolation.Alpha = 0.5f;
        _ = ViewFrustum.Of(cam, 1f);
        cam.transform.position = new Vector3(0, 4, -10);
        HeadlessHost.Step();
        Assert.Equal(new Vector3(0, 2, -10), ViewFrustum.Of(cam, 1f).position);
    }

    [Fact]
    public void A_step_that_went_undrawn_is_not_blended_across_unless_its_poses_were_taken()
    {
        Eye();
        var m = Mesh(Vector3.Zero);
        HeadlessHost.Step();
        Drawn(m);
        m.transform.position = new Vector3(2, 0, 0);
        HeadlessHost.Step();
        m.transform.position = new Vector3(4, 0, 0);
        HeadlessHost.Step();
        Interpolation.Alpha = 0.5f;
        // the state two steps back is not the one before the last: drawn where it is
        Assert.Equal(4f, Drawn(m).X, 4);

        // the host takes the poses when it steps twice between two drawings
        m.transform.position = new Vector3(6, 0, 0);
        HeadlessHost.Step();
        Interpolation.Capture();
        m.transform.position = new Vector3(8, 0, 0);
        HeadlessHost.Step();
        Assert.Equal(7f, Drawn(m).X, 4);
    }

    [Fact]
    public void A_move_made_outside_a_step_is_drawn_at_once_without_a_blend()
    {
        var cam = Eye();
        var m = Mesh(Vector3.Zero);
        HeadlessHost.Step();
        Drawn(m);
        m.transform.position = new Vector3(2, 0, 0);
        HeadlessHost.Step();
        Interpolation.Alpha = 0.5f;
        Assert.Equal(1f, Drawn(m).X, 4);
        // a free camera (a stopped replay) moves things with no step in between
        m.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(10f, Drawn(m).X, 4);
        cam.transform.position = new Vector3(0, 0, -20);
        Assert.Equal(new Vector3(0, 0, -20), ViewFrustum.Of(cam, 1f).position);
    }

    [Fact]
    public void The_free_camera_of_a_stopped_replay_flies_with_the_keys_and_turns_with_the_right_button()
    {
        var cam = Eye();
        var viewer = new ReplayViewer("stopped");
        Assert.NotNull(GameObject.Find("ReplayStop"));
        Input.Press(Key.W);
        viewer.Fly(0.5f);
        Input.Release(Key.W);
        Assert.Equal(new Vector3(0, 0, -8), cam.transform.position);
        // the right button held and dragged to the right turns the view to the right (+X)
        Input.SetMouseButton(1, true);
        Input.SetPointer(new Vector2(100, 100));
        viewer.Fly(0.02f);
        Input.SetPointer(new Vector2(400, 100));
        viewer.Fly(0.02f);
        Input.SetMouseButton(1, false);
        Assert.True(cam.transform.forward.X > 0.9f, $"forward {cam.transform.forward}");
        Input.Press(Key.E);
        float y = cam.transform.position.Y;
        viewer.Fly(0.25f);
        Input.Release(Key.E);
        Assert.Equal(y + 1f, cam.transform.position.Y, 4);
        Input.Press(Key.Escape);
        viewer.Fly(0.02f);
        Assert.True(Platform.Engine.QuitRequested);
    }
}
