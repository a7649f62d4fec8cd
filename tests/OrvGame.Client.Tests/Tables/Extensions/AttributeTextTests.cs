/*
 * Checks how attribute kinds (small numbers such as 1) and attribute row keys (such as 101) lead
 * to each other, and how attribute and buff values are written as text. The table extension
 * methods are static and read loaded tables, so each test relies on the PlayerHost made before it
 * and disposed after it. The text tests run under a comma-decimal culture to show that the current
 * culture does not reach the output.
 */
using System.Linq;
using OrvGame.Client.Tests.Player;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Tables.Extensions;

/// <summary>The map between attribute kinds and attribute rows, and the attribute and buff texts, over the sample tables.</summary>
public sealed class AttributeTextTests : System.IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host and its error lines
    /// start afresh every time.
    /// </summary>
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Map_KindToRowAndBack_OverEveryRow()
    {
        // GetByIndex counts from 1, so the range runs from 1 to Count.
        var rows = Enumerable.Range(1, attributeTable.Count).Select(i => attributeTable.GetByIndex(i)!).ToList();
        Assert.Equal(7, rows.Count);
        var kinds = rows.Select(r => attributeTableEx.GetTypeOfRow(r.sn)).ToArray();
        // Six rows carry a kind's name; the seventh (MoveSpeed) names no kind.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 0 }, kinds);
        foreach (var row in rows.Take(6))
        {
            var kind = attributeTableEx.GetTypeOfRow(row.sn);
            Assert.Same(row, attributeTableEx.GetRowOfType(kind));
            // TableKey takes a kind or a row key: kind 1 becomes 101, while 101 stays as it is.
            Assert.Equal(row.sn, attributeTableEx.TableKey(kind));
            Assert.Equal(row.sn, attributeTableEx.TableKey(row.sn));
            Assert.NotEqual("", attributeTableEx.GetString(kind));
            Assert.Equal(attributeTableEx.GetString(row.sn), attributeTableEx.GetString(kind));
        }
        // A number that is not a known kind passes through unchanged, be it the key of the row
        // without a kind or a key with no row, as 999 below.
        Assert.Equal(107, attributeTableEx.TableKey(107));
        Assert.Null(attributeTableEx.GetRowOfType(7));
        Assert.Equal(0, attributeTableEx.GetTypeOfRow(999));
        Assert.Equal(999, attributeTableEx.TableKey(999));
    }

    [Fact]
    public void ReadersAskingByKind_FindTheBuiltInAttributes()
    {
        foreach (var kind in AttributeType.list)
        {
            var key = attributeTableEx.TableKey(kind);
            Assert.NotEqual(0, host.Player.GetAttributeValue(kind));
            // The player's value asked for by kind must equal the base attribute stored under the
            // row key.
            Assert.Equal(host.Player.rolePart.GetBaseAttribute(key), host.Player.GetAttributeValue(kind));
        }
        Assert.NotEqual(0, talentTableEx.GetTalentAttribute(1, AttributeType.Attack));
        Assert.Equal(talentTableEx.GetTalentAttribute(1, 101), talentTableEx.GetTalentAttribute(1, AttributeType.Attack));
    }

    // 101 Attack ("攻击") is of type 1, 104 CritRate ("暴击率") of type 2.
    [Theory]
    [InlineData(101, 25, 1.5f, true, "38")]
    [InlineData(101, 25, 1.0f, true, "25")]
    [InlineData(101, 25, 1.0f, false, "攻击:25")]
    [InlineData(1, 25, 1.0f, false, "攻击:25")]
    [InlineData(101, 27, 0.5f, true, "14")]
    [InlineData(101, -5, 0.5f, true, "-2")]
    public void GetString_OfARecord_RoundsHalvesToEven(int key, int value, float fix, bool onlyValue, string expected)
    {
        using var culture = new CultureScope("de-DE");
        // The value is multiplied by fix before rounding: 25 * 1.5 = 37.5 gives 38, 27 * 0.5 =
        // 13.5 gives 14, and -5 * 0.5 = -2.5 gives -2.
        Assert.Equal(expected, attributeTableEx.GetString(new DIntData(key, value), fix, onlyValue));
    }

    [Theory]
    [InlineData(104, 0.125f, true, "12%")]
    [InlineData(104, 0.375f, true, "38%")]
    [InlineData(4, 0.375f, false, "暴击率:38%")]
    [InlineData(101, 37f, true, "37")]
    public void GetString_OfAValue(int key, float value, bool onlyValue, string expected)
    {
        using var culture = new CultureScope("de-DE");
        // Type 2 is scaled to a percentage before rounding to even: 0.125 is 12.5 and gives 12%,
        // 0.375 is 37.5 and gives 38%.
        Assert.Equal(expected, attributeTableEx.GetString(key, value, onlyValue));
    }

    [Fact]
    public void UnknownAttributeOrBuff_GivesAnEmptyText_AndALogLine()
    {
        Assert.Equal("", attributeTableEx.GetString(999));
        Assert.Equal("", attributeTableEx.GetString(999, 1f, false));
        Assert.Equal("", buffTableEx.GetDescribe(999, 1f));
        // Both GetString forms were called with 999 and each logs its own line, hence two.
        Assert.Equal(2, host.ErrorsWith("attribute 999"));
        Assert.Equal(1, host.ErrorsWith("buff 999"));
    }

    // Sample buffs: 1 "攻击+{0}" display 1, 4 "暴击率+{0}" display 2, 6 "攻击速度+{0}" display 3, 7 "生命偷取+{0}" display 4.
    [Theory]
    [InlineData(1, 0.1234f, "攻击+0")]
    [InlineData(1, 12.96f, "攻击+12")]
    [InlineData(1, -3.7f, "攻击+-3")]
    [InlineData(4, 0.1234f, "暴击率+12%")]
    [InlineData(4, 0.57f, "暴击率+57%")]
    [InlineData(4, -3.7f, "暴击率+-370%")]
    [InlineData(6, 0.1234f, "攻击速度+0.1")]
    [InlineData(6, 12.96f, "攻击速度+13.0")]
    [InlineData(7, 0.1234f, "生命偷取+12.3%")]
    [InlineData(7, 12.96f, "生命偷取+1296.0%")]
    public void GetDescribe_WritesTheValueByDisplayType(int buff, float value, string expected)
    {
        using var culture = new CultureScope("de-DE");
        // Display 1 cuts toward zero, so 12.96 gives 12 and -3.7 gives -3. Display 2 is a whole
        // percentage, 3 keeps one decimal (12.96 gives 13.0), and 4 is a percentage with one
        // decimal.
        Assert.Equal(expected, buffTableEx.GetDescribe(buff, value));
    }
}
