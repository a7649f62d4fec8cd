/*
 * Checks that the table classes read the cells of a row into the right fields. Layouts holds the
 * expected shape of each table, and one test makes sure it names all table classes. The other runs
 * once per entry: it derives the cell layout from the field types, writes a one-row table with
 * known values, loads it through reflection and compares each column with its cells. CellKinds and
 * Cell supply the written text and the expected values, while Flatten takes the loaded value
 * apart, so all of them must agree on the cell order.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace OrvGame.Client.Tests.Tables;

/// <summary>
/// Every generated table against its published layout: column count, K names in column order, cells a row
/// spans, and each column read back by its K name from its own cell position.
/// </summary>
public class TableLayoutTests
{
    // table, columns (sn included), cells, and first cells of some columns as the layouts fix them
    public static TheoryData<string, int, int, string> Layouts => new()
    {
        { "achievementTable", 7, 12, "rewardItem=6" },
        { "adventureTable", 4, 5, "advEvent=3" },
        { "attributeTable", 5, 5, "weight=4" },
        { "bountyTable", 11, 16, "rewardItem=10" },
        { "buffPondTable", 2, 51, "RangeArray=1" },
        { "buffTable", 18, 18, "displayType=17" },
        { "characteModelTable", 5, 5, "scaleZ=4" },
        { "CumulativeLoginTable", 4, 12, "loginRewardItem=3" },
        { "currencyBuyTable", 5, 9, "costItem=3,rewardItem=6" },
        { "currencyTable", 9, 9, "canOverMaxByAbs=8" },
        { "dayLoginTable", 3, 5, "rewardItem=2" },
        { "dungeonTable", 26, 43, "scenePath=6,initialWave=15,skillChoseType=19,DropCurrInterval=23,drop=24,music=42" },
        { "equipSlotEnhanceTable", 8, 13, "attribute=6,costItem=7" },
        { "equipTable", 10, 18, "skillpond=8,costItem=12" },
        { "eventTable", 5, 5, "eventNumber=4" },
        { "exchangeTable", 3, 13, "costItem=1,rewardItem=7" },
        { "functionTable", 4, 4, "closeConditions=3" },
        { "InfoCodeTable", 4, 4, "content=2,showType=3" },
        { "ItemQualityTable", 4, 4, "color=3" },
        { "ItemTable", 20, 20, "quality=9,sellPrice=14,exchange=19" },
        { "kungFuSecretTable", 6, 6, "openCondition=4" },
        { "mailTable", 6, 11, "costItem=5" },
        { "moneyRewardTable", 5, 16, "moneyReward=4" },
        { "monsterTable", 12, 12, "deadCastSkill=11" },
        { "movieTable", 4, 4, "skillType=3" },
        { "npcGroupRefreshTable", 10, 18, "dropItem=9" },
        { "npcWaveRefreshTable", 19, 38, "boss=7,lvUp=8,DropCurrMaxWeight=14,dropItemodds=17,groupCondition=18" },
        { "optionTable", 6, 6, "stringParam=3" },
        { "plotDialogueTable", 6, 6, "languageId=5" },
        { "questTable", 17, 22, "cantAcceptFailed=15,rewardItem=16" },
        { "randomBoxTable", 7, 11, "rewardItem=5,openTreasureBoxItem=8" },
        { "randomItemTable", 4, 43, "randomItem=3" },
        { "shopItemTable", 8, 13, "sellItemId=3,costItem=7" },
        { "shopTable", 7, 12, "refreshNumDay=5,costItem=6" },
        { "signinTable", 3, 5, "rewardItem=2" },
        { "skillPondTable", 2, 101, "RangeArray=1" },
        { "SkillQualityTable", 3, 3, "icon=1" },
        { "skillTable", 29, 37, "SkillPreGroup=7,parameter=11,skillCd=15,skillLevel=26,costItem=29,skillIcon=35,skillEffect=36" },
        { "soundEffectTable", 2, 2, "audioSource=1" },
        { "talentTable", 13, 21, "attribute=10,preTalent=12,costItem=15" },
        { "taskTable", 6, 6, "explain=5" },
        { "taskTypeTable", 6, 6, "needCustomTask=5" },
        { "treasureBoxTable", 6, 13, "openTreasureBoxItem=4,rewardTreasureBoxItem=7" },
        { "tutorialTable", 16, 16, "textString=15" },
        { "uiPanelTable", 9, 9, "uiPanelID=1,resPath=3,layer=4,fadeIn=7" },
        { "userLvTable", 3, 3, "strengthMaximum=2" },
    };

    /// <summary>
    /// A new table class without an entry in Layouts fails here, so it cannot slip past the column
    /// test.
    /// </summary>
    [Fact]
    public void TheLayoutsCoverEveryTableClass()
    {
        var classes = typeof(BaseData).Assembly.GetTypes()
            .Where(t => t.BaseType == typeof(BaseData) && t.GetNestedType("K") != null)
            .Select(t => t.Name)
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(Layouts.Select(row => (string)row[0]).OrderBy(n => n, StringComparer.Ordinal), classes);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryColumn_IsReadByItsName_FromItsOwnCells(string table, int columns, int cells, string pinned)
    {
        var type = typeof(BaseData).Assembly.GetType(table)!;
        // The order of these names matters below, so the test relies on reflection returning
        // fields in the order they are declared.
        var names = type.GetNestedType("K")!.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, Value: (string)f.GetValue(null)!)).ToArray();
        Assert.Equal(columns, names.Length);
        Assert.All(names, n => Assert.Equal(n.Name, n.Value));
        Assert.Equal("sn", names[0].Value);

        // sn is inherited from BaseData and DeclaredOnly leaves it out, so it is put in front by
        // hand to match the first name in K.
        var fields = new[] { typeof(BaseData).GetField("sn")! }
            .Concat(type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)).ToArray();
        Assert.Equal(names.Select(n => n.Name), fields.Select(f => f.Name));

        // Lay the columns out from the kinds of the fields, then write a distinct value into every cell.
        var fresh = Activator.CreateInstance(type)!;
        var layout = new List<(FieldInfo Field, int First, Cell[] Cells)>();
        var next = 0;
        // next is the first free cell. For dayLoginTable, sn takes cell 0, the second column cell
        // 1, and rewardItem starts at 2 and spans three cells, which ends the row at 5.
        foreach (var field in fields)
        {
            // A type does not tell how long an array is, so the field's value in a fresh instance
            // is passed along to give the number of cells.
            var kinds = CellKinds(field.FieldType, field.GetValue(fresh));
            layout.Add((field, next, kinds.Select((k, i) => new Cell(k, next + i)).ToArray()));
            next += kinds.Length;
        }
        Assert.Equal(cells, next);
        // The pinned positions are written by hand rather than derived, so they catch columns that
        // trade places while the total stays the same. Single throws if a pinned name matches no
        // column.
        foreach (var pin in pinned.Split(','))
        {
            var parts = pin.Split('=');
            Assert.Equal((parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture)),
                layout.Where(l => l.Field.Name == parts[0]).Select(l => (l.Field.Name, l.First)).Single());
        }

        using var host = new TableHost();
        var line = string.Join("\t", layout.SelectMany(l => l.Cells).Select(c => c.Text));
        // The header's first cell is empty and the value line follows it. sn lies in cell 0, so an
        // int key there becomes 0 * 7 + 3 = 3.
        host.SetTable(table, "\theader\n" + line + "\n");
        type.GetMethod("Load")!.Invoke(null, new object[] { TableHost.Folder });
        Assert.Empty(host.Errors);
        // Index 1 is the single data row.
        var row = type.GetMethod("GetByIndex")!.Invoke(null, new object[] { 1 })!;
        // getFieldValue is generic; closing it over object lets one call read columns of any type,
        // with value types boxed.
        var getField = type.GetMethod("getFieldValue")!.MakeGenericMethod(typeof(object));
        foreach (var (field, _, columnCells) in layout)
        {
            var value = getField.Invoke(row, new object[] { field.Name });
            // For a reference type the lookup must return the very object held by the field. A
            // value type is boxed anew on each read, so there the value is compared with itself
            // and only the next line tests it.
            Assert.Same(field.GetValue(row) is { } own && !own.GetType().IsValueType ? own : value, value);
            Assert.Equal(Expected(columnCells), Flatten(value));
        }
    }

    /// <summary>
    /// What one cell holds. The two list kinds put a whole comma-separated list into a single cell.
    /// </summary>
    private enum Kind { Int, Long, Float, Bool, Text, IntList, FloatList }

    /// <summary>
    /// One cell of the row. Text is what gets written and Values what must be read back, so a
    /// change to one switch needs the same change in the other. Most values depend on Index, so a
    /// column read from a wrong cell shows up: an Int in cell 3 is 24, in cell 4 it is 31.
    /// </summary>
    private sealed record Cell(Kind Kind, int Index)
    {
        /// <summary>
        /// The long values exceed the int range, so parsing them as int would fail. Fractions of a
        /// quarter are exact in a float, which allows comparison without a tolerance. Bool cells
        /// alternate between TRUE and 0.
        /// </summary>
        public string Text => Kind switch
        {
            Kind.Int => (Index * 7 + 3).ToString(CultureInfo.InvariantCulture),
            Kind.Long => (5_000_000_000L + Index).ToString(CultureInfo.InvariantCulture),
            Kind.Float => (Index + 0.25f).ToString(CultureInfo.InvariantCulture),
            Kind.Bool => Index % 2 == 0 ? "TRUE" : "0",
            Kind.Text => "s" + Index,
            Kind.IntList => Index + "," + (Index + 1000),
            _ => Index + ".5," + Index + ".75",
        };

        /// <summary>
        /// List kinds give two values from one cell: an IntList in cell 4 is written "4,1004" and
        /// expected as 4 and 1004.
        /// </summary>
        public IEnumerable<object> Values => Kind switch
        {
            Kind.Int => new object[] { Index * 7 + 3 },
            Kind.Long => new object[] { 5_000_000_000L + Index },
            Kind.Float => new object[] { Index + 0.25f },
            Kind.Bool => new object[] { Index % 2 == 0 },
            Kind.Text => new object[] { "s" + Index },
            Kind.IntList => new object[] { Index, Index + 1000 },
            _ => new object[] { Index + 0.5f, Index + 0.75f },
        };
    }

    private static List<object> Expected(Cell[] cells) => cells.SelectMany(c => c.Values).ToList();

    /// <summary>The kinds of the cells a field spans, in cell order.</summary>
    private static Kind[] CellKinds(Type type, object? freshValue)
    {
        if (type == typeof(int)) return new[] { Kind.Int };
        if (type == typeof(long)) return new[] { Kind.Long };
        if (type == typeof(float)) return new[] { Kind.Float };
        if (type == typeof(bool)) return new[] { Kind.Bool };
        if (type == typeof(string)) return new[] { Kind.Text };
        if (type == typeof(int[])) return new[] { Kind.IntList };
        if (type == typeof(float[]))
        {
            // A float array that is empty in a fresh row is read from one cell as a list; one with
            // a preset length takes one cell per element, so length 3 gives three Float cells.
            var run = ((float[])freshValue!).Length;
            return run == 0 ? new[] { Kind.FloatList } : Enumerable.Repeat(Kind.Float, run).ToArray();
        }
        // Each element of the fresh array adds its own cells, so five records of three cells make
        // 15. The elements must already exist, as a null one would throw here.
        if (type.IsArray)
            return ((Array)freshValue!).Cast<object>().SelectMany(r => CellKinds(r.GetType(), r)).ToArray();
        return RecordCells(type);
    }

    /// <summary>
    /// Cell order as it stands in the table text: DLongDataExInt begins with exValue and
    /// SIntDataExIntArray with its list. Flatten must give the values in the same order, so a new
    /// record type needs an entry in both; without one here it throws.
    /// </summary>
    private static Kind[] RecordCells(Type record)
    {
        if (record == typeof(DLongDataExInt)) return new[] { Kind.Int, Kind.Int, Kind.Long };
        if (record == typeof(DIntData)) return new[] { Kind.Int, Kind.Int };
        if (record == typeof(DIntDataExFloat)) return new[] { Kind.Int, Kind.Int, Kind.Float };
        if (record == typeof(DFloatData)) return new[] { Kind.Int, Kind.Float };
        if (record == typeof(SIntData)) return new[] { Kind.Int };
        if (record == typeof(SIntDataExIntArray)) return new[] { Kind.IntList, Kind.Int };
        throw new InvalidOperationException("no cell layout for " + record);
    }

    /// <summary>A column's value as the values of its cells, in cell order.</summary>
    private static List<object> Flatten(object? value) => value switch
    {
        DLongDataExInt r => new List<object> { r.exValue, r.key, r.value },
        DIntDataExFloat r => new List<object> { r.key, r.value, r.exValue },
        DIntData r => new List<object> { r.key, r.value },
        DFloatData r => new List<object> { r.key, r.value },
        SIntDataExIntArray r => r.valueArray!.Cast<object>().Append(r.key).ToList(),
        SIntData r => new List<object> { r.key },
        string s => new List<object> { s },
        IEnumerable list => list.Cast<object>().SelectMany(Flatten).ToList(),
        _ => new List<object> { value! },
    };
}
