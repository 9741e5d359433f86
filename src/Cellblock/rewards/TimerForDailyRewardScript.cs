using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// The daily reward calendar's clock: a day/hour/minute/second countdown shown in the menu, kept across pauses and
/// restarts together with the wall-clock time of the last pause. At start-up the calendar days passed since that
/// pause unlock reward days; the hour, minute and second differences are taken off the countdown.
/// </summary>
public class TimerForDailyRewardScript : Behaviour
{
    public static TimerForDailyRewardScript instance;

    public float day, hours = 24, minutes = 60, seconds = 60;
    public bool startTimer;
    public Text dayText, hourText, minuteText, secondText;
    public bool isOnce;

    public int saveDay, saveHours, saveMinutes, saveSeconds, saveYear, saveMonth;
    public int currDay, currHours, currMinutes, currSeconds, currYear, currMonth;
    public int differenceOfDays, differenceOfHours, differenceOfMinutes, differenceOfSeconds;

    // last whole values written to the texts, so the strings change only when the number does
    private int shownDay = int.MinValue, shownHours = int.MinValue, shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    static TimerForDailyRewardScript() => Engine.OnReset(() => instance = null);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        RestoreAtStartUp();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        startTimer = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (instance != this) return;
        SaveStep();
    }

    /// <summary>Store the wall-clock time of this pause (or resume) and the countdown as it stands.</summary>
    public void SaveStep()
    {
        var now = Clock.Now;
        // ten keys, one commit: a crash never leaves a time from one pause with a countdown from another
        using var batch = Prefs.BeginBatch();
        Prefs.SetInt("saveDay", now.Day);
        Prefs.SetInt("saveHours", now.Hour);
        Prefs.SetInt("saveMinutes", now.Minute);
        Prefs.SetInt("saveSeconds", now.Second);
        Prefs.SetInt("saveYear", now.Year);
        Prefs.SetInt("saveMonth", now.Month);
        Prefs.SetFloat("Day", day);
        Prefs.SetFloat("Hour", hours);
        Prefs.SetFloat("Minutes", minutes);
        Prefs.SetFloat("Seconds", seconds);
        batch.Commit();
    }

    private void RestoreAtStartUp()
    {
        if (Prefs.GetInt("FirstTimeCheckOfTimer", 0) == 0)
        {
            Prefs.SetFloat("Day", day);
            Prefs.SetFloat("Hour", hours);
            Prefs.SetFloat("Minutes", minutes);
            Prefs.SetFloat("Seconds", seconds);
            Prefs.SetInt("FirstTimeCheckOfTimer", 1);
            startTimer = true;
            return;
        }

        day = Prefs.GetFloat("Day", 0);
        hours = Prefs.GetFloat("Hour", 0);
        minutes = Prefs.GetFloat("Minutes", 0);
        seconds = Prefs.GetFloat("Seconds", 0);

        var now = Clock.Now;
        currDay = now.Day; currHours = now.Hour; currMinutes = now.Minute; currSeconds = now.Second;
        currYear = now.Year; currMonth = now.Month;
        saveDay = Prefs.GetInt("saveDay", 0); saveHours = Prefs.GetInt("saveHours", 0);
        saveMinutes = Prefs.GetInt("saveMinutes", 0); saveSeconds = Prefs.GetInt("saveSeconds", 0);
        saveYear = Prefs.GetInt("saveYear", 0); saveMonth = Prefs.GetInt("saveMonth", 0);

        // whole calendar days between the two dates, so month and year changes count as the days they are
        differenceOfDays = DayDifference.Between(saveYear, saveMonth, saveDay, currYear, currMonth, currDay);
        differenceOfHours = currHours - saveHours;
        differenceOfMinutes = currMinutes - saveMinutes;
        differenceOfSeconds = currSeconds - saveSeconds;

        AddDayDifferenceToOurTime();
        AddHourDifferenceToOurTime();
        AddMinutesDifferenceToOurTime();
        AddSecondsDifferenceToOurTime();
    }

    /// <summary>Day step: unlock calendar days for the days passed.</summary>
    public void AddDayDifferenceToOurTime()
    {
        int d = differenceOfDays;
        if (d <= 0) return;
        int unlocked = d >= 7 ? 7 : d + 1;
        Prefs.SetInt("RewardsUnlocked", unlocked);
        Prefs.SetInt("RewardsUnlockedButNotClaimed", Prefs.GetInt("RewardsUnlockedButNotClaimed", 0) + 1);
        if (DailyRewardManagerScript.instance != null) DailyRewardManagerScript.instance.CheckForDayRewardLock_Unlock();
        if (d != 3) Invoke(ResetTimer, 2f);
    }

    public void AddHourDifferenceToOurTime() => hours -= differenceOfHours;
    public void AddMinutesDifferenceToOurTime() => minutes -= differenceOfMinutes;
    public void AddSecondsDifferenceToOurTime() => seconds -= differenceOfSeconds;

    public void ResetTimer()
    {
        day = 0; hours = 24; minutes = 60; seconds = 60;
        startTimer = true;
    }

    protected override void Update()
    {
        if (!startTimer) return;

        if (seconds > 0)
        {
            seconds -= Time.deltaTime;
            if (seconds <= 1 && minutes > 0) { seconds = 60; minutes -= 1; }
        }
        else seconds = 60;

        if (minutes == 0 && hours > 0) { hours -= 1; minutes = 60; }
        if (hours == 0 && day > 0) { day -= 1; hours = 24; }

        ShowValues();

        if (day == 0 && hours == 0 && minutes == 0 && seconds <= 0 && !isOnce)
        {
            startTimer = false;
            day = hours = minutes = seconds = 0;
            ShowValues();
            if (DailyRewardManagerScript.instance != null) DailyRewardManagerScript.instance.CheckForDailyReward_If_is_Due();
            Invoke(ResetTimer, 2f);
            isOnce = true;
        }
    }

    private void ShowValues()
    {
        Show(dayText, day, ref shownDay);
        Show(hourText, hours, ref shownHours);
        Show(minuteText, minutes, ref shownMinutes);
        // the seconds run down by frame time; the display shows the whole seconds left
        Show(secondText, MathF.Ceiling(seconds), ref shownSeconds);
    }

    private static void Show(Text t, float value, ref int shown)
    {
        if (t == null) return;
        int v = (int)value;
        if (v == shown) return;
        shown = v;
        t.text = NumberText.Of(v);
    }

    // test operations: move the clock by hand
    public void Decrease_Day_By_One()
    {
        if (day > 0) day -= 1;
        Prefs.SetInt("CurrentDay", Clock.Now.Day - 1);
    }

    public void Decrease_Hour_By_One()
    {
        if (hours > 0) hours -= 1;
        Prefs.SetInt("CurrentHour", Clock.Now.Hour - 1);
    }

    public void Decrease_Minute_By_One()
    {
        if (minutes > 0) minutes -= 1;
        Prefs.SetInt("CurrentMinute", Clock.Now.Minute - 1);
    }
}

/// <summary>Cached decimal texts for small whole numbers, so counters allocate nothing while they run.</summary>
public static class NumberText
{
    private const int Min = -100, Max = 1000;
    private static readonly string[] cache = new string[Max - Min + 1];

    // filled up front: a running counter then never allocates, not even the first time it shows a number
    static NumberText()
    {
        for (int v = Min; v <= Max; v++) cache[v - Min] = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Of(int v)
    {
        if (v < Min || v > Max) return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return cache[v - Min];
    }
}
