using System.Linq;
using Hotfix;

namespace OrvGame.Client.Tests.Tables.Extensions;

/// <summary>Extension rules over tables whose rows break the sample's regularity.</summary>
public sealed class OddTableTests : System.IDisposable
{
    private readonly TableHost tables = new();

    public OddTableTests()
    {
        HGameC.player = new global::Player();
        HGameC.player.Init();
    }

    public void Dispose() => tables.Dispose();

    // The walk starts at the position the current row's key names, not at the row's own place in the file.
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, null)]
    [InlineData(5, null)]
    [InlineData(-7, 1)]
    [InlineData(int.MinValue, 1)]
    public void NextPow_WalksFromThePositionTheKeyNames_WhenKeysAreNotPositions(int level, int? expected)
    {
        // Positions 1 to 6: keys 1, 5, 2, 3, -7, int.MinValue; a key below 1 starts the walk at position 1.
        tables.SetTable("userLvTable", "\tlevelUpEx\tstrengthMaximum\n1\t1\t100\n5\t1\t200\n2\t1\t100\n3\t1\t150\n-7\t1\t90\n"
            + int.MinValue + "\t1\t90\n");
        userLvTable.Load(TableHost.Folder);
        HGameC.player!.rolePart.level = level;
        Assert.Equal(expected, userLvTableEx.GetNextPow()?.sn);
    }

    // A skill row: sn, skillId, pauseUISkillDisplay at cell 5, skillLevel at cell 26 (the header names the columns).
    private static string SkillRow(int sn, int skillId, int display, int level)
    {
        var cells = Enumerable.Repeat("", 37).ToArray();
        (cells[0], cells[1], cells[5], cells[26]) = (sn.ToString(), skillId.ToString(), display.ToString(), level.ToString());
        return string.Join("\t", cells);
    }

    [Fact]
    public void SkillList_KeepsEachRowByItsOwnDisplay_AndLeavesOutASkillWithoutARowAtItsLevel()
    {
        var header = "\tskillId\tskillName\tskillDescribe\tskillFunnyDescribe\tpauseUISkillDisplay\tcombSKill\tSkillPreGroup\tskillModel\tskillSubModel\tskillTriggerMode\tparameter1\tparameter2\tparameter3\tparameter4\tskillCd\tskillInlayCd\tbuffID\tbuffID2\tskillAttack\tcommonlyUsedSkill\tunlockCondition\tunlockDescribe\tunlockParameter1\trepeatable\tisDouble\tskillLevel\tskillMaxLevel\tskillPracticeTime\tcostItem1_type\tcostItem1_id\tcostItem1_num\tcostItem2_type\tcostItem2_id\tcostItem2_num\tskillIcon\tskillEffect";
        // Skill 7 moves to tab 2 from its level 2; skill 8 has rows for levels 1 and 2 only; skill 9 is not owned.
        tables.SetTable("skillTable", string.Join("\n", header,
            SkillRow(71, 7, 1, 1), SkillRow(72, 7, 2, 2), SkillRow(81, 8, 1, 1), SkillRow(82, 8, 1, 2), SkillRow(91, 9, 1, 1)));
        skillTable.Load(TableHost.Folder);
        var skills = HGameC.player!.skillPart;
        skills.AddSkillData(7, 2);
        skills.AddSkillData(8, 3);
        skills.SetCollectData(7, true);
        skills.SetCollectData(8, true);

        Assert.Equal(new[] { 91 }, skillTableEx.GetSkillList(1).Select(r => r.sn));
        Assert.Equal(new[] { 72 }, skillTableEx.GetSkillList(2).Select(r => r.sn));
        Assert.Equal(new[] { 72 }, skillTableEx.GetSkillList(skillTableEx.CollectionTab).Select(r => r.sn));
    }

    [Fact]
    public void TalentTree_LeavesOutTalentsOutsideTheTree_WithALogLine()
    {
        // sn, icon, name, describe, book, type, layer, position, skill, max level, attribute key and value
        tables.SetTable("talentTable", string.Join("\n",
            "\ticon\tname\ttalentDescribe\tsecretId\ttalentType\tlayer\tposition\tskillId\ttalentMaxLevel\tattribute_key\tattribute_value",
            "1\t\t0\t0\t7\t1\t9\t1\t0\t2\t101\t5",
            "2\t\t0\t0\t7\t1\t1\t4\t0\t2\t101\t5",
            "3\t\t0\t0\t7\t1\t0\t1\t0\t2\t101\t5",
            "4\t\t0\t0\t7\t1\t8\t3\t0\t2\t101\t1.5"));
        talentTable.Load(TableHost.Folder);

        var tree = talentTableEx.GetTalentTree(7);
        Assert.Equal(new[] { 0, 0, 4 }, tree[7]);
        Assert.Equal(7, tree.Count(layer => layer == null));
        Assert.Equal(3, tables.Count("has no place in the tree"));
        Assert.Equal(8, talentTableEx.GetTotalLevel(7));
        Assert.Equal(16.5f, talentTableEx.GetTalentAttribute(7, 101));
    }
}
