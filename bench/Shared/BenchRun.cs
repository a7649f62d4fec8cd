using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace OrvGame.Bench;

/// <summary>
/// The quick switch every benchmark program takes from bench/run (shorter runs, no BenchmarkDotNet job), and the
/// BenchmarkDotNet job of a long run.
/// </summary>
public static class BenchRun
{
    public const string Quick = "--quick";

    public static bool IsQuick(string[] args) => args.Contains(Quick);

    /// <summary>The arguments left for BenchmarkDotNet.</summary>
    public static string[] Rest(string[] args) => args.Where(a => a != Quick).ToArray();

    /// <summary>BenchmarkDotNet's default job, each benchmark in a process of its own, its artifacts beside the program.</summary>
    public static IConfig Config() => ManualConfig.Create(DefaultConfig.Instance).AddJob(Job.Default)
        .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
}
