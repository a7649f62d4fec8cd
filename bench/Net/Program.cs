using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using OrvGame.Bench.Net;

Summary summary = BenchmarkRunner.Run<PushBenchmark>(args: args);

double Mean(string method) =>
    summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics!.Mean;

double bare = Mean(nameof(PushBenchmark.BareSocketLoop));
double client = Mean(nameof(PushBenchmark.ClientConnection));
Console.WriteLine($"bare socket loop: {1e9 / bare:N0} pushes/s; client connection: {1e9 / client:N0} pushes/s");
Console.WriteLine($"ratio (client / bare): {bare / client:F2}");
