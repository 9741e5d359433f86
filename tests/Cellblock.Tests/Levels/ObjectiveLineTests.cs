/*
 * Checks the shortened objective line that CombatHud shows during play and in the pause dialog.
 * One theory loads each level, shows its objectives one after another, dismisses each dialog and
 * compares both texts with CombatHud.ShortLine; another pins down ShortLine itself with fixed
 * strings. StepUntil drives the headless host wherever the interface needs time to catch up.
 */
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Levels;

/// <summary>The objective stays on screen as one line, and in the pause dialog, following each objective a level shows.</summary>
public class ObjectiveLineTests
{
    /// <summary>
    /// Counts 60 steps to the second, so 6 seconds allow at most 360 steps. The condition is tested
    /// before each step and once more at the end: one that already holds costs no step, and one
    /// that comes true on the last step still counts. Running out of time returns false.
    /// </summary>
    private static bool StepUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) HeadlessHost.Step(1);
        return done();
    }

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Objective_line_follows_every_objective_of_the_level(int level)
    {
        var gm = SpineFixture.Load(level);
        var ui = UIManager.instance;
        var hud = EngineObject.FindObjectOfType<CombatHud>();
        // the one shown at the start first, then the others in the order they were built
        var objectives = gm.activeLevelHandler.NotNull().GetComponentsInChildren<LevelInGameObjectiveHandler>(true)
            .OrderBy(o => o.gameObject.activeSelf ? 0 : 1).ToList();
        // An empty list would let the loop pass without checking anything. OrderBy is stable, so
        // objectives with the same active state keep their order.
        Assert.NotEmpty(objectives);
        for (int i = 0; i < objectives.Count; i++)
        {
            var o = objectives[i];
            if (!o.gameObject.activeSelf) o.gameObject.SetActive(true);
            // The text is compared as well as the dialog's visibility, so a dialog showing another
            // objective does not count. The wait grows with the objective's own starting delay.
            Assert.True(StepUntil(() => ui.NotNull().levelObjectiveDialogue.NotNull().activeSelf && ui.levelObjectiveText.NotNull().text == o.objectiveString, o.startingDelay + 2f),
                "objective " + i + " of level " + (level + 1) + " never showed");
            HeadlessHost.Step(1);
            Assert.Equal("", hud.NotNull().ObjectiveLine); // the dialog itself shows it in full
            // The continue button appears only after a delay, so the test waits for it before
            // pressing.
            Assert.True(StepUntil(() => ui.NotNull().continueBtn.NotNull().activeSelf, LevelInGameObjectiveHandler.ContinueDelay + 1f));
            ui.NotNull().On_Press_Continue_Btn();
            HeadlessHost.Step(2);
            var line = CombatHud.ShortLine(o.objectiveString);
            Assert.Equal(line, hud.ObjectiveLine);
            Assert.Equal("OBJECTIVE: " + line, hud.pauseObjective.NotNull().text);
            Assert.True(line.Length <= 120, "one short line: " + line);
        }
    }

    /// <summary>
    /// Length alone does not decide the result. The 79-character camera text stays whole, the
    /// 107-character laser text loses its first sentence, and the 132-character gym text stays
    /// whole again. So the 120-character limit asserted above is a demand on the level texts, not
    /// something ShortLine guarantees.
    /// </summary>
    [Theory]
    [InlineData("Both guards are down. Grab the key he dropped.", "Both guards are down. Grab the key he dropped.")]
    [InlineData("Cameras are down. Take the pistol from the gun locker and clear the guard hall.", "Cameras are down. Take the pistol from the gun locker and clear the guard hall.")]
    [InlineData("A laser grid blocks the way out. Find the pistol in the storeroom first - a guard watches the laser switch.", "Find the pistol in the storeroom first - a guard watches the laser switch.")]
    [InlineData("Two guards patrol the block. Take the pistol and take them both down - the last one to fall carries the door key.", "Take the pistol and take them both down - the last one to fall carries the door key.")]
    [InlineData("Gym hour. Hold the LIFT button: front raises first, then back squats. Finish before roll call! And then some more words to run long.", "Gym hour. Hold the LIFT button: front raises first, then back squats. Finish before roll call! And then some more words to run long.")]
    [InlineData("Follow the arrow to the police post before time runs out!", "Follow the arrow to the police post before time runs out!")]
    [InlineData("", "")]
    public void Short_line_keeps_short_objectives_and_takes_the_instruction_of_long_ones(string objective, string line)
        => Assert.Equal(line, CombatHud.ShortLine(objective));

    [Fact]
    public void Pause_dialog_shows_the_objective()
    {
        var gm = SpineFixture.Load(7);
        var ui = UIManager.instance;
        var hud = EngineObject.FindObjectOfType<CombatHud>();
        // The objective dialog has to be dismissed before pausing, as the line is blank while that
        // dialog is up.
        Assert.True(StepUntil(() => ui.NotNull().continueBtn.NotNull().activeSelf, 6f));
        ui.NotNull().On_Press_Continue_Btn();
        HeadlessHost.Step(1);
        ui.Pause();
        HeadlessHost.Step(1);
        Assert.True(hud.NotNull().pauseObjective.NotNull().gameObject.activeInHierarchy);
        Assert.StartsWith("OBJECTIVE: ", hud.pauseObjective.NotNull().text);
        ui.Resume();
    }
}
