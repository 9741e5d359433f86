/*
 * Builds the prisoner, bike, mode and mission screens of the menu. Each builder makes a stretched
 * panel, adds the component that carries its behaviour, hands it the hub's setup (and progress
 * where it is used), then fills its fields with the objects it creates. Button presses go to that
 * component's methods or to small lambdas that open and close popups. Index i ties everything
 * together: the same number picks the table row, the stage model, the card page or the level. The
 * hub's setup and progress must be set before these methods run, and the panels come back active,
 * so the caller hides them.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Menu;

internal static partial class MainMenuScene
{
    // ------------------------------------------------------------------ character and bike selection

    private static GameObject BuildSelectionPanel(Transform canvas, SharedContentHandler hub, SelectionType kind, GameObject stage, GameObject[] models)
    {
        // Picks the texts, object names and data table; the layout is shared. A kind other than
        // PlayerSelection gets the bike screen.
        bool players = kind == SelectionType.PlayerSelection;
        var panel = Ui.Stretch(canvas, players ? "PlayerSelectionPanel" : "BikeSelectionPanel");
        panel.AddComponent<PanelStage>().stage = stage;
        var sel = panel.AddComponent<CharacterSelection>();
        sel.setup = hub.setup;
        sel.progress = hub.progress;
        sel.selectionType = kind;
        var t = panel.transform;

        // soft vignette at the top and the right, the stand stays clear
        var top = Ui.Rect(t, "TopShade", 0, 0, 0, 260, 0.5f, 1f);
        // With the anchors at x 0 and 1 the shade follows the parent's width, so the width part of
        // sizeDelta stays 0 and 260 is the height. Moving the anchors after creation is what turns
        // the zero-width rect into a full-width strip.
        var topRt = top.Built<RectTransform>(); topRt.anchorMin = new Vector2(0, 1); topRt.anchorMax = new Vector2(1, 1); topRt.sizeDelta = new Vector2(0, 260);
        // Both ends use the same RGB and only alpha falls, from E6 (about 90%) to 00, so the fade
        // has no visible lower edge. Raycasts are off so the strip does not take clicks meant for
        // what lies under it.
        var topImg = top.AddComponent<Image>(); topImg.color = Color.Hex("#0B0E14E6"); topImg.gradientBottom = Color.Hex("#0B0E1400"); topImg.raycastTarget = false;

        MenuUi.ScreenTitle(t, players ? "CHOOSE YOUR PRISONER" : "CHOOSE YOUR RIDE", players ? "Every prisoner escapes their own way" : "Wheels for the open world");
        MenuUi.BackButton(t, players ? "PlayerBackButton" : "BikeBackButton", sel.Back);

        // browse arrows either side of the stand
        sel.m_LeftArrow = Ui.Button(t, "LeftArrow", "<", 150, -40, 120, 120, Ui.Palette.PanelLight, sel.Left, 0f, 0.5f, Key.Left, 70).gameObject;
        sel.m_RightArrow = Ui.Button(t, "RightArrow", ">", 900, -40, 120, 120, Ui.Palette.PanelLight, sel.Right, 0f, 0.5f, Key.Right, 70).gameObject;
        // A radius of 60 is half the 120 button size, which makes the arrows round; change the two
        // together.
        foreach (var a in new[] { sel.m_LeftArrow, sel.m_RightArrow })
        {
            var img = a.Built<Image>(); img.cornerRadius = 60; img.outlineColor = Ui.Palette.Accent; img.outlineWidth = 3;
        }

        // the card on the right: one page of figures per entry, a badge and the price
        var card = Ui.Panel(t, "ProfileCard", -80, 40, 760, 700, Ui.Palette.Panel, 1f, 0.5f);
        card.outlineColor = Ui.Palette.Accent.WithAlpha(0.5f); card.outlineWidth = 3;
        var badgeBack = Ui.Panel(card.transform, "Badge", -30, -30, 200, 56, Ui.Palette.Good, 1f, 1f, 28);
        badgeBack.raycastTarget = false;
        var badge = Ui.Label(badgeBack.transform, "BadgeText", "OWNED", 0, 0, 190, 50, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // The badge starts as a green OWNED, which suits the first entry with its price of 0. The
        // component gets the selection, the label, its back and both colours, so it needs no
        // lookups by name.
        var profile = card.gameObject.AddComponent<ProfileCard>();
        profile.selection = sel; profile.badge = badge; profile.badgeBack = badgeBack; profile.ownedColor = Ui.Palette.Good; profile.lockedColor = Ui.Palette.Bad;

        // The models array must have at least this many slots, since the loop reads models[i] for
        // each row; BuildWorld sizes its arrays from the same tables.
        int n = players ? Prisoners.Length : Bikes.Length;
        sel.m_Player = new Character[n];
        for (int i = 0; i < n; i++)
        {
            // Each page fills the whole card, so the pages lie on top of one another and just one
            // may be active at a time.
            var pageGo = Ui.Stretch(card.transform, "Card_" + i);
            var st = pageGo.transform;
            string name = players ? Prisoners[i].name : Bikes[i].name;
            string line = players ? Prisoners[i].tagline : Bikes[i].tagline;
            int price = players ? Prisoners[i].price : Bikes[i].price;
            Ui.Label(st, "Name", name, 40, -30, 480, 80, 64, Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0f, 1f);
            Ui.Label(st, "Tagline", line, 40, -112, 680, 50, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleLeft, false, 0f, 1f);
            Ui.Label(st, "Index", (i + 1) + " / " + n, -30, -100, 200, 44, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleRight, false, 1f, 1f);
            if (players)
            {
                var p = Prisoners[i];
                // The figures are shares of a full bar, and each bar sits 70 below the one before;
                // a fifth would go at -480.
                Ui.StatBar(st, "HEALTH", p.health, -200, 760);
                Ui.StatBar(st, "SPEED", p.speed, -270, 760);
                Ui.StatBar(st, "POWER", p.power, -340, 760);
                Ui.StatBar(st, "STEALTH", p.stealth, -410, 760);
            }
            else
            {
                Ui.StatBar(st, "SPEED", Bikes[i].speed, -200, 760);
                Ui.StatBar(st, "GRIP", Bikes[i].grip, -270, 760);
                // There is no size figure in the table, so the bar is derived from the model
                // length: 0.95 gives 0.665, 1 gives 0.7 and 1.25 gives 0.875. A length above about
                // 1.42 would pass the full bar.
                Ui.StatBar(st, "SIZE", Bikes[i].len * 0.7f, -340, 760);
            }
            // Page 0 and model 0 start visible together, matching the price text below, which is
            // also taken from entry 0.
            pageGo.SetActive(i == 0);
            // A missing model is tolerated: the entry still gets its card, with a null model in
            // its record.
            if (models[i] != null) models[i].SetActive(i == 0);
            sel.m_Player[i] = new Character { name = name, price = price, model = models[i], specification = pageGo };
        }

        // price row
        Ui.Label(card.transform, "PriceLabel", "PRICE", 40, 150, 200, 60, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleLeft, true, 0f, 0f);
        sel.priceCoin = Ui.Coin(card.transform, "PriceCoin", 250, 156, 50, 0f, 0f).gameObject;
        // Reads entry 0, so it has to come after the loop has filled m_Player, and the table must
        // hold at least one row.
        sel.m_PlayerPriceText = Ui.Label(card.transform, "PriceText", sel.m_Player[0].price.ToString(System.Globalization.CultureInfo.InvariantCulture), 316, 150, 300, 60, 48, Ui.Palette.Gold, TextAnchor.MiddleLeft, true, 0f, 0f);

        // next for an owned entry; buy (coins) and claim (video) for a locked one
        var next = Ui.Button(card.transform, "NextButton", players ? "SELECT" : "RIDE", 0, 30, 680, 100, Ui.Palette.Accent, sel.Next, 0.5f, 0f, Key.Enter, 44);
        // This button and the buy group take the same place and both listen to Enter, so one of
        // them must be hidden whenever the other shows.
        sel.m_NextButton = next.gameObject;
        var buyGroup = Ui.Rect(card.transform, "BuyGroup", 0, 30, 680, 100, 0.5f, 0f);
        sel.m_BuyButton = buyGroup;
        // BUY hangs on the group's left edge and the video button on its right edge; two widths of
        // 330 in 680 leave a gap of 20.
        Ui.Button(buyGroup.transform, "BuyButton", "BUY", 0, 0, 330, 100, Ui.Palette.Good, sel.AskToBuyWithCoins, 0f, 0.5f, Key.Enter, 44);

        // popups of this panel: not enough coins, claim by video; their own canvas keeps them (and their dimmer)
        // over the coin counter's bar
        var popups = Ui.Canvas(players ? "PlayerPopups" : "BikePopups", 6, t).transform;
        // Order 6 puts this canvas over the coin bar (5) but under the shared popups (10), so the
        // free coins offer opened from here appears on top. As a child of the panel it goes away
        // with the panel.
        var poor = Ui.MessageBox(popups, "InsufficientBalancePopup", "NOT ENOUGH COINS",
            "Finish missions or watch a video for free coins, then come back.", 1000, 560, out var poorRoot);
        // p1 is the popup's own root, so click closes the whole box and not just its inner panel.
        var poorClose = poorRoot.AddComponent<CANCLE>(); poorClose.p1 = poorRoot;
        // Closes this box before opening the offer, so the player does not return to it
        // afterwards. hub.PANEL is read when the button is pressed, not while building.
        MenuUi.SoundButton(poor.transform, "PoorCoinsButton", "FREE COINS", -200, 60, 340, 100, Ui.Palette.Good, () => { poorClose.click(); hub.PANEL.SetActive(true); }, 0.5f, 0f);
        MenuUi.SoundButton(poor.transform, "PoorOkButton", "OK", 200, 60, 340, 100, Ui.Palette.Accent, poorClose.click, 0.5f, 0f, Key.Escape);
        poorRoot.SetActive(false);
        sel.m_InsufficientBalancePopup = poorRoot;

        var confirm = Ui.MessageBox(popups, "BuyConfirmPopup", "BUY WITH COINS", "", 1000, 560, out var confirmRoot);
        // The message is built empty and its label is kept here for the text of the purchase. It
        // is found by the child name "Message"; if that name changes, the field silently becomes
        // null.
        sel.buyConfirmText = confirm.transform.Find("Message")?.GetComponent<Text>();
        var confirmClose = confirmRoot.AddComponent<CANCLE>(); confirmClose.p1 = confirmRoot;
        // Enter accepts and Escape refuses. NO just closes the box, so ConfirmBuy is reached from
        // the YES button alone in this popup.
        MenuUi.SoundButton(confirm.transform, "BuyYesButton", "YES, BUY", -200, 60, 340, 100, Ui.Palette.Good, sel.ConfirmBuy, 0.5f, 0f, Key.Enter);
        MenuUi.SoundButton(confirm.transform, "BuyNoButton", "NO", 200, 60, 340, 100, Ui.Palette.Neutral, confirmClose.click, 0.5f, 0f, Key.Escape);
        confirmRoot.SetActive(false);
        sel.buyConfirmPopup = confirmRoot;

        var claim = Ui.MessageBox(popups, "ClaimCharacterPopup", "UNLOCK FOR FREE",
            players ? "Watch a short video to unlock this prisoner for good." : "Watch a short video to unlock this ride for good.", 1000, 560, out var claimRoot);
        var claimClose = claimRoot.AddComponent<CANCLE>(); claimClose.p1 = claimRoot;
        MenuUi.SoundButton(claim.transform, "ClaimWatchButton", "WATCH VIDEO", -200, 60, 340, 100, Ui.Palette.Good, sel.WatchVideoClaim_Character, 0.5f, 0f, Key.Enter);
        MenuUi.SoundButton(claim.transform, "ClaimLaterButton", "LATER", 200, 60, 340, 100, Ui.Palette.Neutral, claimClose.click, 0.5f, 0f, Key.Escape);
        claimRoot.SetActive(false);
        // The component keeps the root, so it can open or close the popup itself as well as
        // through the buttons.
        sel.Claim_Character = claimRoot;

        // Made after the claim popup because its lambda captures claimRoot. It has no key, since
        // Enter already belongs to BUY beside it, and it shows and hides with the group.
        MenuUi.SoundButton(buyGroup.transform, "ClaimVideoButton", "FREE (VIDEO)", 0, 0, 330, 100, Ui.Palette.Info, () => claimRoot.SetActive(true), 1f, 0.5f, Key.None, 36);
        // The card opens with the NEXT button showing, so the group that shares its place starts
        // hidden.
        buyGroup.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ mode selection

    private static GameObject BuildModePanel(Transform canvas, SharedContentHandler hub)
    {
        var panel = Ui.Stretch(canvas, "ModeSelectionPanel");
        Ui.Backdrop(panel.transform);
        var mode = panel.AddComponent<ModeSelection>();
        // The mode screen is given the setup but not the progress; neither card shows anything
        // saved.
        mode.setup = hub.setup;
        var t = panel.transform;
        MenuUi.ScreenTitle(t, "SELECT MODE", "How do you want to play?");
        MenuUi.BackButton(t, "ModeBackButton", mode.Back);
        // Cards 700 wide centred at -400 and 400 leave a gap of 100 between them. Enter starts the
        // missions card, so this one has no key.
        ModeCard(t, "OpenWorldButton", "OPEN WORLD", "Roam the prison and the yard freely.", "FREE ROAM", -400, Ui.Palette.Info, mode.Play_Open_World_Mode, Key.None);
        // The level counts here are fixed wording, while the mission grid takes its count from
        // progress.LevelCount; a change in the number of levels needs these texts edited too.
        ModeCard(t, "MissionModeButton", "MISSIONS", "Twenty escape missions, one after the other.", "20 LEVELS", 400, Ui.Palette.Accent, mode.Open_Mission_Mode, Key.Enter);
        return panel;
    }

    private static void ModeCard(Transform parent, string name, string title, string text, string chip, float x, Color color, Action onClick, Key key)
    {
        // The whole card is one button. Its built-in label is null because the title, text and
        // PLAY chip are added as children, and the panels among them ignore raycasts so a click on
        // them reaches the card.
        var b = Ui.Button(parent, name, null, x, -60, 700, 620, Ui.Palette.PanelLight, onClick, 0.5f, 0.5f, key);
        // no ring of its own: a ring round a card is the keyboard focus
        var img = b.Built<Image>(); img.cornerRadius = 28;
        var art = Ui.Panel(b.transform, "Art", 0, -40, 620, 300, color.Scaled(0.55f), 0.5f, 1f, 20);
        // One colour drives the whole card: 55% of it at the top of the art, 25% at the bottom,
        // and the full colour on the PLAY chip.
        art.gradientBottom = color.Scaled(0.25f); art.raycastTarget = false;
        Ui.Label(art.transform, "Chip", chip, 0, 0, 600, 120, 72, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
        // Measured from the bottom edge, the chip takes 30 to 86, the text 90 to 180 and the title
        // 190 to 270; the art ends at 280. A taller text line needs the others moved.
        Ui.Label(b.transform, "Title", title, 0, 190, 640, 80, Ui.Size.Heading + 8, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 0.5f, 0f);
        Ui.Label(b.transform, "Text", text, 0, 90, 640, 90, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 0f);
        var playChip = Ui.Panel(b.transform, "PlayChip", 0, 30, 240, 56, color, 0.5f, 0f, 28);
        playChip.raycastTarget = false;
        Ui.Label(playChip.transform, "PlayText", "PLAY", 0, 0, 230, 50, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
    }

    // ------------------------------------------------------------------ mission selection

    private static GameObject BuildMissionPanel(Transform canvas, SharedContentHandler hub)
    {
        var panel = Ui.Stretch(canvas, "MissionSelectionPanel");
        Ui.Backdrop(panel.transform);
        var ms = panel.AddComponent<MissionSelection>();
        ms.setup = hub.setup;
        ms.progress = hub.progress;
        // Set before the loop, because each level's finished badge copies this chapter index.
        ms.m_ChapterIndex = 0;
        var t = panel.transform;
        MenuUi.ScreenTitle(t, "SELECT MISSION", "Chapter 1  -  The Cellblock");
        MenuUi.BackButton(t, "MissionBackButton", ms.Back);

        // The length of all the per-level arrays; slot i in each belongs to zero-based level i,
        // while the labels show i + 1.
        int n = hub.progress.LevelCount;
        ms.m_LevelsButton = new Button[n];
        ms.m_LevelsLocks = new GameObject[n];
        ms.REDLINE = new GameObject[n]; ms.WHITELINE = new GameObject[n];
        ms.Glow = new GameObject[n]; ms.GreenBorder = new GameObject[n];
        ms.anim = new GlowAnimator[n];

        // five a row, as many rows as the chapter needs; beyond four rows the buttons shrink to keep the grid on screen
        const int cols = 5;
        // Rounds up: 20 levels give 4 rows, 21 give 5. With no levels the result is still 1, which
        // keeps the divisor on the next line positive.
        int rows = Math.Max(1, (n + cols - 1) / cols);
        // Height of four full rows over the height needed, never above 1. Four rows give 742 / 742
        // = 1; five give 742 / 936, about 0.79. Sizes, gaps and most text inside the buttons are
        // multiplied by it.
        float fit = MathF.Min(1f, (4 * 160f + 3 * 34f) / (rows * 160f + (rows - 1) * 34f));
        float w = 300 * fit, h = 160 * fit, gx = 40 * fit, gy = 34 * fit;
        // Centre of the first column when the row is centred on 0. At full size a row is 5 * 300 +
        // 4 * 40 = 1660 wide, so this is -830 + 150 = -680, and the last column lands at 680.
        float left = -(cols * w + (cols - 1) * gx) * 0.5f + w * 0.5f;
        // far enough under the chapter's name that the focus ring round a first-row card stays clear of it
        var grid = Ui.Rect(t, "LevelGrid", 0, -245, 1700, rows * h + (rows - 1) * gy, 0.5f, 1f);
        for (int i = 0; i < n; i++)
        {
            // A copy for the lambdas below: they would otherwise share the loop variable and all
            // pass its final value, n.
            int level = i;
            float x = left + (i % cols) * (w + gx);
            // Integer division gives the row. At full size level 7 is in column 2, row 1, so its
            // centre is x = -680 + 2 * 340 = 0 and y = -194 - 80 = -274.
            float y = -(i / cols) * (h + gy) - h * 0.5f;

            var b = Ui.Button(grid.transform, "LevelButton_" + i, null, x, y, w, h, Ui.Palette.PanelLight, () => ms.Play_Level(level), 0.5f, 1f);
            // x and y are the card's centre, so the pivot moves to the middle and the position is
            // written again relative to it. Without this the cards would sit half a height too
            // low.
            var brt = b.Built<RectTransform>(); brt.pivot = new Vector2(0.5f, 0.5f); brt.anchoredPosition = new Vector2(x, y);
            // an open level's glow lights the card's top edge; a ring round the card is the keyboard focus alone
            var glow = Ui.Panel(b.transform, "Glow_" + i, 0, -6 * fit, w - 40 * fit, 8 * fit, Ui.Palette.Accent, 0.5f, 1f, 4);
            glow.raycastTarget = false;
            var animator = glow.gameObject.AddComponent<GlowAnimator>();
            animator.target = glow;
            glow.gameObject.SetActive(false);
            Ui.Label(b.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 36 * fit, w, 80 * fit, 64 * fit, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            Ui.Label(b.transform, "Label", "Level " + (i + 1), 0, -12 * fit, w, 40 * fit, Ui.Size.Small * fit, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);

            var white = Ui.Panel(b.transform, "WhiteLine", 0, 10 * fit, w - 60 * fit, 8 * fit, Color.Hex("#E6E9EF"), 0.5f, 0f, 4);
            white.raycastTarget = false;
            // Same place and size as the white line and created after it, so it covers that line
            // when it is switched on.
            var red = Ui.Panel(b.transform, "RedLine", 0, 10 * fit, w - 60 * fit, 8 * fit, Ui.Palette.Bad, 0.5f, 0f, 4);
            red.raycastTarget = false; red.gameObject.SetActive(false);
            // shown for the levels below the newest open one; its badge only for a level the player finished
            var border = Ui.Stretch(b.transform, "GreenBorder");
            var check = Ui.Panel(border.transform, "Done", -8 * fit, -8 * fit, 92 * fit, 34 * fit, Ui.Palette.Good, 1f, 1f, 17 * fit);
            check.raycastTarget = false;
            Ui.Label(check.transform, "Tick", "DONE", 0, 0, 88 * fit, 30 * fit, 20 * fit, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            // There are two switches here: the border object, and inside it the DONE badge. A
            // level can therefore have its border shown without the badge.
            var badge = border.AddComponent<FinishedBadge>();
            badge.chapter = ms.m_ChapterIndex; badge.level = level; badge.badge = check.gameObject;
            badge.progress = hub.progress;
            border.SetActive(false);

            // the lock covers the button; its own small button opens the level for this run by video
            var lockImg = Ui.Stretch(b.transform, "Lock").AddComponent<Image>();
            // Created after the card's other content so it is drawn over it. The lock is left
            // active, so each level looks locked until the component changes that.
            lockImg.color = Color.Hex("#07090E9C"); lockImg.cornerRadius = Ui.Size.Corner;
            var lockBadge = Ui.Panel(lockImg.transform, "LockBadge", 10, -10, 110, 34, Color.Hex("#0B0E14E6"), 0f, 1f, 17);
            lockBadge.raycastTarget = false;
            Ui.Label(lockBadge.transform, "LockText", "LOCKED", 0, 0, 106, 30, 20, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);
            // under the level's name, covering the white line of a locked level
            Ui.Button(lockImg.transform, "UnlockVideoButton_" + i, "PLAY BY VIDEO", 0, 4 * fit, w - 60 * fit, 36 * fit, Ui.Palette.Info, () => ms.Unlock_For_One_Session(level), 0.5f, 0f, Key.None, 20 * fit);

            // The button is kept as a component, the decorations as objects that can be switched
            // on and off.
            ms.m_LevelsButton[i] = b;
            ms.m_LevelsLocks[i] = lockImg.gameObject;
            ms.WHITELINE[i] = white.gameObject;
            ms.REDLINE[i] = red.gameObject;
            ms.Glow[i] = glow.gameObject;
            ms.GreenBorder[i] = border;
            ms.anim[i] = animator;
        }
        return panel;
    }
}
