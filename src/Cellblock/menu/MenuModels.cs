/*
 * Builds a motorbike as a small tree of coloured primitives under one root object. Bike fixes the
 * proportions and calls Part for each piece; Part creates the object, places it relative to the
 * root and gives it a renderer. Nothing is kept between calls, so the returned root is the handle
 * for moving the whole bike.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Menu;

/// <summary>The bikes of the vehicle stand, built from primitives.</summary>
public static class MenuModels
{
    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 pos, Vector3 scale, Quaternion? rot = null, float gloss = 0.2f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (rot.HasValue) go.transform.localRotation = rot.Value;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        // A new material per part keeps later changes local: the lamp's emission set in Bike
        // touches no other piece.
        mr.material = new Material(color, name) { gloss = gloss };
        return go;
    }

    /// <summary>A motorbike about 2 units long, wheels on the ground at the parent's origin, pointing along +X.</summary>
    public static GameObject Bike(Transform parent, string name, Color body, Color trim, float length = 1f)
    {
        var root = new GameObject(name, parent);
        var t = root.transform;
        var tyre = Color.Hex("#151515");
        // A quarter turn about X lays the cylinder's Y axis along Z, so the thin Y scale becomes
        // the wheel's width.
        var wheelRot = Vec.Euler(90, 0, 0);
        // Stretches only X positions and the frame's length: at 1.2 the wheels sit at ±0.9 while
        // their size stays 0.66.
        float L = length;
        // The centre height 0.33 is half the 0.66 wheel size, which puts the tyre's lowest point
        // at y = 0; change both together.
        Part(t, "WheelFront", PrimitiveShape.Cylinder, tyre, new(0.75f * L, 0.33f, 0), new(0.66f, 0.06f, 0.66f), wheelRot);
        Part(t, "WheelBack", PrimitiveShape.Cylinder, tyre, new(-0.75f * L, 0.33f, 0), new(0.66f, 0.06f, 0.66f), wheelRot);
        // At 0.08 against the tyre's 0.06, the hub stands out on both sides instead of being
        // hidden inside.
        Part(t, "HubFront", PrimitiveShape.Cylinder, trim, new(0.75f * L, 0.33f, 0), new(0.3f, 0.08f, 0.3f), wheelRot, 0.7f);
        Part(t, "HubBack", PrimitiveShape.Cylinder, trim, new(-0.75f * L, 0.33f, 0), new(0.3f, 0.08f, 0.3f), wheelRot, 0.7f);
        Part(t, "Frame", PrimitiveShape.Cube, body, new(0, 0.62f, 0), new(1.1f * L, 0.16f, 0.16f), null, 0.6f);
        Part(t, "Tank", PrimitiveShape.Capsule, body, new(0.15f * L, 0.8f, 0), new(0.3f, 0.3f, 0.26f), Vec.Euler(0, 0, 90), 0.8f);
        Part(t, "Engine", PrimitiveShape.Cube, trim, new(0, 0.45f, 0), new(0.4f, 0.26f, 0.22f), null, 0.7f);
        Part(t, "Seat", PrimitiveShape.Cube, Color.Hex("#1E1E1E"), new(-0.35f * L, 0.82f, 0), new(0.5f, 0.08f, 0.24f));
        Part(t, "Fork", PrimitiveShape.Cylinder, trim, new(0.66f * L, 0.66f, 0), new(0.06f, 0.36f, 0.06f), Vec.Euler(0, 0, 20), 0.8f);
        Part(t, "Bars", PrimitiveShape.Cylinder, trim, new(0.56f * L, 1.0f, 0), new(0.05f, 0.32f, 0.05f), Vec.Euler(90, 0, 0), 0.8f);
        Part(t, "Lamp", PrimitiveShape.Sphere, Color.Hex("#FFF3C4"), new(0.74f * L, 0.9f, 0), new(0.14f, 0.14f, 0.14f)).Built<MeshRenderer>().material.emission = Color.Hex("#FFE7A0");
        Part(t, "Exhaust", PrimitiveShape.Cylinder, Color.Hex("#9AA0A8"), new(-0.5f * L, 0.36f, 0.16f), new(0.08f, 0.3f, 0.08f), Vec.Euler(0, 0, 80), 0.9f);
        return root;
    }
}
