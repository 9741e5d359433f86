using System.Numerics;
using Cellblock.Characters;
using Cellblock.Content.Characters;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>
/// What marks an enemy on screen shows only while the player can see him from the camera: his health bar over his
/// head, and the red ring on the enemy the next shot locks on, which the gun may see past a corner the camera does not.
/// </summary>
public class SightMarkTests
{
    private const int PlayerLayer = 8;

    /// <summary>A hurt gangster 8 m in front of a camera at head height, and a wall that can stand between them.</summary>
    private static (GameObject bar, MyDamageManager enemy, GameObject wall) HurtEnemyInView()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1.7f, 0);
        var enemy = EnemyPrefabs.Build(null, 0);
        enemy.transform.SetPositionAndRotation(new Vector3(0, 0, 8f), Vec.Euler(0, 180f, 0));
        var dmg = enemy.GetComponent<MyDamageManager>();
        var wall = World.Wall(new Vector3(0, 1.5f, 4f), new Vector3(4f, 3f, 0.3f));
        wall.SetActive(false);
        HeadlessHost.Step(2);
        dmg.currentHealth = dmg.startingHealth * 0.6f; // hurt: the bar is his to show
        HeadlessHost.Step(2);
        return (enemy.GetComponent<EnemyHealthBar>().bar.gameObject, dmg, wall);
    }

    [Fact]
    public void A_hurt_enemys_health_bar_hides_while_a_wall_stands_between_him_and_the_camera()
    {
        var (bar, enemy, wall) = HurtEnemyInView();
        Assert.True(enemy.currentHealth < enemy.startingHealth);
        Assert.True(bar.activeSelf, "in plain sight the bar shows");

        wall.SetActive(true);
        HeadlessHost.Run(0.25f); // looked at again within a quarter of a second
        Assert.False(bar.activeSelf, "the bar shows through the wall");

        wall.SetActive(false);
        HeadlessHost.Run(0.25f);
        Assert.True(bar.activeSelf, "back in sight the bar shows again");
    }

    [Fact]
    public void A_low_wall_that_leaves_his_head_in_sight_keeps_the_bar()
    {
        var (bar, _, wall) = HurtEnemyInView();
        wall.transform.localScale = new Vector3(1f, 0.35f, 1f); // a counter about a metre high
        wall.transform.position = new Vector3(0, 0.5f, 4f);
        wall.SetActive(true);
        HeadlessHost.Run(0.25f);
        Assert.True(bar.activeSelf);
    }

    private sealed class Dummy : Behaviour, ILockTarget
    {
        public bool IsAliveTarget => true;
        public Transform LockTransform => transform;
        protected override void OnEnable() => TargetLock.Register(this);
        protected override void OnDisable() => TargetLock.Unregister(this);
    }

    [Fact]
    public void The_lock_ring_marks_only_a_target_the_camera_sees_though_the_gun_still_locks_on_it()
    {
        HeadlessHost.Boot();
        Input.UseDevice(InputDevice.Keyboard);
        var player = new GameObject("Player") { layer = PlayerLayer };
        player.AddComponent<ThirdPersonController>();
        player.AddComponent<TargetLock>().sightMask = ~(1 << PlayerLayer);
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
        aim.follow = follow;
        RectTransform Marker(string name)
        {
            var go = new GameObject(name, holder.transform);
            go.AddComponent<Image>();
            return go.AddComponent<RectTransform>().At(0, 0, 0, 0, 40, 40);
        }
        aim.mark = Marker("Crosshair");
        aim.lockMarker = Marker("LockMarker");
        var target = new GameObject("Enemy");
        target.transform.position = new Vector3(2f, 0, 8f);
        target.AddComponent<Dummy>();
        HeadlessHost.Step(2);
        Assert.True(aim.lockMarker.gameObject.activeSelf, "in plain sight the ring shows");

        // a post on the camera's line to him, off the gun's line from the player's chest
        var eye = cam.transform.position;
        var towards = target.transform.position + new Vector3(0, 1.4f, 0) - eye;
        var post = World.Wall(eye + towards * ((0.5f - eye.Z) / towards.Z), new Vector3(0.5f, 4f, 0.3f));
        var lockOn = player.GetComponent<TargetLock>();
        Assert.True(lockOn.CanSee(target.GetComponent<Dummy>()), "the gun still sees him past the post");
        HeadlessHost.Run(0.2f);
        Assert.NotNull(aim.markedTarget);                       // the next shot still goes to him
        Assert.False(aim.lockMarker.gameObject.activeSelf, "the ring marks him through the post");

        post.SetActive(false);
        HeadlessHost.Run(0.2f);
        Assert.True(aim.lockMarker.gameObject.activeSelf);
    }
}
