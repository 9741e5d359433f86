using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

/// <summary>
/// The follow camera's own turning: easing round behind a character who walks forward, never for strafing or backing
/// up, the player's own steering winning, none of it with mouse look or with the setting off; and, with his back to a
/// wall, the close view over his shoulder instead of a swing round to his face.
/// </summary>
public class FollowCameraTests
{
    private const int PlayerLayer = 8;

    private sealed record Room(Transform player, ThirdPersonController controller, ThirdPersonCamera follow);

    /// <summary>A floor to walk on, the character on it facing north, the camera snapped behind him.</summary>
    private static Room Build(Action? walls = null)
    {
        HeadlessHost.Boot();
        Input.UseDevice(InputDevice.Keyboard);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.1f, 0);
        floor.transform.localScale = new Vector3(200, 0.2f, 200);
        floor.AddComponent<BoxCollider>();
        walls?.Invoke();
        var player = new GameObject("Player") { layer = PlayerLayer };
        player.AddComponent<CharacterMover>();
        var controller = player.AddComponent<ThirdPersonController>();
        new GameObject("Body", player.transform).AddComponent<MeshRenderer>();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        var follow = camGo.AddComponent<ThirdPersonCamera>();
        follow.target = player.transform;
        follow.obstruction = (from, dir, max, radius) =>
            Physics.SphereCast(from, radius, dir, out var hit, max, ~(1 << PlayerLayer)) ? MathF.Max(0f, hit.distance - 0.05f) : max;
        controller.cameraTransform = camGo.transform;
        follow.SnapBehindTarget();
        HeadlessHost.Step(2);
        return new Room(player.transform, controller, follow);
    }

    private static void Wall(Vector3 centre, Vector3 size)
    {
        var w = new GameObject("Wall");
        w.transform.position = centre;
        w.transform.localScale = size;
        w.AddComponent<BoxCollider>();
    }

    private static float Yaw(Transform t) => t.eulerAngles.Y;

    private static float Facing(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>Holds the movement stick at <paramref name="stick"/> for <paramref name="seconds"/>, frame by frame.</summary>
    private static void Hold(Vector2 stick, float seconds, Action<int>? each = null)
    {
        int frames = (int)MathF.Round(seconds / HeadlessHost.FrameStep);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                Input.virtualStick = stick;
                HeadlessHost.Step(1);
                each?.Invoke(i);
            }
        }
        finally { Input.virtualStick = Vector2.Zero; }
    }

    private static readonly Vector2 ForwardRight = new(MathF.Sin(60f * Mathf.Deg2Rad), MathF.Cos(60f * Mathf.Deg2Rad));

    [Fact]
    public void Walking_forward_off_the_view_brings_the_camera_round_behind_within_a_few_seconds_on_a_straight_path()
    {
        var room = Build();
        Assert.InRange(Mathf.DeltaAngle(0f, Yaw(room.follow.transform)), -0.5f, 0.5f);
        Hold(ForwardRight, 0.4f);
        float heading = Facing(room.player);
        Assert.InRange(heading, 55f, 65f); // he walks where the stick points, 60 degrees right of the view

        float worstTurn = 0f;
        var last = room.follow.transform.rotation;
        Hold(ForwardRight, 3f, _ =>
        {
            var now = room.follow.transform.rotation;
            worstTurn = MathF.Max(worstTurn, Vec.Angle(last, now));
            last = now;
        });
        float behind = MathF.Abs(Mathf.DeltaAngle(Yaw(room.follow.transform), Facing(room.player)));
        Assert.True(behind < 10f, $"the camera is {behind:0} degrees off his back after 3 s of walking");
        // the keys held the same: he keeps walking the same way while the view comes round
        Assert.InRange(Mathf.DeltaAngle(heading, Facing(room.player)), -3f, 3f);
        Assert.True(worstTurn <= ThirdPersonCamera.MaxAutoTurnSpeed * HeadlessHost.FrameStep + 0.01f, $"turned {worstTurn:0.00} degrees in a frame");
    }

    [Theory]
    [InlineData(1f, 0f, "strafing right")]
    [InlineData(-1f, 0f, "strafing left")]
    [InlineData(0f, -1f, "backing up")]
    public void Strafing_and_backing_up_never_swing_the_camera(float x, float y, string what)
    {
        var room = Build();
        float yaw = Yaw(room.follow.transform);
        Hold(new Vector2(x, y), 3f);
        Assert.True(room.player.position.Length() > 5f, what + ": he walked");
        float swung = Mathf.DeltaAngle(yaw, Yaw(room.follow.transform));
        Assert.True(MathF.Abs(swung) < 0.5f, $"{what}: the camera swung {swung:0.0} degrees");
    }

    [Fact]
    public void The_players_own_turning_wins_and_the_camera_waits_before_it_turns_by_itself_again()
    {
        var room = Build();
        Hold(ForwardRight, 0.5f);
        float turned = 0f, expected = room.follow.stickSpeed * ControlSettings.CameraSpeed * HeadlessHost.FrameStep;
        float worst = 0f;
        try
        {
            Input.rightStick = new Vector2(-1f, 0f); // steers left, against the ease
            float before = Yaw(room.follow.transform);
            Hold(ForwardRight, 1f, _ =>
            {
                float now = Yaw(room.follow.transform);
                float step = Mathf.DeltaAngle(before, now);
                worst = MathF.Max(worst, MathF.Abs(step + expected));
                turned += step;
                before = now;
            });
        }
        finally { Input.rightStick = Vector2.Zero; }
        Assert.True(worst < 0.01f, $"a frame turned {worst:0.000} degrees off the player's own turn");
        Assert.InRange(turned, -expected * 61f, -expected * 59f);

        // let go: for a moment nothing turns, then the walk brings it round again
        float atRelease = Yaw(room.follow.transform);
        Hold(ForwardRight, room.follow.steerHold * 0.8f);
        Assert.InRange(Mathf.DeltaAngle(atRelease, Yaw(room.follow.transform)), -0.01f, 0.01f);
        Hold(ForwardRight, 1f);
        Assert.True(Mathf.DeltaAngle(atRelease, Yaw(room.follow.transform)) > 5f, "eases again once the player lets go");
    }

    [Theory]
    [InlineData(true, false, "mouse look")]
    [InlineData(false, true, "the setting off")]
    public void With_mouse_look_or_the_setting_off_walking_forward_turns_nothing(bool mouseLook, bool settingOff, string what)
    {
        var room = Build();
        ControlSettings.MouseLook = mouseLook;
        ControlSettings.EaseBehind = !settingOff;
        float yaw = Yaw(room.follow.transform);
        Hold(ForwardRight, 3f);
        if (mouseLook) Assert.True(Input.cursorCaptured, "mouse look holds the cursor in play");
        Assert.InRange(Mathf.DeltaAngle(yaw, Yaw(room.follow.transform)), -0.01f, 0.01f);
        Assert.True(room.player.position.Length() > 5f, what + ": he walked");
    }

    [Fact]
    public void Back_to_a_wall_the_camera_stays_behind_him_over_his_shoulder_and_draws_him_faded()
    {
        // the wall's face 0.4 m behind his back, a room ahead of him
        var room = Build(() => Wall(new Vector3(0, 1.5f, -0.55f), new Vector3(10, 3, 0.3f)));
        var body = room.player.GetComponentInChildren<MeshRenderer>();
        HeadlessHost.Run(1.5f);
        var cam = room.follow.transform;
        Assert.InRange(Mathf.DeltaAngle(0f, Yaw(cam)), -1f, 1f);       // still looking where he faces, not at his face
        Assert.True(cam.position.Z > -0.4f, "the camera is in the room, not in the wall: " + cam.position);
        Assert.True(body.NotNull().enabled && body.opacity < 1f, "drawn faded, not hidden");
        Assert.False(Physics.Raycast(cam.position, cam.forward, 5f, ~(1 << PlayerLayer)), "the view ahead is open");
    }
}
