namespace OrvGame.LocalServer.Accounts;

/// <summary>Why the server cannot have its data folder: another program holds it, or it takes no file.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, bool inUse, Exception? reason = null)
        : base(inUse
            ? "the data folder " + folder + " is in use by another server or game"
            : "the data folder " + folder + " cannot be written: " + reason?.Message, reason)
    {
        Folder = folder;
        InUse = inUse;
        if (reason != null)
            HResult = reason.HResult;
    }

    public string Folder { get; }

    /// <summary>True when another process (or another owner in this one) holds the folder.</summary>
    public bool InUse { get; }
}
