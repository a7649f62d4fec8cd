using System.Diagnostics;

namespace OrvGame.Bench.Tests;

public class AlternatingTests
{
    [Fact]
    public void Given_batch_warms_up_a_batch_each_then_switches_the_order_every_round()
    {
        var calls = new List<char>();
        var timing = Alternating.Run(() => calls.Add('A'), () => calls.Add('B'), rounds: 4, TimeSpan.Zero, batch: 2);

        Assert.Equal((4, 2), (timing.Rounds, timing.Batch));
        Assert.Equal("AABB" + "AABB" + "BBAA" + "AABB" + "BBAA", new string(calls.ToArray()));
    }

    [Fact]
    public void Chosen_batch_makes_a_round_last_the_target_and_the_warm_up_ends_on_a_batch_of_that_size()
    {
        var calls = new List<char>();
        var warmup = TimeSpan.FromMilliseconds(150);
        var clock = Stopwatch.StartNew();
        var timing = Alternating.Run(() => { calls.Add('A'); Spin(0.5); }, () => { calls.Add('B'); Spin(0.5); }, rounds: 2, warmup);

        Assert.True(clock.Elapsed >= warmup);
        // A spin lasts at least its time, so the batch can only come out smaller than the target's, never larger;
        // a busy machine stretches the spins a little.
        var expected = (int)(Alternating.RoundTarget.TotalMilliseconds / 0.5);
        Assert.InRange(timing.Batch, expected / 4, expected);
        var n = timing.Batch;
        var tail = new string(calls.TakeLast(6 * n).ToArray());
        Assert.Equal(new string('A', n) + new string('B', n) + new string('A', n) + new string('B', n) + new string('B', n) + new string('A', n), tail);
    }

    [Fact]
    public void Each_side_gets_its_own_time_and_bytes_per_operation()
    {
        byte[]? kept = null;
        var before = GC.GetAllocatedBytesForCurrentThread();
        kept = new byte[1000];
        var oneArray = GC.GetAllocatedBytesForCurrentThread() - before;

        var timing = Alternating.Run(() => { kept = new byte[1000]; Spin(0.4); }, () => Spin(0.2), rounds: 9, TimeSpan.Zero, batch: 5);

        Assert.Equal(oneArray, timing.A.Bytes);
        Assert.Equal(0, timing.B.Bytes);
        // Per operation, not per batch of five.
        Assert.InRange(timing.A.Milliseconds, 0.4, 1.2);
        Assert.InRange(timing.B.Milliseconds, 0.2, 0.6);
        Assert.InRange(timing.A.Milliseconds / timing.B.Milliseconds, 1.5, 2.6);
        // The fastest round is the figure; no round is faster than its median.
        Assert.True(timing.A.Milliseconds <= timing.A.Median && timing.B.Milliseconds <= timing.B.Median);
        GC.KeepAlive(kept);
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 5.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5)]
    [InlineData(new[] { 9.0, 1.0, 1.0, 100.0, 2.0 }, 2.0)]
    public void Median_is_the_middle_of_the_sorted_values(double[] values, double median) =>
        Assert.Equal(median, Alternating.Median(values));

    private static void Spin(double milliseconds)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
        }
    }
}
