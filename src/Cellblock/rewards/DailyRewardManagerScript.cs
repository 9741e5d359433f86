using Cellblock.Core;
using Cellblock.Frontend;
using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// The seven-day reward calendar of the menu: day slots with lock, claim button and claimed mark, unlocked as
/// calendar days pass (counted by <see cref="TimerForDailyRewardScript"/>), each paying its reward into the progress store.
/// </summary>
public class DailyRewardManagerScript : Behaviour
{
    public static DailyRewardManagerScript instance;
    /// <summary>The phone utility class whose "showToast" shows the "Try On Next Day" notice.</summary>
    public static string fullClassName = "com.qvr.talloqvrutils.Utills";
    public const string TryOnNextDay = "Try On Next Day";

    public int reward_bonus_on_first_time = 500;
    public GameObject DailyRewardPopUp;
    public GameObject FirstTimeBonusPopUp;
    public GameObject[] Days_Reward_Buttons = new GameObject[7];
    public GameObject[] Claim_Images = new GameObject[7];
    public GameObject[] Claim_Btns = new GameObject[7];
    public GameObject[] RewardsLockImgs = new GameObject[7];
    public int rewards_Unlocked, rewards_Claimed, reward_unlocked_but_not_claimed_count;
    public int dayNumber_clicked_by_user;
    public int reward_claim_counter;

    static DailyRewardManagerScript() => Engine.OnReset(() => instance = null);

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
        if (Prefs.GetInt("FirstTimeDailyReward", 0) != 0)
        {
            rewards_Unlocked = Prefs.GetInt("RewardsUnlocked", 0);
            reward_unlocked_but_not_claimed_count = Prefs.GetInt("RewardsUnlockedButNotClaimed", 0);
            rewards_Claimed = Prefs.GetInt("RewardsClaimed", 0);
            Claimed_RewardChecker_And_Reward_UnlockChecker();
        }
        else
        {
            Prefs.SetInt("FirstTimeDailyReward", 1);
            rewards_Unlocked = Prefs.GetInt("RewardsUnlocked", 0);
            Prefs.SetInt("RewardsUnlockedButNotClaimed", 1);
            reward_unlocked_but_not_claimed_count = Prefs.GetInt("RewardsUnlockedButNotClaimed", 0);
            rewards_Claimed = Prefs.GetInt("RewardsClaimed", 0);
            CheckForDayRewardLock_Unlock();
            if (DailyRewardPopUp != null) DailyRewardPopUp.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (instance != this) return; // a removed duplicate: the registered calendar is still open
        var now = Clock.Now;
        Prefs.SetInt("CurrentDay", now.Day);
        Prefs.SetInt("CurrentHour", now.Hour);
        Prefs.SetInt("CurrentMinute", now.Minute);
        Prefs.SetInt("CurrentSecond", now.Second);
        Prefs.SetInt("CurrentMonth", now.Month);
        Prefs.SetInt("CurrentYear", now.Year);
    }

    /// <summary>Unlock the next day and redraw the slots.</summary>
    public void CheckForDayRewardLock_Unlock()
    {
        int unlocked = Prefs.GetInt("RewardsUnlocked", 0);
        Prefs.SetInt("RewardsUnlocked", unlocked < 7 ? unlocked + 1 : 1);

        int u = Prefs.GetInt("RewardsUnlocked", 0);
        int c = Prefs.GetInt("RewardsClaimed", 0);
        int n = Prefs.GetInt("RewardsUnlockedButNotClaimed", 0);

        for (int i = 0; i < c && i < 7; i++)
        {
            SetClickable(At(Claim_Btns, i), false);
            SetShown(At(Claim_Images, i), true);
        }
        for (int i = 0; i < u && i < 7; i++) SetShown(At(RewardsLockImgs, i), false);
        for (int i = 0; i < n && i < 7; i++)
        {
            var slot = At(Days_Reward_Buttons, i);
            if (slot == null || slot.transform.childCount == 0) continue;
            if (slot.transform.GetChild(0).gameObject.ActiveSelf) continue; // already claimed
            SetClickable(At(Claim_Btns, i), true);
        }
    }

    /// <summary>Redraw the slots on later scene starts.</summary>
    public void Claimed_RewardChecker_And_Reward_UnlockChecker()
    {
        for (int i = 0; i < reward_unlocked_but_not_claimed_count; i++)
        {
            var slot = At(Days_Reward_Buttons, i);
            if (slot == null || slot.transform.childCount == 0) break;
            SetClickable(At(Claim_Btns, i), !slot.transform.GetChild(0).gameObject.ActiveSelf);
        }
        if (rewards_Unlocked > 0) SetShown(At(RewardsLockImgs, rewards_Unlocked - 1), false);
        if (rewards_Claimed > 0) SetShown(At(Claim_Images, rewards_Claimed - 1), true);
    }

    /// <summary>Called by the clock when its countdown reaches zero.</summary>
    public void CheckForDailyReward_If_is_Due()
    {
        var clock = TimerForDailyRewardScript.instance;
        if (clock != null) clock.isOnce = false;
        var now = Clock.Now;
        Log.Info($"daily reward due check: now {now:yyyy-MM-dd HH:mm:ss}, last closed {Prefs.GetInt("CurrentYear")}-{Prefs.GetInt("CurrentMonth")}-{Prefs.GetInt("CurrentDay")} " +
                 $"{Prefs.GetInt("CurrentHour")}:{Prefs.GetInt("CurrentMinute")}:{Prefs.GetInt("CurrentSecond")}");
        if (clock != null && clock.differenceOfDays == 1)
        {
            CheckForDayRewardLock_Unlock();
            if (DailyRewardPopUp != null) DailyRewardPopUp.SetActive(true);
        }
        else
        {
            if (DailyRewardPopUp != null) DailyRewardPopUp.SetActive(false);
            ShowToast(TryOnNextDay);
        }
    }

    /// <summary>Claim button of day <paramref name="dayNumber"/> (1 to 7).</summary>
    public void OnClaimButtonClick(int dayNumber)
    {
        dayNumber_clicked_by_user = dayNumber;
        if (dayNumber <= 6)
        {
            if (reward_claim_counter <= 6)
            {
                reward_claim_counter = Prefs.GetInt("RewardsClaimed", 0) + 1;
                Prefs.SetInt("RewardsClaimed", reward_claim_counter);
            }
            else reward_claim_counter = 0;
        }
        else
        {
            reward_claim_counter = 0;
            Prefs.SetInt("RewardsClaimed", 0);
            Prefs.SetInt("RewardsUnlocked", 1);
            // the open-slot count restarts with the cycle; left at 8 or more it would open a whole new week at once
            Prefs.SetInt("RewardsUnlockedButNotClaimed", 1);
            reward_unlocked_but_not_claimed_count = 1;
            ResetRewardsClaimedValues();
        }
        SetShown(At(Claim_Images, dayNumber - 1), true);
        SetClickable(At(Claim_Btns, dayNumber - 1), false);
        GiveParticularRewardToUser(dayNumber);
    }

    public void GiveParticularRewardToUser(int rewardDayNumber)
    {
        var hub = SharedContentHandler.instance;
        switch (rewardDayNumber)
        {
            case 1:
                Prefs.SetInt(Constants.PlayerKey(1), 1);
                Constants.TotalPlayersUnlocked = 1;
                break;
            case 2:
                Constants.TotalCoins += 500;
                RefreshCoins();
                break;
            case 3:
                Prefs.SetInt(Constants.PlayerKey(2), 1);
                Constants.TotalPlayersUnlocked = 2;
                break;
            case 4:
                Constants.UnlimitedHealth = 1;
                break;
            case 5:
                UnlockAllLevels();
                break;
            case 6:
                break; // recorded like the others, pays nothing
            case 7:
                Constants.TotalCoins += 50000;
                RefreshCoins();
                Constants.TotalPlayersUnlocked = 4;
                if (hub != null && hub.m_PlayerSelection != null)
                    hub.m_PlayerSelection.GetComponent<CharacterSelection>()?.Unlock_All_Players();
                Constants.UnlimitedHealth = 1;
                UnlockAllLevels();
                break;
        }
        Log.Info($"daily reward of day {rewardDayNumber} paid");
    }

    private static void UnlockAllLevels()
    {
        Constants.SetLevelsUnlocked(0, Constants.LevelCount);
        var hub = SharedContentHandler.instance;
        if (hub != null && hub.m_MissionSelection != null)
            hub.m_MissionSelection.GetComponent<MissionSelection>()?.Initialization();
    }

    private static void RefreshCoins()
    {
        var hub = SharedContentHandler.instance;
        if (hub != null) hub.RefreshCoinText(Constants.TotalCoins);
    }

    public void ResetRewardsClaimedValues()
    {
        for (int d = 1; d <= 7; d++) Prefs.SetInt("Day_" + d + "_Reward_Given", 0);
    }

    public void CheckForFirstTimeRewardBonus()
    {
        if (Prefs.GetInt("FirstTimeRewardBonus", 0) == 0 && FirstTimeBonusPopUp != null) FirstTimeBonusPopUp.SetActive(true);
    }

    /// <summary>The first-time bonus popup's claim: pays the bonus once per installation, then closes the popup 2 s later.</summary>
    public void FirstTimeBonusClaimButtonClick()
    {
        if (Prefs.GetInt("FirstTimeRewardBonus", 0) == 0)
        {
            Constants.TotalCoins += reward_bonus_on_first_time;
            RefreshCoins();
        }
        Prefs.SetInt("FirstTimeRewardBonus", 1);
        Log.Info($"first-time bonus of {reward_bonus_on_first_time} coins claimed");
        StartCoroutine(CloseBonusPopup());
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

    private static GameObject At(GameObject[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : null;

    private static void SetShown(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    /// <summary>Clickable: the image takes presses and the button is interactable; not clickable: both off.</summary>
    private static void SetClickable(GameObject go, bool on)
    {
        if (go == null) return;
        var img = go.GetComponent<Image>();
        if (img != null) img.raycastTarget = on;
        var b = go.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }
}
