using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

public class CameraTests
{
    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_without_tilting_it_and_fades_the_player_as_it_comes_close()
    {
        HeadlessHost.Boot();
        var player = new GameObject("Player");
        var body = new GameObject("Body", player.transform).AddComponent<MeshRenderer>();
        var cam = new GameObject("Cam").AddComponent<ThirdPersonCamera>();
        cam.target = player.transform;
        float wall = 10f;
        cam.obstruction = (from, dir, max, probe) => MathF.Min(max, wall);

        HeadlessHost.Step(2);
        float freePitch = cam.transform.eulerAngles.X;
        Assert.Equal(1f, body.opacity);
        Assert.Equal(cam.distance, Vector3.Distance(cam.transform.position, player.transform.position + new Vector3(0, cam.height, 0)), 2);

        wall = 1.2f; // close: pulled in, not looking down on the player, still drawn
        HeadlessHost.Run(1f);
        Assert.Equal(freePitch, cam.transform.eulerAngles.X, 1);
        Assert.True(cam.boomLength <= 1.2f);
        Assert.True(body.enabled);
        float near = body.opacity;

        wall = 0.3f; // at his head: drawn faded, the more the closer, never hidden
        HeadlessHost.Run(1f);
        Assert.True(body.enabled);
        Assert.True(body.opacity < 0.5f && body.opacity < near, $"opacity {body.opacity} at the head, {near} a metre out");

        wall = 10f; // eases back out and shows the player whole again
        HeadlessHost.Run(2f);
        Assert.True(body.enabled);
        Assert.Equal(1f, body.opacity);
        Assert.Equal(freePitch, cam.transform.eulerAngles.X, 1);
    }
}
