using System.Diagnostics;

namespace Window.Tests.Screens.Walk;

/// <summary>
/// The built program running in its window while a test plays it: its log read line by line as it comes, the
/// panels it has open, followed from its panel loaders' log lines (each open of a panel makes the loader named after
/// the panel's object, each close releases it), the panels it has shown ("UI shown: ...", logged once a frame has
/// drawn them past their opening) and its window's rests ("window at rest: ...", with the input taken so far; the
/// program runs with --log-rest).
/// </summary>
internal sealed class LiveProgram : IDisposable
{
    private const string Created = "Create Assets Loader ";
    private const string Released = "Release Assets Loader ";
    private const string Shown = "UI shown: ";
    private const string AtRest = "window at rest: ";

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Dictionary<string, int> opens = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly List<(int Line, Rest At)> rests = new();
    private int lastPanelLine = -1;
    private int lastShownLine = -1;
    private IReadOnlySet<string> lastShown = new HashSet<string>();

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
        info.ArgumentList.Add("--log-rest");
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
            var closed = PanelOf(line, Released);
            if (closed != null)
                opens[closed] = opens.GetValueOrDefault(closed) - 1;
            if (panel != null || closed != null)
                lastPanelLine = lines.Count - 1;
            var shown = line.IndexOf(Shown, StringComparison.Ordinal);
            if (shown >= 0)
            {
                lastShownLine = lines.Count - 1;
                lastShown = line[(shown + Shown.Length)..].Split(", ", StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
            }
            if (Rest.Parse(line) is { } rest)
                rests.Add((lines.Count - 1, rest));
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

    /// <summary>
    /// The panels shown on the screen now, when they were shown after the mark: those of the last "UI shown" line
    /// if it came after the mark and no panel opened or closed since (each open and close is followed by such a line
    /// once it is drawn); else null.
    /// </summary>
    public IReadOnlySet<string>? ShownAfter(int mark)
    {
        lock (gate)
            return lastShownLine >= mark && lastShownLine > lastPanelLine ? lastShown : null;
    }

    /// <summary>The index of the last "UI shown" line, or -1.</summary>
    public int ShownLine
    {
        get
        {
            lock (gate)
                return lastShownLine;
        }
    }

    /// <summary>Whether the panel is open and shown on the screen now.</summary>
    public bool IsShown(string panel) => ShownAfter(0)?.Contains(panel) == true;

    /// <summary>
    /// Whether the window came to rest after the mark having taken all of the input sent: the picture on the
    /// screen is the one drawn after it.
    /// </summary>
    public bool RestedAfter(int mark, XWindow.Input sent)
    {
        lock (gate)
            return rests.Any(r => r.Line >= mark && r.At.Holds(sent));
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

    /// <summary>The index of the first line after the mark that holds the text, or -1.</summary>
    public int LineOf(string text, int after)
    {
        lock (gate)
        {
            for (var i = after; i < lines.Count; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal))
                    return i;
            return -1;
        }
    }

    /// <summary>The index of the last line that holds the text, or -1.</summary>
    public int LastLineOf(string text)
    {
        lock (gate)
            return lines.FindLastIndex(l => l.Contains(text, StringComparison.Ordinal));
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

/// <summary>
/// A "window at rest: frame F, pointer X,Y, P presses, R releases, W wheel notches, C characters" line: where the pointer was and
/// what the program had taken of the input when its picture came to rest.
/// </summary>
internal readonly record struct Rest(int X, int Y, int Presses, int Releases, int Notches, int Characters)
{
    private static readonly System.Text.RegularExpressions.Regex Line = new(
        @"window at rest: frame \d+, pointer (-?\d+),(-?\d+), (\d+) presses, (\d+) releases, (\d+) wheel notches, (\d+) characters");

    public static Rest? Parse(string line)
    {
        var m = Line.Match(line);
        if (!m.Success)
            return null;
        int At(int group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new Rest(At(1), At(2), At(3), At(4), At(5), At(6));
    }

    /// <summary>All of the input sent had been taken, the pointer's last move with it.</summary>
    public bool Holds(XWindow.Input sent) =>
        Presses >= sent.Presses && Releases >= sent.Releases && Notches >= sent.Notches && Characters >= sent.Characters
        && (sent.Pointer is not { } p || (Math.Abs(p.X - X) <= 1 && Math.Abs(p.Y - Y) <= 1));
}
