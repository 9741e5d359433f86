/*
 * Runs the workout controller in a headless scene, advancing frames by hand and checking the bar
 * fill, animator flags and layers, props and completion event. NewGym builds the scene, connects
 * it to the UIManager singleton and steps one frame, so a test receives a controller that has
 * already picked its model. Tests then call StartWorkout directly, or go through the hold button,
 * and step until the state they want appears. WorkoutPoseTests builds its own smaller scene and
 * measures bone rotation instead of flags.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Mechanics.MechanicsFixture;
using WT = Cellblock.Mechanics.PlayerWorkoutController.WorkoutType;

namespace Cellblock.Tests.Mechanics;

public class WorkoutTests
{
    /// <summary>
    /// Handles to one built scene. The completed count is raised by a listener that NewGym adds, so
    /// tests can tell a single completion from a repeated one.
    /// </summary>
    private sealed class Gym
    {
        public required PlayerWorkoutController w;
        public required Image bar, fader;
        public required GameObject barPanel;
        public required PressAndHoldButton hold;
        public required GameObject[] models;
        public int completed;
        /// <summary>
        /// Read through the controller at each use, so it gives the animator the controller holds
        /// at that moment.
        /// </summary>
        public Animator anim => w.animator.NotNull();
    }

    /// <summary>
    /// The speeds are bar fractions per second: with the defaults an empty bar fills in 4 s and a
    /// full one drains in 2 s. The character is an index into the four models, so it must be 0 to
    /// 3.
    /// </summary>
    private static Gym NewGym(WT type, float up = 0.25f, float down = 0.5f, int character = 1, bool props = true)
    {
        Boot();
        Constants.m_CurrentPlayer = character;
        var g = Build(t =>
        {
            var bar = MechanicsPanels.BuildWorkoutBar(t, out var barPanel, out var hold);
            var fader = MechanicsPanels.BuildFader(t);
            var models = new GameObject[4];
            for (int i = 0; i < 4; i++)
            {
                models[i] = MechanicsProps.BuildWorkoutModel(null, i, new Vector3(i * 2, 0, 0));
                // All models start hidden, so one that is active after the first step was switched
                // on by the controller.
                models[i].SetActive(false);
                if (!props) EngineObject.Destroy(models[i].GetComponent<WorkoutPlayersThings>());
            }
            var go = new GameObject("Workout");
            var w = go.AddComponent<PlayerWorkoutController>();
            w.workoutType = type;
            w.players = models;
            w.workoutBarFill_Speed_Increase = up;
            w.workoutBarFill_Speed_Decrease = down;
            // Same wiring for pointer and key: the button's hold state is passed on as
            // StartWorkout's argument.
            hold.onHoldChanged.AddListener(w.StartWorkout);
            return new Gym { w = w, bar = bar, fader = fader, barPanel = barPanel, hold = hold, models = models };
        });
        UIManager.instance.NotNull().workout_Fill_Bar_Image = g.bar;
        UIManager.instance.fader_Image = g.fader;
        g.w.OnWorkoutCompleteEvent.AddListener(() => g.completed++);
        // Tests rely on this frame having run: model choice and starting layer weights are
        // asserted straight after NewGym returns.
        HeadlessHost.Step();
        return g;
    }

    [Fact]
    public void Start_shows_only_the_selected_model_with_its_big_weight_put_away()
    {
        var g = NewGym(WT.TwoWorkout, character: 2);
        for (int i = 0; i < 4; i++) Assert.Equal(i == 2, g.models[i].activeSelf);
        Assert.Same(g.models[2].GetComponent<Animator>(), g.anim);
        var things = g.models[2].GetComponent<WorkoutPlayersThings>();
        Assert.False(things.NotNull().dumbell_big.NotNull().activeSelf);
        Assert.All(things.dumbells_Small, d => Assert.True(d.activeSelf));
    }

    [Fact]
    public void Bar_fills_at_a_quarter_per_second_in_four_seconds_of_game_time()
    {
        var g = NewGym(WT.PunchWorkout);
        g.w.StartWorkout(true);
        HeadlessHost.Run(3.9f);
        // 3.9 s at 0.25 per second gives 0.975.
        Assert.InRange(g.bar.fillAmount, 0.97f, 0.98f);
        Assert.Equal(0, g.completed);
        int frames = 0;
        // At 60 frames a second the missing 0.1 s takes 6 frames; the range below accepts 6 or 7.
        // The cap of 20 makes a bar that never fills fail instead of looping forever.
        while (g.completed == 0 && frames < 20) { HeadlessHost.Step(); frames++; }
        Assert.Equal(1, g.completed);
        Assert.InRange(3.9f + frames / 60f, 3.99f, 4.02f);
    }

    [Fact]
    public void Paused_game_time_does_not_fill_the_bar()
    {
        var g = NewGym(WT.PunchWorkout);
        g.w.StartWorkout(true);
        Time.timeScale = 0f;
        HeadlessHost.Run(1f);
        Assert.Equal(0f, g.bar.fillAmount);
    }

    [Fact]
    public void Releasing_drains_the_bar_down_to_zero_and_no_further()
    {
        // One second up at 0.5 gives 0.5, and one second down at 0.25 leaves 0.25. The last 3 s
        // would remove 0.75 more, so the exact zero shows the clamp.
        var g = NewGym(WT.TwoWorkout, up: 0.5f, down: 0.25f);
        g.w.StartWorkout(true);
        HeadlessHost.Run(1f);
        Assert.InRange(g.bar.fillAmount, 0.49f, 0.51f);
        g.w.StartWorkout(false);
        HeadlessHost.Run(1f);
        Assert.InRange(g.bar.fillAmount, 0.24f, 0.26f);
        Assert.False(g.anim.GetBool("FrontRaises"));
        HeadlessHost.Run(3f);
        Assert.Equal(0f, g.bar.fillAmount);
    }

    [Fact]
    public void Two_workout_runs_front_raises_then_back_squats_and_completes_once()
    {
        var g = NewGym(WT.TwoWorkout, up: 1f);
        var things = g.models[1].GetComponent<WorkoutPlayersThings>();
        g.w.StartWorkout(true);
        HeadlessHost.Step();
        Assert.True(g.anim.GetBool("FrontRaises"));
        Assert.Equal(1f, g.anim.GetLayerWeight(0));
        // Stops on the first frame the flag is seen, so the checks up to the next step all
        // describe that one frame.
        HeadlessHost.StepUntil(() => g.w.IsFrontRaisesDone, 2f);

        // first fill: bar back to 0, fade, props swapped, squat layer up
        Assert.Equal(0f, g.bar.fillAmount);
        Assert.True(g.fader.gameObject.activeSelf);
        Assert.True(things.NotNull().dumbell_big.NotNull().activeSelf);
        Assert.All(things.dumbells_Small, d => Assert.False(d.activeSelf));
        Assert.Equal(1f, g.anim.GetLayerWeight(1));
        Assert.True(g.barPanel.activeSelf);
        // The squat flag is checked one frame after the swap. The hold was never released, so the
        // second fill needs no new StartWorkout call.
        HeadlessHost.Step();
        Assert.True(g.anim.GetBool("BackSquat"));
        Assert.True(g.anim.GetBool("FrontRaises")); // left set: the squat takes over

        HeadlessHost.StepUntil(() => g.w.IsBackSquatDone, 2f);
        Assert.False(g.barPanel.activeSelf);
        // The panel hides on the frame the squat finishes, but the event comes one frame later.
        Assert.Equal(0, g.completed);
        HeadlessHost.Step();
        Assert.Equal(1, g.completed);
        Assert.True(g.w.WorkoutComplete);
        // The hold is still on here, so this shows that a finished workout does not fire again.
        HeadlessHost.Run(2f);
        Assert.Equal(1, g.completed);
    }

    [Fact]
    public void Punch_workout_fires_its_event_on_the_frame_the_bar_fills()
    {
        var g = NewGym(WT.PunchWorkout, up: 2f);
        Assert.Equal(1f, g.anim.GetLayerWeight(2));
        g.w.StartWorkout(true);
        HeadlessHost.Step();
        Assert.True(g.anim.GetBool("ComboPunch"));
        // Unlike the two-part workout, the flag is already cleared and the panel hidden when the
        // event is seen.
        HeadlessHost.StepUntil(() => g.completed > 0, 1f);
        Assert.False(g.anim.GetBool("ComboPunch"));
        Assert.False(g.barPanel.activeSelf);
        HeadlessHost.Run(1f);
        Assert.Equal(1, g.completed);
    }

    [Fact]
    public void A_model_without_props_skips_the_swap()
    {
        var g = NewGym(WT.TwoWorkout, up: 2f, props: false);
        g.w.StartWorkout(true);
        // Two fills of half a second each fit well within 3 s; completing shows that the missing
        // component does not stall the sequence.
        HeadlessHost.StepUntil(() => g.completed > 0, 3f);
        Assert.Equal(1, g.completed);
    }

    [Fact]
    public void The_workout_button_drives_the_exercise_by_pointer_and_by_key()
    {
        var g = NewGym(WT.PunchWorkout);
        PointerDown(g.hold.Require<RectTransform>());
        HeadlessHost.Run(0.5f);
        Assert.True(g.w.IsStartWorkout);
        // Half a second at the default 0.25 gives about 0.125.
        Assert.True(g.bar.fillAmount > 0.1f);
        PointerUp();
        Assert.False(g.w.IsStartWorkout);
        Input.Press(Key.Space);
        // The key press and release are each followed by a step before the check, while the
        // pointer release above is checked at once.
        HeadlessHost.Step();
        Assert.True(g.w.IsStartWorkout);
        Input.Release(Key.Space);
        HeadlessHost.Step();
        Assert.False(g.w.IsStartWorkout);
    }
}

/// <summary>
/// Checks that the animation really reaches the skeleton, which the flag checks in WorkoutTests
/// cannot show.
/// </summary>
public class WorkoutPoseTests
{
    [Theory]
    [InlineData(PlayerWorkoutController.WorkoutType.TwoWorkout, "ShoulderL")]
    [InlineData(PlayerWorkoutController.WorkoutType.PunchWorkout, "ShoulderR")]
    public void Running_the_exercise_moves_the_models_arms(PlayerWorkoutController.WorkoutType type, string bone)
    {
        MechanicsFixture.Boot();
        var (w, model) = MechanicsFixture.Build(t =>
        {
            var bar = MechanicsPanels.BuildWorkoutBar(t, out _, out _);
            var model = MechanicsProps.BuildWorkoutModel(null, 0, Vector3.Zero);
            var c = new GameObject("Workout").AddComponent<PlayerWorkoutController>();
            c.workoutType = type; c.players = new[] { model };
            UIManager.instance.NotNull().workout_Fill_Bar_Image = bar;
            return (c, model);
        });
        // Lets the model settle for a few frames before its resting rotation is taken as the
        // reference.
        HeadlessHost.Step(5);
        var b = CharacterRig.Bone(model, bone);
        var rest = b.NotNull().localRotation;
        w.StartWorkout(true);
        float most = 0f;
        // Keeps the largest turn over 60 frames, because a swinging arm may be back near rest on
        // the last one.
        for (int i = 0; i < 60; i++) { HeadlessHost.Step(); most = MathF.Max(most, Vec.Angle(rest, b.localRotation)); }
        Assert.True(most > 20f, $"{bone} turned only {most:0.#} degrees");
    }
}
