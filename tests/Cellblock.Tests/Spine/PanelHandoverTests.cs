using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Tests.Spine;

/// <summary>One panel at a time: what happens when a conversation or a code lock hands over to the next objective.</summary>
public class PanelHandoverTests
{
    private const int Slot = 5;

    private static void Enter()
    {
        Input.Press(Key.Enter); HeadlessHost.Step(1);
        Input.Release(Key.Enter); HeadlessHost.Step(1);
    }

    // as in the informant's level: the last line hands over to the next objective and stays readable a while
    [Fact]
    public void The_last_continue_of_a_conversation_cannot_close_the_objective_that_follows_unseen()
    {
        TalkingPanelContoller? talk = null;
        LevelInGameObjectiveHandler? next = null;
        using (new LevelSlot(Slot, b =>
        {
            LevelCatalog.EmptyRoom(b);
            talk = MechanicsPanels.BuildDialogue(EarlyKit.Panels(b), "Talk", "Informant", Portraits.Informant,
                new[] { "Psst.", "What?", "Go north." }, startActive: true);
            next = b.Objective("Go north", 0.3f);
            talk.OnFinishConversation.AddListener(() =>
            {
                next.gameObject.SetActive(true);
                talk.StartCoroutine(CloseLater(talk.gameObject));
            });
        }))
            SpineFixture.Load(Slot);
        Assert.NotNull(talk);
        Assert.NotNull(next);
        var ui = SpineFixture.Ui;
        var cont = SpineFixture.ButtonIn(talk.gameObject, "Continue");
        for (int line = 0; line < 2; line++)
        {
            Assert.True(HeadlessHost.StepUntil(() => cont.gameObject.activeInHierarchy, 3f));
            Assert.True(cont.Click());
        }
        Assert.True(next.gameObject.activeSelf);   // the last line: the objective is on its way

        // the player keeps pressing CONTINUE (and Enter) while the last line shows
        for (int i = 0; i < 20; i++)
        {
            cont.Click();
            Enter();
            HeadlessHost.Run(0.05f);
        }
        Assert.False(cont.gameObject.activeInHierarchy);
        Assert.True(next.gameObject.activeSelf);
        Assert.False(ui.levelObjectiveDialogue.NotNull().activeSelf);   // the conversation still has the screen

        Assert.True(HeadlessHost.StepUntil(() => !talk.gameObject.activeInHierarchy, 4f));
        Assert.True(HeadlessHost.StepUntil(() => ui.levelObjectiveDialogue.activeSelf, 1f));
        Assert.Equal("Go north", ui.levelObjectiveText.NotNull().text);
        ui.On_Press_Continue_Btn();   // before its button shows: still not confirmed
        Assert.True(next.gameObject.activeSelf);
        Assert.True(HeadlessHost.StepUntil(() => ui.continueBtn.NotNull().activeSelf, LevelInGameObjectiveHandler.ContinueDelay + 0.2f));
        Assert.True(ui.continueBtn.NotNull().Require<Button>().Click());
        Assert.False(next.gameObject.activeSelf);
        Assert.False(ui.levelObjectiveDialogue.activeSelf);
    }

    private static System.Collections.IEnumerator CloseLater(GameObject panel)
    {
        yield return Wait.Seconds(2.5f);
        panel.SetActive(false);
    }

    [Fact]
    public void An_objective_that_arrives_while_the_code_lock_is_open_shows_after_it_closes()
    {
        KeyPadController? pad = null;
        LevelInGameObjectiveHandler? objective = null;
        using (new LevelSlot(Slot, b =>
        {
            LevelCatalog.EmptyRoom(b);
            pad = MechanicsPanels.BuildKeypad(EarlyKit.Panels(b), "Pad");
            objective = b.Objective("Find the second console", 0.5f, atStart: true);
        }))
            SpineFixture.Load(Slot);
        Assert.NotNull(pad);
        Assert.NotNull(objective);
        var ui = SpineFixture.Ui;
        HeadlessHost.Run(6f);
        Assert.True(pad.gameObject.activeInHierarchy);
        Assert.False(ui.levelObjectiveDialogue.NotNull().activeSelf);   // not over the codes and the keys
        Assert.False(ui.continueBtn.NotNull().activeSelf);

        Assert.True(SpineFixture.ButtonIn(pad.gameObject, "Close").Click());
        HeadlessHost.Step(2);
        Assert.True(ui.levelObjectiveDialogue.activeSelf);
        Assert.Equal("Find the second console", ui.levelObjectiveText.NotNull().text);
        Assert.True(HeadlessHost.StepUntil(() => ui.continueBtn.activeSelf, LevelInGameObjectiveHandler.ContinueDelay + 0.2f));

        // a code lock opened over the shown objective: the objective steps aside and comes back after
        pad.gameObject.SetActive(true);
        HeadlessHost.Step(1);
        Assert.False(ui.levelObjectiveDialogue.activeSelf);
        Assert.False(ui.continueBtn.activeSelf);
        pad.gameObject.SetActive(false);
        HeadlessHost.Step(1);
        Assert.True(ui.levelObjectiveDialogue.activeSelf);
        Assert.True(ui.continueBtn.activeSelf);
        Assert.True(ui.continueBtn.Require<Button>().Click());
        Assert.False(objective.gameObject.activeSelf);
    }
}
