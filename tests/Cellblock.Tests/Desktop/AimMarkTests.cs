/*
 * Checks where the crosshair and the lock ring are drawn and when they are hidden. Room builds a
 * player with a target lock and a shooter, a follow camera, a canvas holding the AimMark with its
 * two markers, and one Dummy enemy, then steps two frames so the marks are in place. Each test
 * changes the target, the view, the input device or the time scale, steps again and reads the
 * markers' state.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Desktop;

public class AimMarkTests
{
    /// <summary>
    /// A minimal lock target. It registers with TargetLock while enabled and unregisters when
    /// disabled, and a test can flip alive to make it count as dead without a damage system.
    /// </summary>
    private sealed class Dummy : Behaviour, ILockTarget
    {
        public bool alive = true;
        public bool IsAliveTarget => alive;
        public Transform LockTransform => transform;
        protected override void OnEnable() => TargetLock.Register(this);
        protected override void OnDisable() => TargetLock.Unregister(this);
    }

    private static (AimMark aim, Camera cam, Dummy target) Room()
    {
        HeadlessHost.Boot();
        // The device is chosen explicitly because the marks are hidden on touch, which would fail
        // the tests that expect them.
        Input.UseDevice(InputDevice.Keyboard);
        var player = new GameObject("Player");
        player.AddComponent<ThirdPersonController>();
        player.AddComponent<TargetLock>();
        player.AddComponent<Shooter>();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        var follow = camGo.AddComponent<ThirdPersonCamera>();
        follow.target = player.transform;

        var canvas = new GameObject("HUD");
        canvas.AddComponent<RectTransform>().Fill();
        canvas.AddComponent<Canvas>();
        var holder = new GameObject("AimMark", canvas.transform);
        holder.AddComponent<RectTransform>().Fill();
        var aim = holder.AddComponent<AimMark>();
        // AimMark is added before its camera and markers exist, so all three fields must be set
        // before the first Step below.
        aim.follow = follow;
        RectTransform Marker(string name)
        {
            var go = new GameObject(name, holder.transform);
            var rt = go.AddComponent<RectTransform>().At(0, 0, 0, 0, 40, 40);
            go.AddComponent<Image>();
            return rt;
        }
        aim.mark = Marker("Crosshair");
        aim.lockMarker = Marker("LockMarker");

        var t = new GameObject("Enemy");
        t.transform.position = new Vector3(2f, 0, 8f);
        var target = t.AddComponent<Dummy>();
        HeadlessHost.Step(2);
        return (aim, cam, target);
    }

    private static Vector2 OnScreen(Camera cam, Vector3 world)
    {
        // The camera answers in screen coordinates, while a marker's anchoredPosition is in canvas
        // units, so the point has to be converted before the two can be compared.
        var s = cam.WorldToScreenPoint(world);
        return Canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    [Fact]
    public void The_crosshair_and_the_lock_ring_sit_on_the_target_the_next_shot_goes_to()
    {
        var (aim, cam, target) = Room();
        Assert.Same(target, aim.markedTarget);
        Assert.True(aim.lockMarker.NotNull().gameObject.activeSelf);
        // Shots aim AimHeight above the target's position, so the marks are expected there and not
        // at its origin.
        var expected = OnScreen(cam, target.transform.position + new Vector3(0, Shooter.AimHeight, 0));
        Assert.True(Vector2.Distance(expected, aim.lockMarker.anchoredPosition) < 1f);
        Assert.True(Vector2.Distance(expected, aim.mark.NotNull().anchoredPosition) < 1f);
    }

    [Fact]
    public void A_dead_or_distant_target_is_not_marked_and_the_crosshair_looks_ahead()
    {
        var (aim, _, target) = Room();
        target.alive = false;
        HeadlessHost.Step(1);
        Assert.Null(aim.markedTarget);
        Assert.False(aim.lockMarker.NotNull().gameObject.activeSelf);
        Assert.True(aim.mark.NotNull().gameObject.activeSelf);

        target.alive = true;
        target.transform.position = new Vector3(0, 0, 60f); // beyond the lock's range
        HeadlessHost.Step(1);
        Assert.Null(aim.markedTarget);
    }

    [Fact]
    public void The_ring_marks_only_a_target_the_camera_sees_though_the_gun_still_locks_on_it()
    {
        var (aim, cam, target) = Room();
        Assert.True(aim.lockMarker.NotNull().gameObject.activeSelf, "in plain sight the ring shows");

        // a post on the camera's line to him, off the gun's line from the player's chest
        var eye = cam.transform.position;
        var towards = target.transform.position + new Vector3(0, 1.4f, 0) - eye;
        var post = new GameObject("Post");
        // Scaling the line by (0.5 - eye.Z) / towards.Z gives the point on it where z = 0.5. With
        // the eye at z = -4 and the target 12 further on, the factor is 4.5 / 12 = 0.375, and -4 +
        // 0.375 * 12 = 0.5.
        post.transform.position = eye + towards * ((0.5f - eye.Z) / towards.Z);
        post.transform.localScale = new Vector3(0.5f, 4f, 0.3f);
        post.AddComponent<BoxCollider>();
        // Guards the setup: if the post also blocked the gun's line, the test could no longer tell
        // the camera's sight from the gun's.
        Assert.True(Required.ObjectNamed("Player").Require<TargetLock>().CanSee(target), "the gun still sees him past the post");
        HeadlessHost.Run(0.2f);
        Assert.Same(target, aim.markedTarget);                  // the next shot still goes to him
        Assert.False(aim.lockMarker.gameObject.activeSelf, "the ring marks him through the post");

        post.SetActive(false);
        HeadlessHost.Run(0.2f);
        Assert.True(aim.lockMarker.gameObject.activeSelf);
    }

    [Fact]
    public void Marking_a_target_does_not_change_the_lock_itself()
    {
        var (_, _, _) = Room();
        var lockOn = Required.ObjectNamed("Player").GetComponent<TargetLock>();
        HeadlessHost.Step(5);
        // The mark points at a possible target for display, so several frames of marking must
        // leave the player's real lock empty.
        Assert.Null(lockOn.NotNull().currentTarget);
        Assert.False(lockOn.isAlreadyFocused);
    }

    [Fact]
    public void On_touch_or_while_paused_no_aim_mark_shows()
    {
        var (aim, _, _) = Room();
        Input.UseDevice(InputDevice.Touch);
        HeadlessHost.Step(1);
        Assert.False(aim.mark.NotNull().gameObject.activeSelf);
        Input.UseDevice(InputDevice.Gamepad);
        // The device was switched from touch to gamepad just before, so the stopped time scale is
        // the one reason left for the crosshair to be hidden. Restoring the scale must bring it
        // back.
        Time.timeScale = 0f;
        HeadlessHost.Step(1);
        Assert.False(aim.mark.gameObject.activeSelf);
        Time.timeScale = 1f;
        HeadlessHost.Step(1);
        Assert.True(aim.mark.gameObject.activeSelf);
    }
}
