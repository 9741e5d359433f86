/*
 * Drives the level grid through the real menu: boot, mode selection, then the mission button,
 * after which the tests read the MissionSelection component's parallel arrays. Level indexes start
 * at zero in those arrays and in button names, while labels start at one. Two kinds of unlocking
 * are exercised: a saved count that opens levels from the front, and a video unlock of a single
 * level that lasts only for the run.
 */
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class MissionSelectionTests
{
    /// <summary>
    /// Passing the same store to two calls imitates restarting the app with its saved data. A null
    /// count leaves the stored progress alone, which the second call relies on.
    /// </summary>
    private static MissionSelection OpenMissions(IPreferenceStore? store = null, int? unlocked = null)
    {
        Boot(store);
        ReturningPlayer();
        if (unlocked.HasValue) { Prefs.SetInt("LevelOnce", 1); Constants.SetLevelsUnlocked(0, unlocked.Value); }
        var hub = OpenPage(static h => h.m_ModeSelection);
        Press("MissionModeButton");
        HeadlessHost.Step(1);
        return hub.m_MissionSelection.Require<MissionSelection>();
    }

    private static int Count(GameObject[] a) { int n = 0; foreach (var g in a) if (g.ActiveSelf) n++; return n; }

    /// <summary>
    /// Columns are the stored count, the open levels and the green borders. The borders stop one
    /// short of the last open level: a count of 5 opens 0 to 4 and borders 0 to 3. A count of 21 is
    /// held to the 20 tiles, and 0 gives no borders rather than -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(5, 5, 4)]
    [InlineData(20, 20, 19)]
    [InlineData(21, 20, 19)]
    public void The_grid_shows_the_unlock_count(int count, int open, int borders)
    {
        var ms = OpenMissions(unlocked: count);
        Assert.Equal(20, ms.m_LevelsButton.Length);
        int interactable = 0;
        foreach (var b in ms.m_LevelsButton) if (b.interactable) interactable++;
        Assert.Equal(open, interactable);
        Assert.Equal(20 - open, Count(ms.m_LevelsLocks));
        Assert.Equal(open, Count(ms.Glow));
        Assert.Equal(open, Count(ms.REDLINE));
        Assert.Equal(20 - open, Count(ms.WHITELINE));
        Assert.Equal(borders, Count(ms.GreenBorder));
        for (int i = 0; i < 20; i++)
        {
            // Checks positions as well as totals: the open tiles must be the first ones, without
            // gaps.
            Assert.Equal(i < open, ms.anim[i].IsPlaying(GlowAnimator.GlowState));
            Assert.Equal(i < borders, ms.GreenBorder[i].ActiveSelf);
        }
        Assert.Equal("Level 1", ms.m_LevelsButton[0].transform.RequireChild("Label").gameObject.Require<Text>().text);
    }

    [Fact]
    public void A_locked_level_cannot_be_played()
    {
        // Three open levels are 0, 1 and 2, so LevelButton_3 is the first locked one.
        var ms = OpenMissions(unlocked: 3);
        Assert.False(Btn("LevelButton_3").Click());
        Assert.Equal(SceneCatalog.MainMenu, ActiveScene);
        // Scene loads can be delayed, so time passes before the scene is checked again.
        HeadlessHost.Run(2f);
        Assert.Equal(SceneCatalog.MainMenu, ActiveScene);
    }

    [Fact]
    public void A_level_opened_by_video_stays_open_for_the_run_and_no_longer()
    {
        var store = new MemoryPreferenceStore();
        var ms = OpenMissions(store, unlocked: 3);
        // The press chooses level 7 as the one to unlock; the next call carries no index and
        // depends on it.
        Press("UnlockVideoButton_7");
        ms.Unlock_With_Watch_Video(); // what the rewarded video pays
        Assert.True(ms.m_LevelsButton[7].interactable);
        Assert.False(ms.m_LevelsLocks[7].ActiveSelf);
        // A video unlock makes the tile playable but does not give it the glow and red line of a
        // level opened by the count.
        Assert.False(ms.Glow[7].ActiveSelf);
        Assert.False(ms.REDLINE[7].ActiveSelf);
        for (int i = 3; i < 7; i++) Assert.False(ms.m_LevelsButton[i].interactable);
        // The saved count stays at 3, which is why the unlock cannot outlive the run.
        Assert.Equal(3, Constants.GetLevelsUnlocked(0));

        // back and in again
        Press("MissionBackButton");
        Press("MissionModeButton");
        Assert.True(ms.m_LevelsButton[7].interactable);

        // play it and come back through Next
        Press("LevelButton_7");
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.GamePlay, 3f));
        Assert.Equal(7, Constants.m_CurrentLevel);
        // With this flag set, the menu opens straight on the mission page, as asserted below.
        Constants.m_Next_Pressed = true;
        var hub = OpenMenu();
        var again = hub.m_MissionSelection.GetComponent<MissionSelection>();
        Assert.True(hub.m_MissionSelection.ActiveSelf);
        Assert.True(again.NotNull().m_LevelsButton[7].interactable);
        Assert.False(again.m_LevelsLocks[7].ActiveSelf);

        // a new app run forgets it
        var fresh = OpenMissions(store);
        // The store is the same but the game was booted again, so only the count of 3 survives.
        Assert.False(fresh.m_LevelsButton[7].interactable);
        Assert.True(fresh.m_LevelsLocks[7].ActiveSelf);
    }

    [Fact]
    public void Back_returns_to_the_mode_selection()
    {
        var ms = OpenMissions(unlocked: 1);
        var hub = SharedContentHandler.instance;
        Press("MissionBackButton");
        Assert.False(hub.NotNull().m_MissionSelection.ActiveSelf);
        Assert.True(hub.m_ModeSelection.ActiveSelf);
    }

    [Fact]
    public void Open_world_right_after_a_fresh_start_loads_level_one_of_chapter_one()
    {
        // No level was picked beforehand, so the open world button has to end up at level 0 of
        // chapter 0 by itself.
        Boot(); ReturningPlayer();
        var hub = OpenPage(static h => h.m_ModeSelection);
        Press("OpenWorldButton");
        Assert.True(hub.m_Loading.ActiveSelf);
        Assert.True(HeadlessHost.StepUntil(() => ActiveScene == SceneCatalog.GamePlay, 3f));
        Assert.Equal(0, Constants.m_CurrentLevel);
        Assert.Equal(0, Constants.m_ChapterSelected);
    }
}
