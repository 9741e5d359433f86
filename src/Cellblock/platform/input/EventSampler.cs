using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// What a window's event polls saw between frames, handed to the frame in one piece. The window library keeps only each
/// button's state at its latest poll, so the host polls while it waits and between its passes, and every change of
/// state a poll saw goes into a queue of button edges. A click whose press and release arrive within one poll leaves
/// no change of state at all; a listener at the window system's level (raw button events) reports each press as it
/// happens, and a press the polls never explained is put into the queue as a whole click. The frame takes at most one
/// edge per button (<see cref="Deliver"/>), so every press reaches the game as a press in one frame and a release in
/// a later one, and a double click as two clicks. Each poll also clears the library's queues of keys and characters
/// and its wheel and motion figures, so those are gathered here too.
/// </summary>
public sealed class EventSampler
{
    public const int Buttons = 3;
    /// <summary>Edges a button may have waiting; beyond that the queue starts again from the button's state.</summary>
    public const int QueueLength = 32;

    private sealed class ButtonQueue
    {
        public readonly bool[] edges = new bool[QueueLength];
        public int head, count;
        /// <summary>State at the library's latest poll, and at the poll before it.</summary>
        public bool polled, polledBefore;
        /// <summary>State the game was last given.</summary>
        public bool delivered;
        /// <summary>Whether this poll queued an edge (an injected click goes before it).</summary>
        public bool edgeThisPoll;
        /// <summary>Raw presses not yet matched by a polled press, and polled presses not yet matched by a raw one, each with its poll.</summary>
        public readonly long[] rawWaiting = new long[8], polledWaiting = new long[8];
        public int rawCount, polledCount;
    }

    private readonly ButtonQueue[] buttons = { new(), new(), new() };
    private readonly int[] keys = new int[64], chars = new int[64];
    private int keyCount, charCount;
    private long poll;

    /// <summary>Wheel movement and relative motion gathered since the frame last read them.</summary>
    public float Wheel { get; private set; }
    public Vector2 Motion { get; private set; }
    /// <summary>Clicks the polls missed and the raw events brought back, since the start (diagnostics and tests).</summary>
    public int ClicksRecovered { get; private set; }

    /// <summary>The state of mouse button <paramref name="b"/> at the library's poll; a change is queued as an edge.</summary>
    public void Button(int b, bool isDown)
    {
        var q = buttons[b];
        if (isDown == q.polled) return;
        q.polled = isDown;
        Enqueue(q, isDown);
        q.edgeThisPoll = true;
        if (!isDown) return;
        // the press the listener reported, or one it has still to report
        if (q.rawCount > 0) Remove(q.rawWaiting, ref q.rawCount);
        else Add(q.polledWaiting, ref q.polledCount, poll);
    }

    /// <summary>A press of button <paramref name="b"/> over the window, reported by the window system as it happened.</summary>
    public void RawPress(int b)
    {
        var q = buttons[b];
        if (q.polledCount > 0) Remove(q.polledWaiting, ref q.polledCount);
        else Add(q.rawWaiting, ref q.rawCount, poll);
    }

    /// <summary>
    /// The poll is gathered. A raw press that a whole poll of the library has not matched came and went inside one
    /// poll: it becomes a click, placed after what the polls before it saw. A polled press the listener has not
    /// reported within two polls never will be (a device it does not hear): it is forgotten.
    /// </summary>
    public void EndPoll()
    {
        for (int b = 0; b < Buttons; b++)
        {
            var q = buttons[b];
            while (q.rawCount > 0 && q.rawWaiting[0] < poll)
            {
                Remove(q.rawWaiting, ref q.rawCount);
                // a click lost while the button was held again at once cannot be told apart from that press
                if (q.polledBefore) continue;
                InsertClick(q);
                ClicksRecovered++;
            }
            while (q.polledCount > 0 && q.polledWaiting[0] < poll - 1) Remove(q.polledWaiting, ref q.polledCount);
            q.edgeThisPoll = false;
            q.polledBefore = q.polled;
        }
        poll++;
    }

    /// <summary>The frame takes the next edge of button <paramref name="b"/>, if one waits; the state the game now has.</summary>
    public bool Deliver(int b)
    {
        var q = buttons[b];
        if (q.count > 0)
        {
            q.delivered = q.edges[q.head];
            q.head = (q.head + 1) % QueueLength;
            q.count--;
        }
        return q.delivered;
    }

    /// <summary>Edges of button <paramref name="b"/> still waiting for a frame.</summary>
    public int Waiting(int b) => buttons[b].count;

    /// <summary>The state the library reported at its latest poll.</summary>
    public bool IsDown(int b) => buttons[b].polled;

    public void Key(int code) { if (code != 0 && keyCount < keys.Length) keys[keyCount++] = code; }
    public void Char(int code) { if (code != 0 && charCount < chars.Length) chars[charCount++] = code; }
    public void Add(float wheel, Vector2 motion) { Wheel += wheel; Motion += motion; }

    public int KeyCount => keyCount;
    public int KeyAt(int i) => keys[i];
    public int CharCount => charCount;
    public int CharAt(int i) => chars[i];

    /// <summary>The frame has read the keys, characters, wheel and motion: start gathering them for the next one. Button edges wait in their queues.</summary>
    public void Consumed()
    {
        keyCount = charCount = 0;
        Wheel = 0f; Motion = Vector2.Zero;
    }

    /// <summary>Forget everything, held buttons and waiting edges included (focus lost).</summary>
    public void Reset()
    {
        Consumed();
        foreach (var q in buttons)
        {
            q.head = q.count = q.rawCount = q.polledCount = 0;
            q.polled = q.polledBefore = q.delivered = q.edgeThisPoll = false;
        }
    }

    private static void Enqueue(ButtonQueue q, bool edge)
    {
        if (q.count == QueueLength)
        {
            // a full queue (the frames stopped taking edges) starts again from the game's state
            q.head = q.count = 0;
            if (q.delivered == edge) return;
        }
        q.edges[(q.head + q.count) % QueueLength] = edge;
        q.count++;
    }

    /// <summary>A click (press, release) after the edges of earlier polls: before the edge this poll queued, if it queued one.</summary>
    private static void InsertClick(ButtonQueue q)
    {
        if (q.count + 2 > QueueLength) return;
        if (!q.edgeThisPoll)
        {
            Enqueue(q, true);
            Enqueue(q, false);
            return;
        }
        // this poll's edge is the last one queued: move it two places on
        bool last = q.edges[(q.head + q.count - 1) % QueueLength];
        q.edges[(q.head + q.count - 1) % QueueLength] = true;
        q.edges[(q.head + q.count) % QueueLength] = false;
        q.edges[(q.head + q.count + 1) % QueueLength] = last;
        q.count += 2;
    }

    private static void Add(long[] list, ref int count, long value)
    {
        if (count == list.Length) Remove(list, ref count);
        list[count++] = value;
    }

    private static void Remove(long[] list, ref int count)
    {
        for (int i = 1; i < count; i++) list[i - 1] = list[i];
        count--;
    }
}
