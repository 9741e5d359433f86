using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Cellblock.Platform;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// The object this component is attached to: set by <c>AddComponent</c> (a transform's by its object's constructor).
    /// Game code only ever holds attached components; the engine's own checks cover the moment between construction
    /// and attachment, when it is still unset.
    /// </summary>
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}

/// <summary>Which handlers a behaviour type overrides, so the engine only calls what exists.</summary>
[Flags]
internal enum Hooks
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, AppPause = 8, AppFocus = 16,
}

/// <summary>
/// A component with an enabled flag and lifecycle handlers. Handlers are called in this order:
/// Awake (once, when the object is first active), OnEnable (each time it becomes active and enabled),
/// Start (once, at the start of the frame after it was first enabled), then Update / LateUpdate / FixedUpdate;
/// OnDisable when disabled or deactivated; OnDestroy when destroyed (if it was ever awake).
/// Deactivating the object stops its coroutines and delayed calls; disabling the component does not.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool awoken, started, startQueued, running, pendingBatch;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, pauseSlot = -1, focusSlot = -1;
    internal readonly Hooks hooks;

    protected Behaviour() { hooks = HookCache.For(GetType()); }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            RefreshRunState();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => running;

    internal void RefreshRunState()
    {
        if (pendingBatch || destroyed || gameObject == null) return;
        if (!gameObject.activeInHierarchy)
        {
            if (running) { running = false; Engine.Unregister(this); OnDisable(); }
            return;
        }
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        bool should = enabledSelf;
        if (should && !running)
        {
            running = true;
            Engine.RegisterRunning(this);
            OnEnable();
            if (!started && !startQueued && running) { startQueued = true; Engine.QueueStart(this); }
        }
        else if (!should && running)
        {
            running = false;
            Engine.Unregister(this);
            OnDisable();
        }
    }

    internal void RunStart() { startQueued = false; if (started) return; started = true; Start(); }

    // ---- lifecycle handlers ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app went to the background (on the desktop: the window was minimised or the game closes; true), or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window lost the keyboard focus to another window (false), or got it back (true).</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    // ---- contacts, raised by the physics and UI layers ----
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>Inverse-kinematics pass of an animator on this object.</summary>
    protected virtual void OnAnimatorIK(int layerIndex) { }

    // ---- engine-side invokers (the handlers themselves stay protected) ----
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallAppPause(bool p) => OnApplicationPause(p);
    internal void CallAppFocus(bool f) => OnApplicationFocus(f);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallTriggerEnter2D(Collider2D c) => OnTriggerEnter2D(c);
    internal void CallTriggerStay2D(Collider2D c) => OnTriggerStay2D(c);
    internal void CallTriggerExit2D(Collider2D c) => OnTriggerExit2D(c);
    internal void CallAnimatorIK(int layer) => OnAnimatorIK(layer);

    // ---- timed sequences ----
    /// <summary>Start a timed sequence; a null routine gives a sequence that has already finished.</summary>
    public Coroutine StartCoroutine(IEnumerator? routine) => Coroutines.Start(this, routine);
    /// <summary>Stop a sequence; null or one that has finished is ignored.</summary>
    public void StopCoroutine(Coroutine? c) => Coroutines.Stop(c);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Call <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action action, float delay) => Invokes.Add(this, action, delay, -1f);
    /// <summary>Call <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Invokes.Add(this, action, delay, MathF.Max(rate, 1e-4f));
    public void CancelInvoke(Action action) => Invokes.Cancel(this, action);
    public void CancelInvoke() => Invokes.Cancel(this, null);
    public bool IsInvoking(Action action) => Invokes.IsInvoking(this, action);
    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    // ---- message dispatch helpers used by the engine ----
    internal static void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.name}': {e}"); }
    }

    private static class HookCache
    {
        private static readonly Dictionary<Type, Hooks> cache = new();
        public static Hooks For(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var h)) return h;
                h = Hooks.None;
                if (Overrides(t, nameof(Update))) h |= Hooks.Update;
                if (Overrides(t, nameof(LateUpdate))) h |= Hooks.LateUpdate;
                if (Overrides(t, nameof(FixedUpdate))) h |= Hooks.FixedUpdate;
                if (Overrides(t, nameof(OnApplicationPause))) h |= Hooks.AppPause;
                if (Overrides(t, nameof(OnApplicationFocus))) h |= Hooks.AppFocus;
                cache[t] = h;
                return h;
            }
        }
        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
