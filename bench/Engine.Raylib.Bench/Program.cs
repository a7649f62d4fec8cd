using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Raylib.Bench;

// In process: the benchmarks share one window and its GL context.
var config = ManualConfig.Create(DefaultConfig.Instance)
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10));
var summary = BenchmarkRunner.Run<UiDrawBenchmark>(config, args);

var raw = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(UiDrawBenchmark.RawRaylib));
var toolkit = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(UiDrawBenchmark.ToolkitFrame));
if (raw?.ResultStatistics is { } r && toolkit?.ResultStatistics is { } t)
    Console.WriteLine($"UI toolkit / raw Raylib, {UiDrawBenchmark.Copies} copies of the test scene: {t.Mean / r.Mean:0.00}");
