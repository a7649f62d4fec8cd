using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(OrvGame.Bench.Battle.BattleFrameBenchmark).Assembly).Run(args);
