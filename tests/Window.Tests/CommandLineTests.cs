/*
 * Checks how CommandLine.TryParse turns arguments into options: values, defaults, combinations it
 * refuses and the reason it gives. Most tests pass an argument array and compare one or two
 * properties of the parsed line, or look for a piece of the error text. Two go further: one tells
 * software renderers by name, and one feeds the steps quoted in the help text to InputScript,
 * which ties the help to what scripts accept.
 */
using OrvGame.App;

namespace Window.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_AreReadWithPathsMadeFull()
    {
        // The error is passed as the assertion's message, so a refused line shows its reason in
        // the test log.
        Assert.True(CommandLine.TryParse(new[] { "--frames", "7", "--screenshot", "out.png", "--data", "d", "--packaged", "p" }, out var line, out var error), error);

        // Relative paths come back absolute, resolved against the current folder, so a later
        // change of folder does not move them.
        Assert.Equal(7, line.FramesToRun);
        Assert.Equal(Path.GetFullPath("out.png"), line.Screenshot);
        Assert.Equal(Path.GetFullPath("d"), line.DataPath);
        Assert.Equal(Path.GetFullPath("p"), line.PackagedPath);
        Assert.False(line.Headless);
    }

    /// <summary>
    /// A screenshot alone means one frame, and an explicit count wins over that. Null means no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 1)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "3" }, 3)]
    [InlineData(new[] { "--headless", "--frames", "4" }, 4)]
    public void FramesToRun_DefaultsToOneForAScreenshotAndToNoLimitOtherwise(string[] args, int? frames)
    {
        Assert.True(CommandLine.TryParse(args, out var line, out var error), error);
        Assert.Equal(frames, line.FramesToRun);
    }

    [Fact]
    public void TheUpdateModuleAndOverlaySwitches_AreOffUnlessGiven()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var none, out _));
        // Comparing tuples checks the five settings at once and shows them all on failure.
        Assert.Equal((null, false, false, false, false), (none.UpdateService, none.Repair, none.Hotfix, none.DebugOverlays, none.LogRest));
        Assert.True(CommandLine.TryParse(new[] { "--update-service", "rel", "--repair", "--hotfix", "--debug-overlays", "--log-rest" }, out var all, out var error), error);
        Assert.Equal((Path.GetFullPath("rel"), true, true, true, true), (all.UpdateService, all.Repair, all.Hotfix, all.DebugOverlays, all.LogRest));
    }

    /// <summary>
    /// Three outcomes: true, false, and null when the option is absent and the machine decides.
    /// Another value, or none, is refused.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, true)]
    [InlineData(new[] { "--multisampling", "on" }, true, true)]
    [InlineData(new[] { "--multisampling", "off" }, false, true)]
    [InlineData(new[] { "--multisampling", "4" }, null, false)]
    [InlineData(new[] { "--multisampling" }, null, false)]
    public void MultisamplingIsOnOrOff_OrFollowsTheMachine(string[] args, bool? multisampling, bool parses)
    {
        Assert.Equal(parses, CommandLine.TryParse(args, out var line, out var error));
        // The parsed line is examined only on success; after a refusal the message must name the
        // option.
        if (parses)
            Assert.Equal(multisampling, line.Multisampling);
        else
            Assert.Contains("--multisampling", error);
    }

    /// <summary>
    /// The Radeon name mentions LLVM as llvmpipe's does, yet is hardware, so LLVM alone must not
    /// decide. An unknown name, null, counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void ASoftwareRendererIsToldByItsName(string? name, bool software) =>
        Assert.Equal(software, Engine.Raylib.Scene.GlRenderer.IsSoftware(name));

    [Fact]
    public void NoDataFolder_MeansTheUsersDataFolder()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var line, out _));
        Assert.Equal(Engine.DeviceInfo.DefaultPersistentDataPath(), line.DataPath);
    }

    /// <summary>
    /// An option followed by another option has no value, so --data does not swallow --headless. A
    /// count too large for an int, such as 99999999999, is refused with the same message as 0 or
    /// 2.5. Options that are valid alone can still clash: a screenshot needs a window, and a repair
    /// needs an update service.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1")]
    [InlineData(new[] { "--frames", "2.5" }, "at least 1")]
    [InlineData(new[] { "--frames", "99999999999" }, "at least 1")]
    [InlineData(new[] { "--data", "--headless" }, "--data needs a value")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a value")]
    [InlineData(new[] { "--fps", "30" }, "unknown option: --fps")]
    [InlineData(new[] { "game.dat" }, "unknown option: game.dat")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--repair" }, "--repair needs --update-service")]
    [InlineData(new[] { "--update-service" }, "--update-service needs a value")]
    public void BadArguments_AreRefusedWithAReason(string[] args, string reason)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The brackets of an IPv6 address are taken off the stored host, and spaces around the value
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData("game.example.org:7000", "game.example.org", 7000)]
    [InlineData("10.1.2.3", "10.1.2.3", 10188)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("[::1]", "::1", 10188)]
    [InlineData(" host:65535 ", "host", 65535)]
    public void Server_IsAHostWithAPort_10188WhenLeftOut(string value, string host, int port)
    {
        Assert.True(CommandLine.TryParse(new[] { "--server", value }, out var line, out var error), error);
        Assert.Equal(new Zorvane.Core.Runtime.ServerAddress(host, port), line.Server);
    }

    /// <summary>
    /// A colon with nothing after it is a bad port, not a missing one, so 10188 is not filled in. A
    /// bare ::1 is refused because its colons cannot be told from the one before a port.
    /// </summary>
    [Theory]
    [InlineData("host:0", "1 to 65535")]
    [InlineData("host:65536", "1 to 65535")]
    [InlineData("host:", "1 to 65535")]
    [InlineData("host:-1", "1 to 65535")]
    [InlineData(":80", "not a host")]
    [InlineData("a b:80", "not a host")]
    [InlineData("::1", "in brackets")]
    [InlineData("[::1", "[ADDRESS]")]
    [InlineData("[::1]x", "[ADDRESS]")]
    [InlineData("[1.2.3.4]:80", "not an IPv6")]
    public void BadServer_IsRefusedWithAReason(string value, string reason)
    {
        Assert.False(CommandLine.TryParse(new[] { "--server", value }, out _, out var error));
        // The message opens with the option's name, then gives the particular reason.
        Assert.StartsWith("--server: bad server address", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void NoServerOption_LeavesTheChoiceToTheConfiguration()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var line, out _));
        // Null, not the default address, so that a caller can tell that nothing was chosen.
        Assert.Null(line.Server);
    }

    [Fact]
    public void Help_WinsOverEverythingElse()
    {
        // Parsing succeeds despite the unknown option before -h, so help can be shown for a line
        // that is otherwise wrong.
        Assert.True(CommandLine.TryParse(new[] { "--bogus", "-h" }, out var line, out _));
        Assert.True(line.Help);
    }

    // A script written from the help alone: every step it quotes is one a script takes as it stands.
    [Fact]
    public void TheStepsTheHelpQuotesForInput_AreStepsAScriptReads()
    {
        var usage = CommandLine.Usage;
        // Cuts out the part about --input. The slice needs \"--input FILE\" to come before the
        // first mention of --update-service in the help; otherwise the range throws.
        var input = usage[usage.IndexOf("--input FILE", StringComparison.Ordinal)..usage.IndexOf("--update-service", StringComparison.Ordinal)];
        // Takes each text between double quotes as a step, except a lone #.
        var steps = System.Text.RegularExpressions.Regex.Matches(input, "\"([^\"]+)\"").Select(m => m.Groups[1].Value).Where(s => s != "#").ToList();

        // Guards against an empty match: with no steps found, the checks below would prove
        // nothing.
        Assert.True(steps.Count >= 6, input);
        Assert.True(InputScript.TryRead(string.Join("\n", steps), out var read, out var error), error);
        // One step for each line: none skipped, none split in two.
        Assert.Equal(steps.Count, read.Count);
        Assert.DoesNotContain(nameof(InputScript), usage);
    }
}
