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
/// Open it with <see cref="Open"/>: a file that is damaged or is not ours is moved aside and a fresh one is made;
/// when no file can be used at all the game runs on a memory store. Values are never written to the log.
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
    private SqliteCommand upsert, delete, deleteAll;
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

    /// <summary>Why the last <see cref="Open"/> did what it did (tests and diagnostics).</summary>
    public enum OpenOutcome { Opened, Created, RecoveredFresh, MemoryFallback }

    /// <summary>
    /// Open the store at <paramref name="path"/>. A damaged or foreign file is moved aside (with its -wal/-shm) next to
    /// itself as <c>name.corrupt-yyyyMMddTHHmmssZ</c> and a fresh store is started; if no file can be used, a
    /// <see cref="MemoryPreferenceStore"/> is returned. Never throws.
    /// </summary>
    public static IPreferenceStore Open(string path) => Open(path, out _, out _);

    public static IPreferenceStore Open(string path, out OpenOutcome outcome, out string movedAsideTo)
    {
        movedAsideTo = null;
        try
        {
            string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Warn($"progress store: cannot create its folder ({e.Message}); progress is kept in memory for this run");
            outcome = OpenOutcome.MemoryFallback;
            return new MemoryPreferenceStore();
        }

        bool existed = File.Exists(path);
        var first = TryOpen(path, out string problem, out bool busy);
        if (first != null)
        {
            outcome = existed ? OpenOutcome.Opened : OpenOutcome.Created;
            return first;
        }
        if (busy)
        {
            // a healthy file held by another running copy of the game: leave it alone
            Log.Warn($"progress store: the file is in use ({problem}); progress is kept in memory for this run");
            outcome = OpenOutcome.MemoryFallback;
            return new MemoryPreferenceStore();
        }

        if (!File.Exists(path))
        {
            // nothing there to keep (no file, or something that is not a file): a store cannot be made here
            Log.Warn($"progress store: cannot create {System.IO.Path.GetFileName(path)} ({problem}); progress is kept in memory for this run");
            outcome = OpenOutcome.MemoryFallback;
            return new MemoryPreferenceStore();
        }

        movedAsideTo = MoveAside(path);
        if (movedAsideTo == null)
        {
            Log.Warn($"progress store: the file cannot be used ({problem}) nor moved aside; progress is kept in memory for this run");
            outcome = OpenOutcome.MemoryFallback;
            return new MemoryPreferenceStore();
        }

        var fresh = TryOpen(path, out string again, out _);
        if (fresh != null)
        {
            Log.Warn($"progress store: the file cannot be used ({problem}); moved it aside to {System.IO.Path.GetFileName(movedAsideTo)} and started a fresh store");
            outcome = OpenOutcome.RecoveredFresh;
            return fresh;
        }
        Log.Warn($"progress store: the file cannot be used ({problem}); moved it aside to {System.IO.Path.GetFileName(movedAsideTo)}, " +
                 $"but a fresh file cannot be created either ({again}); progress is kept in memory for this run");
        outcome = OpenOutcome.MemoryFallback;
        return new MemoryPreferenceStore();
    }

    /// <summary>Open, check and load the file; null with a reason when it cannot be used.</summary>
    private static SqlitePreferenceStore TryOpen(string path, out string problem, out bool busy)
    {
        problem = null;
        busy = false;
        SqliteConnection c = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // no pooling: Dispose really closes the file, so it can be checkpointed, moved or reopened
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString();
            c = new SqliteConnection(cs);
            c.Open();
            Exec(c, "PRAGMA busy_timeout = 2000;");

            // check before changing anything, so a file that is not ours is moved aside exactly as it was
            string check = Scalar(c, "PRAGMA integrity_check(1);") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new InvalidDataException("integrity check failed");
            EnsureSchema(c);

            string mode = Scalar(c, "PRAGMA journal_mode = WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("write-ahead journal not available (" + (mode ?? "none") + ")");
            Exec(c, "PRAGMA synchronous = FULL;");
            var store = new SqlitePreferenceStore(path, c);
            store.Load();
            return store;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 5 || e.SqliteErrorCode == 6) // BUSY, LOCKED
        {
            problem = e.Message;
            busy = true;
        }
        catch (Exception e)
        {
            problem = e is SqliteException se ? se.Message : e.GetType().Name + ": " + e.Message;
        }
        try { c?.Dispose(); } catch { /* already broken */ }
        return null;
    }

    /// <summary>Create the table on an empty file; reject a file whose layout is not ours.</summary>
    private static void EnsureSchema(SqliteConnection c)
    {
        bool hasTable = false, hasOtherTables = false;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string name = r.IsDBNull(0) ? "" : r.GetString(0);
                if (name == "prefs") hasTable = true;
                else if (!name.StartsWith("sqlite_", StringComparison.Ordinal)) hasOtherTables = true;
            }
        }

        if (!hasTable)
        {
            if (hasOtherTables) throw new InvalidDataException("not a progress store (unknown tables)");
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
                if (name == "key" && r.GetInt64(1) != 1) throw new InvalidDataException("unexpected layout (key is not the primary key)");
            }
        }
        if (columns.Count != 3 || !columns.Contains("key") || !columns.Contains("kind") || !columns.Contains("value"))
            throw new InvalidDataException("unexpected layout of the prefs table");

        long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;") ?? 0L, CultureInfo.InvariantCulture);
        if (version != SchemaVersion) throw new InvalidDataException("unknown layout version " + version.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Read every row into the cache. Rows whose value does not fit their kind are skipped, never thrown on.</summary>
    private void Load()
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) { skipped++; continue; }
            object k = r.GetValue(0), kindValue = r.GetValue(1), v = r.GetValue(2);
            if (k is not string key || kindValue is not long kind) { skipped++; continue; }
            var e = new Entry { durable = true };
            switch (kind)
            {
                case (long)Kind.Int when v is long l && l >= int.MinValue && l <= int.MaxValue:
                    e.kind = Kind.Int; e.i = (int)l; break;
                case (long)Kind.Float when v is double d:
                    e.kind = Kind.Float; e.f = (float)d; break;
                case (long)Kind.Float when v is long l:
                    e.kind = Kind.Float; e.f = l; break;
                case (long)Kind.String when v is string s:
                    e.kind = Kind.String; e.s = s; break;
                default:
                    skipped++; continue;
            }
            cache[key] = e;
        }
        if (skipped > 0) Log.Warn($"progress store: ignored {skipped} stored value(s) of the wrong form");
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
            // the row goes even when the cache never held it (a stored value of the wrong form)
            cache.Remove(key);
            if (connection is null) return;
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
            cache.Clear();
            if (connection is null) return;
            try { deleteAll.ExecuteNonQuery(); }
            catch (Exception e) { WriteFailed(null, e); }
        }
    }

    /// <summary>Autocommit: the statement is its own transaction, synced to the journal before it returns.</summary>
    private void Write(string key, Entry e, object dbValue)
    {
        // the cache takes the value first, so this run keeps reading what it wrote even if the disk fails
        e.durable = false;
        cache[key] = e;
        if (connection is null) return;
        try
        {
            upKey.Value = key;
            upKind.Value = (long)e.kind;
            upValue.SqliteType = e.kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            upValue.Value = dbValue;
            upsert.ExecuteNonQuery();
            e.durable = true;
            cache[key] = e;
        }
        catch (Exception ex) { WriteFailed(key, ex); }
    }

    private void WriteFailed(string key, Exception e)
    {
        // warn on the first failure and then every hundredth, so a broken disk cannot flood the log
        if (failedWrites++ % 100 == 0)
            Log.Warn($"progress store: write failed{(key != null ? " for key '" + key + "'" : "")} ({(e is SqliteException se ? se.Message : e.GetType().Name)}); the value is kept for this run only");
    }

    // ------------------------------------------------------------------ closing

    public void Dispose()
    {
        lock (gate)
        {
            if (connection is null) return;
            try
            {
                upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
                // fold the journal back into the main file so a clean exit leaves one file
                try { Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch { /* the journal is replayed on next open */ }
                connection.Dispose();
            }
            catch (Exception e) { Log.Warn($"progress store: closing failed ({e.GetType().Name})"); }
            connection = null;
        }
    }
}
