/*
 * Builds the menu's three daily popups, all hidden at first, and wires them to the components that
 * run them. BuildDailyRewards makes the shared popup queue, has the calendar and bonus builders
 * create their panels around it, then registers the results. The builders only lay out slots and
 * fill the components' per-day arrays; which slot is locked, claimable or claimed is left to those
 * components. WireDailyButtons needs the two panels and the queue from that build, so it comes
 * after it.
 */
using Cellblock.Platform;
using Cellblock.Rewards;
using Cellblock.UiKit;

namespace Cellblock.Menu;

internal static partial class MainMenuScene
{
    /// <summary>
    /// The calendar with its clock, the bonus ladder and the welcome bonus. Their popups take turns: the daily bonus
    /// first, then the calendar, then the welcome bonus, each opening when the one before is closed.
    /// </summary>
    private static void BuildDailyRewards(Transform canvas, SharedContentHandler hub, out GameObject calendarPopup, out GameObject bonusPanel, out DailyPopupTurns queue)
    {
        // The queue is created before any popup because both builders hand it to their component.
        // Registration has to wait until the end, when all three panels exist, and follows the
        // order in which they take turns.
        queue = new GameObject("DailyPopups").AddComponent<DailyPopupTurns>();
        BuildCalendar(canvas, queue, hub, out calendarPopup, out var welcome);
        BuildDailyBonus(canvas, queue, hub, out bonusPanel);
        queue.Register(bonusPanel);
        queue.Register(calendarPopup);
        queue.Register(welcome);
    }

    private static void BuildCalendar(Transform canvas, DailyPopupTurns queue, SharedContentHandler hub, out GameObject popup, out GameObject welcome)
    {
        // the clock counts the days passed when it wakes; the calendar draws the stored week at its own start
        var clockGo = new GameObject("DailyRewardClock");
        var clock = clockGo.AddComponent<TimerForDailyRewardScript>();
        var calendarGo = new GameObject("DailyRewardManager");
        var calendar = calendarGo.AddComponent<DailyRewardManagerScript>();
        // The calendar draws the week at its own start, so these references and the per-day arrays
        // filled below must be in place before then. The hub's progress is read once here, so it
        // must already be set on the hub.
        calendar.popups = queue;
        calendar.screens = hub;
        calendar.progress = hub.progress;

        var panel = Ui.Dialog(canvas, "DailyRewardPopUp", "DAILY REWARDS", 1780, 860, out popup);
        var t = panel.transform;
        Ui.Label(t, "Intro", "A new reward unlocks every day. Claim all seven!", 0, -120, 1600, 50, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 1f);

        const float w = 226, h = 470, gap = 16;
        // Centre of the first slot, with the row centred on the panel: seven slots and six gaps
        // take 1678, so the first sits at -839 + 113 = -726 and, at steps of 242, the last at 726.
        // That leaves 51 free on each side of the 1780 panel; a wider slot or gap soon uses it up.
        float left = -(7 * w + 6 * gap) * 0.5f + w * 0.5f;
        for (int i = 0; i < 7; i++)
        {
            // Declared inside the loop so that each claim handler captures its own day. Capturing
            // i instead would make every button claim with the loop's final value, 7.
            int day = i + 1;
            var slotImg = Ui.Panel(t, "Day_" + day, left + i * (w + gap), -20, w, h, Ui.Palette.PanelLight);
            slotImg.raycastTarget = false;
            if (day == 7) { slotImg.outlineColor = Ui.Palette.Gold; slotImg.outlineWidth = 4; }
            var st = slotImg.transform;

            // first child: the claimed mark
            var mark = Ui.Stretch(st, "ClaimedMark").AddComponent<Image>();
            mark.color = Ui.Palette.Good.WithAlpha(0.35f); mark.cornerRadius = Ui.Size.Corner; mark.outlineColor = Ui.Palette.Good; mark.outlineWidth = 4; mark.raycastTarget = false;
            // The text is a child of the mark, so switching the mark alone shows or hides both.
            Ui.Label(mark.transform, "ClaimedText", "CLAIMED", 0, -84, w, 44, Ui.Size.Small, Ui.Palette.Good, TextAnchor.MiddleCenter, true, 0.5f, 1f);
            mark.gameObject.SetActive(false);

            Ui.Label(st, "DayLabel", "DAY " + day, 0, -22, w, 56, Ui.Size.Body, Ui.Palette.Accent, TextAnchor.MiddleCenter, true, 0.5f, 1f);
            if (day == 2 || day == 7) Ui.Coin(st, "Coin", 0, 40, 70);
            Ui.Label(st, "Reward", CalendarRewards[i], 0, -40, w - 16, 110, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);

            var claim = MenuUi.SoundButton(st, "ClaimButton_" + day, "CLAIM", 0, 22, w - 36, 80, Ui.Palette.Good, () => calendar.OnClaimButtonClick(day), 0.5f, 0f, Key.None, 32);
            // The claim button starts visible but dead: it is not interactable and its image takes
            // no raycasts. Making it claimable means switching both back on.
            claim.interactable = false;
            claim.Built<Image>().raycastTarget = false;
            // ClaimedLook watches the mark and fades the button out while the mark is active, so
            // code that marks a day claimed need not hide the button itself.
            claim.gameObject.AddComponent<ClaimedLook>().claimed = mark.gameObject;

            var lockImg = Ui.Stretch(st, "Lock").AddComponent<Image>();
            lockImg.color = Color.Hex("#07090EC8"); lockImg.cornerRadius = Ui.Size.Corner;
            Ui.Label(lockImg.transform, "LockText", "LOCKED", 0, -104, w, 50, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);


            // The arrays are indexed from zero, so day 1 is entry 0, while the click handler
            // passes the day counted from 1. The first array holds the whole slot panel, not the
            // claim button.
            calendar.Days_Reward_Buttons[i] = slotImg.gameObject;
            calendar.Claim_Images[i] = mark.gameObject;
            calendar.Claim_Btns[i] = claim.gameObject;
            calendar.RewardsLockImgs[i] = lockImg.gameObject;
        }

        // the countdown to the next day
        Ui.Label(t, "NextLabel", "NEXT REWARD IN", -355, 70, 420, 60, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleRight, true, 0.5f, 0f);
        // The order of the captions fixes which text is which: entry 0 goes to the clock as days
        // and entry 3 as seconds, so reordering them means changing the assignments after the loop
        // too. The boxes stand 150 apart and are 130 wide, leaving gaps of 20.
        string[] caps = { "D", "H", "M", "S" };
        var texts = new Text[4];
        for (int k = 0; k < 4; k++)
        {
            var box = Ui.Panel(t, "Clock" + caps[k], -60 + k * 150, 60, 130, 80, Color.Hex("#0B0F16"), 0.5f, 0f, 14);
            box.raycastTarget = false;
            texts[k] = Ui.Label(box.transform, "Value", "--", -14, 0, 90, 70, 44, Ui.Palette.Text, TextAnchor.MiddleRight, true);
            Ui.Label(box.transform, "Unit", caps[k], -10, 0, 30, 70, Ui.Size.Small, Ui.Palette.Accent, TextAnchor.MiddleRight, true, 1f, 0.5f);
        }
        clock.dayText = texts[0]; clock.hourText = texts[1]; clock.minuteText = texts[2]; clock.secondText = texts[3];

        welcome = BuildFirstTimeBonus(canvas, calendar);
        calendar.FirstTimeBonusPopUp = welcome;
        calendar.DailyRewardPopUp = popup;
        // A lambda cannot capture an out parameter, so the close handler uses this local copy.
        var popupRef = popup;
        var close = Ui.Button(t, "CalendarCloseButton", "X", -20, -18, 70, 70, Ui.Palette.Bad, () =>
        {
            Click();
            popupRef.SetActive(false);
            // The check for the welcome bonus comes after the calendar is hidden, so closing the
            // calendar is what leads on to it.
            calendar.CheckForFirstTimeRewardBonus();
        }, 1f, 1f, Key.Escape, 40);
        close.Built<Image>().cornerRadius = 35;
        popup.SetActive(false);
    }

    private static GameObject BuildFirstTimeBonus(Transform canvas, DailyRewardManagerScript calendar)
    {
        // The amount is read from the calendar component while the text is built; changing it
        // later would not update the message.
        var panel = Ui.MessageBox(canvas, "FirstTimeBonusPopUp", "WELCOME BONUS",
            "A gift for your first escape: " + calendar.reward_bonus_on_first_time + " coins!", 1000, 580, out var root);
        Ui.Coin(panel.transform, "Coin", 0, 170, 90, 0.5f, 0f);
        MenuUi.SoundButton(panel.transform, "FirstTimeBonusClaimButton", "CLAIM", 0, 60, 380, 100, Ui.Palette.Good, calendar.FirstTimeBonusClaimButtonClick, 0.5f, 0f, Key.Enter);
        root.SetActive(false);
        return root;
    }

    private static void BuildDailyBonus(Transform canvas, DailyPopupTurns queue, SharedContentHandler hub, out GameObject popup)
    {
        var bonus = new GameObject("DailyBonus").AddComponent<_DailyRewards>();
        bonus.popups = queue;
        bonus.screens = hub;
        bonus.progress = hub.progress;
        var panel = Ui.Dialog(canvas, "DailyBonusPanel", "DAILY BONUS", 1600, 700, out popup);
        var t = panel.transform;
        Ui.Label(t, "Intro", "Come back a day after each claim for the next bonus.", 0, -120, 1500, 50, Ui.Size.Body, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 1f);
        const float w = 196, h = 400, gap = 14;
        // Same centring as the calendar's row: 1456 in all, so slots run from -630 to 630 in steps
        // of 210.
        float left = -(7 * w + 6 * gap) * 0.5f + w * 0.5f;
        for (int i = 0; i < 7; i++)
        {
            var slot = Ui.Panel(t, "Bonus_" + (i + 1), left + i * (w + gap), -50, w, h, Ui.Palette.PanelLight);
            slot.raycastTarget = false;
            var st = slot.transform;
            Ui.Label(st, "DayLabel", "DAY " + (i + 1), 0, -20, w, 56, Ui.Size.Body, Ui.Palette.Accent, TextAnchor.MiddleCenter, true, 0.5f, 1f);
            Ui.Label(st, "Reward", BonusRewards[i], 0, 20, w - 12, 110, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            var claimed = Ui.Panel(st, "Claimed", 0, 24, w - 30, 76, Ui.Palette.Good.WithAlpha(0.35f), 0.5f, 0f, 14);
            claimed.outlineColor = Ui.Palette.Good; claimed.outlineWidth = 3; claimed.raycastTarget = false;
            Ui.Label(claimed.transform, "Text", "CLAIMED", 0, 0, w - 36, 60, Ui.Size.Small, Ui.Palette.Good, TextAnchor.MiddleCenter, true);
            claimed.gameObject.SetActive(false);
            // All seven buttons share one callback that receives no day, so the bonus component
            // must work out which day is being claimed. They share the Enter key as well, so no
            // more than one should be active at a time.
            var claim = MenuUi.SoundButton(st, "BonusClaimButton_" + (i + 1), "CLAIM", 0, 24, w - 30, 76, Ui.Palette.Good, bonus.ClaimYourRewardCallback, 0.5f, 0f, Key.Enter, 30);
            claim.gameObject.SetActive(false);
            var lockImg = Ui.Stretch(st, "Lock").AddComponent<Image>();
            lockImg.color = Color.Hex("#07090EC8"); lockImg.cornerRadius = Ui.Size.Corner;
            Ui.Label(lockImg.transform, "LockText", "LOCKED", 0, -60, w, 50, Ui.Size.Small, Ui.Palette.TextDim, TextAnchor.MiddleCenter, true);
            // Unlike a calendar slot, which starts out locked, a bonus slot starts with its lock,
            // claim button and claimed mark all hidden, until the component turns on the one that
            // applies.
            lockImg.gameObject.SetActive(false);
            bonus.Locks[i] = lockImg.gameObject;
            bonus.Claim_Btn[i] = claim.gameObject;
            bonus.Claimed_Image[i] = claimed.gameObject;
        }
        bonus.PopupPanel = popup;
        // Closing is left to the bonus component, which knows the panel through PopupPanel, rather
        // than hiding it here as the calendar's button does.
        var close = MenuUi.SoundButton(t, "BonusCloseButton", "X", -20, -18, 70, 70, Ui.Palette.Bad, bonus.clickOnCrossButton, 1f, 1f, Key.Escape, 40);
        close.Built<Image>().cornerRadius = 35;
        popup.SetActive(false);
    }

    private static void WireDailyButtons(GameObject mainMenu, GameObject calendarPopup, GameObject bonusPanel, DailyPopupTurns queue)
    {
        // Opening by hand also goes through the queue instead of activating the panel directly, so
        // the queue knows of it. The child names must match those given to the buttons when the
        // main menu was built.
        mainMenu.transform.BuiltChild("DailyRewardsButton").Built<Button>().onClick.AddListener(() => { Click(); queue.Show(calendarPopup); });
        mainMenu.transform.BuiltChild("DailyBonusButton").Built<Button>().onClick.AddListener(() => { Click(); queue.Show(bonusPanel); });
    }
}
