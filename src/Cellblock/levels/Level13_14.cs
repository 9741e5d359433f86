using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Seconds the gym levels give before roll call ends the session.</summary>
    public const float GymTime = 100f;

    /// <summary>Level 13, the weights corner of the gym: front raises with dumbbells, then back squats with the bar.</summary>
    public static void Level13(LevelBuilder b)
    {
        GymRoom(b, weights: true);
        Workout(b, PlayerWorkoutController.WorkoutType.TwoWorkout, 0.22f, 0.12f, "HOLD TO LIFT");
        b.Objective("Gym hour. Hold the LIFT button: front raises first, then back squats. Finish before roll call!", 0.8f, atStart: true);
    }

    /// <summary>Level 14, the boxing corner of the gym: a punching combination on the heavy bag.</summary>
    public static void Level14(LevelBuilder b)
    {
        GymRoom(b, weights: false);
        Workout(b, PlayerWorkoutController.WorkoutType.PunchWorkout, 0.16f, 0.1f, "HOLD TO PUNCH");
        b.Objective("The boxing coach is watching. Hold the PUNCH button and keep the combination going until the bar is full!", 0.8f, atStart: true);
    }

    /// <summary>The prison gym: rubber floor, mirror wall, racks and benches; a boxing ring corner on the punching level.</summary>
    private static void GymRoom(LevelBuilder b, bool weights)
    {
        var rubber = new Material(Color.Hex("#2E3238"), "rubber") { pattern = SurfacePattern.Tiles, patternScale = 6f };
        var paint = new Material(Color.Hex(weights ? "#7C8A6E" : "#7A6E8A"), "gym paint") { pattern = SurfacePattern.Concrete, patternScale = 2f };
        b.Room(new Vector3(0, 0, 0), 16, 14, 4.2f, paint, rubber, doorSouth: 5f);
        b.Spawn(new Vector3(0, 0, -4.5f), 0f);
        b.Lamp(new Vector3(-4.5f, 3.8f, 3f), 9f);
        b.Lamp(new Vector3(4.5f, 3.8f, 3f), 9f);

        // mirror wall behind the exercise spot, everything on it mounted flat on the wall's face (z = 6.85)
        // dark silvered glass with a sheen: a pale, glowing mirror read as a blank white slab under the lamps
        var mirror = new Material(Color.Hex("#5E6E80"), "mirror") { gloss = 0.9f, emission = Color.Hex("#0C1218") };
        b.Box("Mirror", new Vector3(0, 1.9f, 6.81f), new Vector3(9f, 2.6f, 0.08f), mirror, false);
        b.Box("MirrorFrame", new Vector3(0, 3.25f, 6.79f), new Vector3(9.2f, 0.12f, 0.12f), LevelBuilder.Steel, false);
        var stripe = new Material(Color.Hex(weights ? "#F28C28" : "#D94848"), "stripe") { emission = Color.Hex(weights ? "#402408" : "#401010") };
        b.Box("WallStripe", new Vector3(0, 0.6f, 6.825f), new Vector3(15.4f, 0.25f, 0.05f), stripe, false);
        b.Box("Mat", new Vector3(0, 0.01f, 2f), new Vector3(3.2f, 0.02f, 3.2f), new Material(Color.Hex("#3A5A8A"), "mat"), false);

        // racks and benches along the side walls
        for (int i = 0; i < 3; i++)
        {
            float z = -3f + i * 3.2f;
            b.Box("Bench", new Vector3(-6f, 0.45f, z), new Vector3(0.6f, 0.12f, 1.8f), new Material(Color.Hex("#8A2E2E"), "bench pad"));
            b.Box("BenchLegs", new Vector3(-6f, 0.2f, z), new Vector3(0.4f, 0.4f, 1.4f), LevelBuilder.Steel, false);
        }
        b.Box("DumbbellRack", new Vector3(6.9f, 0.55f, 0f), new Vector3(0.8f, 1.1f, 5f), LevelBuilder.Steel);
        for (int i = 0; i < 8; i++)
            b.Shape("Dumbbell", PrimitiveShape.Cylinder, new Vector3(6.7f, 1.2f, -2.1f + i * 0.6f), new Vector3(0.22f, 0.16f, 0.22f), new Material(Color.Hex("#20242C"), "iron"));
        b.Box("SquatRack", new Vector3(-3.2f, 1.2f, 5.4f), new Vector3(0.15f, 2.4f, 0.15f), LevelBuilder.Steel);
        b.Box("SquatRack", new Vector3(-1.6f, 1.2f, 5.4f), new Vector3(0.15f, 2.4f, 0.15f), LevelBuilder.Steel);

        if (!weights)
        {
            // boxing corner: ring posts and ropes, a heavy bag hanging beside the mat
            var rope = new Material(Color.Hex("#D94848"), "rope") { emission = Color.Hex("#300808") };
            foreach (var x in new[] { 3.5f, 6.5f })
                foreach (var z in new[] { -5.5f, -2.5f })
                    b.Box("RingPost", new Vector3(x, 0.7f, z), new Vector3(0.15f, 1.4f, 0.15f), LevelBuilder.Steel);
            for (int h = 0; h < 2; h++)
            {
                b.Box("Rope", new Vector3(5f, 0.8f + h * 0.4f, -2.5f), new Vector3(3f, 0.05f, 0.05f), rope, false);
                b.Box("Rope", new Vector3(3.5f, 0.8f + h * 0.4f, -4f), new Vector3(0.05f, 0.05f, 3f), rope, false);
            }
            // the chain runs from the top of the bag up to the ceiling
            b.Box("BagChain", new Vector3(1.3f, 3.35f, 2f), new Vector3(0.04f, 1.7f, 0.04f), LevelBuilder.Steel, false);
            b.Shape("HeavyBag", PrimitiveShape.Capsule, new Vector3(1.3f, 1.9f, 2f), new Vector3(0.55f, 0.6f, 0.55f), new Material(Color.Hex("#6B2A20"), "leather") { gloss = 0.4f }, true);
        }
        else
        {
            b.Box("PlateStack", new Vector3(3.2f, 0.3f, 5.6f), new Vector3(0.9f, 0.6f, 0.9f), new Material(Color.Hex("#20242C"), "plates"));
        }
        b.Shape("Clock", PrimitiveShape.Cylinder, new Vector3(5f, 3.2f, 6.84f), new Vector3(0.7f, 0.02f, 0.7f), new Material(Color.white, "clock") { emission = Color.Hex("#404040") })
            .transform.rotation = Vec.Euler(90, 0, 0);
    }

    private static void HideTouchControls()
    {
        var player = GameManager.instance != null ? GameManager.instance.activePlayer : null;
        var handler = player != null ? player.GetComponent<PlayerHandler>() : null;
        if (handler?.uiBtns == null) return;
        foreach (var go in handler.uiBtns) go?.SetActive(false);
    }

    /// <summary>
    /// The workout set-up: one model per playable character on the mat, the controller, the hold button, the gym
    /// camera and the completion wiring. Returns the controller.
    /// </summary>
    private static PlayerWorkoutController Workout(LevelBuilder b, PlayerWorkoutController.WorkoutType type, float fill, float drain, string label)
    {
        var spot = new Vector3(0, 0, 2f);
        var models = new GameObject[PlayerCharacters.Looks.Length];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = MechanicsProps.BuildWorkoutModel(b.T, i, spot);
            models[i].transform.rotation = Vec.Euler(0, type == PlayerWorkoutController.WorkoutType.PunchWorkout ? 90f : 180f, 0);
            // the boxer trains bare-handed: no weights in his hands
            var things = models[i].GetComponent<WorkoutPlayersThings>();
            if (type == PlayerWorkoutController.WorkoutType.PunchWorkout && things != null)
            {
                if (things.dumbell_big != null) things.dumbell_big.SetActive(false);
                foreach (var d in things.dumbells_Small) d?.SetActive(false);
            }
            models[i].SetActive(false);
        }
        // the boxer faces the heavy bag; the lifter faces the camera
        var go = new GameObject("Workout", b.T);
        var wo = go.AddComponent<PlayerWorkoutController>();
        wo.workoutType = type;
        wo.setup = b.ctx.setup;
        wo.players = models;
        wo.workoutBarFill_Speed_Increase = fill;
        wo.workoutBarFill_Speed_Decrease = drain;

        MiddleKit.FixedCamera(b, "GymCamera", new Vector3(-1.2f, 2.3f, -3.6f), spot + new Vector3(0.4f, 1.1f, 0), 50f);
        var canvas = MiddleKit.PanelCanvas(b, 15);
        var hold = MiddleKit.HoldButton(canvas, label);
        hold.onHoldChanged.AddListener(wo.StartWorkout);
        b.OnStart(() => { MiddleKit.ShowWorkoutBar(true); MiddleKit.Controls(false); });
        // the walking controls have nothing to do in the gym: hide them whole, labels and all
        b.After(0.05f, HideTouchControls);
        wo.OnWorkoutCompleteEvent.AddListener(() =>
        {
            wo.StartWorkout(false);
            hold.gameObject.SetActive(false);
            UIManager.instance?.LevelCompleted(1f);
        });
        return wo;
    }
}
