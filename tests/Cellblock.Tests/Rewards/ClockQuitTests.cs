using Cellblock.Platform;
using Cellblock.Tests.Window;

namespace Cellblock.Tests.Rewards;

/// <summary>The real game in a virtual display: leaving it keeps the reward clock's time for the next start.</summary>
public class ClockQuitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-clockquit-" + Guid.NewGuid().ToString("N"));

    public ClockQuitTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void Quitting_from_the_menu_without_ever_losing_focus_saves_the_time_and_the_countdown()
    {
        var before = DateTime.Now;
        var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "30", "--data-dir", dir, "--no-audio" },
            TimeSpan.FromSeconds(150), onDisplay: true);
        var after = DateTime.Now;
        Assert.False(r.TimedOut, "the game did not quit after 30 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");

        // without this save the next day's start has nothing to compare with and unlocks no reward day
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"));
        Assert.True(store.HasKey("saveDay"), "the quit saved no time");
        var saved = new DateTime(store.GetInt("saveYear", 0), store.GetInt("saveMonth", 0), store.GetInt("saveDay", 0),
            store.GetInt("saveHours", 0), store.GetInt("saveMinutes", 0), store.GetInt("saveSeconds", 0));
        Assert.InRange(saved, before.AddSeconds(-1), after.AddSeconds(1));
        Assert.True(store.HasKey("Hour") && store.HasKey("Minutes") && store.HasKey("Seconds"));
        Assert.InRange(store.GetFloat("Seconds", -1), 0f, 59.99f); // the countdown as it stood, not the first start-up value
    }
}
