#nullable enable
using Cellblock.Platform;

namespace Cellblock.Levels;

/// <summary>
/// A component that a builder has just put on an object (a renderer on a box, the animator on a rig, the AI on an
/// enemy). A miss is a fault in that builder, reported with the object's name rather than as a null reference later.
/// </summary>
public static class BuiltPart
{
    /// <summary>The <typeparamref name="T"/> on <paramref name="go"/>.</summary>
    public static T Of<T>(GameObject go) where T : class
        => go.GetComponent<T>() ?? throw new InvalidOperationException($"'{go.name}' was built without a {typeof(T).Name}");

    /// <summary>The <typeparamref name="T"/> on the object of <paramref name="c"/>.</summary>
    public static T Of<T>(Component c) where T : class => Of<T>(c.gameObject);
}
