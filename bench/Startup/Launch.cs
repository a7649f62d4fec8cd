using System.Diagnostics;

namespace OrvGame.Bench.Startup;

/// <summary>Runs a program and watches its output for a line.</summary>
public static class Launch
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static Process Start(string file, IEnumerable<string> args, string line, ManualResetEventSlim seen)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(line, StringComparison.Ordinal))
                seen.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The time from the program's start until it prints the line; then it is let finish (or ended).</summary>
    public static TimeSpan TimeToLine(string file, IEnumerable<string> args, string line)
    {
        using var seen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Start(file, args, line, seen);
        var ok = seen.Wait(Timeout);
        var elapsed = clock.Elapsed;
        End(process);
        if (!ok)
            throw new TimeoutException($"{Path.GetFileName(file)} did not print \"{line}\" within {Timeout.TotalSeconds:0} s");
        return elapsed;
    }

    /// <summary>The peak working set of the program, read once it has printed the line and rested so long; then it is ended.</summary>
    public static long PeakInScene(string file, IEnumerable<string> args, string line, TimeSpan rest)
    {
        using var seen = new ManualResetEventSlim();
        using var process = Start(file, args, line, seen);
        try
        {
            if (!seen.Wait(Timeout))
                throw new TimeoutException($"{Path.GetFileName(file)} did not print \"{line}\" within {Timeout.TotalSeconds:0} s");
            Thread.Sleep(rest);
            process.Refresh();
            if (process.HasExited)
                throw new InvalidOperationException($"{Path.GetFileName(file)} ended while resting in the scene (exit code {process.ExitCode})");
            return process.PeakWorkingSet64;
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static void End(Process process)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
