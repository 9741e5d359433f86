/*
 * Checks how a third-person camera reacts when something behind the player shortens its boom. One
 * test moves an imaginary wall through far, close, inside the head and far again, and compares
 * pitch and body visibility at each stage. No real geometry is involved: the wall is a number fed
 * to the camera's obstruction callback.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

public class CameraTests
{
    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_without_tilting_it_and_hides_the_player_only_when_the_camera_is_inside_it()
    {
        HeadlessHost.Boot();
        var player = new GameObject("Player");
        var body = new GameObject("Body", player.transform).AddComponent<MeshRenderer>();
        var cam = new GameObject("Cam").AddComponent<ThirdPersonCamera>();
        cam.target = player.transform;
        float wall = 10f;
        // The lambda captures the variable, not its value, so each later assignment to wall
        // changes what the camera meets on its next query. The result is capped at max, so a wall
        // beyond the boom has no effect.
        cam.obstruction = (from, dir, max, probe) => MathF.Min(max, wall);

        HeadlessHost.Step(2);
        float freePitch = cam.transform.eulerAngles.X;
        Assert.True(body.enabled);
        Assert.Equal(cam.distance, Vector3.Distance(cam.transform.position, player.transform.position + new Vector3(0, cam.height, 0)), 2);

        wall = 1.2f; // close: pulled in, not looking down on the player, still visible
        HeadlessHost.Run(1f);
        Assert.Equal(freePitch, cam.transform.eulerAngles.X, 1);
        Assert.True(cam.boomLength <= 1.2f);
        Assert.True(body.enabled);

        wall = 0.3f; // inside the head: hidden
        HeadlessHost.Step(2);
        Assert.False(body.enabled);

        wall = 10f; // eases back out and shows the player again
        HeadlessHost.Run(2f);
        Assert.True(body.enabled);
        Assert.Equal(freePitch, cam.transform.eulerAngles.X, 1);
    }
}
