namespace Cellblock.Platform;

/// <summary>
/// The data folder as a place the game may use: one running copy per folder (a lock file held for the run),
/// and a check that the folder can be made and written before anything relies on it.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "cellblock.lock";

    /// <summary>
    /// <see cref="Claim.ReadOnly"/>: the folder is there and can be read but not written (a read-only disk, no
    /// permission); the run reads the progress from it and keeps what it earns in memory.
    /// </summary>
    public enum Claim { Claimed, InUse, Unusable, ReadOnly }

    private readonly object gate = new();
    private FileStream? lockFile;

    /// <summary>The folder whose lock this holds.</summary>
    public string Path { get; }

    private string LockPath => System.IO.Path.Combine(Path, LockFileName);

    private DataFolder(string path, FileStream? lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    /// <summary>
    /// Make the folder if needed and take its lock. <see cref="Claim.InUse"/>: another copy of the game holds it and
    /// nothing here was written. <see cref="Claim.Unusable"/>: the folder cannot be made, with the reason.
    /// <see cref="Claim.ReadOnly"/>: it can only be read; the lock is held when its file was already there.
    /// </summary>
    public static DataFolder? TryClaim(string dir, out Claim claim, out string? problem)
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
        try { stream = OpenLock(lockPath); }
        catch (IOException e) when (IsSharingViolation(e))
        {
            claim = Claim.InUse;
            problem = "another copy of the game is using it";
            return null;
        }
        catch (Exception e) when (CannotWrite(e) && !File.Exists(lockPath) && Probe(dir) is Exception probed && CannotWrite(probed))
        {
            // no lock file can be made because nothing can be written here, so no second copy can write either
            claim = Claim.ReadOnly;
            problem = "it cannot be written (" + Reason(probed) + ")";
            return new DataFolder(dir, null);
        }
        catch (Exception e)
        {
            claim = Claim.Unusable;
            problem = $"cannot open its lock file {Log.Quote(lockPath, 300)}: {Reason(e)}";
            return null;
        }

        // a folder whose lock file was already there may still refuse new files (read-only, no permission); a full
        // disk is not a reason to refuse: the run goes on with progress in memory and says so
        switch (Probe(dir))
        {
            case null:
            case IOException full when IsDiskFull(full):
                claim = Claim.Claimed;
                return new DataFolder(dir, stream);
            case Exception e when CannotWrite(e):
                claim = Claim.ReadOnly;
                problem = "it cannot be written (" + Reason(e) + ")";
                return new DataFolder(dir, stream);
            case Exception e:
                stream.Dispose();
                claim = Claim.Unusable;
                problem = Reason(e);
                return null;
        }
    }

    /// <summary>Make and remove a file in the folder; what went wrong, or null.</summary>
    private static Exception? Probe(string dir)
    {
        string probe = System.IO.Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) { return e; }
    }

    /// <summary>
    /// The lock: an exclusive hold on the lock file (flock on Unix, a share mode on Windows) that ends with the process,
    /// so a copy that crashed never leaves the folder locked. A lock file this user cannot write (left by another
    /// user, say) is held through a read-only handle, which locks just the same.
    /// </summary>
    private static FileStream OpenLock(string lockPath)
    {
        try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None); }
        catch (UnauthorizedAccessException) when (File.Exists(lockPath))
        {
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None);
        }
    }

    /// <summary>Whether the folder is still there, with the lock file in it (it may have been deleted, renamed or replaced while the game runs).</summary>
    public bool IsIntact => Directory.Exists(Path) && File.Exists(LockPath);

    /// <summary>Make the folder again and take the lock in it; false, with the reason, when it cannot be made.</summary>
    public bool Reclaim([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        lock (gate)
        {
            problem = null;
            try
            {
                if (File.Exists(Path)) { problem = "a file stands where the folder was"; return false; }
                Directory.CreateDirectory(Path);
                var fresh = OpenLock(LockPath);
                try { lockFile?.Dispose(); } catch (Exception) { /* the old lock went with its folder */ }
                lockFile = fresh;
                return true;
            }
            catch (Exception e)
            {
                problem = Reason(e);
                return false;
            }
        }
    }

    private static bool CannotWrite(Exception e) =>
        e is UnauthorizedAccessException || e is IOException io && ((io.HResult & 0xFFFF) is 30 or 13 || io.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase));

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
        lock (gate)
        {
            try { lockFile?.Dispose(); } catch (Exception) { /* released with the process anyway */ }
            lockFile = null;
        }
    }
}
