namespace Cellblock.Rewards;

/// <summary>Whole calendar days between two stored dates (year, month, day), as the reward clock counts them.</summary>
public static class DayDifference
{
    /// <summary>
    /// Calendar days from the saved date to the current one. A date earlier than the saved one, or a saved date
    /// that does not exist (never stored, damaged), counts as no difference.
    /// </summary>
    public static int Between(int saveYear, int saveMonth, int saveDay, int currYear, int currMonth, int currDay)
    {
        if (!TryDate(saveYear, saveMonth, saveDay, out var saved) || !TryDate(currYear, currMonth, currDay, out var now)) return 0;
        int days = (int)(now - saved).TotalDays;
        return days < 0 ? 0 : days;
    }

    private static bool TryDate(int y, int m, int d, out DateTime date)
    {
        date = default;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }
}
