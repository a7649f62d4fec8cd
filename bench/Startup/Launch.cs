using System.Diagnostics;
using System.Text;

namespace OrvGame.Bench.Startup;

/// <summary>One run of a program: when (from its start) each of its output lines arrived.</summary>
public sealed class RunLines
{
    private readonly List<(double Ms, string Text)> lines = new();

    public void Add(double ms, string text)
    {
        lock (lines)
            lines.Add((ms, text));
    }

    /// <summary>The time of the first line that holds the text, or null when none does.</summary>
    public double? At(string text)
    {
        lock (lines)
            return lines.FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)) is { Text: not null } found ? found.Ms : null;
    }

    /// <summary>The first line that holds the text, or null.</summary>
    public string? Line(string text)
    {
        lock (lines)
            return lines.FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)).Text;
    }

    /// <summary>The last lines, for a run that went wrong.</summary>
    public string Tail(int count)
    {
        lock (lines)
            return string.Join("\n", lines.TakeLast(count).Select(l => "  " + l.Text));
    }
}

/// <summary>Runs a program on a display and watches its output for a line.</summary>
public static class Launch
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>How often a run whose program exits before its line is tried again before the benchmark fails.</summary>
    public const int Retries = 2;

    /// <summary>A program that exits before printing its line failed to start: the run tells, with its last lines.</summary>
    public sealed class ExitedAtOnceException(string message) : Exception(message);

    /// <summary>
    /// What holds a process's resident memory, from the kernel's account of it (Linux): anonymous, file-backed and
    /// shared pages, the threads, and the mappings that hold the most.
    /// </summary>
    public static string MemoryHolders(int pid)
    {
        try
        {
            var status = File.ReadAllLines($"/proc/{pid}/status")
                .Where(l => l.StartsWith("RssAnon:") || l.StartsWith("RssFile:") || l.StartsWith("RssShmem:") || l.StartsWith("Threads:"))
                .Select(l => string.Join(' ', l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
            var byMapping = new Dictionary<string, long>();
            string name = "";
            foreach (var l in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var words = l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length >= 5 && words[0].Contains('-') && !words[0].EndsWith(':'))
                    name = words.Length >= 6 ? words[5] : "(anonymous)";
                else if (words.Length >= 2 && words[0] == "Rss:")
                    byMapping[name] = byMapping.GetValueOrDefault(name) + long.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            var top = byMapping.OrderByDescending(m => m.Value).Take(8).Select(m => $"{m.Value / 1024.0:0} MB {Path.GetFileName(m.Key)}");
            // Both sides of the memory figure derive a password hash, so both map the system's crypto library.
            var crypto = byMapping.Where(m => m.Key.Contains("libcrypto", StringComparison.Ordinal)
                || m.Key.Contains("System.Security.Cryptography.Native", StringComparison.Ordinal)).ToList();
            return string.Join(", ", status) + "\n  most held by: " + string.Join(", ", top)
                + "\n  the crypto library: " + (crypto.Count > 0 ? $"{crypto.Sum(m => m.Value) / 1024.0:0.0} MB resident" : "not mapped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return "what holds it cannot be read here: " + e.Message;
        }
    }

    private sealed class Child : IDisposable
    {
        public readonly Process Process;
        public readonly RunLines Lines = new();
        public readonly ManualResetEventSlim Seen = new();
        public readonly ManualResetEventSlim Exited = new();
        public readonly Stopwatch Clock;

        public Child(string file, IEnumerable<string> args, string display, string line)
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            Process = new Process { StartInfo = info, EnableRaisingEvents = true };
            Clock = new Stopwatch();
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    return;
                Lines.Add(Clock.Elapsed.TotalMilliseconds, e.Data);
                if (e.Data.Contains(line, StringComparison.Ordinal))
                    Seen.Set();
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    Lines.Add(Clock.Elapsed.TotalMilliseconds, e.Data);
            };
            Process.Exited += (_, _) => Exited.Set();
            Clock.Start();
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>Waits for the line; false when the program exited first (or the time ran out).</summary>
        public bool WaitForLine()
        {
            WaitHandle.WaitAny(new[] { Seen.WaitHandle, Exited.WaitHandle }, Timeout);
            // An exit right after the line still counts as the line seen.
            return Seen.IsSet;
        }

        public string Failure(string file, string line)
        {
            if (!Process.HasExited)
                return $"{Path.GetFileName(file)} did not print \"{line}\" within {Timeout.TotalSeconds:0} s";
            // The output's end arrives after the exit: let it come before the last lines are shown.
            Process.WaitForExit();
            return $"{Path.GetFileName(file)} exited (code {Process.ExitCode}) after {Clock.Elapsed.TotalMilliseconds:0} ms without printing \"{line}\"; its last lines:\n{Lines.Tail(6)}";
        }

        public void End()
        {
            if (!Process.HasExited && !Process.WaitForExit(TimeSpan.FromSeconds(10)))
                Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public void Dispose()
        {
            Process.Dispose();
            Seen.Dispose();
            Exited.Dispose();
        }
    }

    /// <summary>
    /// Runs the program until it prints the line and answers when each line came; then it is let finish (or ended).
    /// A program that exits before its line is started again, at most <see cref="Retries"/> times, each told.
    /// </summary>
    public static RunLines TimeToLine(string file, IEnumerable<string> args, string display, string line)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var child = new Child(file, args, display, line);
            var ok = child.WaitForLine();
            var failure = ok ? null : child.Failure(file, line);
            child.End();
            if (ok)
                return child.Lines;
            if (attempt >= Retries || !child.Process.HasExited)
                throw new ExitedAtOnceException(failure!);
            Console.WriteLine("!! " + failure + "\n!! started again");
        }
    }

    /// <summary>
    /// The peak working set of the program, read once it has printed the line and rested so long, with what holds
    /// it (<see cref="MemoryHolders"/>), and the processor time it took (all its threads) over
    /// <paramref name="measured"/> after that rest, in cores; then it is ended.
    /// </summary>
    public static (long Peak, string Holders, double Cores) PeakInScene(string file, IEnumerable<string> args, string display, string line, TimeSpan rest, TimeSpan measured)
    {
        using var child = new Child(file, args, display, line);
        try
        {
            if (!child.WaitForLine())
                throw new ExitedAtOnceException(child.Failure(file, line));
            child.Exited.Wait(rest);
            Alive();
            var cpu = child.Process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            child.Exited.Wait(measured);
            Alive();
            var cores = (child.Process.TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
            return (child.Process.PeakWorkingSet64, MemoryHolders(child.Process.Id), cores);
        }
        finally
        {
            if (!child.Process.HasExited)
                child.Process.Kill(entireProcessTree: true);
            child.Process.WaitForExit();
        }

        void Alive()
        {
            child.Process.Refresh();
            if (child.Process.HasExited)
                throw new InvalidOperationException($"{Path.GetFileName(file)} ended while resting in the scene (exit code {child.Process.ExitCode}):\n{child.Lines.Tail(6)}");
        }
    }
}
