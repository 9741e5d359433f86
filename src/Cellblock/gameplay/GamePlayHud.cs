/*
 * Builds the in-game HUD in code and hands its parts to whoever wires the scene. Build makes three
 * canvases, HUD, Dialogs and Overlay, and puts a UIManager on the first. It passes that UIManager
 * to the private builders, which store what they create in its fields, so later code shows and
 * hides panels through UIManager. What the scene must connect itself comes back in Parts.
 * UIManager needs its setup before the pause dialog is built, and Parts must be complete before
 * CombatHud adds to it. Panels and notices that appear on demand are left inactive.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Settings;
using Cellblock.UiKit;

namespace Cellblock.Gameplay;

/// <summary>The gameplay HUD: touch controls, status, minimap and every dialog of the result flow.</summary>
public static class GamePlayHud
{
    /// <summary>What the scene builder wires after the HUD exists.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The component sitting on the HUD canvas, through which the dialogs are reached; they
        /// have no fields of their own here.
        /// </summary>
        public required UIManager ui;
        public required Timer timer;
        /// <summary>
        /// The first three are children of touchControls and disappear with it. The continue button
        /// hangs from the HUD root, so it can still be shown while the controls are off, as in a
        /// conversation.
        /// </summary>
        public required GameObject joystick, fireButton, crouchButton, continueButton;
        /// <summary>The movement and fight controls as one group, switched by the controls sequence.</summary>
        public required GameObject touchControls;
        /// <summary>
        /// The hold component on fireButton's own object. Fire has no click handler, so its input
        /// is read from here.
        /// </summary>
        public required HoldButton fireHold;
        public required Minimap minimap;
        /// <summary>
        /// BuildWeaponPanel gives both a null click action, so they do nothing until a listener is
        /// added.
        /// </summary>
        public required Button equipButton, holsterButton;
        /// <summary>
        /// Reads "FISTS" until other code writes to it.
        /// </summary>
        public required Text weaponStatus;
        /// <summary>Crosshair and lock-on marker; the scene points it at the player's camera.</summary>
        public required AimMark aimMark;
        /// <summary>The unlimited-health reward's badge under the status card.</summary>
        public required PerkBadge perkBadge;
        /// <summary>Canvas for panels that levels add (keypads, locks, conversations, workout bars).</summary>
        public required Transform dialogsRoot, hudRoot;
    }

    /// <summary>The touch controls' parts, as <see cref="BuildControls"/> makes them.</summary>
    private readonly record struct Controls(GameObject Group, GameObject Joystick, HoldButton FireHold, GameObject FireButton, GameObject CrouchButton, GameObject ContinueButton);

    /// <summary>The weapon panel's parts, as <see cref="BuildWeaponPanel"/> makes them.</summary>
    private readonly record struct WeaponParts(Text Status, Button Equip, Button Holster);

    /// <summary>Above every level panel canvas (15 and 25), below the fader and loading overlay (40).</summary>
    public const int DialogsSortingOrder = 30;
    /// <summary>The HUD's canvases lie under every panel a level opens (15 and up): a panel always covers the HUD.</summary>
    public const int HudSortingOrder = 10, HudTopSortingOrder = 12;

    /// <summary>The HUD elements' turns in the layout: each hangs from its edge and makes way for those before it.</summary>
    public static class Slot
    {
        /// <summary>
        /// The elements built in this class with these turns use HudEdge.Top. Turns are counted
        /// separately per edge, which is why this row and the next both start at 0. Status (0) is
        /// placed first, and Pause (1) makes way for it.
        /// </summary>
        public const int Status = 0, Pause = 1, Minimap = 2, Countdown = 3, Objective = 4, Workout = 5, Cash = 6, Appreciate = 7, Perk = 8;
        /// <summary>
        /// Turns for elements built with HudEdge.Bottom. Changing a number changes who yields to
        /// whom: WeaponPanel (6) gives way to Fire (5) and to the rest of this row.
        /// </summary>
        public const int Prompt = 0, Continue = 1, Joystick = 2, Crouch = 3, Weapon = 4, Fire = 5, WeaponPanel = 6;
        /// <summary>A level's own control (a hold button, the hammer): after the HUD's own.</summary>
        public const int LevelControl = 10;
    }

    /// <summary>
    /// Builds the HUD; <paramref name="startingTimes"/> are the countdown's start per level index (0: untimed). The result
    /// flow and the countdown get the level's <paramref name="setup"/>, the result flow and the coin counter the
    /// <paramref name="progress"/>.
    /// </summary>
    public static Parts Build(Sprite[] mugshots, float[] startingTimes, GameplaySetup setup, PlayerProgress progress)
    {
        // Order 10 keeps this canvas below level panels at 15 and 25 and below the dialogs at 30.
        var canvas = Ui.Canvas("HUD", HudSortingOrder);
        // in play the arrows move the character: the focus stays off the HUD's own buttons
        canvas.Built<Canvas>().navigation = false;
        Ui.Region(canvas, UiLayer.Hud);
        var root = canvas.transform;
        // Added before the builders run, because each one given ui writes its objects straight
        // into this component's fields.
        var ui = canvas.AddComponent<UIManager>();
        // Must be set before BuildPause, which copies ui.setup into the replay saver when it runs.
        ui.setup = setup;
        ui.progress = progress;
        ui.playerMugShotImages = mugshots;

        BuildStatus(root, ui, progress);
        var perkBadge = PerkBadge.Build(root);
        perkBadge.progress = progress;
        var controls = BuildControls(root, ui);
        var aimMark = BuildAimMark(root);
        var minimap = BuildMinimap(root);
        var timer = BuildTimer(root, startingTimes, setup);
        BuildNotices(root, ui);
        var weapon = BuildWeaponPanel(root, ui);

        // dialogs on their own canvas above the controls and above the levels' own panels (codes, locks, talks)
        var dialogs = Ui.Canvas("Dialogs", DialogsSortingOrder).transform;
        // The members are marked required, so leaving one out of this initializer is a compile
        // error. A new part therefore needs both a field in Parts and a line here.
        var p = new Parts
        {
            ui = ui, timer = timer, perkBadge = perkBadge, aimMark = aimMark, minimap = minimap,
            touchControls = controls.Group, joystick = controls.Joystick, fireHold = controls.FireHold,
            fireButton = controls.FireButton, crouchButton = controls.CrouchButton, continueButton = controls.ContinueButton,
            weaponStatus = weapon.Status, equipButton = weapon.Equip, holsterButton = weapon.Holster,
            dialogsRoot = dialogs, hudRoot = root,
        };
        // These dialogs return nothing; ui's fields are the way to reach them afterwards.
        BuildObjective(dialogs, ui);
        BuildPause(dialogs, ui);
        BuildRefill(dialogs, ui);
        BuildTimeUp(dialogs, ui);
        BuildComplete(dialogs, ui);
        BuildFail(dialogs, ui);

        // Runs after the dialogs, so both p and the dialog fields of p.ui are filled by the time
        // it gets them.
        CombatHud.Build(p);

        // Order 40 puts the fader and the loading screen over the dialogs at 30, so a fade or a
        // load also covers an open dialog.
        var overlay = Ui.Canvas("Overlay", 40);
        Ui.Region(overlay, UiLayer.Overlay);
        var top = overlay.transform;
        BuildFader(top, ui);
        BuildLoading(top, ui);
        return p;
    }

    // ---- status: mugshot, health, coins, kills ----
    private static void BuildStatus(Transform root, UIManager ui, PlayerProgress progress)
    {
        // Anchored to the top-left corner. With the pivot moved to the card's own top-left on the
        // next line, (30, -30) is that corner, and the card runs from x 30 to 650 and from y -30
        // to -200.
        var card = Ui.Panel(root, "StatusCard", 30, -30, 620, 170, Ui.Palette.Panel, 0f, 1f);
        card.rectTransform.pivot = new Vector2(0, 1);
        Ui.Region(card.gameObject, UiLayer.Hud, HudEdge.Top, Slot.Status);
        var frame = Ui.Panel(card.transform, "MugshotFrame", 20, 0, 140, 140, Ui.Palette.Accent, 0f, 0.5f, 70);
        frame.rectTransform.pivot = new Vector2(0, 0.5f);
        // A corner radius of half the side turns the square into a circle: 64 for 128 here, 70 for
        // 140 in the frame. The difference in size leaves an accent ring 6 units wide.
        var mug = Ui.Panel(frame.transform, "Mugshot", 0, 0, 128, 128, Color.white, 0.5f, 0.5f, 64);
        mug.raycastTarget = false;
        ui.mugshotImage = mug;

        Ui.Label(card.transform, "HealthTitle", "HEALTH", 180, 40, 200, 40, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleLeft, true, 0f, 0.5f)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        // Ui.Bar returns the fill image, not the whole bar. Anything that moves or hides the bar
        // must act on the parent track, which TrackOf finds.
        var bar = Ui.Bar(card.transform, "HealthBar", 180, 0, 400, 40, Ui.Palette.Good, 0f, 0.5f);
        var track = TrackOf(bar);
        track.Built<RectTransform>().pivot = new Vector2(0, 0.5f);
        bar.fillAmount = 1f;
        // Parented to the track rather than the fill, so the number stays centred on the whole bar
        // however much of it is filled.
        var hv = Ui.Label(track, "Value", "100", 0, 0, 200, 36, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // The bar and its number are driven by this component; nothing else in this class updates
        // them after the initial full bar and "100".
        var hb = card.gameObject.AddComponent<HudHealthBar>();
        hb.fill = bar; hb.label = hv;

        var coinIcon = Ui.Panel(card.transform, "CoinIcon", 180, -50, 40, 40, Ui.Palette.Gold, 0f, 0.5f, 20);
        coinIcon.rectTransform.pivot = new Vector2(0, 0.5f);
        var coins = Ui.Label(card.transform, "Coins", "0", 230, -50, 160, 44, Ui.Size.Body, Ui.Palette.Gold, TextAnchor.MiddleLeft, true, 0f, 0.5f);
        coins.rectTransform.pivot = new Vector2(0, 0.5f);
        var skull = Ui.Panel(card.transform, "KillIcon", 400, -50, 40, 40, Ui.Palette.Bad, 0f, 0.5f, 8);
        skull.rectTransform.pivot = new Vector2(0, 0.5f);
        var kills = Ui.Label(card.transform, "Kills", "0 / 0", 450, -50, 160, 44, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0f, 0.5f);
        kills.rectTransform.pivot = new Vector2(0, 0.5f);
        // Takes the coin count's source from the progress passed to Build, so the counter follows
        // the same progress object as the result flow.
        var counters = card.gameObject.AddComponent<HudCounters>();
        counters.coins = coins; counters.kills = kills; counters.killsIcon = skull.gameObject;
        counters.progress = progress;
    }

    // ---- touch controls ----
    private static Controls BuildControls(Transform hudRoot, UIManager ui)
    {
        // A full-size group for the joystick, fire and crouch. Controls that must outlive it, such
        // as weapon, pause and continue, are parented to hudRoot instead.
        var group = Ui.Stretch(hudRoot, "TouchControls");
        var root = group.transform;
        // joystick bottom-left
        var ring = Ui.Panel(root, "Joystick", 260, 260, 300, 300, new Color(1, 1, 1, 0.10f), 0f, 0f, 150);
        ring.outlineColor = new Color(1, 1, 1, 0.35f); ring.outlineWidth = 4;
        var knob = Ui.Panel(ring.transform, "Knob", 0, 0, 130, 130, new Color(1, 1, 1, 0.45f), 0.5f, 0.5f, 65);
        // The knob lies over the middle of the ring; if it caught presses, they would not land on
        // the ring, which carries the joystick component.
        knob.raycastTarget = false;
        Ui.Region(ring.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Joystick);
        var js = ring.gameObject.AddComponent<VirtualJoystick>();
        js.knob = knob.rectTransform; js.radius = 110;

        // fire bottom-right
        var fire = Ui.Panel(root, "FireButton", -230, 230, 220, 220, Ui.Palette.Bad.WithAlpha(0.85f), 1f, 0f, 110);
        fire.outlineColor = new Color(1, 1, 1, 0.5f); fire.outlineWidth = 4;
        Ui.Label(fire.transform, "Label", "FIRE", 0, 0, 200, 60, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        Ui.Label(fire.transform, "Hint", "F / LMB", 0, -55, 200, 34, Ui.Size.Small * 0.8f, Ui.Palette.Text.WithAlpha(0.8f));
        Ui.Region(fire.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Fire);
        // A HoldButton rather than a click button, since firing works by tap or by holding.
        var fireHold = fire.gameObject.AddComponent<HoldButton>();

        // Built without an action or a shortcut key; the object is returned in Controls so that
        // the click can be wired later.
        var crouch = Ui.Button(root, "CrouchButton", "CROUCH", -470, 150, 190, 110, Ui.Palette.Neutral, null, 1f, 0f, Key.None, Ui.Size.Small);
        Ui.Region(crouch.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Crouch);
        // the on-screen controls show only on a touch screen; keys, mouse and pad play without them
        var touchOnly = group.AddComponent<TouchControlsVisibility>();
        // The visibility component gets the stick and the fire hold as well, because hiding the
        // group affects controls that may be in use at that moment.
        touchOnly.sticks = new[] { js }; touchOnly.holds = new[] { fireHold };

        var inv = Ui.Button(hudRoot, "OpenInventoryButton", "WEAPON", -470, 300, 190, 110, Ui.Palette.Info, null, 1f, 0f, Key.None, Ui.Size.Small);
        // Bound to a game action instead of a fixed key, so the shortcut follows the player's
        // bindings, as the {Weapon} part of the prompt line does.
        inv.shortcutAction = GameAction.Weapon;
        Ui.Region(inv.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Weapon);
        // This button is outside the touch group, so it needs a visibility component of its own.
        // It has no stick or hold to hand over.
        inv.gameObject.AddComponent<TouchControlsVisibility>();
        inv.onClick.AddListener(() =>
        {
            // Looked up at click time, because the weapon panel is built after this button. With
            // no UIManager or no panel, the click does nothing; otherwise it flips the panel's own
            // active flag.
            var panel = UIManager.instance?.weaponEquip_UnEquip_Panel;
            if (panel != null) panel.SetActive(!panel.ActiveSelf);
        });
        // Hidden until GameManager allows it: when the level index is above 3, when more than 4
        // levels are unlocked, or when the OpenInventory preference is 1. For example, level index
        // 2 with 3 levels unlocked and no preference does not turn it on.
        inv.gameObject.SetActive(false);
        ui.openInventory_Button_GB = inv.gameObject;

        var pause = Ui.Button(hudRoot, "PauseButton", "II", -360, -40, 120, 120, Ui.Palette.PanelLight, ui.Pause, 1f, 1f, Key.None, Ui.Size.Heading);
        // Hangs the button by its top edge, so with y -40 it spans -40 to -160 below the top of
        // the screen.
        pause.Built<RectTransform>().pivot = new Vector2(0.5f, 1f);
        Ui.Region(pause.gameObject, UiLayer.Hud, HudEdge.Top, Slot.Pause);

        // continue (objectives and conversations)
        var cont = Ui.Button(hudRoot, "ContinueButton", "CONTINUE", 0, 120, 380, 110, Ui.Palette.Good, ui.On_Press_Continue_Btn, 0.5f, 0f, Key.Enter);
        Ui.Region(cont.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Continue);
        // Inactive until an objective or a conversation needs it; the reference in ui.continueBtn
        // is what lets other code turn it on.
        cont.gameObject.SetActive(false);
        ui.continueBtn = cont.gameObject;

        // the prompt line follows the device in use and the player's key bindings
        var hint = Ui.Panel(hudRoot, "KeysHint", 0, 14, 1400, 48, Ui.Palette.Panel.WithAlpha(0.8f), 0.5f, 0f, 24);
        // The strip is 1400 wide along the bottom and is only for reading, so it must not catch
        // presses meant for what lies beneath.
        hint.raycastTarget = false;
        Ui.Region(hint.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.Prompt);
        var hintText = Ui.Label(hint.transform, "Text", "", 0, 0, 1360, 44, Ui.Size.Small * 0.85f, Ui.Palette.Text, TextAnchor.MiddleCenter);
        // Placed on its own object rather than on the strip, so hiding the strip does not stop the
        // component that decides about it.
        var prompt = new GameObject("KeysHintPrompt", hudRoot).AddComponent<DevicePrompt>();
        prompt.text = hintText; prompt.panel = hint.gameObject; prompt.showWith = group;
        // Names in braces are replaced by the player's current keys. The mouse wording and Esc are
        // plain text, as is the whole gamepad line, so a change to those inputs must be made here
        // by hand.
        prompt.keyboard = "{MoveForward}{MoveLeft}{MoveBack}{MoveRight} move  ·  {TurnLeft}/{TurnRight} or right-drag camera  ·  {Fire} / left click fire (tap or hold)  ·  {Crouch} crouch  ·  {Weapon} weapon  ·  Esc pause";
        prompt.gamepad = "Left stick move  ·  right stick camera  ·  RT fire (tap or hold)  ·  B crouch  ·  Y weapon  ·  Start pause";

        // workout progress (shown by the workout levels)
        var wbar = Ui.Bar(hudRoot, "WorkoutBar", 0, -200, 700, 50, Ui.Palette.Accent, 0.5f, 1f);
        // The track is what gets hidden and placed. Switching off only the fill would leave an
        // empty bar on screen.
        var workout = TrackOf(wbar).gameObject;
        Ui.Region(workout, UiLayer.Hud, HudEdge.Top, Slot.Workout);
        workout.SetActive(false);
        // This is the fill, for setting progress; its parent track is inactive, so showing the bar
        // means activating the parent.
        ui.workout_Fill_Bar_Image = wbar;
        return new Controls(group, ring.gameObject, fireHold, fire.gameObject, crouch.gameObject, cont.gameObject);
    }

    // ---- aim mark: a crosshair where shots go and a ring on the target they lock on (its own widget; hit marks sit beside it) ----
    private static AimMark BuildAimMark(Transform hudRoot)
    {
        // The holder carries the AimMark component and stays active while the crosshair and the
        // ring below are switched off, so the component can turn them on again.
        var holder = Ui.Stretch(hudRoot, "AimMark");
        Ui.Region(holder, UiLayer.World);
        var aim = holder.AddComponent<AimMark>();
        // Anchored to the bottom-left corner with a centred pivot, so the position given to it is
        // the crosshair's centre measured from that corner.
        var mark = Ui.Rect(holder.transform, "Crosshair", 0, 0, 64, 64, 0f, 0f);
        var markRect = mark.Built<RectTransform>();
        markRect.pivot = new Vector2(0.5f, 0.5f);
        var white = new Color(1f, 1f, 1f, 0.9f);
        // Makes one stroke of the crosshair around its centre. Strokes ignore presses, so the mark
        // never blocks a control under it, and the dark outline keeps white visible on bright
        // scenery.
        void Bar(string name, float x, float y, float w, float h)
        {
            var b = Ui.Panel(mark.transform, name, x, y, w, h, white, 0.5f, 0.5f, 2);
            b.raycastTarget = false; b.outlineColor = new Color(0, 0, 0, 0.6f); b.outlineWidth = 2;
        }
        // Each arm is 18 long and centred 20 from the middle. Top covers 11 to 29, leaving 8 units
        // clear from the dot's edge at 3 and staying within the 64-unit mark, whose half is 32.
        Bar("Top", 0, 20, 6, 18); Bar("Bottom", 0, -20, 6, 18); Bar("Left", -20, 0, 18, 6); Bar("Right", 20, 0, 18, 6);
        Bar("Dot", 0, 0, 6, 6);
        // A clear fill with a radius of half the size leaves only the red outline: a ring that
        // does not cover the target.
        var ring = Ui.Panel(holder.transform, "LockMarker", 0, 0, 120, 120, Color.clear, 0f, 0f, 60);
        ring.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ring.outlineColor = Ui.Palette.Bad; ring.outlineWidth = 5; ring.raycastTarget = false;
        aim.mark = markRect;
        aim.lockMarker = ring.rectTransform;
        mark.SetActive(false); ring.gameObject.SetActive(false);
        return aim;
    }

    // ---- minimap: parent → [rig, map → framed display]; scaling the framed display hides the whole map ----
    private static Minimap BuildMinimap(Transform root)
    {
        // The child order under this holder matters. GameManager.SetMinimapDisplayScale goes from
        // the Minimap's parent to its second child, then to that one's first child, and scales it
        // to 0 or 1.
        var holder = Ui.Rect(root, "MinimapRoot", -150, -190, 280, 280, 1f, 1f);
        Ui.Region(holder, UiLayer.Hud, HudEdge.Top, Slot.Minimap);
        // Must be created before Map so that it is child 0. The Minimap component sits here,
        // outside the part that is scaled away.
        var rig = new GameObject("MinimapRig", holder.transform);
        var mm = rig.AddComponent<Minimap>();
        mm.texture = new RenderTexture(256, 256);
        var map = Ui.Stretch(holder.transform, "Map");
        // Must stay the first child of Map, as this is the object whose scale hides the minimap.
        // The display and the dot are inside it and vanish with it.
        var frame = Ui.Panel(map.transform, "Frame", 0, 0, 280, 280, Ui.Palette.Panel, 0.5f, 0.5f, 140);
        frame.outlineColor = Ui.Palette.Accent; frame.outlineWidth = 5;
        var displayGo = Ui.Rect(frame.transform, "Display", 0, 0, 256, 256);
        var raw = displayGo.AddComponent<RawImage>();
        // Shows the texture Minimap owns, at 256 by 256 in a display of the same size, and cuts it
        // to a circle to fit the round frame.
        raw.texture = mm.texture; raw.circular = true; raw.raycastTarget = false;
        // Fixed at the centre of the display, not moved with the player: it relies on the map
        // picture staying centred on the target given to SetTarget.
        var dot = Ui.Panel(displayGo.transform, "PlayerDot", 0, 0, 22, 22, Ui.Palette.Accent, 0.5f, 0.5f, 11);
        dot.raycastTarget = false;
        return mm;
    }

    /// <summary>
    /// Separates the visible box from the countdown logic, which lives on its own LevelTimer
    /// object, so hiding the box does not switch the Timer off.
    /// </summary>
    private static Timer BuildTimer(Transform root, float[] startingTimes, GameplaySetup setup)
    {
        // at the top centre; the layout moves it below the top banner while one shows
        var box = Ui.Panel(root, "TimerBox", 0, -30, 260, 90, Ui.Palette.Panel, 0.5f, 1f);
        box.rectTransform.pivot = new Vector2(0.5f, 1f);
        Ui.Region(box.gameObject, UiLayer.Hud, HudEdge.Top, Slot.Countdown);
        var text = Ui.Label(box.transform, "TimerText", "00:00", 0, 0, 240, 80, Ui.Size.Title * 0.85f, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        var go = new GameObject("LevelTimer", root);
        var t = go.AddComponent<Timer>();
        t.timerText = text;
        t.timerDisplay = box.gameObject;
        // The caller's array is stored as it is, not copied. It is indexed by level, and 0 means
        // the level has no countdown.
        t.startingTime = startingTimes;
        t.setup = setup;
        // Gets the same box and setup as the Timer, and sits beside it rather than on the box, so
        // it keeps running while the box is hidden.
        var vis = go.AddComponent<TimerVisibility>();
        vis.display = box.gameObject;
        vis.setup = setup;
        return t;
    }

    // ---- notices: cash picture, appreciation ----
    private static void BuildNotices(Transform root, UIManager ui)
    {
        var cash = Ui.Panel(root, "CashImage", 0, 220, 460, 120, Ui.Palette.Panel, 0.5f, 0.5f);
        cash.outlineColor = Ui.Palette.Gold; cash.outlineWidth = 4;
        var bill = Ui.Panel(cash.transform, "Bill", -150, 0, 120, 70, Color.Hex("#3E8E4A"), 0.5f, 0.5f, 8);
        bill.outlineColor = Color.Hex("#A8E0A0"); bill.outlineWidth = 3;
        Ui.Label(bill.transform, "Sign", "$", 0, 0, 60, 60, Ui.Size.Heading, Color.Hex("#E8F5E0"), TextAnchor.MiddleCenter, true);
        Ui.Label(cash.transform, "Text", "CASH PICKED UP", 60, 0, 300, 80, Ui.Size.Body, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
        Ui.Region(cash.gameObject, UiLayer.Hud, HudEdge.Top, Slot.Cash);
        // Set up before the notice is switched off, so showing it later only takes activating the
        // object.
        cash.gameObject.AddComponent<HideAfterRealtime>().seconds = 2f;
        cash.gameObject.SetActive(false);
        ui.cash_Image_GB = cash.gameObject;

        var well = Ui.Label(root, "AppreciateText", "WELL DONE!", 0, 160, 1000, 140, Ui.Size.Title * 1.4f, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
        Ui.Region(well.gameObject, UiLayer.Hud, HudEdge.Top, Slot.Appreciate);
        // No hiding component is attached, unlike the cash notice, so how long it stays is up to
        // the code that shows it.
        well.gameObject.SetActive(false);
        ui.Appreciate_Text = well.gameObject;
    }

    /// <summary>
    /// Made with Ui.Panel instead of Ui.Dialog and hung from the top, leaving the rest of the
    /// screen in view. The text starts blank and is written through ui.levelObjectiveText.
    /// </summary>
    private static void BuildObjective(Transform root, UIManager ui)
    {
        var panel = Ui.Panel(root, "LevelObjectiveDialogue", 0, -240, 1000, 230, Ui.Palette.Panel, 0.5f, 1f);
        panel.rectTransform.pivot = new Vector2(0.5f, 1f);
        panel.outlineColor = Ui.Palette.Accent.WithAlpha(0.7f); panel.outlineWidth = 3;
        Ui.Region(panel.gameObject, UiLayer.Dialog);
        var strip = Ui.Panel(panel.transform, "Strip", 0, 0, 1000, 64, Ui.Palette.Header, 0.5f, 1f);
        strip.rectTransform.pivot = new Vector2(0.5f, 1f);
        strip.gradientBottom = Ui.Palette.AccentDark;
        Ui.Label(strip.transform, "Title", "OBJECTIVE", 0, 0, 1000, 60, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // Measured from the panel's centre, this runs from 40 down to -100. The title strip's
        // lower edge is at 51 (115 minus 64), so a taller text box would soon run into it.
        var text = Ui.Label(panel.transform, "ObjectiveText", "", 0, -30, 940, 140, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter);
        panel.gameObject.SetActive(false);
        ui.levelObjectiveDialogue = panel.gameObject;
        ui.levelObjectiveText = text;
    }

    /// <summary>
    /// Built on the HUD canvas, so level panels and dialogs cover it. The weapon button's click
    /// toggles it.
    /// </summary>
    private static WeaponParts BuildWeaponPanel(Transform root, UIManager ui)
    {
        var panel = Ui.Panel(root, "WeaponEquipUnEquipPanel", -700, 300, 420, 300, Ui.Palette.Panel, 1f, 0f);
        panel.outlineColor = Ui.Palette.Info; panel.outlineWidth = 3;
        Ui.Region(panel.gameObject, UiLayer.Hud, HudEdge.Bottom, Slot.WeaponPanel);
        Ui.Label(panel.transform, "Title", "WEAPON", 0, 110, 380, 60, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        var status = Ui.Label(panel.transform, "Status", "FISTS", 0, 55, 380, 44, Ui.Size.Small, Ui.Palette.TextDim);
        // The rows are tight: this button covers 25 to -55 and the next -65 to -145, in a panel
        // that ends at -150. Another row needs a taller panel.
        var equip = Ui.Button(panel.transform, "EquipButton", "DRAW GUN", 0, -15, 340, 80, Ui.Palette.Good, null, 0.5f, 0.5f, Key.None, Ui.Size.Small);
        var holster = Ui.Button(panel.transform, "HolsterButton", "HOLSTER", 0, -105, 340, 80, Ui.Palette.Neutral, null, 0.5f, 0.5f, Key.None, Ui.Size.Small);
        panel.gameObject.SetActive(false);
        ui.weaponEquip_UnEquip_Panel = panel.gameObject;
        return new WeaponParts(status, equip, holster);
    }

    /// <summary>
    /// Ui.Dialog returns the inner panel for content and gives the whole dialog in go. Show and
    /// hide go; switching only the panel would leave the rest of the dialog on screen.
    /// </summary>
    private static void BuildPause(Transform root, UIManager ui)
    {
        // the objective's line under the title, the buttons, the hint: each in its own row of the panel
        var panel = Ui.Dialog(root, "PauseDialogue", "PAUSED", 760, 1000, out var go);
        var objective = Ui.Label(panel.transform, "PauseObjective", "", 0, -150, 700, 96, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 0.5f, 1f);
        objective.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Objectives vary in length and this row is fixed at 700 by 96, so the text is allowed to
        // shrink to fit.
        objective.bestFit = true;
        // The five large buttons are 100 tall and 115 apart, from 190 down to -270, which leaves
        // 15 between them. This one takes the first focus, so confirming straight away resumes
        // play.
        Ui.Button(panel.transform, "ResumeButton", "RESUME", 0, 190, 520, 100, Ui.Palette.Good, ui.Resume).defaultFocus = true;
        Ui.Button(panel.transform, "RestartButton", "RESTART", 0, 75, 520, 100, Ui.Palette.Accent, ui.Restart, 0.5f, 0.5f, Key.R);
        Ui.Button(panel.transform, "HomeButton", "HOME", 0, -40, 520, 100, Ui.Palette.Neutral, ui.Home, 0.5f, 0.5f, Key.H);
        // the settings open over the pause dialog; closing them returns to it
        var settings = SettingsPanelUi.Build(go.transform, "SettingsDialog", null, out var music, out var sound);
        // Finds the button by its path inside the settings panel, so renaming either object there
        // breaks this line. Only the settings are hidden; the pause dialog beneath was never
        // closed.
        settings.transform.BuiltChild("Panel/SettingsDoneButton").Built<Button>().onClick.AddListener(() => settings.SetActive(false));
        AudioContent.BindVolumeSliders(music, sound);
        // The settings are a child of the pause dialog, so they can only be visible while it is.
        Ui.Button(panel.transform, "SettingsButton", "SETTINGS", 0, -155, 520, 100, Ui.Palette.Info, () => settings.SetActive(true));
        Ui.Button(panel.transform, "QuitButton", "QUIT TO DESKTOP", 0, -270, 520, 100, Ui.Palette.Bad, Application.Quit);
        // a copy of this run's recording to send with a bug report; the line under it says where it went
        var hint = Ui.Label(panel.transform, "Hint", SaveReplayLine.Hint, 0, -456, 700, 72, Ui.Size.Small, Ui.Palette.TextDim);
        hint.bestFit = true;
        // Created before the save button, whose click is bound to this very instance. It gets the
        // hint label as its line, so the instructions and the result share one row.
        var saver = hint.gameObject.AddComponent<SaveReplayLine>();
        saver.line = hint;
        saver.setup = ui.setup;
        // Covers -339 to -411, between the quit button's edge at -320 and the hint's top at -420.
        // The hint ends at -492, just inside the panel's half height of 500.
        Ui.Button(panel.transform, "SaveReplayButton", "SAVE REPLAY", 0, -375, 380, 72, Ui.Palette.Neutral, saver.Save, 0.5f, 0.5f, Key.None, Ui.Size.Small);
        go.SetActive(false);
        ui.pauseDialogue = go;
    }

    /// <summary>
    /// GameManager.Update opens this when health is above zero but under a fifth of the maximum: 19
    /// of 100 opens it, 25 does not. A ready unlimited-health refill is used first, without this
    /// offer.
    /// </summary>
    private static void BuildRefill(Transform root, UIManager ui)
    {
        var panel = Ui.Dialog(root, "RefillHealthPopup", "LOW HEALTH", 820, 560, out var go);
        var heart = Ui.Panel(panel.transform, "Heart", 0, 110, 120, 120, Ui.Palette.Bad, 0.5f, 0.5f, 60);
        Ui.Label(heart.transform, "Plus", "+", 0, 4, 100, 100, Ui.Size.Title * 1.3f, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        Ui.Label(panel.transform, "Text", "Watch a video to refill your health.", 0, -10, 740, 80, Ui.Size.Body);
        // GameManager is looked up when pressed, since it need not exist while the HUD is built.
        // The health comes back, and the popup closes, in the callback given to the rewarded
        // video, not at the press itself.
        Ui.Button(panel.transform, "RefillButton", "REFILL (VIDEO)", -170, -160, 320, 100, Ui.Palette.Good,
            () => GameManager.instance?.OnRefillHealth());
        // Only closes the popup. Accepting also clears GameManager.showOnceRefillPopup in
        // RefillHealth, which lets the offer come up again later in the level.
        Ui.Button(panel.transform, "CloseButton", "NO THANKS", 170, -160, 320, 100, Ui.Palette.Neutral,
            () => ui.Open_Close_Refill_Health_Panel(false));
        go.SetActive(false);
        // GameManager also reads this object's active state, so as not to open the popup while it
        // is already showing.
        ui.refillHealth_Popup = go;
    }

    /// <summary>
    /// Both buttons go to whichever Timer is current when pressed, and do nothing if there is none.
    /// The 60 seconds in the texts are wording only; the time added is decided in Timer, so the two
    /// must be kept in step.
    /// </summary>
    private static void BuildTimeUp(Transform root, UIManager ui)
    {
        var panel = Ui.Dialog(root, "TimerPanel", "TIME'S UP", 820, 560, out var go);
        Ui.Label(panel.transform, "Text", "Out of time! Watch a video for 60 more seconds, or give up.", 0, 70, 740, 140, Ui.Size.Body);
        Ui.Button(panel.transform, "VideoButton", "+60 SECONDS (VIDEO)", 0, -80, 560, 100, Ui.Palette.Good,
            () => Timer.instance?.WatchVideo_IncreaseTimer());
        Ui.Button(panel.transform, "GiveUpButton", "GIVE UP", 0, -200, 560, 90, Ui.Palette.Bad,
            () => Timer.instance?.cancelClicked());
        go.SetActive(false);
        ui.Timer_Panel = go;
    }

    private static void BuildComplete(Transform root, UIManager ui)
    {
        var panel = Ui.Dialog(root, "LevelCompleteDialogue", "LEVEL COMPLETE", 1000, 860, out var go);
        // A running height for the rows: 250, 160 and 70, then -30 after the wider last step. The
        // separator goes at 10 (y + 40) and the total at -40 (y - 10), so a row added above moves
        // both.
        float y = 250;
        ui.totalKills_Text = Row(panel.transform, "Kills", "KILLS", y, Ui.Palette.Text); y -= 90;
        ui.killsReward_Text = Row(panel.transform, "KillsReward", "KILL REWARD", y, Ui.Palette.Gold); y -= 90;
        ui.levelReward_Text = Row(panel.transform, "LevelReward", "LEVEL REWARD", y, Ui.Palette.Gold); y -= 100;
        var sep = Ui.Panel(panel.transform, "Separator", 0, y + 40, 820, 4, Ui.Palette.Accent.WithAlpha(0.6f));
        sep.raycastTarget = false;
        ui.totalReward_Text = Row(panel.transform, "TotalReward", "TOTAL", y - 10, Ui.Palette.Gold, true);

        // A holder around the button, so the reward area as a whole and the button alone can be
        // switched separately through the two ui fields.
        var reward = Ui.Rect(panel.transform, "RewardPanel", 0, -180, 900, 110);
        var dbl = Ui.Button(reward.transform, "DoubleCoinsButton", "DOUBLE COINS (VIDEO)", 0, 0, 620, 100, Ui.Palette.Gold, ui.RewardedVideo_DoubleCoins);
        ui.Reward_Panel = reward;
        ui.doubleCoinReward_Button = dbl.gameObject;

        Ui.Button(panel.transform, "HomeButton", "HOME", -300, -320, 260, 100, Ui.Palette.Neutral, ui.Home);
        Ui.Button(panel.transform, "RestartButton", "REPLAY", 0, -320, 260, 100, Ui.Palette.Accent, ui.Restart);
        Ui.Button(panel.transform, "NextButton", "NEXT", 300, -320, 260, 100, Ui.Palette.Good, ui.Next, 0.5f, 0.5f, Key.Enter);
        go.SetActive(false);
        ui.levelCompleteDialogue = go;
    }

    /// <summary>The track the kit's bar puts its fill in: the object placed, moved and shown as the bar.</summary>
    private static Transform TrackOf(Image fill) =>
        fill.transform.parent ?? throw new InvalidOperationException($"'{fill.gameObject.name}' was built without its bar's track");

    /// <summary>
    /// Adds a title on the left, x -420 to 20, and a value on the right, 60 to 380, at the same
    /// height. Only the value label is returned, because the title never changes; it shows "0"
    /// until the result is filled in.
    /// </summary>
    private static Text Row(Transform parent, string name, string title, float y, Color valueColor, bool big = false)
    {
        Ui.Label(parent, name + "Title", title, -200, y, 440, 70, big ? Ui.Size.Heading : Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleLeft, big);
        return Ui.Label(parent, name + "Text", "0", 220, y, 320, 70, big ? Ui.Size.Title : Ui.Size.Heading, valueColor, TextAnchor.MiddleRight, true);
    }

    private static void BuildFail(Transform root, UIManager ui)
    {
        var panel = Ui.Dialog(root, "LevelFailDialogue", "MISSION FAILED", 900, 640, out var go);
        // Looks up by name the title strip that Ui.Dialog made and paints it red, so failure
        // stands apart from the other dialogs. It depends on the kit keeping the name
        // "TitleStrip".
        var strip = panel.transform.BuiltChild("TitleStrip").Built<Image>();
        strip.color = Ui.Palette.Bad; strip.gradientBottom = Ui.Palette.Bad.Scaled(0.72f);
        // The same sentence FailCause.DialogLine gives when no cause was named: "You were caught."
        // plus " Try again?". A named cause, such as "Time is up.", calls for other text here.
        Ui.Label(panel.transform, "Text", "You were caught. Try again?", 0, 130, 800, 80, Ui.Size.Body);
        Ui.Button(panel.transform, "RestartButton", "RESTART", 0, 10, 560, 110, Ui.Palette.Accent, ui.Restart, 0.5f, 0.5f, Key.R);
        Ui.Button(panel.transform, "SkipButton", "SKIP LEVEL (VIDEO)", 0, -120, 560, 100, Ui.Palette.Info, ui.OnSkipLevel);
        Ui.Button(panel.transform, "HomeButton", "HOME", 0, -240, 560, 90, Ui.Palette.Neutral, ui.Home, 0.5f, 0.5f, Key.H);
        go.SetActive(false);
        ui.levelFailDialogue = go;
    }

    private static void BuildFader(Transform root, UIManager ui)
    {
        var img = Ui.Dim(root, "FaderImage", Color.black);
        // A fade covers the whole screen; without this it would catch every press while it runs.
        img.raycastTarget = false;
        img.gameObject.AddComponent<FaderImage>();
        // Activating the object is all GameManager.ShowFader does to start a fade, so it has to
        // begin inactive.
        img.gameObject.SetActive(false);
        ui.fader_Image = img;
    }

    private static void BuildLoading(Transform root, UIManager ui)
    {
        // An opaque background rather than a see-through dim, so the scene cannot be seen while it
        // loads.
        var bg = Ui.Dim(root, "Loading", Color.Hex("#0B0F16"));
        Ui.Label(bg.transform, "Title", "CELLBLOCK", 0, 120, 1200, 160, Ui.Size.Title * 1.6f, Ui.Palette.Accent, TextAnchor.MiddleCenter, true);
        Ui.Label(bg.transform, "Text", "LOADING...", 0, -40, 800, 80, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        Ui.Label(bg.transform, "Tip", "Tip: crouch (C) to slip past guards unseen.", 0, -160, 1400, 60, Ui.Size.Body, Ui.Palette.TextDim);
        bg.gameObject.SetActive(false);
        ui.loading = bg.gameObject;
    }
}
