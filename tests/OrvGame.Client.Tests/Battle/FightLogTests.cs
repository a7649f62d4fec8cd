/*
 * Checks how FightLog turns stored events into text lines, one kind at a time, and how a log of
 * limited capacity drops its oldest events while staying in order.
 */
using System.Linq;
using System.Numerics;
using OrvGame.Fight;
using Kind = OrvGame.Fight.FightLog.Kind;

namespace OrvGame.Client.Tests.Battle;

/// <summary>The fight's log: events kept as values, written as the lines they always were, the latest ones kept.</summary>
public sealed class FightLogTests
{
    /// <summary>
    /// Each row fills the event's general fields, whose meaning depends on the kind: for WaveEnd,
    /// 1, 30, 2, 1 reads as wave 1, drop 30x2, items 1. Optional parts vanish when unset: a spawn
    /// with d at 0 has no boss part, and an empty wave text leaves no quotes.
    /// </summary>
    [Theory]
    [InlineData(Kind.Hit, 3, 20, 1, 0, 79.5f, null, "1.25 hit 3 20 type 1 hp 79.5")]
    [InlineData(Kind.Spawn, -999, 109, 10005, 2, 700f, null, "1.25 spawn -999 group 109 monster 10005 hp 700 boss 2 at (1.5,0,-2)")]
    [InlineData(Kind.Spawn, 4, 101, 10001, 0, 120f, null, "1.25 spawn 4 group 101 monster 10001 hp 120 at (1.5,0,-2)")]
    [InlineData(Kind.WaveStart, 2, 0, 0, 0, 0f, "第2波", "1.25 wave 2 start \"第2波\"")]
    [InlineData(Kind.WaveStart, 3, 0, 0, 0, 0f, "", "1.25 wave 3 start")]
    [InlineData(Kind.WaveEnd, 1, 30, 2, 1, 0f, null, "1.25 wave 1 end, drop 30x2 items 1")]
    [InlineData(Kind.Result, 5, 5, 0, 1, 0f, null, "1.25 won cleared 5 best 5")]
    [InlineData(Kind.Result, 2, 4, 0, 0, 0f, null, "1.25 lost cleared 2 best 4")]
    [InlineData(Kind.PlayerBar, 0, 0, 0, 0, 20000f, null, "1.25 player bar 20000")]
    [InlineData(Kind.Cast, 1001, 3, 0, 0, 0f, null, "1.25 cast 1001 on 3")]
    [InlineData(Kind.NoDungeon, 4242, 0, 0, 0, 0f, null, "1.25 no dungeon 4242: no fight")]
    public void Events_are_written_as_their_lines(object what, int a, int b, int c, int d, float f, string? text, string line)
    {
        var log = new FightLog();
        // Time and position are the same for all rows; only the spawn lines show the position.
        log.Add(new FightLog.Event(1.25f, (Kind)what, a, b, c, d, f, new Vector3(1.5f, 0, -2), text));
        Assert.Equal(line, Assert.Single(log));
    }

    [Fact]
    public void A_full_log_keeps_the_latest_events_in_order_and_counts_those_it_let_go()
    {
        var log = new FightLog(capacity: 4);
        for (var i = 0; i < 10; i++)
            log.Add(new FightLog.Event(i, Kind.Death, i));

        // Ten events into four places: 0 to 5 are dropped, 6 to 9 remain, and index 4 is just past
        // the end.
        Assert.Equal(4, log.Count);
        Assert.Equal(6, log.Dropped);
        Assert.Equal(new[] { "6 death 6", "7 death 7", "8 death 8", "9 death 9" }, log.ToArray());
        Assert.Throws<System.ArgumentOutOfRangeException>(() => log[4]);
    }
}
