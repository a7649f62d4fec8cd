using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using ProtocolBench;

// Run in Release: dotnet run -c Release --project bench/ProtocolBench [-- BenchmarkDotNet options]
// The Ratio column is each of our operations against the library's generated code for the same message.
Console.WriteLine(InitClientBenchmarks.CheckSameBytes());
var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
BenchmarkSwitcher.FromAssembly(typeof(InitClientBenchmarks).Assembly).Run(args, config);
