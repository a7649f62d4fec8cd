using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>
/// The frame lines' own formatting, on a fake clock: numbers as the invariant culture writes them, the time to the
/// second, and lines copied from the frame before only when they are the lines the frame's own numbers and second give.
/// </summary>
public sealed class FrameLogTests
{
    // Local time 10:00:00.900 on the fake clock.
    private static FixedWallClock Clock() => new(new DateTime(2026, 12, 19, 10, 0, 0, 900, DateTimeKind.Utc));

    private static string Text(DateTime local) => local.ToString(CultureInfo.InvariantCulture);

    private static string[] Whole(int length, int id, string? at)
    {
        var lines = new List<string> { "消息长度:" + length, "读取消息内容长度=:" + length + "/0,消息Id = " + id, "PacketReader DispatchEvent Id = " + id };
        if (at != null)
            lines.Add("DispatchQueue 接受服务器消息:Id = " + id + ",len = " + length + ",time = " + at);
        return lines.ToArray();
    }

    private static string Taken(int id, int length, string at) => "DispatchQueue Update 接受服务器消息:Id = " + id + ",len = " + length + ",time = " + at;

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
        var clock = Clock();
        var log = new FrameLog(clock);
        log.Length(value);
        log.Content(value, value, value);
        log.Dispatched(value);
        log.Queued(value, value, log.ReadClock());
        log.Write();
        Assert.Equal(new[] { "消息长度:" + n, "读取消息内容长度=:" + n + "/" + n + ",消息Id = " + n, "PacketReader DispatchEvent Id = " + n,
            "DispatchQueue 接受服务器消息:Id = " + n + ",len = " + n + ",time = 12/19/2026 10:00:00" }, host.Log.Lines(LogLevel.Info));

        // A whole frame's lines in one go are the same lines.
        host.Log.Clear();
        log.WholeFrame(value, value, log.ReadClock());
        log.Length(value);
        log.Content(value, value, 0);
        log.Dispatched(value);
        log.Queued(value, value, log.ReadClock());
        log.Write();
        var lines = host.Log.Lines(LogLevel.Info);
        Assert.Equal(8, lines.Count);
        Assert.Equal(lines.Take(4), lines.Skip(4));

        host.Log.Clear();
        log.Taken(value, value);
        Assert.Equal(Taken(value, value, "12/19/2026 10:00:00"), Assert.Single(host.Log.Lines(LogLevel.Info)));
    }

    [Fact]
    public void TheTime_IsTheClocksLocalSecond_InTheInvariantForm_ReadWhenAsked()
    {
        var clock = Clock();
        clock.LocalOffset = TimeSpan.FromHours(8);
        var log = new FrameLog(clock);
        string first = log.ReadClock();
        Assert.Equal(Text(clock.LocalNow), first);
        Assert.Equal("12/19/2026 18:00:00", first);
        // Within the second: the same text; past it, or set back, the clock's own second.
        clock.UtcNow = clock.UtcNow.AddMilliseconds(50);
        Assert.Same(first, log.ReadClock());
        clock.UtcNow = clock.UtcNow.AddMilliseconds(50);
        Assert.Equal("12/19/2026 18:00:01", log.ReadClock());
        clock.UtcNow = clock.UtcNow.AddSeconds(-1);
        Assert.Equal("12/19/2026 18:00:00", log.ReadClock());
        clock.UtcNow = clock.UtcNow.AddDays(40);
        Assert.Equal("01/28/2027 18:00:00", log.ReadClock());
    }

    [Fact]
    public void FramesLikeTheOneBefore_AcrossASecondBoundary_CarryTheirOwnSeconds_InEachLineThatMayBeCopied()
    {
        using var host = new HeadlessHost();
        var clock = Clock();
        var reader = new FrameLog(clock);
        var main = new FrameLog(clock);
        var expectedReader = new List<string>();
        var expectedMain = new List<string>();
        // The same frame in three receives, the second boundary between the first and the second, then a second one
        // between the second and the third after a write; each receive reads the clock once.
        foreach (int milliseconds in new[] { 0, 200, 1200 })
        {
            clock.UtcNow = new DateTime(2026, 12, 19, 10, 0, 0, 900, DateTimeKind.Utc).AddMilliseconds(milliseconds);
            string at = reader.ReadClock();
            Assert.Equal(Text(clock.LocalNow), at);
            for (int i = 0; i < 3; i++)
            {
                reader.WholeFrame(12, 3010, at);
                expectedReader.AddRange(Whole(12, 3010, at));
                main.Taken(3010, 12);
                expectedMain.Add(Taken(3010, 12, at));
            }
            if (milliseconds == 200)
                reader.Write();
        }
        reader.Write();
        var lines = host.Log.Lines(LogLevel.Info);
        bool IsTaken(string line) => line.StartsWith("DispatchQueue Update", StringComparison.Ordinal);
        var taken = lines.Where(IsTaken).ToList();
        Assert.Equal(expectedMain, taken);
        Assert.Equal(expectedReader, lines.Where(l => !IsTaken(l)).SelectMany(l => l.Split('\n')));
        // 10:00:00.900, 10:00:01.100 and 10:00:02.100: three frames in each second.
        Assert.Equal(new[] { "00", "00", "00", "01", "01", "01", "02", "02", "02" }, taken.Select(l => l[^2..]));
    }

    [Fact]
    public void LinesOfAFrameLikeTheOneBefore_AreTheLinesItsOwnNumbersAndTimeWouldGive()
    {
        using var host = new HeadlessHost();
        var log = new FrameLog(Clock());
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

        // The taken line: repeated, with a line of another kind put between, with another id, with another length.
        host.Log.Clear();
        var clock = Clock();
        var taken = new FrameLog(clock);
        taken.Taken(5, 6);
        taken.Taken(5, 6);
        taken.Queued(1, 2, LATER);
        taken.Taken(5, 6);
        taken.Taken(9, 6);
        taken.Taken(9, 7);
        taken.Write();
        Assert.Equal(new[] { Taken(5, 6, AT), Taken(5, 6, AT), "DispatchQueue 接受服务器消息:Id = 1,len = 2,time = " + LATER, Taken(5, 6, AT), Taken(9, 6, AT), Taken(9, 7, AT) },
            host.Log.Lines(LogLevel.Info));
    }
}
