using OrvGame.Storage;

namespace Engine;

/// <summary>Whether this process still owns its data folder: true while it does, else false with why.</summary>
public delegate bool OwnerCheck(out string? reason);

/// <summary>
/// The persistent data folder's owner as the writers see it: asked (<see cref="MayWrite"/>) before each durable write
/// into the folder, so a game whose folder was deleted or replaced under it writes nothing into a folder another
/// process may own now. The check is the program's (the lock it holds on the folder, <see cref="FolderLock.IsStillAt"/>);
/// once it fails the folder stays lost for the run, and <see cref="Lost"/> is raised once.
/// </summary>
public sealed class DataFolderOwner
{
    private readonly OwnerCheck check;
    private readonly object gate = new();
    private string? lostReason;

    public DataFolderOwner(string folder, OwnerCheck check)
    {
        Folder = folder;
        this.check = check;
    }

    public string Folder { get; }

    /// <summary>Why the folder is no longer this process's, or null while it is.</summary>
    public string? LostReason
    {
        get
        {
            lock (gate)
                return lostReason;
        }
    }

    /// <summary>Raised once, on the thread of the write that found the folder lost, with the reason.</summary>
    public event Action<string>? Lost;

    /// <summary>
    /// True while the folder is still this process's; false, with the refused write logged, once it is not. Any thread.
    /// </summary>
    public bool MayWrite(string path)
    {
        string reason;
        bool first = false;
        lock (gate)
        {
            if (lostReason == null)
            {
                if (check(out var why))
                    return true;
                lostReason = why ?? "the folder's lock is no longer at its path";
                first = true;
            }
            reason = lostReason;
        }
        EngineLog.Error("not written: " + path + " (the data folder " + Folder + " is no longer this game's: " + reason + ")");
        if (first)
        {
            try
            {
                Lost?.Invoke(reason);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        return false;
    }
}
