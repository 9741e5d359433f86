using System.Globalization;
using Microsoft.Data.Sqlite;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Platform;

/// <summary>
/// Every row a damaged or unusable progress file still holds, read without changing the file: SQLite's own reads on a
/// private copy (key order from both ends, jumping past damaged pages, the rowid order of an older layout, the schema
/// read leniently when it no longer parses), then the file's pages read directly for what SQLite cannot reach.
/// </summary>
internal static class StoreSalvage
{
    internal sealed class Result
    {
        /// <summary>Rows in key order: what SQLite read, then what only the pages gave.</summary>
        public List<StoredRow> Rows = new();
        /// <summary>True when every read agreed and reached its end: nothing in the file was left unread.</summary>
        public bool Complete;
        /// <summary>Rows only the page reader found.</summary>
        public int FromPages;
    }

    /// <param name="lockedElsewhere">another program holds the file: read it as it stands, waiting for no lock</param>
    /// <param name="pages">also read the pages directly (for damage; not for a file that is simply not ours)</param>
    public static Result Read(string path, bool lockedElsewhere, bool pages)
    {
        var result = new Result();
        var rows = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
        byte[]? db = ReadBytes(path), wal = ReadBytes(path + "-wal");
        bool clean = false;

        string? scratch = null;
        try
        {
            if (!lockedElsewhere && db != null) scratch = CopyAside(path, db, wal);
            clean = scratch != null
                ? ReadWithSqlite(System.IO.Path.Combine(scratch, "progress.db"), rows)
                : ReadWithSqlite(ImmutableUri(path), rows);
        }
        catch (Exception) { clean = false; }
        finally
        {
            if (scratch != null) try { Directory.Delete(scratch, recursive: true); } catch { /* temporary files only */ }
        }

        bool pagesAgree = true;
        if (pages && db != null)
        {
            var found = StorePageReader.Read(db, wal);
            pagesAgree = found.Damaged == 0;
            foreach (var row in found.Tree.Concat(found.Orphans))
            {
                if (rows.TryAdd(row.Identity, row)) { result.FromPages++; pagesAgree = false; }
            }
        }
        result.Rows = rows.Values.Select(Normalised).OfType<StoredRow>().ToList();
        result.Rows.Sort(static (a, b) => string.CompareOrdinal(a.Identity, b.Identity));
        result.Complete = clean && pagesAgree && result.Rows.Count == rows.Count;
        return result;
    }

    /// <summary>Larger than any progress file the game writes by far; a file past it is not read into memory.</summary>
    private const long MaxBytes = 64L * 1024 * 1024;

    private static byte[]? ReadBytes(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length > MaxBytes) return null;
            var bytes = new byte[f.Length];
            f.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The file and its journals copied into a private folder, so reading (and SQLite's own recovery) never touches the original.</summary>
    private static string? CopyAside(string path, byte[] db, byte[]? wal)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cellblock-salvage-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string copy = System.IO.Path.Combine(dir, "progress.db");
            File.WriteAllBytes(copy, db);
            if (wal != null) File.WriteAllBytes(copy + "-wal", wal);
            if (ReadBytes(path + "-journal") is byte[] journal) File.WriteAllBytes(copy + "-journal", journal);
            return dir;
        }
        catch (Exception)
        {
            try { Directory.Delete(dir, recursive: true); } catch { /* nothing was made */ }
            return null;
        }
    }

    private static string ImmutableUri(string path) =>
        "file:" + Uri.EscapeDataString(System.IO.Path.GetFullPath(path)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";

    /// <summary>Rows SQLite reads, into <paramref name="rows"/>; true when every scan reached its end and they agree.</summary>
    private static bool ReadWithSqlite(string source, Dictionary<string, StoredRow> rows)
    {
        bool clean = ReadWithSqlite(source, rows, lenientSchema: false, out bool schemaFailed);
        // a schema that no longer parses ("already exists", a damaged definition) can still be read leniently
        if (schemaFailed) ReadWithSqlite(source, rows, lenientSchema: true, out _);
        return clean && !schemaFailed;
    }

    private static bool ReadWithSqlite(string source, Dictionary<string, StoredRow> rows, bool lenientSchema, out bool schemaFailed)
    {
        schemaFailed = false;
        SqliteConnection c;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = source,
                Mode = source.StartsWith("file:", StringComparison.Ordinal) ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            c.Open();
        }
        catch (Exception) { schemaFailed = !lenientSchema; return false; }
        using (c)
        {
            try
            {
                if (lenientSchema) Exec(c, "PRAGMA writable_schema = ON;");
                if (LayoutOf(c) is not Layout table) { schemaFailed = !lenientSchema; return false; }
                int before = rows.Count;
                bool up = Scan(c, table, rows, ascending: true);
                bool down = Scan(c, table, rows, ascending: false);
                bool byRowid = ScanRowids(c, table, rows);
                long counted = -1;
                try { counted = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM {table.Table};"), CultureInfo.InvariantCulture); }
                catch (Exception) { /* a damaged page on the way */ }
                return up && down && byRowid && counted == rows.Count - before;
            }
            catch (SqliteException) { schemaFailed = !lenientSchema; return false; }
        }
    }

    /// <summary>Where the rows are: a table and its key, kind and value columns, each a quoted name.</summary>
    private readonly record struct Layout(string Table, string Key, string Kind, string Value)
    {
        public string Columns => ColumnsOf(Key, Kind, Value);
    }

    /// <summary>
    /// The table that holds the rows: "prefs" in any case, with the columns key, kind and value (or, when a name among
    /// its three columns was damaged, those three in the order the game declares them); else the one table with
    /// exactly the columns key, kind, value.
    /// </summary>
    private static Layout? LayoutOf(SqliteConnection c)
    {
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) if (!r.IsDBNull(0)) tables.Add(r.GetString(0));
        }
        string? named = tables.FirstOrDefault(t => StorePageReader.AsciiEquals(t, "prefs"));
        if (named != null)
        {
            var columns = ColumnsOf(c, named);
            if (HasOurs(columns)) return new Layout(Quoted(named), "key", "kind", "value");
            return columns.Count == 3 ? new Layout(Quoted(named), Quoted(columns[0]), Quoted(columns[1]), Quoted(columns[2])) : null;
        }
        var ours = tables.Where(t => ColumnsOf(c, t) is { Count: 3 } columns && HasOurs(columns)).ToList();
        return ours.Count == 1 ? new Layout(Quoted(ours[0]), "key", "kind", "value") : null;
    }

    private static List<string> ColumnsOf(SqliteConnection c, string table)
    {
        var names = new List<string>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid;";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    private static readonly string[] OurColumns = { "key", "kind", "value" };

    private static bool HasOurs(List<string> columns) =>
        OurColumns.All(n => columns.Any(x => StorePageReader.AsciiEquals(x, n)));

    private static string Quoted(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private const int MaxRestarts = 100;

    /// <summary>
    /// Read in key order from one end; where a damaged page stops the scan, jump past it (keys after ever shorter
    /// prefixes of the last key read) and go on. True when the first scan reached the other end.
    /// </summary>
    private static bool Scan(SqliteConnection c, Layout table, Dictionary<string, StoredRow> rows, bool ascending)
    {
        string select = $"SELECT {table.Columns} FROM {table.Table}";
        string key = table.Key;
        string order = ascending ? $" ORDER BY {key} ASC" : $" ORDER BY {key} DESC";
        string? bound = null;
        string? op = null;
        bool clean = true;
        for (int restart = 0; restart < MaxRestarts; restart++)
        {
            string? last = bound;
            bool done = ReadRows(c, select + (op == null ? "" : $" WHERE {key} {op} $k") + order + ";", bound, rows, ref last);
            if (done) return clean;
            clean = false;
            if (last == null) return false;
            // jump: every key that shares a prefix with the last one read is given up, shortest loss first
            bool resumed = false;
            foreach (string probe in ascending ? Above(last) : Below(last))
            {
                string? seen = null;
                var probeRows = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
                if (!ReadRows(c, select + $" WHERE {key} {(ascending ? ">=" : "<")} $k" + order + " LIMIT 1;", probe, probeRows, ref seen)) continue;
                if (probeRows.Count == 0) return false;   // nothing beyond the damage
                bound = probe;
                op = ascending ? ">=" : "<";
                resumed = true;
                break;
            }
            if (!resumed) return false;
        }
        return false;
    }

    /// <summary>Run a scan into <paramref name="rows"/>; true when it reached its end. <paramref name="last"/> is the last key read.</summary>
    private static bool ReadRows(SqliteConnection c, string sql, string? bound, Dictionary<string, StoredRow> rows, ref string? last)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            if (bound != null) cmd.Parameters.AddWithValue("$k", bound);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var row = Row(r, 0);
                if (row.Key is string s) last = s;
                rows.TryAdd(row.Identity, row);
            }
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The columns a row is read with: text also as its bytes, so text that is not valid UTF-8 is kept exactly.</summary>
    internal static readonly string Columns = ColumnsOf("key", "kind", "value");

    private static string ColumnsOf(string key, string kind, string value) =>
        $"{key}, {kind}, {value}, CASE WHEN typeof({key}) = 'text' THEN CAST({key} AS BLOB) END, " +
        $"CASE WHEN typeof({value}) = 'text' THEN CAST({value} AS BLOB) END";

    /// <summary>A row read with <see cref="Columns"/> starting at column <paramref name="at"/>.</summary>
    internal static StoredRow Row(SqliteDataReader r, int at) =>
        new(Text(r, at, at + 3), Value(r, at + 1), Text(r, at + 2, at + 4));

    private static object? Text(SqliteDataReader r, int i, int bytes)
    {
        object? v = Value(r, i);
        if (v is string && Value(r, bytes) is byte[] raw && !ValidUtf8(raw)) return new RawText(raw);
        return v;
    }

    private static readonly System.Text.UTF8Encoding strictUtf8 = new(false, throwOnInvalidBytes: true);

    private static bool ValidUtf8(byte[] b)
    {
        try { strictUtf8.GetCharCount(b); return true; }
        catch (ArgumentException) { return false; }
    }

    private static object? Value(SqliteDataReader r, int i)
    {
        object? v = r.GetValue(i);
        return v is DBNull ? null : v;
    }

    /// <summary>Strings above every key that starts as <paramref name="key"/> does, from the longest shared prefix down.</summary>
    private static IEnumerable<string> Above(string key)
    {
        for (int i = Math.Min(key.Length, 48) - 1; i >= 0; i--)
            if (key[i] < 0x7F) yield return key[..i] + (char)(key[i] + 1);
    }

    /// <summary>Prefixes of <paramref name="key"/>, longest first: keys below one skip every key that starts with it.</summary>
    private static IEnumerable<string> Below(string key)
    {
        for (int i = Math.Min(key.Length, 48) - 1; i >= 1; i--)
            if (!char.IsSurrogate(key[i - 1])) yield return key[..i];
    }

    /// <summary>An older layout keeps rows by rowid too: read that order, jumping ever further past a damaged page.</summary>
    private static bool ScanRowids(SqliteConnection c, Layout layout, Dictionary<string, StoredRow> rows)
    {
        string table = layout.Table;
        try { Scalar(c, $"SELECT rowid FROM {table} LIMIT 0;"); }
        catch (SqliteException) { return true; }   // no rowid: the key order is the table's own order

        long after = long.MinValue;
        bool clean = true;
        for (int restart = 0; restart < MaxRestarts; restart++)
        {
            long last = after;
            try
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"SELECT rowid, {layout.Columns} FROM {table} WHERE rowid > $r ORDER BY rowid;";
                cmd.Parameters.AddWithValue("$r", after);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    last = r.GetInt64(0);
                    var row = Row(r, 1);
                    rows.TryAdd(row.Identity, row);
                }
                return clean;
            }
            catch (Exception) { clean = false; }
            if (last == long.MinValue) return false;
            bool resumed = false;
            for (int jump = 1; jump <= 1 << 24 && !resumed; jump <<= 1)
            {
                try
                {
                    Scalar(c, $"SELECT rowid FROM {table} WHERE rowid > {(last + jump).ToString(CultureInfo.InvariantCulture)} ORDER BY rowid LIMIT 1;");
                    after = last + jump;
                    resumed = true;
                }
                catch (Exception) { /* still inside the damage */ }
            }
            if (!resumed) return false;
        }
        return false;
    }

    /// <summary>A row as the game's layout stores it (the kind column turns number-like text into an integer); null for one it cannot hold.</summary>
    private static StoredRow? Normalised(StoredRow row)
    {
        object? key = row.Key switch
        {
            string or byte[] or RawText => row.Key,
            long l => l.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        object? kind = row.Kind switch
        {
            string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n.ToString(CultureInfo.InvariantCulture) == s => n,
            double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
            _ => row.Kind,
        };
        if (key == null || kind == null) return null;
        return new StoredRow(key, kind, row.Value);
    }
}
