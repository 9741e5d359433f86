using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>
/// The parts scene code has just built: a component it put on an object, a child it made under one. A miss is a fault
/// in that code, reported with the object's name rather than as a null reference further on.
/// </summary>
public static class BuiltParts
{
    /// <summary>The <typeparamref name="T"/> the builder put on <paramref name="go"/>.</summary>
    public static T Built<T>(this GameObject go) where T : class
        => go.GetComponent<T>() ?? throw new InvalidOperationException($"'{go.name}' was built without a {typeof(T).Name}");

    /// <summary>The <typeparamref name="T"/> the builder put on the object of <paramref name="c"/>.</summary>
    public static T Built<T>(this Component c) where T : class => c.gameObject.Built<T>();

    /// <summary>The child at <paramref name="path"/> the builder made under <paramref name="t"/>.</summary>
    public static Transform BuiltChild(this Transform t, string path)
        => t.Find(path) ?? throw new InvalidOperationException($"'{t.gameObject.name}' was built without a child '{path}'");
}
