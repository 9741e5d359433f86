using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can keep references and test them the usual way.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    public string name = "";

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = a is null || a.destroyed;
        bool bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && destroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroy an object or component at the end of this frame, or after <paramref name="delay"/> scaled seconds; null or an object already destroyed is ignored.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.QueueDestroy(obj, delay);

    /// <summary>Keep a root object (and its children) across scene loads; null is ignored.</summary>
    public static void DontDestroyOnLoad(GameObject? go) => Engine.MarkPersistent(go);

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(Vector3.Zero, Quaternion.Identity, null);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) => prefab.Instantiate(position, rotation, null);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent) => prefab.Instantiate(position, rotation, parent);
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(parent?.position ?? Vector3.Zero, parent?.rotation ?? Quaternion.Identity, parent);

    /// <summary>First active component of type T in the loaded scenes. Scans the scene: use at set-up, never per frame.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);
}

/// <summary>A template: a function that builds an object tree, copied into the scene by <c>Instantiate</c>.</summary>
public sealed class Prefab
{
    public readonly string name;
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent)
    {
        using (Engine.BeginBuild())
        {
            var go = build();
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }
}
