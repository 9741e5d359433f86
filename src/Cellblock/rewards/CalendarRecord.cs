using System.Numerics;
using Cellblock.Platform;
using K = Cellblock.Rewards.RewardKeys;

namespace Cellblock.Rewards;

/// <summary>One week of the calendar as stored: how many of its days are open and which of them were claimed.</summary>
public readonly struct CalendarWeek
{
    /// <summary>Days 1 to <see cref="open"/> are open.</summary>
    public readonly int open;
    /// <summary>Bit d − 1 is set when day d was claimed.</summary>
    public readonly int claimedMask;

    public CalendarWeek(int open, int claimedMask)
    {
        this.open = open;
        this.claimedMask = claimedMask;
    }

    public bool IsOpen(int day) => day >= 1 && day <= open;
    public bool IsClaimed(int day) => day >= 1 && day <= CalendarRecord.Week && (claimedMask & (1 << (day - 1))) != 0;
    public bool IsClaimable(int day) => IsOpen(day) && !IsClaimed(day);
    public int ClaimedCount => BitOperations.PopCount((uint)claimedMask);
    public bool HasClaimable => (((1 << open) - 1) & ~claimedMask) != 0;
}

/// <summary>
/// The calendar's progress in the store: the days of this week that are open, the days claimed (each recorded under
/// its own key, so claims in any order are kept apart), and the latest calendar date whose passing has been counted,
/// so a day is opened once however often the menu starts. Every write of that progress goes through here, and each
/// write sequence leaves a state that the next load completes if the app stops half-way.
/// </summary>
public static class CalendarRecord
{
    public const int Week = 7;
    private const int AllDays = (1 << Week) - 1;

    /// <summary>A clock this far behind the counted date is taken as wrong, not waited out.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromDays(Week);

    public static bool Started => Prefs.GetInt(K.FirstTimeDailyReward, 0) != 0;

    /// <summary>First start on this installation: day 1 open, today counted.</summary>
    public static void StartFirstWeek(DateTime now)
    {
        Prefs.SetInt(K.RewardsUnlocked, 1);
        Prefs.SetInt(K.RewardsUnlockedButNotClaimed, 1);
        WriteCountedDate(now.Date);
        Prefs.SetInt(K.FirstTimeDailyReward, 1);
    }

    /// <summary>
    /// The week as stored, brought into shape: counts out of range are clamped, a count of claims without a record of
    /// the days (progress kept before the days were recorded) marks the first days, as the calendar showed them,
    /// and a week whose every day is claimed gives way to the next. Corrections are written back.
    /// </summary>
    public static CalendarWeek Load()
    {
        if (!Started) return default;
        int unlocked = Prefs.GetInt(K.RewardsUnlocked, 0);
        int openSlots = Prefs.GetInt(K.RewardsUnlockedButNotClaimed, 0);
        int claimed = Prefs.GetInt(K.RewardsClaimed, 0);
        if (unlocked < 0 || unlocked > Week || claimed < 0 || claimed > Week || openSlots < 0)
            Log.Warn($"daily rewards: stored counts out of range (unlocked {unlocked}, open {openSlots}, claimed {claimed}); clamped to the week");

        int recorded = ReadClaimedMask();
        int mask = recorded;
        int count = Math.Clamp(claimed, 0, Week);
        for (int d = 1; d <= Week && BitOperations.PopCount((uint)mask) < count; d++) mask |= Bit(d);
        if (mask != recorded)
        {
            Log.Info($"daily rewards: {count} claims without a record of their days; taken as days 1 to {BitOperations.PopCount((uint)mask)}");
            for (int d = 1; d <= Week; d++)
                if ((mask & ~recorded & Bit(d)) != 0) Prefs.SetInt(K.DayRewardGiven(d), 1);
        }
        if (mask == AllDays)
        {
            StartNewWeek();
            return new CalendarWeek(1, 0);
        }

        int open = Math.Clamp(Math.Max(unlocked, Math.Min(openSlots, Week)), 1, Week);
        open = Math.Max(open, 32 - BitOperations.LeadingZeroCount((uint)mask)); // a claimed day was open
        if (unlocked != open) Prefs.SetInt(K.RewardsUnlocked, open);
        if (openSlots != open) Prefs.SetInt(K.RewardsUnlockedButNotClaimed, open);
        int claimedCount = BitOperations.PopCount((uint)mask);
        if (claimed != claimedCount) Prefs.SetInt(K.RewardsClaimed, claimedCount);
        return new CalendarWeek(open, mask);
    }

    /// <summary>Opens <paramref name="days"/> more days of this week; the week holds no more than seven.</summary>
    public static void OpenMoreDays(int days)
    {
        if (days <= 0 || !Started) return;
        int open = Math.Min(Week, Load().open + days);
        Prefs.SetInt(K.RewardsUnlocked, open);
        Prefs.SetInt(K.RewardsUnlockedButNotClaimed, open);
    }

    /// <summary>
    /// Counts the calendar days passed since the last counted one and opens that many days. A date before the counted
    /// one (clock set back, a zone crossed westwards) opens nothing and waits until the counted date has passed;
    /// only a clock more than a week behind is taken as wrong, and today becomes the counted date. Returns the days
    /// between the counted date and today (negative when the clock is behind).
    /// </summary>
    public static int CountDaysPassed(DateTime now)
    {
        if (!Started) return 0;
        using var batch = Prefs.BeginBatch();   // the days opened and the counted date are one commit
        int days = CountDaysPassedUnbatched(now);
        batch.Commit();
        return days;
    }

    private static int CountDaysPassedUnbatched(DateTime now)
    {
        var today = now.Date;
        bool stored = TryReadCountedDate(out var counted);
        if (!stored) counted = FallbackCountedDate(today);
        int days = (int)(today - counted).TotalDays;
        if (days > 0)
        {
            OpenMoreDays(days);
            WriteCountedDate(today);
        }
        else if (days < 0 && counted - today > LongestWait)
        {
            Log.Warn($"daily rewards: the clock shows {today:yyyy-MM-dd}, {-days} days before the last counted day {counted:yyyy-MM-dd}; counting from today");
            WriteCountedDate(today);
        }
        else
        {
            if (days < 0) Log.Info($"daily rewards: the clock shows {today:yyyy-MM-dd}, before the last counted day {counted:yyyy-MM-dd}; nothing opens until that day has passed");
            if (!stored) WriteCountedDate(counted);
        }
        return days;
    }

    /// <summary>Real time from now until the next day opens: the start of the day after the counted one, in local time.</summary>
    public static TimeSpan UntilNextDay()
    {
        var now = Clock.Now;
        var counted = Started && TryReadCountedDate(out var c) ? c : now.Date;
        var left = Clock.ToUtc(counted.AddDays(1)) - Clock.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Records the claim of day <paramref name="day"/>; false when that day is not open or was claimed already.</summary>
    public static bool RecordClaim(int day)
    {
        var week = Load();
        if (!week.IsClaimable(day)) return false;
        // the day's own mark first: a claim cut short after it reads as claimed, never as still to pay
        Prefs.SetInt(K.DayRewardGiven(day), 1);
        Prefs.SetInt(K.RewardsClaimed, week.ClaimedCount + 1);
        return true;
    }

    /// <summary>When every day of the week has been claimed, the next week begins with its first day open.</summary>
    public static bool FinishWeekIfComplete()
    {
        if (ReadClaimedMask() != AllDays) return false;
        StartNewWeek();
        return true;
    }

    /// <summary>Clears the claim marks of the week.</summary>
    public static void ClearClaims()
    {
        for (int d = 1; d <= Week; d++) Prefs.SetInt(K.DayRewardGiven(d), 0);
    }

    // marks go first and the claim count last: stopped anywhere before, the count still says the week was full
    private static void StartNewWeek()
    {
        ClearClaims();
        Prefs.SetInt(K.RewardsUnlocked, 1);
        Prefs.SetInt(K.RewardsUnlockedButNotClaimed, 1);
        Prefs.SetInt(K.RewardsClaimed, 0);
    }

    private static int ReadClaimedMask()
    {
        int mask = 0;
        for (int d = 1; d <= Week; d++)
            if (Prefs.GetInt(K.DayRewardGiven(d), 0) == 1) mask |= Bit(d);
        return mask;
    }

    private static int Bit(int day) => 1 << (day - 1);

    public static bool TryReadCountedDate(out DateTime date)
    {
        date = default;
        if (!Prefs.HasKey(K.RewardsCountedDate)) return false;
        int v = Prefs.GetInt(K.RewardsCountedDate, 0);
        if (TryDate(v / 10000, v / 100 % 100, v % 100, out date)) return true;
        Log.Warn($"daily rewards: stored counted day {v} is not a date; counting from today");
        return false;
    }

    private static void WriteCountedDate(DateTime date) => Prefs.SetInt(K.RewardsCountedDate, date.Year * 10000 + date.Month * 100 + date.Day);

    // progress kept before the counted day was stored: the date of the clock's last save, else today
    private static DateTime FallbackCountedDate(DateTime today)
    {
        if (TryDate(Prefs.GetInt(K.SaveYear, 0), Prefs.GetInt(K.SaveMonth, 0), Prefs.GetInt(K.SaveDay, 0), out var saved))
            return saved;
        return today;
    }

    private static bool TryDate(int y, int m, int d, out DateTime date)
    {
        date = default;
        if (y < 1 || y > 9998 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }
}
