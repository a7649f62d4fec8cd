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

    [Fact]
    public void NextPow_WalksByPosition_WhenKeysAreNotPositions()
    {
        tables.SetTable("userLvTable", "\tlevelUpEx\tstrengthMaximum\n10\t1\t100\n20\t1\t100\n-5\t1\t90\n30\t1\t120\n");
        userLvTable.Load(TableHost.Folder);
        HGameC.player!.rolePart.level = 10;
        Assert.Equal(30, userLvTableEx.GetNextPow()?.sn);
        HGameC.player.rolePart.level = 30;
        Assert.Null(userLvTableEx.GetNextPow());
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
