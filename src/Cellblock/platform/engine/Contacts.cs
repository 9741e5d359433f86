using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Base of 3D colliders. The physics layer extends it.</summary>
public abstract partial class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>Base of 2D colliders in UI space. The physics layer extends it.</summary>
public abstract partial class Collider2D : Behaviour
{
    public bool isTrigger = true;
}

/// <summary>A solid contact reported to both parties.</summary>
public sealed class Collision
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 relativeVelocity;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}

/// <summary>Delivers contact messages to the running behaviours of an object.</summary>
internal static class Messages
{
    public static void TriggerEnter(GameObject go, Collider other) => Each(go, other, static (b, o) => b.CallTriggerEnter(o));
    public static void TriggerStay(GameObject go, Collider other) => Each(go, other, static (b, o) => b.CallTriggerStay(o));
    public static void TriggerExit(GameObject go, Collider other) => Each(go, other, static (b, o) => b.CallTriggerExit(o));
    public static void CollisionEnter(GameObject go, Collision c) => Each(go, c, static (b, o) => b.CallCollisionEnter(o));
    public static void TriggerEnter2D(GameObject go, Collider2D other) => Each(go, other, static (b, o) => b.CallTriggerEnter2D(o));
    public static void TriggerStay2D(GameObject go, Collider2D other) => Each(go, other, static (b, o) => b.CallTriggerStay2D(o));
    public static void TriggerExit2D(GameObject go, Collider2D other) => Each(go, other, static (b, o) => b.CallTriggerExit2D(o));

    private static void Each<T>(GameObject go, T arg, Action<Behaviour, T> call)
    {
        if (go == null || !go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.running || !b.started && !b.awoken) continue;
            try { call(b, arg); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} contact handler on '{go.name}': {e}"); }
            if (!go.activeInHierarchy) return;
        }
    }
}
