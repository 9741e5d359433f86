using System.Buffers.Binary;
using Cellblock.Platform;
using Microsoft.Data.Sqlite;

namespace Cellblock.Tests.Store;

/// <summary>
/// Progress files built row by row with plain SQL, then damaged in one precise way; the rows they were built with are
/// what a start must still find.
/// </summary>
internal static class DamagedFiles
{
    public const int PageSize = 4096;
    public const string OurTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";

    /// <summary>The player's progress that every fixture holds, among filler rows.</summary>
    public static readonly (string key, int value)[] Progress = [("TotalCoins", 4550), ("LastLevelUnlocked0", 6), ("TotalPlayersUnlocked", 3)];

    /// <summary>
    /// A store file of <paramref name="fillers"/> rows of 100 characters named <paramref name="fillerPrefix"/>000 ... plus
    /// <see cref="Progress"/>, all in the main file (no log). Returns every row it holds.
    /// </summary>
    public static Dictionary<string, object> Build(string path, int fillers, string fillerPrefix = "z", string schema = OurTable)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = schema + " PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
            using var tx = c.BeginTransaction();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs VALUES ($k, $t, $v);";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var t = cmd.Parameters.Add("$t", SqliteType.Integer);
            var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
            foreach (var (key, value) in Progress)
            {
                k.Value = key; t.Value = 1L; v.Value = (long)value;
                cmd.ExecuteNonQuery();
                rows[key] = value;
            }
            for (int i = 0; i < fillers; i++)
            {
                string key = fillerPrefix + i.ToString("000"), value = new string((char)('a' + i % 26), 100);
                k.Value = key; t.Value = 3L; v.Value = value;
                cmd.ExecuteNonQuery();
                rows[key] = value;
            }
            tx.Commit();
        }
        return rows;
    }

    /// <summary>The child pages of an interior page, in key order (the right-most one last).</summary>
    public static List<uint> Children(byte[] file, uint page)
    {
        var p = file.AsSpan((int)(page - 1) * PageSize, PageSize);
        Assert.True(p[0] == 0x02, $"page {page} is not an interior page of the table");
        int cells = BinaryPrimitives.ReadUInt16BigEndian(p[3..]);
        var children = new List<uint>();
        for (int i = 0; i < cells; i++)
            children.Add(BinaryPrimitives.ReadUInt32BigEndian(p[BinaryPrimitives.ReadUInt16BigEndian(p[(12 + 2 * i)..])..]));
        children.Add(BinaryPrimitives.ReadUInt32BigEndian(p[8..]));
        return children;
    }

    /// <summary>Point the interior page's <paramref name="cell"/>-th child at another page.</summary>
    public static void SetChild(byte[] file, uint page, int cell, uint child)
    {
        var p = file.AsSpan((int)(page - 1) * PageSize, PageSize);
        int at = BinaryPrimitives.ReadUInt16BigEndian(p[(12 + 2 * cell)..]);
        BinaryPrimitives.WriteUInt32BigEndian(p[at..], child);
    }

    /// <summary>The keys on a leaf page of the table, read from its cells before it is damaged.</summary>
    public static List<string> KeysOn(byte[] file, uint page)
    {
        var p = file.AsSpan((int)(page - 1) * PageSize, PageSize);
        Assert.Equal(0x0A, p[0]);
        int cells = BinaryPrimitives.ReadUInt16BigEndian(p[3..]);
        var keys = new List<string>();
        for (int i = 0; i < cells; i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(p[(8 + 2 * i)..]);
            // payload size and header size are one byte each for these small rows; the key is the first column
            int header = p[at + 1], keyType = p[at + 2];
            int keyLength = (keyType - 13) / 2;
            keys.Add(System.Text.Encoding.UTF8.GetString(p.Slice(at + 1 + header, keyLength)));
        }
        return keys;
    }

    /// <summary>
    /// What SQLite still reads from a copy of the file, from either end, each scan until it fails. A key the damage
    /// made appear twice with two values is left out: a store keeps one value per key.
    /// </summary>
    public static Dictionary<string, object> ReadableBySqlite(string path)
    {
        string copy = path + ".reference";
        File.Copy(path, copy, true);
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal", true);
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            foreach (var order in new[] { "ASC", "DESC" })
            {
                try
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key " + order + ";";
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                    {
                        if (r.GetValue(0) is not string key || r.GetValue(1) is not long kind) continue;
                        object v = r.GetValue(2);
                        object? value = null;
                        if (kind == 1 && v is long l && l >= int.MinValue && l <= int.MaxValue) value = (int)l;
                        else if (kind == 3 && v is string s) value = s;
                        if (value == null) continue;
                        if (rows.TryGetValue(key, out var seen) && !seen.Equals(value)) twice.Add(key);
                        rows[key] = value;
                    }
                }
                catch (SqliteException) { /* this scan ends at the damage */ }
            }
        }
        catch (SqliteException) { /* nothing reads */ }
        finally
        {
            foreach (var f in new[] { copy, copy + "-wal", copy + "-shm" }) if (File.Exists(f)) File.Delete(f);
        }
        foreach (var key in twice) rows.Remove(key);
        return rows;
    }

    /// <summary>Assert the store (and so the start) reads every one of <paramref name="rows"/> as it was built.</summary>
    public static void AssertHolds(IPreferenceStore s, Dictionary<string, object> rows)
    {
        foreach (var (key, value) in rows)
        {
            if (value is int i) Assert.True(s.GetInt(key, i ^ 1) == i, $"{key} should be {i}, reads {s.GetInt(key, i ^ 1)}");
            else Assert.True((string)value == s.GetString(key, null), $"{key} lost");
        }
    }
}
