using System.Numerics;
using Cellblock.Characters;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>
/// An enemy's health bar shows only while the player can see him from the camera (the lock ring's part is in
/// AimMarkTests).
/// </summary>
public class SightMarkTests
{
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
        dmg.NotNull().currentHealth = dmg.startingHealth * 0.6f; // hurt: the bar is his to show
        HeadlessHost.Step(2);
        return (enemy.Require<EnemyHealthBar>().bar.NotNull().gameObject, dmg, wall);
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
}
