using BenchmarkDotNet.Attributes;
using Engine;
using Zorvane.Asset.Runtime;

namespace OrvGame.Bench.Tables;

/// <summary>
/// The player's load of the start-up tables: the packed content built beside the program, opened by the game's
/// loader, each table's text read out of its bundle (<see cref="GameLoader.LoadTextSync"/>, the road of
/// <see cref="TableText.Source"/> at the game's start) and parsed by the tables. Against a competitor that reads the
/// same texts out of the same bundles through the same loader (both pay the bundle read) and parses every cell with
/// the runtime's span parsers, and against the floor: the same read, cut at line ends and tabs over spans, without
/// parsing a cell or making a string of one.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class TableLoadBenchmark
{
    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(new ThroughputColumn());
    }

    private const string Folder = "Source/Data/Config";

    private HeadlessHost? host;
    private GameLoader? loader;
    private string[] files = Array.Empty<string>();
    private (System.Collections.IDictionary Rows, System.Collections.IList Keys)[] stores = Array.Empty<(System.Collections.IDictionary, System.Collections.IList)>();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        var root = new SceneObject("Loader").AddComponent<MobileLoader>();
        root.Initialize();
        loader = GameLoader.Instance ?? throw new InvalidOperationException("the game's loader did not start");
        // Both sides read the texts the start-up list loads, no more: those the loader is asked for.
        var read = new List<string>();
        var source = TableText.Source;
        TableText.Source = relative =>
        {
            read.Add(relative);
            return TableText.FromLoader(relative);
        };
        DataLoader.LoadAllData(Folder);
        TableText.Source = source;
        files = read.ToArray();
        if (files.Any(f => loader.LoadTextSync(f).Length == 0))
            throw new InvalidOperationException("a start-up table is not in the packed bundles");
        // Each load starts from empty tables: the stores of the tables read, cleared (all else the loader opened stays).
        var client = typeof(DataLoader).Assembly;
        stores = files.Select(path =>
        {
            var table = client.GetType(Path.GetFileNameWithoutExtension(path)) ?? throw new InvalidOperationException("no table class for " + path);
            return ((System.Collections.IDictionary)table.GetField("_Dic")!.GetValue(null)!, (System.Collections.IList)table.GetField("_SnList")!.GetValue(null)!);
        }).ToArray();
    }

    /// <summary>The texts both sides read: those the start-up list loads.</summary>
    public IReadOnlyList<string> Files => files;

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// The floor: each table's text read out of its bundle as the load reads it, cut at line ends and tabs over spans.
    /// </summary>
    [Benchmark(Baseline = true)]
    public long ReadAndSplit()
    {
        long cells = 0;
        using var folder = TableText.HoldFolder(Folder);
        foreach (var path in files)
        {
            using var text = TableText.ReadChars(path);
            var rest = text.Span;
            while (rest.Length > 0)
            {
                var end = rest.IndexOfAny('\r', '\n');
                var line = end < 0 ? rest : rest.Slice(0, end);
                while (line.Length > 0)
                {
                    // Each cell is visited as a slice of the line: its length counts, no string is made.
                    var tab = line.IndexOf('\t');
                    cells += 1 + (tab < 0 ? line.Length : tab);
                    line = tab < 0 ? ReadOnlySpan<char>.Empty : line.Slice(tab + 1);
                }
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest.Slice(end + 1);
            }
        }
        return cells;
    }

    /// <summary>
    /// The competitor: each table's text read as <see cref="ReadAndSplit"/> reads it, and every cell of its data rows parsed
    /// with the runtime's span parsers: a whole number, else a decimal number, else its text made a string (as a
    /// table keeps its text). Header lines (they start with a tab) are cut but not parsed.
    /// </summary>
    [Benchmark]
    public long ReadAndParse()
    {
        long sum = 0;
        using var folder = TableText.HoldFolder(Folder);
        foreach (var path in files)
        {
            using var text = TableText.ReadChars(path);
            var rest = text.Span;
            while (rest.Length > 0)
            {
                var end = rest.IndexOfAny('\r', '\n');
                var line = end < 0 ? rest : rest.Slice(0, end);
                var header = line.Length > 0 && line[0] == '\t';
                while (line.Length > 0)
                {
                    var tab = line.IndexOf('\t');
                    var cell = tab < 0 ? line : line.Slice(0, tab);
                    if (!header)
                        sum += ParseCell(cell);
                    line = tab < 0 ? ReadOnlySpan<char>.Empty : line.Slice(tab + 1);
                }
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest.Slice(end + 1);
            }
        }
        return sum;
    }

    private static long ParseCell(ReadOnlySpan<char> cell)
    {
        if (long.TryParse(cell, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var whole))
            return whole;
        if (double.TryParse(cell, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return (long)number;
        return new string(cell).Length;
    }

    [Benchmark]
    public int LoadAllData()
    {
        // Tables keep what they load: each load starts from empty tables (a few cleared stores, not measurable here).
        foreach (var (rows, keys) in stores)
        {
            rows.Clear();
            keys.Clear();
        }
        DataLoader.LoadAllData(Folder);
        return skillTable.Count + dungeonTable.Count;
    }

    /// <summary>
    /// Checks that each side opens the packed bundles as often in one operation as the load does (the load holds the
    /// tables' bundle open for its run of tables): a side that opened it once a text would pay a read the load does not.
    /// </summary>
    public string CheckSameRead() => CheckSameRead(("split-only", ReadAndSplit), ("parse-every-cell", ReadAndParse));

    public string CheckSameRead(params (string Name, Func<long> Side)[] sides)
    {
        var opened = 0;
        void Count(Bundle bundle) => opened++;
        int Opens(Action operation)
        {
            opened = 0;
            operation();
            return opened;
        }
        Bundle.Closed += Count;
        try
        {
            var load = Opens(() => LoadAllData());
            foreach (var (name, side) in sides)
                if (Opens(() => side()) is var count && count != load)
                    throw new InvalidOperationException($"{name} opened the bundles {count} times where the load opened them {load} times");
            return $"every side opened the bundles as often as the load: {load} a run";
        }
        finally
        {
            Bundle.Closed -= Count;
        }
    }

    /// <summary>
    /// Loads the tables once and checks that each holds every row its text in the bundle holds (a line with a tab
    /// whose key is a whole number other than 0), so the load measured is one that reads everything; the figures for
    /// the log.
    /// </summary>
    public string CheckEveryRowRead()
    {
        LoadAllData();
        var client = typeof(DataLoader).Assembly;
        long rows = 0;
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var table = client.GetType(name) ?? throw new InvalidOperationException("no table class for " + path);
            var count = (int)table.GetProperty("Count")!.GetValue(null)!;
            var expected = loader!.LoadTextSync(path).Split('\n').Count(line => line.Contains('\t')
                && int.TryParse(line.AsSpan(0, line.IndexOf('\t')), out var sn) && sn != 0);
            if (count != expected)
                throw new InvalidOperationException($"{name}: the loader read {count} of the {expected} rows its text holds");
            rows += count;
        }
        return $"{files.Length} tables loaded out of the packed bundles, {rows} rows: every row of their texts";
    }
}
