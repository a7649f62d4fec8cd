using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>A fault the program reports before the game starts: the start shows it instead of the launch.</summary>
public sealed class LaunchFailureTests
{
    /// <summary>The size of the dialog's text in its template.</summary>
    private const int STARTING_SIZE = 28;

    public static TheoryData<string> Failures => new()
    {
        "数据文件夹无法写入：\n/nowhere/data\n原因：没有写入的权限",
        // The longest a player meets: a deep folder that another game holds.
        "游戏已经在使用这个数据文件夹运行：\n/home/player/.local/share/games/orvgame/a-much-longer-folder-name-than-usual/data/saved\n请先关闭正在运行的游戏。",
    };

    [Fact]
    public void AFailureTooLongForTheStartingSize_IsShrunkUntilItFitsItsBox()
    {
        // A folder deep enough that its path alone takes several lines at the template's size.
        var failure = "数据文件夹无法写入：\n/home/player/" + string.Concat(Enumerable.Repeat("a-folder-nested-very-deep/", 12)) + "data\n原因：没有写入的权限，请选择另一个文件夹后再启动游戏。";
        using var client = new LaunchedClient(beforeLaunch: () => LaunchFailure.Report(failure, () => { }));
        client.Until(() => LaunchFailureDialog.Shown != null, "the dialog");
        client.Host.RunFrames(30);

        var content = LaunchFailureDialog.Shown!.GetComponent<LuaBehaviour>()!.Member<Text>("content")!;
        var box = content.rectTransform!.rect.Height;
        var shrunk = content.fontSize;
        Assert.True(content.preferredHeight <= box, "the text runs past its box: " + content.preferredHeight + " > " + box + " at size " + shrunk);
        Assert.InRange(shrunk, LaunchFailureDialog.MinFontSize, STARTING_SIZE - 1);
        // At the template's size it would not fit: the shrinking is what made it fit.
        content.fontSize = STARTING_SIZE;
        Assert.True(content.preferredHeight > box, "the text fits at the starting size: " + content.preferredHeight + " <= " + box);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void TheDialogSaysTheFailure_InsideItsBox_WithOneButtonThatEndsTheProgram_AndNothingElseOpens(string failure)
    {
        var ended = 0;
        using var client = new LaunchedClient(beforeLaunch: () => LaunchFailure.Report(failure, () => ended++));
        client.Until(() => LaunchFailureDialog.Shown != null, "the dialog");
        client.Host.RunFrames(30);

        // The dialog's widgets are the template's own members, as a panel binds them.
        var binder = LaunchFailureDialog.Shown!.GetComponent<LuaBehaviour>()!;
        Assert.Equal(LaunchFailure.TITLE, binder.Member<Text>("title")!.text);
        var content = binder.Member<Text>("content")!;
        Assert.Equal(failure, content.text);
        Assert.True(content.preferredHeight <= content.rectTransform!.rect.Height,
            "the text runs past its box: " + content.preferredHeight + " > " + content.rectTransform.rect.Height + " at size " + content.fontSize);
        var sure = binder.Member<Button>("sureButton")!;
        Assert.Equal(LaunchFailure.QUIT, sure.SceneObject.GetComponentInChildren<Text>(true)!.text);
        Assert.False(binder.Member<Button>("cancelButton")!.SceneObject.ActiveSelf);
        Assert.False(binder.Member<Button>("CloseBtn")!.SceneObject.ActiveSelf);
        Assert.Empty(client.OpenPanels());
        Assert.Single(client.Host.Log.Messages(LogLevel.Error), line => line == failure.Replace('\n', ' '));
        Assert.False(client.Host.Log.Contains("SocketConnect"));

        client.Click(sure);
        Assert.Equal(1, ended);
        Assert.True(EngineRuntime.Current!.IsQuitting);
    }
}
