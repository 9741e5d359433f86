using Cellblock.Content.Gameplay;
using Cellblock.Core;
using Cellblock.Platform;
using Cellblock.Tests.Spine;
using Timer = Cellblock.Core.Timer;

namespace Cellblock.Tests.Levels;

/// <summary>The countdown changes its text once a second without allocating: every timed level of the table, and below zero.</summary>
public class TimedLevelFrameTests
{
    public static IEnumerable<object[]> TimedLevels()
    {
        for (int i = 0; i < LevelCatalog.Count; i++)
            if (LevelCatalog.Chapter[i].countdown > 0f) yield return new object[] { i };
    }

    private static (long bytes, int changes) Measure(int frames)
    {
        var text = Timer.instance.timerText;
        string last = text.text;
        int changes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep);
            if (!ReferenceEquals(text.text, last)) { changes++; last = text.text; }
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, changes);
    }

    [Theory]
    [MemberData(nameof(TimedLevels))]
    public void Standing_in_a_timed_level_allocates_nothing_while_the_countdown_ticks(int level)
    {
        var gm = SpineFixture.Load(level);
        gm.showOnceRefillPopup = true;
        var health = gm.activePlayer != null ? gm.activePlayer.GetComponent<HealthController>() : null;
        if (health != null) health.isImmortal = true;
        Assert.True(Timer.instance.enabled, "the countdown runs in a timed level");
        HeadlessHost.Run(3f);   // warm up: pools, paths, first texts
        var (bytes, changes) = Measure(600);
        Assert.True(changes >= 9, $"the countdown text changed {changes} times in ten seconds");
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }

    [Fact]
    public void A_countdown_running_below_zero_under_the_end_dialog_allocates_nothing()
    {
        using var slot = new LevelSlot(5, LevelCatalog.EmptyRoom, countdown: 2f);
        SpineFixture.Load(5);
        UIManager.instance.LevelCompleted(0f);
        // past the dialog's count-ups, which write their figures as they go
        HeadlessHost.Run(9f);
        Assert.True(Timer.instance.CurrentTime < -1f);
        Assert.StartsWith("-", Timer.instance.timerText.text);
        var (bytes, changes) = Measure(300);
        Assert.True(changes >= 4, $"the countdown text changed {changes} times in five seconds");
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
        Assert.Equal(Timer.Format(Timer.instance.CurrentTime), Timer.instance.timerText.text);
    }
}
