using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Desktop;

/// <summary>What the window's event polls between two frames hand to the frame.</summary>
public class EventSamplerTests
{
    // button state at each poll between two frames (the first entry is the state the last frame read)
    [Theory]
    [InlineData(new[] { false, true, false }, true)]          // down at one poll, up at the next: a whole click
    [InlineData(new[] { false, true, true, false }, true)]
    [InlineData(new[] { false, true, true }, false)]          // still held: the frame sees it down, no extra click
    [InlineData(new[] { true, false }, false)]                // a release only
    [InlineData(new[] { true, false, true }, false)]          // let go and pressed again: held, not a click
    [InlineData(new[] { false, false, false }, false)]
    public void A_click_is_a_press_then_a_release_seen_since_the_last_frame(bool[] polls, bool click)
    {
        var s = new EventSampler();
        s.Button(0, polls[0]);
        s.Consumed();
        for (int i = 1; i < polls.Length; i++) s.Button(0, polls[i]);
        Assert.Equal(click, s.ClickedWithin(0));
        Assert.Equal(polls[^1], s.IsDown(0));
        Assert.False(s.ClickedWithin(1));
    }

    [Fact]
    public void Queues_wheel_and_motion_gather_over_polls_and_clear_once_read()
    {
        var s = new EventSampler();
        s.Key(65); s.Add(1f, new Vector2(3, 4));
        s.Key(66); s.Char('b'); s.Add(0.5f, new Vector2(-1, 1));
        s.Key(0);   // an empty queue reads as 0
        Assert.Equal(2, s.KeyCount);
        Assert.Equal(new[] { 65, 66 }, new[] { s.KeyAt(0), s.KeyAt(1) });
        Assert.Equal('b', s.CharAt(0));
        Assert.Equal(1.5f, s.Wheel);
        Assert.Equal(new Vector2(2, 5), s.Motion);

        s.Button(0, true);
        s.Consumed();
        Assert.Equal(0, s.KeyCount);
        Assert.Equal(0, s.CharCount);
        Assert.Equal(0f, s.Wheel);
        Assert.Equal(Vector2.Zero, s.Motion);
        Assert.True(s.IsDown(0));   // a held button stays held across frames

        s.Reset();
        Assert.False(s.IsDown(0));
    }

    [Fact]
    public void A_full_key_queue_drops_the_overflow_instead_of_failing()
    {
        var s = new EventSampler();
        for (int i = 1; i <= 100; i++) s.Key(i);
        Assert.Equal(64, s.KeyCount);
        Assert.Equal(64, s.KeyAt(63));
    }
}
