using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Raylib.Bench;

// In process: the benchmarks share one window and its GL context.
var config = ManualConfig.Create(DefaultConfig.Instance)
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10));
var summaries = BenchmarkRunner.Run(new[] { typeof(UiDrawBenchmark), typeof(StageMapBenchmark) }, config, args);

double? Mean(Type type, string method) => summaries.SelectMany(s => s.Reports)
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.Type == type && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean;

void Ratio(string what, Type type, string engine, string raw)
{
    if (Mean(type, engine) is { } e && Mean(type, raw) is { } r)
        Console.WriteLine($"{what}: {e / r:0.00}");
}

Ratio($"UI toolkit / raw Raylib, {UiDrawBenchmark.Copies} copies of the test scene", typeof(UiDrawBenchmark), nameof(UiDrawBenchmark.ToolkitFrame), nameof(UiDrawBenchmark.RawRaylib));
Ratio("stage map frame through the engine / raw Raylib drawing of its meshes and shader", typeof(StageMapBenchmark), nameof(StageMapBenchmark.EngineFrame), nameof(StageMapBenchmark.RawRaylib));
