namespace Engine;

// Compiled into the engine and linked into the local game server, as WholeFile.cs is.

/// <summary>
/// A data folder held by one process for its whole run: an exclusive lock of the operating system on
/// <see cref="FILE_NAME"/> in the folder, kept through an open handle. The kernel lets it go when the process ends, a
/// crash or a kill included, so a folder is never left held by a program that is gone. The game and the game server
/// take the same lock, so either refuses a folder the other holds.
/// </summary>
#if STORAGE_LINKED
internal
#else
public
#endif
sealed class FolderLock : IDisposable
{
    public const string FILE_NAME = "orvgame.lock";

    private readonly FileStream handle;

    private FolderLock(string folder, FileStream handle)
    {
        Folder = folder;
        this.handle = handle;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder, which must exist. Null when it cannot be taken: <paramref name="held"/> when another process
    /// (or another owner in this one) holds it, else <paramref name="error"/> says why the lock file could not be
    /// opened. Taking the lock writes nothing into a folder that has its lock file already.
    /// </summary>
    public static FolderLock? TryTake(string folder, out bool held, out Exception? error)
    {
        held = false;
        error = null;
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            // FileShare.None is an exclusive flock on POSIX systems and a share lock on Windows.
            return new FolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            held = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        return null;
    }

    // The lock refused: EWOULDBLOCK from flock (Linux 11, the BSDs 35), or a sharing violation on Windows.
    private static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020) : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => handle.Dispose();
}
