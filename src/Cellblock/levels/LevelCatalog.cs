using System.Numerics;
using Cellblock.Gameplay;

namespace Cellblock.Levels;

/// <summary>
/// The chapter table: one entry per level, in play order, holding the level's mission kind, countdown (0: untimed),
/// rewards and content builder. Everything that depends on the levels reads it: the level count, the countdown's
/// starting times, the mission selection grid and the gameplay scene, which builds the one entry it plays.
/// A builder is one method taking a <see cref="LevelBuilder"/>: it builds rooms and props (<c>Room</c>, <c>Box</c>,
/// <c>Shape</c>, <c>LockedDoor</c>), places the spawn (<c>Spawn</c>), enemies (<c>Enemy</c>, each counted as a kill),
/// pickups (<c>Cash</c>, <c>GunPickup</c>), and wires the flow with objectives (<c>Objective</c>), checkpoints
/// (<c>Checkpoint</c>), deadly zones (<c>Deadly</c>), the exit (<c>Exit</c>), delays (<c>After</c>) and the level's
/// events (<c>OnStart</c>, <c>OnAllEnemiesKilled</c>). Panels go under <c>b.ctx.hud.dialogsRoot</c>.
/// <see cref="Level01"/> is the worked example. A new level is one more entry here and its builder.
/// </summary>
public static partial class LevelCatalog
{
    /// <summary>Coins a finished level pays on top of its kills.</summary>
    public const int LevelReward = 300;
    /// <summary>Coins per counted kill; a level with no kills pays for one.</summary>
    public const int RewardPerKill = 100;

    /// <summary>A level's content builder.</summary>
    public delegate void LevelContent(LevelBuilder b);

    /// <summary>The chapter's levels, indexed by <c>m_CurrentLevel</c>.</summary>
    public static readonly List<ChapterLevel> Chapter = new()
    {
        new("intake", LevelType.ChangeClothesAndGoToPrison, 120f, Level01),
        new("cell block", LevelType.SaveBluePrisoner, 0f, Level02),
        new("solitary", LevelType.KillPrisonerGetPickLocker, 0f, Level03),
        new("storeroom", LevelType.GetGunTurnOffLaser, 150f, Level04),
        new("guard loop", LevelType.KillTwoGuardEscapeThroughDoor, 0f, Level05),
        new("camera hall", LevelType.TurnOffCameraExitDoor, 0f, Level06),
        new("records office", LevelType.KillGuardGetMap, 0f, Level07),
        new("security wing", LevelType.TurnOffCamerasFightGuardsAndExitDoor, 0f, Level08),
        new("mess hall", LevelType.TalkToInformantGetPoliceLocation, InformantTime, Level09),
        new("gang's room", LevelType.GetMapFromGangLeader, 0f, Level10),
        new("two cells", LevelType.FreeTwoPrisoners, 0f, Level11),
        new("armoury", LevelType.Kill4EnemyDisableLaser, 0f, Level12),
        new("weights", LevelType.TwoWorkoutLevel, GymTime, Level13),
        new("boxing", LevelType.PunchWorkoutLevel, GymTime, Level14),
        new("night yard", LevelType.KillTwoGuardEscapeThroughDoor, 0f, Level15),
        new("laser maze", LevelType.GetGunTurnOffLaser, 100f, Level16),
        new("laundry", LevelType.Kill4EnemyDisableLaser, 0f, Level17),
        new("police disguise", LevelType.ChangeClothesAndGoToPrison, 0f, Level18),
        new("workshop wall", LevelType.KillPrisonerGetPickLocker, 120f, Level19),
        new("final gate", LevelType.TurnOffCamerasFightGuardsAndExitDoor, 180f, Level20),
    };

    /// <summary>Levels in the chapter.</summary>
    public static int Count => Chapter.Count;

    /// <summary>The chapter table as the gameplay scene sees it; it reads the table as it stands when the scene is built.</summary>
    public static readonly IChapter Levels = new Table();

    private sealed class Table : IChapter
    {
        public int Count => LevelCatalog.Count;
        public float[] StartingTimes() => LevelCatalog.StartingTimes();
        public int PlayedIndex(int chosen) => LevelCatalog.PlayedIndex(chosen);
        public LevelHandler[] Build(GamePlayContext ctx, int index) => LevelCatalog.Build(ctx, index);
    }

    /// <summary>Countdown start per level index (0: untimed), for the level countdown.</summary>
    public static float[] StartingTimes()
    {
        var t = new float[Chapter.Count];
        for (int i = 0; i < t.Length; i++) t[i] = Chapter[i].countdown;
        return t;
    }

    /// <summary>The index the gameplay scene plays for a chosen level: one past the last wraps to the first.</summary>
    public static int PlayedIndex(int chosen) => chosen == Chapter.Count ? 0 : chosen;

    /// <summary>
    /// Builds the level of index <paramref name="index"/> (inactive) and returns the chapter's handler array with only
    /// that slot filled; no other level's objects are made. An index outside the chapter builds nothing.
    /// </summary>
    public static LevelHandler[] Build(GamePlayContext ctx, int index)
    {
        var handlers = new LevelHandler[Chapter.Count];
        if (index < 0 || index >= handlers.Length) return handlers;
        var b = new LevelBuilder(ctx, index, Chapter[index]);
        Chapter[index].build(b);
        handlers[index] = b.handler;
        return handlers;
    }

    /// <summary>A simple room with an objective and an exit, until the level's content is built.</summary>
    public static void Placeholder(LevelBuilder b)
    {
        EmptyRoom(b);
        b.Objective("Mission " + (b.index + 1) + ": reach the green exit.", 0.5f, atStart: true);
        b.Exit(new Vector3(0, 1f, 6.5f), new Vector3(3f, 2f, 2f));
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

/// <summary>One entry of the chapter table.</summary>
/// <param name="name">What the level is called in tests and logs.</param>
/// <param name="kind">Its mission kind.</param>
/// <param name="countdown">Seconds on its countdown (0: no time limit).</param>
/// <param name="build">Builds its content.</param>
public sealed record ChapterLevel(string name, LevelType kind, float countdown, LevelCatalog.LevelContent build)
{
    /// <summary>Coins for finishing the level.</summary>
    public int levelReward { get; init; } = LevelCatalog.LevelReward;
    /// <summary>Coins per counted kill (a level with no kills pays for one).</summary>
    public int rewardPerKill { get; init; } = LevelCatalog.RewardPerKill;
}
