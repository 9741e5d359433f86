/*
 * Measures the bytes allocated on the current thread while the mechanics run, and requires exactly
 * zero. Each test first steps through a warm-up so that one-time costs are already paid, then
 * reads the allocation counter before and after a fixed number of frames. Anything that allocates
 * by design, such as a changed countdown text, has to be kept out of the measured window.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

/// <summary>The running mechanics allocate nothing on a steady frame.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Lock_pick_sliding_and_stroking_allocates_nothing_between_whole_seconds()
    {
        Boot();
        var pc = Build(t => MechanicsPanels.BuildLock(t, timeToUnlock: 100f));
        // The keypad is never touched; it is there so that its idle frames are measured along with
        // the lock.
        Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step(120); // warm up: clips, first contacts, cached waits
        pc.PressButtonToUnlockPin();
        HeadlessHost.Step(30);
        // measure inside one whole second, when the countdown text does not change
        HeadlessHost.StepUntil(() => pc.currentTime % 1f > 0.9f, 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        pc.PressButtonToUnlockPin(); // a stroke, with its press sound, inside the window
        HeadlessHost.Step(40);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, $"{used} bytes over 40 frames");
    }

    [Fact]
    public void Workout_hammer_hold_laser_and_a_typing_line_allocate_nothing()
    {
        Boot();
        var (bar, fader, w, h, talk) = Build(t =>
        {
            var bar = MechanicsPanels.BuildWorkoutBar(t, out _, out _);
            var fader = MechanicsPanels.BuildFader(t);
            var models = new GameObject[4];
            for (int i = 0; i < 4; i++) { models[i] = MechanicsProps.BuildWorkoutModel(null, i, new Vector3(i * 2, 0, 0)); models[i].SetActive(false); }
            var w = new GameObject("Workout").AddComponent<PlayerWorkoutController>();
            w.workoutType = PlayerWorkoutController.WorkoutType.TwoWorkout;
            w.players = models;
            w.workoutBarFill_Speed_Increase = 0.01f; // stays inside the first exercise
            var h = MechanicsPanels.BuildHammerButton(t, out _);
            // The hold lasts about 100 frames, under 2 s, so it stays far from completing and no
            // wall breaks inside the window.
            h.requiredTime = 100f;
            MechanicsProps.BuildLaser(null, Vector3.Zero, Quaternion.Identity, 3f);
            var talk = MechanicsPanels.BuildDialogue(t, "Talk", "Informant", Portraits.Informant,
                new[] { "A long first line that types for a good while", "b", "c" }, null, true);
            return (bar, fader, w, h, talk);
        });
        UIManager.instance.NotNull().workout_Fill_Bar_Image = bar;
        UIManager.instance.fader_Image = fader;
        w.StartWorkout(true);
        h.OnPointerDown(new PointerEventData());
        // 40 frames are about 0.67 s, just past the half-second delay.
        HeadlessHost.Step(40); // warm up: the line starts typing after half a second
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, $"{used} bytes over 60 frames");
        // These checks prove that the typing, the hold and the bar were still running; idle
        // mechanics would also allocate nothing and pass without meaning anything.
        Assert.True(talk.IsTyping);
        Assert.True(h.IsHeld);
        Assert.InRange(bar.fillAmount, 0.01f, 0.99f);
    }
}
