using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

/// <summary>Building blocks the middle levels share: a panel canvas, fixed cameras, figures.</summary>
public static class MiddleKit
{
    /// <summary>A canvas inside the level, so its panels exist only while the level is active.</summary>
    public static Transform PanelCanvas(LevelBuilder b, int sortingOrder = 25)
        => Ui.Canvas("LevelPanels", sortingOrder, b.T).transform;

    /// <summary>A fixed camera above the gameplay camera (higher depth), off until <paramref name="active"/>.</summary>
    public static Camera FixedCamera(LevelBuilder b, string name, Vector3 at, Vector3 lookAt, float fov = 55f, bool active = true, int depth = 1)
    {
        var go = new GameObject(name, b.T);
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov; c.depth = depth; c.clearFlags = CameraClear.Color; c.backgroundColor = new Color(0.06f, 0.07f, 0.09f);
        go.SetActive(active);
        return c;
    }

    /// <summary>
    /// A close-up camera for conversations with <paramref name="other"/>: it registers itself with the game manager and
    /// switches off; when a conversation turns it on it frames its speaker (the played character for the player's
    /// camera) from over the listener's shoulder, wherever the two stand.
    /// </summary>
    public static void TalkCamera(LevelBuilder b, string name, CameraForTalkingPanels.Tag tag, int depth, Transform other)
    {
        var go = new GameObject(name, b.T);
        var c = go.AddComponent<Camera>(); c.fieldOfView = 42f; c.depth = depth;
        var t = go.AddComponent<CameraForTalkingPanels>();
        t.tag = tag; t.depth = depth;
        var frame = go.AddComponent<TalkingCameraFraming>();
        frame.other = other;
        frame.blockMask = ~(1 << Gameplay.PlayerCharacters.PlayerLayer);
    }

    /// <summary>Turns the played character to face <paramref name="other"/> (he turns to talk to him).</summary>
    public static void FaceTowards(Transform other)
    {
        var player = GameManager.instance != null ? GameManager.instance.activePlayer : null;
        if (player == null || other == null) return;
        var to = (other.position - player.transform.position).Flat();
        if (to.LengthSquared() > 1e-4f) player.transform.rotation = Vec.LookRotation(Vector3.Normalize(to));
    }

    /// <summary>An unarmed figure built from the character rig (prisoner, informant, cutscene double).</summary>
    public static GameObject Figure(LevelBuilder b, string name, CharacterLook look, Vector3 p, float yaw, Transform? parent = null)
    {
        var root = new GameObject(name, parent ?? b.T);
        root.transform.SetPositionAndRotation(p, Vec.Euler(0, yaw, 0));
        CharacterRig.Build(root.transform, look);
        return root;
    }

    /// <summary>The look of a playable character, for cutscene doubles.</summary>
    public static CharacterLook PlayerLook(int i)
    {
        var l = PlayerCharacters.Looks[Math.Clamp(i, 0, PlayerCharacters.Looks.Length - 1)];
        return new CharacterLook { skin = l.skin, hair = l.hair, shirt = l.shirt, pants = l.pants, shoes = Color.Hex("#2A2A2A"), build = l.build, bald = l.bald };
    }

    /// <summary>A glowing pickup (map, file) lying at <paramref name="p"/>; walking over it runs <paramref name="onTaken"/> once.</summary>
    public static GameObject Pickup(LevelBuilder b, string name, Vector3 p, Color color, Action onTaken, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? b.T);
        go.transform.position = p;
        LevelColliders.Trigger(go, new Vector3(1.2f, 1.4f, 1.2f));
        var spin = new GameObject("Spin", go.transform);
        spin.AddComponent<Spinner>();
        var sheet = new GameObject("Sheet", spin.transform);
        sheet.transform.localScale = new Vector3(0.55f, 0.04f, 0.4f);
        sheet.transform.localRotation = Vec.Euler(20f, 0, 0);
        var r = sheet.AddComponent<MeshRenderer>(); r.shape = PrimitiveShape.Cube;
        r.material = new Material(color, name) { pattern = SurfacePattern.Grid, emission = color.Scaled(0.35f) };
        var glow = new GameObject("Glow", go.transform);
        glow.transform.localPosition = new Vector3(0, -0.45f, 0); glow.transform.localScale = new Vector3(1f, 0.02f, 1f);
        var gl = glow.AddComponent<MeshRenderer>(); gl.shape = PrimitiveShape.Cylinder; gl.castShadows = false;
        gl.material = new Material(color.WithAlpha(0.4f), name + " glow") { emission = color, unlit = true };
        bool taken = false;
        var cp = go.AddComponent<CheckPointTriggerHandler>();
        cp.onPlayer_TriggerEnter_Event.AddListener(() =>
        {
            if (taken) return;
            taken = true;
            go.SetActive(false);
            AudioManagerPickup();
            onTaken?.Invoke();
        });
        return go;
    }

    private static void AudioManagerPickup() => Cellblock.Audio.AudioManager.instance?.Play_PickUp_Audio();

    /// <summary>A hold-to-train button on the level's canvas (Space holds it too).</summary>
    public static PressAndHoldButton HoldButton(Transform canvas, string label)
    {
        var b = Ui.Button(canvas, "WorkoutButton", label, 430, 90, 380, 170, Ui.Palette.Accent, null, 0.5f, 0f, Key.None, 40);
        Ui.Region(b.gameObject, UiLayer.Hud, HudEdge.Bottom, Gameplay.GamePlayHud.Slot.LevelControl);
        var hold = b.gameObject.AddComponent<PressAndHoldButton>();
        hold.holdKey = Key.Space;
        Ui.Label(b.transform, "Hint", "hold (Space)", 0, -58, 340, 40, Ui.Size.Small * 0.8f, Ui.Palette.Text.WithAlpha(0.8f));
        return hold;
    }

    /// <summary>Shows or hides the HUD's workout bar panel (the parent of its fill image).</summary>
    public static void ShowWorkoutBar(bool on)
    {
        var bar = UIManager.instance?.workout_Fill_Bar_Image;
        if (bar == null) return;
        bar.fillAmount = 0f;
        var panel = bar.transform.parent;
        if (panel != null) panel.gameObject.SetActive(on);
    }

    /// <summary>
    /// A barred cell door that slides aside into the wall when its animator is switched on (a doorway of 1.8 m in a
    /// wall along the door's local X). The returned component sits on the opening volume, 1.5 m either side.
    /// </summary>
    public const float OpenSeconds = 1.2f;

    public static dooranimation SlidingDoor(LevelBuilder b, string name, Vector3 position, float yaw)
    {
        var root = new GameObject(name, b.T);
        root.transform.SetPositionAndRotation(position, Vec.Euler(0, yaw, 0));
        var track = new GameObject("Track", root.transform);
        track.transform.localPosition = new Vector3(-0.9f, 2.45f, 0); track.transform.localScale = new Vector3(3.6f, 0.12f, 0.2f);
        var tr = track.AddComponent<MeshRenderer>(); tr.shape = PrimitiveShape.Cube; tr.material = LevelBuilder.Steel;
        var slider = new GameObject("Slider", root.transform);
        var leaf = new GameObject("Leaf", slider.transform);
        leaf.transform.localPosition = new Vector3(0, 1.2f, 0); leaf.transform.localScale = new Vector3(1.8f, 2.4f, 0.1f);
        var lr = leaf.AddComponent<MeshRenderer>(); lr.shape = PrimitiveShape.Cube;
        lr.material = new Material(Color.Hex("#5C6675"), "cell door") { pattern = SurfacePattern.Bars, patternScale = 4f, gloss = 0.5f };
        leaf.AddComponent<BoxCollider>();
        var anim = slider.AddComponent<Animator>();
        // the leaf's collider moves with its parent, which the navigation mesh does not notice on its own:
        // once the door stands open the mesh is rebuilt so characters can path through the doorway
        bool meshUpdated = false;
        anim.animate = (a, t) =>
        {
            a.transform.localPosition = new Vector3(-1.75f * Mathf.SmoothStep(0f, 1f, t / OpenSeconds), 0, 0);
            if (t < OpenSeconds || meshUpdated) return;
            meshUpdated = true;
            NavMesh.Rebuild(NavMesh.CellSize);
        };
        anim.enabled = false;
        var zone = new GameObject("DoorTrigger", root.transform);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true; trig.center = new Vector3(0, 1.2f, 0); trig.size = new Vector3(2f, 2.4f, 3f);
        var d = zone.AddComponent<dooranimation>();
        d.door = slider;
        return d;
    }

    /// <summary>Opens a door at once (its animator plays the opening), whoever stands in its volume.</summary>
    public static void Open(dooranimation d) => d?.Open();

    public static void Controls(bool on) => GameManager.instance?.Enable_Disable_Player_Controls(on);
}
