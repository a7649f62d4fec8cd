using OrvGame.App;

namespace Window.Tests;

/// <summary>The restart's new run of the client, with runs that the X server turns away a number of times.</summary>
public sealed class ClientRestartTests
{
    public static TheoryData<int[], bool[], int, int, int> Runs => new()
    {
        // exit codes and refused windows of the runs in turn; the exit code, runs started, lines logged
        { new[] { 0 }, new[] { false }, 0, 1, 0 },
        { new[] { 1 }, new[] { false }, 1, 1, 0 },            // another failure is not tried again
        { new[] { 134, 0 }, new[] { true, false }, 0, 2, 1 },
        { new[] { 134, 1 }, new[] { true, false }, 1, 2, 1 },    // a refusal, then a run that fails otherwise
        { new[] { 134, 134, 134 }, new[] { true, true, true }, 134, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARefusedWindow_StartsTheRunAgain_ThreeRunsInAll(int[] codes, bool[] refused, int exit, int started, int lines)
    {
        var runs = 0;
        var log = new List<string>();
        var pauses = 0;

        var code = ClientRestart.Run(() =>
        {
            var i = runs++;
            return new ClientRestart.Outcome(codes[i], refused[i]);
        }, log.Add, _ => pauses++);

        Assert.Equal((exit, started, lines), (code, runs, log.Count));
        Assert.Equal(started - 1, pauses);
        if (started == ClientRestart.Attempts && refused[^1])
            Assert.Contains("giving up", log[^1]);
    }

    [Fact]
    public void TheRestartedClient_HasTheSameOptions_ButNoScriptedInput()
    {
        var args = new[] { "--frames", "300", "--input", "press.txt", "--data", "d", "--update-service", "rel", "--repair" };

        Assert.Equal(new[] { "--frames", "300", "--data", "d", "--update-service", "rel", "--repair" }, ClientRestart.ChildArguments(args));
    }
}
