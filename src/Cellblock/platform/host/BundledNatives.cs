using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Cellblock.Platform;

/// <summary>
/// The native libraries (raylib, SQLite) of a single-file release. They travel inside the game's own assembly as
/// resources named "native/FILE", because the runtime can load managed code straight from the bundle but a native
/// library only from a file. <see cref="Unpack"/> writes them once into the user's cache folder (checked by hash on
/// every start, rewritten when they differ), or, where there is no usable cache folder, into a fresh private
/// temporary folder that is removed again; the loader then finds them through
/// <see cref="AssemblyLoadContext.ResolvingUnmanagedDll"/>. A build that is not a single file carries no such
/// resources and loads its libraries from beside the game as usual, so this does nothing there.
/// </summary>
public static class BundledNatives
{
    private const string Prefix = "native/";
    private static readonly Dictionary<string, string> unpacked = new(StringComparer.Ordinal);
    private static string? temporaryFolder;

    /// <summary>Where the libraries were written (null when there was nothing to unpack).</summary>
    public static string? Folder { get; private set; }

    /// <summary>
    /// Write the libraries <paramref name="carrier"/> holds where they can be loaded and hook the loader to them.
    /// Returns null on success (or when there is nothing to unpack), else one line saying why it could not be done.
    /// </summary>
    public static string? Unpack(Assembly carrier)
    {
        var names = carrier.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        if (names.Length == 0) return null;
        var libraries = names.Select(n => (file: n[Prefix.Length..], bytes: Read(carrier, n))).ToArray();
        // one folder per set of libraries, so two versions of the game never overwrite each other's
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (_, bytes) in libraries) hash.AppendData(bytes);
        string id = Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();

        string? problem = null;
        foreach (string cache in CacheFolders())
        {
            string versions = Path.Combine(cache, "cellblock", "native"), folder = Path.Combine(versions, id);
            problem = TryWrite(folder, libraries);
            if (problem == null) { Folder = folder; RemoveOlder(versions, id); break; }
        }
        if (Folder == null)
        {
            // no cache folder to keep them in: a folder made just now, readable by this user alone
            try
            {
                string folder = Directory.CreateTempSubdirectory("cellblock-native-").FullName;
                problem = TryWrite(folder, libraries);
                if (problem == null) { Folder = temporaryFolder = folder; AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemporary(); }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        }
        if (Folder == null) return $"cannot unpack the game's native libraries (no writable cache or temporary folder): {problem}";

        foreach (var (file, _) in libraries) unpacked[file] = Path.Combine(Folder, file);
        AssemblyLoadContext.Default.ResolvingUnmanagedDll += Resolve;
        return null;
    }

    /// <summary>The library file a name given to the loader stands for ("raylib" is libraylib.so, raylib.dll or libraylib.dylib).</summary>
    private static IntPtr Resolve(Assembly requester, string name)
    {
        foreach (string file in new[] { name, "lib" + name + ".so", name + ".dll", "lib" + name + ".dylib" })
        {
            if (!unpacked.TryGetValue(file, out string? path)) continue;
            var handle = NativeLibrary.Load(path);
            // on Linux and macOS a loaded library no longer needs its file
            if (temporaryFolder != null && !OperatingSystem.IsWindows()) TryDelete(path);
            return handle;
        }
        return IntPtr.Zero;
    }

    /// <summary>The per-user cache folders to try, best first.</summary>
    private static IEnumerable<string> CacheFolders()
    {
        static string? Rooted(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) ? p : null;
        // a home folder that does not exist is not made here
        string? home = Rooted(Environment.GetEnvironmentVariable("HOME")) is string h && Directory.Exists(h) ? h : null;
        if (OperatingSystem.IsWindows())
        {
            if (Rooted(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)) is string local) yield return local;
        }
        else if (OperatingSystem.IsMacOS())
        {
            if (home != null) yield return Path.Combine(home, "Library", "Caches");
        }
        else
        {
            if (Rooted(Environment.GetEnvironmentVariable("XDG_CACHE_HOME")) is string xdg) yield return xdg;
            if (home != null) yield return Path.Combine(home, ".cache");
        }
    }

    /// <summary>Each library in <paramref name="folder"/> with exactly the carried bytes; null when done, else why not.</summary>
    private static string? TryWrite(string folder, (string file, byte[] bytes)[] libraries)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (file, bytes) in libraries)
            {
                string path = Path.Combine(folder, file);
                if (File.Exists(path) && SameBytes(path, bytes)) continue;
                // written beside and renamed into place, so a copy starting at the same time never loads half a file
                string part = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
                File.WriteAllBytes(part, bytes);
                File.Move(part, path, overwrite: true);
                if (!SameBytes(path, bytes)) return "a library did not read back as written: " + path;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        if (info.Length != bytes.Length) return false;
        using var s = info.OpenRead();
        return SHA256.HashData(s).AsSpan().SequenceEqual(SHA256.HashData(bytes));
    }

    /// <summary>Libraries an earlier version left in the cache (best effort: one still in use stays).</summary>
    private static void RemoveOlder(string parent, string keep)
    {
        try
        {
            foreach (string dir in Directory.GetDirectories(parent))
                if (!string.Equals(Path.GetFileName(dir), keep, StringComparison.Ordinal))
                    try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void RemoveTemporary()
    {
        if (temporaryFolder == null) return;
        try { Directory.Delete(temporaryFolder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static byte[] Read(Assembly carrier, string name)
    {
        // the name comes from the carrier's own list of resources, so the stream is there
        using var s = carrier.GetManifestResourceStream(name)!;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
