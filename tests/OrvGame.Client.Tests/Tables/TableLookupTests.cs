/*
 * Checks how loaded rows are found again: by sn, by one-based index, by the value of one or two
 * columns, and by column name on a single row. Most tests start from WithSkills, which loads three
 * skill rows whose file order differs from their key order, so that the order of a result can be
 * told. Lookups that find nothing give null, and a wrong column name or type also logs an error,
 * which the tests count on the host.
 */
using System.Collections.Generic;
using System.Linq;

namespace OrvGame.Client.Tests.Tables;

public class TableLookupTests
{
    // skillTable rows: sn, skillId, ... skillLevel at cell 26; three rows of skill 7 and 8 (levels 1, 2 / 1).
    private static string SkillRow(int sn, int skillId, int level, string parameter = "1.5\t2\t3\t4")
    {
        // Cells not filled in below stay empty and are read as zero or empty text, which the typed
        // lookup on skillCd relies on. The highest index written is 35.
        var cells = new string[37];
        for (var i = 0; i < cells.Length; i++)
            cells[i] = "";
        cells[0] = sn.ToString();
        cells[1] = skillId.ToString();
        // The parameter text needs at least four parts separated by tabs, since the loop reads
        // p[0] to p[3] without checking. They fill cells 11 to 14, the float array named
        // parameter.
        var p = parameter.Split('\t');
        for (var i = 0; i < 4; i++)
            cells[11 + i] = p[i];
        cells[26] = level.ToString();
        cells[35] = "icon" + skillId;
        return string.Join("\t", cells);
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The rows stand as sn 30, 10, 20, so
    /// file order, ascending key order and skill order give different answers.
    /// </summary>
    private static TableHost WithSkills()
    {
        var host = new TableHost();
        host.SetTable("skillTable", string.Join("\n", SkillRow(30, 7, 1), SkillRow(10, 7, 2), SkillRow(20, 8, 1)));
        skillTable.Load(TableHost.Folder);
        return host;
    }

    [Fact]
    public void GetByIndex_IsOneBasedInFileOrder_AndNullOutsideTheRows()
    {
        using var host = WithSkills();
        Assert.Equal(30, skillTable.GetByIndex(1)!.sn);
        // Count is the last valid index, here 3, and gives the last line of the file, sn 20.
        // Indexes 0, -1 and 4 fall outside and give null instead of throwing.
        Assert.Equal(20, skillTable.GetByIndex(skillTable.Count)!.sn);
        Assert.Null(skillTable.GetByIndex(skillTable.Count + 1));
        Assert.Null(skillTable.GetByIndex(0));
        Assert.Null(skillTable.GetByIndex(-1));
        // Get takes an sn, not an index, and no row can have sn 0 because loading drops zero keys.
        Assert.Null(skillTable.Get(0));
        Assert.Same(skillTable._Dic[10], skillTable.Get(10));
    }

    [Fact]
    public void ScanLookups_FindTheFirstMatchInFileOrder_OrNull()
    {
        using var host = WithSkills();
        // Rows 30 and 10 both have skillId 7. Row 30 wins because it comes first in the file,
        // although 10 is the smaller key.
        Assert.Equal(30, skillTable.Get<int>(skillTable.K.skillId, 7)!.sn);
        Assert.Equal(10, skillTable.Get<int, int>(skillTable.K.skillId, 7, skillTable.K.skillLevel, 2)!.sn);
        Assert.Null(skillTable.Get<int, int>(skillTable.K.skillId, 7, skillTable.K.skillLevel, 3));
        // Skill 8 exists and so does level 2, but on different rows (20 and 10). Both columns must
        // match on one row, so the answer is null.
        Assert.Null(skillTable.Get<int, int>(skillTable.K.skillId, 8, skillTable.K.skillLevel, 2));
        Assert.Equal(new[] { 30, 10 }, skillTable.GetList<int>(skillTable.K.skillId, 7)!.Select(r => r.sn));
        Assert.Equal(new[] { 30, 20 }, skillTable.GetList<int>(skillTable.K.skillLevel, 1)!.Select(r => r.sn));
        Assert.Equal(new[] { 10 }, skillTable.GetList<int, int>(skillTable.K.skillId, 7, skillTable.K.skillLevel, 2)!.Select(r => r.sn));
        Assert.Null(skillTable.GetList<int, int>(skillTable.K.skillId, 8, skillTable.K.skillLevel, 2));
        // Without a match GetList gives null, not an empty list, so callers must check before
        // looping.
        Assert.Null(skillTable.GetList<int>(skillTable.K.skillId, 99));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void UntypedLookups_UseTheValuesOwnEquality()
    {
        using var host = WithSkills();
        Assert.Equal(30, skillTable.Get<object>(skillTable.K.skillId, 7)!.sn);
        // With object as the type, the comparison is the boxed value's own Equals: an int 7 does
        // not equal a long 7 or a float 7, although the numbers are the same.
        Assert.Null(skillTable.Get<object>(skillTable.K.skillId, 7L));
        Assert.Null(skillTable.Get<object>(skillTable.K.skillId, 7f));
        Assert.Equal(30, skillTable.Get<object>(skillTable.K.skillIcon, "icon7")!.sn);
        var row = skillTable.Get(30)!;
        // Arrays compare by reference, so an array with the same four numbers finds nothing, while
        // the row's own array finds the row.
        Assert.Null(skillTable.Get<object>(skillTable.K.parameter, new[] { 1.5f, 2f, 3f, 4f }));
        Assert.Same(row, skillTable.Get<object>(skillTable.K.parameter, row.parameter));
    }

    [Fact]
    public void FieldValue_GivesTheRowsOwnObjectsAndTypes()
    {
        using var host = WithSkills();
        var row = skillTable.Get(30)!;
        var parameter = (float[])row.getFieldValue<object>("parameter");
        // Writing through the returned array changes the row, which shows that getFieldValue hands
        // out the live object. Callers that need to modify it must copy it first.
        parameter[0] = 9f;
        Assert.Equal(9f, row.parameter[0]);
        Assert.Equal(4, parameter.Length);
        Assert.Equal(30, row.getFieldValue<int>(skillTable.K.sn));
        Assert.Equal(1, row.getFieldValue<int>("skillLevel"));
        Assert.Equal("icon7", row.getFieldValue<string>("skillIcon"));

        host.SetTable("npcWaveRefreshTable", "5\t1\t1.5\t2\t\t\t0\ttrue\t0");
        npcWaveRefreshTable.Load(TableHost.Folder);
        var wave = npcWaveRefreshTable.Get(5)!;
        // Asked for as object, a value keeps the column's own type: a bool stays a bool and is not
        // turned into a number or text.
        Assert.IsType<bool>(wave.getFieldValue<object>("boss"));
        Assert.IsType<float>(wave.getFieldValue<object>("atkRatio"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Names must match exactly: wrong case, a leading space, an unknown name and null are all
    /// refused.
    /// </summary>
    public static TheoryData<string?> BadNames => new() { "skillid", "SKILLID", " skillId", "nothing", null };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void UnknownOrNullColumnNames_GiveNoValueAndNoRow_WithALoggedError(string? name)
    {
        using var host = WithSkills();
        var row = skillTable.Get(30)!;
        Assert.Null(row.getFieldValue<object>(name!));
        Assert.Equal(0, row.getFieldValue<int>(name!));
        Assert.Null(skillTable.Get<int>(name!, 0));
        // The first column is valid here and only the second is bad, so the error must come from
        // checking the second name as well.
        Assert.Null(skillTable.Get<int, int>(skillTable.K.skillId, 7, name!, 1));
        Assert.Null(skillTable.GetList<int>(name!, 0));
        // Five calls above, two on the row and three on the table, log one error each.
        Assert.Equal(5, host.Count("skillTable has no column"));
    }

    [Fact]
    public void TypedAccess_ToAColumnOfAnotherType_MatchesNothing()
    {
        using var host = WithSkills();
        // skillCd is a float column holding 0 in every row: an int lookup for 0 must not match it.
        Assert.Null(skillTable.Get<int>(skillTable.K.skillCd, 0));
        // A text column read as int gives the default 0 and not an exception, so 0 alone does not
        // prove that the column held it. The logged error tells the two apart.
        Assert.Equal(0, skillTable.Get(30)!.getFieldValue<int>(skillTable.K.skillIcon));
        Assert.Equal(2, host.Count("holds no Int32 values"));
    }

    [Fact]
    public void BeforeLoading_EveryLookupIsEmpty()
    {
        // No text is set and nothing is loaded, so the lookups run on empty stores and must answer
        // null without throwing.
        using var host = new TableHost();
        Assert.Equal(0, uiPanelTable.Count);
        Assert.Null(uiPanelTable.GetByIndex(1));
        Assert.Null(uiPanelTable.Get(1));
        Assert.Null(uiPanelTable.Get<int>(uiPanelTable.K.uiPanelID, 1));
        Assert.Null(uiPanelTable.GetList<int>(uiPanelTable.K.uiPanelID, 1));
    }

    [Fact]
    public void PanelCatalogue_IsFoundByPanelId_FirstRowWins()
    {
        using var host = new TableHost();
        // All three lines carry panel id 4, but the first has sn 0 and is dropped on loading. That
        // leaves rows 7 and 8: Get returns 7, the earlier one, and the list counts 2.
        host.SetTable("uiPanelTable", string.Join("\n",
            "0\t4\tIgnored\tSource/UI/none.template\t1\t0\t0\t0\t0",
            "7\t4\tChallengePanel\tSource/UI/Main/ChallengePanel.template\t3\t0\t0\t3\t0",
            "8\t4\tOther\tSource/UI/Main/Other.template\t5\t0\t0\t1\t0"));
        uiPanelTable.Load(TableHost.Folder);
        var row = uiPanelTable.Get<int>(uiPanelTable.K.uiPanelID, 4)!;
        Assert.Equal((7, "Source/UI/Main/ChallengePanel.template", 3, 3), (row.sn, row.resPath, row.layer, row.fadeIn));
        Assert.Equal(2, uiPanelTable.GetList<int>(uiPanelTable.K.uiPanelID, 4)!.Count);
    }

    [Fact]
    public void PurchaseAndEnhancementLookups_MatchBothColumns()
    {
        using var host = new TableHost();
        host.SetTable("currencyBuyTable", string.Join("\n",
            "1\t1000005\t3\t1\t1000002\t60\t1\t1000005\t30",
            "2\t1000005\t1\t1\t1000002\t20\t1\t1000005\t30",
            "3\t1000001\t1\t1\t1000002\t10\t1\t1000001\t20000",
            "4\t1000005\t1\t1\t1000002\t99\t1\t1000005\t30"));
        host.SetTable("equipSlotEnhanceTable", string.Join("\n", "1\t1\t2\t100\t150\t1\t1.1", "2\t2\t2\t100\t150\t1\t1.2", "3\t2\t2\t1\t1\t1\t9"));
        currencyBuyTable.Load(TableHost.Folder);
        equipSlotEnhanceTable.Load(TableHost.Folder);
        // Rows 2 and 4 both have type 1000005 and buyNum 1, so the earlier one is returned. Row 1
        // has the same type but buyNum 3, so it is passed over.
        Assert.Equal(2, currencyBuyTable.Get<int, int>(currencyBuyTable.K.type, 1000005, currencyBuyTable.K.buyNum, 1)!.sn);
        Assert.Equal(1, currencyBuyTable.Get<int, int>(currencyBuyTable.K.type, 1000005, currencyBuyTable.K.buyNum, 3)!.sn);
        Assert.Null(currencyBuyTable.Get<int, int>(currencyBuyTable.K.type, 1000001, currencyBuyTable.K.buyNum, 2));
        // Row 1 has only one of the two values equal to 2 and is skipped. Rows 2 and 3 match on
        // both, and the first gives 1.2, not 9.
        Assert.Equal(1.2f, equipSlotEnhanceTable.Get<int, int>(equipSlotEnhanceTable.K.level, 2, equipSlotEnhanceTable.K.slot, 2)!.attribute);
    }
}
