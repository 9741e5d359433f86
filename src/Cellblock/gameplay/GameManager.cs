using System.Collections;
using System.Numerics;
using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>
/// The gameplay scene's controller: activates the chosen level, places the chosen character, watches its health,
/// counts kills and offers the operations level content calls.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? instance;
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static GameManager() => Engine.OnSceneUnload(static () => instance = null);

    public Minimap? miniMap;
    public GameObject? playerCamera;
    public GameObject[] players = Array.Empty<GameObject>();
    public MeshRenderer? firstPlayer_MeshRender;
    public Material? firstPlayer_Old_Material;
    public Material? firstPlayer_New_Material;
    public Material? player_police_clothes;
    public MeshRenderer[] secondPlayer_MeshRenderer = Array.Empty<MeshRenderer>();
    public MeshRenderer[] thirdPlayer_MeshRenderer = Array.Empty<MeshRenderer>();
    public MeshRenderer[] fourthPlayer_MeshRenderer = Array.Empty<MeshRenderer>();
    public Material[] secondPlayer_police_clothes = Array.Empty<Material>();
    public Material[] thirdPlayer_police_clothes = Array.Empty<Material>();
    public Material[] fourthPlayer_police_clothes = Array.Empty<Material>();
    public GameObject?[] mugshotPlayers = Array.Empty<GameObject>();
    public GameObject?[] level_11_CutscenePlayers = Array.Empty<GameObject>();
    /// <summary>The chapter's handlers by level index; only the played level's slot is built.</summary>
    public LevelHandler?[] levelHandlers = Array.Empty<LevelHandler>();
    public Prefab? cashPack;
    public ThirdPersonController? activeThirdPersonController;
    public LevelHandler? activeLevelHandler;
    public GameObject? activePlayer;
    public bool isGameOver;
    public bool showOnceRefillPopup;
    public bool isTestLevel;
    public int tempLevel;
    public GameObject? player_Talking_Camera_GB;
    public GameObject? other_Talking_Camera_GB;
    public Action? onPickLockSuccessfully_Action;

    /// <summary>Where a dropped cash pack lands relative to the transform it is dropped at.</summary>
    public static readonly Vector3 CashPackOffset = new(0, 1, 1);
    public const float RefillThreshold = 0.2f;
    private bool freeRefillUsed;

    /// <summary>The unlimited-health reward is held and its refill of this level not yet spent.</summary>
    public bool FreeRefillReady => !freeRefillUsed && Cellblock.Rewards.UnlimitedHealthPerk.OwnedIn(progress);
    /// <summary>Scaled time at which the reward's refill of this level ran (negative: not yet).</summary>
    public float FreeRefillAt { get; private set; } = -1f;
    public const float KeyInHandSeconds = 3f;

    private readonly Action disableKey, refillHealth, perkRefill;
    private readonly Func<bool> lethalHit;
    private TargetLock? activeTargetLock;

    public GameManager()
    {
        disableKey = DisableKeyInPlayerHands;
        refillHealth = RefillHealth;
        perkRefill = PerkRefill;
        lethalHit = TryFreeRefill;
    }

    protected override void Awake()
    {
        instance = this;
        setup.ShowAdOnPlayButton = true;
        LevelInitialization();
        PlayerInitialization();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private void LevelInitialization()
    {
        if (isTestLevel) setup.Level = tempLevel;
        if (setup.Level == progress.LevelCount) setup.Level = 0;
        int level = setup.Level;
        if (levelHandlers != null && level >= 0 && level < levelHandlers.Length) activeLevelHandler = levelHandlers[level];
        if (activeLevelHandler != null) activeLevelHandler.gameObject.SetActive(true);
        CustomAnalytics.logDesignEvent("Chapter1_Level_" + (level + 1) + "_Started");

        var ui = UIManager.instance;
        if (ui != null && ui.openInventory_Button_GB != null)
        {
            if (level > 3 || progress.GetLevelsUnlocked(0) > 4 || Prefs.GetInt("OpenInventory", 0) == 1)
                ui.openInventory_Button_GB.SetActive(true);
        }
        Time.timeScale = 1f;
    }

    private void PlayerInitialization()
    {
        if (players == null || players.Length == 0) return;
        int p = setup.Character;
        if (p < 0 || p >= players.Length)
        {
            // a character the roster does not have: play as the first rather than with nobody on the floor
            Log.Warn($"character index {p} is out of range 0..{players.Length - 1}; playing as character 0");
            p = setup.Character = 0;
        }
        if (players[p] == null) return;
        activePlayer = players[p];
        var spawn = activeLevelHandler != null ? activeLevelHandler.playerSpawnPosition : null;
        if (spawn != null) activePlayer.transform.SetPositionAndRotation(spawn.position, spawn.rotation);

        var ui = UIManager.instance;
        if (ui != null && ui.mugshotImage != null && ui.playerMugShotImages != null && p < ui.playerMugShotImages.Length)
            ui.mugshotImage.sprite = ui.playerMugShotImages[p];
        ShowIfPresent(mugshotPlayers, p);
        ShowIfPresent(level_11_CutscenePlayers, p);

        activeThirdPersonController = activePlayer.GetComponent<ThirdPersonController>();
        activeTargetLock = activePlayer.GetComponent<TargetLock>();
        activePlayer.SetActive(true);
        // a hit that would end the fight is the reward's moment too
        var health = activeThirdPersonController != null ? activeThirdPersonController.health : null;
        if (health != null) health.deathGuard = lethalHit;

        if (activeLevelHandler != null &&
            (activeLevelHandler.levelType == LevelType.TwoWorkoutLevel || activeLevelHandler.levelType == LevelType.PunchWorkoutLevel))
        {
            activePlayer.SetActive(false);
            if (ui != null && ui.openInventory_Button_GB != null) ui.openInventory_Button_GB.SetActive(false);
            Enable_Disable_Player_CrouchButton(false);
        }
        if (miniMap != null) miniMap.SetTarget(activePlayer.transform);
    }

    private static void ShowIfPresent(GameObject?[] perCharacter, int p)
    {
        var go = perCharacter != null && p < perCharacter.Length ? perCharacter[p] : null;
        if (go != null) go.SetActive(true);
    }

    protected override void Update()
    {
        if (activeTargetLock != null && activeTargetLock.currentTarget != null && !activeTargetLock.isCurrentTargetAlive)
            activeTargetLock.CheckForTarget();
        if (isGameOver) return;
        var c = activeThirdPersonController;
        if (c == null) return;
        var ui = UIManager.instance;
        // a character already at 0 is not offered a refill: the level fails instead
        if (!showOnceRefillPopup && c.currentHealth > 0f && c.currentHealth / (float)c.maxHealth < RefillThreshold && ui != null && !ui.levelEnded &&
            ui.refillHealth_Popup != null && !ui.refillHealth_Popup.ActiveInHierarchy)
        {
            // the unlimited-health reward: the first refill of a level is free, without the offer
            if (!TryFreeRefill())
            {
                ui.Open_Close_Refill_Health_Panel(true);
                showOnceRefillPopup = true;
            }
        }
        if (c.currentHealth <= 0f)
        {
            isGameOver = true;
            FailCause.Set(FailCause.ShotDown);
            ui?.LevelFail(3f);
        }
    }

    /// <summary>
    /// The unlimited-health reward's refill, once a level, while the level is still being played: true when it ran.
    /// Called when health runs low and when a hit is about to take it to zero.
    /// </summary>
    private bool TryFreeRefill()
    {
        var c = activeThirdPersonController;
        var ui = UIManager.instance;
        if (freeRefillUsed || isGameOver || c == null || (ui != null && ui.levelEnded)) return false;
        if (!Cellblock.Rewards.UnlimitedHealthPerk.TryFreeRefill(progress, perkRefill)) return false;
        Toast.Show(Cellblock.Rewards.UnlimitedHealthPerk.RefillNotice);
        return true;
    }

    private void PerkRefill()
    {
        freeRefillUsed = true;
        FreeRefillAt = Time.time;
        var c = activeThirdPersonController;
        c?.ChangeHealth(c.maxHealth);
    }

    // ---- operations level content calls ----

    public void Enable_Disable_Player_Controls(bool value) => StartCoroutine(ControlsSequence(value));

    private IEnumerator ControlsSequence(bool value)
    {
        while (activePlayer == null) yield return null;
        var handler = activePlayer.GetComponent<PlayerHandler>();
        var ui = UIManager.instance;
        if (value)
        {
            handler?.Enable_Disable_Btns(true);
            if (ui != null && ui.openInventory_Button_GB != null &&
                (setup.Level > 3 || progress.GetLevelsUnlocked(0) >= 5))
                ui.openInventory_Button_GB.SetActive(true);
            SetMinimapDisplayScale(1f);
        }
        else
        {
            handler?.Enable_Disable_Btns(false);
            if (ui != null && ui.openInventory_Button_GB != null) ui.openInventory_Button_GB.SetActive(false);
            SetMinimapDisplayScale(0f);
        }
        if (activeThirdPersonController != null) activeThirdPersonController.controlsEnabled = value;
    }

    /// <summary>The minimap display is the first child of the second child of the minimap's parent.</summary>
    private void SetMinimapDisplayScale(float s)
    {
        var parent = miniMap != null ? miniMap.transform.parent : null;
        if (parent == null || parent.childCount < 2) return;
        var second = parent.GetChild(1);
        if (second.childCount < 1) return;
        second.GetChild(0).localScale = new Vector3(s, s, s);
    }

    public void Enable_Disable_Player_CrouchButton(bool value) => StartCoroutine(CrouchButtonSequence(value));

    private IEnumerator CrouchButtonSequence(bool value)
    {
        while (activePlayer == null) yield return null;
        var handler = activePlayer.GetComponent<PlayerHandler>();
        if (handler != null && handler.crouchButton != null) handler.crouchButton.SetActive(value);
    }

    public void EnableKeyInPlayerHands()
    {
        var handler = activePlayer != null ? activePlayer.GetComponent<PlayerHandler>() : null;
        if (handler == null || handler.key == null) return;
        handler.key.SetActive(true);
        CancelInvoke(disableKey);
        Invoke(disableKey, KeyInHandSeconds);
    }

    public void DisableKeyInPlayerHands()
    {
        var handler = activePlayer != null ? activePlayer.GetComponent<PlayerHandler>() : null;
        if (handler != null && handler.key != null) handler.key.SetActive(false);
    }

    /// <summary>Counts one kill; at zero the level's all-killed event runs.</summary>
    public void DecrementEnemiesCounter()
    {
        var level = activeLevelHandler;
        if (level == null) return;
        level.currentKills--;
        if (level.currentKills <= 0) level.onAllEnemiesKilled_Event.Invoke();
    }

    public GameObject? Instantiate_Pack_Of_Cash(Transform t)
    {
        if (cashPack == null || t == null) return null;
        return Instantiate(cashPack, t.position + CashPackOffset, Quaternion.Identity);
    }

    public void Change_FirstPlayer_Clothes()
    {
        ShowFader();
        if (firstPlayer_MeshRender != null && firstPlayer_New_Material != null) firstPlayer_MeshRender.material = firstPlayer_New_Material;
    }

    public void Change_Player_Clothes_To_Police()
    {
        ShowFader();
        if (firstPlayer_MeshRender != null && player_police_clothes != null) firstPlayer_MeshRender.material = player_police_clothes;
        Dress(secondPlayer_MeshRenderer, secondPlayer_police_clothes);
        Dress(thirdPlayer_MeshRenderer, thirdPlayer_police_clothes);
        Dress(fourthPlayer_MeshRenderer, fourthPlayer_police_clothes);
    }

    private static void Dress(MeshRenderer[] renderers, Material[] materials)
    {
        if (renderers == null || materials == null) return;
        for (int i = 0; i < renderers.Length && i < materials.Length; i++)
            if (renderers[i] != null && materials[i] != null) renderers[i].material = materials[i];
    }

    private static void ShowFader()
    {
        var ui = UIManager.instance;
        if (ui != null && ui.fader_Image != null) ui.fader_Image.gameObject.SetActive(true);
    }

    public void SetPlayerSpawn(Transform spawnPos)
    {
        if (activePlayer == null || spawnPos == null) return;
        activePlayer.transform.localPosition = spawnPos.position;
        activePlayer.transform.localRotation = spawnPos.rotation;
        Log.Info("SetplayerSpwan");
    }

    public void OnRefillHealth()
    {
        AdsManagerWrapper.WatchRewardedVideo(refillHealth);
    }

    private void RefillHealth()
    {
        AudioManager.instance?.Play_Button_Audio();
        if (activeThirdPersonController != null) activeThirdPersonController.ChangeHealth(activeThirdPersonController.maxHealth);
        UIManager.instance?.Open_Close_Refill_Health_Panel(false);
        showOnceRefillPopup = false;
    }

    public void autofocusOff()
    {
        Log.Info("AutoFocus Called");
        Invoke(finc, 5f);
    }

    private void finc()
    {
        var tl = activeTargetLock;
        string flags = tl != null ? tl.isAlreadyFocused + " " + tl.autoFocus : "no lock";
        Log.Info(flags);
        Log.Info("After");
        Log.Info(flags);
    }
}
