namespace Cellblock.Platform;

/// <summary>A subsystem stepped by the frame loop (physics, navigation, animation, audio, UI input).</summary>
public interface IEngineSystem
{
    /// <summary>Before fixed steps and updates: input-driven work such as UI pointer events.</summary>
    void EarlyUpdate() { }
    /// <summary>
    /// Runs from zero to eight times in a frame, each time after the behaviours' FixedUpdate
    /// handlers.
    /// </summary>
    void FixedStep(float dt) { }
    /// <summary>After the behaviours' Update handlers.</summary>
    void Update(float dt) { }
    void LateUpdate(float dt) { }
    /// <summary>Drop all state: a new run or test starts.</summary>
    void Reset() { }
}

/// <summary>
/// The scene runtime: object registry, per-phase handler lists, start queue, destroy queue and the frame loop.
/// Process-wide; <see cref="Reset"/> returns it to a fresh state between runs and tests.
/// </summary>
public static class Engine
{
    private sealed class PhaseList
    {
        /// <summary>The running behaviours of the phase; a removed one leaves a null hole until the next compaction.</summary>
        public readonly List<Behaviour?> items = new(256);
        public int holes;
    }

    private static readonly PhaseList updates = new(), lates = new(), fixeds = new(), pauses = new(), focuses = new();
    private static readonly List<Behaviour> startQueue = new(64);
    private static readonly List<(EngineObject obj, double due)> destroyQueue = new(32);
    private static readonly List<Behaviour> batchPending = new(256);
    private static readonly List<IEngineSystem> systems = new();
    private static readonly List<Action> resetHooks = new();
    private static readonly List<Action> unloadHooks = new();
    private static int buildDepth;
    private static double fixedAccumulator;
    private static bool appPaused, appUnfocused;

    internal static Scene activeScene = new("Untitled");
    internal static readonly Scene persistentScene = new("DontDestroyOnLoad");

    /// <summary>Set when something asked the app to quit; hosts stop their loop.</summary>
    public static bool QuitRequested { get; internal set; }
    public static bool IsBuilding => buildDepth > 0;

    // ---------------------------------------------------------------- set-up

    /// <summary>Add a subsystem stepped by the frame loop, once.</summary>
    public static void AddSystem(IEngineSystem s) { if (!systems.Contains(s)) systems.Add(s); }

    /// <summary>Register a reset action run by <see cref="Reset"/> (game statics and singletons use this).</summary>
    public static void OnReset(Action a) { if (!resetHooks.Contains(a)) resetHooks.Add(a); }

    /// <summary>
    /// Register an action run each time the active scene is torn down (after its objects are destroyed, before the
    /// next one is built), and by <see cref="Reset"/>: registries that list a scene's objects empty themselves here, so
    /// nothing of a scene stays reachable once it is gone.
    /// </summary>
    public static void OnSceneUnload(Action a) { if (!unloadHooks.Contains(a)) unloadHooks.Add(a); }

    /// <summary>Destroy everything and return every static to its start state.</summary>
    public static void Reset()
    {
        // a recording of the run being reset ends here, with the state it reached
        ReplaySession.EndOfRun();
        DestroySceneNow(activeScene, includePersistent: true);
        DestroySceneNow(persistentScene, includePersistent: true);
        activeScene = new Scene("Untitled");
        updates.items.Clear(); lates.items.Clear(); fixeds.items.Clear(); pauses.items.Clear(); focuses.items.Clear();
        updates.holes = lates.holes = fixeds.holes = pauses.holes = focuses.holes = 0;
        startQueue.Clear(); destroyQueue.Clear(); batchPending.Clear();
        buildDepth = 0; fixedAccumulator = 0; appPaused = appUnfocused = false; QuitRequested = false;
        Coroutines.Reset(); Invokes.Reset(); Time.Reset(); Input.Reset();
        SceneManager.ResetState();
        for (int i = 0; i < systems.Count; i++) systems[i].Reset();
        RunUnloadHooks();
        for (int i = 0; i < resetHooks.Count; i++) resetHooks[i]();
    }

    private static void RunUnloadHooks()
    {
        for (int i = 0; i < unloadHooks.Count; i++)
        {
            try { unloadHooks[i](); }
            catch (Exception e) { Log.Error("scene unload hook failed: " + e); }
        }
    }

    /// <summary>Objects and components created inside the returned scope wake up together when it closes, after their fields are set.</summary>
    public static BuildScope BeginBuild() { buildDepth++; return new BuildScope(); }

    /// <summary>
    /// Carries no state of its own: a Dispose lowers the shared depth by one, so each scope must be
    /// disposed exactly once, or an outer scope would close early.
    /// </summary>
    public readonly struct BuildScope : IDisposable
    {
        public void Dispose() => EndBuild();
    }

    private static void EndBuild()
    {
        // Depth is already 0 when Reset ran inside an open scope; that scope's Dispose then has
        // nothing to do.
        if (buildDepth == 0) return;
        // With two nested scopes the inner close takes the depth from 2 to 1 and returns; only the
        // outer one wakes the batch. Depth is 0 during the loop below, so a component added by a
        // waking behaviour outside a new scope gets RefreshRunState at once from OnBehaviourAdded.
        if (--buildDepth > 0) return;
        // wake in creation order; new components created while waking join the list
        for (int i = 0; i < batchPending.Count; i++)
        {
            var b = batchPending[i];
            b.pendingBatch = false;
            if (!b.destroyed) b.RefreshRunState();
        }
        batchPending.Clear();
    }

    // ---------------------------------------------------------------- registry

    /// <summary>Lists a new object in the active scene and returns that scene, the object's own.</summary>
    internal static Scene Register(GameObject go)
    {
        activeScene.objects.Add(go);
        return activeScene;
    }

    internal static void OnBehaviourAdded(Behaviour b)
    {
        if (buildDepth > 0) { b.pendingBatch = true; batchPending.Add(b); }
        else b.RefreshRunState();
    }

    internal static void RegisterRunning(Behaviour b)
    {
        if ((b.hooks & Hooks.Update) != 0) Add(updates, b, ref b.updateSlot);
        if ((b.hooks & Hooks.LateUpdate) != 0) Add(lates, b, ref b.lateSlot);
        if ((b.hooks & Hooks.FixedUpdate) != 0) Add(fixeds, b, ref b.fixedSlot);
        if ((b.hooks & Hooks.AppPause) != 0) Add(pauses, b, ref b.pauseSlot);
        if ((b.hooks & Hooks.AppFocus) != 0) Add(focuses, b, ref b.focusSlot);
    }

    internal static void Unregister(Behaviour b)
    {
        Remove(updates, ref b.updateSlot);
        Remove(lates, ref b.lateSlot);
        Remove(fixeds, ref b.fixedSlot);
        Remove(pauses, ref b.pauseSlot);
        Remove(focuses, ref b.focusSlot);
    }

    private static void Add(PhaseList l, Behaviour b, ref int slot) { slot = l.items.Count; l.items.Add(b); }
    /// <summary>
    /// Leaves a hole instead of shifting entries, because RunPhase may be indexing this list and
    /// the slots of later behaviours must stay true.
    /// </summary>
    private static void Remove(PhaseList l, ref int slot)
    {
        if (slot < 0) return;
        l.items[slot] = null;
        l.holes++;
        slot = -1;
    }

    private static void Compact(PhaseList l)
    {
        if (l.holes == 0) return;
        var items = l.items;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            if (l == updates) b.updateSlot = w;
            else if (l == lates) b.lateSlot = w;
            else if (l == fixeds) b.fixedSlot = w;
            else if (l == pauses) b.pauseSlot = w;
            else b.focusSlot = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
        l.holes = 0;
    }

    internal static void QueueStart(Behaviour b) => startQueue.Add(b);

    internal static void MarkPersistent(GameObject? go)
    {
        if (go == null) return;
        var root = go.transform.root.gameObject;
        if (root.persistent) return;
        root.persistent = true;
        MoveSubtree(root, persistentScene);
    }

    private static void MoveSubtree(GameObject go, Scene to)
    {
        go.scene.objects.Remove(go);
        go.scene = to;
        to.objects.Add(go);
        foreach (var c in go.transform.children) MoveSubtree(c.gameObject, to);
    }

    // ---------------------------------------------------------------- destroy

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        destroyQueue.Add((obj, delay > 0 ? Time.timeAsDouble + delay : double.NegativeInfinity));
    }

    /// <summary>Destroy at once (scene unload and reset). Game code uses <see cref="EngineObject.Destroy"/>.</summary>
    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            case Transform t: DestroyObject(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        // children first, so a parent's OnDestroy sees its children gone
        for (int i = go.transform.children.Count - 1; i >= 0; i--) DestroyObject(go.transform.children[i].gameObject, detach: false);
        for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponent(go.components[i], fromObject: true);
        go.destroyed = true;
        go.activeInHierarchy = false;
        if (detach) go.transform.parentT?.children.Remove(go.transform);
        go.scene.objects.Remove(go);
    }

    private static void DestroyComponent(Component c, bool fromObject = false)
    {
        if (c.destroyed) return;
        // An object cannot lose its Transform alone, so destroying the Transform destroys the
        // object and its children.
        if (c is Transform && !fromObject) { DestroyObject(c.gameObject, true); return; }
        if (c is Behaviour b)
        {
            if (b.running)
            {
                // Cleared and unregistered before OnDisable, so the behaviour already counts as
                // stopped while its handler runs.
                b.running = false;
                Unregister(b);
                Behaviour.SafeCall(b, static x => x.CallOnDisable());
            }
            b.StopAllCoroutines();
            b.CancelInvoke();
            // Set before OnDestroy, so Coroutines.Start turns down a sequence which that handler
            // tries to begin on this behaviour. A behaviour that never awoke gets no OnDestroy.
            c.destroyed = true;
            if (b.awoken) Behaviour.SafeCall(b, static x => x.CallOnDestroy());
        }
        c.destroyed = true;
        if (!fromObject) c.gameObject.components.Remove(c);
    }

    private static void DestroySceneNow(Scene s, bool includePersistent)
    {
        // Works on a copy, because DestroyObject removes entries from s.objects during the loop.
        foreach (var go in s.objects.ToArray())
        {
            if (go.destroyed || go.transform.parentT != null) continue; // children go with their root
            if (!includePersistent && go.persistent) continue;
            DestroyObject(go, detach: true);
        }
        if (includePersistent) s.objects.Clear();
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Run one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public static void Step(float unscaledDt)
    {
        // a recording takes the frame's input here; a playback puts the recorded one in its place
        ReplaySession.BeforeStep(ref unscaledDt);
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        unscaledDt = MathF.Min(unscaledDt, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDt;
        Time.unscaledTimeAsDouble += unscaledDt;
        float dt = Time.suspended ? 0f : unscaledDt * Time.timeScale;
        Time.deltaTime = dt;
        Time.timeAsDouble += dt;

        RunStarts();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EarlyUpdate());

        // fixed steps catch up on scaled time; at most a few per frame so a slow frame cannot spiral
        fixedAccumulator += dt;
        int steps = 0;
        float fdt = Time.fixedDeltaTime;
        while (fixedAccumulator + 1e-7 >= fdt && steps < 8)
        {
            fixedAccumulator -= fdt;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = fdt;
            Time.fixedTimeAsDouble += fdt;
            RunPhase(fixeds, 2);
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fdt);
            Time.inFixedTimeStep = false;
            Time.deltaTime = dt;
        }
        if (steps == 8) fixedAccumulator = 0;

        RunPhase(updates, 0);
        for (int i = 0; i < systems.Count; i++) systems[i].Update(dt);
        Invokes.Tick();
        Coroutines.Tick();
        RunPhase(lates, 1);
        for (int i = 0; i < systems.Count; i++) systems[i].LateUpdate(dt);

        EndOfFrame();
        ReplaySession.AfterStep();
    }

    private static void Guard(IEngineSystem s, Action<IEngineSystem> a)
    {
        try { a(s); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }

    private static void RunStarts()
    {
        // Start may enable more behaviours; those start in this same pass
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // A behaviour stopped or destroyed before its turn leaves the queue without Start, and
            // the flag is cleared to match.
            if (b.destroyed || !b.running) { b.startQueued = false; continue; }
            try { b.RunStart(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.Start on '{b.name}': {e}"); }
        }
        startQueue.Clear();
    }

    private static void RunPhase(PhaseList l, int phase)
    {
        var items = l.items;
        // The count is fixed up front, so behaviours registered by a handler wait for the next
        // pass, while those removed show up as null. A throwing handler is logged and the rest
        // still run.
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.started) continue;
            try
            {
                if (phase == 0) b.CallUpdate();
                else if (phase == 1) b.CallLateUpdate();
                else b.CallFixedUpdate();
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.name}': {e}"); }
        }
        Compact(l);
    }

    private static void EndOfFrame()
    {
        if (destroyQueue.Count > 0)
        {
            double now = Time.timeAsDouble + 1e-6;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var (obj, due) = destroyQueue[i];
                if (due > now && !obj.destroyed) continue;
                // Removed before the destroy runs, with i stepped back so the entry that slides
                // into this place is not skipped. Anything the handlers queue without a delay is
                // appended and destroyed in this same loop.
                destroyQueue.RemoveAt(i--);
                DestroyNow(obj);
            }
        }
        SceneManager.EndOfFrame();
    }

    /// <summary>The app went to the background (true: minimised, hidden or closing), or came back (false).</summary>
    public static void SetAppPaused(bool paused)
    {
        if (appPaused == paused) return;
        appPaused = paused;
        Tell(pauses, paused);
    }

    /// <summary>The window lost the keyboard focus (false), or got it back (true); repeated notices are ignored.</summary>
    public static void SetAppFocused(bool focused)
    {
        if (appUnfocused == !focused) return;
        appUnfocused = !focused;
        Tell(focuses, focused);
    }

    /// <summary>Calls the app-state handler of every running behaviour on <paramref name="list"/> (pause or focus).</summary>
    private static void Tell(PhaseList list, bool value)
    {
        var items = list.items;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try
            {
                if (list == pauses) b.CallAppPause(value);
                else b.CallAppFocus(value);
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{(list == pauses ? "OnApplicationPause" : "OnApplicationFocus")}: {e}"); }
        }
        Compact(list);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Replace the active scene: destroy its objects (survivors stay), then build the new one.</summary>
    internal static void SwapScene(string name, Action builder)
    {
        DestroySceneNow(activeScene, includePersistent: false);
        // survivors that were parented into the old scene's list move to the persistent list
        foreach (var go in activeScene.objects.ToArray()) if (!go.destroyed) MoveSubtree(go.transform.root.gameObject, persistentScene);
        RunUnloadHooks();
        activeScene = new Scene(name);
        using (BeginBuild()) builder();
    }

    // ---------------------------------------------------------------- look-ups (set-up only)

    internal static GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            var root = FindByName(parts[0]);
            return root?.transform.Find(parts[1])?.gameObject;
        }
        foreach (var s in Scenes())
            foreach (var go in s.objects)
                if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        foreach (var s in Scenes())
            foreach (var go in s.objects)
                if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var l = new List<GameObject>();
        foreach (var s in Scenes())
            foreach (var go in s.objects)
                if (go.activeInHierarchy && go.tag == tag) l.Add(go);
        return l.ToArray();
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in Scenes())
            foreach (var go in s.objects)
            {
                if (!includeInactive && !go.activeInHierarchy) continue;
                var c = go.GetComponent<T>();
                if (c != null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
            }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var l = new List<T>();
        foreach (var s in Scenes())
            foreach (var go in s.objects)
                if (includeInactive || go.activeInHierarchy) go.GetComponents(l);
        return l;
    }

    private static IEnumerable<Scene> Scenes() { yield return activeScene; yield return persistentScene; }

    /// <summary>Every live object in the loaded scenes (tests and tools).</summary>
    internal static IEnumerable<GameObject> AllObjects()
    {
        // Walks the live lists lazily, so a caller that creates or destroys objects must copy the
        // result first, or the enumeration throws.
        foreach (var s in Scenes()) foreach (var go in s.objects) yield return go;
    }

    /// <summary>
    /// Holes are subtracted because removed behaviours keep a null entry until the next Compact.
    /// </summary>
    internal static int UpdateHandlerCount => updates.items.Count - updates.holes;
}

/// <summary>A loaded scene: its name and its objects.</summary>
public sealed class Scene
{
    public readonly string name;
    /// <summary>
    /// Holds children as well as roots, so objectCount counts each object in the hierarchy.
    /// </summary>
    internal readonly List<GameObject> objects = new(256);
    public Scene(string name) { this.name = name; }
    public int objectCount => objects.Count;
    public bool IsValid() => true;
}
