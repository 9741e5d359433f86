using Cellblock.Platform;
using Cellblock.Progress;
using K = Cellblock.Rewards.RewardKeys;

namespace Cellblock.Rewards;

/// <summary>
/// The seven-day reward calendar of the menu: day slots with lock, claim button and claimed mark. Calendar days
/// passing open its days (counted by <see cref="TimerForDailyRewardScript"/>); each open day can be claimed once, in
/// any order, and pays its reward into the progress store. The week ends when all seven are claimed.
/// </summary>
public class DailyRewardManagerScript : Behaviour
{
    public static DailyRewardManagerScript? instance;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    /// <summary>The phone utility class whose "showToast" shows the "Try On Next Day" notice.</summary>
    public const string fullClassName = "com.qvr.talloqvrutils.Utills";
    public const string TryOnNextDay = "Try On Next Day";

    public int reward_bonus_on_first_time = 500;
    public GameObject? DailyRewardPopUp;
    public GameObject? FirstTimeBonusPopUp;
    /// <summary>Opens the popups one at a time; without it they open at once.</summary>
    public DailyPopupTurns? popups;
    public GameObject[] Days_Reward_Buttons = new GameObject[7];
    public GameObject[] Claim_Images = new GameObject[7];
    public GameObject[] Claim_Btns = new GameObject[7];
    public GameObject[] RewardsLockImgs = new GameObject[7];
    public int rewards_Unlocked, rewards_Claimed, reward_unlocked_but_not_claimed_count;
    public int dayNumber_clicked_by_user;
    public int reward_claim_counter;
    /// <summary>The menu's screens that show what a claim paid; the menu scene sets them.</summary>
    public IRewardScreens? screens;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static DailyRewardManagerScript() => Engine.OnSceneUnload(static () => instance = null);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        if (CalendarRecord.Started)
        {
            Claimed_RewardChecker_And_Reward_UnlockChecker();
            // a day opened by this start-up is shown at once, as the zero event shows one opened in the menu
            var clock = TimerForDailyRewardScript.instance;
            if (clock != null && clock.differenceOfDays > 0 && CalendarRecord.Load().HasClaimable) Open(DailyRewardPopUp);
        }
        else
        {
            CalendarRecord.StartFirstWeek(Clock.Now);
            Claimed_RewardChecker_And_Reward_UnlockChecker();
            Open(DailyRewardPopUp);
        }
        // a welcome bonus left unclaimed (the app closed over it) is offered again
        CheckForFirstTimeRewardBonus();
    }

    protected override void OnDisable()
    {
        if (instance != this) return; // a removed duplicate: the registered calendar is still open
        var now = Clock.Now;
        Prefs.SetInt(K.CurrentDay, now.Day);
        Prefs.SetInt(K.CurrentHour, now.Hour);
        Prefs.SetInt(K.CurrentMinute, now.Minute);
        Prefs.SetInt(K.CurrentSecond, now.Second);
        Prefs.SetInt(K.CurrentMonth, now.Month);
        Prefs.SetInt(K.CurrentYear, now.Year);
    }

    /// <summary>Open the next day of the week (if any is left) and redraw the slots.</summary>
    public void CheckForDayRewardLock_Unlock()
    {
        CalendarRecord.OpenMoreDays(1);
        Claimed_RewardChecker_And_Reward_UnlockChecker();
    }

    /// <summary>Redraw every slot from the stored week: open days lose their lock, claimed days show their mark, and the open days not yet claimed take presses.</summary>
    public void Claimed_RewardChecker_And_Reward_UnlockChecker()
    {
        var week = CalendarRecord.Load();
        rewards_Unlocked = week.open;
        reward_unlocked_but_not_claimed_count = week.open;
        rewards_Claimed = week.ClaimedCount;
        for (int i = 0; i < 7; i++)
        {
            int dayNumber = i + 1;
            SetShown(At(RewardsLockImgs, i), !week.IsOpen(dayNumber));
            SetShown(At(Claim_Images, i), week.IsClaimed(dayNumber));
            SetClickable(At(Claim_Btns, i), week.IsClaimable(dayNumber));
        }
    }

    /// <summary>Called by the clock when its countdown reaches zero, after it has counted the days passed.</summary>
    public void CheckForDailyReward_If_is_Due()
    {
        var clock = TimerForDailyRewardScript.instance;
        if (clock != null) clock.isOnce = false;
        var now = Clock.Now;
        Log.Info($"daily reward due check: now {now:yyyy-MM-dd HH:mm:ss}, last closed {Prefs.GetInt(K.CurrentYear)}-{Prefs.GetInt(K.CurrentMonth)}-{Prefs.GetInt(K.CurrentDay)} " +
                 $"{Prefs.GetInt(K.CurrentHour)}:{Prefs.GetInt(K.CurrentMinute)}:{Prefs.GetInt(K.CurrentSecond)}");
        if (clock != null && clock.differenceOfDays >= 1)
        {
            Claimed_RewardChecker_And_Reward_UnlockChecker();
            Open(DailyRewardPopUp);
        }
        else
        {
            if (DailyRewardPopUp != null) DailyRewardPopUp.SetActive(false);
            ShowToast(TryOnNextDay);
        }
    }

    /// <summary>Claim button of day <paramref name="dayNumber"/> (1 to 7): pays once, and only for an open day.</summary>
    public void OnClaimButtonClick(int dayNumber)
    {
        dayNumber_clicked_by_user = dayNumber;
        // the claim, its pay and a week end are one commit: all of them reach the disk or none does
        using (var batch = Prefs.BeginBatch())
        {
            if (!CalendarRecord.RecordClaim(dayNumber))
            {
                Log.Info($"daily reward of day {dayNumber} is not open or was claimed already; nothing paid");
                Claimed_RewardChecker_And_Reward_UnlockChecker();
                return;
            }
            reward_claim_counter = CalendarRecord.Load().ClaimedCount;
            GiveParticularRewardToUser(dayNumber);
            if (CalendarRecord.FinishWeekIfComplete()) reward_claim_counter = 0;
            batch.Commit();
        }
        Claimed_RewardChecker_And_Reward_UnlockChecker();
    }

    public void GiveParticularRewardToUser(int rewardDayNumber)
    {
        var menu = RewardScreens.Live(screens);
        switch (rewardDayNumber)
        {
            case 1:
                Prefs.SetInt(PlayerProgress.PlayerKey(1), 1);
                progress.TotalPlayersUnlocked = 1;
                break;
            case 2:
                progress.TotalCoins += 500;
                RefreshCoins();
                break;
            case 3:
                Prefs.SetInt(PlayerProgress.PlayerKey(2), 1);
                progress.TotalPlayersUnlocked = 2;
                break;
            case 4:
                progress.UnlimitedHealth = 1;
                break;
            case 5:
                UnlockAllLevels();
                break;
            case 6:
                break; // recorded like the others, pays nothing
            case 7:
                progress.TotalCoins += 50000;
                RefreshCoins();
                progress.TotalPlayersUnlocked = 4;
                menu?.UnlockAllCharacters();
                progress.UnlimitedHealth = 1;
                UnlockAllLevels();
                break;
        }
        Log.Info($"daily reward of day {rewardDayNumber} paid");
    }

    private void UnlockAllLevels()
    {
        progress.SetLevelsUnlocked(0, progress.LevelCount);
        RewardScreens.Live(screens)?.RefreshMissions();
    }

    private void RefreshCoins() => RewardScreens.Live(screens)?.ShowCoins(progress.TotalCoins);

    /// <summary>Clears the claim marks of the week (part of starting the next week).</summary>
    public void ResetRewardsClaimedValues() => CalendarRecord.ClearClaims();

    public void CheckForFirstTimeRewardBonus()
    {
        if (Prefs.GetInt(K.FirstTimeRewardBonus, 0) == 0) Open(FirstTimeBonusPopUp);
    }

    /// <summary>The first-time bonus popup's claim: pays the bonus once per installation, then closes the popup 2 s later.</summary>
    public void FirstTimeBonusClaimButtonClick()
    {
        bool due = Prefs.GetInt(K.FirstTimeRewardBonus, 0) == 0;
        using (var batch = Prefs.BeginBatch())
        {
            Prefs.SetInt(K.FirstTimeRewardBonus, 1); // recorded before it is paid, so it is never paid twice
            if (due) progress.TotalCoins += reward_bonus_on_first_time;
            batch.Commit();
        }
        if (due)
        {
            RefreshCoins();
            Log.Info($"first-time bonus of {reward_bonus_on_first_time} coins claimed");
        }
        StartCoroutine(CloseBonusPopup());
    }

    private void Open(GameObject? popup)
    {
        if (popup == null) return;
        if (popups != null) popups.Show(popup);
        else popup.SetActive(true);
    }

    private System.Collections.IEnumerator CloseBonusPopup()
    {
        yield return Wait.Realtime(2f);
        if (FirstTimeBonusPopUp != null) FirstTimeBonusPopUp.SetActive(false);
    }

    /// <summary>The phone's short notice: shown by the platform's toast (the utility class is not reachable here).</summary>
    private static void ShowToast(string text)
    {
        try { Toast.Show(text); }
        catch (Exception e) { Log.Warn($"{fullClassName}.showToast failed: {e.Message}"); }
    }

    private static GameObject? At(GameObject?[]? a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : null;

    private static void SetShown(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    /// <summary>Clickable: the image takes presses and the button is interactable; not clickable: both off.</summary>
    private static void SetClickable(GameObject? go, bool on)
    {
        if (go == null) return;
        var img = go.GetComponent<Image>();
        if (img != null) img.raycastTarget = on;
        var b = go.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }
}
