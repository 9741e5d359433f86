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

/// <summary>
/// A solid contact reported to both parties. The physics reuses its instances and fills every field before it hands
/// one over, so <see cref="collider"/> is always the other party's collider while a handler reads it.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 relativeVelocity;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    internal Collision() { }
}

/// <summary>Delivers contact messages to the running behaviours of an object.</summary>
internal static class Messages
{
    // made with the class, not on first use, so the first contact of a kind late in a run allocates nothing
    private static readonly Action<Behaviour, Collider> enter = static (b, o) => b.CallTriggerEnter(o), stay = static (b, o) => b.CallTriggerStay(o),
        exit = static (b, o) => b.CallTriggerExit(o);
    private static readonly Action<Behaviour, Collision> collisionEnter = static (b, o) => b.CallCollisionEnter(o);
    private static readonly Action<Behaviour, Collider2D> enter2D = static (b, o) => b.CallTriggerEnter2D(o), stay2D = static (b, o) => b.CallTriggerStay2D(o),
        exit2D = static (b, o) => b.CallTriggerExit2D(o);

    public static void TriggerEnter(GameObject go, Collider other) => Each(go, other, enter);
    public static void TriggerStay(GameObject go, Collider other) => Each(go, other, stay);
    public static void TriggerExit(GameObject go, Collider other) => Each(go, other, exit);
    public static void CollisionEnter(GameObject go, Collision c) => Each(go, c, collisionEnter);
    public static void TriggerEnter2D(GameObject go, Collider2D other) => Each(go, other, enter2D);
    public static void TriggerStay2D(GameObject go, Collider2D other) => Each(go, other, stay2D);
    public static void TriggerExit2D(GameObject go, Collider2D other) => Each(go, other, exit2D);

    private static void Each<T>(GameObject? go, T arg, Action<Behaviour, T> call)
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
