using Engine;
using OrvGame.Client.Tests.Support;
using Engine.Ui;
using Hotfix;
using OrvGame.ContentBuilder;
using OrvGame.LocalServer.Update;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// The whole client with the check on, against a release packed from content whose table text changed: the
/// dialogs in Chinese, the download on the progress panel, the restart, and the new text in use after it.
/// </summary>
public sealed class HotUpdateClientTests : IDisposable
{
    public const int ChangedRow = 101001001;
    public const string OldText = "小还丹";
    public const string NewText = "新版小还丹";

    private readonly string root = Path.Combine(Path.GetTempPath(), "hot-update-" + Guid.NewGuid().ToString("N"));
    private readonly VersionService service;
    private ClientLaunch client;

    public HotUpdateClientTests()
    {
        var content = Path.Combine(root, "content");
        TreeCopy.Copy(Path.Combine(Update.Version.UpdateRig.RepoRoot, "content"), content);
        var table = Path.Combine(content, "Source/Data/Config/languageTable.txt");
        File.WriteAllText(table, File.ReadAllText(table).Replace(ChangedRow + "\t" + OldText + "\n", ChangedRow + "\t" + NewText + "\n"));
        var report = ContentBuild.Run(new ContentBuildOptions(content, Path.Combine(root, "packed"), Path.Combine(root, "state.json"))
        {
            Release = Path.Combine(root, "release"),
            ReleaseVersion = "1.0.1",
        });
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        TreeCopy.Copy(DeviceInfo.DefaultPackagedDataPath(), Path.Combine(root, "packaged"));
        service = VersionService.Start(new VersionServiceOptions { ReleaseFolder = Path.Combine(root, "release"), Log = _ => { } });
        service.SlowMilliseconds = 15;
        UpdateSwitches.VersionUrl = service.VersionUrl;
        client = new ClientLaunch(Path.Combine(root, "packaged"), Path.Combine(root, "data"));
    }

    public void Dispose()
    {
        client.Dispose();
        service.Dispose();
        UpdateSwitches.Clear(keepSwitches: false);
        Directory.Delete(root, recursive: true);
    }

    private static T? Open<T>(int id) where T : UIPanelBase => ClientLaunch.Open<T>(id);

    private static string Label(ConfirmPanel dialog, string button) =>
        dialog.GetMember<Button>(button)!.SceneObject.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void TheClientAsksInChinese_Downloads_Restarts_AndRunsOnTheNewText()
    {
        client.Launch();
        Assert.Equal(OldText, languageTable.GetString(ChangedRow));
        client.Until(() => Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)?.content?.text.Length > 0);
        var ask = Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)!;
        Assert.StartsWith("发现新的资源，当前为局域网络，需要下载 ", ask.content!.text);
        Assert.Equal(("更新", "退出"), (Label(ask, "sureButton"), Label(ask, "cancelButton")));
        Assert.Null(Open<LaunchPanel>(UIPanelID.uiLaunchPanel));

        ask.SureButtonClick(null);
        client.Until(() => Open<ProgressBarPanel>(UIPanelID.uiProgressBarPanel)?.loadingText?.text.StartsWith("正在下载") == true);
        var bar = Open<ProgressBarPanel>(UIPanelID.uiProgressBarPanel)!;
        Assert.EndsWith(VersionControl.Instance!.TotalSizeText, bar.loadingText!.text);

        client.Until(() => Open<CommTipPanel>(UIPanelID.uiCommTipPanel) != null);
        Assert.Equal(HotUpdateFlow.RESTART_TIP, Open<CommTipPanel>(UIPanelID.uiCommTipPanel)!.tipText!.text);
        client.Until(() => UpdateSwitches.RestartRequested);
        Assert.True(File.Exists(Path.Combine(PathHelper.P_AssetBundlePath, "source/data/config.bundle.bytes")));
        Assert.Equal("1.0.1", Zorvane.Asset.AssetBundle.VersionInfos.GetVersionInfosFromPersistentData(true)!.Version);
        Assert.Equal(OldText, languageTable.GetString(ChangedRow));
        // Packing is deterministic: only the changed bundle and the main bundle came.
        Assert.Equal(new[] { "AssetBundles", "source/data/config.bundle.bytes" },
            service.Requests.Where(r => r.Path.Contains("/AssetBundles/")).Select(r => r.Path.Split("/AssetBundles/")[1]).Order());

        // The program starts the client again in a fresh runtime: the check finds nothing to do.
        UpdateSwitches.Clear(keepSwitches: true);
        client.Launch();
        client.Until(() => Open<LaunchPanel>(UIPanelID.uiLaunchPanel) != null);
        Assert.Equal(NewText, languageTable.GetString(ChangedRow));
        Assert.Null(Open<ConfirmPanel>(UIPanelID.uiConfirmPanel));
        Assert.Equal("1.0.1", CommTools.Version);
    }

    /// <summary>
    /// The data folder moved away while the update waits for the player, and a second game claims a new one at its
    /// path: the player's 更新 writes nothing into the new owner's folder (no bundle, no staging, no manifest), asks for
    /// no restart, and brings the restart dialog of a lost folder.
    /// </summary>
    [Fact]
    public void AnUpdateWhoseFolderWasMovedAndClaimedByAnotherGame_WritesNothingThere_AndAsksNoRestart()
    {
        var data = Path.Combine(root, "owned");
        using var owned = OrvGame.Storage.OwnedFolder.Claim(data, OrvGame.Storage.FolderLock.GAME);
        client.Dispose();
        client = new ClientLaunch(Path.Combine(root, "packaged"), data, new DataFolderOwner(owned));
        client.Launch();
        client.Until(() => Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)?.content?.text.Length > 0);
        var ask = Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)!;
        Assert.Equal("更新", Label(ask, "sureButton"));

        Directory.Move(data, data + ".moved");
        using var second = OrvGame.Storage.OwnedFolder.Claim(data, OrvGame.Storage.FolderLock.GAME);
        ask.SureButtonClick(null);

        client.Until(() => LaunchFailureDialog.Shown != null);
        Assert.Equal(DataFolderWatch.FolderLostText(data), LaunchFailureDialog.Shown!.GetComponent<Zorvane.LuaBehaviour>()!.Member<Text>("content")!.text);
        // Whatever the pool still had running has ended.
        var pool = Zorvane.ThreadPool.Instance;
        client.Until(() => pool.CurAictiveThreadCount == 0 && pool.CurQueuingWorkCount == 0);
        for (var i = 0; i < 30; i++)
            client.Host.RunFrame();

        Assert.Equal(new[] { OrvGame.Storage.FolderLock.FILE_NAME }, Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.False(UpdateSwitches.RestartRequested);
        Assert.Equal(0, service.Requests.Count(r => r.Path.Contains("/AssetBundles/")));
    }
}
