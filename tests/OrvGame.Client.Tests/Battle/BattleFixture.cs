using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;

namespace OrvGame.Client.Tests.Battle;

/// <summary>A battle random source that gives the test's values in turn, then repeats the last.</summary>
internal sealed class ScriptedBattleRandom : IBattleRandom
{
    private readonly Queue<float> values = new();
    private readonly Queue<int> ints = new();
    private float last;
    public readonly List<(int Min, int Max)> Ranges = new();

    public ScriptedBattleRandom Values(params float[] v)
    {
        foreach (var x in v) values.Enqueue(x);
        return this;
    }

    public ScriptedBattleRandom Ints(params int[] v)
    {
        foreach (var x in v) ints.Enqueue(x);
        return this;
    }

    public float Value() => last = values.Count > 0 ? values.Dequeue() : last;

    public int Range(int min, int maxExclusive)
    {
        Ranges.Add((min, maxExclusive));
        return ints.Count > 0 ? ints.Dequeue() : min;
    }
}

/// <summary>
/// Table texts made in the test: rows are "0" in every cell but those given, under a header line. Loaded in
/// place of the packaged tables.
/// </summary>
internal static class BattleTables
{
    public const string Folder = "Source/Data/Config";

    public static string Rows(int cells, params (int Index, string Value)[][] rows)
    {
        var lines = new List<string> { "\t" + string.Join('\t', Enumerable.Range(1, cells - 1).Select(i => "c" + i)) };
        foreach (var row in rows)
        {
            var cellsOf = Enumerable.Repeat("0", cells).ToArray();
            foreach (var (index, value) in row)
                cellsOf[index] = value;
            lines.Add(string.Join('\t', cellsOf));
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>A skill row: kind, cooldown, inlay cooldown, model and the parts of a combination.</summary>
    public static (int, string)[] Skill(int sn, int kind, float cd, float inlay = 0, int model = 1, string pre = "0") =>
        new[] { (0, sn.ToString()), (5, kind.ToString()), (15, cd.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (16, inlay.ToString(System.Globalization.CultureInfo.InvariantCulture)), (8, model.ToString()), (7, pre) };

    /// <summary>A dungeon row with its serial, first wave row and coin interval.</summary>
    public static (int, string)[] Dungeon(int sn, int serial, int initialWave, string interval) =>
        new[] { (0, sn.ToString()), (1, serial.ToString()), (15, initialWave.ToString()), (23, interval) };

    /// <summary>A wave row with its coin weight, maximum weight, heap, item draws and their odds.</summary>
    public static (int, string)[] Wave(int sn, int weight, int maxWeight, int heap, int items, float odds) =>
        new[] { (0, sn.ToString()), (13, weight.ToString()), (14, maxWeight.ToString()), (15, heap.ToString()), (16, items.ToString()),
                (17, odds.ToString(System.Globalization.CultureInfo.InvariantCulture)) };

    /// <summary>Loads the given tables from texts; every other table reads empty.</summary>
    public static void Load(Dictionary<string, string> texts)
    {
        TableText.Source = path => texts.TryGetValue(Path.GetFileNameWithoutExtension(path), out var text) ? text : "";
        skillTable.Load(Folder);
        dungeonTable.Load(Folder);
        npcWaveRefreshTable.Load(Folder);
    }
}
