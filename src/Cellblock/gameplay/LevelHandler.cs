using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>One level's settings: mission kind, spawn point, kills, rewards and the door colliders a picked lock opens.</summary>
public class LevelHandler : Behaviour
{
    public static LevelHandler? instance;
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static LevelHandler() => Engine.OnSceneUnload(static () => instance = null);

    /// <summary>A cutscene object and how long it plays.</summary>
    [Serializable]
    public class CutSceneData
    {
        public GameObject? cutScene;
        public float duration;
    }

    public bool Inventorybool;
    public LevelType levelType;
    public Transform? playerSpawnPosition;
    public Collider[] doorsColliders = Array.Empty<Collider>();
    public int totalKills;
    public int currentKills;
    public int killsReward;
    public int levelReward;
    public int totalReward;
    public GameObject? skipButton_Level_1;
    public readonly EventList onEnable_Event = new();
    public readonly EventList onAllEnemiesKilled_Event = new();
    /// <summary>Coins per counted kill (a level with no kills pays for one) and for finishing; the chapter table sets them.</summary>
    public int rewardPerKill = 100, rewardForLevel = 300;

    /// <summary>Seconds after the level starts before a picked lock can reach its doors.</summary>
    public const float DoorHookDelay = 4f;

    private readonly Action enableDoors;

    public LevelHandler() => enableDoors = EnableDoorCollider;

    protected override void OnEnable() => onEnable_Event.Invoke();

    protected override void Start()
    {
        instance = this;
        currentKills = totalKills;

        killsReward = rewardPerKill * Math.Max(totalKills, 1);
        levelReward = rewardForLevel;
        totalReward = killsReward + levelReward;

        setup.TotalKills = totalKills;
        setup.KillReward = killsReward;
        setup.LevelReward = levelReward;
        setup.TotalReward = totalReward;

        SetDoors(false);
        if (skipButton_Level_1 != null) skipButton_Level_1.SetActive(true);
        Invoke(DelegateRefrences, DoorHookDelay);
    }

    private void DelegateRefrences()
    {
        if (GameManager.instance != null) GameManager.instance.onPickLockSuccessfully_Action = enableDoors;
    }

    private void EnableDoorCollider() => SetDoors(true);

    private void SetDoors(bool on)
    {
        if (doorsColliders == null) return;
        for (int i = 0; i < doorsColliders.Length; i++)
            if (doorsColliders[i] != null) doorsColliders[i].enabled = on;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }
}
