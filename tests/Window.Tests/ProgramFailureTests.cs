namespace Window.Tests;

/// <summary>
/// The program where it cannot play: a data folder it cannot make or write, a --data that is a file, an embedded
/// server that cannot start. Each says what it is and ends with a failure status; none of them connects anywhere.
/// The tests run as root, whom file modes do not stop, so the folders fail for everyone: a path under a regular
/// file (it cannot be made) and /sys (it exists, and sysfs takes no new file from anyone).
/// </summary>
public sealed class ProgramFailureTests : IDisposable
{
    // The player reads the dialog, then presses its only button.
    private const string CloseTheDialog = "failure\nwait 20\ntap failure sureButton\nwait 600\n";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Script(string text)
    {
        File.WriteAllText(temp["input.txt"], text);
        return temp["input.txt"];
    }

    // The client used to fall back to whatever listened on the default port: the run under test tries no
    // connection at all (every connect goes through the network manager's logged one).
    private static void NothingConnected(ProgramRun run)
    {
        Assert.DoesNotContain("SocketConnect", run.Output);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
    }

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    public static TheoryData<string> UnwritableFolders => new() { "under a regular file", "/sys" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void ADataFolderThatCannotBeWritten_IsShownInADialog_AndClosingItEndsWithAFailure(string which)
    {
        File.WriteAllText(temp["a-file"], "not a folder");
        var folder = which == "/sys" ? "/sys" : temp["a-file/data"];
        var reason = which == "/sys" ? "没有写入的权限" : "上级的“" + temp["a-file"] + "”是一个文件";
        var dialog = "数据文件夹无法写入： " + folder + " 原因：" + reason;

        var run = ProgramRun.Start(new[] { "--headless", "--data", folder, "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        // The log says it once, as the dialog does; the program asked nothing else of the folder.
        Assert.Equal(1, Count(run.Output + run.Errors, "数据文件夹无法写入"));
        Assert.Contains("[error] " + dialog + "\n", run.Errors);
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("local server", run.Output);
        Assert.DoesNotContain("   at ", run.Output + run.Errors);
        NothingConnected(run);
        Assert.Equal("not a folder", File.ReadAllText(temp["a-file"]));
    }

    [Fact]
    public void AnEmbeddedServerThatCannotStart_IsShownInADialog_AndNoOtherListenerOnItsPortIsTried()
    {
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/local-server"], "in the server's way");

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["data"], "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[error] 本地游戏服务器无法启动，也不会连接其他服务器。 它的数据文件夹：" + temp["data/local-server"] + " 原因：这是一个文件，不是文件夹\n", run.Errors);
        Assert.Equal(1, Count(run.Output + run.Errors, "本地游戏服务器无法启动"));
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        NothingConnected(run);
    }

    [Fact]
    public void AGameModuleThatIsMissing_IsShownInTheDialog_AndClosingItEndsWithAFailure()
    {
        Directory.CreateDirectory(temp["data"]);

        var run = ProgramRun.Start(new[] { "--headless", "--hotfix", "--data", temp["data"], "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("加载热更DLL失败", run.Errors);
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
    }

    [Fact]
    public void ADataOptionThatNamesAFile_GetsOnePlainLineAndTheUsageStatus()
    {
        File.WriteAllText(temp["a-file"], "not a folder");

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["a-file"], "--frames", "5" });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("OrvGame: the data folder is a file, not a folder: " + temp["a-file"] + " (--data chooses another)\n", run.Errors);
        Assert.Equal("", run.Output);
    }

    [DisplayFact]
    public void InAWindow_TheDialogOfAnUnwritableDataFolder_IsDrawn_AndTheRunEndsWithAFailure()
    {
        File.WriteAllText(temp["a-file"], "not a folder");
        var shot = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, "data-folder-unwritable.png");

        // Quit straight after the failure step: the step itself waits until the dialog shows.
        var run = ProgramRun.Start(new[] { "--data", temp["a-file/data"], "--screenshot", shot, "--frames", "3000", "--input", Script("failure\nquit\n") });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("input script: quit", run.Output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The parchment of the dialog and its red button, in the middle of the window.
        Assert.True(UiShot.Count(image, 60, 340, 420, 260, p => p.R > 200 && p.G > 190 && p.B > 150) > 40000, "the dialog shows");
        Assert.True(UiShot.Count(image, 200, 545, 140, 45, p => p.R > p.G + 60 && p.R > 140) > 2000, "its button shows");
    }
}
