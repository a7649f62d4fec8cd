using OrvGame.Storage;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// The data folder's files, written whole or not at all through the one whole-file write the game uses too
/// (<see cref="WholeFile"/>): a crash leaves the old or the new content, never half of one, and the folder is synced
/// after each write. A write that fails throws <see cref="StoreWriteException"/>, naming the file and the reason, with
/// the old file whole and no temporary file left.
/// Each write first asks the folder's lock whether the lock file at the folder's path is still the one this server
/// holds: once the folder was deleted, moved or replaced, another program may own the path, so that write and every
/// later one is refused, and nothing more is written there (one error line tells it, once).
/// </summary>
internal sealed class DurableFile
{
    public const string TEMP_SUFFIX = WholeFile.TEMP_SUFFIX;

    private const string PROBE_NAME = ".write-check";

    private readonly string folder;
    private readonly IDiskSteps disk;
    private readonly ServerLog log;
    private readonly FolderLock? owner;
    /// <summary>Why the folder at the path is no longer this server's; null while it is.</summary>
    private string? lost;

    /// <param name="owner">The lock this server holds on the folder; null writes without asking (a folder nobody else can take).</param>
    public DurableFile(string folder, IDiskSteps disk, ServerLog log, FolderLock? owner)
    {
        this.folder = folder;
        this.disk = disk;
        this.log = log;
        this.owner = owner;
    }

    /// <summary>Writes the file whole; refused (<see cref="StoreWriteException"/>) once the folder at the path is no longer this server's.</summary>
    public void Write(string fileName, Action<Stream> content)
    {
        StillOurs(fileName);
        string? notSynced;
        try
        {
            notSynced = WholeFile.Write(Path.Combine(folder, fileName), content, durable: true, disk: disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreWriteException(fileName, e);
        }
        // The move is final only once the folder's entry is on the disk too.
        if (notSynced != null)
            log.Warning("the data folder could not be synced after writing " + fileName + ": " + notSynced);
    }

    /// <summary>
    /// Throws when the lock file at the folder's path is no longer the one this server holds, and from then on at
    /// every call: a write made now could land in a folder another program owns.
    /// </summary>
    private void StillOurs(string fileName)
    {
        string? reason = Volatile.Read(ref lost);
        if (reason == null)
        {
            if (owner == null || owner.IsStillAt(out string? why))
                return;
            reason = "the data folder is no longer this server's (" + why + ")";
            if (Interlocked.CompareExchange(ref lost, reason, null) == null)
                log.Error("the data folder " + folder + " was deleted, moved or replaced while the server ran (" + why
                    + "): nothing more is written to it, each change is refused; stop the server and start it again");
        }
        throw new StoreWriteException(fileName, new IOException(Volatile.Read(ref lost)));
    }

    /// <summary>
    /// Proves the folder takes a byte, as a full disk does not: a new file gets one byte flushed to the disk, and is
    /// removed (one a killed run left goes first: the folder is held, so nobody else makes it). An empty file would
    /// not do: a full disk still takes one. Throws the failure when it cannot, the probe removed.
    /// </summary>
    public void CheckWritable()
    {
        string probe = Path.Combine(folder, PROBE_NAME);
        File.Delete(probe);
        try
        {
            using var stream = disk.Create(probe);
            stream.WriteByte(1);
            disk.Flush(stream);
        }
        catch
        {
            TryDelete(probe);
            throw;
        }
        File.Delete(probe);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that came first is the one to report.
        }
    }

    /// <summary>Removes the temporary files of writes that a crash cut short: never moved into place, so nothing needs them.</summary>
    public void RemoveLeftovers(string pattern)
    {
        foreach (string path in Directory.EnumerateFiles(folder, pattern + TEMP_SUFFIX))
        {
            try
            {
                File.Delete(path);
                log.Warning("removed " + Path.GetFileName(path) + ", a write an earlier run did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("cannot remove " + Path.GetFileName(path) + ", a write an earlier run did not finish: " + e.Message);
            }
        }
    }
}

/// <summary>A file of the data folder that could not be written; the old one stands whole.</summary>
public sealed class StoreWriteException : IOException
{
    public StoreWriteException(string fileName, Exception reason)
        : base(fileName + " could not be written: " + reason.Message, reason)
    {
        FileName = fileName;
        HResult = reason.HResult;
    }

    public string FileName { get; }
}
