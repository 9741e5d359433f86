using Cellblock.Platform;
using K = Cellblock.Rewards.RewardKeys;

namespace Cellblock.Rewards;

/// <summary>
/// The daily reward calendar's clock: a countdown shown in the menu to the moment the next calendar day opens its
/// reward. It runs on real time (universal time, so zone and daylight-saving changes move nothing), is kept in the
/// store with the moment of its last save, and at start-up the real time passed since that save comes off it as
/// one duration. Calendar days passed since the last counted one open reward days, once each.
/// </summary>
public class TimerForDailyRewardScript : Behaviour
{
    public static TimerForDailyRewardScript? instance;

    /// <summary>The countdown as shown: whole days, hours 0-23, minutes 0-59, seconds 0-59.</summary>
    public float day, hours, minutes, seconds;
    public bool startTimer;
    public Text? dayText, hourText, minuteText, secondText;
    /// <summary>The zero event has fired for the countdown now running.</summary>
    public bool isOnce;

    public int saveDay, saveHours, saveMinutes, saveSeconds, saveYear, saveMonth;
    public int currDay, currHours, currMinutes, currSeconds, currYear, currMonth;
    /// <summary>Calendar days from the last counted day to today, as counted at start-up or at the last zero event.</summary>
    public int differenceOfDays;
    public int differenceOfHours, differenceOfMinutes, differenceOfSeconds;

    // longer than any countdown the clock sets; a larger stored value is damage
    private const double MaxCountdownSeconds = 400 * 86400.0;

    // universal time at which the countdown reaches zero
    private DateTime dueUtc;

    // last whole values written to the texts, so the strings change only when the number does
    private int shownDay = int.MinValue, shownHours = int.MinValue, shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static TimerForDailyRewardScript() => Engine.OnSceneUnload(static () => instance = null);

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

    /// <summary>The time left until the countdown reaches zero, never below zero.</summary>
    public TimeSpan Remaining
    {
        get
        {
            var left = dueUtc - Clock.UtcNow;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Store the moment of this save (local time and its offset from universal time) and the countdown as it stands.</summary>
    public void SaveStep()
    {
        var now = Clock.Now;
        Split(Remaining, out int d, out int h, out int m, out int s);
        // every key of the pause in one commit: a crash never leaves a time from one pause with a countdown from another
        using var batch = Prefs.BeginBatch();
        Prefs.SetInt(K.SaveDay, now.Day);
        Prefs.SetInt(K.SaveHours, now.Hour);
        Prefs.SetInt(K.SaveMinutes, now.Minute);
        Prefs.SetInt(K.SaveSeconds, now.Second);
        Prefs.SetInt(K.SaveYear, now.Year);
        Prefs.SetInt(K.SaveMonth, now.Month);
        Prefs.SetInt(K.SaveUtcOffset, (int)Math.Round(Clock.UtcOffset.TotalMinutes));
        Prefs.SetFloat(K.Day, d);
        Prefs.SetFloat(K.Hour, h);
        Prefs.SetFloat(K.Minutes, m);
        Prefs.SetFloat(K.Seconds, s);
        batch.Commit();
    }

    private void RestoreAtStartUp()
    {
        var now = Clock.Now;
        var nowUtc = Clock.UtcNow;
        currDay = now.Day; currHours = now.Hour; currMinutes = now.Minute; currSeconds = now.Second;
        currYear = now.Year; currMonth = now.Month;
        saveDay = Prefs.GetInt(K.SaveDay, 0); saveHours = Prefs.GetInt(K.SaveHours, 0);
        saveMinutes = Prefs.GetInt(K.SaveMinutes, 0); saveSeconds = Prefs.GetInt(K.SaveSeconds, 0);
        saveYear = Prefs.GetInt(K.SaveYear, 0); saveMonth = Prefs.GetInt(K.SaveMonth, 0);
        differenceOfHours = currHours - saveHours;
        differenceOfMinutes = currMinutes - saveMinutes;
        differenceOfSeconds = currSeconds - saveSeconds;

        AddDayDifferenceToOurTime();

        var untilNextDay = CalendarRecord.UntilNextDay();
        TimeSpan left;
        if (Prefs.GetInt(K.FirstTimeCheckOfTimer, 0) == 0)
        {
            left = untilNextDay;
            Prefs.SetInt(K.FirstTimeCheckOfTimer, 1);
        }
        else if (differenceOfDays > 0) left = untilNextDay; // a day opened: count down to the next one
        else left = RestoredCountdown(nowUtc, untilNextDay);
        Begin(left, nowUtc);
        SaveStep();
    }

    /// <summary>
    /// The stored countdown less the real time passed since its save, taken as one duration; never past the moment
    /// the next day opens. A countdown that cannot be read, or that ran out while no calendar day passed (the clock
    /// was moved back), counts down to the next day instead.
    /// </summary>
    private TimeSpan RestoredCountdown(DateTime nowUtc, TimeSpan untilNextDay)
    {
        double stored = (((double)Prefs.GetFloat(K.Day, 0) * 24 + Prefs.GetFloat(K.Hour, 0)) * 60 + Prefs.GetFloat(K.Minutes, 0)) * 60
                        + Prefs.GetFloat(K.Seconds, 0);
        if (!double.IsFinite(stored) || stored < 0)
        {
            Log.Warn($"daily reward clock: stored countdown ({Prefs.GetFloat(K.Day, 0)} d {Prefs.GetFloat(K.Hour, 0)} h {Prefs.GetFloat(K.Minutes, 0)} m {Prefs.GetFloat(K.Seconds, 0)} s) is not a time left; counting down to the next day");
            return untilNextDay;
        }
        if (!TryReadSaveMoment(out var savedUtc))
        {
            Log.Warn("daily reward clock: the moment of the last save cannot be read; counting down to the next day");
            return untilNextDay;
        }
        var away = nowUtc - savedUtc;
        if (away < TimeSpan.Zero)
        {
            Log.Info($"daily reward clock: the clock is {-away} behind the last save; no time is counted as passed");
            away = TimeSpan.Zero;
        }
        var left = TimeSpan.FromSeconds(Math.Min(stored, MaxCountdownSeconds)) - away;
        if (left <= TimeSpan.Zero)
        {
            Log.Info("daily reward clock: the countdown ran out but no calendar day passed; counting down to the next day");
            return untilNextDay;
        }
        return left < untilNextDay ? left : untilNextDay;
    }

    // local time of the last save and its offset; a save from before the offset was kept is taken in today's offset
    private bool TryReadSaveMoment(out DateTime utc)
    {
        utc = default;
        if (saveYear < 1 || saveYear > 9998 || saveMonth < 1 || saveMonth > 12 || saveDay < 1 || saveDay > DateTime.DaysInMonth(saveYear, saveMonth)
            || saveHours < 0 || saveHours > 23 || saveMinutes < 0 || saveMinutes > 59 || saveSeconds < 0 || saveSeconds > 59) return false;
        var local = new DateTime(saveYear, saveMonth, saveDay, saveHours, saveMinutes, saveSeconds);
        var offset = Clock.UtcOffset;
        if (Prefs.HasKey(K.SaveUtcOffset))
        {
            int minutes = Prefs.GetInt(K.SaveUtcOffset, 0);
            if (minutes < -14 * 60 || minutes > 14 * 60) return false; // no zone is that far from universal time
            offset = TimeSpan.FromMinutes(minutes);
        }
        utc = local - offset;
        return true;
    }

    /// <summary>
    /// Day step: opens a reward day for each calendar day passed since the last counted one (all of the week for
    /// seven or more), once; then a registered calendar redraws.
    /// </summary>
    public void AddDayDifferenceToOurTime()
    {
        differenceOfDays = CalendarRecord.CountDaysPassed(Clock.Now);
        if (differenceOfDays > 0 && DailyRewardManagerScript.instance != null)
            DailyRewardManagerScript.instance.Claimed_RewardChecker_And_Reward_UnlockChecker();
    }

    /// <summary>Count down from now to the moment the next calendar day opens.</summary>
    public void ResetTimer()
    {
        Begin(CalendarRecord.UntilNextDay(), Clock.UtcNow);
    }

    private void Begin(TimeSpan left, DateTime nowUtc)
    {
        dueUtc = nowUtc + left;
        isOnce = false;
        startTimer = true;
        ShowValues(left);
    }

    protected override void Update()
    {
        if (!startTimer) return;
        var left = Remaining;
        ShowValues(left);
        if (left > TimeSpan.Zero || isOnce) return;

        // zero event: the next day is due; count it, let the calendar open it, and count down to the one after
        startTimer = false;
        isOnce = true;
        AddDayDifferenceToOurTime();
        if (DailyRewardManagerScript.instance != null) DailyRewardManagerScript.instance.CheckForDailyReward_If_is_Due();
        ResetTimer();
    }

    // the countdown in whole seconds, rounded up so it shows zero exactly when it is due
    private static void Split(TimeSpan left, out int d, out int h, out int m, out int s)
    {
        long total = left > TimeSpan.Zero ? (long)Math.Ceiling(left.TotalSeconds) : 0;
        d = (int)(total / 86400);
        h = (int)(total / 3600 % 24);
        m = (int)(total / 60 % 60);
        s = (int)(total % 60);
    }

    private void ShowValues(TimeSpan left)
    {
        Split(left, out int d, out int h, out int m, out int s);
        day = d; hours = h; minutes = m; seconds = s;
        Show(dayText, d, ref shownDay);
        Show(hourText, h, ref shownHours);
        Show(minuteText, m, ref shownMinutes);
        Show(secondText, s, ref shownSeconds);
    }

    private static void Show(Text? t, int v, ref int shown)
    {
        if (t == null || v == shown) return;
        shown = v;
        t.text = NumberText.Of(v);
    }

    // test operations: bring the countdown forward by hand
    public void Decrease_Day_By_One()
    {
        if (day > 0) { day -= 1; dueUtc -= TimeSpan.FromDays(1); }
        Prefs.SetInt(K.CurrentDay, Clock.Now.Day - 1);
    }

    public void Decrease_Hour_By_One()
    {
        if (hours > 0) { hours -= 1; dueUtc -= TimeSpan.FromHours(1); }
        Prefs.SetInt(K.CurrentHour, Clock.Now.Hour - 1);
    }

    public void Decrease_Minute_By_One()
    {
        if (minutes > 0) { minutes -= 1; dueUtc -= TimeSpan.FromMinutes(1); }
        Prefs.SetInt(K.CurrentMinute, Clock.Now.Minute - 1);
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
