using System.Diagnostics.CodeAnalysis;

namespace Cellblock.Platform;

/// <summary>Progress of an asynchronous scene load. Yield it from a timed sequence to wait for it.</summary>
public sealed class AsyncOperation
{
    internal readonly string scene;
    internal double startedAt;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and the new scene is not shown.</summary>
    public bool allowSceneActivation = true;
    public event Action<AsyncOperation>? completed;
    internal AsyncOperation(string scene, double startedAt) { this.scene = scene; this.startedAt = startedAt; }
    internal void RaiseCompleted() { try { completed?.Invoke(this); } catch (Exception e) { Log.Error("scene load callback: " + e); } }
}

/// <summary>Scenes by name. Loads happen at the end of the frame that asked for them.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new();
    private static string? pendingLoad;
    private static AsyncOperation? pendingAsync;
    /// <summary>Real seconds an asynchronous load takes to reach 0.9 (the loading bar's travel).</summary>
    public static float SimulatedLoadSeconds = 0.6f;

    public static event Action<string>? sceneLoaded;

    /// <summary>
    /// Register a scene builder; it runs inside a build batch, so components wake after it returns. A scene without a
    /// name or without a builder is refused with an <see cref="ArgumentException"/> that names it.
    /// </summary>
    public static void Register(string name, Action builder)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        builders[name] = builder ?? throw new ArgumentException($"scene '{name}' has no builder", nameof(builder));
    }
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    /// <summary>The builder registered under <paramref name="name"/> (tools and tests wrap it).</summary>
    internal static bool TryGetBuilder(string name, [MaybeNullWhen(false)] out Action builder) => builders.TryGetValue(name, out builder);

    public static Scene GetActiveScene() => Engine.activeScene;

    public static void LoadScene(string name)
    {
        if (!Check(name)) return;
        pendingLoad = name;
    }

    public static void LoadScene(int index)
    {
        var name = NameAt(index);
        if (!Check(name)) return;
        pendingLoad = name;
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name, Time.unscaledTimeAsDouble);
        if (!Check(name)) { op.isDone = true; op.progress = 1; return op; }
        pendingAsync = op;
        return op;
    }

    private static string? NameAt(int index) { int i = 0; foreach (var k in builders.Keys) if (i++ == index) return k; return null; }

    private static bool Check([NotNullWhen(true)] string? name)
    {
        if (name != null && builders.ContainsKey(name)) return true;
        Log.Error($"scene '{name}' is not registered");
        return false;
    }

    /// <summary>Build a scene at once (hosts and tests start here).</summary>
    public static void LoadNow(string name)
    {
        if (!Check(name)) return;
        pendingLoad = null;
        Build(name);
    }

    private static void Build(string name)
    {
        Engine.SwapScene(name, builders[name]);
        Log.Info($"scene '{name}' loaded");
        sceneLoaded?.Invoke(name);
    }

    internal static void EndOfFrame()
    {
        var op = pendingAsync;
        if (op != null)
        {
            float t = SimulatedLoadSeconds <= 0 ? 1f : (float)((Time.unscaledTimeAsDouble - op.startedAt) / SimulatedLoadSeconds);
            op.progress = MathF.Min(0.9f, 0.9f * t);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                pendingAsync = null;
                pendingLoad = null;
                Build(op.scene);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
                return;
            }
        }
        if (pendingLoad != null)
        {
            var n = pendingLoad;
            pendingLoad = null;
            pendingAsync = null;
            Build(n);
        }
    }

    internal static void ResetState() { pendingLoad = null; pendingAsync = null; sceneLoaded = null; }
    internal static void ClearRegistrations() => builders.Clear();
}
