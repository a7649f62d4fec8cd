using OrvGame.Storage;

namespace Engine;

/// <summary>
/// The persistent data folder's owner as the game's writers see it: asked (<see cref="MayWrite"/>) before each durable
/// write into the folder, so a game whose folder was deleted or replaced under it writes nothing into a folder another
/// process may own now. The check is the program's claim of the folder (<see cref="OwnedFolder.IsStillOurs"/>); once it
/// fails the folder stays lost for the run, each refused write is logged, and <see cref="Lost"/> is raised once.
/// </summary>
public sealed class DataFolderOwner
{
    private readonly OwnedFolder owned;

    public DataFolderOwner(OwnedFolder owned) => this.owned = owned;

    public string Folder => owned.Folder;

    /// <summary>Why the folder is no longer this process's, or null while it is.</summary>
    public string? LostReason => owned.LostReason;

    /// <summary>Raised once, on the thread of the write that found the folder lost, with the reason.</summary>
    public event Action<string>? Lost;

    /// <summary>
    /// True while the folder is still this process's; false, with the refused write logged, once it is not. Any thread.
    /// </summary>
    public bool MayWrite(string path)
    {
        if (owned.IsStillOurs(out var reason, out var first))
            return true;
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
