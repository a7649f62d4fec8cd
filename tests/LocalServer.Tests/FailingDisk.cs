using OrvGame.Storage;

namespace OrvGame.LocalServer.Tests;

/// <summary>
/// The disk, but a file whose name starts with <see cref="Prefix"/> fails at <see cref="Step"/> with the error given,
/// as a full or read-only disk fails it; no prefix, no failure. Switched from the test thread while sessions write.
/// </summary>
public sealed class FailingDisk : IDiskSteps
{
    public const int ENOSPC = 28;
    public const int EROFS = 30;

    public enum At
    {
        Create,
        Flush,
    }

    private readonly object gate = new();
    private string? prefix;

    public FailingDisk(string? prefix = null, At step = At.Create, int error = ENOSPC)
    {
        this.prefix = prefix;
        Step = step;
        Error = error;
    }

    public At Step { get; }

    public int Error { get; }

    /// <summary>The start of the names that fail now; null lets every write through.</summary>
    public string? Prefix
    {
        get
        {
            lock (gate)
                return prefix;
        }
        set
        {
            lock (gate)
                prefix = value;
        }
    }

    /// <summary>How many steps failed so far.</summary>
    public int Failures { get; private set; }

    private void FailFor(string path, At step)
    {
        lock (gate)
        {
            if (step != Step || prefix == null || !Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal))
                return;
            Failures++;
        }
        throw new IOException(Error == ENOSPC ? "No space left on device" : "Read-only file system", Error);
    }

    public FileStream Create(string temp)
    {
        FailFor(temp, At.Create);
        return SystemDiskSteps.Instance.Create(temp);
    }

    public void Flush(FileStream stream)
    {
        FailFor(stream.Name, At.Flush);
        SystemDiskSteps.Instance.Flush(stream);
    }

    public void Move(string from, string to, bool overwrite) => SystemDiskSteps.Instance.Move(from, to, overwrite);

    public bool SyncFolder(string folder, out string error) => SystemDiskSteps.Instance.SyncFolder(folder, out error);
}
