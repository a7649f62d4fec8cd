namespace Window.Tests;

/// <summary>
/// The program on content it cannot play: a packaged table bundle that does not open is the launch failure dialog
/// (as a game module that does not load is) and a failure status, never a blank window; a --packaged or
/// --update-service folder that is not there is a command line error, in one line.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    [Fact]
    public void ATableBundleOfRandomBytes_ShowsTheFailureDialog_Once_AndClosingItEndsWithAFailure()
    {
        var packaged = temp["packaged"];
        TempFolder.CopyTree(Path.Combine(AppContext.BaseDirectory, "Content"), packaged);
        var bundle = Path.Combine(packaged, "AssetBundles", "source", "data", "config.bundle.bytes");
        var bytes = new byte[new FileInfo(bundle).Length];
        new Random(66).NextBytes(bytes);
        File.WriteAllBytes(bundle, bytes);
        File.WriteAllText(temp["input.txt"], "failure\nwait 20\ntap failure sureButton\nwait 600\n");

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["data"], "--packaged", packaged, "--frames", "3000", "--input", temp["input.txt"] });

        Assert.True(run.ExitCode == 1, run.ToString());
        var all = run.Output + run.Errors;
        Assert.Contains("[error] the game's tables cannot be read: " + bundle + " does not open as a bundle; the game does not start\n", all);
        // The bundle is tried once, not once a table.
        Assert.Equal(1, Count(all, "not a readable bundle: " + bundle));
        Assert.Equal(0, Count(all, "Bundle load faild"));
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.DoesNotContain("Open LaunchPanel", run.Output);
        Assert.DoesNotContain("   at ", all);
    }

    public static TheoryData<string, string> MissingFolders => new()
    {
        { "--packaged", "missing" },
        { "--packaged", "a file" },
        { "--update-service", "missing" },
    };

    [Theory]
    [MemberData(nameof(MissingFolders))]
    public void AFolderOptionThatNamesNoFolder_GetsOneLineAndTheUsageStatus_AndNothingStarts(string option, string which)
    {
        var folder = temp["no-such-folder"];
        if (which == "a file")
            File.WriteAllText(folder, "not a folder");

        var run = ProgramRun.Start(new[] { "--headless", "--data", temp["data"], option, folder, "--frames", "5" });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("OrvGame: " + option + ": " + (which == "a file" ? "a file, not a folder: " : "no such folder: ") + folder + "\n", run.Errors);
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(temp["data"]));
    }
}
