/*
 * Runs timed sequences and delayed calls for behaviours. The frame loop ticks the delayed calls
 * first and the sequences second, after the Update handlers and before the LateUpdate ones. A
 * sequence is an iterator whose yielded value picks the wait: Start steps it at once, Advance
 * records the wait in its Coroutine, and later ticks ask Ready whether to advance it again. User
 * code run by a tick may add or end entries, so ended ones are only marked during the loop and the
 * list shrinks afterwards. Apart from the wait cache nothing here locks, so calls belong on the
 * frame loop's thread.
 */
using System.Collections;

namespace Cellblock.Platform;

/// <summary>Wait a number of scaled seconds (stops while the time scale is 0). Immutable, so it can be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Resume once the condition stops holding.</summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Cached wait objects, so steady loops allocate nothing.</summary>
public static class Wait
{
    /// <summary>
    /// Sharing one instance between sequences works because the deadline is kept in the Coroutine,
    /// not in the wait object. Entries are never removed, so the cache grows with the number of
    /// distinct durations.
    /// </summary>
    private static readonly Dictionary<float, WaitForSeconds> scaled = new();
    private static readonly Dictionary<float, WaitForSecondsRealtime> real = new();
    public static WaitForSeconds Seconds(float s)
    {
        lock (scaled) { if (!scaled.TryGetValue(s, out var w)) scaled[s] = w = new WaitForSeconds(s); return w; }
    }
    public static WaitForSecondsRealtime Realtime(float s)
    {
        lock (real) { if (!real.TryGetValue(s, out var w)) real[s] = w = new WaitForSecondsRealtime(s); return w; }
    }
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { NextFrame, Scaled, Real, Until, While, Routine, Async }
    internal readonly Behaviour owner;
    /// <summary>
    /// Innermost iterator last: a yielded IEnumerator is pushed and runs until it ends, then the
    /// one below it continues.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind;
    /// <summary>
    /// Absolute time on the scaled or the real clock, as kind says.
    /// </summary>
    internal double deadline;
    // what the current wait is on: the condition, the sequence or the load its kind names, null otherwise
    internal Func<bool>? condition;
    internal Coroutine? waitingFor;
    internal AsyncOperation? op;
    /// <summary>
    /// Frame of the latest step; Tick skips a sequence already stepped in the current frame.
    /// </summary>
    internal int steppedFrame = -1;
    /// <summary>
    /// Index in the list of sequences, or -1 when not listed. Compact rewrites it whenever entries
    /// move.
    /// </summary>
    internal int slot = -1;
    public bool IsRunning { get; internal set; }
    internal Coroutine(Behaviour owner) { this.owner = owner; }
}

internal static class Coroutines
{
    /// <summary>
    /// Absorbs rounding in summed frame times. From time 0, ten frames of 0.01f add up to about
    /// 0.0999999978, just under a 0.1f wait stored as 0.1000000015; without the tolerance that wait
    /// would take an eleventh frame.
    /// </summary>
    private const double Eps = 1e-6;
    // a finished sequence leaves a null hole until the next compaction
    private static readonly List<Coroutine?> all = new(64);
    private static int holes;
    private static bool iterating;

    internal static int Count => all.Count - holes;

    internal static void Reset() { all.Clear(); holes = 0; iterating = false; }

    /// <summary>
    /// Runs the routine up to its first wait before returning, so a routine that never waits comes
    /// back already finished. With a null routine or an inactive or destroyed owner the result is a
    /// Coroutine that is not running, and a sequence that yields it carries on at once.
    /// </summary>
    public static Coroutine Start(Behaviour owner, IEnumerator? routine)
    {
        var c = new Coroutine(owner);
        if (routine == null) return c;
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            Log.Warn($"coroutine not started: '{owner.name}' is inactive");
            return c;
        }
        c.stack.Add(routine);
        c.IsRunning = true;
        c.slot = all.Count;
        all.Add(c);
        c.steppedFrame = Time.frameCount;
        Advance(c);
        return c;
    }

    public static void Stop(Coroutine? c)
    {
        if (c == null || !c.IsRunning) return;
        Finish(c);
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c != null && c.owner == (object)owner) Finish(c);
        }
    }

    /// <summary>
    /// Clearing the stack and IsRunning is what lets Advance notice a stop made from inside the
    /// step it is running. The slot gives the list position without a search, and compaction is put
    /// off during Tick because it would shift entries under the loop's index.
    /// </summary>
    private static void Finish(Coroutine c)
    {
        c.IsRunning = false;
        c.stack.Clear();
        c.condition = null; c.waitingFor = null; c.op = null;
        if (c.slot >= 0 && c.slot < all.Count && all[c.slot] == c) { all[c.slot] = null; holes++; }
        c.slot = -1;
        if (!iterating) Compact();
    }

    /// <summary>Resume every sequence whose wait is over. Called once per frame after the update handlers.</summary>
    public static void Tick()
    {
        iterating = true;
        int frame = Time.frameCount;
        // The count is taken up front, so sequences started during this loop are first looked at
        // next frame.
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (c == null || c.steppedFrame == frame) continue;
            if (!Ready(c)) continue;
            c.steppedFrame = frame;
            Advance(c);
        }
        iterating = false;
        if (holes > 0) Compact();
    }

    /// <summary>
    /// Reads only the field that the current kind names, so a value left by an earlier wait has no
    /// effect. A sequence waiting on another resumes whether that one ended, failed or was stopped:
    /// in the same tick if it ended before the waiter's turn, otherwise in the next.
    /// </summary>
    private static bool Ready(Coroutine c)
    {
        switch (c.kind)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.Scaled: return Time.timeAsDouble + Eps >= c.deadline;
            case Coroutine.WaitKind.Real: return Time.unscaledTimeAsDouble + Eps >= c.deadline;
            case Coroutine.WaitKind.Until: return c.condition == null || Check(c, c.condition, true);
            case Coroutine.WaitKind.While: return c.condition == null || !Check(c, c.condition, false);
            case Coroutine.WaitKind.Routine: return c.waitingFor == null || !c.waitingFor.IsRunning;
            case Coroutine.WaitKind.Async: return c.op == null || c.op.isDone;
        }
        return true;
    }

    /// <summary>
    /// Callers choose onError so that a throwing condition ends the wait: true for WaitUntil, false
    /// for WaitWhile. The error is logged and the sequence goes on.
    /// </summary>
    private static bool Check(Coroutine c, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Log.Error($"wait condition of '{c.owner.name}' failed: {e}"); return onError; }
    }

    /// <summary>
    /// Steps the sequence until it has something to wait for. In the switch, return leaves it
    /// waiting for a later tick, while continue steps again in the same frame because the wait is
    /// already over or a nested iterator was pushed.
    /// </summary>
    private static void Advance(Coroutine c)
    {
        while (c.IsRunning && c.stack.Count > 0)
        {
            var top = c.stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"timed sequence on '{c.owner.name}' failed: {e}");
                // Drops the whole stack, so an exception in a nested iterator also ends the
                // iterators that yielded it.
                Finish(c);
                return;
            }
            if (!c.IsRunning) return; // stopped from inside its own step
            if (!more) { c.stack.RemoveAt(c.stack.Count - 1); continue; }
            switch (top.Current)
            {
                case null: c.kind = Coroutine.WaitKind.NextFrame; return;
                // Even a wait of 0 seconds lasts until the next frame, since Tick will not step
                // the sequence twice in one frame.
                case WaitForSeconds w: c.kind = Coroutine.WaitKind.Scaled; c.deadline = Time.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime r: c.kind = Coroutine.WaitKind.Real; c.deadline = Time.unscaledTimeAsDouble + r.seconds; return;
                case WaitUntil u: c.kind = Coroutine.WaitKind.Until; c.condition = u.condition; if (Check(c, u.condition, true)) { continue; } return;
                case WaitWhile ww: c.kind = Coroutine.WaitKind.While; c.condition = ww.condition; if (!Check(c, ww.condition, false)) { continue; } return;
                case IEnumerator nested: c.stack.Add(nested); continue;
                case Coroutine other: c.kind = Coroutine.WaitKind.Routine; c.waitingFor = other; if (!other.IsRunning) continue; return;
                case AsyncOperation op: c.kind = Coroutine.WaitKind.Async; c.op = op; if (op.isDone) continue; return;
                // Any other yielded value, such as a number, waits one frame just like null.
                default: c.kind = Coroutine.WaitKind.NextFrame; return;
            }
        }
        if (c.IsRunning) Finish(c);
    }

    /// <summary>
    /// Closes the holes in place and keeps the order: A, null, B becomes A, B with B's slot changed
    /// from 2 to 1.
    /// </summary>
    private static void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < all.Count; r++)
        {
            var c = all[r];
            if (c == null) continue;
            c.slot = w;
            all[w++] = c;
        }
        all.RemoveRange(w, all.Count - w);
        holes = 0;
    }
}

/// <summary>Delayed and repeating calls on scaled time.</summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public required Behaviour owner;
        public required Action action;
        public double due;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float rate;
        public bool dead;
    }

    private static readonly List<Entry> entries = new(32);
    private static bool iterating;
    private static int dead;

    internal static void Reset() { entries.Clear(); iterating = false; dead = 0; }

    /// <summary>
    /// A negative delay counts as 0. A call added with no delay from an Update handler runs later
    /// in that same frame, while one added from inside Tick waits for the next frame.
    /// </summary>
    public static void Add(Behaviour owner, Action? action, float delay, float rate)
    {
        if (action == null) return;
        entries.Add(new Entry { owner = owner, action = action, due = Time.timeAsDouble + MathF.Max(0f, delay), rate = rate });
    }

    /// <summary>Cancels the owner's calls of <paramref name="action"/>, or all of its calls when it is null.</summary>
    public static void Cancel(Behaviour owner, Action? action)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The cast compares references, bypassing the overloaded equality that treats
            // destroyed objects as null. Delegates are equal when target and method match, so a
            // fresh delegate to the same method also cancels the call.
            if (!e.dead && e.owner == (object)owner && (action == null || e.action.Equals(action))) { e.dead = true; dead++; }
        }
        if (!iterating) Sweep();
    }

    /// <summary>
    /// A one-time call is marked dead before it runs, so from inside its own action it no longer
    /// counts as pending; a repeating one still does.
    /// </summary>
    public static bool IsInvoking(Behaviour owner, Action? action)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.dead && e.owner == (object)owner && (action == null || e.action.Equals(action))) return true;
        }
        return false;
    }

    public static void Tick()
    {
        iterating = true;
        int n = entries.Count;
        double now = Time.timeAsDouble + 1e-6;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.dead || e.due > now) continue;
            if (e.owner.destroyed) { e.dead = true; dead++; continue; }
            // Settled before the action runs, so the action can cancel its own repeat and an
            // exception does not stop later repeats. Adding the rate to due rather than to the
            // current time avoids drift, and a late call catches up once per frame: due 1.0 with
            // rate 0.5 at time 2.2 runs once and becomes due at 1.5, so it runs again next frame.
            if (e.rate > 0) e.due += e.rate; else { e.dead = true; dead++; }
            try { e.action(); }
            catch (Exception ex) { Log.Error($"delayed call on '{e.owner.name}' failed: {ex}"); }
        }
        iterating = false;
        if (dead > 0) Sweep();
    }

    private static void Sweep()
    {
        if (dead == 0) return;
        entries.RemoveAll(static e => e.dead);
        dead = 0;
    }
}
