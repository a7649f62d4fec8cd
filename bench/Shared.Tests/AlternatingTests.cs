/*
 * Checks the order, batch size and figures of Alternating.Run by passing it small operations that
 * record their calls or move a fake clock. Where the fake clock is used, durations are exact sums
 * instead of real waits, so expected values can be worked out by hand. Allocation is still
 * measured on the real runtime.
 */
namespace OrvGame.Bench.Tests;

public class AlternatingTests
{
    [Fact]
    public void Given_batch_warms_up_a_batch_each_then_switches_the_order_every_round()
    {
        var calls = new List<char>();
        var timing = Alternating.Run(() => calls.Add('A'), () => calls.Add('B'), rounds: 4, TimeSpan.Zero, batch: 2);

        Assert.Equal((4, 2), (timing.Rounds, timing.Batch));
        // The first AABB is the warm-up, a single pass because its time is zero and the batch is
        // given. Rounds 0 and 2 then start with A, rounds 1 and 3 with B.
        Assert.Equal("AABB" + "AABB" + "BBAA" + "AABB" + "BBAA", new string(calls.ToArray()));
    }

    [Fact]
    public void Chosen_batch_makes_a_round_last_the_target_and_the_warm_up_ends_on_a_batch_of_that_size()
    {
        var calls = new List<char>();
        var clock = new FakeClock();
        var warmup = TimeSpan.FromMilliseconds(150);
        var timing = Alternating.Run(() => { calls.Add('A'); clock.Ms += 0.5; }, () => { calls.Add('B'); clock.Ms += 0.5; }, rounds: 2, warmup,
            clock: clock.Now);

        var n = timing.Batch;
        // The first pass runs one call a side at 0.5 ms, so the batch becomes 100 / 0.5 = 200. The
        // next pass brings the clock to 201 ms, past the 150 asked for, and ends the warm-up.
        Assert.Equal((int)(Alternating.RoundTarget.TotalMilliseconds / 0.5), n);
        // Warmed up for its time, ending on a batch each of the chosen size; then the two rounds.
        var warmupCalls = calls.Count - 4 * n;
        Assert.True(warmupCalls * 0.5 >= warmup.TotalMilliseconds, "warm-up of " + warmupCalls * 0.5 + " ms");
        var tail = new string(calls.TakeLast(6 * n).ToArray());
        Assert.Equal(new string('A', n) + new string('B', n) + new string('A', n) + new string('B', n) + new string('B', n) + new string('A', n), tail);
    }

    [Fact]
    public void Each_side_gets_its_own_time_and_bytes_per_operation()
    {
        byte[]? kept = null;
        var before = GC.GetAllocatedBytesForCurrentThread();
        kept = new byte[1000];
        // Measured, not assumed to be 1000, since an array also takes up a header.
        var oneArray = GC.GetAllocatedBytesForCurrentThread() - before;
        var clock = new FakeClock();
        var timing = Alternating.Run(() => { kept = new byte[1000]; clock.Ms += 0.4; }, () => clock.Ms += 0.2, rounds: 9, TimeSpan.Zero, batch: 5,
            clock: () => clock.Ms);

        Assert.Equal(oneArray, timing.A.Bytes);
        Assert.Equal(0, timing.B.Bytes);
        // Per operation, not per batch of five.
        Assert.Equal(0.4, timing.A.Milliseconds, 9);
        Assert.Equal(0.2, timing.B.Milliseconds, 9);
        Assert.True(timing.A.Milliseconds <= timing.A.Median && timing.B.Milliseconds <= timing.B.Median);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_fastest_round_is_the_figure_and_the_median_the_middle_round()
    {
        var clock = new FakeClock();
        var batches = 0;
        // A's warm-up batch takes 1 ms an operation, then its rounds 1, 3, 2, 5 and 4 ms.
        var slow = new[] { 1.0, 1.0, 3.0, 2.0, 5.0, 4.0 };
        // Counts A's calls so that both calls of a batch take the same entry of slow. The array
        // needs one entry for the warm-up plus one for each round, or the index runs past its end.
        var inBatch = 0;
        var timing = Alternating.Run(() =>
        {
            clock.Ms += slow[batches];
            if (++inBatch == 2)
            {
                inBatch = 0;
                batches++;
            }
        }, () => clock.Ms += 1, rounds: 5, TimeSpan.Zero, batch: 2, clock: () => clock.Ms);

        Assert.Equal(1.0, timing.B.Milliseconds, 9);
        Assert.Equal(1.0, timing.A.Milliseconds, 9);
        Assert.Equal(3.0, timing.A.Median, 9);
    }

    private sealed class FakeClock
    {
        public double Ms;

        public double Now() => Ms;
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 5.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5)]
    [InlineData(new[] { 9.0, 1.0, 1.0, 100.0, 2.0 }, 2.0)]
    public void Median_is_the_middle_of_the_sorted_values(double[] values, double median) =>
        Assert.Equal(median, Alternating.Median(values));
}
