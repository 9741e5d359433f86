/*
 * Moves a HUD bar according to a button flag and turns each full bar into the next step of a
 * workout. Start picks the chosen character's model, and StartWorkout only stores the flag. Update
 * then chooses the current exercise each frame, Exercise drives the animator, and FillWorkoutBar
 * moves the bar and advances the stage flags. The bar image belongs to UIManager, and without it
 * no stage advances.
 */
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>
/// The gym minigame. Holding the workout button runs the exercise and fills the HUD's workout bar; letting go drains it.
/// Two front-raise and back-squat exercises in a row (with a fade and a prop swap between them), or one punch combination.
/// </summary>
public class PlayerWorkoutController : Behaviour
{
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    public enum WorkoutType { TwoWorkout = 0, PunchWorkout = 1 }

    /// <summary>
    /// These strings and the layer numbers below go straight to the animator, so they must match
    /// its parameters and layer order.
    /// </summary>
    public const string FrontRaises = "FrontRaises", BackSquat = "BackSquat", ComboPunch = "ComboPunch";
    public const int FrontRaisesLayer = 0, BackSquatLayer = 1, ComboPunchLayer = 2;

    public WorkoutType workoutType;
    public GameObject[] players = Array.Empty<GameObject>();
    public Animator? animator;
    /// <summary>
    /// Both rates are shares of the bar per second: at 0.25 an empty bar fills in 4 seconds of
    /// holding, and at 0.15 a full one drains in about 6.7.
    /// </summary>
    public float workoutBarFill_Speed_Increase = 0.25f;
    public float workoutBarFill_Speed_Decrease = 0.15f;
    public readonly EventList OnWorkoutCompleteEvent = new();
    private bool isStartWorkout;
    private bool isFrontRaisesDone;
    private bool isBackSquatDone;
    private bool workoutComplete;
    private WorkoutPlayersThings? workoutPlayersThings;

    public bool IsFrontRaisesDone => isFrontRaisesDone;
    public bool IsBackSquatDone => isBackSquatDone;
    public bool WorkoutComplete => workoutComplete;
    public bool IsStartWorkout => isStartWorkout;

    protected override void Start()
    {
        int i = setup.Character;
        // The cast turns a negative index into a huge one, so a single test rejects both ends. On
        // rejection no model is switched on here, but the bar can still fill, because animator
        // calls are skipped on null.
        if ((uint)i >= (uint)players.Length || players[i] == null) return;
        var model = players[i];
        // True includes inactive children, needed because the model may be inactive until the end
        // of Start.
        animator = model.GetComponentInChildren<Animator>(true);
        if (workoutType == WorkoutType.PunchWorkout) animator?.SetLayerWeight(ComboPunchLayer, 1f);
        else
        {
            workoutPlayersThings = model.GetComponentInChildren<WorkoutPlayersThings>(true);
            if (workoutPlayersThings != null && workoutPlayersThings.dumbell_big != null) workoutPlayersThings.dumbell_big.SetActive(false);
        }
        model.SetActive(true);
    }

    /// <summary>The workout button: true while held.</summary>
    public void StartWorkout(bool value) => isStartWorkout = value;

    protected override void Update()
    {
        if (workoutType == WorkoutType.PunchWorkout) ComboPunch_Animation(isStartWorkout);
        else if (isFrontRaisesDone) BackSquat_Animation(isStartWorkout);
        else FrontRaises_Animation(isStartWorkout);
    }

    public void FrontRaises_Animation(bool play) => Exercise(FrontRaisesLayer, FrontRaises, play);
    public void BackSquat_Animation(bool play) => Exercise(BackSquatLayer, BackSquat, play);
    public void ComboPunch_Animation(bool play) => Exercise(ComboPunchLayer, ComboPunch, play);

    /// <summary>
    /// Letting go clears the bool but leaves the layer weight at 1.
    /// </summary>
    private void Exercise(int layer, string parameter, bool play)
    {
        if (play)
        {
            animator?.SetLayerWeight(layer, 1f);
            animator?.SetBool(parameter, true);
            FillWorkoutBar(true);
        }
        else
        {
            animator?.SetBool(parameter, false);
            FillWorkoutBar(false);
        }
    }

    private void FillWorkoutBar(bool fill)
    {
        if (workoutComplete) return;
        var ui = UIManager.instance;
        if (ui is null) return;
        var bar = ui.workout_Fill_Bar_Image;
        if (bar == null) return;
        float dt = Time.deltaTime;
        bar.fillAmount = fill ? bar.fillAmount + workoutBarFill_Speed_Increase * dt : bar.fillAmount - workoutBarFill_Speed_Decrease * dt;
        if (bar.fillAmount < 1f) return;

        var barPanel = bar.transform.parent?.gameObject;
        if (workoutType == WorkoutType.PunchWorkout)
        {
            animator?.SetBool(ComboPunch, false);
            barPanel?.SetActive(false);
            Complete();
            return;
        }
        if (!isFrontRaisesDone)
        {
            animator?.SetLayerWeight(BackSquatLayer, 1f);
            isFrontRaisesDone = true;
            // Without this reset the next held frame would find the bar full and mark the back
            // squats done at once.
            bar.fillAmount = 0f;
            var fader = ui.fader_Image;
            if (fader != null) fader.gameObject.SetActive(true);
            if (workoutPlayersThings != null)
            {
                if (workoutPlayersThings.dumbell_big != null) workoutPlayersThings.dumbell_big.SetActive(true);
                var small = workoutPlayersThings.dumbells_Small;
                for (int i = 0; i < small.Length; i++) if (small[i] != null) small[i].SetActive(false);
            }
            return;
        }
        // The second full bar only sets the flag and hides the panel. Complete runs on a later
        // call that finds the bar at 1 or more, which is the next frame if the button stays held.
        if (!isBackSquatDone)
        {
            isBackSquatDone = true;
            barPanel?.SetActive(false);
            return;
        }
        Complete();
    }

    /// <summary>
    /// The flag is set before the event, so listeners already read WorkoutComplete as true and
    /// FillWorkoutBar cannot raise the event again.
    /// </summary>
    private void Complete()
    {
        workoutComplete = true;
        OnWorkoutCompleteEvent.Invoke();
    }
}

/// <summary>The props a workout model holds: small dumbbells for front raises, the big weight for back squats.</summary>
public class WorkoutPlayersThings : Behaviour
{
    /// <summary>
    /// The array itself must not be null; the prop swap skips null entries.
    /// </summary>
    public GameObject[] dumbells_Small = Array.Empty<GameObject>();
    public GameObject? dumbell_big;
}
