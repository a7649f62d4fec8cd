using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(OrvGame.Bench.Tables.TableLoadBenchmark).Assembly).Run(args);
