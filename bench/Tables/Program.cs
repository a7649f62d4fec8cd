using BenchmarkDotNet.Running;
using OrvGame.Bench;
using OrvGame.Bench.Tables;

var quick = BenchRun.IsQuick(args);
var bench = new TableLoadBenchmark();
bench.Setup();
Alternating.Timing timing, floor;
try
{
    // A load that skipped rows would look fast: it must have read every row before its pace means anything.
    Console.WriteLine(bench.CheckEveryRowRead());
    // A side that opened the bundles more often than the load would pay a read the load does not.
    Console.WriteLine(bench.CheckSameRead());
    // The load's time differs from one process to the next by up to a third (where the collector and the compiled
    // code land), far more than within one: both sides are timed in alternating rounds of this process.
    long sink = 0;
    timing = Alternating.Run(() => sink += bench.ReadAndParse(), () => sink += bench.LoadAllData(), quick ? 40 : 150, Alternating.Warmup(quick));
    floor = Alternating.Run(() => sink += bench.ReadAndSplit(), () => sink += bench.LoadAllData(), quick ? 40 : 150, Alternating.Warmup(quick));
}
finally
{
    bench.Cleanup();
}
Console.WriteLine(timing.Describe("table load", "parse-every-cell", "load"));
Console.WriteLine(floor.Describe("table load", "split-only", "load"));

// The long run adds BenchmarkDotNet's table (its Throughput column); the figure stays the one of this process.
if (!quick)
    BenchmarkRunner.Run<TableLoadBenchmark>(BenchRun.Config(), BenchRun.Rest(args));

// Throughput: the competitor's time over the load's; the floor's (split-only) over the load's. All three read the same texts out of the same bundles.
BenchResult.Ratio("tables", "table load throughput / parse-every-cell", timing.A.Milliseconds, timing.B.Milliseconds);
BenchResult.Ratio("tables-floor", "table load throughput / split-only", floor.A.Milliseconds, floor.B.Milliseconds);
