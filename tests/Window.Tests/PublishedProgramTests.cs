using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// The published program, whose framework is trimmed to what the client uses, plays as the built one does: from the
/// launch panel through the login, round the hub's screens and into a battle, in its window; it starts the sample
/// game module, which is compiled against the whole framework, and checks for an update over HTTP.
/// </summary>
public sealed class PublishedProgramTests : IClassFixture<PublishedProgram>, IDisposable
{
    // Every "panel" and "scene" step waits for what it names, so the script reaches its quit only when each screen
    // opened in turn. Each dialog is closed before the screen under it is used again.
    private const string Round =
        """
        panel 1
        tap 1 Skip
        panel 10
        tap 10 Account
        wait 2
        type trimmed
        wait 2
        tap 10 Password
        wait 2
        type trimmed-pass-1
        wait 2
        tap 10 LoginBtn
        scene 1
        panel 4
        wait 30
        tap 4 levelInfo
        panel 7
        wait 30
        tap 7 close
        wait 30
        tap 4 leveldetail
        panel 8
        wait 30
        tap 8 CloseBtn
        wait 30
        tap 4 Qiandao
        panel 11
        wait 30
        tap 11 GetBtn
        panel 203
        wait 30
        tap 203 DownButton
        wait 30
        tap 11 CloseBtn
        wait 30
        tap 2 mijiBtn
        panel 30
        wait 30
        tap 2 zhaoshiBtn
        panel 32
        wait 30
        tap 2 zhuangbeiBtn
        panel 21
        wait 30
        tap 21 PackageBtn
        panel 20
        wait 30
        tap 20 CloseBtn
        wait 30
        tap 2 shangdianBtn
        panel 40
        wait 30
        tap 2 tiaozhanBtn
        panel 4
        wait 30
        tap 4 tiaozhanBtn
        scene 999001
        wait 120
        quit
        """;

    // What the round leaves in the log, in this order.
    private static readonly string[] Milestones =
    {
        "local server: session 1: login of account \"trimmed\"",
        "scene 1 started",
        "local server: session 1: sign-in",
        "scene 999001 started",
        "Fight: dungeon 1001 wave 1 of",
        "input script: quit",
    };

    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

    private readonly PublishedProgram published;
    private readonly TempFolder temp = new();

    public PublishedProgramTests(PublishedProgram published) => this.published = published;

    public void Dispose() => temp.Dispose();

    // A player past the first play, so the program goes to the login panel.
    private string[] RoundArguments(string name)
    {
        Directory.CreateDirectory(temp[name]);
        File.WriteAllText(temp[name + "/settings.json"], "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
        File.WriteAllText(temp["round.txt"], Round);
        return new[] { "--input", temp["round.txt"], "--data", temp[name], "--frames", "7200" };
    }

    /// <summary>Warnings, errors, exceptions and crashes, with numbers (ports, times, ids) taken out.</summary>
    private static HashSet<string> Problems(ProgramRun run) =>
        (run.Output + "\n" + run.Errors).Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal)
                || l.StartsWith("[exception]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal))
            .Select(l => Regex.Replace(l, "[0-9]+", "#"))
            .ToHashSet(StringComparer.Ordinal);

    private static bool IsException(string problem) =>
        problem.StartsWith("[exception]", StringComparison.Ordinal) || problem.Contains("Exception", StringComparison.Ordinal);

    [DisplayFact]
    public void ThePublishedProgram_PlaysTheRoundOfTheHubIntoABattle_AsTheBuiltOneDoes()
    {
        // Trimmed indeed: its core library is smaller than the whole one this test runs on.
        var core = new FileInfo(Path.Combine(published.Folder, "System.Private.CoreLib.dll"));
        Assert.True(core.Length < new FileInfo(typeof(object).Assembly.Location).Length * 0.9, "the published framework is not trimmed: " + core.FullName);

        var run = ProgramRun.StartPublished(published.Executable, RoundArguments("published"), RunTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var at = 0;
        foreach (var line in Milestones)
        {
            var found = run.Output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "the round did not reach \"" + line + "\" (after what came before it):\n" + run);
            at = found + line.Length;
        }
        // The settings were saved at the end (the new account was stored on the way: reflection-based JSON).
        Assert.Contains("\"LastAccount\"", File.ReadAllText(temp["published/settings.json"]));

        // The same round on the built program: whatever the published one reports beyond it is the trim's doing.
        var built = ProgramRun.Start(RoundArguments("built"), timeout: RunTimeout);
        Assert.True(built.ExitCode == 0 && built.Output.Contains("input script: quit", StringComparison.Ordinal), built.ToString());
        var added = Problems(run).Except(Problems(built)).ToList();
        Assert.True(added.Count == 0, "only the published program reports:\n" + string.Join("\n", added) + "\n\n" + run);
    }

    [Fact]
    public void ThePublishedProgram_StartsTheSampleGameModule()
    {
        TempFolder.CopyTree(Path.Combine(published.Folder, "Content"), temp["packaged"]);
        foreach (var file in new[] { "hotfix.dll", "hotfix.pdb" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "hotfix-sample", file), temp["packaged/" + file]);

        var run = ProgramRun.StartPublished(published.Executable,
            new[] { "--headless", "--frames", "30", "--hotfix", "--data", temp["data"], "--packaged", temp["packaged"] }, RunTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("game module loaded from hotfix.dll", run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("sample game module started"));
        Assert.Contains("Open LaunchPanel", run.Output);
        Assert.DoesNotContain(Problems(run), IsException);
    }

    [Fact]
    public void ThePublishedProgram_ChecksForAnUpdateOverHttp()
    {
        // A release of the packaged version itself: the version request and the manifest, nothing to fetch.
        var packaged = Path.Combine(published.Folder, "Content");
        TempFolder.CopyTree(Path.Combine(packaged, "AssetBundles"), temp["release/android/1.0.0/AssetBundles"]);
        File.Copy(Path.Combine(packaged, "VersionInfos.vis"), temp["release/android/1.0.0/VersionInfos.vis"]);

        // It runs until the check has logged what this test reads, then is interrupted.
        var run = ProgramRun.StartPublishedUntil(published.Executable,
            new[] { "--headless", "--data", temp["data"], "--update-service", temp["release"] },
            ProgramUpdateTests.NothingToFetch, RunTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("RecordPoint Game_Check_Update CheckAssets", run.Output);
        Assert.Contains("没有资源需要下载！", run.Output);
        Assert.Contains("Open LaunchPanel", run.Output);
        Assert.DoesNotContain(Problems(run), IsException);
    }
}
