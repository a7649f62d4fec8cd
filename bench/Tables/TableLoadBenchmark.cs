using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.Bench.Tables;

/// <summary>
/// Loading the start-up tables from the sample data repeated to ten times its rows, against a competitor that reads
/// the same files and parses every cell with the runtime's span parsers, and against the floor: reading them and
/// cutting them at line ends and tabs over spans, without parsing a cell or making a string of one.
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
        host = new HeadlessHost(new HostOptions { PackagedDataPath = root });
        // The anchor reads the files the start-up list loads, no more: those the loader asks for.
        var read = new List<string>();
        TableText.Source = relative =>
        {
            read.Add(relative);
            return TableText.FromLoader(relative);
        };
        DataLoader.LoadAllData(Folder);
        RuntimeStatics.ResetAll();
        files = read.Select(relative => Path.Combine(root, relative)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The anchor: each file read as the loader reads it (its bytes into a pooled buffer, decoded as UTF-8 into a
    /// pooled one, no string made), cut at line ends and tabs over spans.
    /// </summary>
    [Benchmark(Baseline = true)]
    public long ReadAndSplit()
    {
        long cells = 0;
        foreach (var path in files)
        {
            var chars = ReadText(path, out var length);
            ReadOnlySpan<char> rest = chars.AsSpan(0, length);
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
            ArrayPool<char>.Shared.Return(chars);
        }
        return cells;
    }

    /// <summary>
    /// The competitor: each file read as <see cref="ReadAndSplit"/> reads it, and every cell of its data rows parsed
    /// with the runtime's span parsers: a whole number, else a decimal number, else its text made a string (as a
    /// table keeps its text). Header lines (they start with a tab) are cut but not parsed.
    /// </summary>
    [Benchmark]
    public long ReadAndParse()
    {
        long sum = 0;
        foreach (var path in files)
        {
            var chars = ReadText(path, out var length);
            ReadOnlySpan<char> rest = chars.AsSpan(0, length);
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
            ArrayPool<char>.Shared.Return(chars);
        }
        return sum;
    }

    // A file read as the loader reads it: its bytes into a pooled buffer, decoded as UTF-8 into a pooled one (the
    // caller returns it), no string made.
    private static char[] ReadText(string path, out int length)
    {
        byte[] bytes;
        int read;
        using (var handle = File.OpenHandle(path))
        {
            bytes = ArrayPool<byte>.Shared.Rent((int)RandomAccess.GetLength(handle));
            read = RandomAccess.Read(handle, bytes, 0);
        }
        var data = bytes.AsSpan(0, read);
        if (data.StartsWith(Encoding.UTF8.Preamble))
            data = data.Slice(Encoding.UTF8.Preamble.Length);
        var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(data.Length));
        length = Encoding.UTF8.GetChars(data, chars);
        ArrayPool<byte>.Shared.Return(bytes);
        return chars;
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
        RuntimeStatics.ResetAll();
        DataLoader.LoadAllData(Folder);
        return skillTable.Count + dungeonTable.Count;
    }

    /// <summary>
    /// Loads the tables once and checks that each holds every row its file holds (a line with a tab whose key is a
    /// whole number other than 0), so the load measured is one that reads everything; the figures for the log.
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
            var expected = File.ReadLines(path).Count(line => line.Contains('\t')
                && int.TryParse(line.AsSpan(0, line.IndexOf('\t')), out var sn) && sn != 0);
            if (count != expected)
                throw new InvalidOperationException($"{name}: the loader read {count} of the {expected} rows its file holds");
            rows += count;
        }
        return $"{files.Length} tables loaded, {rows} rows: every row of their files";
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
