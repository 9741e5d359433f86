using System.Runtime.InteropServices;

namespace Cellblock.Platform.Window;

/// <summary>The system's GL library, loaded once, for the few functions the library does not wrap.</summary>
internal static class SystemGl
{
    private static readonly IntPtr library = Load();

    private static IntPtr Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var handle) ? handle : IntPtr.Zero;
    }

    /// <summary>The address of GL function <paramref name="name"/>; zero when the library or the function is missing.</summary>
    public static IntPtr Export(string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;
}
