using Engine;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// The data folder's files, written whole or not at all through the engine's one whole-file write (<see cref="WholeFile"/>,
/// linked into the server): a crash leaves the old or the new content, never half of one, and the folder is synced
/// after each write. A write that fails throws <see cref="StoreWriteException"/>, naming the file and the reason, with
/// the old file whole and no temporary file left.
/// </summary>
internal sealed class DurableFile
{
    public const string TEMP_SUFFIX = WholeFile.TEMP_SUFFIX;

    private const string PROBE_NAME = ".write-check";

    private readonly string folder;
    private readonly IDiskSteps disk;
    private readonly ServerLog log;

    public DurableFile(string folder, IDiskSteps disk, ServerLog log)
    {
        this.folder = folder;
        this.disk = disk;
        this.log = log;
    }

    public void Write(string fileName, Action<Stream> content)
    {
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
    /// Proves the folder takes a new file: one is made and removed (one a killed run left goes first: the folder is
    /// held, so nobody else makes it). Throws the failure when it cannot.
    /// </summary>
    public void CheckWritable()
    {
        string probe = Path.Combine(folder, PROBE_NAME);
        File.Delete(probe);
        disk.Create(probe).Dispose();
        File.Delete(probe);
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
