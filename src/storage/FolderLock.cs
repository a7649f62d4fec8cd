using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>
/// A data folder held by one process for its whole run: an exclusive lock of the operating system on
/// <see cref="FILE_NAME"/> in the folder, kept through an open handle. The kernel lets it go when the process ends, a
/// crash or a kill included, so a folder is never left held by a program that is gone. The game and the game server
/// take the same lock, so either refuses a folder the other holds.
/// </summary>
/// <remarks>
/// The lock belongs to the file, not to the path: a folder deleted (or replaced) under its owner leaves the owner
/// holding a file nobody else can see, and a newcomer on the path takes a new file's lock. So an owner asks
/// <see cref="IsStillAt"/> before each durable write and stops writing to a path that is no longer its own.
/// </remarks>
public sealed class FolderLock : IDisposable
{
    public const string FILE_NAME = "orvgame.lock";

    /// <summary>The kinds of owner a lock file names, for a newcomer's message.</summary>
    public const string GAME = "game";
    public const string SERVER = "server";

    private readonly FileStream handle;
    private readonly string path;

    private FolderLock(string folder, string path, FileStream handle)
    {
        Folder = folder;
        this.path = path;
        this.handle = handle;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder, which must exist. Null when it cannot be taken: <paramref name="held"/> when another process
    /// (or another owner in this one) holds it, else <paramref name="error"/> says why the lock file could not be
    /// opened or locked (a file system that refuses locks among them). Taking the lock makes no entry in a folder
    /// that has its lock file already; a refused newcomer changes nothing at all.
    /// </summary>
    public static FolderLock? TryTake(string folder, out bool held, out Exception? error) =>
        TryTake(folder, null, out held, out error);

    /// <summary>The C library's exclusive lock of the file, not waiting: 0, or the error number (<see cref="EWOULDBLOCK"/> while another holds it).</summary>
    public static int LockCall(FileStream stream) => Posix.TryLock(stream);

    /// <summary>The error number of a lock another process holds: EWOULDBLOCK (11 on Linux, 35 on the BSDs).</summary>
    public static int EWOULDBLOCK => Posix.EWOULDBLOCK;

    /// <summary>
    /// <see cref="TryTake(string, out bool, out Exception?)"/> by an owner of a <paramref name="kind"/>
    /// (<see cref="GAME"/>, <see cref="SERVER"/>), written into the lock file once it is held, with the process's id, so
    /// that a newcomer refused the folder can say who holds it (<see cref="Holder"/>).
    /// </summary>
    public static FolderLock? TryTake(string folder, string? kind, out bool held, out Exception? error) =>
        TryTake(folder, kind, SystemDiskSteps.Instance, out held, out error);

    /// <summary>
    /// <see cref="TryTake(string, string?, out bool, out Exception?)"/> with the lock call of <paramref name="disk"/>
    /// (<see cref="IDiskSteps.Lock"/>): any error it answers but <see cref="EWOULDBLOCK"/> is the file system's refusal.
    /// </summary>
    public static FolderLock? TryTake(string folder, string? kind, IDiskSteps disk, out bool held, out Exception? error)
    {
        held = false;
        error = null;
        var path = Path.Combine(folder, FILE_NAME);
        FileStream? stream = null;
        try
        {
            // FileShare.None is a share lock on Windows. On POSIX systems the runtime's own flock is skipped when its
            // file locking is switched off, and a refusal of the file system is taken as no lock at all, so the lock
            // is taken explicitly below.
            // Unbuffered: a name that a full disk refused leaves no bytes behind for the handle's close to write again.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            if (!OperatingSystem.IsWindows())
                Posix.Refused(stream, disk.Lock(stream));
            if (kind != null)
                Name(stream, kind);
            return new FolderLock(folder, path, stream);
        }
        catch (IOException e) when (IsHeld(e))
        {
            stream?.Dispose();
            held = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            error = e;
        }
        return null;
    }

    /// <summary>
    /// True while the lock file at the folder's path is the very file this lock holds (the same device and inode);
    /// false with <paramref name="reason"/> when the folder was deleted, moved or replaced since the lock was taken, so
    /// another process may own the path now.
    /// </summary>
    /// <remarks>Windows does not let a held file be deleted or renamed, so there the file is always still at its path.</remarks>
    public bool IsStillAt(out string? reason)
    {
        reason = null;
        if (OperatingSystem.IsWindows())
            return true;
        if (!Posix.Identity(handle, out var held, out var error))
        {
            // The handle cannot be asked: the check cannot tell, and a write goes on as before.
            reason = null;
            return true;
        }
        if (!Posix.Identity(path, out var atPath, out error))
        {
            reason = "the lock file " + path + " is gone (" + error + ")";
            return false;
        }
        if (held != atPath)
        {
            reason = "the lock file " + path + " is another file than the one this process locked";
            return false;
        }
        return true;
    }

    // Only said to a newcomer: a file that cannot take it (a full disk) leaves the holder unnamed, and the lock held.
    private static void Name(FileStream stream, string kind)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(kind + " " + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Who holds the folder by its lock file's word (its kind and process), when that names a process that is alive;
    /// else null (no file, an empty one, one left by an owner that is gone, or a system where a held file cannot be read).
    /// </summary>
    /// <remarks>
    /// Read through the C library: the runtime's own open takes a shared lock of its own, which the holder's exclusive
    /// one refuses, whatever the share mode asked.
    /// </remarks>
    public static FolderHolder? Holder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return null;
        var text = Posix.ReadStart(Path.Combine(folder, FILE_NAME), 64);
        if (text == null)
            return null;
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2 || words[0] is not (GAME or SERVER)
            || !int.TryParse(words[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            || !Posix.IsAlive(pid))
            return null;
        return new FolderHolder(words[0], pid);
    }

    // The lock refused: EWOULDBLOCK from flock (Linux 11, the BSDs 35), or a sharing violation on Windows.
    private static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020) : e.HResult == Posix.EWOULDBLOCK;

    public void Dispose() => handle.Dispose();

    /// <summary>The C library's lock and file identity, which the runtime does not expose.</summary>
    private static class Posix
    {
        private const int LOCK_EX = 2;
        private const int LOCK_NB = 4;
        private const int EINTR = 4;

        public static int EWOULDBLOCK => OperatingSystem.IsLinux() ? 11 : 35;

        public static int TryLock(FileStream stream)
        {
            int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
            while (Flock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINTR)
                    return errno;
            }
            return 0;
        }

        /// <summary>Throws what a lock call's answer means: held by another, or refused by the file system.</summary>
        public static void Refused(FileStream stream, int errno)
        {
            if (errno == 0)
                return;
            if (errno == EWOULDBLOCK)
                throw new IOException("the lock file is held by another process", EWOULDBLOCK);
            throw new IOException("the file system refuses to lock " + stream.Name + " (" + Marshal.GetPInvokeErrorMessage(errno) + ")", errno);
        }

        // The buffer is larger than any system's struct stat. On Linux (x86-64 and arm64 alike) st_dev and st_ino
        // are its first two 64-bit fields; on the BSDs st_dev is 32 bits wide and st_ino follows at 8.
        private const int STAT_SIZE = 512;

        public static bool Identity(FileStream stream, out (ulong Device, ulong Inode) id, out string error)
        {
            int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
            return Read(buffer => Libc.Fstat(fd, buffer), out id, out error);
        }

        public static bool Identity(string path, out (ulong Device, ulong Inode) id, out string error) =>
            Read(buffer => Stat(path, buffer), out id, out error);

        private static bool Read(Func<byte[], int> call, out (ulong Device, ulong Inode) id, out string error)
        {
            id = default;
            error = "";
            var buffer = new byte[STAT_SIZE];
            if (call(buffer) != 0)
            {
                error = Marshal.GetLastPInvokeErrorMessage();
                return false;
            }
            ulong device = OperatingSystem.IsLinux() ? BitConverter.ToUInt64(buffer, 0) : BitConverter.ToUInt32(buffer, 0);
            id = (device, BitConverter.ToUInt64(buffer, 8));
            return true;
        }

        private const int EPERM = 1;

        /// <summary>The first bytes of the file as UTF-8, or null when it cannot be opened or read.</summary>
        public static string? ReadStart(string path, int most)
        {
            int fd = Libc.Open(path, Libc.O_RDONLY);
            if (fd < 0)
                return null;
            try
            {
                var buffer = new byte[most];
                long read = ReadFd(fd, buffer, (nuint)most);
                return read <= 0 ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, (int)read);
            }
            finally
            {
                Libc.Close(fd);
            }
        }

        /// <summary>True when a process of the id exists (one of another user's included).</summary>
        public static bool IsAlive(int pid) =>
            pid > 0 && (Kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == EPERM);

        [DllImport("libc", EntryPoint = "read", SetLastError = true)]
        private static extern nint ReadFd(int fd, [Out] byte[] buffer, nuint count);

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int Flock(int fd, int operation);

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
    }
}

/// <summary>Who holds a data folder, as its lock file says: the owner's kind (<see cref="FolderLock.GAME"/>, <see cref="FolderLock.SERVER"/>) and process.</summary>
public sealed record FolderHolder(string Kind, int Process)
{
    /// <summary>What a holder is told as, by its kind: a game's, a server's (each given the process), or the text of one that names neither.</summary>
    public static T ByKind<T>(FolderHolder? holder, Func<int, T> game, Func<int, T> server, T unnamed) => holder switch
    {
        { Kind: FolderLock.GAME } => game(holder.Process),
        { Kind: FolderLock.SERVER } => server(holder.Process),
        _ => unnamed,
    };

    public override string ToString() => Kind + " " + Process.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
