using BenchmarkDotNet.Running;
using OrvGame.Bench;

// --quick (as bench/run passes every program) takes BenchmarkDotNet's short run.
BenchmarkSwitcher.FromAssembly(typeof(OrvGame.Bench.Battle.BattleFrameBenchmark).Assembly).Run(BenchRun.Rest(args), BenchRun.Config(args));
