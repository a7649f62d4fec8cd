/*
 * Checks the per-frame callback driver: how ids are given out, in what order callbacks run, and
 * what happens when they are added, cleared or throw during a walk. Callbacks append to the shared
 * list ran, so its content is the order of execution. Most tests step the driver by calling update
 * themselves; the last one lets GameLoopComponent do it through the host's frames.
 */
using Engine;

namespace OrvGame.Client.Tests.Core;

public sealed class TimeDriverTests : IDisposable
{
    private readonly HeadlessHost host = new(); // gives a fresh driver
    /// <summary>
    /// Field initialisers run from top to bottom, so this must stay below host; placed above it,
    /// the field would hold the driver from before the host was built.
    /// </summary>
    private readonly TimeDriver driver = TimeDriver.instance;
    private readonly List<string> ran = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void IdsMoveForwardAndAClearedIdIsNotReusedAtOnce()
    {
        var a = driver.setUpdate(() => ran.Add("a"));
        var b = driver.setUpdate(() => ran.Add("b"));
        driver.clearUpdate(a);
        var c = driver.setUpdate(() => ran.Add("c"));
        // The third registration gets 2 and not the freed 0, so a stale id kept by a caller does
        // not at once point at another callback.
        Assert.Equal((0, 1, 2), (a, b, c));

        driver.update();
        driver.update();
        Assert.Equal(new[] { "b", "c", "b", "c" }, ran);
    }

    [Fact]
    public void TheWalkRunsInRegistrationOrderAndPrunesClearedEntries()
    {
        driver.setUpdate(() => ran.Add("a"));
        var b = driver.setUpdate(() => ran.Add("b"));
        driver.setUpdate(() => ran.Add("c"));
        driver.clearUpdate(b);
        driver.clearUpdate(b); // not registered any more: ignored
        driver.update();
        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.Equal(2, driver.UpdateCount);
    }

    [Fact]
    public void ACallbackRegisteredDuringTheWalkRunsInTheSameFrame_OneClearedAheadDoesNot()
    {
        // Declared ahead of the first callback, which captures it, and filled in before update
        // runs.
        var later = -1;
        driver.setUpdate(() =>
        {
            ran.Add("a");
            // Holds on the first run alone, so the callback would not register another one on
            // later frames.
            if (ran.Count == 1)
            {
                driver.setUpdate(() => ran.Add("new"));
                driver.clearUpdate(later);
            }
        });
        later = driver.setUpdate(() => ran.Add("later"));
        driver.update();
        Assert.Equal(new[] { "a", "new" }, ran);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheWalkGoesOn()
    {
        driver.setUpdate(() => throw new InvalidOperationException("tick failed"));
        driver.setUpdate(() => ran.Add("after"));
        driver.update();
        driver.update();
        Assert.Equal(new[] { "after", "after" }, ran);
        // Two walks give two log lines: a callback that throws stays registered and is tried again
        // on the next frame.
        Assert.Equal(2, host.Log.Messages(LogLevel.Exception).Count(m => m.Contains("tick failed")));
    }

    [Fact]
    public void TheCounterWrapsAt100MillionAndSkipsIdsStillRegistered()
    {
        var zero = driver.setUpdate(() => ran.Add("zero"));
        driver.SetNextIndexForTests(TimeDriver.MaxIndex - 1);
        var last = driver.setUpdate(() => ran.Add("last"));
        var wrapped = driver.setUpdate(() => ran.Add("wrapped"));
        // MaxIndex - 1 is the last id given out. The counter then wraps to 0, finds it still held
        // by the first callback, and moves on to 1.
        Assert.Equal((0, TimeDriver.MaxIndex - 1, 1), (zero, last, wrapped));
    }

    [Fact]
    public void AReusedIdWithAStaleEntryRunsOncePerFrame()
    {
        var first = driver.setUpdate(() => ran.Add("old"));
        driver.clearUpdate(first); // its entry stays until a walk reaches it
        // The next id wraps to 0, which is free again, so the walk meets a stale entry and a live
        // one with the same id.
        driver.SetNextIndexForTests(TimeDriver.MaxIndex);
        var again = driver.setUpdate(() => ran.Add("new"));
        Assert.Equal(first, again);
        driver.update();
        Assert.Equal(new[] { "new" }, ran);
    }

    [Fact]
    public void TheLoopComponentDrivesTheDriverEveryFrame()
    {
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        driver.setUpdate(() => ran.Add("tick"));
        host.RunFrames(3);
        Assert.Equal(3, ran.Count);
    }
}
