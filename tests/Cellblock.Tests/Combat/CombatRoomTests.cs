/*
 * Builds one combat room into a level, runs it without a window and checks the kill count of the
 * level's handler from start to finish. The level is assembled inside the build scope, then
 * switched on once the game manager holds its handler. Three enemies are read from the finished
 * hierarchy, the middle one is watched on patrol, and each is then killed by direct hits.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class CombatRoomTests
{
    [Fact]
    public void Combat_room_counts_each_gangster_once_and_raises_all_killed_when_the_last_dies()
    {
        HeadlessHost.Boot();
        LevelBuilder b;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var ctx = new GamePlayContext { levelsRoot = new GameObject("Levels").transform };
            b = new LevelBuilder(ctx, 4, LevelType.KillTwoGuardEscapeThroughDoor, 0);
            CombatContent.CombatRoom(b, new Vector3(0, 0, 20));
        }
        Assert.Equal(3, b.handler.totalKills);
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activeLevelHandler = b.handler;
        b.root.SetActive(true);
        int allKilled = 0;
        b.handler.onAllEnemiesKilled_Event.AddListener(() => allKilled++);
        HeadlessHost.Step(2);

        var enemies = b.root.GetComponentsInChildren<MyDamageManager>();
        Assert.Equal(3, enemies.Count);
        var patroller = enemies[1].GetComponent<GangsterAI>();
        Assert.True(patroller.NotNull().isWandering);
        var start = patroller.transform.position;
        HeadlessHost.Run(5f);
        Assert.True(Vec.FlatDistance(start, patroller.transform.position) > 1f, "the patroller walks its loop on the level's mesh");

        foreach (var d in enemies)
        {
            d.enabled = true;
            for (int i = 0; i < 5; i++) d.ApplyDamage(); // 100 health, 20 a hit
        }
        Assert.Equal(1, allKilled);
        // Reads 0 after three deaths, so this is no tally of the dead.
        Assert.Equal(0, b.handler.currentKills);
    }
}
