/*
 * Assembles the complete menu from code in a single call to Build. The 3D stages come first, then
 * the hub with its setup and progress, the popups, the panels whose buttons open them, and finally
 * the daily rewards and the starting visibility. Each builder returns the object that Build stores
 * in a hub field, and after that the components and button handlers drive the menu through those
 * fields. The Prisoners and Bikes tables feed both the stage models and the selection cards by
 * position, so their order matters. The order of calls in Build matters too, since later steps
 * read hub fields set by earlier ones.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Settings;
using Cellblock.UiKit;

namespace Cellblock.Menu;

/// <summary>
/// The menu scene: one screen of panels held by the hub (main menu, player and bike selection, mode and mission
/// selection, loading), its dialogs and popups, the daily reward calendar with its clock and the daily bonus panel,
/// and a small 3D stage behind the selection panels.
/// </summary>
internal static partial class MainMenuScene
{
    /// <summary>Card figures of one playable character (its looks are the gameplay scene's).</summary>
    internal sealed class Entry
    {
        /// <summary>
        /// The compiler rejects an entry without a tagline. The other fields fall back to 0 when
        /// left out, so a forgotten index would quietly mean character 0.
        /// </summary>
        public required string tagline;
        public int price;
        /// <summary>
        /// Shares of a full bar on the selection card, between 0 and 1 in the table below.
        /// </summary>
        public float health, speed, power, stealth;
        /// <summary>
        /// Taken from the gameplay looks at each read, so renaming a character there renames the
        /// card too. Invariant upper case gives the same letters under every system language, also
        /// where "i" has a special capital. An index outside Looks throws.
        /// </summary>
        public string name => Cellblock.Gameplay.PlayerCharacters.Looks[index].name.ToUpperInvariant();
        /// <summary>
        /// Must equal the entry's position in Prisoners: the name is found through this index, but
        /// the stage figure is built from the position, and a mismatch would show one character
        /// under another's name.
        /// </summary>
        public int index;
    }

    // the four playable characters of the gameplay scene, in its order
    internal static readonly Entry[] Prisoners =
    {
        new() { index = 0, tagline = "Small-time thief with fast hands", price = 0, health = 0.55f, speed = 0.7f, power = 0.45f, stealth = 0.75f },
        new() { index = 1, tagline = "Ex-boxer, hits like a truck", price = 2000, health = 0.8f, speed = 0.55f, power = 0.85f, stealth = 0.4f },
        new() { index = 2, tagline = "Safecracker who never leaves a trace", price = 5000, health = 0.6f, speed = 0.7f, power = 0.55f, stealth = 0.9f },
        new() { index = 3, tagline = "Gang boss. Everybody owes him", price = 10000, health = 0.95f, speed = 0.8f, power = 0.95f, stealth = 0.6f },
    };

    /// <summary>The stand figure of playable character <paramref name="i"/>, built with the game's character rig.</summary>
    internal static GameObject Figure(Transform parent, int i)
    {
        // The index is not checked here; callers keep it in range by clamping it or by looping
        // over Prisoners, so Looks needs at least as many rows as that table.
        var l = Cellblock.Gameplay.PlayerCharacters.Looks[i];
        // Copies the look's fields into a new CharacterLook, so a field added to the looks has to
        // be passed on here before it shows in the menu.
        var rig = CharacterRig.Build(parent, new CharacterLook { skin = l.skin, hair = l.hair, shirt = l.shirt, pants = l.pants, build = l.build });
        rig.name = "Model_" + l.name;
        return rig;
    }

    /// <summary>
    /// A row's position is its number on the card, in bikeModels and in the selection's list. len
    /// is used twice, as the length given to the model and, times 0.7, as the SIZE bar; speed and
    /// grip are shares of a full bar.
    /// </summary>
    internal static readonly (string name, string tagline, int price, Color body, Color trim, float len, float speed, float grip)[] Bikes =
    {
        ("STREET 125", "Cheap, quiet, gets you out", 0, Color.Hex("#3D8BD9"), Color.Hex("#B9C2CF"), 1f, 0.5f, 0.7f),
        ("DIRT RIDER", "Built for the prison yard mud", 3000, Color.Hex("#F28C28"), Color.Hex("#2B2B2B"), 0.95f, 0.7f, 0.9f),
        ("NIGHT CHOPPER", "Long, loud and very fast", 8000, Color.Hex("#1C1C1C"), Color.Hex("#D9B44A"), 1.25f, 0.95f, 0.55f),
    };

    /// <summary>
    /// Captions in display order, seven as in the bonus list below; the \n splits each over two
    /// lines. They are wording, so an amount changed here has to be matched with what is really
    /// granted.
    /// </summary>
    private static readonly string[] CalendarRewards =
    {
        "PRISONER\nDUKE", "500\nCOINS", "PRISONER\nVINCE", "UNLIMITED\nHEALTH", "ALL 20\nMISSIONS", "STREAK\nDAY", "50000 COINS\n+ EVERYTHING",
    };

    private static readonly string[] BonusRewards = { "500\nCOINS", "PRISONER\nDUKE", "1000\nCOINS", "1500\nCOINS", "2000\nCOINS", "3000\nCOINS", "WEAPON\nLOCKER" };

    /// <summary>
    /// Does nothing when there is no audio manager, so a button press still works without sound.
    /// The lambdas that open the free coins offer call it themselves.
    /// </summary>
    private static void Click() => AudioManager.instance?.Play_Button_Audio();

    /// <summary>
    /// Builds the menu scene around the run's hand-over <paramref name="setup"/> (the character shown, the level a
    /// mission button chooses, the flags a level sent back) and the player's <paramref name="progress"/>; the hub and
    /// every panel that reads or writes them get them here.
    /// </summary>
    public static void Build(GameplaySetup setup, PlayerProgress progress)
    {
        // Comes first because later steps rely on it: the settings dialog ties its sliders to the
        // sound desk's volumes, and the consent popup is made by the ad content.
        BuildServices();

        // ---- 3D stage behind the selection panels ----
        BuildWorld(setup, out var heroStage, out var playerStage, out var bikeStage, out var playerModels, out var bikeModels);

        // ---- the hub and its panels ----
        var hubGo = new GameObject("SharedContentHandler");
        var hub = hubGo.AddComponent<SharedContentHandler>();
        // Set straight after the hub is made, because the builders below copy setup and progress
        // into their own components. BuildMissionPanel reads the level count at once and would
        // fail on a null progress.
        hub.setup = setup;
        hub.progress = progress;

        // The number is the drawing order, higher over lower: panels 0, coin bar 5, popups of the
        // selection panels 6, shared popups 10, daily rewards 12, loading 20, notice 30. A new
        // canvas needs a number that fits this order.
        var menuCanvas = Ui.Canvas("MenuCanvas", 0).transform;
        var topCanvas = Ui.Canvas("TopBarCanvas", 5).transform;
        var popupCanvas = Ui.Canvas("PopupCanvas", 10).transform;
        var dailyCanvas = Ui.Canvas("DailyCanvas", 12).transform;
        var loadingCanvas = Ui.Canvas("LoadingCanvas", 20).transform;

        // popups first: the panels' buttons open them
        hub.m_Setting_Dialogue = BuildSettings(popupCanvas, hub);
        hub.m_ExitDialogue = BuildExit(popupCanvas, hub);
        // The 500 is wording, repeated in the free coins offer; change both together with the
        // amount that is paid out.
        hub.m_Rewarded_Popup = BuildOkBox(popupCanvas, "RewardedPopup", "+500 COINS", "Thanks for watching! 500 coins were added to your balance.");
        // Opened from the main menu, from the plus button of the coin bar and from the "not enough
        // coins" box of the selection panels.
        hub.PANEL = BuildFreeCoinsOffer(popupCanvas, hub);
        hub.consentOpen_Pop = BuildConsentOffer(popupCanvas, hub);
        hub.consentWithdrawn_Pop = BuildOkBox(popupCanvas, "ConsentWithdrawnPopup", "CONSENT WITHDRAWN",
            "Your consent was withdrawn. Press the consent button again whenever you want to give it back.");
        // the privacy policy's text (from the PRIVACY button and the consent popup), and a link the desktop could not open
        hub.privacyPolicyPanel = Ui.PrivacyPolicyDialog(hub.m_PrivacyPolicyLink);
        Ui.LinkFailureDialog();
        // Needs the privacy policy panel as an argument, so it must stay below the line that
        // creates it.
        hub.gdpr_Popup = BuildConsentPopup(popupCanvas, hub.privacyPolicyPanel);
        hub.UPDATEPANEL = BuildOkBox(popupCanvas, "UpdatePanel", "UPDATE AVAILABLE", "A newer version of the game is available.");

        // The main menu is tied to the hero stage; the two selection panels below get their own
        // stages and models in the same way.
        hub.m_MainMenu = BuildMainMenuPanel(menuCanvas, hub, heroStage);
        hub.m_PlayerSelection = BuildSelectionPanel(menuCanvas, hub, SelectionType.PlayerSelection, playerStage, playerModels);
        hub.m_BikeSelection = BuildSelectionPanel(menuCanvas, hub, SelectionType.BikeSelection, bikeStage, bikeModels);
        hub.m_ModeSelection = BuildModePanel(menuCanvas, hub);
        hub.m_MissionSelection = BuildMissionPanel(menuCanvas, hub);
        // The bar image is written straight into the hub's field through the out argument, so the
        // panel and its bar are always set together.
        hub.m_Loading = BuildLoading(loadingCanvas, out hub.m_Loading_Fill_Bar_Image);
        // Unlike the other builders this one returns the coin label and not the panel, because the
        // number is what has to be updated.
        hub.m_Player_Coins = BuildTopBar(topCanvas, hub);
        // progress that is not being saved (kept in memory, made by a newer version) is said above every page and popup,
        // for as long as it holds: saving that stops or comes back while the menu is open shows or hides the line
        {
            // Order 30 is above the loading canvas as well, so the notice stays readable while a
            // level loads.
            var noticeCanvas = Ui.Canvas("NoticeCanvas", 30).transform;
            var strip = Ui.Panel(noticeCanvas, "ProgressNotice", 0, 8, 1400, 56, Color.Hex("#000000B0"), 0.5f, 0f);   // clear of the version in the corner
            // The strip ignores the pointer, so buttons beneath it can still be clicked.
            strip.raycastTarget = false;
            // A null Text means there is nothing to report; the label then gets an empty string
            // and the strip is hidden below.
            var line = Ui.Label(strip.transform, "Text", ProgressNotice.Text ?? "", 0, 0, 1360, 56, Ui.Size.Small, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
            // Placed on the canvas and not on the strip: the strip gets switched off, and a
            // component on an inactive object would no longer be updated to switch it on again.
            var follow = noticeCanvas.gameObject.AddComponent<ProgressNoticeLine>();
            follow.strip = strip.gameObject;
            follow.line = line;
            strip.gameObject.SetActive(ProgressNotice.Text != null);
        }

        // ---- daily rewards: calendar with its clock, and the bonus ladder ----
        BuildDailyRewards(dailyCanvas, hub, out var calendarPopup, out var bonusPanel, out var dailyPopups);
        // The two daily buttons were created without a handler, since their popups did not exist
        // yet. This call needs both the finished main menu and the popups, so it has to come after
        // both.
        WireDailyButtons(hub.m_MainMenu, calendarPopup, bonusPanel, dailyPopups);

        // scene data: only the main menu is visible when the scene opens
        hub.m_PlayerSelection.SetActive(false);
        // The panel builders return their panels active, while popups such as the exit dialog hide
        // themselves in their own builders; that is why just the panels are listed here.
        hub.m_BikeSelection.SetActive(false);
        hub.m_ModeSelection.SetActive(false);
        hub.m_MissionSelection.SetActive(false);
        hub.m_Loading.SetActive(false);
        // The player and bike stands share one position, so they would overlap if both were
        // visible. The hero stage stays on because it belongs to the main menu.
        playerStage.SetActive(false);
        bikeStage.SetActive(false);
    }

    // ------------------------------------------------------------------ 3D stage

    private static void BuildWorld(GameplaySetup setup, out GameObject heroStage, out GameObject playerStage, out GameObject bikeStage,
        out GameObject[] playerModels, out GameObject[] bikeModels)
    {
        RenderSettings.ambient = new Color(0.32f, 0.33f, 0.4f);
        // The same colour as the camera's background, so distant parts of the room fade into it
        // without an edge.
        RenderSettings.fogColor = Color.Hex("#0B0E14");
        RenderSettings.fogDensity = 0.03f;

        var camGo = new GameObject("MenuCamera");
        camGo.tag = "MainCamera";
        camGo.transform.position = new Vector3(0, 1.55f, -5.2f);
        // The rotation is worked out from the current position, so the camera must be placed
        // first. From a height of 1.55 it looks slightly down at a point 1.05 above the floor.
        camGo.transform.LookAt(new Vector3(0, 1.05f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50; cam.clearFlags = CameraClear.Color; cam.backgroundColor = Color.Hex("#0B0E14");

        var sun = new GameObject("KeyLight").AddComponent<Light>();
        sun.kind = LightKind.Directional; sun.intensity = 0.9f; sun.color = Color.Hex("#FFE8C8");
        sun.transform.rotation = Vec.Euler(40, 30, 0);
        var fill = new GameObject("StageLight").AddComponent<Light>();
        // A range of 9 covers both sides of the room: the hero stand, the farther one, is about
        // 4.7 away from this light.
        fill.kind = LightKind.Point; fill.intensity = 1.6f; fill.range = 9; fill.color = Color.Hex("#FFB070");
        fill.transform.position = new Vector3(-1, 3.2f, -1.5f);

        var room = new GameObject("Cellblock").transform;
        Prop(room, "Floor", PrimitiveShape.Plane, new Material(Color.Hex("#3A3F47")) { pattern = SurfacePattern.Tiles, patternScale = 1f }, new(0, 0, 2), new(3, 1, 2));
        Prop(room, "BackWall", PrimitiveShape.Cube, new Material(Color.Hex("#5B5F66")) { pattern = SurfacePattern.Bricks, patternScale = 2f }, new(0, 3, 3.2f), new(24, 6, 0.4f));
        // 23 bars at steps of 0.5 run from -5.5 to -5.5 + 22 * 0.5 = 5.5. The rails below are 11.5
        // long, so they reach 0.25 past the outer bars; a new count or step needs new rail
        // lengths.
        for (int i = 0; i < 23; i++)
            Prop(room, "Bar" + i, PrimitiveShape.Cylinder, new Material(Color.Hex("#2A2D33")) { gloss = 0.7f }, new(-5.5f + i * 0.5f, 1.8f, 2.6f), new(0.07f, 1.8f, 0.07f));
        Prop(room, "BarRailTop", PrimitiveShape.Cube, new Material(Color.Hex("#2A2D33")) { gloss = 0.7f }, new(0, 3.55f, 2.6f), new(11.5f, 0.12f, 0.12f));
        Prop(room, "BarRailLow", PrimitiveShape.Cube, new Material(Color.Hex("#2A2D33")) { gloss = 0.7f }, new(0, 0.5f, 2.6f), new(11.5f, 0.1f, 0.1f));
        // Just a bright ball with no Light component; the warm light in the room comes from
        // StageLight above.
        Prop(room, "Lamp", PrimitiveShape.Sphere, new Material(Color.Hex("#FFE0A0")) { emission = Color.Hex("#FFD080"), unlit = true }, new(-1, 4.5f, 1.6f), new(0.3f, 0.3f, 0.3f));

        // A turn speed of 0 keeps this stand still. The figure placed on it uses setup.Character
        // clamped to the table, so with four prisoners a value of 7 shows the last one, index 3,
        // and a negative value the first.
        heroStage = Stand(room, "HeroStage", new Vector3(1.9f, 0, 0.3f), 0f);
        // the hero is the prisoner chosen last in this run
        Figure(heroStage.transform.BuiltChild("Turn"), Math.Clamp(setup.Character, 0, Prisoners.Length - 1)).name = "Hero";
        // Turns the child that holds the figure, so the hero faces a fixed angle while the
        // platform keeps its own.
        heroStage.transform.BuiltChild("Turn").localRotation = Vec.Euler(0, 200, 0);

        // At 28 degrees a second one full turn takes about 13 seconds.
        playerStage = Stand(room, "PlayerStage", new Vector3(-1.55f, 0, 0), 28f);
        playerModels = new GameObject[Prisoners.Length];
        // All figures are built on one turning child in the same spot, so the angle carries on
        // when the player browses. They are all active here; BuildSelectionPanel leaves just the
        // first one on.
        for (int i = 0; i < Prisoners.Length; i++)
            playerModels[i] = Figure(playerStage.transform.BuiltChild("Turn"), i);

        // Same place and speed as the player stand, so both selection screens can use one layout.
        bikeStage = Stand(room, "BikeStage", new Vector3(-1.55f, 0, 0), 28f);
        bikeModels = new GameObject[Bikes.Length];
        // The length goes into the model here and into the SIZE bar on the card, so the two agree.
        for (int i = 0; i < Bikes.Length; i++)
            bikeModels[i] = MenuModels.Bike(bikeStage.transform.BuiltChild("Turn"), "Model_" + Bikes[i].name, Bikes[i].body, Bikes[i].trim, Bikes[i].len);
    }

    /// <summary>
    /// Position and scale are local to the parent: the parts of a stand move with it, and the
    /// room's props can be read as world coordinates because the room sits at the origin.
    /// </summary>
    private static GameObject Prop(Transform parent, string name, PrimitiveShape shape, Material m, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos; go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>(); mr.shape = shape; mr.material = m;
        return go;
    }

    /// <summary>A round platform with a turning child "Turn" for the models.</summary>
    private static GameObject Stand(Transform parent, string name, Vector3 at, float turnSpeed)
    {
        var root = new GameObject(name, parent);
        root.transform.localPosition = at;
        Prop(root.transform, "Base", PrimitiveShape.Cylinder, new Material(Color.Hex("#20242C")) { gloss = 0.6f }, new(0, 0.06f, 0), new(2.2f, 0.06f, 2.2f));
        // Wider than the base but half as high, so it shows as a glowing ring around the foot of
        // the platform.
        Prop(root.transform, "Rim", PrimitiveShape.Cylinder, new Material(Color.Hex("#F28C28")) { emission = Color.Hex("#7A3F0A") }, new(0, 0.03f, 0), new(2.35f, 0.03f, 2.35f));
        var turn = new GameObject("Turn", root.transform);
        // 0.12 is the top of the base, whose centre and half-height are both 0.06, so models put
        // at the child's origin stand on the surface and not in it.
        turn.transform.localPosition = new Vector3(0, 0.12f, 0);
        // The TurnTable sits on the child, so the models rotate without the platform. A speed of 0
        // or less adds none.
        if (turnSpeed > 0) turn.AddComponent<TurnTable>().degreesPerSecond = turnSpeed;
        return root;
    }

    // ------------------------------------------------------------------ main menu

    private static GameObject BuildMainMenuPanel(Transform canvas, SharedContentHandler hub, GameObject heroStage)
    {
        var panel = Ui.Stretch(canvas, "MainMenuPanel");
        panel.AddComponent<PanelStage>().stage = heroStage;
        var menu = panel.AddComponent<MainMenu>();
        menu.setup = hub.setup;
        // The component gets its own panel, so it can hide or show the whole menu page.
        menu.mainmenu = panel;

        // left shade over the 3D room so the menu column reads well, fading out towards the hero on the right
        var shade = Ui.Rect(panel.transform, "Shade", 0, 0, 900, 1080, 0f, 0.5f).AddComponent<Image>();
        // Alpha F2 is about 0.95, the same value the fading strips below start from.
        shade.color = Color.Hex("#0B0E14F2");
        // Ten strips of 40 continue the shade from x 900 to 1300. Moving or resizing the shade
        // means moving their start as well.
        for (int k = 0; k < 10; k++)
        {
            var strip = Ui.Rect(panel.transform, "ShadeFade" + k, 900 + k * 40, 0, 40, 1080, 0f, 0.5f).AddComponent<Image>();
            // The shade's colour written as fractions, 11/255, 14/255 and 20/255. Alpha falls in
            // equal steps from about 0.86 to 0.09; dividing by 11 and not 10 keeps the last strip
            // faintly visible, so the fade ends without a wasted strip.
            strip.color = new Color(0.043f, 0.055f, 0.078f, 0.95f * (1f - (k + 1) / 11f));
            strip.raycastTarget = false;
        }
        var t = panel.transform;
        Ui.Label(t, "GameTitle", "CELLBLOCK", 120, -90, 1000, 170, 150, Ui.Palette.Accent, TextAnchor.MiddleLeft, true, 0f, 1f);
        Ui.Label(t, "GameSubtitle", "BREAK OUT.  FIGHT BACK.  GET FREE.", 126, -250, 1000, 56, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleLeft, true, 0f, 1f);

        var play = Ui.Button(t, "PlayButton", "PLAY", 120, -360, 620, 140, Ui.Palette.Accent, menu.Play, 0f, 1f, Key.Enter, 64);
        play.Built<Image>().outlineColor = Color.Hex("#FFD9A8"); play.Built<Image>().outlineWidth = 3;
        // No handler yet: WireDailyButtons connects this button and the next one once the daily
        // popups exist.
        Ui.Button(t, "DailyRewardsButton", "DAILY REWARDS", 120, -530, 620, 96, Ui.Palette.PanelLight, null, 0f, 1f);
        Ui.Button(t, "DailyBonusButton", "DAILY BONUS", 120, -646, 620, 96, Ui.Palette.PanelLight, null, 0f, 1f);
        // The lambda reads hub.PANEL at the press, so it does not depend on when that field is
        // filled.
        var free = Ui.Button(t, "FreeCoinsButton", "FREE COINS  (VIDEO)", 120, -762, 620, 96, Ui.Palette.Good, () => { Click(); hub.PANEL.SetActive(true); }, 0f, 1f);
        Ui.Coin(free.transform, "Coin", -30, 0, 54, 1f, 0.5f);

        // bottom row of small buttons
        float x = 120, y = 60, w = 196, h = 84, gap = 16;
        // x moves on by 196 + 16 = 212 after each button, which puts the five at 120, 332, 544,
        // 756 and 968. A button added in the middle shifts the rest by itself.
        Ui.Button(t, "SettingsButton", "SETTINGS", x, y, w, h, Ui.Palette.Neutral, hub.Open_Setting_Dialogue, 0f, 0f, Key.None, 28); x += w + gap;
        Ui.Button(t, "RateButton", "RATE US", x, y, w, h, Ui.Palette.Neutral, hub.Open_Rate_Us, 0f, 0f, Key.None, 28); x += w + gap;
        Ui.Button(t, "MoreGamesButton", "MORE GAMES", x, y, w, h, Ui.Palette.Neutral, hub.Open_More_Games, 0f, 0f, Key.None, 28); x += w + gap;
        Ui.Button(t, "PrivacyButton", "PRIVACY", x, y, w, h, Ui.Palette.Neutral, hub.Open_Privacy_Policy, 0f, 0f, Key.None, 28); x += w + gap;
        // Last in the row, ending at 968 + 196 = 1164, so x is not advanced again.
        MenuUi.SoundButton(t, "ConsentButton", "CONSENT", x, y, w, h, Ui.Palette.Neutral, hub.OpenConsentOrGDPR, 0f, 0f, Key.None, 28);
        // Anchored to the right corner and outside the running x. Escape opens the exit dialog
        // from here, and in that dialog Escape means NO.
        Ui.Button(t, "ExitButton", "EXIT", -60, 60, 220, 84, Ui.Palette.Bad, hub.Open_Exit_Dialogue, 1f, 0f, Key.Escape, 32);
        // Takes 14 to 48 above the bottom edge, which leaves it clear below the exit button that
        // starts at 60.
        var version = Ui.Label(t, "VersionLabel", "v" + GameVersion.Text, -60, 14, 300, 34, 22, Ui.Palette.TextDim, TextAnchor.MiddleRight, false, 1f, 0f);
        version.raycastTarget = false;

        // hero caption under the stand
        var tag = Ui.Panel(t, "HeroTag", -250, 170, 420, 70, Color.Hex("#0B0E14C0"), 1f, 0f, 35);
        tag.raycastTarget = false;
        Ui.Label(tag.transform, "HeroName", "READY TO BREAK OUT?", 0, 0, 400, 60, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        return panel;
    }

    private static Text BuildTopBar(Transform canvas, SharedContentHandler hub)
    {
        // The corner radius of 44 is half the height of 88, which gives the counter its round
        // ends.
        var pill = Ui.Panel(canvas, "CoinCounter", -40, -36, 360, 88, Color.Hex("#0B0E14D8"), 1f, 1f, 44);
        pill.outlineColor = Ui.Palette.Gold.WithAlpha(0.6f); pill.outlineWidth = 3;
        Ui.Coin(pill.transform, "Coin", 14, 0, 64, 0f, 0.5f);
        // "0" is a starting text; the label is returned so the hub can write the real balance.
        var coins = Ui.Label(pill.transform, "Coins", "0", 90, 0, 180, 80, 44, Ui.Palette.Gold, TextAnchor.MiddleLeft, true, 0f, 0.5f);
        var plus = Ui.Button(pill.transform, "AddCoinsButton", "+", -12, 0, 64, 64, Ui.Palette.Good, () => { Click(); hub.PANEL.SetActive(true); }, 1f, 0.5f, Key.None, 48);
        // Half the button's 64, which makes it a circle.
        plus.Built<Image>().cornerRadius = 32;
        return coins;
    }

    // ------------------------------------------------------------------ dialogs and popups

    private static GameObject BuildSettings(Transform canvas, SharedContentHandler hub)
    {
        // The close handler is the hub's own method, so closing goes through the hub. The two
        // sliders come back as out values because they still have to be connected.
        var root = SettingsPanelUi.Build(canvas, "SettingsDialog", hub.Disbale_Setting_Dialogue, out var music, out var sound);
        // Relies on the sound desk made by BuildServices at the start of Build.
        BindVolume(music, sound);
        return root;
    }

    private static GameObject BuildExit(Transform canvas, SharedContentHandler hub)
    {
        // MessageBox gives back two objects: the inner panel, which the buttons are added to, and
        // the root, which covers the whole popup. The root is what gets hidden, returned and
        // stored; hiding the panel alone would leave the rest of the popup on screen.
        var panel = Ui.MessageBox(canvas, "ExitDialog", "LEAVING ALREADY?", "The guards will still be here when you come back.", 1000, 560, out var root);
        // Both answers go to the hub, with Enter for quitting and Escape for staying.
        Ui.Button(panel.transform, "ExitYesButton", "YES, QUIT", -200, 60, 340, 100, Ui.Palette.Bad, hub.Exit_Yes, 0.5f, 0f, Key.Enter);
        Ui.Button(panel.transform, "ExitNoButton", "NO", 200, 60, 340, 100, Ui.Palette.Good, hub.Exit_No, 0.5f, 0f, Key.Escape);
        root.SetActive(false);
        return root;
    }

    /// <summary>A message with one OK button that closes it (a <see cref="CANCLE"/>).</summary>
    private static GameObject BuildOkBox(Transform parent, string name, string title, string message)
    {
        var panel = Ui.MessageBox(parent, name, title, message, 1000, 540, out var root);
        var close = root.AddComponent<CANCLE>();
        // The box closes itself through its own root, so callers need no hub method for a plain
        // message.
        close.p1 = root;
        // The box's name is put in front of the button's name, so the OK buttons of different
        // boxes can be told apart.
        MenuUi.SoundButton(panel.transform, name + "OkButton", "OK", 0, 60, 340, 100, Ui.Palette.Accent, close.click, 0.5f, 0f, Key.Enter);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildFreeCoinsOffer(Transform canvas, SharedContentHandler hub)
    {
        var panel = Ui.MessageBox(canvas, "FreeCoinsPanel", "FREE COINS", "Watch a short video and get 500 coins.", 1000, 560, out var root);
        Ui.Coin(panel.transform, "Coin", 0, 150, 90, 0.5f, 0f);
        var close = root.AddComponent<CANCLE>(); close.p1 = root;
        // Watching goes to the hub, which handles the video; LATER closes the box locally and
        // changes nothing else.
        MenuUi.SoundButton(panel.transform, "FreeCoinsWatchButton", "WATCH VIDEO", -200, 60, 340, 100, Ui.Palette.Good, hub.RewardedVideo_Coins, 0.5f, 0f, Key.Enter);
        MenuUi.SoundButton(panel.transform, "FreeCoinsLaterButton", "LATER", 200, 60, 340, 100, Ui.Palette.Neutral, close.click, 0.5f, 0f, Key.Escape);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildConsentOffer(Transform canvas, SharedContentHandler hub)
    {
        var panel = Ui.MessageBox(canvas, "ConsentOpenPopup", "YOUR PRIVACY",
            "You have agreed to our privacy terms. Do you want to withdraw your consent?", 1100, 580, out var root);
        // Withdrawing has no key, so it takes a deliberate choice of this button, while Escape
        // keeps the consent. Neither button has a local closer here, so the hub's two methods are
        // responsible for closing the popup.
        MenuUi.SoundButton(panel.transform, "WithdrawYesButton", "WITHDRAW", -220, 60, 380, 100, Ui.Palette.Bad, hub.WithdrawConsent_Yes, 0.5f, 0f);
        MenuUi.SoundButton(panel.transform, "WithdrawNoButton", "KEEP", 220, 60, 380, 100, Ui.Palette.Good, hub.WithdrawConsent_No, 0.5f, 0f, Key.Escape);
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------------ loading

    private static GameObject BuildLoading(Transform canvas, out Image fillBar)
    {
        var root = Ui.Stretch(canvas, "LoadingPanel");
        Ui.Backdrop(root.transform);
        var t = root.transform;
        Ui.Label(t, "LoadingTitle", "CELLBLOCK", 0, 150, 1400, 170, 140, Ui.Palette.Accent, TextAnchor.MiddleCenter, true);
        Ui.Label(t, "LoadingCaption", "LOADING", 0, 30, 800, 60, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);
        // Handed out to the caller, because the bar is filled from outside while a level loads.
        fillBar = Ui.Bar(t, "LoadingBar", 0, -60, 1100, 44, Ui.Palette.Accent);
        // Starts empty, so the first time the panel shows there is no leftover progress.
        fillBar.fillAmount = 0;
        var tips = Ui.Label(t, "LoadingTips", "Getting the cell doors ready...", 0, -160, 1500, 60, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // The component sits on the label's own object and gets that label to write to; the text
        // given above is what shows until it changes it.
        tips.gameObject.AddComponent<LAODING_TIPS2>().text = tips;
        return root;
    }
}
