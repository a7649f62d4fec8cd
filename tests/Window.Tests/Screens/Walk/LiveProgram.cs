using System.Diagnostics;

namespace Window.Tests.Screens.Walk;

/// <summary>
/// The built program running in its window while a test plays it: its log read line by line as it comes, and the
/// panels it has open, followed from its panel loaders' log lines (each open of a panel makes the loader named after
/// the panel's object, each close releases it).
/// </summary>
internal sealed class LiveProgram : IDisposable
{
    private const string Created = "Create Assets Loader ";
    private const string Released = "Release Assets Loader ";

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Dictionary<string, int> opens = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public LiveProgram(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OrvGame.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process => process;

    private void Take(string? line)
    {
        if (line == null)
            return;
        lock (gate)
        {
            lines.Add(line);
            var panel = PanelOf(line, Created);
            if (panel != null)
                opens[panel] = opens.GetValueOrDefault(panel) + 1;
            panel = PanelOf(line, Released);
            if (panel != null)
                opens[panel] = opens.GetValueOrDefault(panel) - 1;
            Monitor.PulseAll(gate);
        }
    }

    // "------------------Create Assets Loader BattleSkillChoosePanel(Clone)------------------" names the panel.
    private static string? PanelOf(string line, string marker)
    {
        var at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var name = line[(at + marker.Length)..].TrimEnd('-');
        return name.EndsWith("Panel(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : null;
    }

    /// <summary>The number of lines logged so far: a mark to wait for what comes after it.</summary>
    public int Mark
    {
        get
        {
            lock (gate)
                return lines.Count;
        }
    }

    public bool IsOpen(string panel)
    {
        lock (gate)
            return opens.GetValueOrDefault(panel) > 0;
    }

    /// <summary>Waits for a line after the mark that holds the text; false on time-out or when the program ended.</summary>
    public bool WaitForLine(string text, int after, TimeSpan timeout) => WaitUntil(() => lines.Skip(after).Any(l => l.Contains(text, StringComparison.Ordinal)), timeout);

    /// <summary>Waits, woken by every new line, until the condition on the log and the open panels holds.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!condition())
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited)
                    return condition();
                Monitor.Wait(gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
            return true;
        }
    }

    /// <summary>The last lines of the log, for a failure's message.</summary>
    public string Tail(int count = 40)
    {
        lock (gate)
            return string.Join("\n", lines.TakeLast(count));
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
