using System.Globalization;
using Cellblock.Core;
using Cellblock.Frontend;
using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// The seven-step daily bonus ladder: the time of the last claim is stored as text; 24 hours later the next
/// step's bonus becomes available and the panel opens.
/// </summary>
public class _DailyRewards : Behaviour
{
    public static string CURRENT_DAY = "CURRUENT_DAY";
    public static string USER_START_TIME = "SYSTEM_TIME";
    public static string IS_DAILY_REWARD_AVAILABLE = "DAILY_REWARD_AVAILABLE";
    /// <summary>Stored before the first claim; far enough in the past that day 1 is due at once.</summary>
    public const string NeverClaimed = "11/11/2020";

    public int lastDay = 7;
    public GameObject PopupPanel;
    public GameObject[] Locks = new GameObject[7];
    public GameObject[] Claim_Btn = new GameObject[7];
    public GameObject[] Claimed_Image = new GameObject[7];
    public DateTime lastOpenedTime;
    public TimeSpan passedTime;

    protected override void Start()
    {
        if (!Prefs.HasKey(USER_START_TIME)) Prefs.SetString(USER_START_TIME, NeverClaimed);
        initializeDailyBonus();
        ResetClaimsAndCollected();
    }

    /// <summary>The due check: opens the panel when a whole day has passed since the last claim.</summary>
    public void initializeDailyBonus()
    {
        if (Prefs.GetInt(CURRENT_DAY, 0) >= lastDay) return;
        var now = Clock.Now;
        if (TryReadTime(Prefs.GetString(USER_START_TIME, NeverClaimed), out lastOpenedTime))
            passedTime = now - lastOpenedTime;
        else
        {
            // unreadable text (another locale, damage): treat the bonus as due rather than lock the player out
            Log.Warn($"daily bonus: stored time '{Prefs.GetString(USER_START_TIME, "")}' cannot be read; the bonus is treated as due");
            lastOpenedTime = DateTime.MinValue;
            passedTime = TimeSpan.MaxValue;
        }
        if (passedTime.TotalDays >= 1)
        {
            Prefs.SetInt(IS_DAILY_REWARD_AVAILABLE, 1);
            ResetClaimsAndCollected();
            if (PopupPanel != null) PopupPanel.SetActive(true);
        }
    }

    /// <summary>Reads the stored time with the device's locale first, then with the invariant one.</summary>
    public static bool TryReadTime(string text, out DateTime time)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)) return true;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)) return true;
        }
        time = default;
        return false;
    }

    private void ResetClaimsAndCollected()
    {
        int i = Prefs.GetInt(CURRENT_DAY, 0);
        for (int j = 0; j < i && j < 7; j++)
        {
            Shown(Claimed_Image, j, true);
            Shown(Claim_Btn, j, false);
        }
        if (Prefs.GetInt(IS_DAILY_REWARD_AVAILABLE, 0) == 1)
        {
            Shown(Claim_Btn, i, true);
            Shown(Claimed_Image, i, false);
            for (int k = i + 1; k < Length(Locks); k++) Shown(Locks, k, true);
        }
        else if (i == 0)
        {
            for (int k = 0; k < Length(Locks); k++) Shown(Locks, k, true);
        }
        else
        {
            Shown(Claim_Btn, i - 1, false);
            Shown(Claimed_Image, i - 1, true);
            for (int k = i; k < Length(Locks); k++) Shown(Locks, k, true);
        }
    }

    /// <summary>The panel's claim button.</summary>
    public void ClaimYourRewardCallback()
    {
        if (Prefs.GetInt(IS_DAILY_REWARD_AVAILABLE, 0) == 0) return;
        int a = Prefs.GetInt(CURRENT_DAY, 0);
        PayBonus(a);
        if (a + 1 < lastDay)
        {
            Prefs.SetInt(CURRENT_DAY, a + 1);
            Prefs.SetInt(IS_DAILY_REWARD_AVAILABLE, 0);
            ResetClaimsAndCollected();
            Prefs.SetString(USER_START_TIME, GetStringTime());
        }
    }

    private static void PayBonus(int index)
    {
        switch (index)
        {
            case 0: AddCoins(500); break;
            case 1:
                Prefs.SetInt(Constants.PlayerKey(1), 1);
                Constants.TotalPlayersUnlocked = 1;
                break;
            case 2: AddCoins(1000); break;
            case 3: AddCoins(1500); break;
            case 4: AddCoins(2000); break;
            case 5: AddCoins(3000); break;
            case 6: Prefs.SetInt("OpenInventory", 1); break;
        }
    }

    private static void AddCoins(int amount)
    {
        Constants.TotalCoins += amount;
        SharedContentHandler.instance?.RefreshCoinText(Constants.TotalCoins);
    }

    public void clickOnCrossButton()
    {
        if (PopupPanel != null) PopupPanel.SetActive(false);
    }

    /// <summary>The present local time in the device locale's general form.</summary>
    private static string GetStringTime() => Clock.Now.ToString(CultureInfo.CurrentCulture);

    private static int Length(GameObject[] a) => a?.Length ?? 0;
    private static void Shown(GameObject[] a, int i, bool on)
    {
        if (a != null && i >= 0 && i < a.Length && a[i] != null) a[i].SetActive(on);
    }
}
