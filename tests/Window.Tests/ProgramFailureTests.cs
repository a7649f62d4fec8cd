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

    /// <summary>The error lines of the whole run, in order.</summary>
    private static string[] ErrorLines(ProgramRun run) =>
        (run.Output + run.Errors).Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();

    /// <summary>A copy of a start-up table in the data folder, which a table load would log as it reads it.</summary>
    private static string TableCopy(string data)
    {
        var copy = Path.Combine(data, "Source/Data/Config/mailTable.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(copy, "");
        return copy;
    }

    // A failure found before the start: the launch runs the one step that makes the UI root the dialog stands on, then
    // stops. No manager is made (each makes its assets loader as it is made) and no table is read.
    private static void OnlyTheDialogWasMade(ProgramRun run)
    {
        var launch = run.Output.Split('\n')
            .Where(l => l.StartsWith("------------Launch", StringComparison.Ordinal) || l.StartsWith("Init ", StringComparison.Ordinal))
            .Select(l => l.Contains(" at ", StringComparison.Ordinal) ? l[..l.IndexOf(" at ", StringComparison.Ordinal)] : l);
        Assert.Equal(new[]
        {
            "------------Launch start",
            "------------Launch step Zorvane.Core.Launch.Runtime.InitEnvironment start,",
            "Init Settings",
            "Init Loader",
            "------------Launch step Zorvane.Core.Launch.Runtime.InitEnvironment finish,",
            "------------Launch stopped",
        }, launch);
        Assert.DoesNotContain("Create Assets Loader", run.Output);
        Assert.DoesNotContain("1111111 = ", run.Output);
    }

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
        // The log says it once, as the dialog does; the program asked nothing else of the folder. The tapped button
        // is the one error-free click: with no game started it has no sound to play.
        Assert.Equal(1, Count(run.Output + run.Errors, "数据文件夹无法写入"));
        Assert.Equal(new[] { "[error] " + dialog }, ErrorLines(run));
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("local server", run.Output);
        Assert.DoesNotContain("   at ", run.Output + run.Errors);
        NothingConnected(run);
        Assert.Equal("not a folder", File.ReadAllText(temp["a-file"]));
        OnlyTheDialogWasMade(run);
    }

    [Fact]
    public void AnEmbeddedServerThatCannotStart_IsShownInADialog_AndNoOtherListenerOnItsPortIsTried()
    {
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/local-server"], "in the server's way");
        TableCopy(temp["data"]);

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["data"], "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal(new[] { "[error] 本地游戏服务器无法启动，也不会连接其他服务器。 它的数据文件夹：" + temp["data/local-server"] + " 原因：这是一个文件，不是文件夹" }, ErrorLines(run));
        Assert.Equal(1, Count(run.Output + run.Errors, "本地游戏服务器无法启动"));
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        NothingConnected(run);
        OnlyTheDialogWasMade(run);
    }

    [Fact]
    public void AGameModuleThatIsMissing_IsShownInTheDialog_AndClosingItEndsWithAFailure()
    {
        Directory.CreateDirectory(temp["data"]);

        var run = ProgramRun.Start(new[] { "--headless", "--hotfix", "--data", temp["data"], "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.StartsWith("[error] 加载热更DLL失败", Assert.Single(ErrorLines(run)));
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

    [Fact]
    public void AFirstLaunchThatCannotWriteItsSettings_ShowsTheDialog_AndClosingItEndsWithAFailure()
    {
        // A folder where the settings file should be: no save can ever replace it.
        Directory.CreateDirectory(temp["data/settings.json"]);
        TableCopy(temp["data"]);

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["data"], "--frames", "3000", "--input", Script(CloseTheDialog) });

        Assert.True(run.ExitCode == 1, run.ToString());
        // One error of the save, though the program's last save fails the same way again.
        Assert.Equal(1, Count(run.Output + run.Errors, "stored settings not saved"));
        Assert.Contains("[error] stored settings not saved: " + temp["data/settings.json"] + " (", run.Errors);
        Assert.Contains("[error] 游戏的设置无法保存： " + temp["data/settings.json"] + " 原因：“settings.json”的位置上是一个文件夹\n", run.Errors);
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
        Assert.DoesNotContain("   at ", run.Output + run.Errors);
        Assert.True(Directory.Exists(temp["data/settings.json"]));
        OnlyTheDialogWasMade(run);
    }

    public static TheoryData<string> FailedLaunches => new() { "a missing game module", "settings that cannot be saved" };

    /// <summary>The dialog shows, and the host's quit ends the run as a window's close does: the dialog's button is not pressed.</summary>
    [Theory]
    [MemberData(nameof(FailedLaunches))]
    public void AFailedLaunchEndedWithoutItsButton_StillEndsWithAFailure(string which)
    {
        Directory.CreateDirectory(temp["data"]);
        var args = new List<string> { "--headless", "--data", temp["data"], "--frames", "3000", "--input", Script("failure\nquit\n") };
        if (which == "a missing game module")
            args.Add("--hotfix");
        else
            Directory.CreateDirectory(temp["data/settings.json"]);

        var run = ProgramRun.Start(args.ToArray());

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(which == "a missing game module" ? "[error] 加载热更DLL失败" : "[error] 游戏的设置无法保存", run.Errors);
        Assert.Contains("input script: quit", run.Output);
        Assert.DoesNotContain("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
    }

    public static TheoryData<string> NoHome => new() { "unset", "empty", "a missing folder" };

    [Theory]
    [MemberData(nameof(NoHome))]
    public void WithoutAUsableHomeOrXdgDataHome_TheProgramAsksForAFolder_InOneLine_WithTheUsageStatus(string home)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home switch { "unset" => null, "empty" => "", _ => temp["no-such-home"] },
            ["XDG_DATA_HOME"] = null,
        };

        var run = ProgramRun.Start(new[] { "--headless", "--frames", "5" }, environment);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("OrvGame: no folder for the game's data: HOME is not set to a folder and XDG_DATA_HOME is not set; choose one with --data DIR\n", run.Errors);
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, ".local")));
        Assert.False(Directory.Exists(temp["no-such-home"]));
    }

    [Fact]
    public void TheLeftoversOfAnEarlierRun_AreRemovedAtTheNextStart_AndWhatIsNotTheirsStays()
    {
        var data = temp["data"];
        Directory.CreateDirectory(Path.Combine(data, "HttpDownTmp"));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"QSK_FIRST_PLAY\": { \"int\": 1 } }");
        // What a kill leaves: a save's temporary file (this run's own process id among them), a manifest's, a download's
        // body and its check, a write check's file.
        var left = new[]
        {
            "settings.json.4194304.00ab00000001.tmp",
            "VersionInfos.vis.77.0123456789ab.tmp",
            "HttpDownTmp/3141592653.77.0123456789ab.tmp",
            "HttpDownTmp/3141592653_0f1e2d3c4b5a69788796a5b4c3d2e1f0.verify",
            ".orvgame-write-check-4194304",
        };
        Directory.CreateDirectory(Path.Combine(data, "local-server"));
        File.WriteAllText(Path.Combine(data, "local-server/accounts.json.77.0123456789ab.tmp"), "x");
        // Shaped like temporary names, but in folders the game never writes, or of files it never writes, or not quite
        // its names: another program's, which a --data of the user's own folder holds.
        var kept = new[]
        {
            "docs/p5/q/backup.4242.0123456789ab.tmp",
            "AssetBundle/ui.bundle.77.0123456789ab.tmp",
            "notes.txt.77.0123456789ab.tmp",
            "settings.json.77.tmp",
            "HttpDownTmp/notes.verify",
            "HttpDownTmp/notes.tmp",
            "HttpDownTmp/3141592653_0F1E2D3C4B5A69788796A5B4C3D2E1F0.verify",
            "settings.json",
        };
        foreach (var name in left.Concat(kept).Where(n => n != "settings.json"))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, name))!);
            File.WriteAllText(Path.Combine(data, name), "x");
        }

        var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", Script("panel 1\nquit\n") });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(left, name => Assert.False(File.Exists(Path.Combine(data, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(data, name)), name));
        Assert.All(left, name => Assert.Contains("[warning] data folder: removed " + name + ", left by an earlier run\n", run.Output));
        Assert.Equal(left.Length, Count(run.Output, "data folder: removed"));
        // The local server's folder is the server's to clean.
        Assert.DoesNotContain("data folder: removed local-server", run.Output);
    }

    [Fact]
    public void AStagingFolderThatIsALink_IsLeftAlone_AndTheFilesWhereItPointsSurviveTheStart()
    {
        var data = temp["data"];
        var elsewhere = temp["other-disk/downloads"];
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"QSK_FIRST_PLAY\": { \"int\": 1 } }");
        // A user who moved the downloads to another disk: the names there are the game's own shapes.
        var outside = new[] { "work.77.0123456789ab.tmp", "3141592653_0f1e2d3c4b5a69788796a5b4c3d2e1f0.verify" };
        foreach (var name in outside)
            File.WriteAllText(Path.Combine(elsewhere, name), "the user's");
        Directory.CreateSymbolicLink(Path.Combine(data, "HttpDownTmp"), elsewhere);

        var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", Script("panel 1\nquit\n") });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(outside, name => Assert.Equal("the user's", File.ReadAllText(Path.Combine(elsewhere, name))));
        Assert.Equal(1, Count(run.Output, "data folder: HttpDownTmp is a symbolic link, left alone"));
        Assert.DoesNotContain("data folder: removed", run.Output);
    }
}
