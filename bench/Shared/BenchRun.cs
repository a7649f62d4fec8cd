using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace OrvGame.Bench;

/// <summary>
/// The quick switch every benchmark program takes from bench/run: a short job instead of BenchmarkDotNet's default.
/// </summary>
public static class BenchRun
{
    public const string Quick = "--quick";

    public static bool IsQuick(string[] args) => args.Contains(Quick);

    /// <summary>The arguments left for BenchmarkDotNet.</summary>
    public static string[] Rest(string[] args) => args.Where(a => a != Quick).ToArray();

    /// <summary>
    /// The job of a run: quick has one launch (or as many as asked) and few iterations, the default job has BenchmarkDotNet's own; each
    /// benchmark in a process of its own, but in this one when they must share it (one window and its GL context).
    /// </summary>
    public static IConfig Config(string[] args, bool inProcess = false, int quickLaunches = 1)
    {
        var job = IsQuick(args) ? Job.Default.WithLaunchCount(quickLaunches).WithWarmupCount(3).WithIterationCount(10) : Job.Default;
        if (inProcess)
            job = job.WithToolchain(InProcessEmitToolchain.Instance);
        return ManualConfig.Create(DefaultConfig.Instance).AddJob(job)
            .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
    }

    /// <summary>The mean time of one benchmark method, or null when it did not run.</summary>
    public static double? Mean(IEnumerable<Summary> summaries, Type type, string method) => summaries.SelectMany(s => s.Reports)
        .FirstOrDefault(r => r.BenchmarkCase.Descriptor.Type == type && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean;
}
