/*
 * Exercises text lookup through languageTable and the constants of paramTable. Each text test
 * creates its own TableHost, which must exist before the first lookup because the tables are
 * static and start empty with each host. It puts a languageTable text into that host and calls the
 * static lookups, then reads the host's Reads and Errors to see what they did. The constant tests
 * use no host.
 */
using System.Globalization;
using System.Linq;

namespace OrvGame.Client.Tests.Tables;

public class LanguageAndParamTests
{
    private static TableHost WithTexts()
    {
        var host = new TableHost();
        // Row 6 has an unclosed brace and row 7 wants a second argument, so a one-argument format
        // call fails on each for a different reason. The doubled braces in row 5 are valid and
        // come out single.
        host.SetTable("languageTable", "\tvalue\n1\tabc\n2\t攻击+{0}\n3\tplain\n4\t{0}提升{1}\n5\tbrace {{0}} and {0}\n6\tbroken {\n7\tneeds {1}\n");
        return host;
    }

    [Fact]
    public void FirstLookup_ReadsTheFile_LaterLookupsDoNot()
    {
        using var host = WithTexts();
        Assert.Equal("abc", languageTable.GetString(1));
        Assert.Equal("plain", languageTable.GetString(3));
        Assert.Equal("", languageTable.GetString(99));
        // Three lookups share one read, so a key missing from a loaded table does not cause a
        // reload.
        Assert.Single(host.Reads);
    }

    [Fact]
    public void WithoutAFile_EveryLookupIsEmpty_AndTriesAgain()
    {
        using var host = new TableHost();
        Assert.Equal("", languageTable.GetString(1));
        Assert.Equal("", languageTable.GetStringFormat(1, "x"));
        // Two lookups make two reads: a failed load is not remembered, which is why the text set
        // next is found.
        Assert.Equal(2, host.Reads.Count);
        host.SetTable("languageTable", "1\tlate");
        Assert.Equal("late", languageTable.GetString(1));
    }

    [Fact]
    public void ColouredForm_WrapsTheText_UnlessNoColourIsGiven()
    {
        using var host = WithTexts();
        Assert.Equal("<color=#ff0000>abc</color>", languageTable.GetString(1, "#ff0000"));
        Assert.Equal("abc", languageTable.GetString(1, ""));
        Assert.Equal("abc", languageTable.GetString(1, null));
        Assert.Equal("<color=#ff0000></color>", languageTable.GetString(42, "#ff0000"));
    }

    [Fact]
    public void Format_FillsPlaceholders_AndShowsABadTextUnformattedWithAnError()
    {
        using var host = WithTexts();
        Assert.Equal("攻击+3", languageTable.GetStringFormat(2, "3"));
        Assert.Equal("plain", languageTable.GetStringFormat(3, "3"));
        Assert.Equal("攻击提升12%", languageTable.GetStringFormat(4, "攻击", "12%"));
        Assert.Equal("brace {0} and x", languageTable.GetStringFormat(5, "x"));
        Assert.Equal("abc", languageTable.GetStringFormat(1, "a", "b", "c"));
        Assert.Empty(host.Errors);
        Assert.Equal("broken {", languageTable.GetStringFormat(6, "x"));
        Assert.Equal("needs {1}", languageTable.GetStringFormat(7, "x"));
        // One error each for rows 6 and 7.
        Assert.Equal(2, host.Count("does not fit"));
    }

    [Fact]
    public void Constants_HoldTheirValues()
    {
        Assert.Equal(33, paramTable.size);
        Assert.Equal(6, paramTable.skill_collectNum);
        Assert.Equal(5, paramTable.titleAndSubtitle.Split('|').Length);
        // ToDictionary throws on a repeated id, so a duplicate attribute fails here.
        var attributes = paramTable.roleI_suoyike_initialAttribute.Split(',')
            .Select(p => p.Split(':'))
            .ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => float.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(101, 7), attributes.Keys);
        Assert.Equal(0.01f, attributes[104]);
        // Every constant is counted by size.
        var fields = typeof(paramTable).GetFields().Where(f => f.Name != nameof(paramTable.size)).ToArray();
        Assert.Equal(paramTable.size, fields.Length);
    }

    [Fact]
    public void InitItem_EqualsTheStartingEquipmentText()
    {
        // Two of each of the six starting pieces, nothing else: goods a server adds are its own business.
        Assert.Equal("2015001:2,2025001:2,2035001:2,2045001:2,2055001:2,2065001:2", paramTable.init_item);
    }
}
