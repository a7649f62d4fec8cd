using OrvGame.Storage;
using Engine;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.App;

/// <summary>
/// The persistent data folder, taken before anything starts: made when it is missing, held for the whole run so a
/// second game on it stops before it writes anything there, and proved by writing a file into it. A folder the client
/// cannot write, or shares with another game, would lose settings and the local server's accounts, so the program
/// shows why instead of playing. What the player reads is in the player's words.
/// </summary>
public static class DataFolder
{
    public const string ProbeName = ".orvgame-write-check-";

    /// <summary>The download staging folder's leftovers (see the update's Http): bodies cut short, checks never finished.</summary>
    private static readonly string[] StagingLeftovers = { "*" + WholeFile.TEMP_SUFFIX, "*.verify" };

    /// <summary>True when the path is an existing file: a folder cannot be made there whatever is tried.</summary>
    public static bool IsFile(string folder) => File.Exists(folder);

    /// <summary>
    /// Takes the folder for the run: made when missing, held against a second game or server (<see cref="FolderLock"/>)
    /// and proved by writing a file into it, in that order, so a folder another game holds is left as it was; then the
    /// leftovers of earlier runs are removed. The lock, or null with <paramref name="failure"/>, the text for the player.
    /// </summary>
    public static FolderLock? Claim(string folder, out string? failure)
    {
        failure = null;
        FolderLock? taken = null;
        try
        {
            Directory.CreateDirectory(folder);
            taken = FolderLock.TryTake(folder, FolderLock.GAME, out var held, out var error);
            if (held)
            {
                failure = FolderLock.HolderKind(folder) switch
                {
                    FolderLock.GAME => InUseText(folder),
                    FolderLock.SERVER => HeldByServerText(folder),
                    _ => HeldText(folder),
                };
                return null;
            }
            if (taken == null)
                throw error!;
            var probe = Path.Combine(folder, ProbeName + Environment.ProcessId);
            File.WriteAllBytes(probe, new byte[] { 1 });
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            taken?.Dispose();
            failure = FailureText(folder, Reason(folder, e));
            return null;
        }
        RemoveLeftovers(folder);
        return taken;
    }

    /// <summary>
    /// Removes what earlier runs of the game left in the folder it now holds: no other game writes there, so none of it
    /// is in use. The temporary files of whole-file writes a kill cut short (anywhere but the local server's folder,
    /// which the server cleans itself), the download staging folder's files and write checks' files. Each is logged.
    /// </summary>
    public static void RemoveLeftovers(string folder)
    {
        var server = Path.Combine(folder, GameServerChoice.LocalServerFolder);
        var staging = Path.Combine(folder, Zorvane.Http.TempFolderName);
        var found = new List<string>();
        try
        {
            found.AddRange(Directory.EnumerateFiles(folder, ProbeName + "*"));
            found.AddRange(Files(folder, server).Where(path => WholeFile.IsTempName(Path.GetFileName(path))));
            if (Directory.Exists(staging))
                foreach (var pattern in StagingLeftovers)
                    found.AddRange(Directory.EnumerateFiles(staging, pattern));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logman.LogWarning("data folder: leftovers of earlier runs not looked for: " + e.Message);
        }
        foreach (var path in found.Distinct(StringComparer.Ordinal))
        {
            try
            {
                File.Delete(path);
                Logman.LogWarning("data folder: removed " + Path.GetRelativePath(folder, path) + ", left by an earlier run");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogError("data folder: cannot remove " + Path.GetRelativePath(folder, path) + ", left by an earlier run: " + e.Message);
            }
        }
    }

    // Every file under the folder but those under the skipped one; a link to a folder is not followed.
    private static IEnumerable<string> Files(string folder, string skipped)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            foreach (var file in Directory.EnumerateFiles(next, "*", options))
                yield return file;
            foreach (var sub in Directory.EnumerateDirectories(next, "*", options))
                if (!string.Equals(sub, skipped, StringComparison.Ordinal))
                    pending.Push(sub);
        }
    }


    /// <summary>Why a folder or something in it cannot be made or written, for the player.</summary>
    public static string Reason(string folder, Exception e)
    {
        if (DiskFailureText.InTheWay(folder, folder: true) is { } inTheWay)
            return inTheWay;
        if (e is OrvGame.LocalServer.Accounts.DataFolderException { InUse: true })
            return "另一个游戏或服务器正在使用它";
        if (e is OrvGame.LocalServer.Accounts.DataFolderException { InnerException: { } inner })
            e = inner;
        return DiskFailureText.Of(e);
    }

    /// <summary>The dialog's text (and the log's) for a data folder a game already runs with.</summary>
    public static string InUseText(string folder) =>
        "游戏已经在使用这个数据文件夹运行：\n" + folder + "\n请先关闭正在运行的游戏。";

    /// <summary>The dialog's text (and the log's) for a data folder a game server runs with.</summary>
    public static string HeldByServerText(string folder) =>
        "游戏服务器正在使用这个数据文件夹：\n" + folder + "\n请先关闭这个服务器，或用 --data 选择另一个文件夹。";

    /// <summary>The dialog's text (and the log's) for a data folder held by a process that does not say what it is.</summary>
    public static string HeldText(string folder) =>
        "另一个游戏或服务器正在使用这个数据文件夹：\n" + folder + "\n请先关闭它。";

    /// <summary>The dialog's text (and the log's) for a data folder that cannot be used.</summary>
    public static string FailureText(string folder, string reason) =>
        "数据文件夹无法写入：\n" + folder + "\n原因：" + reason;
}
