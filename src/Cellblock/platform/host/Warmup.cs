using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cellblock.Platform;

/// <summary>
/// Compiles the engine layer's methods ahead of their first call, on a worker, while the main thread is busy
/// opening the window: the renderers, the UI and scene loading then run compiled code in the first frame instead
/// of waiting for the JIT there; then the game's own code, the parts its first scene runs first. Nothing is run,
/// only compiled; what cannot be prepared this way is skipped.
/// </summary>
public static class Warmup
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
    public static void CompileEngineAndGame(Assembly? game, string[] gameNamespaces)
    {
        CompileEngineCode();
        if (game != null && gameNamespaces is { Length: > 0 }) Compile(game, gameNamespaces, only: true);
    }

    /// <summary>
    /// The rest of <paramref name="game"/> (every namespace but <paramref name="done"/>: the levels, mechanics and
    /// characters) on a low-priority worker, started once the first frame is on screen: code a level first runs in
    /// the middle of play (a fight, a keypad, a dialogue) is then compiled already, and the frame that first runs it
    /// does not wait for the JIT.
    /// </summary>
    public static Thread CompileRestInBackground(Assembly game, string[] done)
    {
        var t = new Thread(() => CompileAllBut(game, done)) { IsBackground = true, Name = "code warm-up (rest)", Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
    }

    /// <summary>Every method and constructor of <paramref name="assembly"/>'s types outside the namespaces <paramref name="skip"/>.</summary>
    internal static void CompileAllBut(Assembly assembly, string?[] skip)
    {
        if (assembly == null) return;
        foreach (var type in Types(assembly))
            if (type != null && Array.IndexOf(skip, type.Namespace) < 0) CompileType(type);
    }

    /// <summary>Every method and constructor of <paramref name="assembly"/> that can be compiled ahead, the types of <paramref name="first"/> (a namespace) first.</summary>
    public static void Compile(Assembly assembly, string? first) => Compile(assembly, [first], only: false);

    /// <summary>
    /// Every method and constructor of <paramref name="assembly"/> that can be compiled ahead, the types of the
    /// namespaces in <paramref name="first"/> first, in that order; with <paramref name="only"/> just those.
    /// </summary>
    public static void Compile(Assembly assembly, string?[] first, bool only)
    {
        if (assembly == null) return;
        foreach (var type in Types(assembly).OrderBy(t => Array.IndexOf(first, t?.Namespace) is int at && at >= 0 ? at : first.Length))
        {
            if (only && Array.IndexOf(first, type?.Namespace) < 0) break;   // the listed namespaces are all done
            CompileType(type);
        }
    }

    private static Type?[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    private static void CompileType(Type? type)
    {
        if (type == null || type.ContainsGenericParameters) return;
        MethodBase[] methods;
        // constructors too, but not type initialisers: those run once anyway
        try { methods = [.. type.GetConstructors(Declared & ~BindingFlags.Static), .. type.GetMethods(Declared)]; }
        catch (Exception) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception) { /* not compilable ahead (an extern, an unmanaged entry point): it compiles when called */ }
        }
    }
}
