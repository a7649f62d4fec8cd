using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>
/// The steps of a whole-file write that touch the disk, one by one, and the folder lock's lock call, so a test can
/// watch each and make any one fail (a full disk, a refused permission, a file system that refuses locks).
/// </summary>
public interface IDiskSteps
{
    /// <summary>Takes the lock file's exclusive lock without waiting: 0, or the C library's error number.</summary>
    int Lock(FileStream lockFile) => FolderLock.LockCall(lockFile);

    /// <summary>Makes the new temporary file, never one that exists.</summary>
    FileStream Create(string temp);

    /// <summary>Puts the file's bytes on the disk.</summary>
    void Flush(FileStream stream);

    /// <summary>Renames the written file to its path, over an old file when <paramref name="overwrite"/>.</summary>
    void Move(string from, string to, bool overwrite);

    /// <summary>Puts the folder's entries on the disk; false with the failure when it could not.</summary>
    bool SyncFolder(string folder, out string error);
}

/// <summary>The disk itself.</summary>
public sealed class SystemDiskSteps : IDiskSteps
{
    public static readonly SystemDiskSteps Instance = new();

    public FileStream Create(string temp) => new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public void Flush(FileStream stream) => stream.Flush(flushToDisk: true);

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public bool SyncFolder(string folder, out string error) => FolderSync.Sync(folder, out error);
}

/// <summary>
/// The one way a file is written whole: into a temporary file of a name no other writer has (the file's name, this
/// process's id, a random part and <see cref="TEMP_SUFFIX"/>) in the same folder, its bytes flushed to the disk, then
/// renamed over the old file, and, for a file that must outlive a power cut, the folder synced. A failure at any step
/// leaves the old file as it was and no temporary file behind, and reaches the caller; two writers at once leave one
/// of their two versions whole. The folder must exist: making it is the caller's choice.
/// </summary>
public static partial class WholeFile
{
    /// <summary>What every temporary file of a write ends in; a crash mid-write may leave one.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Writes the file whole. <paramref name="durable"/>: the folder is synced after the rename, for what a power cut
    /// must not take (accounts, settings, the manifest, bundles). <paramref name="overwrite"/> false refuses to replace
    /// a file that stands at the path. <paramref name="tempFolder"/> holds the temporary file instead of the file's own
    /// folder (one on the same disk), named after <paramref name="tempStem"/> instead of the file. Answers null, or, for a durable write, why the folder could not be synced: the
    /// new file is in place then, but a power cut might still undo the rename.
    /// </summary>
    public static string? Write(string path, Action<Stream> content, bool durable, bool overwrite = true,
        string? tempFolder = null, string? tempStem = null, IDiskSteps? disk = null)
    {
        disk ??= SystemDiskSteps.Instance;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(tempFolder ?? folder, TempName(tempStem ?? Path.GetFileName(full)));
        try
        {
            using (var stream = disk.Create(temp))
            {
                content(stream);
                disk.Flush(stream);
            }
            disk.Move(temp, full, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return durable ? Synced(folder, disk) : null;
    }

    /// <summary>
    /// Puts a file written whole elsewhere on the same disk (a download checked before it is kept) in place: its bytes
    /// flushed to the disk, renamed over the old file, the folder synced when <paramref name="durable"/>. On a failure
    /// the written file is removed and the old one stands. Answers as <see cref="Write(string, Action{Stream}, bool, bool, string?, string?, IDiskSteps?)"/>.
    /// </summary>
    public static string? Place(string written, string path, bool durable, IDiskSteps? disk = null)
    {
        disk ??= SystemDiskSteps.Instance;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            using (var stream = new FileStream(written, FileMode.Open, FileAccess.Write, FileShare.None))
                disk.Flush(stream);
            disk.Move(written, full, overwrite: true);
        }
        catch
        {
            TryDelete(written);
            throw;
        }
        return durable ? Synced(folder, disk) : null;
    }

    private static string? Synced(string folder, IDiskSteps disk) => disk.SyncFolder(folder, out var error) ? null : error;

    /// <summary><see cref="Write(string, Action{Stream}, bool, bool, string?, string?, IDiskSteps?)"/> of bytes at hand.</summary>
    public static string? Write(string path, byte[] bytes, bool durable, IDiskSteps? disk = null) =>
        Write(path, stream => stream.Write(bytes, 0, bytes.Length), durable, disk: disk);

    /// <summary>A temporary name for the file's write: unique to this process, and to this write within it.</summary>
    /// <remarks>
    /// The process id keeps live processes apart and the count this process's writes; the random high bits keep a
    /// leftover of a killed process whose id came back from meeting a new name. A plain random: a name needs no
    /// secret.
    /// </remarks>
    public static string TempName(string fileName)
    {
        long unique = (Random.Shared.NextInt64(1L << 24) << 24) | (Interlocked.Increment(ref writes) & 0xFFFFFF);
        return fileName + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "."
            + unique.ToString("x12", System.Globalization.CultureInfo.InvariantCulture) + TEMP_SUFFIX;
    }

    private static long writes;

    /// <summary>True when the file name is one <see cref="TempName"/> makes ("name.<pid>.<12 hex digits>.tmp").</summary>
    public static bool IsTempName(string fileName) => TempNamePattern().IsMatch(fileName);

    /// <summary>The name whose write the temporary name was made for ("name" of "name.<pid>.<12 hex digits>.tmp"), or null for any other name.</summary>
    public static string? StemOf(string fileName)
    {
        var match = TempNamePattern().Match(fileName);
        return match.Success ? match.Groups[1].Value : null;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^(.+)\.[0-9]+\.[0-9a-f]{12}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex TempNamePattern();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: a temporary name nobody else writes, removed by whoever cleans the folder.
        }
    }
}

/// <summary>
/// Flushes a folder's entries to the disk, so a file just renamed into it survives a power loss under its new
/// name. Only POSIX systems have such a flush; elsewhere the rename is as final as the system makes it.
/// </summary>
public static class FolderSync
{
    private const int O_DIRECTORY_LINUX = 0x10000;
    private const int O_DIRECTORY_MAC = 0x100000;

    /// <summary>True when the folder was synced, or when the system has no folder sync; else the failure.</summary>
    public static bool Sync(string folder, out string error)
    {
        error = "";
        int directory;
        if (OperatingSystem.IsLinux())
            directory = O_DIRECTORY_LINUX;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            directory = O_DIRECTORY_MAC;
        else
            return true;
        int fd = Libc.Open(folder, Libc.O_RDONLY | directory);
        if (fd < 0)
        {
            error = "open failed (" + Marshal.GetLastPInvokeErrorMessage() + ")";
            return false;
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                error = "fsync failed (" + Marshal.GetLastPInvokeErrorMessage() + ")";
                return false;
            }
            return true;
        }
        finally
        {
            Libc.Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);
}
