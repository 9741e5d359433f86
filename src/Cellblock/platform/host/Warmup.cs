using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cellblock.Platform;

/// <summary>
/// Compiles the engine layer's methods ahead of their first call, on a worker, while the main thread is busy
/// opening the window: the renderers, the UI and scene loading then run compiled code in the first frame instead
/// of waiting for the JIT there; then the game's own code, the parts its first scene runs first. Nothing is run,
/// only compiled; what cannot be prepared this way is skipped.
/// </summary>
internal static class Warmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                                          | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The engine layer, the window's code first: the main thread reaches it as soon as the window is open.</summary>
    public static void CompileEngineCode() => Compile(typeof(Warmup).Assembly, typeof(Window.WindowHost).Namespace);

    /// <summary>
    /// The engine layer, then the methods of <paramref name="game"/>'s types in the namespaces
    /// <paramref name="gameNamespaces"/>, in that order: what the game runs before its first frame. The rest of the
    /// game compiles when first called, so the warm-up stays short enough to be over when the window opens.
    /// </summary>
    public static void CompileEngineAndGame(Assembly game, string[] gameNamespaces)
    {
        CompileEngineCode();
        if (game != null && gameNamespaces is { Length: > 0 }) Compile(game, gameNamespaces, only: true);
    }

    /// <summary>Every method and constructor of <paramref name="assembly"/> that can be compiled ahead, the types of <paramref name="first"/> (a namespace) first.</summary>
    public static void Compile(Assembly assembly, string first) => Compile(assembly, [first], only: false);

    /// <summary>
    /// Every method and constructor of <paramref name="assembly"/> that can be compiled ahead, the types of the
    /// namespaces in <paramref name="first"/> first, in that order; with <paramref name="only"/> just those.
    /// </summary>
    public static void Compile(Assembly assembly, string[] first, bool only)
    {
        if (assembly == null) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types.OrderBy(t => Array.IndexOf(first, t?.Namespace) is int at && at >= 0 ? at : first.Length))
        {
            if (only && Array.IndexOf(first, type?.Namespace) < 0) break;   // the listed namespaces are all done
            if (type == null || type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            // constructors too, but not type initialisers: those run once anyway
            try { methods = [.. type.GetConstructors(Declared & ~BindingFlags.Static), .. type.GetMethods(Declared)]; }
            catch (Exception) { continue; }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { /* not compilable ahead (an extern, an unmanaged entry point): it compiles when called */ }
            }
        }
    }
}
