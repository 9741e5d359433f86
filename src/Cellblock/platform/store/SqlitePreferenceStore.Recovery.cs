using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cellblock.Platform;

/// <summary>
/// The store's recoveries: a damaged file rebuilt from what still reads, writes the disk refused retried until it
/// takes them, and a file whose folder vanished written afresh from memory.
/// </summary>
public sealed partial class SqlitePreferenceStore
{
    // ------------------------------------------------------------------ a damaged file

    private static string RebuildPath(string path) => path + ".rebuild";

    /// <summary>
    /// Replace a damaged or foreign file by a fresh one holding every salvaged row. The fresh file is written, read back
    /// and compared row by row beside the old one first; the old one then moves aside and stays there unless every row
    /// in it was read and the fresh file, opened as the store, holds them all. A failure (or a crash) at any step leaves
    /// the old file or the complete new one in place.
    /// </summary>
    private static IPreferenceStore Rebuild(string path, StoreSalvage.Result salvage, string problem, Verdict verdict,
                                            out OpenOutcome outcome, out string? movedAsideTo, out string? notice)
    {
        movedAsideTo = null;
        var rows = salvage.Rows;
        string name = System.IO.Path.GetFileName(path);
        string what = verdict == Verdict.Foreign ? "is not a progress store" : "is damaged";
        string fresh = RebuildPath(path);
        if (!WriteFresh(fresh, rows, out string? failure))
        {
            DeleteQuietly(fresh);
            Log.Warn($"progress store: {name} {what} ({problem}) and no fresh file can be written ({Log.Quote(failure)}); " +
                     $"it is left as it is and this run keeps the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(Values(rows)), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        movedAsideTo = MoveAside(path);
        if (movedAsideTo == null)
        {
            DeleteQuietly(fresh);
            Log.Warn($"progress store: {name} {what} ({problem}) and cannot be moved aside; it is left as it is and this run keeps " +
                     $"the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(Values(rows)), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        try { File.Move(fresh, path); }
        catch (Exception)
        {
            if (PutBack(movedAsideTo, path)) movedAsideTo = null;
            DeleteQuietly(fresh);
            Log.Warn($"progress store: {name} {what} ({problem}) and cannot be replaced; this run keeps the {rows.Count} value(s) that still read in memory");
            return Fallback(new MemoryPreferenceStore(Values(rows)), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }

        string kept = rows.Count == 0 ? "nothing in it could be kept"
            : $"kept {rows.Count} value(s){(salvage.FromPages > 0 ? $" ({salvage.FromPages} read from its pages)" : "")}: {KeyList(rows)}";
        var store = TryOpen(path, out _, out string? again);
        if (store == null || !store.Holds(rows))
        {
            store?.Dispose();
            DeleteQuietly(path);
            if (PutBack(movedAsideTo, path)) movedAsideTo = null;
            Log.Warn($"progress store: {name} {what} ({problem}); {kept}; but the fresh file " +
                     (store == null ? $"cannot be opened ({Log.Quote(again)})" : "does not hold them all") +
                     $"; {name} is left as it was and progress is kept in memory for this run");
            return Fallback(new MemoryPreferenceStore(Values(rows)), OpenOutcome.MemoryFallback, UnsavedNotice, out outcome, out notice);
        }
        notice = null;
        if (salvage.Complete && verdict == Verdict.Damaged)
        {
            // every row of the damaged file was read and is in the fresh one: the old copy holds nothing more
            DeleteQuietly(movedAsideTo);
            DeleteQuietly(movedAsideTo + "-wal");
            DeleteQuietly(movedAsideTo + "-journal");
            movedAsideTo = null;
            Log.Warn($"progress store: {name} failed its check ({problem}) but every stored value still read; rebuilt it in place, keeping all {rows.Count} value(s)");
            outcome = OpenOutcome.Opened;
            return store;
        }
        Log.Warn($"progress store: {name} {what} ({problem}); {kept}; moved the old file aside to {System.IO.Path.GetFileName(movedAsideTo)} and went on with a fresh {name}");
        outcome = OpenOutcome.RecoveredFresh;
        return store;
    }

    /// <summary>Write <paramref name="rows"/> into a new file at <paramref name="path"/> and read them back; false (the file removed) unless every row is there as written.</summary>
    private static bool WriteFresh(string path, List<StoredRow> rows, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        problem = null;
        try
        {
            DeleteQuietly(path);
            DeleteQuietly(path + "-journal");
            using (var c = Connect(path, SqliteOpenMode.ReadWriteCreate))
            {
                Exec(c, "PRAGMA synchronous = FULL;");
                Exec(c, CreateTable);
                Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
                using (var tx = c.BeginTransaction())
                {
                    using var insert = c.CreateCommand();
                    insert.Transaction = tx;
                    // text that is not valid UTF-8 goes in as its bytes, turned back into text by SQLite unchanged
                    insert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES " +
                                         "(iif($rawKey, CAST($key AS TEXT), $key), $kind, iif($rawValue, CAST($value AS TEXT), $value));";
                    var pk = insert.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
                    var pkind = insert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
                    var pv = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
                    var rawKey = insert.Parameters.Add(new SqliteParameter { ParameterName = "$rawKey" });
                    var rawValue = insert.Parameters.Add(new SqliteParameter { ParameterName = "$rawValue" });
                    foreach (var row in rows)
                    {
                        pk.Value = row.Key is RawText rk ? rk.Bytes : row.Key;
                        rawKey.Value = row.Key is RawText ? 1L : 0L;
                        pkind.Value = row.Kind switch { null => DBNull.Value, RawText rt => rt.Bytes, var k => k };
                        pv.Value = row.Value switch { null => DBNull.Value, RawText rv => rv.Bytes, var v => v };
                        rawValue.Value = row.Value is RawText ? 1L : 0L;
                        insert.ExecuteNonQuery();
                    }
                    tx.Commit();
                }

                // read back: the same number of rows, each as it was written
                var wanted = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
                foreach (var row in rows) wanted[row.Identity] = row;
                int count = 0;
                using var read = c.CreateCommand();
                read.CommandText = "SELECT " + StoreSalvage.Columns + " FROM prefs;";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    count++;
                    var got = StoreSalvage.Row(r, 0);
                    if (!wanted.TryGetValue(got.Identity, out var want) || !want.SameAs(got)) throw new InvalidDataException("a row read back differs from what was written");
                }
                if (count != wanted.Count) throw new InvalidDataException($"{count} row(s) read back of {wanted.Count} written");
            }
            return true;
        }
        catch (Exception e)
        {
            problem = e is SqliteException se ? se.Message : e.Message;
            DeleteQuietly(path);
            DeleteQuietly(path + "-journal");
            return false;
        }
    }

    /// <summary>Whether the cache holds every row of <paramref name="rows"/> the game can use, and nothing else.</summary>
    private bool Holds(List<StoredRow> rows)
    {
        lock (gate)
        {
            int usable = 0;
            foreach (var row in rows)
            {
                if (!TryDecode(row.Key, row.Kind, row.Value, out string? key, out var want)) continue;
                usable++;
                if (!cache.TryGetValue(key, out var got) || got.kind != want.kind || got.i != want.i || !got.f.Equals(want.f) ||
                    !string.Equals(got.s, want.s, StringComparison.Ordinal)) return false;
            }
            return usable == cache.Count;
        }
    }

    private static string KeyList(List<StoredRow> rows)
    {
        const int shown = 12;
        var names = new List<string>(Math.Min(rows.Count, shown));
        for (int i = 0; i < rows.Count && i < shown; i++) names.Add(rows[i].Key is string s ? Log.Quote(s, 40) : "(a binary key)");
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

    /// <summary>
    /// Move a damaged file aside with its journals; the new name, or null when nothing was moved. Only journals that
    /// hold something go along: an empty log and the shared-memory index are left out, so no stray files stay behind.
    /// </summary>
    private static string? MoveAside(string path)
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
        foreach (string suffix in new[] { "-wal", "-journal" })
        {
            var f = new FileInfo(path + suffix);
            if (!f.Exists) continue;
            if (f.Length == 0) { DeleteQuietly(f.FullName); continue; }
            try { File.Move(f.FullName, target + suffix); }
            catch (Exception) { DeleteQuietly(f.FullName); }
        }
        DeleteQuietly(path + "-shm");
        return target;
    }

    /// <summary>Undo <see cref="MoveAside"/>: true when the file is back under its own name.</summary>
    private static bool PutBack(string movedAsideTo, string path)
    {
        try
        {
            File.Move(movedAsideTo, path);
            foreach (string suffix in new[] { "-wal", "-journal" })
                if (File.Exists(movedAsideTo + suffix)) File.Move(movedAsideTo + suffix, path + suffix);
            return true;
        }
        catch (Exception) { return false; /* the damaged copy stays under its new name */ }
    }

    // ------------------------------------------------------------------ writes the disk refused

    /// <summary>Keys whose value in the cache (or absence from it) is not in the file yet.</summary>
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    /// <summary>A DeleteAll the file has not seen yet: the next write empties the table first.</summary>
    private bool wipePending;
    /// <summary>A write failed and the retry has not got through yet: writes wait in memory meanwhile.</summary>
    private bool stalled;
    private bool folderLostSaid;
    private Timer? retry;
    private int retryStep;

    /// <summary>Waits between retries of unsaved writes; the last one repeats.</summary>
    internal static int[] RetryDelaysMs = [250, 500, 1000, 2000, 4000];

    /// <summary>True while some values are kept in memory only, waiting for the disk.</summary>
    public bool SavingStopped { get { lock (gate) return stalled; } }

    private void Stall()
    {
        if (!stalled)
        {
            stalled = true;
            retryStep = 0;
            ProgressNotice.Post(UnsavedNotice);
        }
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        if (disposed) return;
        int delay = RetryDelaysMs[Math.Min(retryStep, RetryDelaysMs.Length - 1)];
        retryStep++;
        retry ??= new Timer(static s => { if (s is SqlitePreferenceStore store) store.RetryTick(); }, this, Timeout.Infinite, Timeout.Infinite);
        retry.Change(delay, Timeout.Infinite);
    }

    private void StopRetries()
    {
        retry?.Dispose();
        retry = null;
    }

    /// <summary>The retry, on a pool thread: one attempt, then the next wait; never inside a batch.</summary>
    private void RetryTick()
    {
        lock (gate)
        {
            if (disposed || !stalled) return;
            if (batchDepth > 0) { retry?.Change(50, Timeout.Infinite); return; }
            bool saved = File.Exists(Path) ? Flush() : RecreateLocked("was gone");
            if (!saved) ScheduleRetry();
        }
    }

    /// <summary>Write every unsaved value in one commit; true when nothing is left unsaved.</summary>
    private bool Flush()
    {
        if (connection == null && !Reconnect()) return false;
        // a log that filled the disk gives its space back once folded into the file
        try { Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (Exception) { /* the write below says whether it matters */ }
        var keys = new List<string>(wipePending ? cache.Keys : pending);
        try
        {
            beginTx.ExecuteNonQuery();
            if (wipePending) deleteAll.ExecuteNonQuery();
            foreach (string key in keys)
            {
                if (cache.TryGetValue(key, out var e)) { Bind(key, e); upsert.ExecuteNonQuery(); }
                else { delKey.Value = key; delete.ExecuteNonQuery(); }
            }
            commitTx.ExecuteNonQuery();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            RollBack();
            return ReplaceDamaged(e.Message);
        }
        catch (Exception e)
        {
            RollBack();
            if (failedWrites++ % 100 == 0)
                Log.Warn($"progress store: saving to {System.IO.Path.GetFileName(Path)} still fails ({Log.Quote(e is SqliteException se ? se.Message : e.GetType().Name)}); " +
                         $"{keys.Count} value(s) wait in memory");
            return false;
        }
        foreach (string key in keys)
            if (cache.TryGetValue(key, out var e)) { e.durable = true; cache[key] = e; }
        pending.Clear();
        wipePending = false;
        Resumed($"wrote the {keys.Count} value(s) kept in memory");
        return true;
    }

    /// <summary>
    /// The file was damaged under the running game (another program, a failing disk): it moves aside, kept as it is,
    /// and the whole progress of this run, which the cache holds, goes into a fresh file.
    /// </summary>
    private bool ReplaceDamaged(string problem)
    {
        CloseConnection(checkpoint: false);
        string? moved = MoveAside(Path);
        if (moved == null) return false;
        Log.Warn($"progress store: {System.IO.Path.GetFileName(Path)} was damaged while the game ran ({Log.Quote(problem)}); " +
                 $"moved it aside to {System.IO.Path.GetFileName(moved)}");
        return RecreateLocked("was damaged while the game ran");
    }

    private void Resumed(string what)
    {
        bool told = stalled || folderLostSaid;
        stalled = false;
        folderLostSaid = false;
        retryStep = 0;
        failedWrites = 0;
        if (!told) return;
        Log.Warn($"progress store: saving to {System.IO.Path.GetFileName(Path)} works again; {what}");
        // whichever of the two the player was shown gives way to the good news
        ProgressNotice.PostResolved(UnsavedNotice, SavedAgainNotice);
        ProgressNotice.PostResolved(FolderLostNotice, SavedAgainNotice);
    }

    /// <summary>Open the file again after its connection was closed; false when it cannot be used yet.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(connection))]
    private bool Reconnect()
    {
        SqliteConnection? c = null;
        try
        {
            c = Connect(Path, SqliteOpenMode.ReadWrite);
            if (!string.Equals(Scalar(c, "PRAGMA journal_mode = WAL;") as string, "wal", StringComparison.OrdinalIgnoreCase)) throw new IOException("no write-ahead log");
            Exec(c, "PRAGMA synchronous = FULL;");
            Exec(c, "PRAGMA wal_autocheckpoint = " + CheckpointPages.ToString(CultureInfo.InvariantCulture) + ";");
            Exec(c, "PRAGMA journal_size_limit = " + LogSizeLimit.ToString(CultureInfo.InvariantCulture) + ";");
            connection = c;
            PrepareCommands(c);
            return true;
        }
        catch (Exception)
        {
            try { c?.Dispose(); } catch { /* already broken */ }
            connection = null;
            return false;
        }
    }

    // ------------------------------------------------------------------ a file whose folder vanished

    /// <summary>True when the store's file is no longer where it was opened (its folder deleted, renamed or replaced).</summary>
    public bool FileIsMissing => !File.Exists(Path);

    /// <summary>
    /// Write the whole progress of this run into a fresh file at <see cref="Path"/>, making its folder again if needed
    /// (after the folder was deleted, renamed or replaced while the game ran). False, with the player told, when the
    /// folder cannot be made; the progress then waits in memory and a later call tries again.
    /// </summary>
    public bool Recreate(string why)
    {
        lock (gate)
        {
            if (disposed) return false;
            if (batchDepth > 0) { Stall(); return false; }
            return RecreateLocked(why);
        }
    }

    private bool RecreateLocked(string why)
    {
        string name = System.IO.Path.GetFileName(Path);
        CloseConnection(checkpoint: false);
        bool wasStalled = stalled;
        // from here on everything in the cache is unsaved until the fresh file holds it
        wipePending = true;
        stalled = true;
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is string dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            if (!folderLostSaid)
            {
                Log.Warn($"progress store: {Log.Quote(Path, 300)} {why}, and its folder cannot be made again ({Log.Quote(e.Message)}); progress is kept in memory and saved once it can be");
                ProgressNotice.Post(FolderLostNotice);
                folderLostSaid = true;
            }
            ScheduleRetry();
            return false;
        }
        if (File.Exists(Path))
        {
            // someone put a file back meanwhile: this run's values go into it, nothing else there is touched
            wipePending = false;
            pending.UnionWith(cache.Keys);
            return Flush();
        }

        var rows = new List<StoredRow>(cache.Count);
        foreach (var (key, e) in cache)
            rows.Add(new StoredRow(key, (long)e.kind, e.kind switch { Kind.Int => (long)e.i, Kind.Float => (double)e.f, _ => e.s ?? "" }));
        string fresh = RebuildPath(Path);
        bool placed = WriteFresh(fresh, rows, out string? problem);
        if (placed)
        {
            try { File.Move(fresh, Path); }
            catch (Exception e) { placed = false; problem = e.Message; DeleteQuietly(fresh); }
        }
        if (!placed || !Reconnect())
        {
            Log.Warn($"progress store: {Log.Quote(Path, 300)} {why}, and a fresh file cannot be written there ({Log.Quote(problem ?? "it does not open")}); progress is kept in memory");
            ScheduleRetry();
            return false;
        }
        foreach (var row in rows)
        {
            // the rows were made from the cache above, keyed by its strings
            if (row.Key is not string key) continue;
            var e = cache[key];
            e.durable = true;
            cache[key] = e;
        }
        pending.Clear();
        wipePending = false;
        Log.Warn($"progress store: {Log.Quote(Path, 300)} {why}; wrote the whole progress of this run ({rows.Count} value(s)) to a fresh {name} there");
        stalled = wasStalled;
        Resumed("the whole progress is in the fresh file");
        return true;
    }
}
