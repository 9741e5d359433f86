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
/// together go in one batch (<see cref="BeginBatch"/>), one commit for all of them. Values are never written to the log.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>Schema generation kept in PRAGMA user_version.</summary>
    internal const int SchemaVersion = 1;

    private enum Kind : byte { Int = 1, Float = 2, String = 3 }

    private struct Entry
    {
        public Kind kind;
        public int i;
        public float f;
        public string s;
        /// <summary>False after a failed write: the cache holds a value the file may not have.</summary>
        public bool durable;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    private SqliteConnection connection;
    private SqliteCommand upsert, delete, deleteAll, beginTx, commitTx, rollbackTx;
    private SqliteParameter upKey, upKind, upValue, delKey;
    private int failedWrites;

    /// <summary>The file this store writes.</summary>
    public string Path { get; }

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        PrepareCommands();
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

    /// <summary>What a file that could not be opened is: each calls for a different answer.</summary>
    private enum Verdict { Busy, Unavailable, Damaged, Foreign, Newer }

    private sealed class Refusal(Verdict verdict, string message) : Exception(message)
    {
        public Verdict Verdict { get; } = verdict;
    }

    /// <summary>
    /// Open the store at <paramref name="path"/>. Never throws, and never leaves less than it found:
    /// <list type="bullet">
    /// <item>a damaged file (not a database, or with rows that no longer read) has every value that still reads carried
    /// into a fresh file; the damaged one is kept next to it as <c>name.corrupt-yyyyMMddTHHmmssZ</c>;</item>
    /// <item>a file that cannot be used for now (full disk, read-only folder, locked, an I/O error) and a file made by a
    /// newer version are left untouched; the run gets a <see cref="MemoryPreferenceStore"/> holding what could be read.</item>
    /// </list>
    /// </summary>
    public static IPreferenceStore Open(string path) => Open(path, out _, out _, out _);

    public static IPreferenceStore Open(string path, out OpenOutcome outcome, out string movedAsideTo) =>
        Open(path, out outcome, out movedAsideTo, out _);

    /// <param name="notice">the line to show the player when progress will not be saved as usual; null otherwise</param>
    public static IPreferenceStore Open(string path, out OpenOutcome outcome, out string movedAsideTo, out string notice)
    {
        movedAsideTo = null;
        notice = null;
        string name = System.IO.Path.GetFileName(path);
        try
        {
            string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Warn($"progress store: cannot create its folder ({Log.Quote(e.Message)}); progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        if (Directory.Exists(path))
        {
            Log.Warn($"progress store: a folder stands where {name} belongs; it is left alone and progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        FinishInterruptedRebuild(path);

        bool existed = File.Exists(path);
        var store = TryOpen(path, out var verdict, out string problem);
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
                return Fallback(new MemoryPreferenceStore(Salvage(path, out _)), OpenOutcome.NewerVersion, NewerNotice, out outcome, out notice);
            case Verdict.Busy:
                Log.Warn($"progress store: {name} is in use ({problem}); it is left alone and progress is kept in memory for this run");
                return Fallback(new MemoryPreferenceStore(Salvage(path, out _, lockedElsewhere: true)), OpenOutcome.MemoryFallback, InUseNotice, out outcome, out notice);
            case Verdict.Unavailable:
                if (!existed) DeleteIfEmpty(path);
                Log.Warn($"progress store: {name} cannot be used for now ({problem}); it is left untouched and progress is kept in memory for this run");
                return Fallback(new MemoryPreferenceStore(existed ? Salvage(path, out _) : []), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        // damaged or not ours: keep what still reads
        bool complete = false;
        var rows = verdict == Verdict.Damaged ? Salvage(path, out complete) : new List<KeyValuePair<string, object>>();
        if (verdict == Verdict.Damaged && complete && rows.Count > 0 && RepairInPlace(path))
        {
            store = TryOpen(path, out _, out _);
            if (store != null)
            {
                Log.Warn($"progress store: {name} failed its check ({problem}) but every stored value still read; rebuilt it in place, keeping all {rows.Count} value(s)");
                outcome = OpenOutcome.Opened;
                return store;
            }
        }
        return Rebuild(path, rows, problem, verdict, out outcome, out movedAsideTo, out notice);
    }

    private static IPreferenceStore Fallback(MemoryPreferenceStore store, OpenOutcome why, string line, out OpenOutcome outcome, out string notice)
    {
        outcome = why;
        notice = line;
        return store;
    }

    /// <summary>Open, check and load the file; null with a verdict and a reason when it cannot be used.</summary>
    private static SqlitePreferenceStore TryOpen(string path, out Verdict verdict, out string problem)
    {
        verdict = Verdict.Unavailable;
        problem = null;
        SqliteConnection c = null;
        try
        {
            c = Connect(path, SqliteOpenMode.ReadWriteCreate);

            // check before changing anything, so a file that is not ours is kept exactly as it was
            string check = Scalar(c, "PRAGMA integrity_check(1);") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new Refusal(Verdict.Damaged, "integrity check failed: " + (check ?? "no answer"));
            EnsureSchema(c);

            string mode = Scalar(c, "PRAGMA journal_mode = WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new Refusal(Verdict.Unavailable, "write-ahead journal not available (" + (mode ?? "none") + ")");
            Exec(c, "PRAGMA synchronous = FULL;");
            var store = new SqlitePreferenceStore(path, c);
            store.Load();
            return store;
        }
        catch (Refusal r) { verdict = r.Verdict; problem = r.Message; }
        catch (SqliteException e) { verdict = Classify(e); problem = e.Message; }
        catch (Exception e) { verdict = Verdict.Unavailable; problem = e.GetType().Name + ": " + e.Message; }
        try { c?.Dispose(); } catch { /* already broken */ }
        return null;
    }

    /// <summary>Only damage to the file itself calls for replacing it; everything else is the machine's state and passes.</summary>
    private static Verdict Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => Verdict.Busy,           // BUSY, LOCKED
        11 or 26 => Verdict.Damaged,      // CORRUPT, NOTADB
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

    /// <summary>Create the table on an empty file; reject a layout that is not ours; drop what the game never makes.</summary>
    private static void EnsureSchema(SqliteConnection c)
    {
        bool hasTable = false, hasOtherTables = false;
        var extras = new List<(string type, string name)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string type = r.IsDBNull(0) ? "" : r.GetString(0);
                string name = r.IsDBNull(1) ? "" : r.GetString(1);
                if (name.StartsWith("sqlite_", StringComparison.Ordinal)) continue;
                if (type == "table") { if (name == "prefs") hasTable = true; else hasOtherTables = true; }
                else if (type is "trigger" or "view" or "index") extras.Add((type, name));
            }
        }

        long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;") ?? 0L, CultureInfo.InvariantCulture);
        // a later layout may look like anything: leave it for the version that made it
        if (version > SchemaVersion) throw new Refusal(Verdict.Newer, "layout version " + version.ToString(CultureInfo.InvariantCulture));

        if (!hasTable)
        {
            if (hasOtherTables || extras.Count > 0) throw new Refusal(Verdict.Foreign, "not a progress store (unknown tables)");
            // value has no declared type, so SQLite keeps each value's own storage class
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
            return;
        }

        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs');";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string name = r.GetString(0);
                columns.Add(name);
                if (name == "key" && r.GetInt64(1) != 1) throw new Refusal(Verdict.Foreign, "unexpected layout (key is not the primary key)");
            }
        }
        if (columns.Count != 3 || !columns.Contains("key") || !columns.Contains("kind") || !columns.Contains("value"))
            throw new Refusal(Verdict.Foreign, "unexpected layout of the prefs table");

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

    /// <summary>A stored row as a cache entry; false for a row of the wrong form.</summary>
    private static bool TryDecode(object k, object kindValue, object v, out string key, out Entry e)
    {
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

    private static object Boxed(in Entry e) => e.kind switch { Kind.Int => e.i, Kind.Float => e.f, _ => e.s };

    /// <summary>Read every row into the cache. Rows whose value does not fit their kind are skipped, never thrown on.</summary>
    private void Load()
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (TryDecode(r.GetValue(0), r.GetValue(1), r.GetValue(2), out string key, out var e)) cache[key] = e;
            else skipped++;
        }
        if (skipped > 0) Log.Warn($"progress store: ignored {skipped} stored value(s) of the wrong form");
    }

    /// <summary>
    /// Every row that still reads with a valid type, without changing the file. A damaged page ends a scan, so the
    /// keys are read once from each end. <paramref name="complete"/> is true when a scan reached the end unharmed.
    /// </summary>
    private static List<KeyValuePair<string, object>> Salvage(string path, out bool complete, bool lockedElsewhere = false)
    {
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        complete = false;
        bool lost = false;
        // read-only sees what the journal holds too; immutable reads the main file when even that cannot be done
        // (a file another program holds locked is read the immutable way only: waiting for its lock would only time out)
        string immutable = "file:" + Uri.EscapeDataString(System.IO.Path.GetFullPath(path)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        foreach (string source in lockedElsewhere ? new[] { immutable } : new[] { path, immutable })
        {
            SqliteConnection c;
            try { c = Connect(source, SqliteOpenMode.ReadOnly); }
            catch (Exception) { continue; }
            using (c)
            {
                bool opened = false;
                foreach (string order in new[] { "ASC", "DESC" })
                {
                    try
                    {
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key " + order + ";";
                        using var r = cmd.ExecuteReader();
                        opened = true;
                        while (r.Read())
                        {
                            try
                            {
                                if (TryDecode(r.GetValue(0), r.GetValue(1), r.GetValue(2), out string key, out var e))
                                    found.TryAdd(key, Boxed(e));
                            }
                            catch (Exception) { lost = true; /* one unreadable value: the rest of the scan goes on */ }
                        }
                        complete = !lost;
                        break;
                    }
                    catch (Exception) { /* a damaged page: try the scan from the other end */ }
                }
                if (opened) break;
            }
        }
        var rows = new List<KeyValuePair<string, object>>(found);
        rows.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return rows;
    }

    /// <summary>Rebuild a file whose values all read but whose bookkeeping is off (a free-list count, say); true when it now passes its check.</summary>
    private static bool RepairInPlace(string path)
    {
        try
        {
            using var c = Connect(path, SqliteOpenMode.ReadWrite);
            Exec(c, "VACUUM;");
            return string.Equals(Scalar(c, "PRAGMA integrity_check(1);") as string, "ok", StringComparison.Ordinal);
        }
        catch (Exception) { return false; }
    }

    private static string RebuildPath(string path) => path + ".rebuild";

    /// <summary>
    /// Replace a damaged or foreign file by a fresh one holding <paramref name="rows"/>. The fresh file is written and
    /// closed beside the old one first, so a failure (or a crash) at any step leaves the old file or the complete new one.
    /// </summary>
    private static IPreferenceStore Rebuild(string path, List<KeyValuePair<string, object>> rows, string problem, Verdict verdict,
                                            out OpenOutcome outcome, out string movedAsideTo, out string notice)
    {
        movedAsideTo = null;
        string name = System.IO.Path.GetFileName(path);
        string what = verdict == Verdict.Foreign ? "is not a progress store" : "is damaged";
        string fresh = RebuildPath(path);
        try
        {
            DeleteQuietly(fresh);
            DeleteQuietly(fresh + "-journal");
            using (var c = Connect(fresh, SqliteOpenMode.ReadWriteCreate))
            {
                Exec(c, "PRAGMA synchronous = FULL;");
                Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
                Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
                using var tx = c.BeginTransaction();
                using var insert = c.CreateCommand();
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value);";
                var pk = insert.Parameters.Add("$key", SqliteType.Text);
                var pkind = insert.Parameters.Add("$kind", SqliteType.Integer);
                var pv = insert.Parameters.Add("$value", SqliteType.Text);
                foreach (var kv in rows)
                {
                    pk.Value = kv.Key;
                    switch (kv.Value)
                    {
                        case int i: pkind.Value = (long)Kind.Int; pv.SqliteType = SqliteType.Integer; pv.Value = (long)i; break;
                        case float f: pkind.Value = (long)Kind.Float; pv.SqliteType = SqliteType.Real; pv.Value = (double)f; break;
                        default: pkind.Value = (long)Kind.String; pv.SqliteType = SqliteType.Text; pv.Value = kv.Value; break;
                    }
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            DeleteQuietly(fresh);
            DeleteQuietly(fresh + "-journal");
            Log.Warn($"progress store: {name} {what} ({problem}) and no fresh file can be written ({Log.Quote(e.Message)}); " +
                     $"it is left as it is and this run keeps the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(rows), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        movedAsideTo = MoveAside(path);
        if (movedAsideTo == null)
        {
            DeleteQuietly(fresh);
            Log.Warn($"progress store: {name} {what} ({problem}) and cannot be moved aside; it is left as it is and this run keeps " +
                     $"the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(rows), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        try { File.Move(fresh, path); }
        catch (Exception)
        {
            try { File.Move(movedAsideTo, path); movedAsideTo = null; } catch { /* the damaged copy stays under its new name */ }
            DeleteQuietly(fresh);
            Log.Warn($"progress store: {name} {what} ({problem}) and cannot be replaced; this run keeps the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(rows), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        string kept = rows.Count == 0 ? "nothing in it could be kept" : $"kept {rows.Count} value(s): {KeyList(rows)}";
        var store = TryOpen(path, out _, out string again);
        if (store == null)
        {
            Log.Warn($"progress store: {name} {what} ({problem}); {kept}; the old file is kept as {System.IO.Path.GetFileName(movedAsideTo)}, " +
                     $"but the fresh file cannot be opened ({Log.Quote(again)}); progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(rows), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        Log.Warn($"progress store: {name} {what} ({problem}); {kept}; moved the old file aside to {System.IO.Path.GetFileName(movedAsideTo)} and went on with a fresh store");
        outcome = OpenOutcome.RecoveredFresh;
        notice = null;
        return store;
    }

    private static string KeyList(List<KeyValuePair<string, object>> rows)
    {
        const int shown = 12;
        var names = new List<string>(Math.Min(rows.Count, shown));
        for (int i = 0; i < rows.Count && i < shown; i++) names.Add(Log.Quote(rows[i].Key, 40));
        return string.Join(", ", names) + (rows.Count > shown ? $" and {rows.Count - shown} more" : "");
    }

    /// <summary>A crash between moving the damaged file aside and putting the fresh one in its place leaves only the fresh one.</summary>
    private static void FinishInterruptedRebuild(string path)
    {
        string fresh = RebuildPath(path);
        try
        {
            if (!File.Exists(fresh)) return;
            if (File.Exists(path)) { DeleteQuietly(fresh); DeleteQuietly(fresh + "-journal"); return; }   // never got as far as the swap
            File.Move(fresh, path);
            Log.Warn($"progress store: finished replacing a damaged {System.IO.Path.GetFileName(path)} that an earlier run had begun");
        }
        catch (Exception) { /* the next open reports what it finds */ }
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

    private void PrepareCommands()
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

    /// <summary>Move a damaged file and its journal files aside; the new name, or null when nothing was moved.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
        }
        catch (Exception)
        {
            return null;
        }
        // the journal files belong to the damaged file; a fresh store must not pick them up
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (!File.Exists(path + suffix)) continue;
            try { File.Move(path + suffix, target + suffix); }
            catch (Exception) { DeleteQuietly(path + suffix); }
        }
        return target;
    }

    private static void DeleteQuietly(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); } catch { /* nothing more to do */ }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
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

    public string GetString(string key, string fallback)
    {
        if (key is null) return fallback;
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s : fallback;
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (gate) return cache.ContainsKey(key);
    }

    // ------------------------------------------------------------------ writes (committed before returning)

    public void SetInt(string key, int value)
    {
        if (key is null) return;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.Int && old.i == value) return;
            Write(key, new Entry { kind = Kind.Int, i = value }, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        if (key is null) return;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.Float && old.f.Equals(value)) return;
            Write(key, new Entry { kind = Kind.Float, f = value }, (double)value);
        }
    }

    public void SetString(string key, string value)
    {
        if (key is null) return;
        value ??= "";
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.durable && old.kind == Kind.String && string.Equals(old.s, value, StringComparison.Ordinal)) return;
            Write(key, new Entry { kind = Kind.String, s = value }, value);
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
            if (!CanWrite()) return;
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
            if (batchDepth > 0) foreach (var key in cache.Keys) Remember(key);
            cache.Clear();
            if (!CanWrite()) return;
            try { deleteAll.ExecuteNonQuery(); }
            catch (Exception e) { WriteFailed(null, e); }
        }
    }

    /// <summary>Autocommit, or a statement of the open batch; outside a batch it is synced to the journal before it returns.</summary>
    private void Write(string key, Entry e, object dbValue)
    {
        Remember(key);
        // the cache takes the value first, so this run keeps reading what it wrote even if the disk fails
        e.durable = false;
        cache[key] = e;
        if (!CanWrite()) return;
        try
        {
            upKey.Value = key;
            upKind.Value = (long)e.kind;
            upValue.SqliteType = e.kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            upValue.Value = dbValue;
            upsert.ExecuteNonQuery();
            // inside a batch the value is durable only once the batch commits
            if (batchDepth > 0) return;
            e.durable = true;
            cache[key] = e;
        }
        catch (Exception ex) { WriteFailed(key, ex); }
    }

    private bool CanWrite() => connection != null && !batchBroken;

    private void WriteFailed(string key, Exception e)
    {
        // a failed statement may have ended the batch's transaction: nothing more of it may reach the file on its own
        if (batchDepth > 0) batchBroken = true;
        // warn on the first failure and then every hundredth, so a broken disk cannot flood the log
        if (failedWrites++ % 100 == 0)
        {
            Log.Warn($"progress store: write failed{(key != null ? " for key " + Log.Quote(key, 40) : "")} ({Log.Quote(e is SqliteException se ? se.Message : e.GetType().Name)}); " +
                     "the value is kept for this run only");
            ProgressNotice.Set(UnsavedNotice);
        }
    }

    // ------------------------------------------------------------------ batches

    private int batchDepth;
    private bool batchBroken;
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
            if (connection is null) return;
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

            bool committed = false;
            if (commit && CanWrite())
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
            beforeBatch.Clear();
            batchBroken = false;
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
            if (connection is null) return;
            try
            {
                if (batchDepth > 0) { RollBack(); batchDepth = 0; }
                upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
                beginTx?.Dispose(); commitTx?.Dispose(); rollbackTx?.Dispose();
                // fold the journal back into the main file so a clean exit leaves one file
                try { Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch { /* the journal is replayed on next open */ }
                connection.Dispose();
            }
            catch (Exception e) { Log.Warn($"progress store: closing failed ({e.GetType().Name})"); }
            connection = null;
        }
    }
}
