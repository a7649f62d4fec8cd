using OrvGame.Storage;

namespace OrvGame.Tests.Shared;

/// <summary>
/// The disk's own steps of a whole-file write; while <see cref="Full"/>, the one named ("create", "flush", "move",
/// "sync") fails as a full disk does (ENOSPC), or, <paramref name="denied"/>, as a refused permission does (EACCES,
/// which the runtime throws as <see cref="UnauthorizedAccessException"/>): the tests run as root, whom file modes do
/// not stop.
/// </summary>
public sealed class FullDiskAt(string step, bool denied = false) : IDiskSteps
{
    public const int ENOSPC = 28;
    public const int EACCES = 13;

    public volatile bool Full = true;

    private void At(string name)
    {
        if (!Full || name != step)
            return;
        if (denied)
            throw new UnauthorizedAccessException("Access to the path is denied.") { HResult = EACCES };
        throw new IOException("No space left on device", ENOSPC);
    }

    public FileStream Create(string temp)
    {
        At("create");
        return SystemDiskSteps.Instance.Create(temp);
    }

    public void Flush(FileStream stream)
    {
        At("flush");
        SystemDiskSteps.Instance.Flush(stream);
    }

    public void Move(string from, string to, bool overwrite)
    {
        At("move");
        SystemDiskSteps.Instance.Move(from, to, overwrite);
    }

    public bool SyncFolder(string folder, out string error)
    {
        error = "fsync failed (No space left on device)";
        return !(Full && step == "sync") && SystemDiskSteps.Instance.SyncFolder(folder, out error);
    }
}
