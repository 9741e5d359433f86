using System.Globalization;

namespace Cellblock.Platform;

/// <summary>
/// Writes a run as it plays. Each frame is encoded on the main thread against the frame before (most frames are
/// a byte or two) into a block buffer; every <see cref="ReplayFormat.FramesPerBlock"/> frames the buffer goes to a
/// writer thread, which compresses it, adds its header and checksum and hands it to the operating system, so a crash
/// or a kill loses at most the frames of the block being filled. Buffers are reused: a steady frame allocates
/// nothing. A disk that refuses a write ends the recording (one warning); the game plays on.
/// </summary>
internal sealed class Recorder
{
    public string? Path { get; }
    public int Frames { get; private set; }
    /// <summary>Bytes handed to the file so far.</summary>
    public long BytesWritten => Interlocked.Read(ref written);

    private readonly Stream file;
    private readonly bool ownsFile;
    private HostFrame last = new(), now = new();
    private float dt, lastDt;
    private bool inFrame;

    private ByteWriter block;
    private int blockFirst = 1, blockFrames;
    private readonly ByteWriter events = new(512);
    private int eventCount;
    private readonly ByteWriter hashBytes = new(1024);
    private readonly StateRecordCodec hashCodec = new();
    private readonly StateHashWriter hasher = new();

    // the clock as the frame reads it: one sample a frame, taken at its first reading, kept in the frame being filled
    private bool sampled;
    private DateTime sampleNow;
    private TimeSpan sampleOffset;

    // the writer thread and the buffers it takes
    private const int Slots = 4;
    private readonly object gate = new();
    private readonly (ByteWriter raw, int first, int frames)[] queue = new (ByteWriter, int, int)[Slots];
    private int head, queued;
    private readonly ByteWriter[] spare = new ByteWriter[Slots];
    private int spareCount;
    private bool stopping, broken;
    private readonly Thread writer;
    private byte[]? packedOnWriter, packedOnMain;
    private long written;

    public Recorder(Stream file, string? path, ReplayHeader header, bool ownsFile)
    {
        this.file = file;
        this.ownsFile = ownsFile;
        Path = path;
        for (int i = 0; i < Slots - 1; i++) spare[spareCount++] = new ByteWriter(16 * 1024);
        block = new ByteWriter(16 * 1024);
        last.Clear();
        lastDt = 0;

        Span<byte> preamble = stackalloc byte[ReplayFormat.PreambleLength];
        ReplayFormat.WritePreamble(preamble);
        var raw = new ByteWriter(4096);
        ReplayFormat.WriteHeader(raw, header);
        Write(preamble);
        WriteBlock(ReplayFormat.HeaderBlock, 0, 0, raw.Written, ref packedOnMain);
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "replay writer" };
        writer.Start();
    }

    // ------------------------------------------------------------------ frames (main thread)

    public void BeforeStep(float stepDt)
    {
        // (the clock sample, which the frame may have taken already, stays as it is)
        now.Capture();
        dt = stepDt;
        inFrame = true;
    }

    public void AfterStep()
    {
        if (!inFrame) return;
        inFrame = false;
        Frames++;
        hashBytes.Clear();
        if (Frames % ReplayFormat.HashEvery == 0) TakeHash();
        CommitFrame();
    }

    private void TakeHash()
    {
        ReplaySession.Hash(hasher);
        hashCodec.Write(hashBytes, hasher);
    }

    private void CommitFrame()
    {
        FrameSections.Write(block, now, last, dt, lastDt, eventCount, events.Written, hashBytes.Written);
        (last, now) = (now, last);
        lastDt = dt;
        events.Clear();
        eventCount = 0;
        sampled = false;
        // a frame without a reading keeps the last sample as the base of the next one
        now.clockRead = false;
        now.clockTicks = last.clockTicks; now.clockOffset = last.clockOffset; now.clockKind = last.clockKind;
        if (++blockFrames >= ReplayFormat.FramesPerBlock) Seal();
    }

    // ------------------------------------------------------------------ events (main thread)

    private void Event(ReplayEvent kind) { events.Byte((byte)kind); eventCount++; }

    public DateTime ClockNow(IClock source)
    {
        Sample(source);
        return sampleNow;
    }

    public TimeSpan ClockOffset(IClock source)
    {
        Sample(source);
        return sampleOffset;
    }

    private void Sample(IClock source)
    {
        if (sampled) return;
        sampled = true;
        // to the millisecond: what a game needs of a wall clock, and a reading a frame later differs by a small number
        var t = source.Now;
        sampleNow = new DateTime(t.Ticks - t.Ticks % TimeSpan.TicksPerMillisecond, t.Kind);
        sampleOffset = source.UtcOffset;
        now.clockRead = true;
        now.clockTicks = sampleNow.Ticks; now.clockOffset = sampleOffset.Ticks; now.clockKind = sampleNow.Kind;
    }

    public DateTime ClockToUtc(IClock source, DateTime local)
    {
        // against the frame's sample, which a conversion takes first
        Sample(source);
        var utc = source.ToUtc(local);
        Event(ReplayEvent.ClockToUtc);
        ReplayEvents.Ticks(events, utc.Ticks - sampleNow.Ticks);
        return utc;
    }

    public void Reading(ReplayEvent kind, string name, string? value)
    {
        Event(kind);
        events.String(name);
        events.String(value);
    }

    public void AppState(bool attended, bool minimised)
    {
        Event(ReplayEvent.AppState);
        events.Byte((byte)((attended ? 1 : 0) | (minimised ? 2 : 0)));
    }

    public void WindowReport(WindowMode mode, int w, int h)
    {
        Event(ReplayEvent.WindowReport);
        events.Byte((byte)mode);
        events.VarUInt((uint)Math.Max(0, w));
        events.VarUInt((uint)Math.Max(0, h));
    }

    // ------------------------------------------------------------------ ending

    /// <summary>Close the file with its end block and a last state hash.</summary>
    public void Close()
    {
        hashBytes.Clear();
        // notices given after the last frame (none reach the file) may have moved the state on: no last hash then
        if (!inFrame && eventCount == 0) TakeHash();
        Finish(ReplayEnding.Closed, 0, null, hashBytes.Written);
    }

    /// <summary>
    /// The run stopped with <paramref name="error"/>. On the main thread the frame it stopped in goes into the file
    /// first (its input was taken when it began), so playing the file runs into the same error at the same frame.
    /// Returns that frame.
    /// </summary>
    public int Crashed(Exception error, bool onMain)
    {
        int frame = Frames;
        if (onMain && inFrame)
        {
            inFrame = false;
            Frames++;
            hashBytes.Clear();
            FrameSections.Write(block, now, last, dt, lastDt, eventCount, events.Written, default);
            blockFrames++;
            frame = Frames;
        }
        else frame = Frames + 1;
        Finish(ReplayEnding.Crashed, frame, error.GetType().Name + ": " + error.Message, default, onMain);
        return frame;
    }

    private void Finish(ReplayEnding ending, int crashFrame, string? error, ReadOnlySpan<byte> hash, bool onMain = true)
    {
        if (onMain && blockFrames > 0) Seal();
        Drain(onMain ? Timeout.Infinite : 2000);
        lock (gate) { stopping = true; Monitor.PulseAll(gate); }
        if (!writer.Join(onMain ? 5000 : 2000)) return;
        var end = new ByteWriter(256 + hash.Length);
        WriteEnd(end, ending, Frames, crashFrame, error, hash);
        WriteBlock(ReplayFormat.EndBlock, Frames, 0, end.Written, ref packedOnMain);
        if (ownsFile)
        {
            try { file.Dispose(); }
            catch (IOException) { }
        }
    }

    private static void WriteEnd(ByteWriter w, ReplayEnding ending, int frames, int crashFrame, string? error, ReadOnlySpan<byte> hash)
    {
        w.Byte((byte)ending);
        w.VarUInt((uint)frames);
        if (ending == ReplayEnding.Crashed) { w.VarUInt((uint)crashFrame); w.String(error); }
        w.VarUInt((uint)hash.Length);
        w.Bytes(hash);
    }

    /// <summary>
    /// A copy of the recording as it stands, closed as a whole file (an end block marks it saved mid-run), at
    /// <paramref name="path"/>. The frame under way is not in it. Throws what the copy's disk throws.
    /// </summary>
    public void SaveCopy(string path)
    {
        if (blockFrames > 0) Seal();
        Drain(Timeout.Infinite);
        if (broken) throw new IOException("the recording of this run stopped: its disk refused a write");
        using var copy = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (file is FileStream fs)
        {
            using var src = new FileStream(fs.Name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            src.CopyTo(copy);
        }
        else
        {
            long at = file.Position;
            file.Position = 0;
            file.CopyTo(copy);
            file.Position = at;
        }
        var end = new ByteWriter(64);
        WriteEnd(end, ReplayEnding.Saved, Frames, 0, null, default);
        Span<byte> header = stackalloc byte[ReplayFormat.BlockHeaderLength];
        var payload = ReplayFormat.Pack(ReplayFormat.EndBlock, Frames, 0, end.Written, ref packedOnMain, header);
        copy.Write(header);
        copy.Write(payload);
    }

    // ------------------------------------------------------------------ the writer thread

    /// <summary>Hand the block being filled to the writer and start an empty one.</summary>
    private void Seal()
    {
        lock (gate)
        {
            while (spareCount == 0 && !broken) Monitor.Wait(gate);
            if (broken) { block.Clear(); blockFirst += blockFrames; blockFrames = 0; return; }
            queue[(head + queued) % Slots] = (block, blockFirst, blockFrames);
            queued++;
            block = spare[--spareCount];
            Monitor.PulseAll(gate);
        }
        block.Clear();
        blockFirst += blockFrames;
        blockFrames = 0;
    }

    /// <summary>Wait until every sealed block is in the file (or <paramref name="timeoutMs"/> passes).</summary>
    private void Drain(int timeoutMs)
    {
        long until = timeoutMs == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (queued > 0 && !broken)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            (ByteWriter raw, int first, int frames) job;
            lock (gate)
            {
                while (queued == 0 && !stopping) Monitor.Wait(gate);
                if (queued == 0) return;
                job = queue[head];
            }
            if (!broken) WriteBlock(ReplayFormat.FramesBlock, job.first, job.frames, job.raw.Written, ref packedOnWriter);
            lock (gate)
            {
                queue[head] = default;
                head = (head + 1) % Slots;
                queued--;
                job.raw.Clear();
                spare[spareCount++] = job.raw;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void WriteBlock(byte kind, int first, int frames, ReadOnlySpan<byte> raw, ref byte[]? packed)
    {
        if (broken) return;
        Span<byte> header = stackalloc byte[ReplayFormat.BlockHeaderLength];
        var payload = ReplayFormat.Pack(kind, first, frames, raw, ref packed, header);
        Write(header);
        Write(payload);
        try { file.Flush(); }
        catch (IOException e) { Fail(e); }
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        if (broken) return;
        try
        {
            file.Write(bytes);
            Interlocked.Add(ref written, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        lock (gate) { broken = true; Monitor.PulseAll(gate); }
        Log.Warn($"replay: the recording {Log.Quote(Path ?? "(in memory)", 300)} stopped at frame {Frames.ToString(CultureInfo.InvariantCulture)}: {Log.Escape(e.Message, 200)}");
    }
}
