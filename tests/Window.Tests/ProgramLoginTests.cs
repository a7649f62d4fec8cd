using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// The program from its start to the main scene, logged in against the local server it starts, with the player's
/// input scripted through the host's input queue (--input).
/// </summary>
public sealed class ProgramLoginTests : IDisposable
{
    private const string LogIn =
        """
        panel 10
        tap 10 Account
        wait 2
        type hero
        wait 2
        tap 10 Password
        wait 2
        type secret-1
        wait 2
        tap 10 LoginBtn
        scene 1
        wait 10
        quit
        """;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private ProgramRun Run(string script, params string[] args)
    {
        File.WriteAllText(temp["input.txt"], script);
        return ProgramRun.Start(new[] { "--input", temp["input.txt"], "--data", temp["data"], "--frames", "3000" }.Concat(args));
    }

    [Fact]
    public void Headless_ANewPlayerSeesTheStoryAndFightsTheFirstPlaysBattle()
    {
        var run = Run("scene 101\nwait 300\nquit", "--headless");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("scene 101 started", run.Output);
        Assert.Contains("Fight: dungeon 1001 wave 1 of 5", run.Output);
        Assert.Contains("\"QSK_FIRST_PLAY\"", File.ReadAllText(temp["data/settings.json"]));
    }

    [Fact]
    public void Headless_APlayerWhoHasPlayedLogsInWithTheAccountTypedAndReachesTheMainScene()
    {
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");

        var run = Run("panel 1\ntap 1 Skip\n" + LogIn, "--headless");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("local server: session 1: login of account \"hero\"", run.Output);
        Assert.Contains("scene 1 started", run.Output);
        Assert.Contains("input script: quit", run.Output);
        var settings = File.ReadAllText(temp["data/settings.json"]);
        Assert.Contains("\"LastAccount\"", settings);
        Assert.DoesNotContain("secret-1", settings);
    }

    [Fact]
    public void Headless_TheReadmesLoginScriptLogsInAsHeroOnEveryRunWhateverTheAccountFieldHolds()
    {
        // The second run's panel fills in the last account; the script has to replace it, not type after it.
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
        var script = File.ReadAllText(Path.Combine(UiShot.RepoRoot(), "docs", "login.input"));

        foreach (var run in new[] { Run(script, "--headless"), Run(script, "--headless") })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("local server: session 1: login of account \"hero\"", run.Output);
            Assert.Contains("scene 1 started", run.Output);
        }
    }

    /// <summary>The system's crypto libraries, as a process maps them.</summary>
    private static readonly string[] CryptoLibraries = { "libssl", "libcrypto", "System.Security.Cryptography.Native" };

    [Fact]
    public void Headless_ALoginWhoseServerWritesTheNewAccount_MapsNoCryptoLibraryIntoTheGame()
    {
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
        // Logged in, the game stays in the main scene until it is stopped.
        File.WriteAllText(temp["input.txt"], "panel 1\ntap 1 Skip\n" + LogIn.Replace("wait 10\nquit", "wait 1000000"));
        var info = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "OrvGame.dll"), "--headless", "--input", temp["input.txt"], "--data", temp["data"] })
            info.ArgumentList.Add(arg);
        using var game = Process.Start(info)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var inScene = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("scene 1 started", StringComparison.Ordinal))
                inScene.Set();
        };
        game.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(inScene.Wait(TimeSpan.FromMinutes(1)), "the game never reached the main scene:\n" + string.Join("\n", output));
            var maps = File.ReadAllLines("/proc/" + game.Id + "/maps");

            // The server wrote the new account whole (through a temporary file) before the role entered the game.
            Assert.Single(Directory.GetFiles(temp["data/local-server"], "account-*.json"));
            Assert.Contains(maps, line => line.EndsWith("/OrvGame.LocalServer.dll", StringComparison.Ordinal));
            Assert.Empty(maps.Where(line => CryptoLibraries.Any(name => line.Contains(name, StringComparison.Ordinal))).Select(line => line.Split(' ')[^1]).Distinct());
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    [DisplayFact]
    public void InAWindow_APlayerWhoHasPlayedSkipsTheStoryAndLogsIn()
    {
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");

        var run = Run("panel 1\ntap 1 Skip\n" + LogIn);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("scene change to 101", run.Output + run.Errors);
        Assert.Contains("scene 1 started", run.Output);
        // The window closed: the client ends its connection before the embedded server stops, so nothing is lost.
        Assert.Contains("local server: session 1: closed by the client", run.Output);
        Assert.DoesNotContain("收到的数据为", run.Output + run.Errors);
    }

    [Theory]
    [InlineData("jump 1", "line 1: unknown step \"jump\"")]
    [InlineData("\nclick 1", "line 2: \"click 1\" needs 2 whole numbers")]
    [InlineData("key NoSuchKey", "line 1: no key \"NoSuchKey\"")]
    [InlineData("key LeftControl+NoSuchKey", "line 1: no key \"NoSuchKey\"")]
    public void AScriptThatCannotBeReadIsAUsageError(string script, string error)
    {
        var run = Run(script, "--headless");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--input: " + error, run.Errors);
    }
}
