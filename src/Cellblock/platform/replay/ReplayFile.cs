using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Cellblock.Platform;

/// <summary>
/// The layout of a recording on disk (see docs/replay.md): a preamble (magic, format version), then blocks, each
/// with a small header, a CRC-32 and its own Brotli-compressed payload: the run's header first, frame blocks of
/// about a second each as the game runs, and an end block when the run closes the file.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "CBREPLAY"u8;
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int Version = 1;
    public const int PreambleLength = 12;
    public const int BlockHeaderLength = 20;

    public const byte HeaderBlock = (byte)'H', FramesBlock = (byte)'F', EndBlock = (byte)'E';
    public const byte Compressed = 1;
    /// <summary>Brotli's settings for a block: a second of frames is small, and higher settings shrink it no further.</summary>
    private const int Quality = 5, Window = 16;

    /// <summary>Frames kept in one block: a second at the game's step; a crash or a kill loses at most these.</summary>
    public const int FramesPerBlock = 60;
    /// <summary>Frames between two state hashes: a second at the game's step.</summary>
    public const int HashEvery = 60;

    public static void WritePreamble(Span<byte> into)
    {
        Magic.CopyTo(into);
        BinaryPrimitives.WriteUInt16LittleEndian(into[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(into[10..], 0);
    }

    /// <summary>
    /// A block around <paramref name="raw"/>, compressed into <paramref name="packed"/> (grown as needed): the block's
    /// header goes into <paramref name="header"/>, its payload is returned.
    /// </summary>
    public static ReadOnlySpan<byte> Pack(byte kind, int firstFrame, int frames, ReadOnlySpan<byte> raw, ref byte[]? packed, Span<byte> header)
    {
        int max = BrotliEncoder.GetMaxCompressedLength(Math.Max(1, raw.Length));
        if (packed == null || packed.Length < max) packed = new byte[Math.Max(max, 4096)];
        byte flags = 0;
        ReadOnlySpan<byte> payload = raw;
        if (raw.Length > 0 && BrotliEncoder.TryCompress(raw, packed, out int written, Quality, Window) && written < raw.Length)
        {
            payload = packed.AsSpan(0, written);
            flags = Compressed;
        }
        header[0] = kind;
        header[1] = flags;
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], (ushort)frames);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)firstFrame);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)raw.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)payload.Length);
        uint crc = Crc32.Append(Crc32.Of(header[..16]), payload);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], crc);
        return payload;
    }

    /// <summary>The header block's payload: the run's start (seed, start fields, the stored progress).</summary>
    public static void WriteHeader(ByteWriter w, ReplayHeader h)
    {
        w.String(h.GameVersion);
        w.VarInt(h.CreatedUtc.Ticks);
        w.String(h.Host);
        w.VarInt(h.Seed);
        w.Float(h.Step);
        w.VarUInt((uint)h.HashEvery);
        w.VarUInt((uint)h.Start.Count);
        foreach (var kv in h.Start) { w.String(kv.Key); w.String(kv.Value); }
        if (h.Rows == null) { w.Byte(0); return; }
        w.Byte(1);
        w.VarUInt((uint)h.Rows.Count);
        foreach (var kv in h.Rows)
        {
            w.String(kv.Key);
            switch (kv.Value)
            {
                case int i: w.Byte(1); w.VarInt(i); break;
                case float f: w.Byte(2); w.Float(f); break;
                default: w.Byte(3); w.String(kv.Value as string ?? ""); break;
            }
        }
    }

    public static ReplayHeader ReadHeader(ReadOnlySpan<byte> raw)
    {
        var r = new ByteReader(raw);
        var h = new ReplayHeader
        {
            GameVersion = r.String(256) ?? "",
            CreatedUtc = new DateTime(Math.Clamp(r.VarInt(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc),
            Host = r.String(64) ?? "",
            Seed = (int)r.VarInt(),
            Step = r.Float(),
            HashEvery = r.Count(1 << 20),
        };
        int n = r.Count(1024);
        for (int i = 0; i < n; i++) h.Start.Add(new(r.String(256) ?? "", r.String(4096)));
        if (r.Byte() == 1)
        {
            int rows = r.Count(1 << 20);
            h.Rows = new List<KeyValuePair<string, object>>(rows);
            for (int i = 0; i < rows; i++)
            {
                string key = r.String(4096) ?? "";
                object value = r.Byte() switch
                {
                    1 => (int)r.VarInt(),
                    2 => r.Float(),
                    3 => r.String(1 << 20) ?? "",
                    _ => throw new ReplayFormatException("a stored value is of a kind this version does not know"),
                };
                h.Rows.Add(new(key, value));
            }
        }
        if (h.HashEvery <= 0) throw new ReplayFormatException("the header's hash interval is not a whole number of frames");
        return h;
    }
}

/// <summary>How a run's recording ended: the run closed it, the run stopped with an error, or it was saved as a copy mid-run.</summary>
public enum ReplayEnding : byte { Closed = 0, Crashed = 1, Saved = 2 }

/// <summary>What a recording says about the run it holds.</summary>
public sealed class ReplayHeader
{
    public string GameVersion = "";
    public DateTime CreatedUtc;
    /// <summary>"window", "headless" or the name of the test harness that made it.</summary>
    public string Host = "";
    public int Seed;
    /// <summary>The simulation's step when it was recorded (each frame carries its own).</summary>
    public float Step;
    public int HashEvery = ReplayFormat.HashEvery;
    /// <summary>How the run was started (scene, level, character...), as the game that recorded it set them.</summary>
    public readonly List<KeyValuePair<string, string?>> Start = new();
    /// <summary>The progress store's rows when the run started; null when the store could not list them.</summary>
    public List<KeyValuePair<string, object>>? Rows;

    /// <summary>A start field, or null.</summary>
    public string? this[string key]
    {
        get
        {
            foreach (var kv in Start) if (kv.Key == key) return kv.Value;
            return null;
        }
    }
}

/// <summary>
/// A recording read back and checked block by block: the header, the frame data of every block that read whole,
/// and, when the file breaks somewhere, the frame where it breaks and why. Reading never throws for a damaged
/// file; a file that is not a recording at all, or one from a newer format, is refused with
/// <see cref="ReplayFormatException"/>.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>The file it was read from; null when read from bytes alone.</summary>
    public string? Path { get; private init; }
    public int FormatVersion { get; private init; }
    public ReplayHeader Header { get; }
    /// <summary>Frames that can be played: those of the blocks before any damage.</summary>
    public int Frames { get; private set; }
    /// <summary>Null for a file that reads whole; else what is wrong, naming the frame where it breaks.</summary>
    public string? Damage { get; private set; }
    /// <summary>The first frame that cannot be played, when <see cref="Damage"/> is set.</summary>
    public int BrokenAtFrame { get; private set; }
    /// <summary>How the recorded run ended (null: the file has no end block, the run was stopped before it closed it).</summary>
    public ReplayEnding? Ending { get; private set; }
    /// <summary>For a run that crashed: its frame and the error.</summary>
    public int CrashFrame { get; private set; }
    public string? CrashError { get; private set; }
    /// <summary>Total length of the file in bytes.</summary>
    public long Bytes { get; private set; }

    /// <summary>The frames' data, block after block, uncompressed.</summary>
    internal byte[] Data = Array.Empty<byte>();
    internal int DataLength;
    /// <summary>The state hash taken when the run closed its file, if any (the raw record).</summary>
    internal byte[]? FinalHash;

    /// <summary>Seconds of recorded frame time: the sum of the frames' steps (filled in by the check).</summary>
    public double Seconds { get; internal set; }

    private ReplayRecording(ReplayHeader header) => Header = header;

    /// <summary>Read and check <paramref name="path"/>.</summary>
    public static ReplayRecording Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { throw new ReplayFormatException("there is no such file"); }
        catch (DirectoryNotFoundException) { throw new ReplayFormatException("there is no such file"); }
        catch (UnauthorizedAccessException) { throw new ReplayFormatException("it cannot be read (permission denied)"); }
        catch (IOException e) { throw new ReplayFormatException("it cannot be read (" + e.Message + ")"); }
        return Parse(bytes, path);
    }

    public static ReplayRecording Parse(ReadOnlySpan<byte> file, string? path = null)
    {
        if (file.Length < ReplayFormat.PreambleLength || !file[..8].SequenceEqual(ReplayFormat.Magic))
            throw new ReplayFormatException("it is not a Cellblock recording");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version > ReplayFormat.Version)
            throw new ReplayFormatException($"it was made by a newer version of the game (recording format {version}; this version reads format {ReplayFormat.Version} and older)");
        if (version < 1) throw new ReplayFormatException($"its format number {version} is not one the game ever wrote");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[10..]) != 0) throw new ReplayFormatException("its header is damaged (unknown flags); no frame can be played");

        int at = ReplayFormat.PreambleLength;
        if (!NextBlock(file, ref at, out byte kind, out _, out _, out var raw, out string? problem) || kind != ReplayFormat.HeaderBlock)
            throw new ReplayFormatException("its header is damaged (" + (problem ?? "the first block is not the header") + "); no frame can be played");
        ReplayHeader header;
        try { header = ReplayFormat.ReadHeader(raw); }
        catch (ReplayFormatException e) { throw new ReplayFormatException("its header is damaged (" + e.Message + "); no frame can be played"); }

        var rec = new ReplayRecording(header) { Path = path, FormatVersion = version, Bytes = file.Length };
        var data = new ByteWriter(Math.Max(1024, file.Length * 4));
        int frames = 0;
        while (at < file.Length)
        {
            int blockAt = at;
            if (!NextBlock(file, ref at, out kind, out int first, out int count, out raw, out problem))
            {
                rec.Break(frames + 1, problem + $" (at byte {blockAt})");
                break;
            }
            if (kind == ReplayFormat.FramesBlock)
            {
                if (first != frames + 1) { rec.Break(frames + 1, $"a block of frames {first} to {first + count - 1} follows frame {frames}"); break; }
                data.Bytes(raw);
                frames += count;
                continue;
            }
            if (kind == ReplayFormat.EndBlock)
            {
                try { rec.ReadEnd(raw, frames); }
                catch (ReplayFormatException e) { rec.Break(frames + 1, "its end block is damaged (" + e.Message + ")"); }
                if (rec.Damage == null && at < file.Length) rec.Break(frames + 1, "data follows the end block");
                break;
            }
            rec.Break(frames + 1, $"a block of a kind this version does not know ('{(char)kind}')");
            break;
        }
        rec.Frames = frames;
        rec.Data = data.Buffer;
        rec.DataLength = data.Length;
        if (rec.Damage == null && rec.Ending == null)
            rec.Break(frames + 1, "the recording stops without its end block (the run was stopped before it closed the file)");
        rec.CheckFrames();
        return rec;
    }

    private void Break(int frame, string why)
    {
        if (Damage != null) return;
        BrokenAtFrame = frame;
        Damage = $"the file breaks at frame {frame.ToString(CultureInfo.InvariantCulture)}: {why}";
    }

    private void ReadEnd(ReadOnlySpan<byte> raw, int framesBefore)
    {
        var r = new ByteReader(raw);
        byte ending = r.Byte();
        if (ending > (byte)ReplayEnding.Saved) throw new ReplayFormatException("an ending this version does not know");
        int total = r.Count(int.MaxValue);
        if (total != framesBefore) throw new ReplayFormatException($"it counts {total} frames, the blocks hold {framesBefore}");
        Ending = (ReplayEnding)ending;
        if (Ending == ReplayEnding.Crashed)
        {
            CrashFrame = r.Count(int.MaxValue);
            CrashError = r.String(1 << 16);
        }
        int hash = r.Count(1 << 20);
        if (hash > 0) FinalHash = r.Bytes(hash).ToArray();
    }

    /// <summary>Decode every frame once, so damage inside a block that passed its checksum is found before playing.</summary>
    private void CheckFrames()
    {
        var frame = new HostFrame();
        var hashes = new StateRecordCodec();
        var record = new StateRecordCodec.Record();
        var events = new EventTable();
        var r = new ByteReader(Data.AsSpan(0, DataLength));
        float dt = 0;
        double seconds = 0;
        for (int i = 1; i <= Frames; i++)
        {
            try
            {
                var extras = FrameSections.Read(ref r, frame, ref dt);
                events.Read(Data, extras, frame);
                if (extras.hashLength > 0)
                {
                    var hr = new ByteReader(Data.AsSpan(extras.hashAt, extras.hashLength));
                    hashes.Read(ref hr, record);
                }
                seconds += dt;
            }
            catch (ReplayFormatException e)
            {
                Frames = i - 1;
                Break(i, "frame " + i.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + ")");
                break;
            }
        }
        Seconds = seconds;
        if (Damage == null && !r.AtEnd) Break(Frames + 1, "data follows the last frame");
        if (FinalHash != null && Damage == null)
        {
            try { var hr = new ByteReader(FinalHash); hashes.Read(ref hr, record); }
            catch (ReplayFormatException e) { Break(Frames + 1, "its last state hash is damaged (" + e.Message + ")"); }
        }
    }

    /// <summary>The next block: false (with the reason) when it is cut short, fails its checksum or will not decompress.</summary>
    private static bool NextBlock(ReadOnlySpan<byte> file, ref int at, out byte kind, out int first, out int frames, out ReadOnlySpan<byte> raw, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        kind = 0; first = frames = 0; raw = default; problem = null;
        if (file.Length - at < ReplayFormat.BlockHeaderLength) { problem = "the file is cut short inside a block's header"; return false; }
        var h = file.Slice(at, ReplayFormat.BlockHeaderLength);
        kind = h[0];
        byte flags = h[1];
        frames = BinaryPrimitives.ReadUInt16LittleEndian(h[2..]);
        first = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(h[4..]));
        uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        if (stored > file.Length - at - ReplayFormat.BlockHeaderLength)
        {
            // a damaged length reads as a block longer than the file: the checksum over what there is tells the two apart
            problem = "the file is cut short inside a block (or a block's length is damaged)";
            return false;
        }
        var payload = file.Slice(at + ReplayFormat.BlockHeaderLength, (int)stored);
        if (Crc32.Append(Crc32.Of(h[..16]), payload) != crc) { problem = "a block fails its checksum (the file is damaged)"; return false; }
        if (rawLength > 1 << 28) { problem = "a block claims an impossible length"; return false; }
        at += ReplayFormat.BlockHeaderLength + (int)stored;
        if ((flags & ReplayFormat.Compressed) == 0)
        {
            if (stored != rawLength) { problem = "a block's lengths disagree"; return false; }
            raw = payload;
            return true;
        }
        var buffer = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(payload, buffer, out int written) || written != rawLength)
        {
            problem = "a block does not decompress";
            return false;
        }
        raw = buffer;
        return true;
    }
}
