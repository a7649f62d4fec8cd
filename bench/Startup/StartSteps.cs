using System.Globalization;
using System.Text;

namespace OrvGame.Bench.Startup;

/// <summary>The start cut into its steps by the lines the program writes as each one ends.</summary>
public static class StartSteps
{
    private const string Step = "------------Launch step Zorvane.Core.Launch.Runtime.";

    /// <summary>Each step and the line that ends it, in the order they come.</summary>
    public static readonly (string Name, string EndLine)[] Steps =
    {
        ("window open, the local server started beside it", "local game server started"),
        ("start scene, launcher made", "------------Launch start at"),
        ("InitEnvironment (loader, UI root template)", Step + "InitEnvironment finish"),
        ("OpenUI", Step + "OpenUI finish"),
        ("WarmupShaders (shaders, four frames)", Step + "WarmupShaders finish"),
        ("GameStart (the game's start, tables)", Step + "GameStart finish"),
        ("launch panel, skipped, to the login panel", "SocketConnect: ip ="),
        ("login panel interactive", GameData.InteractiveLine),
    };

    /// <summary>The median milliseconds of each step over the runs, the total, and the JIT's share.</summary>
    public static string Breakdown(IReadOnlyList<RunLines> runs, Func<IEnumerable<double>, double> median)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"start, step by step (median ms of {runs.Count} runs):\n");
        foreach (var (name, end) in Steps)
        {
            var lengths = runs.Select(r => r.At(end) is { } at ? at - StepStart(r, end) : (double?)null).ToList();
            text.Append(CultureInfo.InvariantCulture, $"  {name,-50} ");
            text.Append(lengths.All(l => l != null) ? median(lengths.Select(l => l!.Value)).ToString("0", CultureInfo.InvariantCulture) : "not seen");
            text.Append('\n');
        }
        text.Append(CultureInfo.InvariantCulture, $"  {"total",-50} {median(runs.Select(r => r.At(GameData.InteractiveLine)!.Value)):0}\n");
        // The JIT's figures of the run whose total is the median.
        var middle = runs.OrderBy(r => r.At(GameData.InteractiveLine)).ElementAt(runs.Count / 2);
        var jit = middle.Line(JitLine);
        text.Append("  JIT until then: ").Append(jit != null ? jit[(jit.IndexOf("input script: ", StringComparison.Ordinal) + "input script: ".Length)..] : "not seen");
        return text.ToString();
    }

    /// <summary>Of the input script's line with the JIT's figures.</summary>
    private const string JitLine = " methods compiled in ";

    // A step starts where the one before it ended (the first at the program's start); a step whose line is missing
    // leaves the next one to start from the last line seen.
    private static double StepStart(RunLines run, string end)
    {
        double start = 0;
        foreach (var (_, line) in Steps)
        {
            if (line == end)
                return start;
            if (run.At(line) is { } at)
                start = at;
        }
        return start;
    }
}
