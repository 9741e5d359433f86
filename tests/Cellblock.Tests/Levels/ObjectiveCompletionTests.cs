/*
 * Plays whole levels through a Walkthrough and checks when they complete, when they do not, and
 * what the fail dialog says. Each test starts its own Walkthrough with a zero-based level index
 * and disposes it when the test ends. The first two tests hold back a needed step and expect no
 * completion; the other three force a loss, wait for the failure, step twice and compare the
 * dialog text read by FailText.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>A level completes only when what its objective names is done; a failure says what went wrong.</summary>
public class ObjectiveCompletionTests
{
    private readonly ITestOutputHelper output;
    public ObjectiveCompletionTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Panel and Text are looked up by object name, so renaming either one in the dialog breaks the
    /// three failure tests.
    /// </summary>
    private static Text FailText(Walkthrough w) => w.Ui.levelFailDialogue.NotNull().transform.RequireChild("Panel").Find("Text").NotNull().Require<Text>();

    [Fact]
    public void Level_1_gate_stays_shut_without_the_cash_and_opens_once_it_is_taken()
    {
        using var w = Walkthrough.Start(0);
        w.DismissObjective();
        Assert.True(w.WalkTo(new Vector3(1.6f, 0, 6f), 0.4f), w.Why);
        // DismissObjective hands back the text it closed, which proves that walking here raised
        // the cash objective and not some other dialog.
        Assert.Contains("cash", w.DismissObjective());
        // straight past the cash to the gate
        Assert.True(w.WalkTo(new Vector3(0, 0, 27.3f), 0.6f), w.Why);
        Assert.False(w.WaitForCompletion(3f), "the gate let the player out without the cash");
        // The exit cannot be found yet; the same name is walked to below, once the cash is taken.
        Assert.Null(w.Find("ExitZone"));

        Assert.True(w.PickUp("CashPack"), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        Assert.True(w.WaitForCompletion(), w.Why);
    }

    [Fact]
    public void Level_2_escort_does_not_finish_while_the_second_wave_stands()
    {
        using var w = Walkthrough.Start(1);
        w.declineRefill = true;
        w.DismissObjective();
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(w.KillAll(w.EnemiesInPlay()), w.Why);
        w.DismissObjective();
        var prisoner = w.Get("Prisoner_1").GetComponent<SimplePrisonersLogic>();
        var talk = w.FindAll("BluePrisonerTalk")[0].GetComponent<TalkingPanelContoller>();
        // The target is the prisoner's own position, so the walk is cut short as soon as the talk
        // panel becomes active.
        Assert.True(w.WalkTo(prisoner.NotNull().transform.position, 1f, stopWhen: () => talk.NotNull().gameObject.activeInHierarchy), w.Why);
        Assert.True(w.Converse(talk.NotNull()), w.Why);
        Assert.True(w.Until(() => w.EnemiesInPlay().Count == 2, 10f, "second wave"), w.Why);
        w.Step(2);
        Assert.All(w.EnemiesInPlay(), e => Assert.True(e.Require<GangsterAI>().isPlayerDetected, "the second wave comes for the player"));
        // the player does nothing: the gang shoots, the prisoner stays put, the level does not complete
        float health = w.Health;
        Assert.False(w.Until(() => w.Completed, 20f));
        Assert.False(prisoner.isStartRunning);
        // Either result will do: the player may die within those 20 seconds, or live with less
        // health than was sampled before them.
        Assert.True(w.Failed || w.Health < health, "the second wave is a real threat");
    }

    [Fact]
    public void Being_shot_dead_says_so()
    {
        using var w = Walkthrough.Start(4);
        w.Game.activeThirdPersonController.NotNull().TakeDamage(new Damage(1000, null, Vector3.Zero));
        Assert.True(w.WaitForFailure(), w.Why);
        w.Step(2);
        Assert.Equal(FailCause.ShotDown + " Try again?", FailText(w).text);
    }

    [Fact]
    public void Touching_a_laser_says_so()
    {
        using var w = Walkthrough.Start(3);
        var beam = w.FindAll("LaserVolume")[0];
        w.Player.Require<CharacterMover>().Warp(beam.transform.position - new Vector3(0, 1.1f, 0));
        Assert.True(w.WaitForFailure(), w.Why);
        w.Step(2);
        Assert.Equal(FailCause.Laser + " Try again?", FailText(w).text);
    }

    [Fact]
    public void Running_out_of_time_says_so()
    {
        using var w = Walkthrough.Start(0);
        // Nobody plays here; the countdown itself has to bring up the panel within 130 seconds,
        // and declining it leads to the failure.
        Assert.True(w.Until(() => w.Ui.Timer_Panel != null && w.Ui.Timer_Panel.activeInHierarchy, 130f, "time-up panel"), w.Why);
        Cellblock.Gameplay.Timer.instance.NotNull().cancelClicked();
        Assert.True(w.WaitForFailure(), w.Why);
        w.Step(2);
        Assert.Equal(FailCause.TimeUp + " Try again?", FailText(w).text);
    }
}
