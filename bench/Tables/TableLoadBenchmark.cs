using BenchmarkDotNet.Attributes;
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.Bench.Tables;

/// <summary>
/// Loading the start-up tables from the sample data repeated to ten times its rows, against reading the same
/// files and cutting them at line ends and tabs without parsing a cell (the baseline of the ratio).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class TableLoadBenchmark
{
    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(new ThroughputColumn());
    }

    private const int Repeat = 10;
    private const string Folder = "Source/Data/Config";

    private HeadlessHost? host;
    private string root = "";
    private string[] files = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "orvgame-bench-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(root, Folder);
        Directory.CreateDirectory(target);
        var source = Path.Combine(AppContext.BaseDirectory, "SampleContent", Folder);
        foreach (var path in Directory.GetFiles(source, "*.txt"))
            File.WriteAllText(Path.Combine(target, Path.GetFileName(path)), Repeated(File.ReadAllLines(path)));
        files = Directory.GetFiles(target, "*.txt").Where(p => Path.GetFileName(p) != "languageTable.txt").ToArray();
        host = new HeadlessHost(new HostOptions { PackagedDataPath = root });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndSplit()
    {
        var cells = 0;
        foreach (var path in files)
            foreach (var line in File.ReadAllText(path).Split('\r', '\n'))
                if (line.Length > 0)
                    cells += line.Split('\t').Length;
        return cells;
    }

    [Benchmark]
    public int LoadAllData()
    {
        // Tables keep what they load: each load starts from empty tables (a few cleared stores, not measurable here).
        RuntimeStatics.ResetAll();
        DataLoader.LoadAllData(Folder);
        return skillTable.Count + dungeonTable.Count;
    }

    /// <summary>The header, then the data rows ten times, their keys moved so that every copy is a new row.</summary>
    private static string Repeated(string[] lines)
    {
        var text = new System.Text.StringBuilder();
        var data = lines.Where(l => l.Length > 0 && l[0] != '\t').ToArray();
        foreach (var header in lines.Where(l => l.Length > 0 && l[0] == '\t'))
            text.Append(header).Append('\n');
        for (var copy = 0; copy < Repeat; copy++)
            foreach (var line in data)
            {
                var tab = line.IndexOf('\t');
                var sn = long.Parse(line.AsSpan(0, tab)) + copy * 100_000_000L;
                text.Append(sn).Append(line, tab, line.Length - tab).Append('\n');
            }
        return text.ToString();
    }
}
