/*
 * Checks that level counts, starting times, scene contents, rewards and the mission selection are
 * all derived from LevelCatalog.Chapter. The first tests read the table as it stands, or start a
 * level from it and inspect the scene. The longest one appends a small level, BackYard, registers
 * PlayBackYard as its route and follows it from loading through completion to the menu. The table
 * and the route registry are shared static state, so that test must take both additions out again.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Levels;

/// <summary>The chapter table as the one source of the levels: everything that counts or lists levels follows it.</summary>
public class ChapterTableTests
{
    [Fact]
    public void Every_level_of_the_table_has_a_walkthrough()
    {
        // Has looks a route up by the method of the entry's builder, so an entry passes only if
        // that very builder was registered.
        for (int i = 0; i < LevelCatalog.Count; i++)
            Assert.True(ChapterWalkthroughs.Has(i), "level " + (i + 1) + " (" + LevelCatalog.Chapter[i].name + ") has no walkthrough");
    }

    [Fact]
    public void The_countdown_starting_times_and_the_level_count_come_from_the_table()
    {
        var times = LevelCatalog.StartingTimes();
        Assert.Equal(LevelCatalog.Count, times.Length);
        Assert.Equal(LevelCatalog.Count, Constants.LevelCount);
        for (int i = 0; i < times.Length; i++) Assert.Equal(LevelCatalog.Chapter[i].countdown, times[i]);
        Assert.Equal(120f, times[0]);
        Assert.Equal(0f, times[1]);
    }

    /// <summary>
    /// Indexes 15 and 19 are the levels with panels at the scene root, and 0 stands for a level
    /// with neither.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(19)]
    public void The_gameplay_scene_holds_only_the_chosen_level(int level)
    {
        using var w = Walkthrough.Start(level);
        var handlers = EngineObject.FindObjectsOfType<LevelHandler>(true);
        Assert.Single(handlers);
        Assert.Same(w.Level, handlers[0]);
        Assert.Equal(1, Required.ObjectNamed("Levels").transform.childCount);
        Assert.Equal("Level_" + (level + 1), w.Level.gameObject.name);
        // the canvases that late levels keep at the scene root exist only for their own level
        Assert.Equal(level == 15, GameObject.Find("Level16Panels") != null);
        Assert.Equal(level == 19, GameObject.Find("Level20Panels") != null);
        // Transforms are counted with inactive ones included, so content that was built but
        // switched off would still raise the difference.
        int inScene = EngineObject.FindObjectsOfType<Transform>(true).Count;
        int inLevel = w.Level.gameObject.GetComponentsInChildren<Transform>(true).Count;
        // HUD, characters and controller are a few hundred objects; the whole chapter would add thousands
        Assert.True(inScene - inLevel < 1000, inScene + " objects in the scene, " + inLevel + " of them the level's");
    }

    /// <summary>A small fight: a pistol, one gangster, and the exit that opens once he is down.</summary>
    private static void BackYard(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 4), 12, 20, 3.4f);
        b.Spawn(new Vector3(0, 0, -4f), 0f);
        b.GunPickup(new Vector3(1.5f, 0.6f, -2f));
        b.Enemy(new Vector3(0, 0, 9f), 180f, 1);
        var exit = b.Exit(new Vector3(0, 1f, 12.5f), new Vector3(3f, 2f, 1.5f));
        // The exit starts inactive and is switched on by the callback below, so a route has to
        // finish the fight before ExitZone can be used.
        exit.SetActive(false);
        b.OnAllEnemiesKilled(() => exit.SetActive(true));
        b.Objective("Take the pistol, take down the gangster and reach the exit.", 0.5f, atStart: true);
    }

    private static void PlayBackYard(Walkthrough w)
    {
        // Follows the order the level demands: pistol, fight, then the exit, which the last kill
        // makes available. The short run in between gives the game time to react before the walk.
        w.DismissObjective();
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(w.KillAll(w.Enemies()), w.Why);
        w.Run(0.5f);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
    }

    [Fact]
    public void A_twenty_first_level_is_one_table_entry_and_one_builder_and_is_played_to_the_end()
    {
        var chapter = LevelCatalog.Chapter;
        // The count before the addition is also the new entry's index, 20, and the position to
        // remove it from at the end.
        int before = chapter.Count;
        chapter.Add(new ChapterLevel("back yard", LevelType.KillTwoGuardEscapeThroughDoor, 45f, BackYard) { levelReward = 500 });
        try
        {
            // Play finds the route by the BackYard method, so it has to be registered before the
            // level is played. The handle is disposed on leaving the try block, before the finally
            // block shortens the table.
            using var route = ChapterWalkthroughs.Add(BackYard, PlayBackYard);
            int index = before;
            Assert.Equal(21, Constants.LevelCount);

            using (var w = Walkthrough.Start(index))
            {
                Assert.Equal(21, w.Game.levelHandlers.Length);
                Assert.Same(w.Game.levelHandlers[index], w.Level);
                Assert.Equal(LevelType.KillTwoGuardEscapeThroughDoor, w.Level.levelType);
                Assert.Equal(1, w.Level.totalKills);
                // One kill at 100 plus the entry's levelReward of 500 gives 600, the same sum the
                // player is paid on completion.
                Assert.Equal(600, Constants.m_TotalReward);
                // the countdown starts from the entry's time
                Assert.InRange(Timer.instance.NotNull().CurrentTime, 44f, 45f);
                Assert.Equal("00:44", Timer.instance.timerText.NotNull().text);
                Assert.Equal(1, Events("Chapter1_Level_21_Started"));
                ChapterWalkthroughs.Play(w);
                Assert.True(w.WaitForCompletion(), w.Why);
                Assert.Equal(100 + 500, w.CoinsEarned);
                // Completion unlocks index + 2, here 20 + 2 = 22, which is one more than the table
                // has entries.
                Assert.Equal(22, w.Unlocked);
                // Events compares names exactly, so the capital L that ends LeveL is part of what
                // is expected.
                Assert.Equal(1, Events("Chapter1_LeveL_21_Completed"));
            }

            // Next after the last level raises the index past the end: the scene wraps to the first level
            Constants.m_CurrentLevel = index + 1;
            SceneManager.LoadNow(SceneCatalog.GamePlay);
            HeadlessHost.Step(1);
            Assert.Equal(0, Constants.m_CurrentLevel);
            Assert.Same(GameManager.instance.NotNull().levelHandlers[0], GameManager.instance.activeLevelHandler);

            // the mission selection grows a fifth row that still fits the screen
            Frontend.MenuFixture.Boot();
            Frontend.MenuFixture.ReturningPlayer();
            Prefs.SetInt("LevelOnce", 1);
            // With 21 levels unlocked the button at index 20 must be usable.
            Constants.SetLevelsUnlocked(0, 21);
            var hub = Frontend.MenuFixture.OpenPage(static h => h.m_MissionSelection);
            var ms = hub.m_MissionSelection.GetComponent<MissionSelection>();
            Assert.Equal(21, ms.NotNull().m_LevelsButton.Length);
            Assert.True(ms.m_LevelsButton[20].interactable);
            var rects = new List<Rect>();
            foreach (var b in ms.m_LevelsButton)
            {
                var r = b.Require<RectTransform>().canvasRect;
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= Canvas.Size.X && r.yMax <= Canvas.Size.Y, "button off screen at " + r);
                // Each rectangle is compared with those collected before it, so each pair of
                // buttons is tested once: 21 buttons make 210 pairs.
                foreach (var o in rects) Assert.False(r.Overlaps(o), "buttons overlap at " + r);
                rects.Add(r);
            }
            Assert.Equal("Level 21", ms.m_LevelsButton[20].transform.RequireChild("Label").gameObject.Require<Text>().text);
        }
        finally
        {
            // Runs even when an assertion above fails, so the extra entry does not stay in the
            // shared table for later tests.
            chapter.RemoveAt(before);
        }
        Assert.Equal(20, Constants.LevelCount);
    }

    private static int Events(string name)
    {
        // Counts over the whole recorded list and clears nothing, so expecting exactly 1 also
        // means that the name was not recorded earlier in that list.
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }
}
