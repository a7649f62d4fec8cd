namespace OrvGame.Storage;

/// <summary>
/// A data folder one program holds for its whole run, the game's or a game server's alike: found by one rule
/// (<see cref="Locate"/>), claimed (<see cref="Claim"/>: made when missing, locked by <see cref="FolderLock"/> with the
/// holder's kind and process written, proved to take a byte), asked whether it is still this process's before each
/// durable write (<see cref="Write"/>, <see cref="Place"/>, <see cref="MakeFolder"/>, <see cref="Delete"/>: the one door of every write into it), and cleaned of what earlier runs of the same program left in the places it
/// writes (<see cref="RemoveLeftovers"/>). Which folder, which names are leftovers and what a lost folder means is the
/// program's own.
/// </summary>
public sealed class OwnedFolder : IDisposable
{
    /// <summary>The write check's file, followed by the process's id.</summary>
    public const string WRITE_CHECK = ".orvgame-write-check-";

    private readonly FolderLock folderLock;
    // The folders the claim made, the folder itself first, then those above it it had to make.
    private readonly IReadOnlyList<string> madeFolders;
    private readonly bool madeLockFile;
    private readonly object gate = new();
    private string? lostReason;

    private OwnedFolder(string folder, FolderLock folderLock, IReadOnlyList<string> madeFolders, bool madeLockFile)
    {
        Folder = folder;
        this.folderLock = folderLock;
        this.madeFolders = madeFolders;
        this.madeLockFile = madeLockFile;
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    /// <summary>
    /// The data folder: <paramref name="option"/> (the command line's --data) when given, else
    /// <paramref name="name"/> under $XDG_DATA_HOME when that is an absolute path, else under an existing $HOME's
    /// ".local/share"; null without either, never a folder under wherever the program was started.
    /// </summary>
    public static string? Locate(string? option, string name)
    {
        if (option != null)
            return Path.GetFullPath(option);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), name);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, name);
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            return null;
        return Path.Combine(home, ".local", "share", name);
    }

    /// <summary>The one line that asks for --data when <see cref="Locate"/> finds none; <paramref name="whose"/> is "game's" or "server's".</summary>
    public static string NoFolderLine(string whose)
    {
        // Said as Locate judged it: a relative one is set, and not taken.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var why = string.IsNullOrEmpty(xdg) ? "XDG_DATA_HOME is not set" : "XDG_DATA_HOME is a relative path (" + xdg + ")";
        return "no folder for the " + whose + " data: HOME is not set to a folder and " + why + "; choose one with --data DIR";
    }

    /// <summary>The one line for a --data that names a file (<see cref="IsFile"/>).</summary>
    public static string NotAFolderLine(string folder) =>
        "the data folder is a file, not a folder: " + folder + " (--data chooses another)";

    /// <summary>True when the data folder's path holds a file: no claim can make a folder there.</summary>
    public static bool IsFile(string folder) => File.Exists(folder);

    /// <summary>
    /// Takes the folder for a run of an owner of the <paramref name="kind"/> (<see cref="FolderLock.GAME"/>,
    /// <see cref="FolderLock.SERVER"/>): made when missing, locked, the holder written, then proved to take a byte
    /// flushed to the disk, in that order, so a folder another process holds is left as it was. A claim that fails
    /// leaves the folder as it found it (no lock file it made, no folder it made, those above it included) and throws
    /// <see cref="FolderClaimException"/>, naming the holder when there is one.
    /// </summary>
    public static OwnedFolder Claim(string folder, string kind, IDiskSteps? disk = null)
    {
        disk ??= SystemDiskSteps.Instance;
        folder = Path.GetFullPath(folder);
        var lockFile = Path.Combine(folder, FolderLock.FILE_NAME);
        var madeFolders = new List<string>();
        bool madeLockFile = false;
        FolderLock? taken = null;
        try
        {
            for (var at = folder; !string.IsNullOrEmpty(at) && !Directory.Exists(at); at = Path.GetDirectoryName(at))
                madeFolders.Add(at);
            Directory.CreateDirectory(folder);
            madeLockFile = !File.Exists(lockFile);
            taken = FolderLock.TryTake(folder, kind, disk, out var held, out var error);
            if (held)
                throw new FolderClaimException(folder, FolderLock.Holder(folder));
            if (taken == null)
                throw error!;
            ProveWritable(folder, disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (taken != null)
                LeaveAsFound(folder, taken, madeFolders, madeLockFile);
            else if (madeFolders.Count > 0)
            {
                // A lock the file system refused: the lock file the open made is nobody's.
                if (madeLockFile && e is not FolderClaimException { InUse: true })
                    TryDelete(lockFile);
                TryRemoveEmpty(madeFolders);
            }
            throw e as FolderClaimException ?? new FolderClaimException(folder, e);
        }
        return new OwnedFolder(folder, taken, madeFolders, madeLockFile);
    }

    // A byte flushed, not an empty file: a full disk still takes an empty one.
    private static void ProveWritable(string folder, IDiskSteps disk)
    {
        var probe = Path.Combine(folder, WRITE_CHECK + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // One a killed run of this id left: the folder is held, so nobody else makes it.
        File.Delete(probe);
        try
        {
            using var stream = disk.Create(probe);
            stream.WriteByte(1);
            disk.Flush(stream);
        }
        finally
        {
            TryDelete(probe);
        }
    }

    /// <summary>
    /// True while the folder at the path is the one this process locked (<see cref="FolderLock.IsStillAt"/>); once it is
    /// not, false with the reason at every later call, and the loss told once (<see cref="OnLost"/>) by the call that
    /// found it. Any thread.
    /// </summary>
    private bool IsStillOurs(out string reason)
    {
        bool first = false;
        (Action<string> Tell, Action<Exception> Failed)[] told;
        lock (gate)
        {
            if (lostReason == null)
            {
                if (folderLock.IsStillAt(out var why))
                {
                    reason = "";
                    return true;
                }
                lostReason = why ?? "the folder's lock is no longer at its path";
                first = true;
            }
            reason = lostReason;
            told = first ? losses.ToArray() : Array.Empty<(Action<string>, Action<Exception>)>();
        }
        foreach (var (tell, failed) in told)
        {
            try
            {
                tell(reason);
            }
            catch (Exception e)
            {
                // A listener's fault; the write is refused all the same.
                failed(e);
            }
        }
        return false;
    }

    private readonly List<(Action<string> Tell, Action<Exception> Failed)> losses = new();

    /// <summary>
    /// Tells <paramref name="tell"/> once, on the thread of the write that found it, why the folder is no longer this
    /// process's; a throw of it goes to <paramref name="failed"/>.
    /// </summary>
    public void OnLost(Action<string> tell, Action<Exception> failed)
    {
        lock (gate)
            losses.Add((tell, failed));
    }

    /// <summary>Why the folder is no longer this process's, or null while it is (as far as a write has asked).</summary>
    public string? LostReason
    {
        get
        {
            lock (gate)
                return lostReason;
        }
    }

    /// <summary>Throws <see cref="FolderLostException"/> for a write of <paramref name="path"/> once the folder is no longer this process's.</summary>
    private void StillOurs(string path)
    {
        if (!IsStillOurs(out var reason))
            throw new FolderLostException(path, Folder, reason);
    }

    /// <summary>
    /// The one door of a whole-file write into the folder (<see cref="Unwatched"/>): refused
    /// (<see cref="FolderLostException"/>) once the folder is no longer this process's, else written, its failure
    /// reaching the caller. <paramref name="makeFolders"/>: the file's folder (and the temporary file's) made when missing.
    /// </summary>
    public string? Write(string path, Action<Stream> content, bool durable, bool overwrite = true,
        string? tempFolder = null, string? tempStem = null, IDiskSteps? disk = null, bool makeFolders = false)
    {
        StillOurs(path);
        return Unwatched.Write(path, content, durable, overwrite, tempFolder, tempStem, disk, makeFolders);
    }

    /// <summary>
    /// Puts a file written whole in the folder in place (<see cref="WholeFile.Place"/>), its folder made when missing;
    /// refused as <see cref="Write"/> is, and then the written file is left where it is: its path may lie in another's
    /// folder now.
    /// </summary>
    public string? Place(string written, string path, bool durable, IDiskSteps? disk = null)
    {
        StillOurs(path);
        return Unwatched.Place(written, path, durable, disk);
    }

    /// <summary>
    /// The writes of the door without a claim to ask (a folder no claim watches, a test's or a tool's).
    /// </summary>
    public static class Unwatched
    {
        public static string? Write(string path, Action<Stream> content, bool durable, bool overwrite = true,
            string? tempFolder = null, string? tempStem = null, IDiskSteps? disk = null, bool makeFolders = false)
        {
            if (makeFolders)
            {
                MakeFolderOf(path);
                if (tempFolder != null)
                    Directory.CreateDirectory(tempFolder);
            }
            return WholeFile.Write(path, content, durable, overwrite, tempFolder, tempStem, disk);
        }

        public static string? Place(string written, string path, bool durable, IDiskSteps? disk = null)
        {
            MakeFolderOf(path);
            return WholeFile.Place(written, path, durable, disk);
        }

        private static void MakeFolderOf(string path)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Makes a folder in the folder (and those above it), refused as <see cref="Write"/> is.</summary>
    public void MakeFolder(string path)
    {
        StillOurs(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes a file of the folder when there is one, refused as <see cref="Write"/> is.</summary>
    public void Delete(string path)
    {
        StillOurs(path);
        File.Delete(path);
    }

    /// <summary>Deletes a folder in the folder, with what it holds when <paramref name="recursive"/>; refused as <see cref="Write"/> is.</summary>
    public void DeleteFolder(string path, bool recursive)
    {
        StillOurs(path);
        Directory.Delete(path, recursive);
    }

    /// <summary>
    /// Removes what earlier runs left: the write checks' files of the folder itself, and in each of
    /// <paramref name="places"/> (folders under this one) the files its rule says this program writes there and a cut
    /// run leaves. Only the place's own files are looked at, never the folders under it; a place that is a symbolic
    /// link, or lies under one, is left alone (told once), and so is any file that is a link. On Linux each place is
    /// opened without following a link and listed and cleaned through that handle (<see cref="HeldFolder"/>), so a link
    /// swapped in while it is cleaned is never followed.
    /// </summary>
    public void RemoveLeftovers(IEnumerable<LeftoverPlace> places, ILeftoverLog log)
    {
        var all = new List<LeftoverPlace> { new("", IsWriteCheck) };
        all.AddRange(places);
        var links = new HashSet<string>(StringComparer.Ordinal);
        // One look at each folder, for every rule of it.
        foreach (var rules in all.GroupBy(p => Path.GetRelativePath(Folder, Path.GetFullPath(Path.Combine(Folder, p.Folder))), StringComparer.Ordinal))
        {
            var relative = rules.Key == "." ? "" : rules.Key;
            if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
                continue;
            Func<string, bool> isLeftover = name => rules.Any(r => r.IsLeftover(name));
            if (HeldFolder.Supported)
                RemoveThroughHandle(relative, isLeftover, log, links);
            else
                RemoveByPath(relative, isLeftover, log, links);
        }
    }

    private void RemoveThroughHandle(string relative, Func<string, bool> isLeftover, ILeftoverLog log, HashSet<string> links)
    {
        using var held = HeldFolder.Open(Folder, relative, out var refusal, out var at, out var error);
        if (held == null)
        {
            if (refusal == HeldFolder.Refusal.Link && links.Add(at))
                log.LeftAlone(at, "a symbolic link");
            else if (refusal == HeldFolder.Refusal.Failed)
                log.NotLookedAt(relative == "" ? "." : relative, error);
            return;
        }
        List<string> found;
        try
        {
            found = held.Files().Where(isLeftover).ToList();
        }
        catch (IOException e)
        {
            log.NotLookedAt(relative == "" ? "." : relative, e.Message);
            return;
        }
        foreach (var name in found)
        {
            var shown = Path.Combine(relative, name);
            try
            {
                held.Delete(name);
                log.Removed(shown);
            }
            catch (IOException e)
            {
                log.NotRemoved(shown, e.Message);
            }
        }
    }

    // Where a folder cannot be held open without following links: the place checked for links, then listed by path.
    private void RemoveByPath(string relative, Func<string, bool> isLeftover, ILeftoverLog log, HashSet<string> links)
    {
        var at = Path.Combine(Folder, relative);
        if (LinkOnTheWay(relative) is { } link)
        {
            if (links.Add(link))
                log.LeftAlone(link, "a symbolic link");
            return;
        }
        List<string> found;
        try
        {
            if (!Directory.Exists(at))
                return;
            found = new DirectoryInfo(at).EnumerateFiles()
                .Where(f => f.LinkTarget == null && isLeftover(f.Name))
                .Select(f => f.FullName)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.NotLookedAt(relative == "" ? "." : relative, e.Message);
            return;
        }
        foreach (var path in found)
        {
            try
            {
                File.Delete(path);
                log.Removed(Path.GetRelativePath(Folder, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.NotRemoved(Path.GetRelativePath(Folder, path), e.Message);
            }
        }
    }

    private static bool IsWriteCheck(string name) =>
        name.StartsWith(WRITE_CHECK, StringComparison.Ordinal) && name.Length > WRITE_CHECK.Length
        && name.AsSpan(WRITE_CHECK.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    // The first folder from this one down to the place that is a symbolic link (relative to this one), or null.
    private string? LinkOnTheWay(string relative)
    {
        var at = "";
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = at == "" ? part : Path.Combine(at, part);
            try
            {
                if (new DirectoryInfo(Path.Combine(Folder, at)).LinkTarget != null)
                    return at;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return at;
            }
        }
        return null;
    }

    /// <summary>
    /// Lets the folder go, leaving it as the claim found it (the lock file it made deleted while still held, then the
    /// folders it made while empty): for an owner whose start failed after the claim, or that is not wanted after all.
    /// </summary>
    public void Abandon() => LeaveAsFound(Folder, folderLock, madeFolders, madeLockFile);

    // The lock file goes while it is still held: a newcomer opening it meanwhile is refused, one after makes a new one.
    private static void LeaveAsFound(string folder, FolderLock taken, IReadOnlyList<string> madeFolders, bool madeLockFile)
    {
        if (madeLockFile)
            TryDelete(Path.Combine(folder, FolderLock.FILE_NAME));
        taken.Dispose();
        TryRemoveEmpty(madeFolders);
    }

    /// <summary>Lets the folder go for the next owner.</summary>
    public void Dispose() => folderLock.Dispose();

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

    // The folders made, from the deepest up, each while it is empty: one that holds anything now is another's too.
    private static void TryRemoveEmpty(IReadOnlyList<string> folders)
    {
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder) || Directory.EnumerateFileSystemEntries(folder).Any())
                    return;
                Directory.Delete(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }
}

/// <summary>A folder (relative to the owned one, "" for itself) where a program writes, and which of its file names are that program's leftovers.</summary>
public sealed record LeftoverPlace(string Folder, Func<string, bool> IsLeftover)
{
    /// <summary>The temporary files of the whole-file writes of these files (<see cref="WholeFile.StemOf"/>).</summary>
    public static LeftoverPlace TempsOf(string folder, Func<string, bool> isWritten) =>
        new(folder, name => WholeFile.StemOf(name) is { } stem && isWritten(stem));
}

/// <summary>What <see cref="OwnedFolder.RemoveLeftovers"/> tells, each path relative to the owned folder.</summary>
public interface ILeftoverLog
{
    void Removed(string path);

    void NotRemoved(string path, string error);

    void NotLookedAt(string folder, string error);

    void LeftAlone(string folder, string why);
}

/// <summary>
/// Why a data folder could not be claimed: another process holds it (<see cref="InUse"/>, with the <see cref="Holder"/>
/// its lock file names), or it cannot be made, locked or written (the inner exception, whose error number this keeps).
/// </summary>
public sealed class FolderClaimException : IOException
{
    /// <summary>Held by another process.</summary>
    public FolderClaimException(string folder, FolderHolder? holder)
        : base("the data folder " + folder + " is in use by " + Said(holder))
    {
        Folder = folder;
        InUse = true;
        Holder = holder;
    }

    /// <summary>Not made, locked or written.</summary>
    public FolderClaimException(string folder, Exception reason)
        : base("the data folder " + folder + " cannot be written: " + reason.Message, reason)
    {
        Folder = folder;
        HResult = reason.HResult;
    }

    public string Folder { get; }

    public bool InUse { get; }

    /// <summary>The holder the lock file names, or null when it names none that is alive.</summary>
    public FolderHolder? Holder { get; }

    private static string Said(FolderHolder? holder) =>
        FolderHolder.ByKind(holder, p => "a game (process " + p + ")", p => "a game server (process " + p + ")", "another server or game");
}

/// <summary>
/// A write refused because the data folder at its path is no longer the one this process claimed (deleted, moved or
/// replaced): another program may own the path now, so nothing is written there.
/// </summary>
public sealed class FolderLostException : IOException
{
    public FolderLostException(string path, string folder, string reason)
        : base("the data folder " + folder + " is no longer this program's (" + reason + ")")
    {
        Path = path;
        Folder = folder;
        Reason = reason;
    }

    /// <summary>The file (or folder) the refused write was for.</summary>
    public string Path { get; }

    public string Folder { get; }

    public string Reason { get; }
}
