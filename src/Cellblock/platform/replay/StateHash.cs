using System.Globalization;
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The game's part of the state hash a recording carries once a second: what a player would call the state of play
/// (characters' positions and health, coins, objective, countdown). Write the fields in an order that depends only on
/// the game's own state (registration order, never hash codes).
/// </summary>
public interface IStateHashSource
{
    void Write(StateHashWriter w);
}

/// <summary>
/// Takes the fields of one state hash: each value goes into a 64-bit FNV-1a hash exactly (its bits), and is kept to a
/// hundredth, so playback can name the field that differs. Labels and names are kept by reference; nothing is
/// allocated once the arrays have grown to the size of the game's state.
/// </summary>
public sealed class StateHashWriter
{
    internal enum Kind : byte { Int = 1, Number = 2, Position = 3, Text = 4 }

    internal struct Field
    {
        public Kind kind;
        public string label, name;
        /// <summary>Values kept to a hundredth (three for a position); the text of a text field.</summary>
        public long a, b, c;
        public string? text;
    }

    internal Field[] fields = new Field[64];
    internal int count;
    internal ulong hash;

    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    internal void Begin() { count = 0; hash = Offset; }

    private ref Field Next(Kind kind, string? label, string? name)
    {
        if (count == fields.Length) Array.Resize(ref fields, count * 2);
        ref var f = ref fields[count++];
        f.kind = kind; f.label = label ?? ""; f.name = name ?? "";
        f.text = null;
        Mix((byte)kind);
        MixText(f.label);
        MixText(f.name);
        return ref f;
    }

    /// <summary>A whole number (coins, kills, a step).</summary>
    public void Int(string label, int value, string? name = null)
    {
        ref var f = ref Next(Kind.Int, label, name);
        f.a = value;
        Mix((ulong)(uint)value);
    }

    /// <summary>A number (health, seconds left).</summary>
    public void Number(string label, float value, string? name = null)
    {
        ref var f = ref Next(Kind.Number, label, name);
        f.a = Hundredths(value);
        Mix(BitConverter.SingleToUInt32Bits(value));
    }

    /// <summary>A place in the world (a character's position).</summary>
    public void Position(string label, Vector3 value, string? name = null)
    {
        ref var f = ref Next(Kind.Position, label, name);
        f.a = Hundredths(value.X); f.b = Hundredths(value.Y); f.c = Hundredths(value.Z);
        Mix(BitConverter.SingleToUInt32Bits(value.X));
        Mix(BitConverter.SingleToUInt32Bits(value.Y));
        Mix(BitConverter.SingleToUInt32Bits(value.Z));
    }

    /// <summary>A text (the scene, the objective shown).</summary>
    public void Text(string label, string? value, string? name = null)
    {
        ref var f = ref Next(Kind.Text, label, name);
        f.text = value;
        if (value == null) Mix(0xFF);
        else MixText(value);
    }

    private static long Hundredths(float v) => float.IsFinite(v) ? (long)MathF.Round(v * 100f) : long.MinValue;

    private void Mix(byte b) { hash ^= b; hash *= Prime; }

    private void Mix(ulong v)
    {
        for (int i = 0; i < 8; i++) { hash ^= (byte)(v >> (i * 8)); hash *= Prime; }
    }

    private void MixText(string s)
    {
        for (int i = 0; i < s.Length; i++) { char ch = s[i]; Mix((byte)ch); Mix((byte)(ch >> 8)); }
        Mix(0);
    }

    internal static string Describe(in Field f) => Describe(f.kind, f.a, f.b, f.c, f.text);

    internal static string Describe(Kind kind, long a, long b, long c, string? text) => kind switch
    {
        Kind.Int => a.ToString(CultureInfo.InvariantCulture),
        Kind.Number => Hundredth(a),
        Kind.Position => "(" + Hundredth(a) + ", " + Hundredth(b) + ", " + Hundredth(c) + ")",
        _ => text == null ? "none" : "\"" + Log.Escape(text, 120) + "\"",
    };

    private static string Hundredth(long v) => v == long.MinValue ? "not a number" : (v / 100.0).ToString("0.00", CultureInfo.InvariantCulture);

    internal static string Name(string label, string? name) => string.IsNullOrEmpty(name) ? label : label + " '" + name + "'";
}

/// <summary>
/// A state hash as a recording stores it: the hash, and each field's kept value as a difference from the same field
/// in the record before (the list of fields is written again only when it changes: a character comes or goes).
/// </summary>
internal sealed class StateRecordCodec
{
    // the record before (fields by value; labels and names as the writer or the file gave them)
    private StateHashWriter.Field[] before = new StateHashWriter.Field[64];
    private int beforeCount = -1;

    public void Reset() { beforeCount = -1; }

    private static bool SameList(StateHashWriter.Field[] a, int an, StateHashWriter.Field[] b, int bn)
    {
        if (an != bn) return false;
        for (int i = 0; i < an; i++)
            if (a[i].kind != b[i].kind || !string.Equals(a[i].label, b[i].label, StringComparison.Ordinal) || !string.Equals(a[i].name, b[i].name, StringComparison.Ordinal))
                return false;
        return true;
    }

    public void Write(ByteWriter w, StateHashWriter s)
    {
        bool sameList = SameList(s.fields, s.count, before, beforeCount);
        w.Byte(sameList ? (byte)0 : (byte)1);
        if (!sameList)
        {
            w.VarUInt((uint)s.count);
            for (int i = 0; i < s.count; i++) { w.Byte((byte)s.fields[i].kind); w.String(s.fields[i].label); w.String(s.fields[i].name); }
        }
        w.UInt64(s.hash);
        for (int i = 0; i < s.count; i++)
        {
            ref var f = ref s.fields[i];
            var prev = sameList ? before[i] : default;
            switch (f.kind)
            {
                case StateHashWriter.Kind.Text:
                    bool same = sameList && string.Equals(f.text, prev.text, StringComparison.Ordinal);
                    w.Byte(same ? (byte)0 : (byte)1);
                    if (!same) w.String(f.text);
                    break;
                case StateHashWriter.Kind.Position:
                    w.VarInt(f.a - prev.a); w.VarInt(f.b - prev.b); w.VarInt(f.c - prev.c);
                    break;
                default:
                    w.VarInt(f.a - prev.a);
                    break;
            }
        }
        Keep(s.fields, s.count);
    }

    private void Keep(StateHashWriter.Field[] fields, int n)
    {
        if (before.Length < n) before = new StateHashWriter.Field[Math.Max(n, before.Length * 2)];
        Array.Copy(fields, before, n);
        beforeCount = n;
    }

    /// <summary>A record read from a file: its hash and fields (the arrays are reused from record to record).</summary>
    public sealed class Record
    {
        public ulong hash;
        public StateHashWriter.Field[] fields = new StateHashWriter.Field[64];
        public int count;
    }

    public void Read(ref ByteReader r, Record into)
    {
        byte list = r.Byte();
        if (list > 1) throw new ReplayFormatException("a state hash record is damaged");
        if (list == 1)
        {
            int n = r.Count(1 << 16);
            if (into.fields.Length < n) into.fields = new StateHashWriter.Field[n];
            for (int i = 0; i < n; i++)
            {
                byte k = r.Byte();
                if (k < 1 || k > 4) throw new ReplayFormatException("a state hash field is of a kind this version does not know");
                into.fields[i] = new StateHashWriter.Field { kind = (StateHashWriter.Kind)k, label = r.String(4096) ?? "", name = r.String(4096) ?? "" };
            }
            into.count = n;
        }
        else
        {
            if (beforeCount < 0) throw new ReplayFormatException("a state hash record refers to a list of fields before the first");
            if (into.fields.Length < beforeCount) into.fields = new StateHashWriter.Field[beforeCount];
            for (int i = 0; i < beforeCount; i++) into.fields[i] = before[i];
            into.count = beforeCount;
        }
        into.hash = r.UInt64();
        bool sameList = list == 0;
        for (int i = 0; i < into.count; i++)
        {
            ref var f = ref into.fields[i];
            var prev = sameList ? before[i] : default;
            switch (f.kind)
            {
                case StateHashWriter.Kind.Text:
                    f.text = r.Byte() == 0 ? prev.text : r.String(1 << 16);
                    break;
                case StateHashWriter.Kind.Position:
                    f.a = prev.a + r.VarInt(); f.b = prev.b + r.VarInt(); f.c = prev.c + r.VarInt();
                    break;
                default:
                    f.a = prev.a + r.VarInt();
                    break;
            }
        }
        Keep(into.fields, into.count);
    }

    /// <summary>What differs between a recorded state and the replayed one, in a line; null when the kept values all agree.</summary>
    public static string? Difference(Record recorded, StateHashWriter replayed)
    {
        int n = Math.Min(recorded.count, replayed.count);
        for (int i = 0; i < n; i++)
        {
            ref var a = ref recorded.fields[i];
            ref var b = ref replayed.fields[i];
            if (a.kind != b.kind || !string.Equals(a.label, b.label, StringComparison.Ordinal) || !string.Equals(a.name, b.name, StringComparison.Ordinal))
                return $"the recorded run had {StateHashWriter.Name(a.label, a.name)} where the replay has {StateHashWriter.Name(b.label, b.name)}"
                    + (recorded.count != replayed.count ? $" ({recorded.count} fields against {replayed.count})" : "");
            bool differs = a.kind == StateHashWriter.Kind.Text ? !string.Equals(a.text, b.text, StringComparison.Ordinal) : a.a != b.a || a.b != b.b || a.c != b.c;
            if (differs)
                return $"{StateHashWriter.Name(a.label, a.name)}: recorded {StateHashWriter.Describe(a)}, replayed {StateHashWriter.Describe(b)}";
        }
        if (recorded.count > n) return $"the recorded run had {StateHashWriter.Name(recorded.fields[n].label, recorded.fields[n].name)}, which the replay does not have";
        if (replayed.count > n) return $"the replay has {StateHashWriter.Name(replayed.fields[n].label, replayed.fields[n].name)}, which the recorded run did not have";
        return null;
    }
}
