/*
 * Checks EnhanceWalk.Walk, which takes a list of levels, a starting level with its experience, the
 * amount fed and the role level. It returns whether the feeding is allowed, the level and
 * experience reached, and the cost added up by kind and key. Experience is priced at the rate of
 * the level in which it is spent, so a walk across a boundary mixes prices. The tests use small
 * tables made here, whose results can be worked out by hand.
 */
using System.Collections.Generic;
using Hotfix;

namespace OrvGame.Client.Tests.Rules;

/// <summary>The enhancement walk over a kind's levels: where fed experience takes a grid and what it costs.</summary>
public sealed class EnhanceWalkTests
{
    private const int COIN = 1000001;
    private const int JADE_COIN = 1000002;

    /// <summary>
    /// A price is per point of experience: Price(2) with 70 points costs 140 coins.
    /// </summary>
    private static DLongDataExInt[] Price(long coins) => new[] { new DLongDataExInt(COIN, coins, CostRewardType.Currency) };

    // Three levels; the third is the kind's last, its maximum.
    private static readonly List<EnhanceLevel> Rows = new()
    {
        new EnhanceLevel(1, 100, 100, 1, Price(2)),
        new EnhanceLevel(2, 200, 300, 5, Price(3)),
        new EnhanceLevel(3, 300, 600, 10, Price(4)),
    };

    /// <summary>
    /// All cases start at level 1 with 30 of 100. Feeding 120 spends 70 at 2 coins and 50 at 3, so
    /// 140 + 150 = 290. Feeding 270 fills level 2 as well: 140 + 600 = 740. A level filled exactly
    /// stays at 100 of 100, except that filling the one before the last moves on to the maximum.
    /// Level 3 is reached with role level 5 although its row says 10.
    /// </summary>
    public static TheoryData<string, long, int, bool, long, int, int, int, bool> Cases => new()
    {
        // what, fed, role level, allowed, coins, level reached, experience within it, its need, at the maximum
        { "the reset", 0, 1, true, 0, 1, 30, 100, false },
        { "within the level", 50, 1, true, 100, 1, 80, 100, false },
        { "into the next level", 120, 5, true, 290, 2, 50, 200, false },
        { "next level needs role level 5", 120, 4, false, 0, 0, 0, 0, false },
        { "the level filled exactly", 70, 1, true, 140, 1, 100, 100, false },
        { "up to the maximum exactly", 270, 5, true, 740, 3, 0, 0, true },
        { "past the maximum: the rest is lost and free", 1000, 10, true, 740, 3, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Walk_FromLevel1With30_GivesTheLevelBarAndPrice(string what, long fed, int roleLevel, bool allowed, long coins, int level, int exp, int need, bool max)
    {
        var outcome = EnhanceWalk.Walk(Rows, 1, 30, fed, roleLevel);

        Assert.Equal(allowed, outcome.allowed);
        // For a refused walk only the refusal is checked; the zeros in its row are not compared.
        if (!allowed)
            return;
        Assert.Equal((coins, level, exp, need, max), (outcome.CostOf(CostRewardType.Currency, COIN), outcome.LevelReached, outcome.curExp, outcome.levelUpExp, outcome.reachesMax));
        // Both levels charge the same currency, so their amounts must merge into one entry.
        Assert.True(outcome.costs.Count <= 1, what);
    }

    [Fact]
    public void AGridAtTheLastLevel_IsAtItsMaximum_WithNothingToFill()
    {
        // The last level's row asks for 300, yet the need is reported as 0 because nothing can be
        // fed there.
        var outcome = EnhanceWalk.Walk(Rows, 3, 0, 0, 10);
        Assert.True(outcome.reachesMax);
        Assert.Equal((3, 0, 0), (outcome.LevelReached, outcome.curExp, outcome.levelUpExp));
    }

    [Fact]
    public void PricesOfSeveralKeys_AreAddedPerKindAndKey()
    {
        var rows = new List<EnhanceLevel>
        {
            new(1, 10, 10, 1, new[] { new DLongDataExInt(COIN, 2, CostRewardType.Currency), new DLongDataExInt(3001001, 1, CostRewardType.Item) }),
            new(2, 10, 20, 1, new[] { new DLongDataExInt(JADE_COIN, 5, CostRewardType.Currency), new DLongDataExInt(COIN, 3, CostRewardType.Currency) }),
            new(3, 10, 30, 1, Price(1)),
        };

        // 15 points fill level 1 with 10 and leave 5 for level 2, so the third row's price is not
        // touched.
        var outcome = EnhanceWalk.Walk(rows, 1, 0, 15, 1);

        Assert.Equal(10 * 2 + 5 * 3, outcome.CostOf(CostRewardType.Currency, COIN));
        Assert.Equal(5 * 5, outcome.CostOf(CostRewardType.Currency, JADE_COIN));
        Assert.Equal(10, outcome.CostOf(CostRewardType.Item, 3001001));
        // One figure names the last price cell's kind and key and shows that key's amount alone, not a sum of keys.
        Assert.Equal((COIN, 10L * 2 + 5 * 3, CostRewardType.Currency), (outcome.ShownCost.key, outcome.ShownCost.value, outcome.ShownCost.exValue));

        // Swapping the two cells of level 2 puts jade last. The amounts stay the same, but the
        // shown cost changes from 35 coins to 25 jade.
        rows[1] = rows[1] with { costItem = new[] { new DLongDataExInt(COIN, 3, CostRewardType.Currency), new DLongDataExInt(JADE_COIN, 5, CostRewardType.Currency) } };
        var jade = EnhanceWalk.Walk(rows, 1, 0, 15, 1).ShownCost;
        Assert.Equal((JADE_COIN, 5L * 5), (jade.key, jade.value));
        // Nothing fed: no price and no key.
        var none = EnhanceWalk.Walk(rows, 1, 0, 0, 1).ShownCost;
        Assert.Equal((0, 0L, 0), (none.key, none.value, none.exValue));
    }
}
