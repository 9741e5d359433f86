/*
 * Walks the player into the practice room of the first level and tries its stations: keypad, door,
 * lock, wall, workout and lasers. Each test enters through IntoRoom, uses one or two stations, and
 * calls AssertMissionUntouched or, in one case, goes on to finish the level for its normal reward.
 * Panels open when the player reaches a station's zone, so the tests walk towards the zone and
 * stop once the panel's object can be found. The mission clock must stand still inside the room
 * and run again outside it.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Xunit.Abstractions;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Levels;

/// <summary>The practice room off level 1's corridor: reachable on foot, every station works, none of it touches the mission.</summary>
public class PracticeRoomTests
{
    private readonly ITestOutputHelper output;
    public PracticeRoomTests(ITestOutputHelper output) => this.output = output;

    /// <summary>From the spawn, through the corridor and the east doorway into the room.</summary>
    private static Walkthrough IntoRoom()
    {
        // The caller owns the returned Walkthrough and has to dispose it, which the tests do with
        // a using declaration.
        var w = Walkthrough.Start(0);
        Assert.NotNull(w.DismissObjective());
        // Lines up with the doorway in the corridor first, so that the second leg runs straight
        // east through the opening.
        Assert.True(w.WalkTo(new Vector3(0, 0, PracticeRoom.DoorZ), 0.6f), w.Why);
        Assert.True(w.WalkTo(new Vector3(4.5f, 0, PracticeRoom.DoorZ), 0.5f), w.Why);
        return w;
    }

    /// <summary>
    /// Covers completion, failure, coins and the ended flag. A late effect shows up only if time
    /// has passed, so several tests run a few seconds before calling this.
    /// </summary>
    private static void AssertMissionUntouched(Walkthrough w)
    {
        Assert.False(w.Completed, "the practice room completed the level");
        Assert.False(w.Failed, "the practice room failed the level");
        Assert.Equal(0, w.CoinsEarned);
        Assert.False(UIManager.instance.NotNull().levelEnded);
    }

    [Fact]
    public void Keypad_and_door_can_be_tried_without_ending_the_level_or_paying()
    {
        using var w = IntoRoom();
        Assert.True(w.Find("PracticeBanner") != null, "the PRACTICE ROOM sign is not on screen inside the room");
        // Sampled once the player is inside, then compared to three decimals after the keypad and
        // the door have been used.
        float clockInside = Timer.instance.NotNull().CurrentTime;

        KeyPadController? pad = null;
        // The stop condition also stores the keypad it finds. The walk's own result is ignored,
        // because the null check that follows decides whether the station opened.
        w.WalkTo(new Vector3(PracticeRoom.KeypadZone.X, 0, PracticeRoom.KeypadZone.Z), 0.3f, 20f,
            () => (pad = w.Find("PracticeKeypad")?.GetComponent<KeyPadController>()) != null);
        Assert.NotNull(pad);
        w.Step(2);
        // the sign on the panel shows the right code
        var sign = pad.transform.Find("CodeSign")?.Find("Text")?.GetComponent<Text>();
        Assert.NotNull(sign);
        Assert.Contains(pad.CorrectCode.ToString(), sign.text);
        Assert.True(w.SolveKeypad(pad), w.Why);
        Assert.True(w.Until(() => !pad.gameObject.activeInHierarchy, 5f, "keypad closing"), w.Why);
        AssertMissionUntouched(w);

        var door = w.Find("PracticeRoomDoor")?.GetComponentInChildren<dooranimation>();
        Assert.NotNull(door);
        // The door has to start closed, or the check after PassDoor would prove nothing.
        Assert.False(door.IsOpen);
        Assert.True(w.PassDoor(door), w.Why);
        Assert.True(door.IsOpen);
        AssertMissionUntouched(w);
        // the mission clock stood still while practising
        Assert.Equal(clockInside, Timer.instance.CurrentTime, 3);
        w.Report(output);
    }

    [Fact]
    public void After_practising_the_level_route_still_completes_and_pays_the_usual_reward()
    {
        using var w = IntoRoom();
        KeyPadController? pad = null;
        w.WalkTo(new Vector3(PracticeRoom.KeypadZone.X, 0, PracticeRoom.KeypadZone.Z), 0.3f, 20f,
            () => (pad = w.Find("PracticeKeypad")?.GetComponent<KeyPadController>()) != null);
        Assert.NotNull(pad);
        Assert.True(w.SolveKeypad(pad), w.Why);
        Assert.True(w.Until(() => !pad.gameObject.activeInHierarchy, 5f, "keypad closing"), w.Why);
        // Taken before leaving the room. The walk out and one more second must bring the clock
        // down by over half a second: from 100 it has to be below 99.5.
        float clock = Timer.instance.NotNull().CurrentTime;
        // back out through the doorway: the clock runs again
        Assert.True(w.WalkTo(new Vector3(4.5f, 0, PracticeRoom.DoorZ), 0.5f), w.Why);
        Assert.True(w.WalkTo(new Vector3(0, 0, PracticeRoom.DoorZ), 0.6f), w.Why);
        w.Run(1f);
        Assert.True(Timer.instance.CurrentTime < clock - 0.5f, "the countdown stayed frozen after leaving the room");
        Assert.True(w.WalkTo(new Vector3(1.6f, 0, 6f), 0.4f), w.Why);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkTo(new Vector3(0, 0, 12f), 0.8f), w.Why);
        Assert.True(w.PickUp("CashPack"), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        Assert.True(w.WaitForCompletion(), w.Why);
        // The exact sum matters: coins paid for the practice keypad would push the total past the
        // level's usual 400.
        Assert.Equal(400, w.CoinsEarned);
    }

    [Fact]
    public void Lock_running_out_of_time_closes_the_panel_instead_of_failing_the_level()
    {
        using var w = IntoRoom();
        PickLockController? pick = null;
        w.WalkTo(new Vector3(PracticeRoom.LockZone.X, 0, PracticeRoom.LockZone.Z), 0.3f, 20f,
            () => (pick = w.Find("PracticeLock")?.GetComponentInChildren<PickLockController>()) != null);
        Assert.NotNull(pick);
        Assert.Null(w.ButtonNamed("SkipCash", pick.parent));
        // Nobody touches the lock, so its own time limit has to close the panel; two seconds are
        // added as slack.
        Assert.True(w.Until(() => !pick.parent.NotNull().activeInHierarchy, PracticeRoom.LockSeconds + 2f, "lock closing"), w.Why);
        // Gives a delayed level failure time to show before the mission is checked.
        w.Run(3f);
        AssertMissionUntouched(w);
        // walking in again gives a fresh lock that can be picked
        Assert.True(w.WalkTo(new Vector3(PracticeRoom.LockZone.X, 0, PracticeRoom.LockZone.Z - 2f), 0.4f), w.Why);
        PickLockController? again = null;
        w.WalkTo(new Vector3(PracticeRoom.LockZone.X, 0, PracticeRoom.LockZone.Z), 0.3f, 20f,
            () => (again = w.Find("PracticeLock")?.GetComponentInChildren<PickLockController>()) != null);
        Assert.NotNull(again);
        // A different controller object proves that the second visit built a new lock and did not
        // reopen the one that ran out.
        Assert.NotSame(pick, again);
        Assert.True(w.PickLock(again), w.Why);
        w.Run(4f);
        AssertMissionUntouched(w);
    }

    [Fact]
    public void Wall_breaks_after_the_hold_but_never_completes_the_level()
    {
        using var w = IntoRoom();
        w.WalkTo(new Vector3(PracticeRoom.WallZone.X, 0, PracticeRoom.WallZone.Z), 0.3f, 20f,
            () => w.Find("PracticeWallHud") != null);
        var button = w.Find("PracticeHammerButton");
        Assert.NotNull(button);
        var hammer = w.Get("PracticeHammer").GetComponent<PracticeHammer>();
        // a short hold and a release start again from nothing
        Assert.True(w.Hold(button, 1f));
        Assert.False(hammer.NotNull().Broken);
        // With the held time back at zero, the next hold has to break the wall by itself; the
        // first second does not count towards it.
        Assert.Equal(0f, hammer.HeldSeconds);
        // Four seconds is the upper limit, and the hold ends early once the wall is broken.
        Assert.True(w.Hold(button, 4f, () => hammer.Broken), w.Why);
        Assert.NotNull(w.Find("BrokenWall"));
        w.Run(5f);
        AssertMissionUntouched(w);
        // The wall's panel is still up after the break, and the leave button has to remove it.
        Assert.True(w.Click("LeaveWall"), w.Why);
        Assert.Null(w.Find("PracticeWallHud"));
    }

    [Fact]
    public void Workout_fills_and_completes_without_completing_the_level()
    {
        using var w = IntoRoom();
        w.WalkTo(new Vector3(PracticeRoom.WorkoutZone.X, 0, PracticeRoom.WorkoutZone.Z), 0.3f, 20f,
            () => w.Find("PracticeWorkoutHud") != null);
        var button = w.Find("WorkoutButton");
        Assert.NotNull(button);
        var workout = w.Get("PracticeWorkout").GetComponentInChildren<PlayerWorkoutController>();
        // Holds the button for up to 20 seconds and lets go as soon as the workout reports that it
        // is complete.
        Assert.True(w.Hold(button, 20f, () => workout.NotNull().WorkoutComplete), w.Why);
        w.Run(3f);
        AssertMissionUntouched(w);
    }

    [Fact]
    public void Lasers_spark_on_the_player_and_do_not_fail_the_level()
    {
        using var w = IntoRoom();
        var at = PracticeRoom.LaserAt;
        // Starts 1.5 units to one side of the lasers and ends 1.5 units beyond them, so the
        // straight path crosses the beams.
        Assert.True(w.WalkTo(new Vector3(at.X, 0, at.Z + 1.5f), 0.4f), w.Why);
        Assert.True(w.WalkTo(new Vector3(at.X, 0, at.Z - 1.5f), 0.4f), w.Why);
        int sparks = 0;
        // Adds up the sparks of all objects found under this name; one without a Laser component
        // counts as zero.
        foreach (var go in w.FindAll("Laser")) sparks += go.GetComponent<Laser>()?.SparkCount ?? 0;
        Assert.True(sparks >= 1, "no sparks from the practice lasers");
        w.Run(2f);
        AssertMissionUntouched(w);
    }
}
