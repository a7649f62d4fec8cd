using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>A fault the program reports before the game starts: the start shows it instead of the launch.</summary>
public sealed class LaunchFailureTests
{
    private const string Failure = "数据文件夹无法写入：\n/nowhere/data\n原因：没有写入的权限";

    [Fact]
    public void TheDialogSaysTheFailure_WithOneButtonThatEndsTheProgram_AndNothingElseOpens()
    {
        var ended = 0;
        using var client = new LaunchedClient(beforeLaunch: () => LaunchFailure.Report(Failure, () => ended++));
        client.Until(() => client.IsOpen(UIPanelID.uiConfirmPanel), "the dialog");
        client.Host.RunFrames(30);

        var dialog = client.Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        Assert.Equal(LaunchFailure.TITLE, dialog.title!.text);
        Assert.Equal(Failure, dialog.content!.text);
        var sure = dialog.GetMember<Button>("sureButton")!;
        Assert.Equal(LaunchFailure.QUIT, sure.SceneObject.GetComponentInChildren<Text>(true)!.text);
        Assert.False(dialog.GetMember<Button>("cancelButton")!.SceneObject.ActiveSelf);
        Assert.False(dialog.GetMember<Button>("CloseBtn")!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { UIPanelID.uiConfirmPanel }, client.OpenPanels());
        Assert.Single(client.Host.Log.Messages(LogLevel.Error), line => line.Contains("数据文件夹无法写入"));
        Assert.False(client.Host.Log.Contains("SocketConnect"));

        client.Click(sure);
        Assert.Equal(1, ended);
        Assert.True(EngineRuntime.Current!.IsQuitting);
    }
}
