using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Runs the built program (copied beside the tests), or a published one, as a child process and collects what it
/// printed.
/// </summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A deadline far past what a run that waits for its lines takes, even on a loaded machine.</summary>
    private static readonly TimeSpan UntilTimeout = TimeSpan.FromMinutes(3);

    /// <summary>What the window library prints when the X server turned the connection away.</summary>
    private const string NoDisplay = "Failed to open display";

    /// <summary>
    /// Runs the program; a run the X server turned away before any window opened (it happens now and then on a
    /// loaded machine) is started again, twice at most, so the test judges the program and not the display.
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        StartProgram(null, args, environment, timeout ?? DefaultTimeout, null);

    /// <summary>
    /// <see cref="Start(IEnumerable{string}, IReadOnlyDictionary{string, string?}?, TimeSpan?)"/> with each line of the
    /// program's standard output handed to <paramref name="eachLine"/> as it comes: for a test that acts on the
    /// running program (its folder changed under it) once it has said it is there.
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, Action<string> eachLine) =>
        StartProgram(null, args, null, DefaultTimeout, null, eachLine);

    /// <summary>Runs a published program's executable the same way, allowed the time given.</summary>
    public static ProgramRun StartPublished(string executable, IEnumerable<string> args, TimeSpan timeout) =>
        StartProgram(executable, args, null, timeout, null);

    /// <summary>
    /// Runs the program until its output has held each of the lines, in their order, then interrupts it as Ctrl+C
    /// does: the program, and a client it restarted, end their loop after the frame and save as at any end. The run
    /// ends on what the program did, not on a count of frames; the timeout is a deadline far past the lines.
    /// </summary>
    public static ProgramRun StartUntil(IEnumerable<string> args, IReadOnlyList<string> lines, TimeSpan? timeout = null) =>
        StartProgram(null, args, null, timeout ?? UntilTimeout, lines);

    /// <summary>A published program's executable run until the lines, as <see cref="StartUntil"/>.</summary>
    public static ProgramRun StartPublishedUntil(string executable, IEnumerable<string> args, IReadOnlyList<string> lines, TimeSpan timeout) =>
        StartProgram(executable, args, null, timeout, lines);

    private static ProgramRun StartProgram(string? executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout,
        IReadOnlyList<string>? until, Action<string>? eachLine = null)
    {
        var list = args.ToList();
        var run = StartOnce(executable, list, environment, timeout, until, eachLine);
        for (var retry = 0; retry < 2 && run.ExitCode != 0 && run.Output.Contains(NoDisplay, StringComparison.Ordinal); retry++)
        {
            Console.Error.WriteLine("the X server refused the program's window; starting it again");
            Thread.Sleep(500);
            run = StartOnce(executable, list, environment, timeout, until, eachLine);
        }
        return run;
    }

    // The built program runs through the muxer; a published one is its own executable.
    private static ProgramRun StartOnce(string? executable, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout,
        IReadOnlyList<string>? until, Action<string>? eachLine)
    {
        var program = executable ?? Path.Combine(AppContext.BaseDirectory, "OrvGame.dll");
        Assert.True(File.Exists(program), "the program is not where it was built or published: " + program);
        var host = executable ?? DotnetHost();
        // A run that is interrupted needs Ctrl+C heard as at a terminal: a test run started in the background (as CI
        // may be) passes SIGINT on ignored, and the runtime leaves an ignored SIGINT ignored.
        var info = new ProcessStartInfo(until == null ? host : "env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = executable == null ? AppContext.BaseDirectory : Path.GetDirectoryName(executable)!,
        };
        if (until != null)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(host);
        }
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

        return ToTheEnd(info, timeout, "the program", until, eachLine);
    }

    /// <summary>
    /// Runs a process to its end with its output read, killed with a failed test when it overruns; with
    /// <paramref name="until"/>, interrupted once its standard output has held those lines in order.
    /// </summary>
    internal static ProgramRun ToTheEnd(ProcessStartInfo info, TimeSpan timeout, string what, IReadOnlyList<string>? until = null,
        Action<string>? eachLine = null)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(what + " did not start");
        var seen = 0;
        var output = new System.Text.StringBuilder();
        var reading = ReadLines(process.StandardOutput, output, line =>
        {
            eachLine?.Invoke(line);
            if (until == null || seen == until.Count || !line.Contains(until[seen], StringComparison.Ordinal))
                return;
            if (++seen == until.Count)
                Interrupt(process.Id);
        });
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            var waited = until != null && seen < until.Count ? " (it never printed \"" + until[seen] + "\")" : "";
            string so;
            lock (output)
                so = output.ToString();
            Assert.Fail($"{what} did not end within {timeout.TotalSeconds} s{waited}; it printed:\n{so}");
        }
        process.WaitForExit();
        reading.GetAwaiter().GetResult();
        return new ProgramRun(process.ExitCode, output.ToString(), errors.GetAwaiter().GetResult());
    }

    private static async Task ReadLines(StreamReader reader, System.Text.StringBuilder all, Action<string> eachLine)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (all)
                all.Append(line).Append('\n');
            eachLine(line);
        }
    }

    private const int SigInt = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // Ctrl+C to the process and to those it started (a restarted client), found through the kernel's list of each
    // thread's children; a process that waits for its restarted client ignores it.
    private static void Interrupt(int pid)
    {
        foreach (var child in Children(pid))
            Interrupt(child);
        kill(pid, SigInt);
    }

    private static IEnumerable<int> Children(int pid)
    {
        var found = new List<int>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    found.Add(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Ended meanwhile: nothing left to interrupt there.
        }
        return found;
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
