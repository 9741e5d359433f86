namespace Cellblock.Rewards;

/// <summary>Store keys of the daily reward calendar and its countdown clock.</summary>
public static class RewardKeys
{
    // calendar
    public const string FirstTimeDailyReward = "FirstTimeDailyReward";
    public const string RewardsUnlocked = "RewardsUnlocked";
    public const string RewardsClaimed = "RewardsClaimed";
    public const string RewardsUnlockedButNotClaimed = "RewardsUnlockedButNotClaimed";
    public const string FirstTimeRewardBonus = "FirstTimeRewardBonus";
    /// <summary>Latest local calendar date whose passing has opened its day, as yyyymmdd.</summary>
    public const string RewardsCountedDate = "RewardsCountedDate";
    public const string CurrentDay = "CurrentDay", CurrentHour = "CurrentHour", CurrentMinute = "CurrentMinute",
        CurrentSecond = "CurrentSecond", CurrentMonth = "CurrentMonth", CurrentYear = "CurrentYear";

    private static readonly string[] dayGiven = { "Day_1_Reward_Given", "Day_2_Reward_Given", "Day_3_Reward_Given",
        "Day_4_Reward_Given", "Day_5_Reward_Given", "Day_6_Reward_Given", "Day_7_Reward_Given" };

    /// <summary>1 while day <paramref name="day"/> (1 to 7) of the current week has been claimed.</summary>
    public static string DayRewardGiven(int day) => dayGiven[day - 1];

    // countdown clock
    public const string FirstTimeCheckOfTimer = "FirstTimeCheckOfTimer";
    public const string Day = "Day", Hour = "Hour", Minutes = "Minutes", Seconds = "Seconds";
    public const string SaveDay = "saveDay", SaveHours = "saveHours", SaveMinutes = "saveMinutes",
        SaveSeconds = "saveSeconds", SaveYear = "saveYear", SaveMonth = "saveMonth";
    /// <summary>Minutes local time was ahead of universal time at the save, so real time away survives zone and daylight-saving changes.</summary>
    public const string SaveUtcOffset = "saveUtcOffset";
}
