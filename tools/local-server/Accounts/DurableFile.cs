namespace OrvGame.LocalServer.Accounts;

/// <summary>The two steps that make a write survive a power loss; a seam, so tests can see both are taken.</summary>
internal interface IDiskSync
{
    /// <summary>Puts the file's bytes on the disk.</summary>
    void Flush(FileStream stream);

    /// <summary>Puts the folder's entries on the disk; false with the failure when it could not.</summary>
    bool SyncFolder(string folder, out string error);
}

/// <summary>The disk itself.</summary>
internal sealed class SystemDiskSync : IDiskSync
{
    public static readonly SystemDiskSync Instance = new();

    public void Flush(FileStream stream) => stream.Flush(flushToDisk: true);

    public bool SyncFolder(string folder, out string error) => FolderSync.Sync(folder, out error);
}

/// <summary>
/// Writes a file of the data folder whole or not at all: into a temporary file beside it, flushed to the disk, moved
/// over the old one, and the folder synced, so a crash leaves the old or the new content, never half of one. The
/// temporary files a crash leaves end in <see cref="TEMP_SUFFIX"/>.
/// </summary>
internal sealed class DurableFile
{
    public const string TEMP_SUFFIX = ".tmp";

    private readonly string folder;
    private readonly IDiskSync disk;
    private readonly ServerLog log;

    public DurableFile(string folder, IDiskSync disk, ServerLog log)
    {
        this.folder = folder;
        this.disk = disk;
        this.log = log;
    }

    public void Write(string fileName, Action<Stream> content)
    {
        string path = Path.Combine(folder, fileName);
        string temp = path + "." + Environment.CurrentManagedThreadId + TEMP_SUFFIX;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            content(stream);
            disk.Flush(stream);
        }
        File.Move(temp, path, overwrite: true);
        // The move is final only once the folder's entry is on the disk too.
        if (!disk.SyncFolder(folder, out var error))
            log.Warning("the data folder could not be synced after writing " + fileName + ": " + error);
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
