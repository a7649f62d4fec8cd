using BenchmarkDotNet.Running;
using OrvGame.Bench;
using OrvGame.Bench.Net;

var summary = BenchmarkRunner.Run<PushBenchmark>(BenchRun.Config(args), BenchRun.Rest(args));

double? Mean(string method) => BenchRun.Mean(new[] { summary }, typeof(PushBenchmark), method);

if (Mean(nameof(PushBenchmark.BareSocketLoop)) is { } bare && Mean(nameof(PushBenchmark.ClientConnection)) is { } client)
    Console.WriteLine($"bare socket loop: {1e9 / bare:N0} pushes/s; client connection: {1e9 / client:N0} pushes/s");
// Throughput against the bare loop: its time per push over ours.
BenchResult.Ratio("loopback", "ratio (client / bare)", Mean(nameof(PushBenchmark.BareSocketLoop)), Mean(nameof(PushBenchmark.ClientConnection)));
