/*
 * Checks the core runtime's logging front, lazy singleton, object and array pools, array padding
 * and reference counter. xUnit builds a new instance of the class for each test, so each one
 * starts with its own HeadlessHost, and Dispose closes it afterwards. What Logman and the pools
 * report is read back from host.Log by text and level. The small nested types count or flag the
 * calls made on them, so the assertions can see construction, reset and clearing from outside.
 */
using Engine;
using OrvGame;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Core;

public sealed class LogmanAndPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void InitSilencesTheNamedLevelsOnly()
    {
        // The letters are case-sensitive: "w" silences warnings and "x" exceptions, while "E"
        // matches nothing and errors still get through. The null entry is passed over without
        // throwing.
        Logman.Init(new[] { "w", "E", "x", null! });
        Logman.Log("info line");
        Logman.LogWarning("warning line");
        Logman.LogWarningFormat("warning {0}", 2);
        Logman.LogError("error line");
        Logman.LogException(new InvalidOperationException("exception line"));

        Assert.True(host.Log.Contains("info line", LogLevel.Info));
        Assert.True(host.Log.Contains("error line", LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
        Assert.False(Logman.WarningEnable);
        Assert.False(Logman.ExceptionEnable);
        Assert.True(Logman.LogEnable && Logman.ErrorEnable);

        Logman.Init(new[] { "e" }); // sinks come back, switches stay off
        Logman.LogWarning("back");
        Assert.True(host.Log.Contains("back", LogLevel.Warning));
        // The flag still reads false although a warning has just been written, so WarningEnable
        // does not tell whether a warning will reach the log.
        Assert.False(Logman.WarningEnable);
        Assert.False(Logman.ErrorEnable);
    }

    [Fact]
    public void FormattedLinesUseTheInvariantCulture()
    {
        using var culture = new Support.CultureScope();
        // The 1.5 is what exposes the culture: one with a decimal comma would write 1,5 and the
        // line would not match.
        Logman.LogFormat("SocketConnect: ip = {0} ,port = {1}", "127.0.0.1", 1.5);
        Assert.True(host.Log.Contains("SocketConnect: ip = 127.0.0.1 ,port = 1.5"));
    }

    [Fact]
    public void LoggingFromManyThreadsLosesNoLine()
    {
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
                Logman.Log($"t{t} {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // 8 threads of 200 lines give 1600. The count is taken after every Join, and the 't'
        // prefix leaves out lines that did not come from the loops.
        Assert.Equal(1600, host.Log.Messages(LogLevel.Info).Count(m => m.StartsWith('t')));
    }

    private sealed class Made
    {
        /// <summary>
        /// Static, so it is not reset between tests; the expected count of 1 holds because a single
        /// test touches Single.
        /// </summary>
        public static int Count;
        public Made()
        {
            Interlocked.Increment(ref Count);
            Thread.Sleep(20); // widen the window two racing callers would both get through
        }
    }

    private sealed class Single : Singleton<Single>
    {
        public readonly Made Made = new();
    }

    [Fact]
    public void ASingletonIsMadeOnceUnderTwoThreads()
    {
        Single? a = null, b = null;
        var t1 = new Thread(() => a = Single.Instance);
        var t2 = new Thread(() => b = Single.Instance);
        t1.Start();
        t2.Start();
        // Both threads must end before a and b are compared, as they are assigned inside the
        // threads.
        t1.Join();
        t2.Join();
        Assert.Same(a, b);
        Assert.Equal(1, Made.Count);
    }

    private sealed class Item : ICache
    {
        public bool WasReset;
        public void Reset() => WasReset = true;
    }

    [Fact]
    public void TheCachePoolKeepsNothing()
    {
        var x = CachePool.Instance.GetCache<Item>();
        // Handing the item in runs its Reset, yet the next GetCache returns another object, so
        // callers cannot count on reuse.
        CachePool.Instance.SetCache<Item>(x);
        Assert.True(x.WasReset);
        Assert.NotSame(x, CachePool.Instance.GetCache<Item>());
        CachePool.Instance.SetCache<Item>(null);
        Assert.True(host.Log.Contains("Cache is null!", LogLevel.Error));
    }

    [Fact]
    public void TheArrayPoolHandsBackClearedArraysOfTheSameLength()
    {
        var eight = new int[8];
        // A non-zero element makes the clearing visible when the array comes back.
        eight[3] = 9;
        ArrayPool.Instance.SetArrayCache(eight);
        ArrayPool.Instance.SetArrayCache(eight); // twice: still handed out once
        var again = ArrayPool.Instance.GetArray<int>(8);
        Assert.Same(eight, again);
        Assert.All(again, v => Assert.Equal(0, v));
        // The array is already out with a caller. Had the double return stored it twice, two
        // callers would now share one buffer.
        Assert.NotSame(eight, ArrayPool.Instance.GetArray<int>(8));
        Assert.Equal(9, ArrayPool.Instance.GetArray<int>(9).Length);
        ArrayPool.Instance.SetArrayCache<int>(null);
        Assert.True(host.Log.Contains("Array is null!", LogLevel.Error));
    }

    /// <summary>
    /// The length is rounded up to a multiple of the block: 5 with block 4 becomes 8, with three
    /// slots of -1. Lengths 8, 0 and 1 are already multiples of their blocks and get no filler.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 8)]
    [InlineData(8, 4, 8)]
    [InlineData(0, 3, 0)]
    [InlineData(1, 1, 1)]
    public void PadFillsUpToTheNextMultiple(int length, int block, int expected)
    {
        var array = Enumerable.Range(1, length).ToArray();
        var padded = array.Pad(block, -1);
        Assert.Equal(expected, padded.Length);
        Assert.Equal(array, padded.Take(length));
        Assert.All(padded.Skip(length), v => Assert.Equal(-1, v));
        // With nothing to fill, Pad returns the very array it was given, so a caller must not take
        // the result for a copy.
        Assert.Equal(length % block == 0, ReferenceEquals(array, padded));
    }

    private sealed class Counted : Countor
    {
        public int Clears;
        public override void Clear() => Clears++;
    }

    [Fact]
    public void CountorClearsOnlyOnTheStepToZero()
    {
        var c = new Counted();
        c.Reference();
        c.Reference();
        // Two references are held: the first Release goes from 2 to 1 and returns false, the
        // second from 1 to 0, returns true and runs Clear once.
        Assert.False(c.Release());
        Assert.True(c.IsAlive);
        Assert.True(c.Release());
        Assert.Equal((0, 1), (c.ReferenceCount, c.Clears));

        Assert.True(c.Release()); // nothing held: logged, no second clear, no negative count
        Assert.Equal((0, 1), (c.ReferenceCount, c.Clears));
        Assert.True(host.Log.Contains("Countor released with no reference held", LogLevel.Error));
    }
}
