namespace Brinvale.Engine;

/// <summary>
/// The data folder (saves and logs) of one running copy of the game. <see cref="Open"/> checks that the
/// folder can be used and takes a lock on it, so a second copy on the same folder knows it is second
/// and leaves the first one's saves and log alone.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = ".lock";

    public enum Status { Owned, Shared, Unusable }

    private static FileStream? lockStream;

    /// <summary>How the last <see cref="Open"/> went.</summary>
    public static Status current { get; private set; } = Status.Owned;

    /// <summary>
    /// Makes the folder if needed and takes its lock. Unusable (with the reason in <paramref name="error"/>)
    /// when it is not a folder that can be made and written; Shared when another copy holds the lock.
    /// </summary>
    public static Status Open(string? path, out string? error)
    {
        error = null;
        Release();
        if (string.IsNullOrWhiteSpace(path)) { error = "no folder given"; return current = Status.Unusable; }
        try
        {
            string full = Path.GetFullPath(path);
            if (File.Exists(full)) { error = "it is a file, not a folder"; return current = Status.Unusable; }
            Directory.CreateDirectory(full);
            // FileShare.None takes an exclusive advisory lock on Unix; it goes with the process.
            lockStream = new FileStream(Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return current = Status.Owned;
        }
        catch (IOException e) when (IsSharingViolation(e) && Directory.Exists(path))
        {
            return current = Status.Shared;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return current = Status.Unusable;
        }
    }

    public static void Release()
    {
        lockStream?.Dispose();
        lockStream = null;
        current = Status.Owned;
    }

    private static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) == 32 /* ERROR_SHARING_VIOLATION */ || e.Message.Contains("being used by another process", StringComparison.Ordinal);
}
