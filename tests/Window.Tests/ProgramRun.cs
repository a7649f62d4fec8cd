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

    /// <summary>
    /// Runs a published program until it has printed every one of the lines, then lets it quit by itself: its input
    /// script waits for a file and then quits, and the file is made once the last of the lines is out. The time given
    /// is a deadline far past the lines, not what the run takes.
    /// </summary>
    public static ProgramRun StartPublishedUntil(string executable, IEnumerable<string> args, IReadOnlyList<string> lines, string folder, TimeSpan timeout)
    {
        Directory.CreateDirectory(folder);
        var signal = Path.Combine(folder, "seen");
        var script = Path.Combine(folder, "until.input");
        File.WriteAllText(script, "file " + signal + "\nquit\n");
        var waiting = new HashSet<string>(lines, StringComparer.Ordinal);
        void Take(string line)
        {
            if (waiting.Count == 0)
                return;
            waiting.RemoveWhere(l => line.Contains(l, StringComparison.Ordinal));
            if (waiting.Count == 0)
                File.WriteAllText(signal, "");
        }
        return StartProgram(executable, args.Concat(new[] { "--input", script }), null, timeout, Take);
    }

    private static ProgramRun StartProgram(string? executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout,
        Action<string>? eachLine = null)
    {
        var list = args.ToList();
        var run = StartOnce(executable, list, environment, timeout, eachLine);
        for (var retry = 0; retry < 2 && run.ExitCode != 0 && run.Output.Contains(NoDisplay, StringComparison.Ordinal); retry++)
        {
            Console.Error.WriteLine("the X server refused the program's window; starting it again");
            Thread.Sleep(500);
            run = StartOnce(executable, list, environment, timeout, eachLine);
        }
        return run;
    }

    // The built program runs through the muxer; a published one is its own executable.
    private static ProgramRun StartOnce(string? executable, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout,
        Action<string>? eachLine)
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

        return ToTheEnd(info, timeout, "the program", eachLine);
    }

    /// <summary>
    /// Runs a process to its end with its output read (each line of its standard output handed to
    /// <paramref name="eachLine"/> as it comes), killed with a failed test when it overruns.
    /// </summary>
    internal static ProgramRun ToTheEnd(ProcessStartInfo info, TimeSpan timeout, string what, Action<string>? eachLine = null)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(what + " did not start");
        var output = eachLine == null ? process.StandardOutput.ReadToEndAsync() : ReadLines(process.StandardOutput, eachLine);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    private static async Task<string> ReadLines(StreamReader reader, Action<string> eachLine)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            eachLine(line);
        }
        return all.ToString();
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
