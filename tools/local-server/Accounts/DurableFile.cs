using OrvGame.Storage;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// The data folder's files, written whole or not at all through the one whole-file write the game uses too
/// (<see cref="WholeFile"/>): a crash leaves the old or the new content, never half of one, and the folder is synced
/// after each write. A write that fails throws <see cref="StoreWriteException"/>, naming the file and the reason, with
/// the old file whole and no temporary file left.
/// Each write goes through the folder's claim (<see cref="OwnedFolder.Write"/>), which asks whether the folder at its path is still the
/// one this server holds: once the folder was deleted, moved or replaced, another program may own the path, so that
/// write and every later one is refused, and nothing more is written there (one error line tells it, once).
/// </summary>
internal sealed class DurableFile
{
    public const string TEMP_SUFFIX = WholeFile.TEMP_SUFFIX;

    private readonly OwnedFolder owner;
    private readonly string folder;
    private readonly IDiskSteps disk;
    private readonly ServerLog log;

    /// <param name="owner">The server's claim of the folder, asked before each write.</param>
    /// <param name="lost">Told once, at the first refusal, when the folder is no longer the server's.</param>
    public DurableFile(OwnedFolder owner, IDiskSteps disk, ServerLog log, Action<string>? lost)
    {
        this.owner = owner;
        folder = owner.Folder;
        this.disk = disk;
        this.log = log;
        owner.OnLost(why =>
        {
            log.Error("the data folder " + folder + " was deleted, moved or replaced while the server ran (" + why
                + "): nothing more is written to it, each change is refused; stop the server and start it again");
            lost?.Invoke(why);
        }, e => log.Error("the data folder's loss could not be told: " + e));
    }

    /// <summary>Writes the file whole; refused (<see cref="StoreWriteException"/>) once the folder at the path is no longer this server's.</summary>
    public void Write(string fileName, Action<Stream> content)
    {
        string? notSynced;
        try
        {
            notSynced = owner.Write(Path.Combine(folder, fileName), content, durable: true, disk: disk);
        }
        catch (FolderLostException e)
        {
            // A write made now could land in a folder another program owns.
            throw new StoreWriteException(fileName, new IOException(LOST + " (" + e.Reason + ")"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreWriteException(fileName, e);
        }
        // The move is final only once the folder's entry is on the disk too.
        if (notSynced != null)
            log.Warning("the data folder could not be synced after writing " + fileName + ": " + notSynced);
    }

    /// <summary>What a refused write's reason begins with.</summary>
    public const string LOST = "the data folder is no longer this server's";

    /// <summary>
    /// Removes the temporary files of writes a crash cut short (never moved into place, so nothing needs them) and
    /// the write checks' files: only names this server makes, of the files <paramref name="isWritten"/> names.
    /// </summary>
    public void RemoveLeftovers(Func<string, bool> isWritten) =>
        owner.RemoveLeftovers(new[] { LeftoverPlace.TempsOf("", isWritten) }, new Leftovers(log));

    private sealed class Leftovers(ServerLog log) : ILeftoverLog
    {
        public void Removed(string path) => log.Warning("removed " + path + ", a write an earlier run did not finish");

        public void NotRemoved(string path, string error) => log.Error("cannot remove " + path + ", a write an earlier run did not finish: " + error);

        public void NotLookedAt(string folder, string error) => log.Warning("leftovers of earlier runs not looked for: " + error);

        public void LeftAlone(string folder, string why) => log.Warning(folder + " is " + why + ": left alone");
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
