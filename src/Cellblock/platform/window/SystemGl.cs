using System.Runtime.InteropServices;

namespace Cellblock.Platform.Window;

/// <summary>The system's GL library, loaded once, for the few functions the library does not wrap.</summary>
internal static unsafe class SystemGl
{
    private static readonly IntPtr library = Load();

    /// <summary>
    /// The context's own lookup, for functions newer than the library exports by name (Windows' library exports
    /// only the oldest ones); it needs the window's context to be current, as it is wherever the game draws.
    /// </summary>
    private static readonly delegate* unmanaged<byte*, IntPtr> procAddress = (delegate* unmanaged<byte*, IntPtr>)Named(
        OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddressARB");

    private static IntPtr Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var handle) ? handle : IntPtr.Zero;
    }

    private static IntPtr Named(string? name) =>
        name != null && library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;

    /// <summary>The address of GL function <paramref name="name"/>; zero when the library or the function is missing.</summary>
    public static IntPtr Export(string name)
    {
        var f = Named(name);
        if (f != IntPtr.Zero || procAddress == null) return f;
        Span<byte> ascii = stackalloc byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) ascii[i] = (byte)name[i];
        ascii[name.Length] = 0;
        fixed (byte* p = ascii) f = procAddress(p);
        // Windows answers a missing function with 0, or with 1, 2, 3 or -1 on some drivers
        long v = (long)f;
        return v is >= -1 and <= 3 ? IntPtr.Zero : f;
    }
}
