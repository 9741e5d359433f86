using System.Numerics;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>Builds the gameplay scene: world light, cameras, HUD, the level being played, the four characters and the controller.</summary>
public static class GamePlayScene
{
    /// <summary>
    /// Builds the level <paramref name="setup"/> chose from <paramref name="chapter"/>, played as the character it chose;
    /// the controller, the HUD and the level content get <paramref name="setup"/> and <paramref name="progress"/>.
    /// </summary>
    public static void Build(IChapter chapter, GameplaySetup setup, PlayerProgress progress)
    {
        RenderSettings.ambient = new Color(0.42f, 0.43f, 0.48f);
        RenderSettings.fogColor = new Color(0.07f, 0.08f, 0.1f);
        RenderSettings.fogDensity = 0.02f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = Vec.Euler(55f, -35f, 0f);
        var sl = sun.AddComponent<Light>();
        sl.kind = LightKind.Directional; sl.intensity = 0.55f; sl.color = Color.Hex("#E8ECF5");

        Cellblock.Audio.AudioContent.BuildSoundDesk();
        Cellblock.Gameplay.CombatEffects.Build();

        var camGo = new GameObject("PlayerCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.depth = 0; cam.clearFlags = CameraClear.Color; cam.backgroundColor = new Color(0.06f, 0.07f, 0.09f);
        var follow = camGo.AddComponent<ThirdPersonCamera>();
        // the player hears the world from the camera: what is left on screen is heard on the left
        camGo.AddComponent<AudioListener>();

        var mugshots = new Sprite[PlayerCharacters.Looks.Length];
        for (int i = 0; i < mugshots.Length; i++) mugshots[i] = PlayerCharacters.Mugshot(i);
        var hud = GamePlayHud.Build(mugshots, chapter.StartingTimes(), setup, progress);

        var ctx = new GamePlayContext { cashPack = CashPack(), levelsRoot = new GameObject("Levels").transform, hud = hud, setup = setup, progress = progress };
        // only the level to be played is built; the controller activates it
        var handlers = chapter.Build(ctx, chapter.PlayedIndex(setup.Level));

        // characters sit at the scene root so spawn positions are world positions
        var buttons = new[] { hud.touchControls };
        var built = new PlayerCharacters.Built[PlayerCharacters.Looks.Length];
        var players = new GameObject[built.Length];
        for (int i = 0; i < built.Length; i++)
        {
            built[i] = PlayerCharacters.Build(i, null, buttons, hud.crouchButton);
            players[i] = built[i].root;
        }

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.setup = setup;
        gm.progress = progress;
        gm.miniMap = hud.minimap;
        gm.playerCamera = camGo;
        gm.players = players;
        gm.levelHandlers = handlers;
        gm.cashPack = ctx.cashPack;
        gm.firstPlayer_MeshRender = built[0].torso;
        gm.firstPlayer_Old_Material = built[0].torso?.material;
        gm.firstPlayer_New_Material = new Material(PlayerCharacters.PrisonOrange, "prison") { pattern = SurfacePattern.Stripes, patternScale = 0.5f, patternColor = new Color(0, 0, 0, 0.12f) };
        gm.player_police_clothes = built[0].police[0];
        gm.secondPlayer_MeshRenderer = built[1].clothes; gm.secondPlayer_police_clothes = built[1].police;
        gm.thirdPlayer_MeshRenderer = built[2].clothes; gm.thirdPlayer_police_clothes = built[2].police;
        gm.fourthPlayer_MeshRenderer = built[3].clothes; gm.fourthPlayer_police_clothes = built[3].police;
        gm.mugshotPlayers = ctx.mugshotPlayers;
        gm.level_11_CutscenePlayers = ctx.level11CutscenePlayers;

        var wiring = gmGo.AddComponent<GamePlayWiring>();
        wiring.camera = follow;
        wiring.hud = hud;
        if (hud.aimMark != null) hud.aimMark.follow = follow;
    }

    /// <summary>A bundle of notes on a pallet, tagged "Cash", turning slowly.</summary>
    public static Prefab CashPack() => new("CashPack", () =>
    {
        var root = new GameObject("CashPack");
        root.tag = "Cash";
        LevelColliders.Trigger(root, new Vector3(0.9f, 0.9f, 0.9f));
        var spin = new GameObject("Spin", root.transform);
        spin.AddComponent<Spinner>();
        for (int i = 0; i < 3; i++)
        {
            var n = new GameObject("Notes", spin.transform);
            n.transform.localPosition = new Vector3(0, i * 0.12f, 0);
            n.transform.localRotation = Vec.Euler(0, i * 17f, 0);
            n.transform.localScale = new Vector3(0.6f, 0.1f, 0.3f);
            var r = n.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Cube;
            r.material = new Material(Color.Hex("#3E8E4A"), "notes") { pattern = SurfacePattern.Stripes, emission = Color.Hex("#12301A") };
        }
        var band = new GameObject("Band", spin.transform);
        band.transform.localPosition = new Vector3(0, 0.12f, 0);
        band.transform.localScale = new Vector3(0.12f, 0.34f, 0.32f);
        var br = band.AddComponent<MeshRenderer>();
        br.shape = PrimitiveShape.Cube; br.material = new Material(Color.Hex("#FFC83D"), "band") { emission = Color.Hex("#403010") };
        return root;
    });
}

/// <summary>Turns its object around the vertical axis.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    protected override void Update() => transform.Rotate(0, degreesPerSecond * Time.deltaTime, 0);
}

/// <summary>Joins the HUD controls to the active character once the controller has chosen it. The scene builder wires its HUD.</summary>
public sealed class GamePlayWiring : Behaviour
{
    public ThirdPersonCamera? camera;
    public GamePlayHud.Parts hud = null!;
    private Shooter? shooter;
    private ThirdPersonController? controller;

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.activePlayer == null) return;
        controller = gm.activeThirdPersonController;
        shooter = gm.activePlayer.GetComponent<Shooter>();
        if (camera != null)
        {
            camera.obstruction = PullIn;
            camera.ceilingAbove = Ceilings.Above;
            camera.target = gm.activePlayer.transform;
            camera.SnapBehindTarget();
            if (controller != null) controller.cameraTransform = camera.transform;
            var aimLock = gm.activePlayer.GetComponent<TargetLock>();
            if (aimLock != null) aimLock.aimReference = camera.transform;
        }
        var crouch = hud.crouchButton != null ? hud.crouchButton.GetComponent<Button>() : null;
        crouch?.onClick.AddListener(() => controller?.ToggleCrouch());
        hud.equipButton?.onClick.AddListener(() => { shooter?.DrawGun(true); RefreshWeaponStatus(); });
        hud.holsterButton?.onClick.AddListener(() => { shooter?.DrawGun(false); RefreshWeaponStatus(); });
        var panel = hud.ui.weaponEquip_UnEquip_Panel;
        if (panel != null)
        {
            var weapon = panel.AddComponent<WeaponPanel>();
            weapon.hud = hud; weapon.shooter = shooter;
        }
        RefreshWeaponStatus();
        // a hit on the player shakes the pad (where it has motors)
        controller?.health?.onReceiveDamage.AddListener(static _ => Input.Rumble(0.6f, 0.25f));
    }

    /// <summary>How far the camera may sit along a ray from the character before a wall is in the way.</summary>
    private static float PullIn(System.Numerics.Vector3 from, System.Numerics.Vector3 dir, float max, float probe)
    {
        if (Physics.SphereCast(from, probe, dir, out var hit, max, ~(1 << PlayerCharacters.PlayerLayer)))
            return MathF.Max(0f, hit.distance - 0.05f);
        return max;
    }

    private void RefreshWeaponStatus() => WeaponPanel.Show(hud, shooter);

    protected override void Update()
    {
        if (shooter != null && hud.fireHold != null) shooter.fireHeld = hud.fireHold.held;
        // the pad's Y is the WEAPON button
        if (Input.GetPadButtonDown(PadButton.Y) && hud.ui.openInventory_Button_GB != null && hud.ui.openInventory_Button_GB.ActiveInHierarchy)
            hud.ui.openInventory_Button_GB.GetComponent<Button>()?.Click();
    }
}

/// <summary>The weapon panel: each time it opens, its status line and buttons show the active character's gun.</summary>
public sealed class WeaponPanel : Behaviour
{
    public GamePlayHud.Parts? hud;
    public Shooter? shooter;

    protected override void OnEnable() => Show(hud, shooter);

    /// <summary>The panel's status line and its two buttons for the gun <paramref name="shooter"/> holds (nothing without one).</summary>
    public static void Show(GamePlayHud.Parts? hud, Shooter? shooter)
    {
        if (hud == null || hud.weaponStatus == null || shooter == null) return;
        hud.weaponStatus.text = !shooter.hasGun ? "NO GUN YET - FISTS" : shooter.gunDrawn ? "PISTOL DRAWN" : "PISTOL HOLSTERED";
        if (hud.equipButton != null) hud.equipButton.interactable = shooter.hasGun && !shooter.gunDrawn;
        if (hud.holsterButton != null) hud.holsterButton.interactable = shooter.hasGun && shooter.gunDrawn;
    }
}
