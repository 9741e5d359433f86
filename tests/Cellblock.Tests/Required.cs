using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cellblock.Platform;
using Xunit.Sdk;

namespace Cellblock.Tests;

/// <summary>
/// Look-ups a test depends on. The engine's look-ups return null when nothing matches; these return what they found
/// or fail the test naming what is missing, where the next line would otherwise stop on a bare null dereference.
/// </summary>
internal static class Required
{
    /// <summary>
    /// The value, which the test needs set (a part the scene content wires, a field a step fills in); the test fails
    /// naming the expression when it is null.
    /// </summary>
    public static T NotNull<T>([NotNull] this T? value, [CallerArgumentExpression(nameof(value))] string expression = "") where T : class =>
        value ?? throw new XunitException($"{expression} is null");

    /// <summary>The object's component of that type.</summary>
    public static T Require<T>(this GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new XunitException($"'{go.name}' has no {typeof(T).Name}");

    /// <summary>The component of that type on the component's object.</summary>
    public static T Require<T>(this Component c) where T : class => c.gameObject.Require<T>();

    /// <summary>The first component of that type on the object or below it.</summary>
    public static T RequireInChildren<T>(this GameObject go, bool includeInactive = false) where T : class =>
        go.GetComponentInChildren<T>(includeInactive) ?? throw new XunitException($"no {typeof(T).Name} on or under '{go.name}'");

    /// <summary>The first component of that type on the component's object or below it.</summary>
    public static T RequireInChildren<T>(this Component c, bool includeInactive = false) where T : class =>
        c.gameObject.RequireInChildren<T>(includeInactive);

    /// <summary>The child at that path (names joined by '/').</summary>
    public static Transform RequireChild(this Transform t, string path) =>
        t.Find(path) ?? throw new XunitException($"'{t.gameObject.name}' has no child '{path}'");

    /// <summary>The active object of that name in the loaded scenes.</summary>
    public static GameObject ObjectNamed(string name) =>
        GameObject.Find(name) ?? throw new XunitException($"no active object named '{name}'");

    /// <summary>The first object of that type in the loaded scenes.</summary>
    public static T ObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineObject.FindObjectOfType<T>(includeInactive) ?? throw new XunitException($"no {typeof(T).Name} in the loaded scenes");
}
