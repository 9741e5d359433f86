using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cellblock.Platform;

/// <summary>
/// The preference store on disk: one SQLite file in WAL mode with synchronous=FULL, so each write is durable
/// when the call returns and a process killed at any moment leaves the file consistent. Every value is also kept
/// in a read cache, so reads never touch the disk. Values keep their type: a key written as an int reads back
/// only as an int; asking for it as a float or string gives the fallback, as with <see cref="MemoryPreferenceStore"/>.
/// </summary>
/// <remarks>
/// Open it with <see cref="Open"/>, which decides what an unusable file calls for (see there). Several keys saved
/// together go in one batch (<see cref="BeginBatch"/>), one commit for all of them. A write the disk refuses (full,
/// an I/O error) is kept in memory and written later by a retry off the calling thread, all pending values in one
/// commit, so a batch never lands in part; the player is told while saving is stopped and when it works again.
/// Values are never written to the log.
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>Schema generation kept in PRAGMA user_version.</summary>
    internal const int SchemaVersion = 1;

    /// <summary>The log is folded back into the file once it holds this many pages, so it stays small on a small disk.</summary>
    internal const int CheckpointPages = 16;

    /// <summary>A log longer than this is cut back to it when it starts over.</summary>
    internal const long LogSizeLimit = 128 * 1024;

    private enum Kind : byte { Int = 1, Float = 2, String = 3 }

    private struct Entry
    {
        public Kind kind;
        public int i;
        public float f;
        /// <summary>The text of a <see cref="Kind.String"/> entry; null for the others.</summary>
        public string? s;
        /// <summary>False while the file may not hold this value yet (a failed write, an open batch).</summary>
        public bool durable;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    /// <summary>The open file; null while it is closed (after a failure, until the retry reconnects, and once disposed).</summary>
    private SqliteConnection? connection;
    private SqliteCommand upsert, delete, deleteAll, beginTx, commitTx, rollbackTx;
    private SqliteParameter upKey, upKind, upValue, delKey;
    private int failedWrites;
    private bool disposed;

    /// <summary>The file this store writes.</summary>
    public string Path { get; }

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        PrepareCommands(connection);
    }

    // ------------------------------------------------------------------ opening

    /// <summary>What <see cref="Open"/> did (tests and diagnostics).</summary>
    public enum OpenOutcome
    {
        /// <summary>The file was used, as it was or after a repair that kept every value.</summary>
        Opened,
        /// <summary>There was no file; a new one was made.</summary>
        Created,
        /// <summary>The file was damaged: every value that still read went into a fresh file, the damaged one is kept beside it.</summary>
        RecoveredFresh,
        /// <summary>The file cannot be used for now (full, read-only, locked, I/O error): it is left untouched and the run keeps progress in memory.</summary>
        MemoryFallback,
        /// <summary>The file was made by a newer version of the game: it is left untouched and the run keeps progress in memory.</summary>
        NewerVersion,
    }

    /// <summary>Lines the game shows the player (see <see cref="ProgressNotice"/>).</summary>
    public const string UnsavedNotice = "Progress cannot be saved right now: this run keeps it in memory only.";
    public const string NewerNotice = "Your progress was saved by a newer version of Cellblock: this run uses it but saves nothing.";
    public const string InUseNotice = "The progress file is in use by another program: this run keeps progress in memory only.";
    public const string SavedAgainNotice = "Progress is being saved again.";
    public const string FolderLostNotice = "The data folder is gone and cannot be made again: this run keeps progress in memory only.";

    /// <summary>What a file that could not be opened is: each calls for a different answer.</summary>
    private enum Verdict { Busy, Unavailable, Damaged, Foreign, Newer }

    private sealed class Refusal(Verdict verdict, string message) : Exception(message)
    {
        public Verdict Verdict { get; } = verdict;
    }

    /// <summary>
    /// Open the store at <paramref name="path"/>. Never throws, and never leaves less than it found:
    /// <list type="bullet">
    /// <item>a damaged file has every row that still reads (SQLite's reads from both ends and past damaged pages, then
    /// the pages themselves) carried into a fresh file, checked row by row before it takes the file's place; the
    /// damaged one is kept next to it as <c>name.corrupt-yyyyMMddTHHmmssZ</c>, unless every row in it was read;</item>
    /// <item>a file that cannot be used for now (full disk, read-only folder, locked, an I/O error) and a file made by a
    /// newer version are left untouched; the run gets a <see cref="MemoryPreferenceStore"/> holding what could be read.</item>
    /// </list>
    /// </summary>
    public static IPreferenceStore Open(string path) => Open(path, out _, out _, out _);

    public static IPreferenceStore Open(string path, out OpenOutcome outcome, out string? movedAsideTo) =>
        Open(path, out outcome, out movedAsideTo, out _);

    /// <param name="notice">the line to show the player when progress will not be saved as usual; null otherwise</param>
    public static IPreferenceStore Open(string path, out OpenOutcome outcome, out string? movedAsideTo, out string? notice)
    {
        movedAsideTo = null;
        notice = null;
        string name = System.IO.Path.GetFileName(path);
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Warn($"progress store: cannot create the folder of {Log.Quote(path, 300)} ({Log.Quote(e.Message)}); progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        if (Directory.Exists(path))
        {
            Log.Warn($"progress store: a folder stands where {name} belongs; it is left alone and progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        FinishInterruptedRebuild(path);

        bool existed = File.Exists(path);
        var store = TryOpen(path, out var verdict, out string? problem);
        if (store != null)
        {
            outcome = existed ? OpenOutcome.Opened : OpenOutcome.Created;
            return store;
        }
        problem = Log.Quote(problem);

        switch (verdict)
        {
            case Verdict.Newer:
                Log.Warn($"progress store: {name} was made by a newer version of the game ({problem}); it is left as it is and this run saves nothing");
                return Fallback(new MemoryPreferenceStore(Values(StoreSalvage.Read(path, false, pages: false).Rows)), OpenOutcome.NewerVersion, NewerNotice, out outcome, out notice);
            case Verdict.Busy:
                Log.Warn($"progress store: {name} is in use ({problem}); it is left alone and progress is kept in memory for this run");
                return Fallback(new MemoryPreferenceStore(Values(StoreSalvage.Read(path, lockedElsewhere: true, pages: true).Rows)), OpenOutcome.MemoryFallback, InUseNotice, out outcome, out notice);
            case Verdict.Unavailable:
                if (!existed) DeleteIfEmpty(path);
                Log.Warn($"progress store: {name} cannot be used for now ({problem}); it is left untouched and progress is kept in memory for this run");
                return Fallback(new MemoryPreferenceStore(existed ? Values(StoreSalvage.Read(path, false, pages: true).Rows) : []), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        // damaged, or a layout the game did not make: everything that still reads goes into a fresh file
        var salvage = StoreSalvage.Read(path, lockedElsewhere: false, pages: verdict == Verdict.Damaged);
        return Rebuild(path, salvage, problem, verdict, out outcome, out movedAsideTo, out notice);
    }

    private static MemoryPreferenceStore Fallback(MemoryPreferenceStore store, OpenOutcome why, string line, out OpenOutcome outcome, out string? notice)
    {
        outcome = why;
        notice = line;
        return store;
    }

    /// <summary>Open, check and load the file; null with a verdict and a reason when it cannot be used.</summary>
    private static SqlitePreferenceStore? TryOpen(string path, out Verdict verdict, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        verdict = Verdict.Unavailable;
        problem = null;
        SqliteConnection? c = null;
        try
        {
            // damage is found through a read-only connection, which can neither fold the log into a damaged file
            // nor delete it, so a file that is refused stays exactly as it was
            bool checkedAlready = File.Exists(path) && new FileInfo(path).Length > 0 && CheckedReadOnly(path);
            c = Connect(path, SqliteOpenMode.ReadWriteCreate);
            CheckpointOnClose(c, false);
            if (!checkedAlready) Check(c);
            EnsureSchema(c);

            string? mode = Scalar(c, "PRAGMA journal_mode = WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new Refusal(Verdict.Unavailable, "write-ahead journal not available (" + (mode ?? "none") + ")");
            Exec(c, "PRAGMA synchronous = FULL;");
            Exec(c, "PRAGMA wal_autocheckpoint = " + CheckpointPages.ToString(CultureInfo.InvariantCulture) + ";");
            Exec(c, "PRAGMA journal_size_limit = " + LogSizeLimit.ToString(CultureInfo.InvariantCulture) + ";");
            CheckpointOnClose(c, true);
            var store = new SqlitePreferenceStore(path, c);
            store.Load(c);
            return store;
        }
        catch (Refusal r) { verdict = r.Verdict; problem = r.Message; }
        catch (SqliteException e) { verdict = Classify(e); problem = e.Message; }
        catch (Exception e) { verdict = Verdict.Unavailable; problem = e.GetType().Name + ": " + e.Message; }
        try { c?.Dispose(); } catch { /* already broken */ }
        return null;
    }

    /// <summary>Throw when the file fails SQLite's own check or is not in the game's text encoding.</summary>
    private static void Check(SqliteConnection c)
    {
        string? check = Scalar(c, "PRAGMA integrity_check(1);") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new Refusal(Verdict.Damaged, "integrity check failed: " + (check ?? "no answer"));
        // the game writes UTF-8; a header that says otherwise reads every key as noise
        string? encoding = Scalar(c, "PRAGMA encoding;") as string;
        if (!string.Equals(encoding, "UTF-8", StringComparison.OrdinalIgnoreCase))
            throw new Refusal(Verdict.Damaged, "text encoding " + (encoding ?? "unknown") + " in the header");
    }

    /// <summary>
    /// Check the file on a read-only connection: throws for damage, true when it passed, false when it could not be
    /// checked that way (a journal to roll back, no room for the shared index), which leaves the check to the writer.
    /// </summary>
    private static bool CheckedReadOnly(string path)
    {
        SqliteConnection c;
        try { c = Connect(path, SqliteOpenMode.ReadOnly); }
        catch (SqliteException e) when (Classify(e) != Verdict.Damaged) { return false; }
        using (c)
        {
            try
            {
                Check(c);
                // a layout that is not ours, or a newer one, is refused here too, before anything opens it for writing
                EnsureSchema(c, inspectOnly: true);
                return true;
            }
            catch (SqliteException e) when (Classify(e) != Verdict.Damaged) { return false; }
        }
    }

    /// <summary>Whether the last connection to close folds the log back into the file (SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE).</summary>
    private static void CheckpointOnClose(SqliteConnection c, bool on)
    {
        try { SQLitePCL.raw.sqlite3_db_config(c.Handle, 1010, on ? 0 : 1, out _); }
        catch (Exception) { /* an SQLite without the option: a refused file may have its log folded in, nothing lost */ }
    }

    /// <summary>Only damage to the file itself calls for replacing it; everything else is the machine's state and passes.</summary>
    private static Verdict Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => Verdict.Busy,           // BUSY, LOCKED
        // CORRUPT, NOTADB, and the plain error SQLite gives for a header or schema it cannot read
        // ("unsupported file format", "malformed database schema", "table prefs already exists")
        1 or 11 or 26 => Verdict.Damaged,
        _ => Verdict.Unavailable,         // FULL, READONLY, CANTOPEN, IOERR, PERM, NOMEM ...
    };

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // no pooling: Dispose really closes the file, so it can be checkpointed, moved or reopened
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            Exec(c, "PRAGMA busy_timeout = 2000;");
        }
        catch { c.Dispose(); throw; }
        return c;
    }

    private const string CreateTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";

    /// <summary>
    /// Create the table on an empty file; reject a layout that is not ours; drop what the game never makes. Names
    /// compare as SQLite compares them, without regard to case ("Prefs", "kinD" are the game's table and column).
    /// </summary>
    /// <param name="inspectOnly">only refuse what is not ours (a read-only look): change nothing</param>
    private static void EnsureSchema(SqliteConnection c, bool inspectOnly = false)
    {
        bool hasTable = false, hasOtherTables = false;
        string tableName = "prefs";
        var extras = new List<(string type, string name)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string type = r.IsDBNull(0) ? "" : r.GetString(0);
                string name = r.IsDBNull(1) ? "" : r.GetString(1);
                if (name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase)) continue;
                if (StorePageReader.AsciiEquals(type, "table"))
                {
                    if (StorePageReader.AsciiEquals(name, "prefs")) { hasTable = true; tableName = name; }
                    else hasOtherTables = true;
                }
                else if (type is "trigger" or "view" or "index") extras.Add((type, name));
            }
        }

        long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;") ?? 0L, CultureInfo.InvariantCulture);
        // a later layout may look like anything: leave it for the version that made it
        if (version > SchemaVersion) throw new Refusal(Verdict.Newer, "layout version " + version.ToString(CultureInfo.InvariantCulture));

        if (!hasTable)
        {
            if (hasOtherTables || extras.Count > 0) throw new Refusal(Verdict.Foreign, "not a progress store (unknown tables)");
            if (inspectOnly) return;
            // value has no declared type, so SQLite keeps each value's own storage class
            Exec(c, CreateTable);
            Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
            return;
        }

        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info($t);";
            cmd.Parameters.AddWithValue("$t", tableName);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string name = AsciiLower(r.GetString(0));
                columns.Add(name);
                if (name == "key" && r.GetInt64(1) != 1) throw new Refusal(Verdict.Foreign, "unexpected layout (key is not the primary key)");
            }
        }
        if (columns.Count != 3 || !columns.Contains("key") || !columns.Contains("kind") || !columns.Contains("value"))
            throw new Refusal(Verdict.Foreign, "unexpected layout of the prefs table");
        if (inspectOnly) return;

        // a trigger could rewrite or delete values behind the store's back, a view or index is nothing the game made
        if (extras.Count > 0)
        {
            var dropped = new List<string>();
            foreach (var (type, name) in extras)
            {
                Exec(c, $"DROP {type.ToUpperInvariant()} IF EXISTS \"{name.Replace("\"", "\"\"", StringComparison.Ordinal)}\";");
                dropped.Add(type + " " + Log.Quote(name, 40));
            }
            Log.Warn($"progress store: dropped what the game does not create from the file: {string.Join(", ", dropped)}");
        }

        // the version number is a marker, not data: an older or cleared one over our own layout is set right
        if (version != SchemaVersion)
        {
            Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
            Log.Warn($"progress store: layout version was {version.ToString(CultureInfo.InvariantCulture)}, set back to {SchemaVersion.ToString(CultureInfo.InvariantCulture)}; every value kept");
        }
    }

    private static string AsciiLower(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (chars[i] is >= 'A' and <= 'Z') chars[i] = (char)(chars[i] | 0x20);
        return new string(chars);
    }

    /// <summary>A stored row as a cache entry; false for a row of the wrong form.</summary>
    private static bool TryDecode(object? k, object? kindValue, object? v, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? key, out Entry e)
    {
        // text that is not valid UTF-8 reads as the game reads any text: with the broken bytes replaced
        if (k is RawText rk) k = System.Text.Encoding.UTF8.GetString(rk.Bytes);
        if (v is RawText rv) v = System.Text.Encoding.UTF8.GetString(rv.Bytes);
        key = k as string;
        e = new Entry { durable = true };
        if (key == null || kindValue is not long kind) return false;
        switch (kind)
        {
            case (long)Kind.Int when v is long l && l >= int.MinValue && l <= int.MaxValue:
                e.kind = Kind.Int; e.i = (int)l; return true;
            case (long)Kind.Float when v is double d:
                e.kind = Kind.Float; e.f = (float)d; return true;
            case (long)Kind.Float when v is long l:
                e.kind = Kind.Float; e.f = l; return true;
            case (long)Kind.String when v is string s:
                e.kind = Kind.String; e.s = s; return true;
            default:
                return false;
        }
    }

    private static object Boxed(in Entry e) => e.kind switch { Kind.Int => e.i, Kind.Float => e.f, _ => e.s ?? "" };

    /// <summary>The rows the game can use, as typed values (for a store in memory).</summary>
    private static List<KeyValuePair<string, object>> Values(List<StoredRow> rows)
    {
        var values = new List<KeyValuePair<string, object>>(rows.Count);
        foreach (var r in rows)
            if (TryDecode(r.Key, r.Kind, r.Value, out string? key, out var e)) values.Add(new(key, Boxed(e)));
        return values;
    }

    /// <summary>Read every row into the cache. Rows whose value does not fit their kind are skipped, never thrown on.</summary>
    private void Load(SqliteConnection connection)
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (TryDecode(r.GetValue(0), r.GetValue(1), r.GetValue(2), out string? key, out var e)) cache[key] = e;
            else skipped++;
        }
        if (skipped > 0) Log.Warn($"progress store: ignored {skipped} stored value(s) of the wrong form");
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(upsert), nameof(delete), nameof(deleteAll), nameof(beginTx), nameof(commitTx), nameof(rollbackTx), nameof(upKey), nameof(upKind), nameof(upValue), nameof(delKey))]
    private void PrepareCommands(SqliteConnection connection)
    {
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        upKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        delKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs;";
        deleteAll.Prepare();

        // plain statements, so the prepared commands above run inside a batch unchanged
        beginTx = connection.CreateCommand();
        beginTx.CommandText = "BEGIN IMMEDIATE;";
        commitTx = connection.CreateCommand();
        commitTx.CommandText = "COMMIT;";
        rollbackTx = connection.CreateCommand();
        rollbackTx.CommandText = "ROLLBACK;";
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void DeleteQuietly(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); } catch { /* nothing more to do */ }
    }

    private static void DeleteIfEmpty(string path)
    {
        try
        {
            var f = new FileInfo(path);
            if (f.Exists && f.Length == 0) f.Delete();
        }
        catch (Exception) { /* nothing more to do */ }
    }

    // ------------------------------------------------------------------ reads (cache only)

    public int GetInt(string key, int fallback)
    {
        if (key is null) return fallback;
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        if (key is null) return fallback;
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : fallback;
    }

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string key, string? fallback)
    {
        if (key is null) return fallback;
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.String && e.s != null ? e.s : fallback;
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (gate) return cache.ContainsKey(key);
    }

    /// <summary>The values as the game reads them (from the read cache, whether or not the file holds them yet).</summary>
    public List<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>();
        lock (gate)
        {
            foreach (var kv in cache)
                list.Add(new(kv.Key, kv.Value.kind switch { Kind.Int => kv.Value.i, Kind.Float => kv.Value.f, _ => kv.Value.s ?? "" }));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    // ------------------------------------------------------------------ writes (committed before returning)

    public void SetInt(string key, int value)
    {
        if (key is null) return;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.Int && old.i == value) return;
            Write(key, new Entry { kind = Kind.Int, i = value });
        }
    }

    public void SetFloat(string key, float value)
    {
        if (key is null) return;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.Float && old.f.Equals(value)) return;
            Write(key, new Entry { kind = Kind.Float, f = value });
        }
    }

    public void SetString(string key, string? value)
    {
        if (key is null) return;
        value ??= "";
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.String && string.Equals(old.s, value, StringComparison.Ordinal)) return;
            Write(key, new Entry { kind = Kind.String, s = value });
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (gate)
        {
            Remember(key);
            // the row goes even when the cache never held it (a stored value of the wrong form)
            cache.Remove(key);
            if (Deferred(key)) return;
            try
            {
                delKey.Value = key;
                delete.ExecuteNonQuery();
            }
            catch (Exception e) { WriteFailed(key, e); }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (batchDepth > 0) { foreach (var key in cache.Keys) Remember(key); batchWiped = true; }
            cache.Clear();
            if (batchDepth == 0 && stalled) { wipePending = true; pending.Clear(); return; }
            if (!CanWriteNow()) return;
            try { deleteAll.ExecuteNonQuery(); }
            catch (Exception e)
            {
                if (batchDepth == 0) wipePending = true;
                WriteFailed(null, e);
            }
        }
    }

    /// <summary>Autocommit, or a statement of the open batch; outside a batch it is synced to the journal before it returns.</summary>
    private void Write(string key, Entry e)
    {
        Remember(key);
        // the cache takes the value first, so this run keeps reading what it wrote even if the disk fails
        e.durable = false;
        cache[key] = e;
        if (Deferred(key)) return;
        try
        {
            Bind(key, e);
            upsert.ExecuteNonQuery();
            // inside a batch the value is durable only once the batch commits
            if (batchDepth > 0) return;
            e.durable = true;
            cache[key] = e;
        }
        catch (Exception ex) { WriteFailed(key, ex); }
    }

    private void Bind(string key, in Entry e)
    {
        upKey.Value = key;
        upKind.Value = (long)e.kind;
        upValue.SqliteType = e.kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
        upValue.Value = e.kind switch { Kind.Int => (object)e.i, Kind.Float => (double)e.f, _ => e.s };
    }

    /// <summary>
    /// True when this write waits for the retry instead of going to the file now: while earlier writes are still unsaved
    /// (writing one key alone could land half of a batch), with no file open, or in a batch that already failed.
    /// </summary>
    private bool Deferred(string key)
    {
        if (batchDepth > 0) return !CanWriteNow();
        if (stalled || connection == null) { pending.Add(key); return true; }
        return false;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(connection))]
    private bool CanWriteNow() => connection != null && !stalled && !batchBroken;

    private void WriteFailed(string? key, Exception e)
    {
        // a failed statement may have ended the batch's transaction: nothing more of it may reach the file on its own
        if (batchDepth > 0) batchBroken = true;
        else if (key != null) pending.Add(key);
        // warn on the first failure and then every hundredth, so a broken disk cannot flood the log
        if (failedWrites++ % 100 == 0)
            Log.Warn($"progress store: write to {System.IO.Path.GetFileName(Path)} failed{(key != null ? " for key " + Log.Quote(key, 40) : "")} " +
                     $"({Log.Quote(e is SqliteException se ? se.Message : e.GetType().Name)}); the value is kept in memory and saved once the disk takes it again");
        if (batchDepth == 0) Stall();
    }

    // ------------------------------------------------------------------ batches

    private int batchDepth;
    private bool batchBroken, batchWiped;
    /// <summary>Cache entries as they were before the batch first touched each key (absent: the key was not there).</summary>
    private readonly Dictionary<string, Entry?> beforeBatch = new(StringComparer.Ordinal);

    private void Remember(string key)
    {
        if (batchDepth == 0 || beforeBatch.ContainsKey(key)) return;
        beforeBatch[key] = cache.TryGetValue(key, out var old) ? old : null;
    }

    public void BeginBatch()
    {
        lock (gate)
        {
            if (batchDepth++ > 0) return;
            beforeBatch.Clear();
            batchBroken = false;
            batchWiped = false;
            if (!CanWriteNow()) return;
            try { beginTx.ExecuteNonQuery(); }
            catch (Exception e) { WriteFailed(null, e); }
        }
    }

    public void EndBatch(bool commit)
    {
        lock (gate)
        {
            if (batchDepth == 0) return;
            if (--batchDepth > 0)
            {
                // an inner batch given up undoes the whole of the outer one
                if (!commit) batchAbandoned = true;
                return;
            }
            commit &= !batchAbandoned;
            batchAbandoned = false;

            bool wrote = CanWriteNow();
            bool committed = false;
            if (commit && wrote)
            {
                try { commitTx.ExecuteNonQuery(); committed = true; }
                catch (Exception e) { WriteFailed(null, e); }
            }
            if (!committed && connection != null) RollBack();

            foreach (var (key, old) in beforeBatch)
            {
                if (!commit)
                {
                    // undone: the cache goes back to what it held before the batch
                    if (old is Entry was) cache[key] = was; else cache.Remove(key);
                }
                else if (cache.TryGetValue(key, out var now))
                {
                    // kept for this run either way; durable only when the commit went through
                    now.durable = committed;
                    cache[key] = now;
                }
            }
            if (commit && !committed)
            {
                // the whole batch waits for the retry, which writes it with everything else unsaved in one commit
                if (batchWiped) { wipePending = true; pending.Clear(); }
                foreach (var key in beforeBatch.Keys) pending.Add(key);
                Stall();
            }
            beforeBatch.Clear();
            batchBroken = false;
            batchWiped = false;
        }
    }

    private bool batchAbandoned;

    private void RollBack()
    {
        try { rollbackTx.ExecuteNonQuery(); }
        catch (Exception) { /* SQLite already rolled back after the failure, or no transaction was open */ }
    }

    // ------------------------------------------------------------------ closing

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            StopRetries();
            if (batchDepth > 0) { if (connection != null) RollBack(); batchDepth = 0; beforeBatch.Clear(); }
            // a file whose folder went since the last look would take this run's progress with it: write it afresh
            if (!File.Exists(Path)) RecreateLocked("was gone at exit");
            // a clean exit writes what is still unsaved, giving a disk that is coming back a moment
            for (int attempt = 0; (stalled || pending.Count > 0 || wipePending) && attempt < 3; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100 * attempt);
                if (!File.Exists(Path)) RecreateLocked("it was gone at exit");
                else Flush();
            }
            if (pending.Count > 0 || wipePending)
                Log.Warn($"progress store: {pending.Count} value(s) could not be saved to {System.IO.Path.GetFileName(Path)} before exit");
            CloseConnection(checkpoint: true);
        }
    }

    private void CloseConnection(bool checkpoint)
    {
        if (connection is null) return;
        try
        {
            upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
            beginTx?.Dispose(); commitTx?.Dispose(); rollbackTx?.Dispose();
            // fold the journal back into the main file so a clean exit leaves one file
            if (checkpoint) try { Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch { /* the journal is replayed on next open */ }
            connection.Dispose();
        }
        catch (Exception e) { Log.Warn($"progress store: closing {System.IO.Path.GetFileName(Path)} failed ({e.GetType().Name})"); }
        connection = null;
    }
}
