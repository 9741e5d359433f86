using System.Buffers.Binary;
using System.Text;

namespace Cellblock.Platform;

/// <summary>
/// One stored row as it was read: key, kind and value in their own storage classes (long, double, string, byte[],
/// <see cref="RawText"/> or null).
/// </summary>
internal readonly record struct StoredRow(object? Key, object? Kind, object? Value)
{
    /// <summary>The key as SQLite tells keys apart: text and blob keys never match.</summary>
    public string Identity => Key switch
    {
        string s => "t" + s,
        byte[] b => "b" + Convert.ToHexString(b),
        RawText r => "x" + Convert.ToHexString(r.Bytes),
        _ => "?" + Key,
    };

    public bool SameAs(in StoredRow other) => Identity == other.Identity && SameValue(Kind, other.Kind) && SameValue(Value, other.Value);

    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (long x, long y) => x == y,
        (double x, double y) => x.Equals(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (RawText x, RawText y) => x.Bytes.AsSpan().SequenceEqual(y.Bytes),
        _ => false,
    };
}

/// <summary>Text whose bytes are not valid UTF-8 (a flipped bit in a string): kept byte for byte, as SQLite keeps it.</summary>
internal sealed record RawText(byte[] Bytes);

/// <summary>
/// Reads the progress table straight from the file's bytes, the way SQLite lays them out, for a file SQLite will not
/// read any more (a scrambled header, a broken schema, a damaged page part-way along a scan). The newest committed
/// copy of each page is used (the write-ahead log over the main file, as SQLite reads it); the table is walked from its
/// root, and pages that hang from nowhere (below a damaged interior page) are read too, but never pages on the free
/// list, which hold deleted or superseded rows. Every loop is bounded, so no damage can make it spin.
/// </summary>
internal static class StorePageReader
{
    private const string TableName = "prefs";

    /// <summary>What the pages gave.</summary>
    internal sealed class Found
    {
        /// <summary>Rows reached from the table's root.</summary>
        public readonly List<StoredRow> Tree = new();
        /// <summary>Rows on pages of the table's kind that nothing reaches.</summary>
        public readonly List<StoredRow> Orphans = new();
        /// <summary>Cells that did not decode, pages that did not parse.</summary>
        public int Damaged;
        public bool RootFound;
    }

    public static Found Read(byte[] db, byte[]? wal)
    {
        var found = new Found();
        try { new Pages(db, wal).ReadInto(found); }
        catch (Exception) { found.Damaged++; /* whatever was read before stays */ }
        return found;
    }

    private sealed class Pages
    {
        private readonly Dictionary<uint, byte[]> pages = new();
        private readonly int pageSize, usable;

        public Pages(byte[] db, byte[]? wal)
        {
            db ??= [];
            pageSize = PageSizeOf(db, wal);
            int reserved = db.Length > 20 && db[20] < 64 ? db[20] : 0;
            usable = pageSize - reserved;
            uint n = (uint)(db.Length / pageSize);
            for (uint p = 1; p <= n; p++) pages[p] = db.AsSpan((int)((p - 1) * pageSize), pageSize).ToArray();
            if (wal != null) ApplyLog(wal);
        }

        private static int PageSizeOf(byte[] db, byte[]? wal)
        {
            if (db.Length >= 100)
            {
                int v = BinaryPrimitives.ReadUInt16BigEndian(db.AsSpan(16));
                int size = v == 1 ? 65536 : v;
                if (size >= 512 && size <= 65536 && (size & (size - 1)) == 0) return size;
            }
            if (wal != null && wal.Length >= 32)
            {
                uint size = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
                if (size >= 512 && size <= 65536 && (size & (size - 1)) == 0) return (int)size;
            }
            return 4096;   // what the game's files use
        }

        /// <summary>Lay the log's committed frames over the main file, stopping where SQLite stops: at the first frame that does not check out.</summary>
        private void ApplyLog(byte[] wal)
        {
            if (wal.Length < 32) return;
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
            if (magic is not (0x377f0682 or 0x377f0683)) return;
            bool bigEndian = (magic & 1) == 1;
            if (BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8)) != pageSize) return;
            uint s0 = 0, s1 = 0;
            Checksum(wal.AsSpan(0, 24), bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(28))) return;
            uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20));
            var pending = new Dictionary<uint, byte[]>();
            for (long at = 32; at + 24 + pageSize <= wal.Length; at += 24 + pageSize)
            {
                var head = wal.AsSpan((int)at, 24);
                uint page = BinaryPrimitives.ReadUInt32BigEndian(head), commit = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
                if (page == 0 || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != salt2) break;
                var data = wal.AsSpan((int)at + 24, pageSize);
                Checksum(head[..8], bigEndian, ref s0, ref s1);
                Checksum(data, bigEndian, ref s0, ref s1);
                if (s0 != BinaryPrimitives.ReadUInt32BigEndian(head[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(head[20..])) break;
                pending[page] = data.ToArray();
                if (commit == 0) continue;
                foreach (var (p, bytes) in pending) pages[p] = bytes;
                pending.Clear();
                // a commit that shrank the file drops the pages past its end
                foreach (var p in pages.Keys.Where(p => p > commit).ToList()) pages.Remove(p);
            }
        }

        private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
        {
            for (int i = 0; i + 8 <= data.Length; i += 8)
            {
                uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
                uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
                unchecked { s0 += x0 + s1; s1 += x1 + s0; }
            }
        }

        public void ReadInto(Found found)
        {
            var free = FreePages();
            var visited = new HashSet<uint> { 1 };
            bool indexTree = true;
            uint root = 0;
            // the schema: a table b-tree rooted at page 1 with rows (type, name, tbl_name, rootpage, sql)
            var schemaRows = new List<object?[]>();
            WalkTable(1, visited, schemaRows, found, 0, headerAt: 100);
            foreach (var r in schemaRows)
            {
                if (r.Length < 5 || r[0] is not string type || r[1] is not string name || r[3] is not long page) continue;
                if (!AsciiEquals(type, "table") || !AsciiEquals(name, TableName) || page < 2 || page > uint.MaxValue) continue;
                root = (uint)page;
                indexTree = r[4] is not string sql || sql.Contains("WITHOUT", StringComparison.OrdinalIgnoreCase);
                break;
            }
            if (root == 0)
            {
                // no readable schema row: the game's files have the table at page 2, as an index b-tree
                root = 2;
                indexTree = true;
            }
            else found.RootFound = true;

            var rows = new List<object?[]>();
            if (indexTree) WalkIndex(root, visited, rows, found, 0);
            else WalkTable(root, visited, rows, found, 0, headerAt: 0);
            foreach (var r in rows) if (AsRow(r) is StoredRow row) found.Tree.Add(row);

            // pages of the table's kind that the walk never reached (their parent is damaged)
            foreach (var (p, bytes) in pages)
            {
                if (visited.Contains(p) || free.Contains(p)) continue;
                byte t = bytes[0];
                if (indexTree ? t != 0x0A : t != 0x0D) continue;
                var orphan = new List<object?[]>();
                var seen = new HashSet<uint>(visited);
                if (indexTree) WalkIndex(p, seen, orphan, found, 63);
                else WalkTable(p, seen, orphan, found, 63, headerAt: 0);
                foreach (var r in orphan) if (AsRow(r) is StoredRow row) found.Orphans.Add(row);
            }
        }

        /// <summary>Pages on the free list (trunks and leaves), as far as the list reads.</summary>
        private HashSet<uint> FreePages()
        {
            var free = new HashSet<uint>();
            if (!pages.TryGetValue(1, out var first) || first.Length < 100) return free;
            uint trunk = BinaryPrimitives.ReadUInt32BigEndian(first.AsSpan(32));
            for (int guard = 0; trunk != 0 && guard < 100_000 && free.Add(trunk); guard++)
            {
                if (!pages.TryGetValue(trunk, out var t)) break;
                uint leaves = BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(4));
                if (leaves > (uint)(usable / 4 - 2)) break;
                for (int i = 0; i < leaves; i++) free.Add(BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(8 + 4 * i)));
                trunk = BinaryPrimitives.ReadUInt32BigEndian(t);
            }
            return free;
        }

        private const int MaxDepth = 64;

        /// <summary>A table b-tree (rowid keys): leaf cells hold the records.</summary>
        private void WalkTable(uint page, HashSet<uint> visited, List<object?[]> into, Found found, int depth, int headerAt)
        {
            if (depth > MaxDepth || !pages.TryGetValue(page, out var p)) { found.Damaged++; return; }
            if (page != 1 && !visited.Add(page)) { found.Damaged++; return; }
            byte type = p[headerAt];
            if (type is not (0x05 or 0x0D)) { found.Damaged++; return; }
            foreach (int cell in Cells(p, headerAt, type == 0x05, found))
            {
                try
                {
                    if (type == 0x05)
                    {
                        WalkTable(BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(cell)), visited, into, found, depth + 1, 0);
                        continue;
                    }
                    int at = cell;
                    long size = Varint(p, ref at);
                    Varint(p, ref at);   // the rowid
                    if (Payload(p, at, size, table: true, found) is byte[] payload && Record(payload) is { } rec) into.Add(rec);
                    else found.Damaged++;
                }
                catch (Exception) { found.Damaged++; }
            }
            if (type == 0x05) WalkTable(BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(headerAt + 8)), visited, into, found, depth + 1, 0);
        }

        /// <summary>An index b-tree (a table without rowid): leaf and interior cells both hold records.</summary>
        private void WalkIndex(uint page, HashSet<uint> visited, List<object?[]> into, Found found, int depth)
        {
            if (depth > MaxDepth || !pages.TryGetValue(page, out var p) || !visited.Add(page)) { found.Damaged++; return; }
            byte type = p[0];
            if (type is not (0x02 or 0x0A)) { found.Damaged++; return; }
            bool interior = type == 0x02;
            foreach (int cell in Cells(p, 0, interior, found))
            {
                try
                {
                    int at = cell;
                    if (interior)
                    {
                        WalkIndex(BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(cell)), visited, into, found, depth + 1);
                        at += 4;
                    }
                    long size = Varint(p, ref at);
                    if (Payload(p, at, size, table: false, found) is byte[] payload && Record(payload) is { } rec) into.Add(rec);
                    else found.Damaged++;
                }
                catch (Exception) { found.Damaged++; }
            }
            if (interior) WalkIndex(BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(8)), visited, into, found, depth + 1);
        }

        /// <summary>The page's cell offsets that fall inside it.</summary>
        private List<int> Cells(byte[] p, int headerAt, bool interior, Found found)
        {
            var cells = new List<int>();
            int count = BinaryPrimitives.ReadUInt16BigEndian(p.AsSpan(headerAt + 3));
            int pointers = headerAt + (interior ? 12 : 8);
            if (pointers + 2 * count > usable) { found.Damaged++; count = (usable - pointers) / 2; }
            for (int i = 0; i < count; i++)
            {
                int cell = BinaryPrimitives.ReadUInt16BigEndian(p.AsSpan(pointers + 2 * i));
                if (cell < pointers + 2 * count || cell >= usable) { found.Damaged++; continue; }
                cells.Add(cell);
            }
            return cells;
        }

        /// <summary>A cell's whole payload, following its overflow chain; null when the chain is broken.</summary>
        private byte[]? Payload(byte[] p, int at, long size, bool table, Found found)
        {
            if (size < 0 || size > 1 << 24) return null;
            int u = usable;
            int max = table ? u - 35 : (u - 12) * 64 / 255 - 23;
            int min = (u - 12) * 32 / 255 - 23;
            int local = (int)size;
            if (size > max)
            {
                int k = min + (int)((size - min) % (u - 4));
                local = k <= max ? k : min;
            }
            if (at + local > u) return null;
            var payload = new byte[size];
            p.AsSpan(at, local).CopyTo(payload);
            if (local == size) return payload;
            if (at + local + 4 > u) return null;
            uint next = BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(at + local));
            int filled = local;
            var chain = new HashSet<uint>();
            while (filled < size)
            {
                if (next == 0 || !chain.Add(next) || !pages.TryGetValue(next, out var o)) { found.Damaged++; return null; }
                int n = Math.Min(u - 4, (int)size - filled);
                o.AsSpan(4, n).CopyTo(payload.AsSpan(filled));
                filled += n;
                next = BinaryPrimitives.ReadUInt32BigEndian(o);
            }
            return payload;
        }
    }

    private static long Varint(byte[] p, ref int at)
    {
        long v = 0;
        for (int i = 0; i < 9; i++)
        {
            byte b = p[at++];
            if (i == 8) return (v << 8) | b;
            v = (v << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return v;
        }
        return v;
    }

    /// <summary>A record's values; null when its header does not fit its body.</summary>
    internal static object?[]? Record(byte[] payload)
    {
        int at = 0;
        long headerSize = Varint(payload, ref at);
        if (headerSize < 1 || headerSize > payload.Length) return null;
        var types = new List<long>();
        while (at < headerSize)
        {
            types.Add(Varint(payload, ref at));
            if (types.Count > 64) return null;
        }
        if (at != headerSize) return null;
        var values = new object?[types.Count];
        int body = (int)headerSize;
        for (int i = 0; i < types.Count; i++)
        {
            long t = types[i];
            int len = t switch
            {
                0 or 8 or 9 => 0,
                1 => 1,
                2 => 2,
                3 => 3,
                4 => 4,
                5 => 6,
                6 or 7 => 8,
                >= 12 => (int)Math.Min(int.MaxValue, (t - 12) / 2),
                _ => -1,
            };
            if (len < 0 || body + len > payload.Length) return null;
            var span = payload.AsSpan(body, len);
            values[i] = t switch
            {
                0 => null,
                8 => 0L,
                9 => 1L,
                >= 1 and <= 6 => SignedBigEndian(span),
                7 => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(span)),
                _ when (t & 1) == 0 => span.ToArray(),
                _ => Utf8(span),
            };
            if (t >= 13 && (t & 1) == 1 && values[i] is null) return null;
            body += len;
        }
        return body == payload.Length ? values : null;
    }

    private static long SignedBigEndian(ReadOnlySpan<byte> b)
    {
        long v = (sbyte)b[0];
        for (int i = 1; i < b.Length; i++) v = (v << 8) | b[i];
        return v;
    }

    private static readonly UTF8Encoding strict = new(false, throwOnInvalidBytes: true);

    private static string? Utf8(ReadOnlySpan<byte> b)
    {
        try { return strict.GetString(b); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>A record that is a row of ours as the game writes them (key text, kind 1 to 3 with a value of that kind); null otherwise.</summary>
    private static StoredRow? AsRow(object?[] r)
    {
        if (r.Length != 3 || r[0] is not string key || r[1] is not long kind || r[2] is not { } value) return null;
        bool fits = kind switch
        {
            1 => r[2] is long l && l >= int.MinValue && l <= int.MaxValue,
            2 => r[2] is double or long,
            3 => r[2] is string,
            _ => false,
        };
        return fits ? new StoredRow(key, kind, value) : null;
    }

    /// <summary>Names compare as SQLite compares them: ASCII letters without regard to case.</summary>
    internal static bool AsciiEquals(string a, string b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            char x = a[i], y = b[i];
            if (x == y) continue;
            if ((uint)((x | 0x20) - 'a') <= 'z' - 'a' && (x | 0x20) == (y | 0x20)) continue;
            return false;
        }
        return true;
    }
}
