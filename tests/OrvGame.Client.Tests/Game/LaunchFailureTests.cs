using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;
using Zorvane;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// A fault that leaves nothing to play: reported before the launch, it is shown in place of the game, which is not
/// made; reported while the launch runs, it is shown at once and the launch goes no further.
/// </summary>
public sealed class LaunchFailureTests
{
    /// <summary>The size of the dialog's text in its template.</summary>
    private const int STARTING_SIZE = 28;

    private const string Failure = "数据文件夹无法写入：\n/nowhere/data\n原因：没有写入的权限";

    public static TheoryData<string> Failures => new()
    {
        Failure,
        // The longest a player meets: a deep folder that another game holds.
        "游戏已经在使用这个数据文件夹运行：\n/home/player/.local/share/games/orvgame/a-much-longer-folder-name-than-usual/data/saved\n请先关闭正在运行的游戏。",
    };

    /// <summary>
    /// The program's launch with a failure reported before it (as the program reports the data folder's or the
    /// embedded server's); <paramref name="tableReads"/> gets every table text read.
    /// </summary>
    private static ClientHarness LaunchAfter(string failure, List<string> tableReads) => new(new HarnessOptions
    {
        Content = HarnessContent.Built,
        Launch = true,
        BeforeLaunch = () =>
        {
            var read = TableText.Source;
            TableText.Source = path =>
            {
                tableReads.Add(path);
                return read(path);
            };
            LaunchFailure.Report(failure);
        },
        LaunchFrames = 6,
    });

    /// <summary>The launcher's own lines, without their times.</summary>
    private static string[] LaunchLines(ClientHarness client) => client.Host.Log.Messages(LogLevel.Info)
        .Where(m => m.StartsWith("------------Launch", StringComparison.Ordinal) || m.StartsWith("Init ", StringComparison.Ordinal))
        .Select(m => m.Contains(" at ", StringComparison.Ordinal) ? m[..m.IndexOf(" at ", StringComparison.Ordinal)] : m)
        .ToArray();

    private static string Step<T>(string what) where T : LauncherStep => "------------Launch step " + typeof(T).FullName + " " + what + ",";

    [Fact]
    public void AFailureBeforeTheLaunch_RunsOnlyTheStepThatMakesTheUiRoot_AndMakesNoManagerAndReadsNoTable()
    {
        var reads = new List<string>();
        using var client = LaunchAfter(Failure, reads);
        client.Until(() => LaunchFailureDialog.Shown != null, "the dialog");
        client.Host.RunFrames(30);

        Assert.Equal(new[]
        {
            "------------Launch start",
            Step<InitEnvironment>("start"),
            "Init Settings",
            "Init Loader",
            Step<InitEnvironment>("finish"),
            "------------Launch stopped",
        }, LaunchLines(client));
        Assert.True(client.Launcher.Stopped);
        Assert.Null(client.Launcher.CurrentStep);
        Assert.Empty(reads);
        Assert.Null(GameC.EventManagerSlot.Peek);
        Assert.Null(HGameC.UIManagerSlot.Peek);
        Assert.Null(HGameC.NetManagerSlot.Peek);
        Assert.Null(HGameC.AudioManagerSlot.Peek);
        Assert.Null(HGameC.SceneManagerSlot.Peek);
        Assert.Null(HGameC.PlayerSlot.Peek);
        Assert.Equal(new[] { Failure.Replace('\n', ' ') }, client.Errors);
        // The dialog stands on the root the step made.
        Assert.Same(SceneObject.Find(InitEnvironment.UI_ROOT_NAME), LaunchFailureDialog.Shown!.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void AFailureTooLongForTheStartingSize_IsShrunkUntilItFitsItsBox()
    {
        // A folder deep enough that its path alone takes several lines at the template's size.
        var failure = "数据文件夹无法写入：\n/home/player/" + string.Concat(Enumerable.Repeat("a-folder-nested-very-deep/", 12)) + "data\n原因：没有写入的权限，请选择另一个文件夹后再启动游戏。";
        using var client = LaunchAfter(failure, new List<string>());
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
        using var client = LaunchAfter(failure, new List<string>());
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
        Assert.Equal(0f, ((RectTransform)sure.Transform).anchoredPosition.X);
        Assert.False(binder.Member<Button>("cancelButton")!.SceneObject.ActiveSelf);
        Assert.False(binder.Member<Button>("CloseBtn")!.SceneObject.ActiveSelf);
        Assert.Empty(client.OpenPanels());
        Assert.Single(client.Host.Log.Messages(LogLevel.Error), line => line == failure.Replace('\n', ' '));
        Assert.False(client.Host.Log.Contains("SocketConnect"));
        Assert.False(EngineRuntime.Current!.IsQuitting);

        // The button's one way out: the runtime quits and the program's loop is told, once.
        var ended = 0;
        Action end = () => ended++;
        Zorvane.Package.Runtime.UpdateSwitches.Quitting += end;
        client.Host.Log.Clear();
        try
        {
            client.Click(sure);
        }
        finally
        {
            Zorvane.Package.Runtime.UpdateSwitches.Quitting -= end;
        }
        Assert.Equal(1, ended);
        Assert.True(EngineRuntime.Current!.IsQuitting);
        Assert.True(LaunchFailure.Failed);
        // No game was started to sound the click in, and the click asks none for it.
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void AFailureReportedWhileAStepWaits_IsShownAtOnce_AndTheGameIsNotStarted_AndASecondReportChangesNothing()
    {
        using var client = new ClientHarness(new HarnessOptions
        {
            Content = HarnessContent.Built,
            Launch = true,
            // The start object's first frame and one of the warm-up's polls: the warm-up waits.
            LaunchFrames = 2,
        });
        Assert.IsType<WarmupShaders>(client.Launcher.CurrentStep);

        var lost = DataFolderWatch.FolderLostText("/home/player/data");
        LaunchFailure.Report(lost, DataFolderWatch.FOLDER_LOST_TITLE);
        var dialog = LaunchFailureDialog.Shown;
        Assert.NotNull(dialog);
        LaunchFailure.Report(Failure);
        client.Host.RunFrames(10);

        Assert.True(client.Launcher.Stopped);
        Assert.Equal(Step<WarmupShaders>("finish"), LaunchLines(client)[^2]);
        Assert.Equal("------------Launch stopped", LaunchLines(client)[^1]);
        Assert.DoesNotContain(LaunchLines(client), line => line.Contains(nameof(GameStart), StringComparison.Ordinal));
        Assert.Null(HGameC.UIManagerSlot.Peek);
        // One dialog, the first report's, logged once; the second is neither logged nor shown.
        Assert.Same(dialog, LaunchFailureDialog.Shown);
        var binder = dialog!.GetComponent<LuaBehaviour>()!;
        Assert.Equal(DataFolderWatch.FOLDER_LOST_TITLE, binder.Member<Text>("title")!.text);
        Assert.Equal(lost, binder.Member<Text>("content")!.text);
        Assert.Single(dialog.Transform.Parent!.Children, child => child.SceneObject.Name == dialog.Name);
        Assert.Equal(new[] { lost.Replace('\n', ' ') }, client.Errors);
    }
}
