using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Mechanics;

/// <summary>Builders of the mechanics' UI panels: keypad, lock, dialogue, workout bar and the hammer button.</summary>
public static partial class MechanicsPanels
{
    public const string PinTag = "Pin";
    public static readonly Color Steel = Color.Hex("#AEB7C4");
    public static readonly Color Brass = Color.Hex("#C9A43A");
    public static readonly Color Slot = Color.Hex("#0B0F16");

    /// <summary>Templates for level content that creates panels at run time: Instantiate(prefab, canvasTransform).</summary>
    public static readonly Prefab KeypadPrefab = new("KeyPad", () => BuildKeypad(null).gameObject);
    public static readonly Prefab LockPrefab = new("PickLock", () => BuildLock(null).parent);

    // ------------------------------------------------------------------ keypad

    /// <summary>
    /// A keypad dialog: four candidate codes on the left, the display line and ten digit keys on the right.
    /// The panel (named "KeyPadPanel") shakes on a wrong code. The root starts active; hide it to close.
    /// </summary>
    public static KeyPadController BuildKeypad(Transform? parent, string name = "KeyPad", bool closeButton = true)
    {
        var panel = Ui.Dialog(parent, name, "CODE LOCK", 1160, 760, "KeyPadPanel", 900, out var root);

        var k = root.AddComponent<KeyPadController>();

        // candidates
        var list = Ui.Panel(panel.transform, "Candidates", 40, -130, 420, 560, Ui.Palette.PanelLight, 0f, 1f);
        Ui.Label(list.transform, "Header", "POSSIBLE CODES", 0, -20, 380, 60, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true, 0.5f, 1f);
        var labels = new Text[KeyPadController.MaxCandidates];
        for (int i = 0; i < labels.Length; i++)
        {
            var slot = Ui.Panel(list.transform, "Code" + i, 0, -90 - i * 106, 340, 88, Slot.WithAlpha(0.85f), 0.5f, 1f, 14);
            labels[i] = Ui.Label(slot.transform, "Text", "----", 0, 0, 320, 84, 56, Color.white, TextAnchor.MiddleCenter, true);
        }
        Ui.Label(list.transform, "Hint", "One of them opens the door", 0, 16, 380, 40, 24, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 0f);

        // display
        var display = Ui.Panel(panel.transform, "Display", -40, -130, 600, 110, Slot, 1f, 1f, 14);
        display.outlineColor = Ui.Palette.Info.WithAlpha(0.5f); display.outlineWidth = 2;
        var codeText = Ui.Label(display.transform, "CodeText", KeyPadController.EnterText, 0, 0, 580, 100, 60, Color.white, TextAnchor.MiddleCenter, true);

        // keys: 1-9 in three rows, 0 centred below, in a block under the display
        var block = Ui.Rect(panel.transform, "Keys", -40, -262, 600, 460, 1f, 1f);
        var keys = new Button[10];
        const float kw = 170, kh = 100, gap = 18;
        for (int d = 1; d <= 9; d++)
        {
            int row = (d - 1) / 3, col = (d - 1) % 3;
            keys[d] = DigitKey(block.transform, k, d, (col - 1) * (kw + gap), 1.5f * (kh + gap) - row * (kh + gap), kw, kh);
        }
        keys[0] = DigitKey(block.transform, k, 0, 0, -1.5f * (kh + gap), kw, kh);
        keys[1].defaultFocus = true; // not the close button: Enter on the focus types, it does not leave
        Ui.Button(block.transform, "KeyErase", "DEL", kw + gap, -1.5f * (kh + gap), kw, kh, Ui.Palette.Neutral.Scaled(0.8f), k.EraseLastDigit,
            0.5f, 0.5f, Key.Backspace, 40);

        var shake = panel.gameObject.AddComponent<UiAnimation>();
        shake.kind = UiAnimationKind.Shake; shake.duration = 0.45f; shake.amplitude = 26f; shake.loops = 5;
        shake.enabled = false;

        if (closeButton)
            Ui.Button(panel.transform, "Close", "X", -16, -16, 64, 64, Ui.Palette.Bad, () => root.SetActive(false), 1f, 1f);

        k.keyPadButtons = new[] { keys[1], keys[2], keys[3], keys[4], keys[5], keys[6], keys[7], keys[8], keys[9], keys[0] };
        k.randomCodesText = labels;
        k.codeText = codeText;
        k.uiAnimation = shake;
        k.audioSource = SfxSource(root);
        k.audioClip_KeyPadType = SoundBank.KeypadPress;
        k.audioClip_CorrectCode = SoundBank.KeypadAccepted;
        k.audioClip_WrongCode = SoundBank.KeypadWrong;
        return k;
    }

    // each digit answers its top-row key and its numpad key
    private static Button DigitKey(Transform block, KeyPadController k, int digit, float x, float y, float w, float h)
    {
        var b = Ui.Button(block, "Key" + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y, w, h, Ui.Palette.Neutral, () => k.EnterCodeInCodeArea(digit),
            0.5f, 0.5f, Key.Alpha0 + digit, 52);
        b.shortcutAlt = Key.Keypad0 + digit;
        return b;
    }

    /// <summary>A panel's own source for its one-shots, on the sound-effects bus.</summary>
    private static AudioSource SfxSource(GameObject on)
    {
        var src = on.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = false;
        // the sound slider's group, so the volume setting applies to panel sounds too
        src.outputAudioMixerGroup = AudioMixer.Load(AudioPanel.MixerName)?.SFX;
        return src;
    }

    // ------------------------------------------------------------------ lock picking

    /// <summary>
    /// The lock-picking dialog: the countdown, a lock with four pins hanging into the pick's box, the pick sliding
    /// beneath them, the PICK button (Space) and the two skips. Returns the pick's controller; its parent is the root.
    /// </summary>
    public static PickLockController BuildLock(Transform? parent, string name = "PickLock", int pins = 4, float timeToUnlock = 30f, int cashToSkip = 500)
    {
        var panel = Ui.Dialog(parent, name, "PICK THE LOCK", 1240, 800, "LockPanel", 800, out var root);
        var time = Ui.Label(panel.transform, "TimeText", "Time: " + (int)timeToUnlock + " Sec", 40, -120, 340, 60, Ui.Size.Body, Ui.Palette.Gold, TextAnchor.MiddleLeft, true, 0f, 1f);
        Ui.Label(panel.transform, "Hint", "Press PICK under a pin", -40, -120, 340, 60, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleRight, false, 1f, 1f);

        // shackle above the body: it slides up when the lock opens
        var shackle = Ui.Rect(panel.transform, "Shackle", 0, 215, 420, 150);
        var sL = Ui.Panel(shackle.transform, "Left", -170, -20, 46, 150, Steel, 0.5f, 0.5f, 10);
        var sR = Ui.Panel(shackle.transform, "Right", 170, -20, 46, 150, Steel, 0.5f, 0.5f, 10);
        var sT = Ui.Panel(shackle.transform, "Top", 0, 50, 386, 46, Steel, 0.5f, 0.5f, 23);
        sL.raycastTarget = sR.raycastTarget = sT.raycastTarget = false;
        var open = shackle.AddComponent<UiAnimation>();
        open.kind = UiAnimationKind.Slide; open.slideBy = new Vector2(0, 70); open.duration = 0.5f; open.enabled = false;

        var body = Ui.Panel(panel.transform, "LockBody", 0, -10, 820, 360, Brass, 0.5f, 0.5f, 36);
        body.gradientBottom = Brass.Scaled(0.65f);
        body.outlineColor = Brass.Scaled(0.5f); body.outlineWidth = 4;
        var area = Ui.Panel(body.transform, "PinArea", 0, 0, 720, 290, Slot.WithAlpha(0.92f), 0.5f, 0.5f, 20);

        var pc = new PickLockController();
        var pinObjects = new GameObject[pins];
        float span = 600f;
        for (int i = 0; i < pins; i++)
        {
            float px = pins == 1 ? 0 : -span / 2 + i * span / (pins - 1);
            var housing = Ui.Panel(area.transform, "Housing" + i, px, 105, 74, 80, Color.Hex("#3A4252"), 0.5f, 0.5f, 8);
            housing.raycastTarget = false;
            var pin = Ui.Panel(area.transform, "Pin" + i, px, 92, 54, 90, Color.Hex("#D9503B"), 0.5f, 0.5f, 10);
            pin.gradientBottom = Color.Hex("#8E2E22");
            pin.raycastTarget = false;
            pin.gameObject.tag = PinTag;
            var col = pin.gameObject.AddComponent<BoxCollider2D>();
            col.isTrigger = false;
            pin.gameObject.AddComponent<PickLockButtons>();
            var rise = pin.gameObject.AddComponent<UiAnimation>();
            rise.kind = UiAnimationKind.Slide; rise.slideBy = new Vector2(0, 34); rise.duration = 0.25f;
            rise.tint = true; rise.tintTo = Ui.Palette.Good; rise.enabled = false;
            pinObjects[i] = pin.gameObject;
        }

        var pick = Ui.Rect(area.transform, "Pick", 0, -60, 34, 150);
        var img = pick.AddComponent<Image>();
        img.color = Steel; img.gradientBottom = Steel.Scaled(0.7f); img.cornerRadius = 12; img.raycastTarget = false;
        var tip = Ui.Panel(pick.transform, "Tip", 0, 0, 34, 20, Color.white, 0.5f, 1f, 8);
        tip.raycastTarget = false;
        var pickCol = pick.AddComponent<BoxCollider2D>();
        pickCol.isTrigger = true;
        var body2d = pick.AddComponent<Rigidbody2D>();
        pick.AddComponent(pc);
        pc.parent = root;
        pc.rectTransform = pick.GetComponent<RectTransform>();
        pc.lockBody_UIAnimation = open;
        pc.pinLocks = pinObjects;
        pc.xMoveSpeed = 320f; pc.yMoveSpeed = -520f;
        pc.xClampPos_Min = -span / 2 - 20; pc.xClampPos_Max = span / 2 + 20;
        pc.yClampPos_Min = -60f; pc.yClampPos_Max = 40f;
        pc.tagToCompare = PinTag;
        pc.totalPinsToPick = pins;
        pc.timeToUnlock = timeToUnlock;
        pc.timetext = time;
        pc.cashToSkip = cashToSkip;
        pc.rigidbody2D = body2d;
        pc.audioSource = SfxSource(root);
        pc.pick_Press_AudioClip = SoundBank.PickPress;
        pc.pick_Correct_AudioClip = SoundBank.PickPin;
        pc.pickLock_Successful_AudioClip = SoundBank.PickUnlock;

        Ui.Button(panel.transform, "PickButton", "PICK", 0, 40, 360, 120, Ui.Palette.Accent, pc.PressButtonToUnlockPin, 0.5f, 0f, Key.Space, 52).defaultFocus = true;
        var video = Ui.Button(panel.transform, "SkipVideo", "WATCH AD TO SKIP", 40, 40, 380, 100, Ui.Palette.Info, pc.OnSkipWithVideo, 0f, 0f, Key.None, 32);
        var cash = Ui.Button(panel.transform, "SkipCash", "SKIP FOR " + cashToSkip + " COINS", -40, 40, 380, 100, Ui.Palette.Good, pc.OnSkipWithCash, 1f, 0f, Key.None, 32);
        video.name = "SkipVideo"; cash.name = "SkipCash";
        return pc;
    }

    // ------------------------------------------------------------------ dialogue

    /// <summary>
    /// A conversation strip along the bottom of the screen: the other speaker's portrait on the left, the selected
    /// character's on the right (one per playable character), the typed line between them, and a CONTINUE button
    /// (Enter) that presses the HUD's continue action (or advances the panel directly when there is no HUD).
    /// The root starts inactive; level content shows it to start the conversation.
    /// </summary>
    public static TalkingPanelContoller BuildDialogue(Transform parent, string name, string otherName, Portraits.Look otherLook,
        string[] lines, AudioClip?[]? clips = null, bool startActive = false)
    {
        var root = Ui.Stretch(parent, name);
        root.SetActive(startActive);
        // the talk takes the screen: the HUD steps away until it ends
        Ui.Region(root, UiLayer.Dialog).hidesHud = true;
        var strip = Ui.Panel(root.transform, "Strip", 0, 30, 1780, 340, Ui.Palette.Panel, 0.5f, 0f, 26);
        strip.outlineColor = Ui.Palette.Accent.WithAlpha(0.55f); strip.outlineWidth = 3;

        var other = PortraitFrame(strip.transform, "OtherPortrait", otherName, Portraits.Make("Portrait_" + otherName, otherLook), 40, 0f, Ui.Palette.Info);
        var players = new GameObject[Portraits.Players.Length];
        for (int i = 0; i < players.Length; i++)
            players[i] = PortraitFrame(strip.transform, "PlayerPortrait" + i, "YOU", Portraits.Player(i), -40, 1f, Ui.Palette.Accent);

        // the line fills the strip above the CONTINUE button
        var text = Ui.Label(strip.transform, "Line", "", 0, 45, 1080, 210, 40, Ui.Palette.Text, TextAnchor.UpperLeft, false);
        text.wrap = true;

        var panel = root.AddComponent<TalkingPanelContoller>();
        var next = Ui.Button(strip.transform, "Continue", "CONTINUE", 0, 24, 300, 76, Ui.Palette.Accent, () =>
        {
            var ui = UIManager.instance;
            if (ui != null && ui.onPress_Continue_Btn_Action != null) ui.On_Press_Continue_Btn();
            else panel.Next();
        }, 0.5f, 0f, Key.Enter, 34);
        next.gameObject.SetActive(false);

        panel.placeHolderText = text;
        panel.conversationTexts = lines;
        panel.conversationAudioClips = clips ?? new AudioClip?[lines.Length];
        panel.playersImages = players;
        panel.otherPrisonerImage = other;
        panel.nextButton = next.gameObject;
        panel.typerAudioSource = SfxSource(root);
        return panel;
    }

    private static GameObject PortraitFrame(Transform strip, string name, string who, Sprite sprite, float x, float ax, Color accent)
    {
        var frame = Ui.Panel(strip, name, x, 0, 260, 300, Ui.Palette.PanelLight, ax, 0.5f, 18);
        frame.outlineColor = accent; frame.outlineWidth = 4;
        var picture = Ui.Rect(frame.transform, "Picture", 0, 24, 228, 228);
        var raw = picture.AddComponent<RawImage>();
        raw.sprite = sprite; raw.raycastTarget = false;
        var tag = Ui.Panel(frame.transform, "Name", 0, 10, 228, 44, accent, 0.5f, 0f, 10);
        Ui.Label(tag.transform, "Text", who, 0, 0, 220, 42, 28, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        return frame.gameObject;
    }

    // ------------------------------------------------------------------ workout

    /// <summary>The workout bar panel (its fill image is the HUD's workout bar) and a hold button (Space).</summary>
    public static Image BuildWorkoutBar(Transform parent, out GameObject barPanel, out PressAndHoldButton hold)
    {
        var panel = Ui.Panel(parent, "WorkoutBarPanel", 0, -130, 760, 110, Ui.Palette.Panel, 0.5f, 1f, 20);
        Ui.Region(panel.gameObject, UiLayer.Hud, HudEdge.Top, Gameplay.GamePlayHud.Slot.Workout);
        Ui.Label(panel.transform, "Title", "WORKOUT", 0, -6, 700, 40, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true, 0.5f, 1f);
        // the fill is a direct child of the panel, so hiding "the bar's parent" hides the whole panel
        Ui.Panel(panel.transform, "Track", 0, 16, 700, 44, Color.Hex("#0B0F16CC"), 0.5f, 0f, 22).raycastTarget = false;
        var fill = Ui.Panel(panel.transform, "Fill", 0, 20, 692, 36, Ui.Palette.Good, 0.5f, 0f, 18);
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0f;
        fill.raycastTarget = false;
        barPanel = panel.gameObject;
        var b = Ui.Button(parent, "WorkoutButton", "HOLD TO TRAIN", -80, 80, 340, 160, Ui.Palette.Accent, null, 1f, 0f, Key.None, 40);
        Ui.Region(b.gameObject, UiLayer.Hud, HudEdge.Bottom, Gameplay.GamePlayHud.Slot.LevelControl);
        hold = b.gameObject.AddComponent<PressAndHoldButton>();
        hold.holdKey = Key.Space;
        return fill;
    }

    /// <summary>A full-screen black fade that shows itself for a moment whenever it is activated.</summary>
    public static Image BuildFader(Transform parent)
    {
        var img = Ui.Dim(parent, "Fader", Color.black);
        img.raycastTarget = false;
        var fade = img.gameObject.AddComponent<UiAnimation>();
        fade.kind = UiAnimationKind.Fade; fade.fadeFrom = 1f; fade.fadeTo = 0f; fade.duration = 0.8f;
        fade.onComplete = () => img.gameObject.SetActive(false);
        // each activation replays the fade
        img.gameObject.AddComponent<ReplayOnEnable>().target = fade;
        img.gameObject.SetActive(false);
        return img;
    }

    // ------------------------------------------------------------------ wall breaking

    /// <summary>The round HOLD button with its progress ring; the <see cref="HammerAnimation"/> sits on it.</summary>
    public static HammerAnimation BuildHammerButton(Transform parent, out GameObject fillbar)
    {
        var holder = Ui.Rect(parent, "HammerHud", -80, 80, 280, 280, 1f, 0f);
        Ui.Region(holder, UiLayer.Hud, HudEdge.Bottom, Gameplay.GamePlayHud.Slot.LevelControl);
        // the ring (the progress bar) and the button are siblings: the bar is shown by the button's component
        var ring = Ui.Rect(holder.transform, "Ring", 0, 0, 280, 280);
        fillbar = ring;
        var track = ring.AddComponent<Image>();
        track.color = Color.Hex("#0B0F16CC"); track.cornerRadius = 140; track.raycastTarget = false;
        var fillGo = Ui.Rect(ring.transform, "Fill", 0, 0, 280, 280);
        var fill = fillGo.AddComponent<Image>();
        fill.color = Ui.Palette.Gold; fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Radial360; fill.fillAmount = 0f;
        fill.cornerRadius = 140; fill.raycastTarget = false;
        var b = Ui.Button(holder.transform, "HammerButton", "HOLD", 0, 0, 220, 220, Ui.Palette.Bad, null, 0.5f, 0.5f, Key.None, 46);
        b.Built<Image>().cornerRadius = 110;
        var h = b.gameObject.AddComponent<HammerAnimation>();
        h.button = b.gameObject;
        h.fillimage = fill;
        h.fillbar = ring;
        return h;
    }
}

/// <summary>Enables an animation each time its object is enabled (the fader replays its fade on every show).</summary>
public sealed class ReplayOnEnable : Behaviour
{
    public UiAnimation? target;
    protected override void OnEnable()
    {
        if (target == null) return;
        target.enabled = false;
        target.enabled = true;
    }
}
