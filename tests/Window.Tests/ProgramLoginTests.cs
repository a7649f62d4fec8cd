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

    private static string[] CryptoLibrariesIn(string[] maps) =>
        maps.Where(line => CryptoLibraries.Any(name => line.Contains(name, StringComparison.Ordinal))).Select(line => line.Split(' ')[^1]).Distinct().ToArray();

    /// <summary>
    /// The game maps the crypto library since its embedded server hashes passwords with the framework's, so the
    /// whole-file write is watched in a process that does nothing else: its temporary names take a plain random, as a
    /// name needs no secret, and a cryptographic one would map the library there.
    /// </summary>
    [Fact]
    public void AProcessThatOnlyWritesFilesWhole_MapsNoCryptoLibrary()
    {
        // The names are those the runtime maps for its cryptography: this process, having drawn a secure random, maps one.
        System.Security.Cryptography.RandomNumberGenerator.GetBytes(1);
        Assert.NotEmpty(CryptoLibrariesIn(File.ReadAllLines("/proc/self/maps")));

        var path = temp["state.json"];
        var info = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Writes on until it is stopped, so its mappings are read while it writes.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "WholeFileWriter.dll"), path, "97", "64", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        using var writer = Process.Start(info)!;
        try
        {
            Assert.Equal("ready", writer.StandardOutput.ReadLine());
            // The first write placed the file: a temporary name was taken for it.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(path) || writer.HasExited, TimeSpan.FromMinutes(1)), "the writer placed no file");
            var maps = File.ReadAllLines("/proc/" + writer.Id + "/maps");

            if (writer.HasExited)
                Assert.Fail("the writer ended: " + writer.StandardError.ReadToEnd());
            Assert.Empty(CryptoLibrariesIn(maps));
        }
        finally
        {
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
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
    [InlineData("\nclick 1", "line 2: \"click 1\": click takes X Y")]
    [InlineData("key NoSuchKey", "line 1: no key \"NoSuchKey\"")]
    [InlineData("key LeftControl+NoSuchKey", "line 1: no key \"NoSuchKey\"")]
    public void AScriptThatCannotBeReadIsAUsageError(string script, string error)
    {
        var run = Run(script, "--headless");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--input: " + error, run.Errors);
    }
}
