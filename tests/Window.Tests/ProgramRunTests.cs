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
    public void TheLaunchOpensTheMainBundleAndRegistersTheShadersByName()
    {
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "8", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("AssetBundleManager.Init->Main bundle ", run.Output);
        Assert.Contains("WarmupShaders: 3 shaders registered: ", run.Output);
        foreach (var name in new[] { "UI/OutlineEx", "zorvane/UI/ImageGray", "Hidden/zorvane/ImageEffect/Blur" })
            Assert.Contains(name, run.Output);
        Assert.Contains("Launch step Zorvane.Core.Launch.Runtime.WarmupShaders finish", run.Output);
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
    }
}
