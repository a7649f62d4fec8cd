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

    /// <summary>
    /// The job of a BenchmarkDotNet-only program: its short run (three iterations after one warm-up) with
    /// <see cref="Quick"/>, else the default job; <paramref name="job"/> adds what the program needs (a toolchain).
    /// </summary>
    public static IConfig Config(string[] args, Func<Job, Job>? job = null)
    {
        var chosen = IsQuick(args) ? Job.ShortRun : Job.Default;
        return ManualConfig.Create(DefaultConfig.Instance).AddJob(job?.Invoke(chosen) ?? chosen);
    }

    /// <summary>BenchmarkDotNet's default job, each benchmark in a process of its own, its artifacts beside the program.</summary>
    public static IConfig Config() => ManualConfig.Create(DefaultConfig.Instance).AddJob(Job.Default)
        .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
}
