using Cellblock.Tests.Window;

namespace Cellblock.Tests.Combat;

/// <summary>The scripted fight drawn by the real game in a virtual display, on a day and a night level.</summary>
public class CombatWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-fight-" + Guid.NewGuid().ToString("N"));

    public CombatWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void A_fight_by_day_draws_its_feedback_without_a_fault() => Fight(5);     // the camera corridor

    [WindowFact]
    public void A_fight_at_night_draws_its_feedback_without_a_fault() => Fight(14);  // the yard at night

    private void Fight(int level)
    {
        string png = Path.Combine(dir, "fight" + level + ".png"), data = Path.Combine(dir, "data" + level);
        var r = GameProcess.Run(new[] { "--scene", "CombatRange.Fight", "--level", level.ToString(), "--frames", "150", "--screenshot", png, "--data-dir", data, "--no-audio" },
            TimeSpan.FromSeconds(150), onDisplay: true);
        Assert.False(r.TimedOut, "the game did not quit after 150 frames");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var pic = Png.Read(png);
        var (colours, spread) = Png.Variety(pic);
        Assert.True(colours > 500, $"only {colours} colours");
        Assert.True(spread > 10, $"luminance spread {spread:0.0}");
        // shots, impacts, hit marks and the damage marker ran: none of their handlers threw (the engine logs, not crashes)
        var log = File.ReadAllText(Path.Combine(data, "cellblock.log"));
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains("Chapter1_Level_" + (level + 1) + "_Started", File.ReadAllText(Path.Combine(data, "events.jsonl")));
    }
}
