namespace Cellblock.Platform;

/// <summary>
/// The data folder as a place the game may use: one running copy per folder (a lock file held for the run),
/// and a check that the folder can be made and written before anything relies on it.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "cellblock.lock";

    public enum Claim { Claimed, InUse, Unusable }

    private FileStream lockFile;

    /// <summary>The folder whose lock this holds.</summary>
    public string Path { get; }

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    /// <summary>
    /// Make the folder if needed and take its lock. <see cref="Claim.InUse"/>: another copy of the game holds it and
    /// nothing here was written. <see cref="Claim.Unusable"/>: the folder cannot be made or written, with the reason.
    /// </summary>
    public static DataFolder TryClaim(string dir, out Claim claim, out string problem)
    {
        problem = null;
        try
        {
            if (File.Exists(dir)) { claim = Claim.Unusable; problem = "it is a file, not a folder"; return null; }
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) { claim = Claim.Unusable; problem = Reason(e); return null; }

        string lockPath = System.IO.Path.Combine(dir, LockFileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock (flock on Unix, a share mode on Windows) that ends with the process,
            // so a copy that crashed never leaves the folder locked
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            claim = Claim.InUse;
            problem = "another copy of the game is using it";
            return null;
        }
        catch (Exception e) { claim = Claim.Unusable; problem = Reason(e); return null; }

        // a folder whose lock file was already there may still refuse new files (read-only, no permission); a full
        // disk is not a reason to refuse: the run goes on with progress in memory and says so
        string probe = System.IO.Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (IOException e) when (IsDiskFull(e)) { /* claimed all the same */ }
        catch (Exception e)
        {
            stream.Dispose();
            claim = Claim.Unusable;
            problem = Reason(e);
            return null;
        }
        claim = Claim.Claimed;
        return new DataFolder(dir, stream);
    }

    private static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33   // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION (the Unix runtime reports flock conflicts as these)
        || e.HResult == 11;                // EWOULDBLOCK, where a runtime passes errno through

    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 112 or 39 || e.HResult == 28;   // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL, ENOSPC

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a part of the path is missing or is a file",
        PathTooLongException => "the path is too long",
        IOException io when IsDiskFull(io) => "the disk is full",
        _ => Log.Escape(e.Message, 200),
    };

    public void Dispose()
    {
        try { lockFile?.Dispose(); } catch (Exception) { /* released with the process anyway */ }
        lockFile = null;
    }
}
