using System.Globalization;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Rewards;

/// <summary>
/// The seven-step daily bonus ladder: the moment of the last claim is stored; 24 hours of real time later the next
/// step's bonus becomes available and the panel opens. Each step pays once; after the seventh the ladder is done.
/// </summary>
public class _DailyRewards : Behaviour
{
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    public const string CURRENT_DAY = "CURRUENT_DAY";
    public const string USER_START_TIME = "SYSTEM_TIME";
    public const string IS_DAILY_REWARD_AVAILABLE = "DAILY_REWARD_AVAILABLE";
    /// <summary>Stored before the first claim; far enough in the past that day 1 is due at once, and the same date in every day-month order.</summary>
    public const string NeverClaimed = "11/11/2020";
    /// <summary>How a claim moment is written: local date and time with its offset from universal time, the same in every language.</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:sszzz";
    /// <summary>Store key of the weapon inventory that the seventh step opens.</summary>
    private const string OpenInventory = "OpenInventory";

    public int lastDay = 7;
    public GameObject? PopupPanel;
    /// <summary>Opens the panel in turn with the other reward popups; without it the panel opens at once.</summary>
    public DailyPopupTurns? popups;
    public GameObject[] Locks = new GameObject[7];
    public GameObject[] Claim_Btn = new GameObject[7];
    public GameObject[] Claimed_Image = new GameObject[7];
    /// <summary>The last claim's local date and time, as read at start.</summary>
    public DateTime lastOpenedTime;
    /// <summary>Real time passed since the last claim.</summary>
    public TimeSpan passedTime;
    /// <summary>The menu's screens that show what a claim paid; the menu scene sets them.</summary>
    public IRewardScreens? screens;

    protected override void Start()
    {
        if (!Prefs.HasKey(USER_START_TIME)) Prefs.SetString(USER_START_TIME, NeverClaimed);
        initializeDailyBonus();
        ResetClaimsAndCollected();
    }

    /// <summary>The due check: the bonus is available once a whole day of real time has passed since the last claim, and the panel opens.</summary>
    public void initializeDailyBonus()
    {
        int day = NextDay();
        if (day >= lastDay) return;
        string text = Prefs.GetString(USER_START_TIME, NeverClaimed);
        if (TryReadTime(text, out var claimed))
        {
            lastOpenedTime = claimed.DateTime;
            passedTime = Clock.UtcNow - claimed.UtcDateTime;
            if (-passedTime > CalendarRecord.LongestWait)
            {
                // a claim more than a week ahead of the clock was made on a wrong clock: the next step is a day from now
                Log.Warn($"daily bonus: last claim '{text}' lies {-passedTime.TotalDays:0} days ahead of the clock; counted from now");
                Prefs.SetString(USER_START_TIME, GetStringTime());
                passedTime = TimeSpan.Zero;
            }
        }
        else
        {
            // unreadable text (damage): treat the bonus as due rather than lock the player out
            Log.Warn($"daily bonus: stored time '{text}' cannot be read; the bonus is treated as due");
            lastOpenedTime = DateTime.MinValue;
            passedTime = TimeSpan.MaxValue;
        }
        // once available the step stays so until claimed, whatever the clock does in between
        if (passedTime >= TimeSpan.FromDays(1)) Prefs.SetInt(IS_DAILY_REWARD_AVAILABLE, 1);
        if (Prefs.GetInt(IS_DAILY_REWARD_AVAILABLE, 0) == 1)
        {
            ResetClaimsAndCollected();
            if (PopupPanel != null)
            {
                if (popups != null) popups.Show(PopupPanel);
                else PopupPanel.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Reads a stored claim moment: the language-independent form first; then, for values written as local text in the
    /// device language, that language and then the invariant one, in the offset from universal time of today.
    /// </summary>
    public static bool TryReadTime(string text, out DateTimeOffset time)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)) return true;
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var local)
                || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out local))
            {
                time = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), WholeMinutes(Clock.UtcOffset));
                return true;
            }
        }
        time = default;
        return false;
    }

    // index of the next step to claim; after the seventh claim it stays at the end (lastDay)
    private int NextDay()
    {
        int day = Prefs.GetInt(CURRENT_DAY, 0);
        if (day < 0 || day > lastDay)
        {
            Log.Warn($"daily bonus: stored step {day} is outside the ladder; clamped");
            day = Math.Clamp(day, 0, lastDay);
            Prefs.SetInt(CURRENT_DAY, day);
        }
        // the ladder once stayed on its last step after paying it; the inventory it opens shows that step was paid
        if (day == lastDay - 1 && Prefs.GetInt(OpenInventory, 0) == 1)
        {
            day = lastDay;
            Prefs.SetInt(CURRENT_DAY, day);
            Prefs.SetInt(IS_DAILY_REWARD_AVAILABLE, 0);
        }
        return day;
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
        int a = NextDay();
        if (a >= lastDay) return;
        using (var batch = Prefs.BeginBatch())
        {
            RecordClaim(a);
            PayBonus(a);
            batch.Commit();
        }
        ResetClaimsAndCollected();
    }

    // recorded before it is paid, the step last: stopped half-way, a step comes a day late or is lost, never paid twice
    private void RecordClaim(int step)
    {
        Prefs.SetString(USER_START_TIME, GetStringTime());
        Prefs.SetInt(IS_DAILY_REWARD_AVAILABLE, 0);
        Prefs.SetInt(CURRENT_DAY, step + 1);
    }

    private void PayBonus(int index)
    {
        switch (index)
        {
            case 0: AddCoins(500); break;
            case 1:
                Prefs.SetInt(PlayerProgress.PlayerKey(1), 1);
                progress.TotalPlayersUnlocked = 1;
                break;
            case 2: AddCoins(1000); break;
            case 3: AddCoins(1500); break;
            case 4: AddCoins(2000); break;
            case 5: AddCoins(3000); break;
            case 6: Prefs.SetInt(OpenInventory, 1); break;
        }
    }

    private void AddCoins(int amount)
    {
        progress.TotalCoins += amount;
        RewardScreens.Live(screens)?.ShowCoins(progress.TotalCoins);
    }

    public void clickOnCrossButton()
    {
        if (PopupPanel != null) PopupPanel.SetActive(false);
    }

    /// <summary>The present local time with its offset from universal time, in the language-independent form.</summary>
    private static string GetStringTime()
        => new DateTimeOffset(DateTime.SpecifyKind(Clock.Now, DateTimeKind.Unspecified), WholeMinutes(Clock.UtcOffset)).ToString(TimeFormat, CultureInfo.InvariantCulture);

    // an offset in whole minutes within the range a date can carry
    private static TimeSpan WholeMinutes(TimeSpan offset)
        => TimeSpan.FromMinutes(Math.Clamp(Math.Round(offset.TotalMinutes), -14 * 60, 14 * 60));

    private static int Length(GameObject?[]? a) => a?.Length ?? 0;
    private static void Shown(GameObject?[]? a, int i, bool on)
    {
        var go = a != null && i >= 0 && i < a.Length ? a[i] : null;
        if (go != null) go.SetActive(on);
    }
}
