/*
 * Checks how WindowRetry.Open repeats a failing opener, by counting its calls and collecting the
 * log lines and pauses it passes to two callbacks. WindowUnavailableException earns another try up
 * to the attempt limit, while a different exception goes straight to the caller. Pauses are
 * recorded, not slept, so the tests do not wait.
 */
using Engine.Raylib;
using OrvGame.App;

namespace Window.Tests;

/// <summary>The restart's second open of the window, with an opener that the X server turns away a number of times.</summary>
public sealed class WindowRetryTests
{
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, true, 2)]
    [InlineData(3, false, 3)]
    public void ARefusedOpen_IsTriedAgain_ThreeTimesInAll(int refusals, bool opens, int lines)
    {
        var calls = 0;
        var log = new List<string>();
        var pauses = new List<TimeSpan>();
        // With two refusals, calls 1 and 2 throw and call 3 returns the window.
        string Open() => ++calls <= refusals ? throw new WindowUnavailableException("cannot open display :1") : "window";

        if (opens)
            Assert.Equal("window", WindowRetry.Open(Open, log.Add, pauses.Add));
        else
            Assert.Throws<WindowUnavailableException>(() => WindowRetry.Open(Open, log.Add, pauses.Add));

        Assert.Equal(Math.Min(refusals + 1, WindowRetry.Attempts), calls);
        Assert.Equal(lines, log.Count);
        // Pauses fall between attempts: three refusals give two, since no try follows the last.
        Assert.Equal(opens ? refusals : refusals - 1, pauses.Count);
        Assert.All(log.Take(Math.Min(refusals, WindowRetry.Attempts - 1)), l => Assert.Contains("cannot open display :1", l));
        if (!opens)
            Assert.Contains("giving up", log[^1]);
    }

    [Fact]
    public void AnotherFailure_IsNotTriedAgain()
    {
        var calls = 0;
        Assert.Throws<InvalidOperationException>(() => WindowRetry.Open<string>(() => { calls++; throw new InvalidOperationException("bug"); }, _ => { }, _ => { }));
        Assert.Equal(1, calls);
    }
}
