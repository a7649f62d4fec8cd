using System;
using System.Collections.Generic;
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

        host.Log.Clear();
        log.Taken(value, value);
        string taken = Assert.Single(host.Log.Lines(LogLevel.Info));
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

        // Once the clock is into a later second, the lines soon show that second, not the one kept.
        var next = first;
        var deadline = DateTime.Now.AddSeconds(10);
        while (next == first && DateTime.Now < deadline)
        {
            System.Threading.Thread.Sleep(1);
            next = Stamp();
        }
        Assert.InRange(next, first.AddSeconds(1), Second(DateTime.Now));

        // A second without lines ends the keeping (unless other lines keep it going); a line long after that shows
        // the clock's second, never one kept from before (a second late at the most, for a keeper that runs late).
        deadline = DateTime.Now.AddSeconds(10);
        while (FrameLog.Clock.Keeping && DateTime.Now < deadline)
            System.Threading.Thread.Sleep(10);
        System.Threading.Thread.Sleep(2000);
        before = Second(DateTime.Now);
        var woken = Stamp();
        Assert.InRange(woken, before.AddSeconds(-1), Second(DateTime.Now));

        using var host = new HeadlessHost();
        new FrameLog().Taken(1, 2);
        string taken = Assert.Single(host.Log.Lines(LogLevel.Info));
        var time = DateTime.ParseExact(taken.Substring(taken.IndexOf(",time = ", StringComparison.Ordinal) + 8), "G", CultureInfo.InvariantCulture);
        Assert.True(time >= woken);
    }

    [Fact]
    public void LinesOfAFrameLikeTheOneBefore_AreTheLinesItsOwnNumbersAndTimeWouldGive()
    {
        static string[] Whole(int length, int id, string? at)
        {
            var lines = new List<string> { "消息长度:" + length, "读取消息内容长度=:" + length + "/0,消息Id = " + id, "PacketReader DispatchEvent Id = " + id };
            if (at != null)
                lines.Add("DispatchQueue 接受服务器消息:Id = " + id + ",len = " + length + ",time = " + at);
            return lines.ToArray();
        }
        static string Taken(int id, int length, string at) => "DispatchQueue Update 接受服务器消息:Id = " + id + ",len = " + length + ",time = " + at;

        using var host = new HeadlessHost();
        var log = new FrameLog();
        const string AT = "12/19/2026 10:00:00", LATER = "12/19/2026 10:00:01";
        // Repeats, then a change of length, id or second, a line of another kind between, and a write between.
        var calls = new (int Length, int Id, string? At)[] { (8, 3, AT), (8, 3, AT), (8, 3, AT), (9, 3, AT), (9, 4, AT), (9, 4, LATER), (9, 4, null), (9, 4, null), (9, 4, LATER) };
        var expected = new List<string>();
        foreach (var (length, id, at) in calls)
        {
            log.WholeFrame(length, id, at);
            expected.AddRange(Whole(length, id, at));
        }
        log.Dispatched(4);
        log.WholeFrame(9, 4, LATER);
        log.Write();
        log.WholeFrame(9, 4, LATER);
        log.Write();
        expected.Add("PacketReader DispatchEvent Id = 4");
        expected.AddRange(Whole(9, 4, LATER));
        expected.AddRange(Whole(9, 4, LATER));
        // Enough frames to fill several writes.
        for (int i = 0; i < 500; i++)
        {
            log.WholeFrame(20, 7, AT);
            expected.AddRange(Whole(20, 7, AT));
        }
        log.Write();
        Assert.Equal(expected, host.Log.Lines(LogLevel.Info).SelectMany(l => l.Split('\n')));

        // The taken line: repeated, with a line of another kind put between, with another id.
        host.Log.Clear();
        var taken = new FrameLog();
        string now = FrameLog.Clock.Now();
        taken.Taken(5, 6);
        taken.Taken(5, 6);
        taken.Queued(1, 2, now);
        taken.Taken(5, 6);
        taken.Taken(5, 7);
        taken.Write();
        var lines = host.Log.Lines(LogLevel.Info);
        // A second that turned meanwhile shows in the lines after it.
        string at2 = lines[^1].Substring(lines[^1].IndexOf(",time = ", StringComparison.Ordinal) + 8);
        Assert.Equal(Taken(5, 6, lines[0][(lines[0].IndexOf(",time = ", StringComparison.Ordinal) + 8)..]), lines[0]);
        Assert.Equal(new[] { lines[0], lines[0] }, lines.Take(2));
        Assert.Equal("DispatchQueue 接受服务器消息:Id = 1,len = 2,time = " + now, lines[2]);
        Assert.StartsWith("DispatchQueue Update 接受服务器消息:Id = 5,len = 6,time = ", lines[3]);
        Assert.Equal(Taken(5, 7, at2), lines[4]);
        Assert.Equal(5, lines.Count);
    }
}
