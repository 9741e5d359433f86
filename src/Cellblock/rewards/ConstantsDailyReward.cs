namespace Cellblock.Rewards;

/// <summary>Key names of the daily bonus panel (the panel keeps its own copies).</summary>
public static class ConstantsDailyReward
{
    public static string CURRENT_DAY = "CURRUENT_DAY";
    public static string USER_START_TIME = "SYSTEM_TIME";
    public static string IS_DAILY_REWARD_AVAILABLE = "DAILY_REWARD_AVAILABLE";
}
