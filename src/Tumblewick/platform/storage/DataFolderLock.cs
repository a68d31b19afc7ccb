namespace Tumblewick.Platform;

/// <summary>
/// Makes a data folder belong to one running process: an exclusive lock on ".lock" inside it,
/// held as long as this object lives. The lock is the operating system's, so it goes with the
/// process however that ends; a crash never leaves the folder locked, and the file's contents
/// mean nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private FileStream? stream;

    private DataFolderLock(FileStream? stream, string? problem)
    {
        this.stream = stream;
        Problem = problem;
    }

    /// <summary>Whether this process holds the folder.</summary>
    public bool Held => stream != null;

    /// <summary>Why the lock could not be taken although no one else holds it (a read-only folder, say).</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the folder's lock. Null when another running process holds it; then nothing in the
    /// folder was created or changed. Otherwise the lock, held or (with <see cref="Problem"/>) not.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), null);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we may not write in can still be locked through an existing lock file.
            try
            {
                return new DataFolderLock(Open(path, FileMode.Open, FileAccess.Read), null);
            }
            catch (IOException again) when (HeldElsewhere(again))
            {
                return null;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                return new DataFolderLock(null, e.Message);
            }
        }
    }

    // On Unix the runtime takes flock(LOCK_EX) for an unshared open; elsewhere it is a share mode.
    private static FileStream Open(string path, FileMode mode, FileAccess access) => new(path, mode, access, FileShare.None);

    /// <summary>Whether the open failed only because another process has the file locked.</summary>
    private static bool HeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33; // sharing or lock violation
        // EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
