/*
 * Builds a practice scene in code, with no scene file to load. Register puts one plain entry and
 * one entry per opener in the scene list, and each entry calls Build when its scene is opened.
 * Build makes the room, figures, cameras, managers, HUD and panels in that order, since later
 * steps wire up objects made earlier. It then packs what the menu must switch into a Room. From
 * there control passes to the menu buttons: five go through Show, which picks the panel on view,
 * and two move a figure directly. Panels start hidden, and the lock is built only on request.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;

namespace Cellblock.Showcase;

/// <summary>
/// A practice room where every mechanic can be tried on its own: the keypad, the lock, a conversation, the workout,
/// the wall, a laser barrier and a cell door. "MechanicsShowcase" opens on the room; the suffixed names open it with
/// one panel already showing (handy for screenshots).
/// </summary>
public static class MechanicsShowcase
{
    public const string Name = "MechanicsShowcase";
    /// <summary>
    /// These strings do double duty: they are the suffixes of the scene names, as in
    /// "MechanicsShowcase.Lock", and the values Show compares against. A name added here needs a
    /// matching case in Show, or its scene opens with no panel.
    /// </summary>
    public static readonly string[] Openers = { "Keypad", "Lock", "Dialogue", "Workout", "Wall" };

    /// <summary>Register the room and its variants with the scene list.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, () => Build(null));
        foreach (var o in Openers)
        {
            // The lambda captures this local, so each registered scene keeps its own opener and
            // passes it to Build when it is launched, not now.
            string open = o;
            SceneManager.Register(Name + "." + open, () => Build(open));
        }
    }

    /// <summary>
    /// What Show needs after Build has returned. The menu lambdas hold the one instance, so a lock
    /// panel stored by one press is found by the next.
    /// </summary>
    private sealed class Room
    {
        public required GameObject keypad, dialogue, workoutHud, wallHud, workout;
        public required Transform hudCanvas;
        /// <summary>
        /// A factory rather than a finished object, because each lock request gets a freshly built
        /// panel instead of one that has already been played.
        /// </summary>
        public required Func<GameObject> newLock;
        /// <summary>
        /// Null until a lock is first requested; afterwards the panel most recently built, kept so
        /// that Show can destroy it.
        /// </summary>
        public GameObject? lockPanel;
    }

    /// <summary>
    /// With open null the room starts with its panels hidden; otherwise the named one is shown as
    /// the last step.
    /// </summary>
    public static void Build(string? open)
    {
        RenderSettings.ambient = new Color(0.42f, 0.43f, 0.48f);

        // ---- the room
        var world = new GameObject("Room");
        var floor = MechanicsProps.Box(world.transform, "Floor", new Vector3(0, -0.05f, 0), new Vector3(22, 0.1f, 16), MechanicsProps.Concrete, SurfacePattern.Tiles);
        floor.material.patternScale = 1f;
        floor.gameObject.AddComponent<BoxCollider>().size = Vector3.One;
        MechanicsProps.Box(world.transform, "BackWall", new Vector3(0, 2, 8), new Vector3(22, 4, 0.3f), Color.Hex("#6E7683"), SurfacePattern.Concrete);
        MechanicsProps.Box(world.transform, "LeftWall", new Vector3(-11, 2, 0), new Vector3(0.3f, 4, 16), Color.Hex("#646C78"), SurfacePattern.Concrete);
        MechanicsProps.Box(world.transform, "RightWall", new Vector3(11, 2, 0), new Vector3(0.3f, 4, 16), Color.Hex("#646C78"), SurfacePattern.Concrete);
        var sun = new GameObject("Sun", world.transform);
        sun.transform.rotation = Vec.Euler(50, 30, 0);
        var l = sun.AddComponent<Light>(); l.kind = LightKind.Directional; l.intensity = 0.9f;
        var lamp = new GameObject("Lamp", world.transform);
        lamp.transform.position = new Vector3(0, 3.6f, 2);
        var pl = lamp.AddComponent<Light>(); pl.kind = LightKind.Point; pl.range = 14f; pl.intensity = 1.2f; pl.color = Color.Hex("#FFE2B0");

        // The three stations stand at x -6, 0 and 6. Other positions depend on them: the hammer
        // figures at z 4.9 stand in front of this wall, and the menu moves the walker to the
        // laser's z 3 and the escort to 6.5, short of the door at 7.8. Move a station and those
        // numbers must follow.
        var wall = MechanicsProps.BuildWall(world.transform, new Vector3(-6, 0, 6), Quaternion.Identity);
        var laser = MechanicsProps.BuildLaser(world.transform, new Vector3(0, 0, 3), Quaternion.Identity, 3f);
        var door = MechanicsProps.BuildDoor(world.transform, new Vector3(6, 0, 7.8f), Quaternion.Identity);

        // Keeps the saved choice a valid index into Players: with four portraits, 7 becomes 3 and
        // -1 becomes 0. Players must not be empty, as the upper bound would then be -1 and
        // Math.Clamp would throw.
        int character = Math.Clamp(Constants.Setup.Character, 0, Portraits.Players.Length - 1);
        // One figure per portrait, all on the same spot and all inactive. Both arrays use the
        // portrait's index, so hammerModels[i] is the object that carries hammerFigures[i]; the
        // hammer button receives the pair further down.
        var hammerFigures = new Animator[Portraits.Players.Length];
        var hammerModels = new GameObject[hammerFigures.Length];
        for (int i = 0; i < hammerFigures.Length; i++)
        {
            hammerFigures[i] = MechanicsProps.BuildHammerFigure(world.transform, i, new Vector3(-6, 0, 4.9f));
            hammerModels[i] = hammerFigures[i].gameObject;
            hammerModels[i].SetActive(false);
        }
        var police = MechanicsProps.BuildFigure(world.transform, "Policeman", CharacterLooks.Guard(), new Vector3(-8.2f, 0, 4.5f));
        police.transform.rotation = Vec.Euler(0, 40, 0);

        var workoutModels = new GameObject[Portraits.Players.Length];
        for (int i = 0; i < workoutModels.Length; i++)
        {
            // These also share one spot and stay inactive; the workout controller gets the array
            // as its players.
            workoutModels[i] = MechanicsProps.BuildWorkoutModel(world.transform, i, new Vector3(4, 0, 2));
            workoutModels[i].transform.rotation = Vec.Euler(0, 180, 0);
            workoutModels[i].SetActive(false);
        }

        // someone to walk through the laser, and an escort for the door
        var walker = Dummy(world.transform, "Player", new Vector3(0, 0, -1.5f), MechanicsProps.PlayerLook(character));
        var escort = Dummy(world.transform, "PoliceToFollow", new Vector3(6, 0, 3.5f), CharacterLooks.Guard());

        // ---- cameras: gameplay view and the two close-ups for conversations
        var camGo = new GameObject("GameplayCamera");
        camGo.transform.position = new Vector3(0, 5.2f, -8.5f);
        // LookAt works from where the object stands, so the position has to be set first.
        camGo.transform.LookAt(new Vector3(0, 1.2f, 3.5f));
        var cam = camGo.AddComponent<Camera>(); cam.fieldOfView = 58f; cam.depth = 0;
        // the two speakers face each other; each close-up looks over the listener's shoulder at the speaker
        var speakerA = new Vector3(-2.6f, 0, 1.2f);   // informant
        var speakerB = new Vector3(-0.6f, 0, 0.2f);   // the player's character
        var informant = MechanicsProps.BuildFigure(world.transform, "Informant", new CharacterLook { skin = Portraits.Informant.skin, hair = Portraits.Informant.hair, shirt = Portraits.Informant.shirt, pants = Color.Hex("#2F3A30") }, speakerA);
        // From A to B is (2, 0, -1), so the informant turns that way and the player's character
        // turns the opposite way. Both rotations come from the two positions, so moving a speaker
        // keeps them face to face.
        informant.transform.rotation = Vec.LookRotation((speakerB - speakerA).Flat());
        var me = MechanicsProps.BuildFigure(world.transform, "Talker", MechanicsProps.PlayerLook(character), speakerB);
        me.transform.rotation = Vec.LookRotation((speakerA - speakerB).Flat());
        // each close-up stands beside the listener, a step towards the speaker, and looks at the speaker's face
        TalkCamera("PlayerTalkCamera", CameraForTalkingPanels.Tag.Player, 2, CloseUp(speakerB, speakerA), speakerB + new Vector3(0, 1.55f, 0));
        TalkCamera("OtherTalkCamera", CameraForTalkingPanels.Tag.Informant, 1, CloseUp(speakerA, speakerB), speakerA + new Vector3(0, 1.55f, 0));

        // ---- HUD and the gameplay singletons the mechanics talk to
        var hud = Ui.Canvas("ShowcaseHud", 10);
        var hudCanvas = hud.transform;
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // The manager is given the camera's object, not its Camera component, and the tagged
        // walker as the active player.
        gm.playerCamera = camGo;
        gm.activePlayer = walker;
        new GameObject("AudioDesk").AddComponent<AudioManager>();

        var title = Ui.Panel(hud.transform, "TitleBar", 0, -20, 760, 90, Ui.Palette.Panel, 0.5f, 1f, 22);
        Ui.Label(title.transform, "Title", "MECHANICS ROOM", 0, 0, 720, 84, Ui.Size.Heading, Ui.Palette.Header, TextAnchor.MiddleCenter, true);

        var workoutHud = Ui.Stretch(hud.transform, "WorkoutHud");
        var bar = MechanicsPanels.BuildWorkoutBar(workoutHud.transform, out _, out var hold);
        ui.workout_Fill_Bar_Image = bar;
        var fader = MechanicsPanels.BuildFader(hud.transform);
        ui.fader_Image = fader;
        var wo = new GameObject("Workout").AddComponent<PlayerWorkoutController>();
        wo.workoutType = PlayerWorkoutController.WorkoutType.TwoWorkout;
        wo.players = workoutModels;
        wo.workoutBarFill_Speed_Increase = 0.25f;
        wo.workoutBarFill_Speed_Decrease = 0.2f;
        // The bar's hold control drives the workout: every change of its held state calls
        // StartWorkout.
        hold.onHoldChanged.AddListener(wo.StartWorkout);
        var done = Ui.Label(workoutHud.transform, "Done", "WORKOUT COMPLETE", 0, -170, 800, 70, Ui.Size.Heading, Ui.Palette.Good, TextAnchor.MiddleCenter, true, 0.5f, 1f);
        done.gameObject.SetActive(false);
        // The label is a child of the workout HUD, so once switched on it is seen only while that
        // HUD is active.
        wo.OnWorkoutCompleteEvent.AddListener(() => done.gameObject.SetActive(true));
        var workout = wo.gameObject;
        wo.gameObject.SetActive(false);
        workoutHud.SetActive(false);

        var wallHud = Ui.Stretch(hud.transform, "WallHud");
        var hammer = MechanicsPanels.BuildHammerButton(wallHud.transform, out var fillbar);
        // Both arrays are indexed by portrait and must keep the same length and order.
        hammer.animator = hammerFigures;
        hammer.player = hammerModels;
        hammer.PoliceAnimator = police;
        hammer.orignalwall = wall;
        hammer.breakedwall = MechanicsProps.BrokenWall;
        hammer.requiredTime = 2.5f;
        Ui.Label(wallHud.transform, "Hint", "Hold to break the wall", -80, 370, 420, 50, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 1f, 0f);
        wallHud.SetActive(false);

        // pause dialog for Esc
        Ui.Dialog(hud.transform, "PauseDialog", "PAUSED", 700, 360, out var pause);
        // The button goes on the dialog's inner panel, not its root. BuiltChild throws, naming the
        // object, if there is no child called "Panel".
        Ui.Button(pause.transform.BuiltChild("Panel"), "Resume", "RESUME", 0, 40, 320, 100, Ui.Palette.Good, ui.Resume, 0.5f, 0f);
        pause.SetActive(false);
        ui.pauseDialogue = pause;

        // ---- panels
        var panels = Ui.Canvas("ShowcasePanels", 20);
        var kc = MechanicsPanels.BuildKeypad(panels.transform);
        var keypad = kc.gameObject;
        // Placed on the HUD instead of under the keypad, so the message stays on screen when the
        // keypad is hidden.
        var keyResult = Ui.Label(hud.transform, "KeypadResult", "", 0, 140, 900, 70, Ui.Size.Heading, Ui.Palette.Good, TextAnchor.MiddleCenter, true, 0.5f, 0f);
        kc.onCorrectCodeEntered.AddListener(() => { keyResult.text = "DOOR CODE ACCEPTED"; });
        keypad.SetActive(false);

        // Builds one lock inside an engine build scope and hands it over after that scope has
        // closed. The result is pc.parent, the object Show keeps and later destroys.
        var newLock = () =>
        {
            GameObject made;
            using (Engine.BeginBuild())
            {
                var pc = MechanicsPanels.BuildLock(panels.transform);
                pc.OnUnlock_Successfully_Event.AddListener(() => Toast.Show("Lock opened"));
                made = pc.parent;
            }
            return made;
        };

        // Three lines and three clip entries, with null where the second line has no clip; keep
        // the counts equal when adding a line.
        var talk = MechanicsPanels.BuildDialogue(panels.transform, "Conversation", "Informant", Portraits.Informant, new[]
        {
            "You are the new one. The guards change shifts at the laser gate.",
            "How long do I have?",
            "Thirty seconds, no more. Keep your head down and follow the escort.",
        }, new[] { SoundBank.PrisonerShouts[0], null, SoundBank.PrisonerShouts[1] });
        var dialogue = talk.gameObject;
        // The coroutine is started on the dialogue's own component and hides that same object,
        // which leaves the last line readable for five seconds.
        talk.OnFinishConversation.AddListener(() => talk.StartCoroutine(CloseLater(dialogue)));

        var room = new Room { keypad = keypad, dialogue = dialogue, workoutHud = workoutHud, wallHud = wallHud, workout = workout, hudCanvas = hudCanvas, newLock = newLock };

        // ---- menu down the left side
        var menu = Ui.Panel(hud.transform, "Menu", 24, 0, 330, 840, Ui.Palette.Panel, 0f, 0.5f, 22);
        // Labels and actions are matched by index, so both need the same order and the same count.
        string[] labels = { "KEYPAD", "LOCK PICKING", "DIALOGUE", "WORKOUT", "BREAK WALL", "WALK INTO LASER", "ESCORT TO DOOR" };
        // The walker's action is a toggle around z 1: it starts at -1.5, so the first press puts
        // it in the laser at 3 and the next puts it back. The escort's action has a fixed target,
        // so pressing it again changes nothing.
        Action[] actions =
        {
            () => Show(room, "Keypad"), () => Show(room, "Lock"), () => Show(room, "Dialogue"),
            () => Show(room, "Workout"), () => Show(room, "Wall"),
            () => walker.transform.position = walker.transform.position.Z < 1f ? new Vector3(0, 0, 3) : new Vector3(0, 0, -1.5f),
            () => escort.transform.position = new Vector3(6, 0, 6.5f),
        };
        // Buttons are 96 high and 112 apart, leaving gaps of 16; the seventh is offset by -702.
        // The first five open panels and take the accent colour, the last two move figures. Key.F1
        // + i gives F1 to F7 and needs those keys to be consecutive in the enum.
        for (int i = 0; i < labels.Length; i++)
            Ui.Button(menu.transform, "Menu" + i, labels[i], 0, -30 - i * 112, 290, 96, i < 5 ? Ui.Palette.Accent : Ui.Palette.Info, actions[i], 0.5f, 1f,
                Key.F1 + i, 30);

        if (open != null) Show(room, open);
    }

    private static System.Collections.IEnumerator CloseLater(GameObject panel)
    {
        yield return Wait.Seconds(5f);
        panel.SetActive(false);
    }

    /// <summary>
    /// Compares the name with each panel in turn, so showing one hides the other switched panels.
    /// The lock is rebuilt instead of switched.
    /// </summary>
    private static void Show(Room room, string what)
    {
        room.keypad.SetActive(what == "Keypad");
        room.dialogue.SetActive(what == "Dialogue");
        room.workoutHud.SetActive(what == "Workout");
        // The controller lives on an object outside the workout HUD, so the HUD's switch does not
        // reach it and it needs its own.
        room.workout.SetActive(what == "Workout");
        room.wallHud.SetActive(what == "Wall");
        if (what == "Lock")
        {
            // Clears away the previous lock first, so repeated requests do not stack panels; on
            // the first request there is none.
            if (room.lockPanel != null) EngineObject.Destroy(room.lockPanel);
            room.lockPanel = room.newLock();
        }
    }

    /// <summary>
    /// The tag also names the object, so "Player" gives "PlayerDummy". The figure gets a body and a
    /// collider so that triggers can notice it.
    /// </summary>
    private static GameObject Dummy(Transform parent, string tag, Vector3 at, CharacterLook look)
    {
        var a = MechanicsProps.BuildFigure(parent, tag + "Dummy", look, at);
        var go = a.gameObject;
        go.tag = tag;
        // Kinematic and without gravity, the body stays where the menu actions place it.
        var rb = go.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false;
        // A height of 1.8 centred at 0.95 covers 0.05 to 1.85 above the feet.
        var c = go.AddComponent<CapsuleCollider>(); c.center = new Vector3(0, 0.95f, 0); c.radius = 0.3f; c.height = 1.8f;
        return go;
    }

    /// <summary>
    /// Starts at the first argument, goes 1.5 towards the second, then 0.45 sideways and 1.65 up.
    /// From (-2.6, 0, 1.2) towards (-0.6, 0, 0.2) that gives about (-1.46, 1.65, 0.13). The two
    /// points must differ on the ground plane, or there is no direction to normalise.
    /// </summary>
    private static Vector3 CloseUp(Vector3 speaker, Vector3 listener)
    {
        var toListener = Vector3.Normalize((listener - speaker).Flat());
        var side = Vector3.Cross(Vec.Up, toListener);
        return speaker + toListener * 1.5f + side * 0.45f + new Vector3(0, 1.65f, 0);
    }

    /// <summary>
    /// The depth goes to both the Camera and its talking-panel component, so the two agree from the
    /// start.
    /// </summary>
    private static void TalkCamera(string name, CameraForTalkingPanels.Tag tag, int depth, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>(); c.fieldOfView = 40f; c.depth = depth;
        var t = go.AddComponent<CameraForTalkingPanels>();
        t.tag = tag; t.depth = depth;
    }
}
