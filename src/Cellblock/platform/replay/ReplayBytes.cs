using System.Buffers.Binary;
using System.Text;

namespace Cellblock.Platform;

/// <summary>
/// A growable byte buffer the recording writes into: unsigned and zigzag varints, little-endian words, floats and
/// UTF-8 strings. It grows by doubling, so once it has reached the size a run needs it allocates nothing more.
/// </summary>
internal sealed class ByteWriter
{
    private byte[] data;
    private int length;

    public ByteWriter(int capacity = 256) => data = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public byte[] Buffer => data;
    public ReadOnlySpan<byte> Written => data.AsSpan(0, length);
    public void Clear() => length = 0;

    private void Room(int n)
    {
        if (length + n <= data.Length) return;
        int size = data.Length;
        while (size < length + n) size *= 2;
        Array.Resize(ref data, size);
    }

    public void Byte(byte b) { Room(1); data[length++] = b; }

    public void VarUInt(ulong v)
    {
        Room(10);
        while (v >= 0x80) { data[length++] = (byte)(v | 0x80); v >>= 7; }
        data[length++] = (byte)v;
    }

    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void UInt32(uint v) { Room(4); BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(length), v); length += 4; }
    public void UInt64(ulong v) { Room(8); BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(length), v); length += 8; }
    public void Float(float f) => UInt32(BitConverter.SingleToUInt32Bits(f));

    /// <summary>
    /// A float against the value it had before: nothing new to say costs one byte. Whole numbers (pixels, most
    /// positions of a pointer) go as a zigzag difference; anything else as its bits.
    /// </summary>
    public void FloatDelta(float now, float before)
    {
        if (BitConverter.SingleToUInt32Bits(now) == BitConverter.SingleToUInt32Bits(before)) { Byte(0); return; }
        if (IsSmallWhole(now) && IsSmallWhole(before))
        {
            long d = (long)now - (long)before;
            VarUInt(((ulong)((d << 1) ^ (d >> 63)) << 1) | 0);
            return;
        }
        VarUInt(((ulong)BitConverter.SingleToUInt32Bits(now) << 1) | 1);
    }

    internal static bool IsSmallWhole(float f) => f == MathF.Floor(f) && MathF.Abs(f) < 1 << 24 && !(f == 0 && float.IsNegative(f));

    /// <summary>A string (null and empty kept apart); written without allocating.</summary>
    public void String(string? s)
    {
        if (s == null) { VarUInt(0); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        Room(max + 5);
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n + 1);
        Encoding.UTF8.GetBytes(s, data.AsSpan(length));
        length += n;
    }

    public void Bytes(ReadOnlySpan<byte> b) { Room(b.Length); b.CopyTo(data.AsSpan(length)); length += b.Length; }

    /// <summary>Overwrite a little-endian word written earlier.</summary>
    public void PatchUInt32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), v);
}

/// <summary>What a recording holds is not what its writer wrote: cut short, damaged, or not a recording at all.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>Reads what <see cref="ByteWriter"/> wrote; a read past the end is a <see cref="ReplayFormatException"/>, never a crash.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public ByteReader(ReadOnlySpan<byte> data, int start = 0) { this.data = data; at = start; }

    public int Position => at;
    public bool AtEnd => at >= data.Length;
    public int Remaining => data.Length - at;

    private static ReplayFormatException Short() => new("the data ends inside a value");

    public byte Byte() { if (at >= data.Length) throw Short(); return data[at++]; }

    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number runs on past ten bytes");
    }

    public long VarInt() { ulong u = VarUInt(); return (long)(u >> 1) ^ -(long)(u & 1); }

    /// <summary>A count or a length, checked against a sane bound.</summary>
    public int Count(int max)
    {
        ulong v = VarUInt();
        if (v > (ulong)max) throw new ReplayFormatException($"a count of {v} is beyond {max}");
        return (int)v;
    }

    public uint UInt32() { if (Remaining < 4) throw Short(); uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]); at += 4; return v; }
    public ulong UInt64() { if (Remaining < 8) throw Short(); ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[at..]); at += 8; return v; }
    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());

    public float FloatDelta(float before)
    {
        ulong u = VarUInt();
        if (u == 0) return before;
        if ((u & 1) == 1) return BitConverter.UInt32BitsToSingle((uint)(u >> 1));
        ulong z = u >> 1;
        long d = (long)(z >> 1) ^ -(long)(z & 1);
        return (long)before + d;
    }

    /// <summary>A string as <see cref="ByteWriter.String"/> wrote it; null for a null one.</summary>
    public string? String(int maxBytes = 1 << 20)
    {
        int n = Count(maxBytes + 1);
        if (n == 0) return null;
        n--;
        if (Remaining < n) throw Short();
        string s = Encoding.UTF8.GetString(data.Slice(at, n));
        at += n;
        return s;
    }

    /// <summary>Whether the next string equals <paramref name="known"/>, read without allocating; the position moves past it either way.</summary>
    public bool StringEquals(string known)
    {
        int n = Count((1 << 20) + 1);
        if (n == 0) return known == null;
        n--;
        if (Remaining < n) throw Short();
        var bytes = data.Slice(at, n);
        at += n;
        if (known == null) return false;
        Span<byte> mine = stackalloc byte[256];
        int count = Encoding.UTF8.GetByteCount(known);
        if (count != n) return false;
        if (count <= mine.Length)
        {
            Encoding.UTF8.GetBytes(known, mine);
            return mine[..count].SequenceEqual(bytes);
        }
        return Encoding.UTF8.GetString(bytes) == known;
    }

    public ReadOnlySpan<byte> Bytes(int n) { if (Remaining < n) throw Short(); var s = data.Slice(at, n); at += n; return s; }
}

/// <summary>CRC-32 (the polynomial of zip and PNG), table-driven.</summary>
internal static class Crc32
{
    private static readonly uint[] table = Table();

    private static uint[] Table()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        for (int i = 0; i < data.Length; i++) crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Append(0, data);
}
