using System.Diagnostics;
using System.Globalization;

namespace OrvGame.Bench;

/// <summary>
/// Times two operations in one process, in rounds that alternate them (a batch of A, a batch of B, then B first,
/// and so on), so that a busy neighbour falls on both, which it does not on two processes. Each side's figure is its
/// fastest round: a neighbour only ever adds time, and not to both alike (work that allocates and touches much
/// memory slows by two thirds here when the machine is busy, work that does not by a third), so the median of a
/// busy spell measures the neighbour as much as the code. The median is kept for the log.
/// </summary>
public static class Alternating
{
    /// <summary>
    /// How long a side's round lasts, the two sides averaged, when the batch is chosen from the warm-up: long enough
    /// that each round of work that allocates holds its share of collections, so its fastest round is not merely one
    /// that had none.
    /// </summary>
    public static readonly TimeSpan RoundTarget = TimeSpan.FromMilliseconds(100);

    /// <summary>Long enough for tiered compilation to have finished both sides' code.</summary>
    public static TimeSpan Warmup(bool quick) => TimeSpan.FromSeconds(quick ? 2 : 5);

    /// <summary>One side's figures: its fastest round's time per operation, its rounds' median, and the bytes it allocated per operation.</summary>
    public readonly record struct Side(double Milliseconds, double Median, double Bytes);

    public sealed record Timing(Side A, Side B, int Rounds, int Batch)
    {
        /// <summary>The log's line of both sides' figures.</summary>
        public string Describe(string what, string nameA, string nameB) => string.Create(CultureInfo.InvariantCulture,
            $"{what}: {nameA} {Time(A.Milliseconds)} (median {Time(A.Median)}, {A.Bytes:N0} B), {nameB} {Time(B.Milliseconds)}"
            + $" (median {Time(B.Median)}, {B.Bytes:N0} B) an operation (fastest of {Rounds} rounds of {Batch}, A B, B A ...;"
            + $" bytes allocated an operation)");

        private static string Time(double ms) => ms >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{ms:0.000} ms")
            : string.Create(CultureInfo.InvariantCulture, $"{ms * 1000:0.00} µs");
    }

    /// <summary>
    /// Warms both up alternately for at least <paramref name="warmup"/> and one batch each, then times
    /// <paramref name="rounds"/> rounds. With no <paramref name="batch"/>, the warm-up's last batches choose one so
    /// that a round lasts about <see cref="RoundTarget"/>. <paramref name="clock"/> answers the time in milliseconds
    /// (the machine's monotonic clock when left out).
    /// </summary>
    public static Timing Run(Action a, Action b, int rounds, TimeSpan warmup, int? batch = null, Func<double>? clock = null)
    {
        var now = clock ?? (() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        if (batch is < 1)
            throw new ArgumentOutOfRangeException(nameof(batch), batch, "a batch runs at least once");
        var size = batch ?? 1;
        var chosen = batch is not null;
        var started = now();
        while (true)
        {
            var timeA = Batch(a, size, now, out _);
            var timeB = Batch(b, size, now, out _);
            // The warm-up ends on a batch each of the size the rounds use.
            if (chosen && now() - started >= warmup.TotalMilliseconds)
                break;
            if (batch is null)
            {
                size = Choose(timeA / size, timeB / size);
                chosen = true;
            }
        }

        var times = new[] { new double[rounds], new double[rounds] };
        var bytes = new long[2];
        var sides = new[] { a, b };
        for (var r = 0; r < rounds; r++)
        {
            // The order switches each round: neither side always runs right after the other.
            for (var k = 0; k < 2; k++)
            {
                var s = (r + k) % 2;
                times[s][r] = Batch(sides[s], size, now, out var allocated) / size;
                bytes[s] += allocated;
            }
        }
        double PerOperation(long total) => total / ((double)rounds * size);
        return new Timing(new Side(times[0].Min(), Median(times[0]), PerOperation(bytes[0])),
            new Side(times[1].Min(), Median(times[1]), PerOperation(bytes[1])), rounds, size);
    }

    /// <summary>The middle value, or the mean of the two middle ones.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException("no values", nameof(values));
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    // The batch whose round of both sides lasts the target, from each side's time per operation.
    private static int Choose(double msA, double msB)
    {
        var mean = (msA + msB) / 2;
        return mean <= 0 ? 1 : (int)Math.Clamp(Math.Round(RoundTarget.TotalMilliseconds / mean), 1, 1_000_000);
    }

    private static double Batch(Action operation, int size, Func<double> now, out long allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = now();
        for (var i = 0; i < size; i++)
            operation();
        var elapsed = now() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed;
    }
}
