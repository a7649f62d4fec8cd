using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using OrvGame.Bench;

// In process: the benchmark reads the packed content beside this program. --quick (as bench/run passes every
// program) takes BenchmarkDotNet's short run.
var config = BenchRun.Config(args, job => job.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(OrvGame.Bench.Screens.GridRedrawBenchmark).Assembly).Run(BenchRun.Rest(args), config);
