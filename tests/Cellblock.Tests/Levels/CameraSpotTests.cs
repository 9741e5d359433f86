using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Levels;

/// <summary>
/// The follow camera in the real levels: at every spawn and at the tight spots (dead ends, booth, doorways, small
/// rooms) it shows the character, or, in the close view where he is drawn faded, where he looks; it sits in free space
/// below the ceiling and does not look down on the floor.
/// </summary>
public class CameraSpotTests
{
    private static readonly int NotPlayer = ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer);

    /// <summary>Why the view fails (null when the character is in plain view).</summary>
    private static string? ViewProblem(ThirdPersonCamera follow, Transform player)
    {
        var cam = follow.GetComponent<Camera>();
        var at = follow.transform.position;
        if (Physics.OverlapSphere(at, 0.08f, new Collider[4], NotPlayer, false) > 0) return "camera inside solid geometry at " + at;
        float roof = Ceilings.Above(player.position);
        if (at.Y > roof - 0.1f) return "camera at height " + at.Y + " above the ceiling at " + roof;
        float pitch = follow.transform.eulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        if (pitch > 60f) return "camera looks down at " + pitch + " degrees";
        var chest = player.position + new Vector3(0, 1.3f, 0);
        var head = player.position + new Vector3(0, 1.7f, 0);
        var body = player.GetComponentInChildren<MeshRenderer>();
        if (body != null && !body.enabled) return "character hidden (camera inside it)";
        // in the close view he is drawn faded and the view shows where he looks, straight ahead of his chest
        if (body != null && body.opacity < 1f)
        {
            var look = Physics.Raycast(chest, player.forward, out var ahead, 30f, NotPlayer) ? ahead.point - player.forward * 0.15f : chest + player.forward * 30f;
            return Shown(look) is string why ? "close view: where he looks is " + why : null;
        }
        return Shown(chest) ?? Shown(head);

        string? Shown(Vector3 p)
        {
            var s = cam.NotNull().WorldToScreenPoint(p);
            if (s.Z <= 0f || s.X < 0 || s.X > Screen.width || s.Y < 0 || s.Y > Screen.height) return "off screen at " + s;
            if (Physics.Linecast(at, p, out var hit, NotPlayer)) return "behind " + hit.collider?.gameObject.name;
            return null;
        }
    }

    private static (ThirdPersonCamera follow, Transform player) Load(int level)
    {
        var gm = SpineFixture.Load(level);
        var follow = Required.ObjectOfType<ThirdPersonCamera>();
        return (follow, gm.activePlayer.NotNull().transform);
    }

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Camera_shows_the_character_at_every_level_spawn(int level)
    {
        var (follow, player) = Load(level);
        if (!player.gameObject.activeInHierarchy) return; // the workout levels play without the character on foot
        HeadlessHost.Run(1.5f);
        Assert.Null(ViewProblem(follow, player));
    }

    /// <summary>Level index, where the character stands, which way it faces, and the spot.</summary>
    [Theory]
    [InlineData(4, 0f, -14.6f, 0f, "dead end of the start room, back to the wall")]
    [InlineData(4, 0f, -2.9f, 180f, "beside the watch booth, back to it")]
    [InlineData(4, 2.8f, 6.6f, 0f, "at the north door, back to the room")]
    [InlineData(4, 3f, 7.4f, 180f, "in the north doorway, facing back")]
    [InlineData(7, 0f, -3.6f, 0f, "holding cell, back to its wall")]
    [InlineData(7, 3.5f, 3.5f, 225f, "holding cell corner")]
    [InlineData(7, -10.5f, 7f, 90f, "control room, back to the monitor wall")]
    [InlineData(7, -3.3f, 7f, 90f, "control-room door, from inside")]
    [InlineData(7, -2.7f, 7f, -90f, "control-room door, from the corridor")]
    [InlineData(7, 0f, 21.6f, 180f, "north end of the corridor")]
    [InlineData(17, 3.9f, -1f, -90f, "locker room, back to the lockers")]
    [InlineData(17, -4.5f, -3.5f, 45f, "locker room corner")]
    public void Camera_keeps_the_character_in_view_at_tight_spots(int level, float x, float z, float yaw, string spot)
    {
        var (follow, player) = Load(level);
        player.Require<CharacterMover>().Warp(new Vector3(x, 0.05f, z));
        player.rotation = Vec.Euler(0, yaw, 0);
        follow.SnapBehindTarget();
        HeadlessHost.Run(1.5f);
        var problem = ViewProblem(follow, player);
        Assert.True(problem == null, spot + ": " + problem);
    }

    [Fact]
    public void Camera_eases_through_a_doorway_without_jumping()
    {
        var (follow, player) = Load(7);
        var mover = player.GetComponent<CharacterMover>();
        mover.NotNull().Warp(new Vector3(-7f, 0.05f, 7f));
        player.rotation = Vec.Euler(0, 90f, 0);
        follow.SnapBehindTarget();
        HeadlessHost.Run(1f);
        // walk east out of the control room, through its door and across the corridor
        var last = follow.transform.position;
        var lastStep = Vector3.Zero;
        float worst = 0f;
        Input.virtualStick = new Vector2(0, 1);
        try
        {
            for (int i = 0; i < 150; i++)
            {
                HeadlessHost.Step(1);
                var now = follow.transform.position;
                var step = now - last;
                worst = MathF.Max(worst, Vector3.Distance(step, lastStep));
                last = now; lastStep = step;
            }
        }
        finally { Input.virtualStick = Vector2.Zero; }
        Assert.True(player.position.X > -3f, "walked through the door (at " + player.position + ")");
        // eased: the camera's motion from one frame to the next changes by little (a pull-in at once moves it metres)
        Assert.True(worst < 0.08f, "camera motion changed by " + worst + " m between two frames");
    }
}
