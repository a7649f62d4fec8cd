using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// Runs the built program (copied beside the tests), or a published one, as a child process and collects what it
/// printed.
/// </summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>What the window library prints when the X server turned the connection away.</summary>
    private const string NoDisplay = "Failed to open display";

    /// <summary>
    /// Runs the program; a run the X server turned away before any window opened (it happens now and then on a
    /// loaded machine) is started again, twice at most, so the test judges the program and not the display.
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        StartProgram(null, args, environment, timeout ?? DefaultTimeout);

    /// <summary>Runs a published program's executable the same way, allowed the time given.</summary>
    public static ProgramRun StartPublished(string executable, IEnumerable<string> args, TimeSpan timeout) =>
        StartProgram(executable, args, null, timeout);

    private static ProgramRun StartProgram(string? executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var list = args.ToList();
        var run = StartOnce(executable, list, environment, timeout);
        for (var retry = 0; retry < 2 && run.ExitCode != 0 && run.Output.Contains(NoDisplay, StringComparison.Ordinal); retry++)
        {
            Console.Error.WriteLine("the X server refused the program's window; starting it again");
            Thread.Sleep(500);
            run = StartOnce(executable, list, environment, timeout);
        }
        return run;
    }

    // The built program runs through the muxer; a published one is its own executable.
    private static ProgramRun StartOnce(string? executable, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var program = executable ?? Path.Combine(AppContext.BaseDirectory, "OrvGame.dll");
        Assert.True(File.Exists(program), "the program is not where it was built or published: " + program);
        var info = new ProcessStartInfo(executable ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = executable == null ? AppContext.BaseDirectory : Path.GetDirectoryName(executable)!,
        };
        if (executable == null)
            info.ArgumentList.Add(program);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }

        return ToTheEnd(info, timeout, "the program");
    }

    /// <summary>Runs a process to its end with its output read, killed with a failed test when it overruns.</summary>
    internal static ProgramRun ToTheEnd(ProcessStartInfo info, TimeSpan timeout, string what)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(what + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}";

    // The muxer that runs these tests runs the program too.
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
