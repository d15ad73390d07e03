namespace Lumbra.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in the folder, held for the whole run.
/// The operating system drops the lock when the process ends in any way (a crash or kill included),
/// so a copy that died never locks the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lumbra.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Outcome
    {
        Acquired = 0,
        /// <summary>Another running copy holds the folder.</summary>
        HeldByOther = 1,
        /// <summary>The folder cannot hold a lock file (missing and not creatable, not writable): there is nothing to guard.</summary>
        Unavailable = 2,
    }

    /// <summary>Takes the folder's lock; <paramref name="held"/> is the lock on success, to keep until the run ends.</summary>
    public static Outcome TryAcquire(string directory, out DataFolderLock? held, out string detail)
    {
        held = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
        try
        {
            // FileShare.None is an exclusive, non-blocking flock on Unix and a share lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(file);
            detail = "";
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path) && IsSharingViolation(e))
        {
            detail = $"another copy of the game is already running with the data folder {directory}";
            return Outcome.HeldByOther;
        }
        catch (IOException e)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
    }

    // EWOULDBLOCK from the lock (Unix) or ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION (Windows).
    private static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 32 or 33 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose() => _file.Dispose();
}
