using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>
/// What a benchmark needs from the scene it built: the engine's look-ups return null when nothing matches, and a
/// benchmark without its parts stops with the name of the missing one.
/// </summary>
internal static class Required
{
    /// <summary>The value, which the benchmark needs set; stops naming the expression when it is null.</summary>
    public static T NotNull<T>([NotNull] this T? value, [CallerArgumentExpression(nameof(value))] string expression = "") where T : class =>
        value ?? throw new InvalidOperationException($"{expression} is null");

    /// <summary>The object's component of that type.</summary>
    public static T Require<T>(this GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"'{go.name}' has no {typeof(T).Name}");

    /// <summary>The component of that type on the component's object.</summary>
    public static T Require<T>(this Component c) where T : class => c.gameObject.Require<T>();

    /// <summary>The first object of that type in the loaded scenes.</summary>
    public static T ObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineObject.FindObjectOfType<T>(includeInactive) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the loaded scenes");
}
