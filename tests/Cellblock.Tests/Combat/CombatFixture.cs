/*
 * Builds bare objects for combat tests, boxes for floors and walls and a capsule character, and
 * offers a component that writes contact callbacks to a list as text. Floor and Wall both go
 * through Box and differ only in name and placement.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

/// <summary>Small scene pieces for the combat tests.</summary>
internal static class World
{
    public static GameObject Box(Vector3 center, Vector3 size, bool trigger = false, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var c = go.AddComponent<BoxCollider>();
        c.size = size; c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The slab is 0.5 thick and centred at -0.25, so its top lies at y = 0. It reaches half units
    /// from the origin on each side.
    /// </summary>
    public static GameObject Floor(float half = 20f) => Box(new Vector3(0, -0.25f, 0), new Vector3(half * 2, 0.5f, half * 2), name: "Floor");

    public static GameObject Wall(Vector3 center, Vector3 size) => Box(center, size, name: "Wall");

    /// <summary>A character with a capsule and a mover.</summary>
    public static CharacterMover Mover(Vector3 at, string tag = "Player")
    {
        var go = new GameObject("Mover") { tag = tag };
        go.transform.position = at;
        var cap = go.AddComponent<CapsuleCollider>();
        // A centre at half the height puts the capsule's bottom at the object's position, so the
        // given point is where the feet stand.
        cap.radius = 0.35f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
        return go.AddComponent<CharacterMover>();
    }
}

/// <summary>Records the contact messages an object hears.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> log = new();
    protected override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.gameObject.name);
    /// <summary>
    /// Stay repeats while the contact lasts, so a line equal to the last one is dropped. With two
    /// objects overlapping in turn the lines alternate and are all kept.
    /// </summary>
    protected override void OnTriggerStay(Collider other) { if (log.Count == 0 || log[^1] != "stay:" + other.gameObject.name) log.Add("stay:" + other.gameObject.name); }
    protected override void OnTriggerExit(Collider other) => log.Add("exit:" + other.gameObject.name);
    protected override void OnCollisionEnter(Collision c) => log.Add("collide:" + c.gameObject.name);
}
