namespace Window.Tests;

/// <summary>The program's runs that need no display: headless, refused options, and no display at all.</summary>
public sealed class ProgramRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Headless_RunsTheFramesAndSavesSettingsInTheDataFolder()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "5", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(temp["data/settings.json"]), run.ToString());
    }

    [Fact]
    public void TheLaunchOpensTheMainBundleAndWarmsUpWithoutAShaderRegistryError()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "8", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("AssetBundleManager.Init->Main bundle ", run.Output);
        Assert.Contains("Launch step Zorvane.Core.Launch.Runtime.WarmupShaders finish", run.Output);
        // The registry's refusals and failed look-ups (which shaders it holds is the launch steps' tests').
        foreach (var refusal in new[] { "添加shader失败", "未找到名为", "ShaderHelper未被初始化" })
            Assert.DoesNotContain(refusal, run.Output);
    }

    [Fact]
    public void WithoutAServer_ALocalServerRunsWithTheProgram_ItsAccountsUnderTheDataFolder()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "5", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        var started = System.Text.RegularExpressions.Regex.Match(run.Output, @"local game server started; game server: 127\.0\.0\.1:(\d+)");
        Assert.True(started.Success, run.ToString());
        Assert.Contains("local server: listening on 127.0.0.1:" + started.Groups[1].Value, run.Output);
        Assert.Contains("local server: stopped", run.Output);
        Assert.True(Directory.Exists(temp["data/local-server"]), run.ToString());
#if DEBUG
        Assert.Contains("GM commands allowed", run.Output);
#else
        Assert.DoesNotContain("GM commands allowed", run.Output);
#endif
    }

    [Fact]
    public void WithAServerOption_NoLocalServerStarts()
    {
        using var server = OrvGame.LocalServer.LocalGameServer.Start(new OrvGame.LocalServer.LocalServerOptions
        {
            Port = 0,
            DataPath = temp["by-hand"],
            Log = (_, _) => { },
        });

        var run = ProgramRun.Start(new[] { "--headless", "--frames", "3", "--data", temp["data"], "--server", "127.0.0.1:" + server.Port });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("game server: 127.0.0.1:" + server.Port, run.Output);
        Assert.DoesNotContain("local server:", run.Output);
        Assert.False(Directory.Exists(temp["data/local-server"]));
    }

    [Theory]
    [InlineData("game.example.org:7001", "game server: game.example.org:7001", false)]
    [InlineData("not a host", "configuration \"Server\": bad server address", true)]
    public void TheConfigurationsServerSetting_IsUsedWhenReadable(string setting, string logged, bool localServer)
    {
        var packaged = temp["packaged"];
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Content"), packaged);
        var config = Path.Combine(packaged, "Resources", "config.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(config))!;
        json["Server"] = setting;
        File.WriteAllText(config, json.ToJsonString());

        var run = ProgramRun.Start(new[] { "--headless", "--frames", "3", "--data", temp["data"], "--packaged", packaged });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(logged, run.Output + run.Errors);
        Assert.Equal(localServer, run.Output.Contains("local game server started"));
        // The local server started beside the host is stopped unseen when the configuration names another.
        Assert.Equal(localServer, run.Output.Contains("local server: listening"));
        Assert.Equal(localServer, Directory.Exists(temp["data/local-server"]));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [LinuxFact]
    public void WithoutADisplay_TheWindowRunFailsWithAMessageInsteadOfCrashing()
    {
        var run = ProgramRun.Start(new[] { "--frames", "1", "--data", temp["data"] },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display", run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Fact]
    public void ABadCommandLine_ExitsWithUsageErrorAndDoesNothing()
    {
        var shot = temp["shot.png"];

        var run = ProgramRun.Start(new[] { "--headless", "--screenshot", shot });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--help", run.Errors);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Help_PrintsTheOptions()
    {
        var run = ProgramRun.Start(new[] { "--help" });

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var option in new[] { "--frames", "--screenshot", "--data", "--packaged", "--headless" })
            Assert.Contains(option, run.Output);
        // Where the data lies without --data, as the program picks it.
        Assert.Contains("(default: $XDG_DATA_HOME/OrvGame when\n", run.Output);
        Assert.Contains("XDG_DATA_HOME is an absolute path, else $HOME/.local/share/OrvGame)\n", run.Output);
    }
}
