using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// The program published as a player gets it (Release, self-contained for this machine's runtime, trimmed) into a
/// folder of its own, once for the tests that share it, on first use; deleted afterwards. ReadyToRun is left out:
/// it compiles what the trim kept after the trim and keeps the same assemblies, so it only costs time here.
/// </summary>
public sealed class PublishedProgram : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvgame-published-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> executable;

    public PublishedProgram() => executable = new Lazy<string>(Publish);

    /// <summary>The published executable, published on the first call.</summary>
    public string Executable => executable.Value;

    public string Folder => Path.GetDirectoryName(Executable)!;

    private string Publish()
    {
        var project = Path.Combine(UiShot.RepoRoot(), "src", "app", "OrvGame.csproj");
        Assert.True(File.Exists(project), "the program's project is not found from the tests: " + project);
        var info = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained",
                     "-p:PublishReadyToRun=false", "-nologo", "-v", "q", "-o", folder,
                 })
            info.ArgumentList.Add(arg);
        // The test run's own build settings are not the publish's.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(name);

        var run = ProgramRun.ToTheEnd(info, Timeout, "dotnet publish");
        var log = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, "dotnet publish failed:\n" + log);
        var published = Path.Combine(folder, "OrvGame");
        Assert.True(File.Exists(published), "dotnet publish left no executable: " + published + "\n" + log);
        return published;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
