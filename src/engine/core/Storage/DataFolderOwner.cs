using OrvGame.Storage;

namespace Engine;

/// <summary>
/// The persistent data folder's owner as the game's writers see it: the one door of every write into the folder
/// (settings, the manifest, the bundles, the downloads' staging), so a game whose folder was deleted or replaced under
/// it writes nothing into a folder another process may own now. Each write asks the program's claim of the folder
/// (<see cref="OwnedFolder"/>) inside; once it fails the folder stays lost for the run, each refused write is logged
/// and reaches its caller as <see cref="FolderLostException"/>, and <see cref="Lost"/> is raised once.
/// </summary>
public sealed class DataFolderOwner
{
    private readonly OwnedFolder? owned;

    public DataFolderOwner(OwnedFolder owned)
    {
        this.owned = owned;
        owned.OnLost(reason => Lost?.Invoke(reason), EngineLog.Exception);
    }

    private DataFolderOwner()
    {
    }

    /// <summary>A folder no claim watches (a test's or a tool's runtime): its writes go straight to the disk.</summary>
    public static readonly DataFolderOwner Unwatched = new();

    /// <summary>The running game's owner, or <see cref="Unwatched"/> when its runtime has none.</summary>
    public static DataFolderOwner Current => EngineRuntime.Current?.DataOwner ?? Unwatched;

    public string Folder => owned?.Folder ?? "";

    /// <summary>Why the folder is no longer this process's, or null while it is.</summary>
    public string? LostReason => owned?.LostReason;

    /// <summary>Raised once, on the thread of the write that found the folder lost, with the reason.</summary>
    public event Action<string>? Lost;

    /// <summary>
    /// Writes a file whole (<see cref="OwnedFolder.Write"/>), its folders made when missing if <paramref name="makeFolders"/>;
    /// the failure or the refusal reaches the caller.
    /// </summary>
    public string? Write(string path, Action<Stream> content, bool durable, bool overwrite = true,
        string? tempFolder = null, string? tempStem = null, IDiskSteps? disk = null, bool makeFolders = false) =>
        Through(path, o => o.Write(path, content, durable, overwrite, tempFolder, tempStem, disk, makeFolders),
            () => OwnedFolder.Unwatched.Write(path, content, durable, overwrite, tempFolder, tempStem, disk, makeFolders));

    /// <summary>Puts a file written whole elsewhere in the folder in place, its folder made when missing (<see cref="OwnedFolder.Place"/>).</summary>
    public string? Place(string written, string path, bool durable, IDiskSteps? disk = null) =>
        Through(path, o => o.Place(written, path, durable, disk), () => OwnedFolder.Unwatched.Place(written, path, durable, disk));

    /// <summary>Makes a folder (<see cref="OwnedFolder.MakeFolder"/>).</summary>
    public void MakeFolder(string path) =>
        Through(path, o => { o.MakeFolder(path); return ""; }, () => { Directory.CreateDirectory(path); return ""; });

    /// <summary>Deletes a file when there is one (<see cref="OwnedFolder.Delete"/>).</summary>
    public void Delete(string path) =>
        Through(path, o => { o.Delete(path); return ""; }, () => { File.Delete(path); return ""; });

    /// <summary>Deletes a folder (<see cref="OwnedFolder.DeleteFolder"/>).</summary>
    public void DeleteFolder(string path, bool recursive) =>
        Through(path, o => { o.DeleteFolder(path, recursive); return ""; }, () => { Directory.Delete(path, recursive); return ""; });

    private T Through<T>(string path, Func<OwnedFolder, T> door, Func<T> direct)
    {
        if (owned == null)
            return direct();
        try
        {
            return door(owned);
        }
        catch (FolderLostException e)
        {
            EngineLog.Error("not written: " + path + " (the data folder " + Folder + " is no longer this game's: " + e.Reason + ")");
            throw;
        }
    }
}
