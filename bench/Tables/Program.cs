using BenchmarkDotNet.Running;
using OrvGame.Bench;
using OrvGame.Bench.Tables;

// A load that skipped rows would look fast: it must have read every row before its pace means anything.
var check = new TableLoadBenchmark();
check.Setup();
try
{
    Console.WriteLine(check.CheckEveryRowRead());
}
finally
{
    check.Cleanup();
}

// The load's time differs from one process to the next by up to a third (where the collector and the compiled code
// land), far more than within one: the quick run takes the mean of three processes a side.
var summary = BenchmarkRunner.Run<TableLoadBenchmark>(BenchRun.Config(args, quickLaunches: 3), BenchRun.Rest(args));

double? Mean(string method) => BenchRun.Mean(new[] { summary }, typeof(TableLoadBenchmark), method);

// Throughput: the split-only mean time over the load's, as the Throughput column shows it.
BenchResult.Ratio("tables", "table load throughput / split-only", Mean(nameof(TableLoadBenchmark.ReadAndSplit)), Mean(nameof(TableLoadBenchmark.LoadAllData)));
