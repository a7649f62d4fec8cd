using Engine;

namespace OrvGame.App;

/// <summary>
/// The persistent data folder, taken before anything starts: made when it is missing, held for the whole run so a
/// second game on it stops before it writes anything there, and proved by writing a file into it. A folder the client
/// cannot write, or shares with another game, would lose settings and the local server's accounts, so the program
/// shows why instead of playing. What the player reads is in the player's words.
/// </summary>
public static class DataFolder
{
    private const string ProbeName = ".orvgame-write-check-";

    // errno values the IO layer reports as the exception's HResult.
    private const int ENOSPC = 28;
    private const int EROFS = 30;
    private const int EDQUOT = 122;

    /// <summary>True when the path is an existing file: a folder cannot be made there whatever is tried.</summary>
    public static bool IsFile(string folder) => File.Exists(folder);

    /// <summary>
    /// Takes the folder for the run: made when missing, held against a second game or server (<see cref="FolderLock"/>)
    /// and proved by writing a file into it, in that order, so a folder another game holds is left as it was. The lock,
    /// or null with <paramref name="failure"/>, the text for the player.
    /// </summary>
    public static FolderLock? Claim(string folder, out string? failure)
    {
        failure = null;
        FolderLock? taken = null;
        try
        {
            Directory.CreateDirectory(folder);
            taken = FolderLock.TryTake(folder, out var held, out var error);
            if (held)
            {
                failure = InUseText(folder);
                return null;
            }
            if (taken == null)
                throw error!;
            var probe = Path.Combine(folder, ProbeName + Environment.ProcessId);
            File.WriteAllBytes(probe, new byte[] { 1 });
            File.Delete(probe);
            return taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            taken?.Dispose();
            failure = FailureText(folder, Reason(folder, e));
            return null;
        }
    }

    /// <summary>Why a folder or something in it cannot be made or written, for the player.</summary>
    public static string Reason(string folder, Exception e)
    {
        for (var path = folder; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
            if (File.Exists(path))
                return path == folder ? "这是一个文件，不是文件夹" : "上级的“" + path + "”是一个文件";
        if (e is OrvGame.LocalServer.Accounts.DataFolderException { InUse: true })
            return "另一个游戏或服务器正在使用它";
        if (e is OrvGame.LocalServer.Accounts.DataFolderException { InnerException: { } inner })
            e = inner;
        return e switch
        {
            UnauthorizedAccessException => "没有写入的权限",
            IOException { HResult: EROFS } => "所在的文件系统是只读的",
            IOException { HResult: ENOSPC or EDQUOT } => "磁盘空间不足",
            _ => e.Message,
        };
    }

    /// <summary>The dialog's text (and the log's) for a data folder a game already runs with.</summary>
    public static string InUseText(string folder) =>
        "游戏已经在使用这个数据文件夹运行：\n" + folder + "\n请先关闭正在运行的游戏。";

    /// <summary>The dialog's text (and the log's) for a data folder that cannot be used.</summary>
    public static string FailureText(string folder, string reason) =>
        "数据文件夹无法写入：\n" + folder + "\n原因：" + reason;
}
