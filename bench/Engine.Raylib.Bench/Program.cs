using BenchmarkDotNet.Running;
using Engine.Raylib.Bench;
using OrvGame.Bench;

// In process: the benchmarks share one window and its GL context.
var summaries = BenchmarkRunner.Run(new[] { typeof(UiDrawBenchmark), typeof(StageMapBenchmark), typeof(BattleFrameBenchmark) },
    BenchRun.Config(args, inProcess: true), BenchRun.Rest(args));

void Ratio(string key, string what, Type type, string engine, string raw) =>
    BenchResult.Ratio(key, what, BenchRun.Mean(summaries, type, engine), BenchRun.Mean(summaries, type, raw));

Ratio("ui", $"UI toolkit / raw Raylib, {UiDrawBenchmark.Copies} copies of the test scene", typeof(UiDrawBenchmark), nameof(UiDrawBenchmark.ToolkitFrame), nameof(UiDrawBenchmark.RawRaylib));
Ratio("stage", "stage map frame through the engine / raw Raylib drawing of its meshes and shader", typeof(StageMapBenchmark), nameof(StageMapBenchmark.EngineFrame), nameof(StageMapBenchmark.RawRaylib));
Ratio("battle", "battle frame through the engine / raw Raylib drawing of its meshes, sprites and shaders", typeof(BattleFrameBenchmark), nameof(BattleFrameBenchmark.EngineFrame), nameof(BattleFrameBenchmark.RawRaylib));
