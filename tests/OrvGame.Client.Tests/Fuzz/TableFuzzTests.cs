/*
 * Finds the table classes by reflection, loads each one's text unharmed as a baseline, then loads
 * it again with a random damage and compares the rows. A sample draws a table and a Damage; Apply
 * turns them into text and the index of the harmed line, Load feeds that text to the class through
 * a TableHost, and KeyOf tells which rows the harmed line may have changed. Tables keep their rows
 * in a static dictionary, so Load writes them out as strings at once, before another load can
 * touch them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading;
using CsCheck;
using Engine;
using OrvGame.Client.Tests.Tables;
using OrvGame.Fuzz;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// Every shipped table, with one line or the whole file damaged: the load never fails, a bad cell costs at most
/// its own row, and every row on an undamaged line reads exactly as before.
/// </summary>
public class TableFuzzTests
{
    private static readonly string ConfigFolder = Path.Combine(AppContext.BaseDirectory, "SampleContent", TableHost.Folder);
    private readonly ITestOutputHelper output;

    public TableFuzzTests(ITestOutputHelper output) => this.output = output;

    private sealed record Table(string Name, Type Type, string Text);

    /// <summary>
    /// A class counts as a table when it declares public static filePath and _Dic fields and a text
    /// file bears its name; classes without a file drop out here. Sorting by name keeps an index
    /// pointing at the same table whatever order reflection lists the types in.
    /// </summary>
    private static readonly Table[] Tables = typeof(BaseData).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(BaseData)) && t.GetField("filePath", BindingFlags.Public | BindingFlags.Static) != null
            && t.GetField("_Dic", BindingFlags.Public | BindingFlags.Static) != null)
        .Select(t => (Type: t, File: Path.Combine(ConfigFolder, t.Name + ".txt")))
        .Where(t => File.Exists(t.File))
        .Select(t => new Table(t.Type.Name, t.Type, File.ReadAllText(t.File)))
        .OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();

    /// <summary>Cells no parser expects: not-a-number, overflow, broken lists, stray separators, odd signs.</summary>
    private static readonly string[] BadCells =
    {
        "", "NaN", "-NaN", "Infinity", "1e400", "-1e400", "99999999999999999999", "-9223372036854775809", "0x10", "--1",
        "+", "-", "1,2,,x", ",", ";;", "1;2;", "1|2|3", "[1,2]", "1_2", "１２", "\u00a0", "\"", "\\t", new string('9', 300),
    };

    /// <summary>
    /// Cell, Cut and Extra harm one line; Bom and Crlf change the whole file. A new kind needs its
    /// own case in Apply.
    /// </summary>
    private abstract record Damage
    {
        public sealed record Cell(int Line, int Index, string Text) : Damage;
        public sealed record Cut(int Line, int Keep) : Damage;
        public sealed record Extra(int Line, string Text) : Damage;
        public sealed record Bom : Damage;
        public sealed record Crlf : Damage;
    }

    /// <summary>
    /// Line numbers are drawn without knowing the table, so Apply wraps them to the rows it has.
    /// They must not be negative, because the remainder would be negative too and index outside the
    /// list.
    /// </summary>
    private static readonly Gen<Damage> Damages = Gen.OneOf<Damage>(
        Gen.Select(Gen.Int.NonNegative, Gen.Int[1, 40], Gen.OneOf(BadCells), (l, c, t) => (Damage)new Damage.Cell(l, c, t)),
        Gen.Select(Gen.Int.NonNegative, Gen.Int[0, 6], (l, k) => (Damage)new Damage.Cut(l, k)),
        Gen.Select(Gen.Int.NonNegative, Gen.OneOf(BadCells), (l, t) => (Damage)new Damage.Extra(l, t)),
        Gen.Const<Damage>(new Damage.Bom()),
        Gen.Const<Damage>(new Damage.Crlf()));

    /// <summary>The damaged text, and the index of the one damaged line (-1 when the damage is file-wide).</summary>
    private static (string Text, int Line) Apply(string text, Damage damage)
    {
        var lines = text.Split('\n').ToList();
        // Only lines holding a row are worth damaging one at a time.
        var rows = Enumerable.Range(0, lines.Count).Where(i => lines[i].Contains('\t')).ToList();
        // With 3 rows, a drawn 7 picks rows[1], as 7 % 3 is 1.
        int Pick(int n) => rows[n % rows.Count];
        switch (damage)
        {
            case Damage.Bom:
                return ("\uFEFF" + text, -1);
            case Damage.Crlf:
                // Existing pairs are reduced to a bare line feed first, or a file that already has
                // them would end up with two carriage returns per line.
                return (text.Replace("\r\n", "\n").Replace("\n", "\r\n"), -1);
        }
        // Without rows the remainder in Pick would divide by zero. The text goes back unchanged
        // with -1, so nothing is excluded from the comparison.
        if (rows.Count == 0)
            return (text, -1);
        int line;
        switch (damage)
        {
            case Damage.Cell c:
            {
                line = Pick(c.Line);
                var cells = lines[line].TrimEnd('\r').Split('\t');
                // The key cell is spared: a remainder of 0 becomes 1. With 5 cells, index 7 harms
                // cell 2 and index 10 harms cell 1. A picked line holds a tab and so has at least
                // two cells.
                cells[c.Index % cells.Length == 0 ? Math.Min(1, cells.Length - 1) : c.Index % cells.Length] = c.Text;
                lines[line] = string.Join('\t', cells);
                break;
            }
            case Damage.Cut cut:
            {
                line = Pick(cut.Line);
                // Keeping 0 cells leaves an empty line, and keeping 1 leaves the key with no tab
                // after it, from which KeyOf gets null.
                lines[line] = string.Join('\t', lines[line].TrimEnd('\r').Split('\t').Take(cut.Keep));
                break;
            }
            case Damage.Extra e:
                line = Pick(e.Line);
                lines[line] = lines[line].TrimEnd('\r') + "\t" + e.Text + "\t" + e.Text;
                break;
            default:
                // A kind without a case stops the run here instead of passing as an undamaged
                // table.
                throw new InvalidOperationException(damage.ToString());
        }
        return (string.Join('\n', lines), line);
    }

    /// <summary>
    /// Fields are included because the serializer skips them by default, and a change in one would
    /// go unseen. Named literals let a NaN or infinite number be written where it would otherwise
    /// throw.
    /// </summary>
    private static readonly JsonSerializerOptions RowJson = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
    };

    /// <summary>Loads the text as the table's file and answers each row, written out, by its key.</summary>
    private static Dictionary<int, string> Load(Table table, string text, out TableHost host)
    {
        // The host is handed to the caller, who reads its log and then disposes it.
        host = new TableHost();
        host.SetTable(table.Name, text);
        table.Type.GetMethod("Load", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) })!.Invoke(null, new object[] { TableHost.Folder });
        var rows = (System.Collections.IDictionary)table.Type.GetField("_Dic", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        var result = new Dictionary<int, string>();
        foreach (System.Collections.DictionaryEntry row in rows)
            result[(int)row.Key] = JsonSerializer.Serialize(row.Value, table.Type, RowJson);
        return result;
    }

    /// <summary>The key a line's first cell gives, or null when it gives none.</summary>
    private static int? KeyOf(string line)
    {
        var tab = line.IndexOf('\t');
        if (tab < 0)
            return null;
        var key = BaseData.strToInt32(line[..tab].Trim('\uFEFF'));
        // A first cell that reads as 0 counts as no key.
        return key == 0 ? null : key;
    }

    [Fact]
    public void EveryTableFile_HasItsTableClass()
    {
        // Otherwise the damage below would miss the tables the reflection cannot find.
        var files = Directory.GetFiles(ConfigFolder, "*.txt").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // With an empty folder the check below would pass, having no file to miss; asking for one
        // known table rules that out.
        Assert.Contains("ItemTable", Tables.Select(t => t.Name));
        Assert.Empty(files.Except(Tables.Select(t => t.Name)));
    }

    [Fact]
    public void DamagedTables_LoadWithoutFailing_AndKeepEveryUndamagedRow()
    {
        var originals = new Dictionary<string, Dictionary<int, string>>();
        foreach (var table in Tables)
        {
            originals[table.Name] = Load(table, table.Text, out var host);
            host.Dispose();
        }
        long tried = 0;
        Gen.Select(Gen.Int[0, Tables.Length - 1], Damages, (t, d) => (Table: Tables[t], Damage: d)).Run(c =>
        {
            Interlocked.Increment(ref tried);
            var (text, line) = Apply(c.Table.Text, c.Damage);
            var rows = Load(c.Table, text, out var host);
            try
            {
                // Catches an exception that the load logged and swallowed, which would not reach
                // the test otherwise.
                Assert.Empty(host.Log.Messages(LogLevel.Exception));
                var original = originals[c.Table.Name];
                var lines = c.Table.Text.Split('\n');
                // The damaged line may now name another key (or a key twice): those keys are not compared.
                var damagedKey = line < 0 ? null : KeyOf(text.Split('\n')[line]);
                // No damage adds or removes a line feed, so the same index fits both texts. A null
                // key equals no row's key, so after file-wide damage every original row is
                // compared.
                var lostKey = line < 0 ? null : KeyOf(lines[line]);
                foreach (var (key, row) in original)
                {
                    if (key == damagedKey || key == lostKey)
                        continue;
                    Assert.True(rows.TryGetValue(key, out var now), c.Table.Name + ": row " + key + " lost");
                    Assert.Equal(row, now);
                }
            }
            finally
            {
                host.Dispose();
            }
        }, found: [], log: output.WriteLine, samples: 2000, print: c => c.Table.Name + " " + c.Damage);
        output.WriteLine($"damaged tables tried: {tried} over {Tables.Length} tables");
    }
}
