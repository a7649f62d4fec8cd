using System;
using System.Globalization;
using System.Linq;
using Engine;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The frame lines' own formatting: numbers as the invariant culture writes them, the time to the second.</summary>
public sealed class FrameLogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(1234567)]
    [InlineData(-45)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void EveryLine_WritesItsNumbersAsInvariantDigits(int value)
    {
        string n = value.ToString(CultureInfo.InvariantCulture);
        using var host = new HeadlessHost();
        var log = new FrameLog();
        log.Length(value);
        log.Content(value, value, value);
        log.Dispatched(value);
        log.Write();
        Assert.Equal(new[] { "消息长度:" + n, "读取消息内容长度=:" + n + "/" + n + ",消息Id = " + n, "PacketReader DispatchEvent Id = " + n },
            host.Log.Lines(LogLevel.Info));

        // A whole frame's three lines in one go are the same three lines.
        host.Log.Clear();
        log.WholeFrame(value, value);
        log.Length(value);
        log.Content(value, value, 0);
        log.Dispatched(value);
        log.Write();
        var lines = host.Log.Lines(LogLevel.Info);
        Assert.Equal(6, lines.Count);
        Assert.Equal(lines.Take(3), lines.Skip(3));

        string taken = FrameLog.Taken(value, value);
        Assert.StartsWith("DispatchQueue Update 接受服务器消息:Id = " + n + ",len = " + n + ",time = ", taken);
    }

    [Fact]
    public void TheTime_IsTheLocalSecondInTheInvariantForm_AndMovesOnWithTheClock()
    {
        static DateTime Stamp() => DateTime.ParseExact(FrameLog.Clock.Now(), "G", CultureInfo.InvariantCulture);
        static DateTime Second(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond);

        var before = Second(DateTime.Now);
        var first = Stamp();
        var after = Second(DateTime.Now);
        Assert.InRange(first, before, after);

        // Once the clock is well into a later second, the lines show that second, not the one kept.
        var later = first.AddSeconds(1).AddMilliseconds(50);
        while (DateTime.Now < later)
            System.Threading.Thread.Yield();
        before = Second(DateTime.Now);
        var next = Stamp();
        Assert.InRange(next, before, Second(DateTime.Now));
        Assert.True(next > first);

        string taken = FrameLog.Taken(1, 2);
        var time = DateTime.ParseExact(taken.Substring(taken.IndexOf(",time = ", StringComparison.Ordinal) + 8), "G", CultureInfo.InvariantCulture);
        Assert.True(time >= next);
    }
}
