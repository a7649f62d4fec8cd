/*
 * Keeps a fight's latest events in a fixed ring of small values and turns them into text on
 * demand. Add writes at the slot after the newest event, or over the oldest once the ring is full.
 * The indexer and the enumerator map a position, oldest first, to its slot and have Line build the
 * string, so reading the same entry twice formats it twice.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace OrvGame.Fight;

/// <summary>
/// What happened in a fight, one line per event ("time what ..."), the same for the same seed and steps. Events are
/// kept as values and written out as lines only when read, so a hit costs no string; the log keeps the latest
/// <see cref="Capacity"/> events and counts those it let go (<see cref="Dropped"/>).
/// </summary>
public sealed class FightLog : IReadOnlyList<string>
{
    public const int Capacity = 16384;

    internal enum Kind : byte
    {
        NoDungeon,
        Intro,
        Stopped,
        PlayerBar,
        Offer,
        WaveStart,
        GroupStarts,
        Spawn,
        Warning,
        Hit,
        Death,
        ReviveOffered,
        Revived,
        ReviveDeclined,
        WaveEnd,
        Result,
        Cast,
        Passive,
        Dodge,
        Heal,
    }

    /// <summary>
    /// What A to D, F, At and Text mean depends on the kind; Line holds that mapping, so a change
    /// in what is stored must be matched there.
    /// </summary>
    internal readonly record struct Event(float Time, Kind What, int A = 0, int B = 0, int C = 0, int D = 0, float F = 0, Vector3 At = default, string? Text = null);

    private readonly Event[] events;
    /// <summary>
    /// Slot of the oldest event; it stays 0 until the ring is full.
    /// </summary>
    private int start;

    public FightLog(int capacity = Capacity)
    {
        // At least one slot, since the index arithmetic takes a remainder by the length.
        events = new Event[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    /// <summary>Events let go to keep the latest ones.</summary>
    public int Dropped { get; private set; }

    public string this[int index]
    {
        get
        {
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // rejects both ends.
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            // With 4 slots, full, and start 1, index 3 gives (1 + 3) % 4 = 0, the newest event.
            return Line(events[(start + index) % events.Length]);
        }
    }

    internal void Add(in Event e)
    {
        if (Count < events.Length)
        {
            events[(start + Count) % events.Length] = e;
            Count++;
            return;
        }
        // When full, the oldest slot is also the next to write; moving start on makes the second
        // oldest the first, and Count stays.
        events[start] = e;
        start = (start + 1) % events.Length;
        Dropped++;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static string Line(in Event e) => Num(e.Time) + " " + e.What switch
    {
        Kind.NoDungeon => "no dungeon " + e.A + ": no fight",
        Kind.Intro => "intro",
        Kind.Stopped => "stopped",
        Kind.PlayerBar => "player bar " + Num(e.F),
        Kind.Offer => "offer " + e.A,
        Kind.WaveStart => "wave " + e.A + " start" + (string.IsNullOrEmpty(e.Text) ? "" : " \"" + e.Text + "\""),
        Kind.GroupStarts => "group " + e.A + " starts",
        Kind.Spawn => "spawn " + e.A + " group " + e.B + " monster " + e.C + " hp " + Num(e.F) + (e.D > 0 ? " boss " + e.D : "") + " at " + Vec(e.At),
        Kind.Warning => "warning",
        Kind.Hit => "hit " + e.A + " " + e.B + " type " + e.C + " hp " + Num(e.F),
        Kind.Death => "death " + e.A,
        Kind.ReviveOffered => "revive offered",
        Kind.Revived => "revived",
        Kind.ReviveDeclined => "revive declined",
        Kind.WaveEnd => "wave " + e.A + " end, drop " + e.B + "x" + e.C + " items " + e.D,
        Kind.Result => (e.D == 1 ? "won" : "lost") + " cleared " + e.A + " best " + e.B,
        Kind.Cast => "cast " + e.A + " on " + e.B,
        Kind.Passive => "passive " + e.A + " buff " + e.B,
        Kind.Dodge => "dodge " + e.A,
        Kind.Heal => "heal " + e.A + " hp " + Num(e.F),
        _ => e.What.ToString(),
    };

    /// <summary>
    /// At most two decimals and always a point, whatever the machine's culture: 12.5 gives "12.5",
    /// 3 gives "3".
    /// </summary>
    internal static string Num(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Vec(Vector3 v) => "(" + Num(v.X) + "," + Num(v.Y) + "," + Num(v.Z) + ")";
}
