using BenchmarkDotNet.Running;
using OrvGame.Bench;
using ProtocolBench;

// Run in Release: dotnet run -c Release --project bench/ProtocolBench [-- --quick | BenchmarkDotNet options]
// The Ratio column is each of our operations against the library's generated code for the same message.
Console.WriteLine(InitClientBenchmarks.CheckSameBytes());
var summary = BenchmarkRunner.Run<InitClientBenchmarks>(BenchRun.Config(args), BenchRun.Rest(args));

double? Mean(string method) => BenchRun.Mean(new[] { summary }, typeof(InitClientBenchmarks), method);

BenchResult.Ratio("message-write", "message write, ours / generated", Mean(nameof(InitClientBenchmarks.WriteOurs)), Mean(nameof(InitClientBenchmarks.WriteGenerated)));
BenchResult.Ratio("message-read", "message read, ours / generated", Mean(nameof(InitClientBenchmarks.ReadOurs)), Mean(nameof(InitClientBenchmarks.ReadGenerated)));
