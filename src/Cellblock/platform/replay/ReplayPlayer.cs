using System.Globalization;

namespace Cellblock.Platform;

/// <summary>
/// Plays a recording into the running engine: before each frame it gives the frame's notices again and puts back
/// the host's state (input, screen, window); during the frame it answers the game's readings (clock, environment,
/// files, links) with the recorded ones; after the frame it compares the state hash, where the recording has one.
/// The first difference stops it, naming the frame and what differs.
/// </summary>
public sealed class ReplayPlayer
{
    public ReplayRecording Recording { get; }
    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }
    public int HashesChecked { get; private set; }
    /// <summary>Recorded frame time played so far, in seconds.</summary>
    public double Seconds { get; private set; }
    /// <summary>Stop once this much recorded time has played (null: play to the end).</summary>
    public double? Until { get; }
    /// <summary>The first difference from the recorded run, naming its frame; null while none was found.</summary>
    public string? Mismatch { get; private set; }
    public int MismatchFrame { get; private set; }
    /// <summary>The frames are over (the end of the recording, the --until point, or the first difference).</summary>
    public bool Done { get; private set; }

    private readonly HostFrame frame = new();
    private float dt;
    private FrameSections.Extras extras;
    private int cursor;
    private readonly EventTable table = new();
    private readonly StateRecordCodec hashCodec = new();
    private readonly StateRecordCodec.Record recorded = new();
    private readonly StateHashWriter hasher = new();
    private bool pending, inFrame;

    // the clock as the recorded frame read it
    private bool sampled;
    private DateTime sampleNow;
    private TimeSpan sampleOffset;

    /// <summary>A state that differed below the kept precision: the frame, while a later hash may still name the field.</summary>
    private int hiddenFrom;
    private const int HashesToName = 5;
    private int hashesSinceHidden;

    internal ReplayPlayer(ReplayRecording recording, double? until)
    {
        Recording = recording;
        Until = until;
        frame.Clear();
        ReadNext();
    }

    /// <summary>The step of the frame about to play (the recording's own), or null when there is none.</summary>
    public float? NextStep => pending ? dt : null;

    /// <summary>Decode the next frame, so its readings can be answered from now on (they may come before it starts).</summary>
    private void ReadNext()
    {
        pending = false;
        if (Frames >= Recording.Frames) return;
        var r = new ByteReader(Recording.Data.AsSpan(0, Recording.DataLength), cursor);
        extras = FrameSections.Read(ref r, frame, ref dt);
        cursor = r.Position;
        table.Read(Recording.Data, extras, frame);
        sampled = false;
        pending = true;
    }

    internal void BeforeStep(ref float stepDt)
    {
        if (!pending || Done) { inFrame = false; return; }
        inFrame = true;
        stepDt = dt;
        for (int i = 0; i < table.count; i++)
        {
            ref var e = ref table.entries[i];
            if (!ReplayEvents.IsNotice(e.kind)) continue;
            e.taken = true;
            var r = new ByteReader(Recording.Data.AsSpan(e.at));
            switch (e.kind)
            {
                case ReplayEvent.AppState:
                    byte s = r.Byte();
                    WindowActivity.Tell((s & 1) != 0, (s & 2) != 0);
                    break;
                case ReplayEvent.WindowReport:
                    var mode = (WindowMode)r.Byte();
                    int w = (int)r.VarUInt(), h = (int)r.VarUInt();
                    WindowSettings.Replay(mode, w, h);
                    break;
            }
        }
        frame.Restore();
    }

    internal void AfterStep()
    {
        if (!inFrame) return;
        inFrame = false;
        Frames++;
        Seconds += dt;
        if (extras.hashLength > 0)
        {
            var r = new ByteReader(Recording.Data.AsSpan(extras.hashAt, extras.hashLength));
            hashCodec.Read(ref r, recorded);
            Check(Frames);
        }
        if (Mismatch == null && Recording.Ending == ReplayEnding.Crashed && Frames == Recording.CrashFrame)
            Fail(Frames, $"the recorded run stopped with an error in this frame ({Recording.CrashError}); the replay did not");
        if (Mismatch == null) ReadNext();
        if (Mismatch != null || !pending || (Until is double u && Seconds >= u - 1e-9)) Done = true;
        if (Done && !pending && Mismatch == null && Recording.FinalHash != null && Frames == Recording.Frames)
        {
            var r = new ByteReader(Recording.FinalHash);
            hashCodec.Read(ref r, recorded);
            Check(Frames);
        }
    }

    private void Check(int at)
    {
        HashesChecked++;
        ReplaySession.Hash(hasher);
        if (hasher.hash == recorded.hash)
        {
            if (hiddenFrom > 0 && ++hashesSinceHidden >= HashesToName) Fail(hiddenFrom, $"the state differs at frame {N(hiddenFrom)} by less than a hundredth in every field the recording keeps");
            return;
        }
        string? what = StateRecordCodec.Difference(recorded, hasher);
        if (what == null)
        {
            // every kept value agrees: the state differs below a hundredth. A later hash usually names the field
            if (hiddenFrom == 0) { hiddenFrom = at; hashesSinceHidden = 0; }
            else if (++hashesSinceHidden >= HashesToName) Fail(hiddenFrom, $"the state differs at frame {N(hiddenFrom)} by less than a hundredth in every field the recording keeps");
            return;
        }
        if (hiddenFrom > 0) Fail(hiddenFrom, $"the state differs at frame {N(hiddenFrom)} (below a hundredth); by frame {N(at)}: {what}");
        else Fail(at, what);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Mismatch))]
    private void Fail(int at, string what)
    {
        if (Mismatch != null) return;
        MismatchFrame = at;
        Mismatch = $"frame {N(at)}: {what}";
        Done = true;
    }

    /// <summary>
    /// The frame under way stopped with <paramref name="error"/>: the line to tell, and whether it is the recorded
    /// run's own error at its own frame (the crash reproduced) rather than a difference.
    /// </summary>
    internal (string line, bool reproduced) Crashed(Exception error)
    {
        int at = Frames + 1;
        string what = error.GetType().Name + ": " + error.Message;
        Done = true;
        inFrame = false;
        if (Recording.Ending == ReplayEnding.Crashed && Recording.CrashFrame == at
            && string.Equals(Recording.CrashError, what, StringComparison.Ordinal))
            return ($"frame {N(at)}: the recorded run's error happened again ({Log.Escape(what, 300)})", true);
        if (Recording.Ending == ReplayEnding.Crashed && Recording.CrashFrame == at)
            Fail(at, $"the game stopped with {Log.Escape(what, 300)}; the recorded run stopped here with {Log.Escape(Recording.CrashError, 300)}");
        else Fail(at, $"the game stopped with an error the recorded run did not have ({Log.Escape(what, 300)})");
        return (Mismatch, false);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game did something the recorded run did not (read the clock where it did not, a different file...).</summary>
    private void Diverged(string what) => Fail(Frames + 1, what);

    // ------------------------------------------------------------------ readings the frame takes

    private int Find(ReplayEvent kind)
    {
        for (int i = 0; i < table.count; i++)
            if (table.entries[i].kind == kind && !table.entries[i].taken) return i;
        return -1;
    }

    private void Sample()
    {
        if (sampled) return;
        sampled = true;
        if (!pending || !frame.clockRead)
        {
            Diverged("the game read the clock where the recorded run did not");
            return;
        }
        sampleNow = new DateTime(frame.clockTicks, frame.clockKind);
        sampleOffset = new TimeSpan(frame.clockOffset);
    }

    internal DateTime ClockNow() { Sample(); return sampleNow; }
    internal TimeSpan ClockOffset() { Sample(); return sampleOffset; }

    internal DateTime ClockToUtc(DateTime local)
    {
        Sample();
        int i = pending ? Find(ReplayEvent.ClockToUtc) : -1;
        if (i < 0)
        {
            Diverged("the game converted a time to universal time where the recorded run did not");
            return DateTime.SpecifyKind(local - sampleOffset, DateTimeKind.Utc);
        }
        table.entries[i].taken = true;
        return new DateTime(table.entries[i].ticks, DateTimeKind.Utc);
    }

    /// <summary>The recorded answer to a reading of <paramref name="kind"/> named <paramref name="name"/>.</summary>
    internal string? Reading(ReplayEvent kind, string name, string what)
    {
        int i = pending ? Find(kind) : -1;
        if (i < 0)
        {
            Diverged($"the game read {what} '{name}' where the recorded run did not");
            return null;
        }
        table.entries[i].taken = true;
        var r = new ByteReader(Recording.Data.AsSpan(table.entries[i].at));
        if (!r.StringEquals(name))
        {
            Diverged($"the game read {what} '{name}' where the recorded run read another");
            return null;
        }
        return r.String(1 << 20);
    }

    /// <summary>A link failure the recorded frame saw, if it saw one.</summary>
    internal bool TakeLinkFailure([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? why)
    {
        address = why = null;
        int i = pending ? Find(ReplayEvent.LinkFailure) : -1;
        if (i < 0) return false;
        table.entries[i].taken = true;
        var r = new ByteReader(Recording.Data.AsSpan(table.entries[i].at));
        // the recorder writes both as given; a file that holds none gives empty ones
        address = r.String(4096) ?? "";
        why = r.String(1 << 20) ?? "";
        return true;
    }
}
