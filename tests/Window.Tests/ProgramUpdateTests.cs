namespace Window.Tests;

/// <summary>
/// The program's update and module switches: the local version service and the module file, headless, and the
/// repair of a damaged tables bundle also in a window.
/// </summary>
public sealed class ProgramUpdateTests : IDisposable
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Content");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>What a check that finds nothing to fetch prints, in order, up to the launch panel.</summary>
    internal static readonly string[] NothingToFetch = { "RecordPoint Game_Check_Update CheckAssets", "没有资源需要下载！", "Open LaunchPanel" };

    // The restart, then the restarted client's check finding nothing and its launch panel.
    private static readonly string[] RestartedAndFoundNothing = new[] { Restarting }.Concat(NothingToFetch).ToArray();

    private const string Restarting = "OrvGame: restarting after an update";

    // A run with a screenshot draws one frame unless told more: this is a deadline far past the lines it waits for.
    private static readonly string[] ManyFrames = { "--frames", "100000" };

    private static void CopyTree(string from, string to) => TempFolder.CopyTree(from, to);

    [Fact]
    public void WithTheModuleSwitch_TheSampleModuleStartsTheGame()
    {
        CopyTree(Packaged, temp["packaged"]);
        foreach (var file in new[] { "hotfix.dll", "hotfix.pdb" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "hotfix-sample", file), temp["packaged/" + file]);
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "10", "--hotfix", "--data", temp["data"], "--packaged", temp["packaged"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("game module loaded from hotfix.dll", run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("sample game module started"));
        Assert.Contains("Open LaunchPanel", run.Output);
    }

    [Fact]
    public void WithTheModuleSwitchAndNoModule_TheLaunchGoesOnWithTheBuildHint_AndStartsNoGame()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "10", "--hotfix", "--data", temp["data"] });

        // Ended by its frames, the dialog never closed: a launch that failed still ends with a failure.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("加载热更DLL失败", run.Output + run.Errors);
        Assert.DoesNotContain("launch stopped", run.Output + run.Errors);
        Assert.DoesNotContain("launch failure dialog not shown", run.Output + run.Errors);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTheUpdateService_TheCheckRunsAgainstIt_AndFindingNothingOpensTheLaunchPanel(bool repair)
    {
        // A release of the packaged version itself: nothing to fetch.
        CopyTree(Path.Combine(Packaged, "AssetBundles"), temp["release/android/1.0.0/AssetBundles"]);
        File.Copy(Path.Combine(Packaged, "VersionInfos.vis"), temp["release/android/1.0.0/VersionInfos.vis"]);
        var args = new List<string> { "--headless", "--data", temp["data"], "--update-service", temp["release"] };
        if (repair)
            args.Add("--repair");
        var run = ProgramRun.StartUntil(args, NothingToFetch);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("version service on http://127.0.0.1:", run.Output);
        Assert.Contains("RecordPoint Game_Check_Update GetVersion", run.Output);
        Assert.Contains("RecordPoint Game_Check_Update CheckAssets", run.Output);
        Assert.Contains("没有资源需要下载！", run.Output);
        Assert.Contains("Open LaunchPanel", run.Output);
        Assert.Contains("version check: " + (repair ? "Repair" : "Launcher") + " run", run.Output);
    }

    [Fact]
    public void AnInstalledUpdate_RestartsTheClient_WhichThenFindsNothingToDo()
    {
        // Release 1.0.1 changes no bundle: only its main bundle comes, then the client starts again on 1.0.1.
        NextReleaseOfThePackage();
        var run = ProgramRun.StartUntil(new[]
        {
            "--headless", "--data", temp["data"], "--update-service", temp["release"], "--input", PressTheDialogsSureButton(),
        }, RestartedAndFoundNothing);

        var (first, second) = SplitAtTheRestart(run);
        Assert.Contains("RecordPoint Game_End_Update", first);
        Assert.Contains("hot update installed, restarting the client", first);
        Assert.DoesNotContain("Open LaunchPanel", first);
        Assert.Contains("当前版本号为 : 1.0.1", second);
        Assert.Contains("没有资源需要下载！", second);
        Assert.Contains("Open LaunchPanel", second);
        Assert.True(File.Exists(temp["data/AssetBundles/AssetBundles"]));
    }

    private const string TablesBundle = "AssetBundles/source/data/config.bundle.bytes";

    // A packaged folder whose tables bundle has one byte changed (the first of the archive's end record, so no
    // entry can be found), and a release 1.0.1 of the sound bundles: the newest manifest makes every bundle not
    // installed count as missing.
    private string[] RepairOverDamagedTables(params string[] more)
    {
        CopyTree(Packaged, temp["packaged"]);
        var bytes = File.ReadAllBytes(temp["packaged/" + TablesBundle]);
        bytes[^22] ^= 0xFF;
        File.WriteAllBytes(temp["packaged/" + TablesBundle], bytes);
        NextReleaseOfThePackage();
        return new[] { "--data", temp["data"], "--packaged", temp["packaged"], "--update-service", temp["release"], "--repair" }.Concat(more).ToArray();
    }

    // Release 1.0.1, on the version service's folder, with the packaged bundles as they are.
    private void NextReleaseOfThePackage()
    {
        CopyTree(Path.Combine(Packaged, "AssetBundles"), temp["release/android/1.0.1/AssetBundles"]);
        File.WriteAllText(temp["release/android/1.0.1/VersionInfos.vis"],
            File.ReadAllText(Path.Combine(Packaged, "VersionInfos.vis")).Replace("\"m_Version\":\"1.0.0\"", "\"m_Version\":\"1.0.1\""));
    }

    private string PressTheDialogsSureButton()
    {
        File.WriteAllText(temp["press-update.txt"], "panel 202\ntap 202 sureButton\n");
        return temp["press-update.txt"];
    }

    // What the first client printed and what the restarted one did.
    private static (string First, string Second) SplitAtTheRestart(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        var restart = run.Output.IndexOf(Restarting, StringComparison.Ordinal);
        Assert.True(restart > 0, run.ToString());
        return (run.Output[..restart], run.Output[restart..]);
    }

    [Fact]
    public void ARepairOverADamagedTablesBundle_OpensItsDialog_AndRestartsOnRepairedTables()
    {
        var run = ProgramRun.StartUntil(RepairOverDamagedTables("--headless", "--input", PressTheDialogsSureButton()), RestartedAndFoundNothing);

        var (first, second) = SplitAtTheRestart(run);
        Assert.Contains("not a readable bundle: " + temp["packaged/" + TablesBundle], run.Errors);
        Assert.Contains("UIManager: panel 202 has no uiPanelTable row; its default row is used", first);
        Assert.Contains("RecordPoint Game_Start_Update", first);
        Assert.Contains("bundles repaired, restarting the client", first);
        Assert.DoesNotContain("Open LaunchPanel", first);
        // The tables loaded: the launch panel found its catalogue row.
        Assert.DoesNotContain("uiPanelTable row", second);
        Assert.Contains("没有资源需要下载！", second);
        Assert.Contains("Open LaunchPanel", second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, TablesBundle)), File.ReadAllBytes(temp["data/" + TablesBundle]));
    }

    [DisplayFact]
    public void InAWindow_TheRepairDialogOverDamagedTables_IsDrawn()
    {
        var shot = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, "update-repair-dialog.png");
        // The picture is taken once the dialog is drawn.
        var run = ProgramRun.StartUntil(RepairOverDamagedTables(ManyFrames.Concat(new[] { "--screenshot", shot }).ToArray()), new[] { "UI shown: ConfirmPanel" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The parchment of the dialog and its red main button, in the middle of the window.
        Assert.True(UiShot.Count(image, 60, 340, 480, 280, p => p.R > 200 && p.G > 190 && p.B > 150) > 40000, "the dialog shows");
        Assert.True(UiShot.Count(image, 270, 530, 200, 80, p => p.R > p.G + 60 && p.R > 140) > 4000, "its UPDATE button shows");
    }

    [DisplayFact]
    public void InAWindow_ARepairRestartsInANewWindow_AndTheScreenshotIsOfTheRestartedClient()
    {
        var shot = temp["shots/last.png"];
        var run = ProgramRun.StartUntil(RepairOverDamagedTables(ManyFrames.Concat(new[] { "--screenshot", shot, "--input", PressTheDialogsSureButton() }).ToArray()),
            new[] { Restarting, "UI shown: LaunchPanel" });

        var (first, second) = SplitAtTheRestart(run);
        // Each client's run saves its last frame; the second, the launch panel's, is the one left.
        Assert.Contains("screenshot saved: " + shot, first);
        var launch = second.IndexOf("Open LaunchPanel", StringComparison.Ordinal);
        Assert.True(launch > 0 && second.IndexOf("screenshot saved: " + shot, launch, StringComparison.Ordinal) > launch, run.ToString());
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The picture is the restarted client's, taken once its launch panel was drawn, not the first one's dialog.
        Assert.True(UiShot.Count(image, 270, 530, 200, 80, p => p.R > p.G + 60 && p.R > 140) < 400, "the repair dialog's UPDATE button is gone");
        Assert.True(UiShot.Count(image, 0, 0, image.Width, image.Height, p => p.R + p.G + p.B > 90) > image.Width * image.Height / 2, "the restarted client drew its frame");
    }

    [Fact]
    public void WithoutAnySwitch_NoVersionRequestIsMade()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "10", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Game_Check_Update", run.Output);
        Assert.DoesNotContain("获取热更新地址", run.Output);
        Assert.Contains("Open LaunchPanel", run.Output);
    }
}
