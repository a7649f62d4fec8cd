namespace Window.Tests;

/// <summary>The program's update and module switches, headless: the local version service and the module file.</summary>
public sealed class ProgramUpdateTests : IDisposable
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Content");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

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
    public void WithTheModuleSwitchAndNoModule_TheLaunchStopsWithTheBuildHint()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "10", "--hotfix", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("加载热更DLL失败", run.Output + run.Errors);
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
        var args = new List<string> { "--headless", "--frames", "240", "--data", temp["data"], "--update-service", temp["release"] };
        if (repair)
            args.Add("--repair");
        var run = ProgramRun.Start(args);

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
        CopyTree(Path.Combine(Packaged, "AssetBundles"), temp["release/android/1.0.1/AssetBundles"]);
        File.WriteAllText(temp["release/android/1.0.1/VersionInfos.vis"],
            File.ReadAllText(Path.Combine(Packaged, "VersionInfos.vis")).Replace("\"m_Version\":\"1.0.0\"", "\"m_Version\":\"1.0.1\""));
        File.WriteAllText(temp["press-update.txt"], "panel 202\ntap 202 sureButton\n");
        var run = ProgramRun.Start(new[]
        {
            "--headless", "--frames", "420", "--data", temp["data"], "--update-service", temp["release"], "--input", temp["press-update.txt"],
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        var restart = run.Output.IndexOf("OrvGame: restarting after an update", StringComparison.Ordinal);
        Assert.True(restart > 0, run.ToString());
        var first = run.Output[..restart];
        var second = run.Output[restart..];
        Assert.Contains("RecordPoint Game_End_Update", first);
        Assert.Contains("hot update installed, restarting the client", first);
        Assert.DoesNotContain("Open LaunchPanel", first);
        Assert.Contains("当前版本号为 : 1.0.1", second);
        Assert.Contains("没有资源需要下载！", second);
        Assert.Contains("Open LaunchPanel", second);
        Assert.True(File.Exists(temp["data/AssetBundles/AssetBundles"]));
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
