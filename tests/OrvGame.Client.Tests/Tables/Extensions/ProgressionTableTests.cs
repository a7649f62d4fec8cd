/*
 * Checks the lookups that depend on a player's progress or on whole groups of rows: skill order,
 * talent trees, purchase limits and the next stamina cap. The extension methods take no player
 * argument where they depend on one, so a test first sets the state, either by delivering a skill
 * message through the host or by setting the role's level, and only then asks.
 */
using System.Linq;
using OrvGame.Client.Tests.Player;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Tables.Extensions;

/// <summary>Skill lists, talent trees, purchase limits and the stamina cap, over the sample tables.</summary>
public sealed class ProgressionTableTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts skills and collected ids into the player by way of the server message, so the tests
    /// also pass through its handler.
    /// </summary>
    private void Skills((int Id, int Level)[] owned, int[] collected) =>
        host.Deliver(new SCgetkillData
        {
            SkillsList = owned.Select(s => new DIntMO { Key = s.Id, Value = s.Level }).ToList(),
            CollectListList = collected.ToList(),
        });

    [Fact]
    public void SkillList_UncollectedThenNotOwnedThenByLevel_TiesInFileOrder()
    {
        // Tab 2 holds skills 2001 to 2004, rows for levels 1 to 5 each (level-n row: (n-1)*10000 + id).
        Assert.Equal(new[] { 2001, 2002, 2003, 2004 }, skillTableEx.GetSkillList(2).Select(r => r.sn));
        Skills(new[] { (2002, 3), (2001, 2) }, new[] { 2004 });
        // 2003 is neither owned nor collected and leads. 2001 at level 2 shows row 10000 + 2001
        // and 2002 at level 3 shows row 20000 + 2002, in level order. The collected 2004 comes
        // last.
        Assert.Equal(new[] { 2003, 12001, 22002, 2004 }, skillTableEx.GetSkillList(2).Select(r => r.sn));

        Skills(new[] { (1001, 2) }, new[] { 2004, 1001 });
        Assert.Equal(new[] { 2004, 11001 }, skillTableEx.GetSkillList(skillTableEx.CollectionTab).Select(r => r.sn));
    }

    [Fact]
    public void Compare_AnswersOneOnATie_NeverZero_AndIsAntisymmetricOtherwise()
    {
        Skills(new[] { (2002, 3) }, new[] { 2004 });
        var rows = new[] { 2001, 2003, 22002, 2004 }.Select(sn => (skillTable)skillTable.Get(sn)!).ToArray();
        // 2001 and 2003: neither collected nor owned, both level 1.
        Assert.Equal(1, skillTableEx.Compare(rows[0], rows[0]));
        // A tie answers 1 both ways round, so callers cannot read the sign as an order between
        // equal rows.
        Assert.Equal((1, 1), (skillTableEx.Compare(rows[0], rows[1]), skillTableEx.Compare(rows[1], rows[0])));
        // The indexes 0 and 1 are the tied pair, the only two different indexes that add up to 1,
        // and are left out because the sign does not turn there.
        for (var a = 0; a < rows.Length; a++)
            for (var b = 0; b < rows.Length; b++)
                if (a != b && !(a + b == 1))
                    Assert.Equal(-skillTableEx.Compare(rows[b], rows[a]), skillTableEx.Compare(rows[a], rows[b]));
        // A skill not owned sorts before an owned one, and below, an uncollected one before a
        // collected one even though it has the higher level.
        Assert.Equal(-1, skillTableEx.Compare(rows[1], rows[2]));
        Assert.Equal(-1, skillTableEx.Compare(rows[2], rows[3]));
    }

    [Fact]
    public void TalentTree_PlacesEachTalentOfTheBook()
    {
        var tree = talentTableEx.GetTalentTree(1);
        // A layer has three places, and 0 marks a place without a talent; a layer with no talents
        // stays null, as all do for an unknown book.
        Assert.Equal(new[] { 0, 101, 0 }, tree[0]);
        Assert.Equal(new[] { 102, 0, 103 }, tree[1]);
        Assert.All(talentTableEx.GetTalentTree(424242), Assert.Null);
        Assert.Equal(0, talentTableEx.GetTotalLevel(424242));
        Assert.Equal(0, talentTableEx.GetTalentAttribute(1, 999));
    }

    [Theory]
    [InlineData(1000001, 5)]
    [InlineData(1000004, 3)]
    [InlineData(1000002, 0)]
    public void MaxCount_IsTheLargestBuyNumOfTheCurrency(int currency, int expected)
    {
        Assert.Equal(expected, currencyBuyTableEx.GetMaxCount(currency));
    }

    // Sample caps: levels 1-5 at 30, 6-10 at 35, 11 and on higher; 30 is the last level.
    [Theory]
    [InlineData(2, 6)]
    [InlineData(6, 11)]
    [InlineData(30, null)]
    [InlineData(99, null)]
    public void NextPow_IsTheFirstLaterLevelWithAHigherCap(int level, int? expected)
    {
        // GetNextPow reads the level from the player, so it must be set first. From level 2 the
        // cap of 30 first rises at level 6; from 6 the cap of 35 first rises at 11.
        host.Player.rolePart.level = level;
        Assert.Equal(expected, userLvTableEx.GetNextPow()?.sn);
    }

    [Fact]
    public void EnhanceNextLevel_IsAlwaysZero()
    {
        Assert.Equal(0, equipSlotEnhanceTableEx.getNextLevel(5, 10, 20));
    }
}
