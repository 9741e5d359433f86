using System.Numerics;
using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Content.Gameplay;

/// <summary>
/// The chapter's twenty levels. Each level's content is one method taking a <see cref="LevelBuilder"/>; a content file
/// puts it into <see cref="Builders"/>[index] from its RegisterContent hook, and empty slots get a placeholder room.
/// A level method typically: sets its countdown (<c>b.Countdown(s)</c>, 0 = untimed), builds rooms and props
/// (<c>Room</c>, <c>Box</c>, <c>Shape</c>, <c>LockedDoor</c>), places the spawn (<c>Spawn</c>), enemies
/// (<c>Gangster</c>, each counted as a kill), pickups (<c>Cash</c>, <c>GunPickup</c>), and wires the flow with
/// objectives (<c>Objective</c>), checkpoints (<c>Checkpoint</c>), deadly zones (<c>Deadly</c>), the exit (<c>Exit</c>),
/// delays (<c>After</c>) and the level's events (<c>OnStart</c>, <c>OnAllEnemiesKilled</c>). Panels go under
/// <c>b.ctx.hud.dialogsRoot</c>. <see cref="Level1"/> is the worked example.
/// </summary>
public static partial class LevelCatalog
{
    private static readonly float[] startingTimes = new float[Constants.LevelCount];

    /// <summary>Countdown start per level index (0: untimed). Filled while the levels are built.</summary>
    public static float[] StartingTimes() => startingTimes;
    internal static void SetStartingTime(int index, float seconds) => startingTimes[index] = seconds;

    /// <summary>Mission kind per level index.</summary>
    public static readonly LevelType[] Types =
    {
        LevelType.ChangeClothesAndGoToPrison, LevelType.SaveBluePrisoner, LevelType.KillPrisonerGetPickLocker,
        LevelType.GetGunTurnOffLaser, LevelType.KillTwoGuardEscapeThroughDoor, LevelType.TurnOffCameraExitDoor,
        LevelType.KillGuardGetMap, LevelType.TurnOffCamerasFightGuardsAndExitDoor, LevelType.TalkToInformantGetPoliceLocation,
        LevelType.GetMapFromGangLeader, LevelType.FreeTwoPrisoners, LevelType.Kill4EnemyDisableLaser,
        LevelType.TwoWorkoutLevel, LevelType.PunchWorkoutLevel, LevelType.KillTwoGuardEscapeThroughDoor,
        LevelType.GetGunTurnOffLaser, LevelType.Kill4EnemyDisableLaser, LevelType.ChangeClothesAndGoToPrison,
        LevelType.KillPrisonerGetPickLocker, LevelType.TurnOffCamerasFightGuardsAndExitDoor,
    };

    /// <summary>A level's content builder; content files register theirs in <see cref="Builders"/>.</summary>
    public delegate void LevelContent(LevelBuilder b);

    /// <summary>Builders by level index; an empty slot gets a placeholder room.</summary>
    public static readonly LevelContent[] Builders = new LevelContent[Constants.LevelCount];

    static partial void RegisterContent();

    public static LevelHandler[] BuildAll(GamePlayContext ctx)
    {
        Array.Clear(startingTimes);
        Builders[0] ??= Level1;
        Builders[11] ??= FightPlaceholder;
        Builders[12] ??= WorkoutPlaceholder;
        Builders[13] ??= WorkoutPlaceholder;
        Builders[15] ??= FightPlaceholder;
        RegisterContent();
        var handlers = new LevelHandler[Constants.LevelCount];
        for (int i = 0; i < Constants.LevelCount; i++)
        {
            var b = new LevelBuilder(ctx, i, Types[i], 0);
            (Builders[i] ?? Placeholder)(b);
            handlers[i] = b.handler;
        }
        return handlers;
    }

    /// <summary>Level 1: change into prison clothes, pick up the cash and reach the yard gate before time runs out.</summary>
    public static void Level1(LevelBuilder b)
    {
        b.Countdown(120f);
        // intake block: a cell, the corridor and the gate room
        b.Room(new Vector3(0, 0, -1), 8, 8, 3.2f, LevelBuilder.Bricks, doorNorth: 0);
        b.Room(new Vector3(0, 0, 10), 6, 14, 3.2f, LevelBuilder.Concrete, doorSouth: 0, doorNorth: 0);
        b.Room(new Vector3(0, 0, 23), 12, 12, 4f, LevelBuilder.Concrete, doorSouth: 0);
        b.Spawn(new Vector3(0, 0, 0.5f), 0f);

        // cell furniture
        b.Box("Bunk", new Vector3(-3.1f, 0.45f, -2), new Vector3(1.2f, 0.3f, 2.6f), LevelBuilder.Wood);
        b.Box("Bucket", new Vector3(3.2f, 0.3f, -4.2f), new Vector3(0.5f, 0.6f, 0.5f), LevelBuilder.Steel);
        // the uniform locker in the corridor
        b.Box("UniformLocker", new Vector3(2.6f, 1f, 6f), new Vector3(0.7f, 2f, 1.2f), LevelBuilder.Steel);
        b.Box("Bench", new Vector3(-2.4f, 0.3f, 10f), new Vector3(0.8f, 0.6f, 3f), LevelBuilder.Wood);
        b.Box("CellBars", new Vector3(-2.85f, 1.5f, 14f), new Vector3(0.1f, 3f, 3f), LevelBuilder.Bars, false);
        b.Box("Crates", new Vector3(4f, 0.6f, 26f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("Crates2", new Vector3(-4f, 0.6f, 20f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Shape("Gate", PrimitiveShape.Cube, new Vector3(0, 1.6f, 28.9f), new Vector3(4f, 3.2f, 0.15f), LevelBuilder.Bars, true);

        // objective at start → uniform checkpoint → next objective → cash → the gate opens → exit
        var first = b.Objective("Find the uniform locker in the corridor and change into prison clothes.", 1f, atStart: true);
        var second = b.Objective("Grab the cash in the gate room, then reach the yard gate before time runs out!", 0.8f);
        var third = b.Objective("Cash in hand. Out through the yard gate!", 0.3f);
        var cash = b.Cash(new Vector3(-3f, 0.5f, 24f));
        var exit = b.Exit(new Vector3(0, 1f, 27.3f), new Vector3(4f, 2f, 2f));
        exit.SetActive(false); // the gate lets the player out only with the cash
        var toLocker = EarlyKit.Arrow(b, EarlyKit.Point(b, "UniformSpot", new Vector3(1.6f, 0, 6f)), true);
        var toCash = EarlyKit.Arrow(b, cash.transform);
        var toGate = EarlyKit.Arrow(b, exit.transform);
        bool changed = false, paid = false;
        b.Checkpoint("UniformCheckpoint", new Vector3(1.6f, 1f, 6f), new Vector3(1.6f, 2f, 2.2f), () =>
        {
            if (changed) return;
            changed = true;
            GameManager.instance?.Change_FirstPlayer_Clothes();
            EarlyKit.Advance(first, paid ? third : second);
            EarlyKit.Guide(toLocker, paid ? toGate : toCash);
        }, true);
        EarlyKit.OnPickedUp(cash, () =>
        {
            paid = true;
            exit.SetActive(true);
            if (!changed) return;
            EarlyKit.Advance(second, third);
            EarlyKit.Guide(toCash, toGate);
        });
        PracticeRoom.Attach(b);
    }

    /// <summary>A simple room with an objective and an exit, until the level's content is built.</summary>
    public static void Placeholder(LevelBuilder b)
    {
        EmptyRoom(b);
        b.Objective("Mission " + (b.index + 1) + ": reach the green exit.", 0.5f, atStart: true);
        b.Exit(new Vector3(0, 1f, 6.5f), new Vector3(3f, 2f, 2f));
    }

    /// <summary>A room with a pistol and two patrolling gangsters; the exit opens once both are down.</summary>
    public static void FightPlaceholder(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 4), 14, 26, 3.6f, LevelBuilder.Concrete);
        b.Spawn(new Vector3(0, 0, -3), 0f);
        b.Box("Cover", new Vector3(-3f, 0.6f, 2f), new Vector3(2.4f, 1.2f, 0.6f), LevelBuilder.Wood);
        b.Box("Cover", new Vector3(3f, 0.6f, 6f), new Vector3(2.4f, 1.2f, 0.6f), LevelBuilder.Wood);
        b.GunPickup(new Vector3(1.5f, 0.6f, -1f));
        b.Gangster(new Vector3(-4f, 0, 12f), 180f, 0, new Vector3(-4f, 0, 12f), new Vector3(4f, 0, 12f));
        b.Gangster(new Vector3(4f, 0, 14f), 180f, 1, new Vector3(4f, 0, 14f), new Vector3(-4f, 0, 14f));
        b.Objective("Mission " + (b.index + 1) + ": pick up the pistol and take down both gangsters.", 0.5f, atStart: true);
        var exit = b.Exit(new Vector3(0, 1f, 15.5f), new Vector3(3f, 2f, 1.5f));
        exit.SetActive(false);
        var next = b.Objective("The way is clear: reach the green exit.", 0.3f);
        b.OnAllEnemiesKilled(() => { exit.SetActive(true); next.gameObject.SetActive(true); });
    }

    /// <summary>The gym: the chosen prisoner trains on screen while the hold button (or Space) fills the bar; done completes the level.</summary>
    public static void WorkoutPlaceholder(LevelBuilder b)
    {
        bool punch = b.handler.levelType == LevelType.PunchWorkoutLevel;
        b.Room(new Vector3(0, 0, 2), 12, 14, 3.6f, LevelBuilder.Bricks);
        b.Spawn(new Vector3(0, 0, -1.5f), 0f);
        var mat = new Material(Color.Hex("#2E3440"), "mat") { pattern = SurfacePattern.Grid };
        b.Box("GymMat", new Vector3(0, 0.02f, 3f), new Vector3(3f, 0.04f, 3f), mat, false);
        b.Box("Rack", new Vector3(-4.5f, 0.8f, 5f), new Vector3(0.6f, 1.6f, 3f), LevelBuilder.Steel);
        if (punch) b.Shape("PunchBag", PrimitiveShape.Cylinder, new Vector3(1.6f, 1.3f, 3.4f), new Vector3(0.5f, 0.6f, 0.5f), new Material(Color.Hex("#8E2B2B")));

        var models = new GameObject[Characters.Looks.Length];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = Cellblock.Content.MechanicsProps.BuildWorkoutModel(b.T, i, new Vector3(0, 0, 3f));
            models[i].transform.rotation = Vec.Euler(0, 180, 0);
            models[i].SetActive(false);
        }

        var hudPanel = Ui.Stretch(b.ctx.hud.hudRoot, "WorkoutHud_" + (b.index + 1));
        var bar = Cellblock.Content.MechanicsPanels.BuildWorkoutBar(hudPanel.transform, out _, out var hold);
        hudPanel.SetActive(false);
        var wo = new GameObject("Workout", b.T).AddComponent<Cellblock.Mechanics.PlayerWorkoutController>();
        wo.workoutType = punch ? Cellblock.Mechanics.PlayerWorkoutController.WorkoutType.PunchWorkout : Cellblock.Mechanics.PlayerWorkoutController.WorkoutType.TwoWorkout;
        wo.players = models;
        hold.onHoldChanged.AddListener(wo.StartWorkout);
        wo.OnWorkoutCompleteEvent.AddListener(() => { hudPanel.SetActive(false); UIManager.instance?.LevelCompleted(1f); });
        b.OnStart(() =>
        {
            hudPanel.SetActive(true);
            if (UIManager.instance != null) UIManager.instance.workout_Fill_Bar_Image = bar;
            GameManager.instance?.Enable_Disable_Player_Controls(false);   // no walking or fighting in the gym
        });
        b.Objective(punch ? "Hold the button (or Space) to punch the bag until the bar is full."
                          : "Hold the button (or Space) to train: front raises, then back squats.", 0.5f, atStart: true);
    }

    /// <summary>A lit room with two pillars and the spawn at its south end.</summary>
    public static void EmptyRoom(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 0), 10, 16, 3.4f, b.index % 2 == 0 ? LevelBuilder.Concrete : LevelBuilder.Bricks);
        b.Spawn(new Vector3(0, 0, -2.5f), 0f);
        b.Box("Pillar", new Vector3(-2f, 1.7f, 0), new Vector3(0.8f, 3.4f, 0.8f), LevelBuilder.Concrete);
        b.Box("Pillar", new Vector3(2f, 1.7f, 2), new Vector3(0.8f, 3.4f, 0.8f), LevelBuilder.Concrete);
    }
}
