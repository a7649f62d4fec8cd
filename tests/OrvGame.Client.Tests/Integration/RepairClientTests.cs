using Engine;
using OrvGame.Client.Tests.Support;
using Hotfix;
using OrvGame.LocalServer.Update;
using Zorvane;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// A repair run over an installed tables bundle with one byte changed: the tables do not load, yet the repair
/// dialog opens, the bundle comes again from a release of the packaged version, and the client restarts on it.
/// </summary>
public sealed class RepairClientTests : IDisposable
{
    private const string Tables = "source/data/config.bundle.bytes";

    private readonly string root = Path.Combine(Path.GetTempPath(), "repair-" + Guid.NewGuid().ToString("N"));
    private readonly VersionService service;
    private readonly ClientLaunch client;

    public RepairClientTests()
    {
        var packaged = Path.Combine(root, "packaged");
        TreeCopy.Copy(DeviceInfo.DefaultPackagedDataPath(), packaged);
        var release = Path.Combine(root, "release/android/1.0.0");
        TreeCopy.Copy(Path.Combine(packaged, "AssetBundles"), Path.Combine(release, "AssetBundles"));
        File.Copy(Path.Combine(packaged, "VersionInfos.vis"), Path.Combine(release, "VersionInfos.vis"));

        // Installed by an earlier run, then damaged: the byte starts the archive's end record, so no entry can be found.
        var installed = Path.Combine(root, "data/AssetBundles", Tables);
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        var bytes = File.ReadAllBytes(Path.Combine(packaged, "AssetBundles", Tables));
        bytes[^22] ^= 0xFF;
        File.WriteAllBytes(installed, bytes);

        service = VersionService.Start(new VersionServiceOptions { ReleaseFolder = Path.Combine(root, "release"), Log = _ => { } });
        UpdateSwitches.VersionUrl = service.VersionUrl;
        UpdateSwitches.Repair = true;
        client = new ClientLaunch(packaged, Path.Combine(root, "data"));
    }

    public void Dispose()
    {
        client.Dispose();
        service.Dispose();
        UpdateSwitches.Clear(keepSwitches: false);
        Directory.Delete(root, recursive: true);
    }

    private static T? Open<T>(int id) where T : UIPanelBase => ClientLaunch.Open<T>(id);

    [Fact]
    public void ADamagedTablesBundle_IsRepairedThroughItsDialog_AndTheClientRestartsOnSoundTables()
    {
        client.Launch();
        Assert.Equal(0, uiPanelTable.Count);
        Assert.True(client.Host.Log.Contains("not a readable bundle", LogLevel.Error));

        client.Until(() => Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)?.content?.text.Length > 0);
        var ask = Open<ConfirmPanel>(UIPanelID.uiConfirmPanel)!;
        Assert.StartsWith("发现 1 个资源缺失或损坏，需要下载 ", ask.content!.text);
        Assert.True(ask.GetMember<Engine.Ui.Button>("sureButton")!.SceneObject.ActiveInHierarchy);

        ask.SureButtonClick(null);
        client.Until(() => Open<CommTipPanel>(UIPanelID.uiCommTipPanel) != null);
        Assert.Equal(HotUpdateFlow.REPAIR_RESTART_TIP, Open<CommTipPanel>(UIPanelID.uiCommTipPanel)!.tipText!.text);
        client.Until(() => UpdateSwitches.RestartRequested);
        Assert.Null(Open<LaunchPanel>(UIPanelID.uiLaunchPanel));
        Assert.Equal(new[] { Tables }, service.Requests.Where(r => r.Path.Contains("/AssetBundles/")).Select(r => r.Path.Split("/AssetBundles/")[1]));
        Assert.Equal(EncryptUtil.CalculateMD5(Path.Combine(root, "packaged/AssetBundles", Tables)),
            EncryptUtil.CalculateMD5(Path.Combine(root, "data/AssetBundles", Tables)));

        // The program starts the client again with the same switches: the tables load, and nothing is left to repair.
        UpdateSwitches.Clear(keepSwitches: true);
        client.Launch();
        client.Until(() => Open<LaunchPanel>(UIPanelID.uiLaunchPanel) != null);
        Assert.Equal(UIPanelID.list.Length, uiPanelTable.Count);
        Assert.False(client.Host.Log.Contains("not a readable bundle", LogLevel.Error));
        Assert.True(client.Host.Log.Contains("没有资源需要下载！", LogLevel.Info));
        Assert.Null(Open<ConfirmPanel>(UIPanelID.uiConfirmPanel));
    }
}
