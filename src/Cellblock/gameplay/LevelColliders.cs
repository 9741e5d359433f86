using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>The one place level content asks for colliders, so every builder shares one physics set-up.</summary>
public static class LevelColliders
{
    /// <summary>Makes a unit-cube object (scaled by its transform) solid.</summary>
    public static Collider Solid(GameObject go) => go.AddComponent<BoxCollider>();

    /// <summary>Adds a trigger box of <paramref name="size"/> (world units) to an unscaled object.</summary>
    public static Collider Trigger(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true; c.size = size;
        return c;
    }

    /// <summary>The object's collider, if it has one.</summary>
    public static Collider? ColliderOf(GameObject go) => go.GetComponent<Collider>();
}

/// <summary>Gives a character its physical presence (mover, hit capsule) so it collides and touches triggers.</summary>
public static class CharacterPhysics
{
    public static CharacterMover Attach(GameObject character)
    {
        var mover = character.AddComponent<CharacterMover>();
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.center = mover.center; capsule.radius = mover.radius; capsule.height = mover.height;
        return mover;
    }
}
