using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Showcase;

/// <summary>
/// "CombatRange.Fight": the gameplay scene at the chosen level with a short scripted fight in front of the player, to look
/// at the combat feedback: the player fires at a gangster ahead while another one, off to the right, fires back.
/// </summary>
public sealed class CombatRangeFight : Behaviour
{
    public const string Name = "CombatRange.Fight";
    public float fireEvery = 0.4f;
    private Shooter? shooter;
    private float clock;
    private bool dismissed;

    public static void Register() => SceneManager.Register(Name, () =>
    {
        GamePlayScene.Build(LevelCatalog.Levels, Constants.Setup, Constants.Progress);
        new GameObject("FightDirector").AddComponent<CombatRangeFight>();
    });

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.activePlayer == null) return;
        var p = gm.activePlayer.transform;
        shooter = gm.activePlayer.GetComponent<Shooter>();
        shooter?.GiveGun();
        var quiet = new EnemyPrefabs.GangsterSettings { detectionRadius = 1f, startingHealth = 1000f };
        var target = EnemyPrefabs.Build(null, 0, quiet);
        target.transform.SetPositionAndRotation(p.position + p.forward * 6f, Vec.LookRotation(-p.forward));
        var right = new Vector3(p.forward.Z, 0, -p.forward.X);
        var gunman = EnemyPrefabs.Build(null, 1, new EnemyPrefabs.GangsterSettings { startingHealth = 1000f, attackDistance = 10f });
        gunman.transform.SetPositionAndRotation(p.position + right * 4f + p.forward * 2f, Vec.LookRotation(-right));
    }

    protected override void Update()
    {
        var ui = UIManager.instance;
        // close the first objective once its button is up, so the objective line shows
        if (!dismissed && ui != null && ui.continueBtn != null && ui.continueBtn.ActiveSelf) { dismissed = true; ui.On_Press_Continue_Btn(); }
        if (shooter == null) return;
        // keep the player standing: the point is to watch the fight, not to lose it
        var c = GameManager.instance?.activeThirdPersonController;
        if (c != null && c.currentHealth < 50f) c.ChangeHealth(c.maxHealth);
        clock += Time.deltaTime;
        if (clock < 1f) return;
        if (clock - 1f >= fireEvery) { clock = 1f; shooter.Fire(); }
    }
}
