using System.Numerics;
using Cellblock.Audio;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Where the cracked wall of the workshop stands.</summary>
    public static readonly Vector3 WorkshopWall = new(0, 0, 15f);

    /// <summary>
    /// Level 19, the workshop: a hostile prisoner has the sledgehammer. Take him down, pick the hammer up and break
    /// through the cracked back wall before the guard's round comes back; the guard in the booth goes idle as it falls.
    /// </summary>
    public static void Level19(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 6), 14, 18, 3.6f, LevelBuilder.Bricks, doorNorth: 0f, doorWidth: 4f);
        b.Room(new Vector3(0, 0, 19.5f), 4, 8, 2.6f, LevelBuilder.Concrete, doorSouth: 0f, doorWidth: 4f);
        b.Spawn(new Vector3(0, 0, -0.3f), 0f);
        // steel plate under the machines, and where the wall is worked on
        b.MetalFloor("MachinePlate", new Vector3(-4f, 0, 7f), 6f, 10f, LevelBuilder.CheckerPlate);
        b.MetalFloor("WallPlate", new Vector3(0, 0, 13.3f), 4.4f, 2.1f, LevelBuilder.CheckerPlate);
        Glow(b, new Vector3(-4, 3f, 10f), 9f, Color.Hex("#FFD9A0"), 0.9f);

        // benches, a lathe, racks of tools and the guard's glass booth in the corner
        b.Box("Workbench", new Vector3(-4.5f, 0.45f, 4f), new Vector3(3f, 0.9f, 1.2f), LevelBuilder.Wood);
        b.Box("Vice", new Vector3(-5.5f, 1.05f, 4f), new Vector3(0.3f, 0.3f, 0.3f), LevelBuilder.Steel, false);
        b.Box("Workbench", new Vector3(4.5f, 0.45f, 7f), new Vector3(3f, 0.9f, 1.2f), LevelBuilder.Wood);
        b.Box("Lathe", new Vector3(-4f, 0.7f, 10f), new Vector3(2.4f, 1.4f, 0.9f), Warning);
        b.Box("ToolRack", new Vector3(6.7f, 1.3f, 2f), new Vector3(0.3f, 2.2f, 3f), LevelBuilder.Wood);
        for (int i = 0; i < 4; i++)
            b.Box("Tool", new Vector3(6.5f, 1.1f + (i % 2) * 0.5f, 1f + i * 0.6f), new Vector3(0.08f, 0.5f, 0.12f), LevelBuilder.Steel, false);
        b.Box("Booth", new Vector3(5.2f, 1.2f, 12.5f), new Vector3(3f, 2.4f, 0.1f), new Material(Color.Hex("#9FC4E055")) { gloss = 0.9f });
        b.Box("BoothSide", new Vector3(3.7f, 1.2f, 13.725f), new Vector3(0.1f, 2.4f, 2.35f), new Material(Color.Hex("#9FC4E055")) { gloss = 0.9f });
        b.Box("BoothDesk", new Vector3(5.6f, 0.45f, 14.1f), new Vector3(2f, 0.9f, 0.8f), LevelBuilder.Wood);
        var police = MechanicsProps.BuildFigure(b.T, "BoothGuard", CharacterLooks.Guard(), new Vector3(5.6f, 0, 13.3f));
        police.transform.rotation = Vec.Euler(0, 0, 0);
        // reading at his desk with his back to the room until the wall comes down
        police.SetLayerWeight(1, 1f);
        police.SetInteger("IdleGesture", 6);
        // the dark mouth of the old service tunnel on the end wall of the back room (its face at z = 23.344)
        b.Box("Tunnel", new Vector3(0, 1f, 23.334f), new Vector3(2.4f, 2f, 0.02f), new Material(Color.Hex("#0B0D10")), false);
        Glow(b, new Vector3(0, 2.2f, 20f), 6f, Color.Hex("#9AB8FF"), 0.6f);

        var wall = MechanicsProps.BuildWall(b.T, WorkshopWall, Quaternion.Identity);
        b.Box("Crack", WorkshopWall + new Vector3(0, 1.4f, -0.27f), new Vector3(0.08f, 1.6f, 0.02f), new Material(Color.Hex("#2A1A14")), false)
            .transform.rotation = Vec.Euler(0, 0, 25);

        b.GunPickup(new Vector3(-1.5f, 0.6f, 0.5f));

        // the hostile prisoner carries the hammer, which drops where he falls
        var hammer = new GameObject("SledgehammerPickup", b.T);
        var head = MechanicsProps.Box(hammer.transform, "Head", new Vector3(0, 0.15f, 0.35f), new Vector3(0.3f, 0.22f, 0.22f), MechanicsProps.Steel);
        head.material.emission = Color.Hex("#202830");
        MechanicsProps.Box(hammer.transform, "Handle", new Vector3(0, 0.15f, 0), new Vector3(0.07f, 0.07f, 0.8f), Color.Hex("#6B4A2B"));
        LevelColliders.Trigger(hammer, new Vector3(1.2f, 1.4f, 1.2f));
        b.Enemy(new Vector3(-2f, 0, 11f), 180f, 3, new[] { new Vector3(-2f, 0, 11f), new Vector3(3f, 0, 9f) }, hammer,
            PlayerCharacters.PrisonOrange, PlayerCharacters.PrisonOrange);

        var steps = new Steps(b, 0.5f,
            "The workshop's cracked wall leads out. Big Sal has the sledgehammer and won't share it. Take it from him.",
            "Got the hammer. Break through the cracked wall before the guard's round comes back.",
            "Hold the HOLD button to swing the hammer until the wall gives way.");

        bool hasHammerShown = false;
        var guide = new Guidance(b, new Vector3(-1.5f, 0, 0.5f), new Vector3(-2f, 0, 11f), WorkshopWall + new Vector3(0, 0, -1.3f)).Hold(1);
        guide.Track(1, hammer.transform);
        b.After(0.5f, guide.Begin);
        b.OnAllEnemiesKilled(() => { if (!hasHammerShown) { hasHammerShown = true; guide.Jump(1); } });
        bool hasHammer = false, atWall = false;
        var taken = hammer.AddComponent<CheckPointTriggerHandler>();
        taken.onPlayer_TriggerEnter_Event.AddListener(() =>
        {
            if (hasHammer) return;
            hasHammer = true;
            hammer.SetActive(false);
            if (guide.current == 1) guide.Jump(2);
            AudioManager.instance?.Play_PickUp_Audio();
            steps.Show(1);
        });

        // the hammer figures and the hold button, shown once the player stands at the wall with the hammer
        var figures = new Animator[PlayerCharacters.Looks.Length];
        var models = new GameObject[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            figures[i] = MechanicsProps.BuildHammerFigure(b.T, i, WorkshopWall + new Vector3(0.3f, 0, -1.1f));
            models[i] = figures[i].gameObject;
            models[i].SetActive(false);
        }
        var hud = Ui.Stretch(LevelCanvas(b, "Level19Hammer"), "HammerHud");
        hud.SetActive(false);
        var button = MechanicsPanels.BuildHammerButton(hud.transform, out var fillbar);
        Ui.Label(hud.transform, "Hint", "HOLD TO SWING THE HAMMER", -80, 380, 560, 50, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 1f, 0f);
        button.animator = figures;
        button.setup = b.ctx.setup;
        button.player = models;
        button.PoliceAnimator = police;
        button.orignalwall = wall;
        button.breakedwall = MechanicsProps.BrokenWall;
        button.requiredTime = 3f;
        fillbar.SetActive(false);

        b.Checkpoint("WallZone", WorkshopWall + new Vector3(0, 1f, -1.3f), new Vector3(3.6f, 2f, 1.6f), () =>
        {
            if (!hasHammer || atWall) return;
            atWall = true;
            var gm = GameManager.instance;
            gm?.Enable_Disable_Player_Controls(false);
            SetControls(false);
            // the hammer figure takes the character's place at the wall
            if (gm?.activePlayer != null) gm.activePlayer.SetActive(false);
            hud.SetActive(true);
            button.bDown();
            steps.Show(2);
        }, true);
        // the booth guard stops reading when the wall falls
        police.gameObject.AddComponent<WatchWall>().Setup(button, police);
    }

}

/// <summary>Puts the booth guard's gesture away once the wall has been broken.</summary>
public sealed class WatchWall : Behaviour
{
    private HammerAnimation? hammer;
    private Animator? guard;
    private bool done;

    public void Setup(HammerAnimation h, Animator a) { hammer = h; guard = a; }

    protected override void Update()
    {
        if (done || hammer == null || hammer.BrokenWall == null) return;
        done = true;
        guard?.SetLayerWeight(1, 0f);
        if (guard != null) guard.transform.rotation = Vec.Euler(0, 200, 0);
    }
}
