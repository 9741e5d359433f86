/*
 * Steps the engine with a countdown running and compares the thread's allocated bytes before and
 * after, while counting text changes. Measure does this for both tests, and each first runs the
 * game for a while so that start-up allocations fall outside the window. The minimum number of
 * changes matters as much as the zero bytes, since a stopped countdown would allocate nothing
 * either.
 */
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Tests.Spine;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Levels;

/// <summary>The countdown changes its text once a second without allocating: every timed level of the table, and below zero.</summary>
public class TimedLevelFrameTests
{
    public static IEnumerable<object[]> TimedLevels()
    {
        for (int i = 0; i < LevelCatalog.Count; i++)
            if (LevelCatalog.Chapter[i].countdown > 0f) yield return new object[] { i };
    }

    /// <summary>
    /// Needs a loaded level with a Timer. A change is a different string reference, not different
    /// content, so the comparison itself costs no allocation.
    /// </summary>
    private static (long bytes, int changes) Measure(int frames)
    {
        var text = Timer.instance.NotNull().timerText;
        string last = text.NotNull().text;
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
        Assert.True(Timer.instance.NotNull().enabled, "the countdown runs in a timed level");
        HeadlessHost.Run(3f);   // warm up: pools, paths, first texts
        // 600 frames are ten seconds, so about ten changes are due; nine leaves room for where the
        // window falls within a second.
        var (bytes, changes) = Measure(600);
        Assert.True(changes >= 9, $"the countdown text changed {changes} times in ten seconds");
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }

    [Fact]
    public void A_countdown_running_below_zero_under_a_dialog_allocates_nothing()
    {
        // a dialog that leaves play running holds the time-up panel back: the countdown runs on below zero
        using var slot = new LevelSlot(5, LevelCatalog.EmptyRoom, countdown: 1f);
        SpineFixture.Load(5);
        // Set before the one-second countdown runs out, so that it carries on to about -1.5 in the
        // next 2.5 seconds.
        Timer.instance.NotNull().IsPanelShow = true;
        HeadlessHost.Run(2.5f);
        Assert.True(Timer.instance.CurrentTime < -1f);
        Assert.StartsWith("-", Timer.instance.timerText.NotNull().text);
        var (bytes, changes) = Measure(240);
        Assert.True(changes >= 3, $"the countdown text changed {changes} times in four seconds");
        Assert.True(bytes == 0, $"{bytes} bytes over 240 frames");
        // Formats only after the measurement, so a string made here is not counted.
        Assert.Equal(Timer.Format(Timer.instance.CurrentTime), Timer.instance.timerText.text);
    }
}
