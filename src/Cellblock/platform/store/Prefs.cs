namespace Cellblock.Platform;

/// <summary>A persistent key-value store of int, float and string values.</summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int fallback);
    float GetFloat(string key, float fallback);
    /// <summary>The string stored under <paramref name="key"/>, else <paramref name="fallback"/>.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    string? GetString(string key, string? fallback);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Store <paramref name="value"/> (null stores an empty string).</summary>
    void SetString(string key, string? value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Start a batch: writes until the matching <see cref="EndBatch"/> become one commit, all or nothing.
    /// Batches nest; only the outermost one commits.
    /// </summary>
    void BeginBatch();

    /// <summary>End a batch: commit it, or (<paramref name="commit"/> false) undo every write made since it began.</summary>
    void EndBatch(bool commit);

    /// <summary>Every stored value (int, float or string) by key, in key order; null for a store that cannot list them.</summary>
    List<KeyValuePair<string, object>>? Snapshot() => null;
}

/// <summary>A store that lives in memory only (tests, and the fallback when no file can be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new();
    private Dictionary<string, object>? beforeBatch;
    private int batchDepth;

    public MemoryPreferenceStore() { }

    /// <summary>A store that starts with the given values (what could still be read from a file it stands in for).</summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, object>> seed)
    {
        foreach (var kv in seed)
            if (kv.Key != null && kv.Value is int or float or string) values[kv.Key] = kv.Value;
    }

    public int GetInt(string key, int fallback) => key != null && values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback) => key != null && values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string key, string? fallback) => key != null && values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetInt(string key, int value) { if (key != null) values[key] = value; }
    public void SetFloat(string key, float value) { if (key != null) values[key] = value; }
    public void SetString(string key, string? value) { if (key != null) values[key] = value ?? ""; }
    public bool HasKey(string key) => key != null && values.ContainsKey(key);
    public void DeleteKey(string key) { if (key != null) values.Remove(key); }
    public void DeleteAll() => values.Clear();
    public void Dispose() { }
    public int Count => values.Count;

    public List<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>(values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void BeginBatch()
    {
        if (batchDepth++ == 0) beforeBatch = new Dictionary<string, object>(values);
    }

    public void EndBatch(bool commit)
    {
        if (batchDepth == 0) return;
        if (--batchDepth > 0) { if (!commit) batchFailed = true; return; }
        if ((!commit || batchFailed) && beforeBatch != null)
        {
            values.Clear();
            foreach (var kv in beforeBatch) values[kv.Key] = kv.Value;
        }
        beforeBatch = null;
        batchFailed = false;
    }

    private bool batchFailed;
}

/// <summary>
/// A batch of writes that lands as one commit. Call <see cref="Commit"/> after the last write; leaving the
/// scope without it (an exception part-way) undoes the batch's writes, so the store never holds half of them.
/// </summary>
public ref struct PrefsBatch
{
    private IPreferenceStore? store;

    internal PrefsBatch(IPreferenceStore store)
    {
        this.store = store;
        store.BeginBatch();
    }

    public void Commit()
    {
        var s = store;
        store = null;
        s?.EndBatch(true);
    }

    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch(false);
    }
}

/// <summary>The game's preference store. Every write is committed before the call returns.</summary>
public static class Prefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();
    public static IPreferenceStore Store => store;

    /// <summary>Use this store from now on (the previous one is closed).</summary>
    public static void Use(IPreferenceStore? s)
    {
        if (ReferenceEquals(s, store)) return;
        store?.Dispose();
        store = s ?? new MemoryPreferenceStore();
    }

    public static int GetInt(string key, int fallback = 0) => store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => store.GetFloat(key, fallback);
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public static string? GetString(string key, string? fallback = "") => store.GetString(key, fallback);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string? value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();

    /// <summary>
    /// Several keys saved together: <c>using var batch = Prefs.BeginBatch(); ...writes...; batch.Commit();</c>
    /// gives one durable commit holding all of them or none.
    /// </summary>
    public static PrefsBatch BeginBatch() => new(store);

    /// <summary>Run <paramref name="writes"/> as one batch; an exception undoes them and is passed on.</summary>
    public static void Atomically(Action writes)
    {
        using var batch = BeginBatch();
        writes();
        batch.Commit();
    }
}

/// <summary>
/// The one line the game shows when progress cannot be saved as usual (kept in memory, made by a newer version):
/// set by the store and the host, shown as a toast when it first appears and as a line on the main menu. The store's
/// retries run off the main thread: they <see cref="Post"/> their news, which the main thread shows on its next frame.
/// </summary>
public static class ProgressNotice
{
    private static volatile string? text;
    private static int mainThread = Environment.CurrentManagedThreadId;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string? clears, string? shows)> posted = new();
    private static volatile int postedCount;

    /// <summary>The notice shown now; null when there is none.</summary>
    public static string? Text => text;

    /// <summary>Set the notice (main thread).</summary>
    public static void Set(string? value)
    {
        if (string.IsNullOrEmpty(value) || string.Equals(value, text, StringComparison.Ordinal)) return;
        text = value;
        Toast.Show(value, 8f);
    }

    /// <summary>
    /// No notice, and none waiting from other threads: a new run starts its notices afresh, so what a store of an
    /// earlier run posted (a retry that came good after it was let go) never clears or shows one of this run's.
    /// </summary>
    public static void Clear()
    {
        text = null;
        while (posted.TryDequeue(out _)) Interlocked.Decrement(ref postedCount);
    }

    /// <summary>Put back the notice a recorded frame showed, with no toast (playback).</summary>
    internal static void Restore(string? value) => text = value;

    /// <summary>Make the calling thread the one that shows notices (the host's main thread, at boot).</summary>
    internal static void BindToThisThread() => mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Set the notice from any thread: at once on the main thread, else on its next frame.</summary>
    public static void Post(string? value)
    {
        if (Environment.CurrentManagedThreadId == mainThread) { Set(value); return; }
        posted.Enqueue((null, value));
        Interlocked.Increment(ref postedCount);
    }

    /// <summary>From any thread: the notice <paramref name="clears"/> no longer holds; <paramref name="shows"/> (if any) appears as a toast once.</summary>
    public static void PostResolved(string clears, string? shows)
    {
        if (Environment.CurrentManagedThreadId == mainThread) { Resolve(clears, shows); return; }
        posted.Enqueue((clears, shows));
        Interlocked.Increment(ref postedCount);
    }

    private static void Resolve(string clears, string? shows)
    {
        if (!string.Equals(text, clears, StringComparison.Ordinal)) return;
        text = null;
        if (!string.IsNullOrEmpty(shows)) Toast.Show(shows, 5f);
    }

    /// <summary>Show what other threads posted (main thread, once a frame).</summary>
    internal static void ShowPosted()
    {
        if (postedCount == 0) return;
        while (posted.TryDequeue(out var p))
        {
            Interlocked.Decrement(ref postedCount);
            if (p.clears == null) Set(p.shows);
            else Resolve(p.clears, p.shows);
        }
    }
}
