using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cellblock.Platform;

/// <summary>
/// Compiles the engine layer's methods ahead of their first call, on a worker, while the main thread is busy
/// opening the window: the renderers, the UI and scene loading then run compiled code in the first frame instead
/// of waiting for the JIT there. Nothing is run, only compiled; what cannot be prepared this way is skipped.
/// </summary>
internal static class Warmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                                          | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The engine layer, the window's code first: the main thread reaches it as soon as the window is open.</summary>
    public static void CompileEngineCode() => Compile(typeof(Warmup).Assembly, typeof(Window.WindowHost).Namespace);

    /// <summary>Every method of <paramref name="assembly"/> that can be compiled ahead, the types of <paramref name="first"/> (a namespace) first.</summary>
    public static void Compile(Assembly assembly, string first)
    {
        if (assembly == null) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types.Where(t => t?.Namespace == first).Concat(types.Where(t => t?.Namespace != first)))
        {
            if (type == null || type.ContainsGenericParameters) continue;
            MethodInfo[] methods;
            try { methods = type.GetMethods(Declared); }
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
