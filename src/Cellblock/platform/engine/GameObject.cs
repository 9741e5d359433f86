/*
 * Builds the scene tree's objects: each one owns a transform and a list of components, and is
 * registered with the engine as it is constructed. Whether an object runs depends on its own flag
 * and on its ancestors, so the combined result is cached and pushed down the tree by
 * RefreshActive, which SetActive and Transform.SetParent both call. Components enter through
 * Attach, which hands behaviours on to the engine. The lookups read the component list directly
 * and walk the transform links for children and parents.
 */
using System.Diagnostics.CodeAnalysis;

namespace Cellblock.Platform;

/// <summary>A named object in a scene with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public readonly Transform transform;
    public string tag = "Untagged";
    public int layer;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's cached value. It starts true, which
    /// is right for a new object with no parent.
    /// </summary>
    internal bool activeInHierarchy = true;
    internal Scene scene;
    internal bool persistent;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        // Set by hand because the transform bypasses Attach. SetParent and RefreshActive reach the
        // object through this link, so it must exist before any parenting.
        transform.gameObject = this;
        components.Add(transform);
        scene = Engine.Register(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        // SetParent ends in RefreshActive, so an object created under an inactive parent becomes
        // inactive here.
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    // lower-case aliases read naturally in component code
    public bool activeSelfFlag => activeSelf;
    public bool isActive => ActiveInHierarchy;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recompute active-in-hierarchy for this subtree and run enable / disable handlers.</summary>
    internal void RefreshActive()
    {
        var p = transform.parent;
        bool now = activeSelf && (p == null || p.gameObject.activeInHierarchy);
        // Children depend on this object only through the cached value, so if it is unchanged the
        // subtree is already right. For example, switching on a child of an inactive parent sets
        // activeSelf but stops here.
        if (now == activeInHierarchy) return;
        // Stored before the loops, since the children's own RefreshActive reads it.
        activeInHierarchy = now;
        if (now)
        {
            // parents are enabled before their children
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.RefreshRunState();
            for (int i = 0; i < transform.children.Count; i++)
                transform.children[i].gameObject.RefreshActive();
        }
        else
        {
            // The reverse of enabling: children are disabled before this object's own behaviours.
            for (int i = 0; i < transform.children.Count; i++)
                transform.children[i].gameObject.RefreshActive();
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b)
                {
                    b.RefreshRunState();
                    // Coroutines and pending invokes end with deactivation; the enabling branch
                    // does not restart them.
                    b.StopAllCoroutines();
                    b.CancelInvoke();
                }
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Add a component already constructed (lets content set fields before it wakes when building in a batch).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        // A component belongs to one object, so a second attach throws before anything is changed.
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        c.name = name;
        components.Add(c);
        // Comes last, so the engine receives a behaviour whose owner is set and which GetComponent
        // can already find.
        if (c is Behaviour b) Engine.OnBehaviourAdded(b);
    }

    /// <summary>
    /// Returns the first match in attachment order. T may be an interface, and destroyed components
    /// still in the list are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class => (c = GetComponent<T>()) != null;

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }
    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    { var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l; }

    /// <summary>
    /// Starts with this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Active object with this name (or path of names) in the loaded scenes, or null (set-up use only).</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);
    /// <summary>First active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllByTag(tag);
}
