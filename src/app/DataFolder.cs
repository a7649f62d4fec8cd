using Engine;
using OrvGame.Storage;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.App;

/// <summary>
/// The game's side of its data folder (claimed, checked and cleaned by <see cref="OwnedFolder"/>): which folder it is,
/// which of its names are the game's leftovers, and what the player reads when it cannot be had. A folder the client
/// cannot write, or shares with another game, would lose settings and the local server's accounts, so the program
/// shows why instead of playing.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder's name under the user's data folder.</summary>
    public const string Name = "OrvGame";

    /// <summary>
    /// Takes the folder for the run (<see cref="OwnedFolder.Claim"/>), then removes the leftovers of earlier runs. The
    /// claim, or null with <paramref name="failure"/>, the text for the player.
    /// </summary>
    public static OwnedFolder? Claim(string folder, out string? failure, IDiskSteps? disk = null)
    {
        var owned = Take(folder, out failure, disk);
        if (owned != null)
            RemoveLeftovers(owned);
        return owned;
    }

    /// <summary>
    /// <see cref="Claim"/> without the leftovers' removal, which <see cref="RemoveLeftovers"/> does before anything
    /// writes into the folder: for a start that removes them while its window opens.
    /// </summary>
    public static OwnedFolder? Take(string folder, out string? failure, IDiskSteps? disk = null)
    {
        failure = null;
        OwnedFolder owned;
        try
        {
            owned = OwnedFolder.Claim(folder, FolderLock.GAME, disk);
        }
        catch (FolderClaimException e) when (e.InUse)
        {
            failure = FolderHolder.ByKind(e.Holder, p => InUseText(folder, p), p => HeldByServerText(folder, p), HeldText(folder));
            return null;
        }
        catch (FolderClaimException e)
        {
            failure = FailureText(folder, Reason(folder, e));
            return null;
        }
        return owned;
    }

    /// <summary>Removes what earlier runs left in the places the game writes (<see cref="OwnedFolder.RemoveLeftovers"/>), each logged.</summary>
    public static void RemoveLeftovers(OwnedFolder owned) => owned.RemoveLeftovers(LeftoverPlaces(owned.Folder), new Leftovers());

    /// <summary>
    /// Where the game writes files whole, and the staging folder of its downloads: the settings and the manifest in the
    /// folder itself, each bundle of the manifest in the folder it is installed in, the staging folder's bodies and checks.
    /// The local server's folder is the server's to clean.
    /// </summary>
    private static IEnumerable<LeftoverPlace> LeftoverPlaces(string folder)
    {
        yield return LeftoverPlace.TempsOf("", name => name is JsonFileSettingsStore.DefaultFileName or SearchHelper.VersionInfosPath);
        yield return new LeftoverPlace(Zorvane.Core.Runtime.Http.DownloadStaging.FolderName, Zorvane.Core.Runtime.Http.DownloadStaging.IsLeftover);
        foreach (var (bundles, names) in InstalledBundleFolders(folder))
            yield return LeftoverPlace.TempsOf(bundles, names.Contains);
    }

    /// <summary>
    /// The folders the game installs bundles in, by the manifest the data folder holds, each with the bundles' file
    /// names: a folder that only holds the shipped bundles has none. A manifest that cannot be read names none either.
    /// </summary>
    private static IEnumerable<(string Folder, HashSet<string> Names)> InstalledBundleFolders(string folder)
    {
        var manifest = Path.Combine(folder, SearchHelper.VersionInfosPath);
        if (!File.Exists(manifest))
            return Array.Empty<(string, HashSet<string>)>();
        var infos = Zorvane.Asset.AssetBundle.VersionInfos.GetVersionInfos(manifest, init: false);
        if (infos == null)
            return Array.Empty<(string, HashSet<string>)>();
        return infos.ABRecords
            .Select(r => Path.GetRelativePath(folder, Zorvane.Core.Runtime.Http.HttpTaskCell.SavePathIn(Path.Combine(folder, SearchHelper.AssetBundleFolder), r.ABPath)))
            .Where(p => p != "" && !p.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(p))
            .GroupBy(p => Path.GetDirectoryName(p) ?? "")
            .Select(g => (g.Key, g.Select(p => Path.GetFileName(p)).ToHashSet(StringComparer.Ordinal)))
            .ToList();
    }

    private sealed class Leftovers : ILeftoverLog
    {
        public void Removed(string path) => Logman.LogWarning("data folder: removed " + path + ", left by an earlier run");

        public void NotRemoved(string path, string error) =>
            Logman.LogError("data folder: cannot remove " + path + ", left by an earlier run: " + error);

        public void NotLookedAt(string folder, string error) =>
            Logman.LogWarning("data folder: leftovers of earlier runs not looked for in " + folder + ": " + error);

        public void LeftAlone(string folder, string why) =>
            Logman.LogWarning("data folder: " + folder + " is " + why + ", left alone: no leftover is removed through it");
    }

    /// <summary>Why a folder or something in it cannot be made or written, for the player.</summary>
    public static string Reason(string folder, Exception e)
    {
        if (DiskFailureText.InTheWay(folder, folder: true) is { } inTheWay)
            return inTheWay;
        if (e is FolderClaimException { InUse: true } held)
            return FolderHolder.ByKind(held.Holder, p => "游戏（进程 " + p + "）正在使用它",
                p => "另一个游戏服务器（进程 " + p + "）正在使用它", "另一个游戏或服务器正在使用它");
        if (e is FolderClaimException { InnerException: { } inner })
            e = inner;
        return DiskFailureText.Of(e);
    }

    /// <summary>The dialog's text (and the log's) for a data folder a game already runs with.</summary>
    public static string InUseText(string folder, int process) =>
        "游戏已经在使用这个数据文件夹运行：\n" + folder + "\n（进程 " + process + "）请先关闭正在运行的游戏。";

    /// <summary>The dialog's text (and the log's) for a data folder a game server runs with.</summary>
    public static string HeldByServerText(string folder, int process) =>
        "游戏服务器正在使用这个数据文件夹：\n" + folder + "\n（进程 " + process + "）请先关闭这个服务器，或用 --data 选择另一个文件夹。";

    /// <summary>The dialog's text (and the log's) for a data folder held by a process that does not say what it is.</summary>
    public static string HeldText(string folder) =>
        "另一个游戏或服务器正在使用这个数据文件夹：\n" + folder + "\n请先关闭它。";

    /// <summary>The dialog's text (and the log's) for a data folder that cannot be used.</summary>
    public static string FailureText(string folder, string reason) =>
        "数据文件夹无法写入：\n" + folder + "\n原因：" + reason;
}
