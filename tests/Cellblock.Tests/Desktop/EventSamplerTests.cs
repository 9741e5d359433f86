using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Desktop;

/// <summary>What the window's event polls between two frames hand to the frame.</summary>
public class EventSamplerTests
{
    /// <summary>
    /// Plays a script through a sampler as the window host does: "d" and "u" are the library's button state at a poll,
    /// "r" before one of them adds a raw press drained after that poll, "|" is a frame taking its edge. Returns what
    /// each frame gave the game: "D" pressed, "U" released, "." no change.
    /// </summary>
    private static string Play(string script)
    {
        var s = new EventSampler();
        var frames = new System.Text.StringBuilder();
        bool shown = false;
        int raw = 0;
        foreach (char c in script)
        {
            switch (c)
            {
                case 'r': raw++; break;
                case 'd' or 'u':
                    s.Button(0, c == 'd');
                    for (; raw > 0; raw--) s.RawPress(0);
                    s.EndPoll();
                    break;
                case '|':
                    bool now = s.Deliver(0);
                    frames.Append(now == shown ? '.' : now ? 'D' : 'U');
                    shown = now;
                    break;
            }
        }
        return frames.ToString();
    }

    [Theory]
    // the library alone: every change of state a poll saw reaches the game, one edge a frame
    [InlineData("u d u |||", "DU.")]              // down at one poll, up at the next: a press, then the release a frame later
    [InlineData("u d d u |||", "DU.")]
    [InlineData("u d d |||", "D..")]              // still held: down and staying down
    [InlineData("d | u ||", "DU.")]               // a release only
    [InlineData("d | u d ||", "DUD")]             // let go and pressed again between two frames: both reach the game
    [InlineData("u u u ||", "..")]
    // raw presses: one that a poll explains adds nothing, wherever it falls
    [InlineData("u rd u |||", "DU.")]             // reported in the poll that saw it
    [InlineData("u d ru u |||", "DU.")]           // reported one poll late
    [InlineData("ru d u |||", "DU.")]             // reported one poll early (it reached the game's connection first)
    [InlineData("ru d | d | u |||", "D.U..")]     // a held press, then its release
    // and one that no poll explains is a click that came and went inside one poll
    [InlineData("u ru u ||||", "DU..")]
    [InlineData("u ru u u | ru u u ||||", "DUDU.")]     // two such clicks: two clicks
    [InlineData("u rru u u |||||", "DUDU.")]            // a double click inside one poll: still two
    [InlineData("ru u u d u |||||", "DUDU.")]           // an instant click, then an ordinary one: in the order they came
    [InlineData("ru d u u u u | ru u u ||||", "DUDU.")] // one click the listener heard late and polls saw, then a lost one
    public void The_game_gets_every_press_as_a_press_then_a_release(string script, string frames)
        => Assert.Equal(frames, Play(script.Replace(" ", "")));

    [Fact]
    public void Presses_the_listener_never_hears_are_forgotten_so_a_later_lost_click_still_counts()
    {
        // a device the window system's listener does not report (or no listener at all): polls alone
        var s = new EventSampler();
        for (int i = 0; i < 5; i++) { s.Button(0, true); s.EndPoll(); s.Button(0, false); s.EndPoll(); }
        s.Button(0, false); s.EndPoll();
        Assert.Equal(10, s.Waiting(0));
        Assert.Equal(0, s.ClicksRecovered);
        // then a click inside one poll, heard by the listener
        s.Button(0, false); s.RawPress(0); s.EndPoll();
        s.Button(0, false); s.EndPoll();
        Assert.Equal(1, s.ClicksRecovered);
        Assert.Equal(12, s.Waiting(0));
    }

    [Fact]
    public void A_queue_the_frames_stop_taking_starts_again_from_the_buttons_state_and_a_reset_forgets_it()
    {
        var s = new EventSampler();
        for (int i = 0; i < EventSampler.QueueLength * 2; i++) { s.Button(0, i % 2 == 0); s.EndPoll(); }
        Assert.InRange(s.Waiting(0), 1, EventSampler.QueueLength);
        // whatever was dropped, the edges still alternate and end where the button is
        bool state = false;
        while (s.Waiting(0) > 0)
        {
            bool next = s.Deliver(0);
            Assert.NotEqual(state, next);
            state = next;
        }
        Assert.Equal(s.IsDown(0), state);

        s.Button(0, true); s.EndPoll();
        s.Button(1, false); s.RawPress(1); s.EndPoll();
        s.Reset();
        s.EndPoll();
        Assert.Equal(0, s.Waiting(0) + s.Waiting(1));
        Assert.False(s.IsDown(0) || s.Deliver(0));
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
