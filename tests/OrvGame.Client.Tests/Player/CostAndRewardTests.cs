/*
 * Checks whether the player can pay a list of costs, and how received rewards wait in a queue for
 * the reward panel. The constructor gives each case 500 coins, seven stones in two stacks and one
 * ore. Costs feeds the theory on CheckCostItemValue, which returns -1 when the whole list can be
 * paid, 1 when a currency entry fails first and 2 when an item entry does. Reward builds the
 * messages that fill the queue, which PopRewards then empties one reward at a time.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class CostAndRewardTests : System.IDisposable
{
    private const int Stone = 3001001;
    private const int Ore = 3001002;
    private readonly PlayerHost host = new();

    public CostAndRewardTests()
    {
        var init = PlayerHost.NewInit(1);
        init.Role!.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 500 } };
        // Two stacks of one item, 3 and 4 pieces, with another item between them.
        init.Bag!.TemListList = new List<BagItemMO> { PlayerHost.Stack(0, Stone, 3), PlayerHost.Stack(1, Ore, 1), PlayerHost.Stack(2, Stone, 4) };
        host.InitClient(init);
    }

    public void Dispose() => host.Dispose();

    public static IEnumerable<object[]> Costs()
    {
        DLongDataExInt Coin(long n) => new(CurrencyType.coin, n, CostRewardType.Currency);
        DLongDataExInt Item(int id, long n) => new(id, n, CostRewardType.Item);
        // Entries with key 0 are passed over, so the 999 asked is not compared with anything held.
        yield return new object[] { "every key 0", new[] { new DLongDataExInt(0, 999, 1), new DLongDataExInt(0, 999, 2) }, -1 };
        // The player holds only 7 stones, so it is the kind of the entry that lets 999 pass.
        yield return new object[] { "a random list never fails", new[] { new DLongDataExInt(Stone, 999, CostRewardType.RandomList) }, -1 };
        yield return new object[] { "currency exactly held", new[] { Coin(500) }, -1 };
        yield return new object[] { "currency short by one", new[] { Coin(501) }, 1 };
        // The exact limit: 3 + 4 = 7 pieces, with the ore stack between them not ending the sum.
        yield return new object[] { "both stacks together pay 7", new[] { Item(Stone, 7) }, -1 };
        yield return new object[] { "8 is more than both stacks", new[] { Item(Stone, 8) }, 2 };
        // One coin is covered, then two ore against one held gives 2. The last entry would give 1,
        // so a result of 1 would mean the check had run on past the first failure.
        yield return new object[] { "the first failing entry decides", new[] { Coin(1), Item(Ore, 2), Coin(9999) }, 2 };
        yield return new object[] { "an item the bag lacks", new[] { Item(3001003, 1) }, 2 };
    }

    /// <summary>
    /// The first argument only labels the case in the test results; the test body does not use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Costs))]
    public void CheckCostItemValue(string _, DLongDataExInt[] costs, int expected)
    {
        Assert.Equal(expected, host.Player.CheckCostItemValue(costs));
    }

    [Fact]
    public void OwnedCount_AddsEveryStackOfTheItem()
    {
        Assert.Equal(7, host.Player.bagPart.getNumByType(Stone));
        Assert.Equal(0, host.Player.bagPart.getNumByType(3001003));
    }

    [Fact]
    public void RewardQueue_CurrenciesBeforeItems_OldestFirst_AndThePanelOpensOnce()
    {
        // Ten billion does not fit in 32 bits, so the amount must stay a long from the message to
        // the queue.
        host.Deliver(Reward(new[] { (Stone, 2) }, new[] { (CurrencyType.coin, 10_000_000_000L), (CurrencyType.cash, 5L) }));
        host.Deliver(Reward(new[] { (Ore, 1) }, null));
        var rewards = host.Player.rewardPart;

        Assert.Equal(2, rewards.GetRewardsCount());
        // The third value tells the kind: 1 for a currency, 2 for an item. The item was passed
        // first to Reward but comes out last.
        Assert.Equal(new[] { (CurrencyType.coin, 10_000_000_000L, 1), (CurrencyType.cash, 5L, 1), (Stone, 2L, 2) },
            rewards.PopRewards()!.Select(r => (r.key, r.value, r.exValue)));
        Assert.Equal(new[] { (Ore, 1L, 2) }, rewards.PopRewards()!.Select(r => (r.key, r.value, r.exValue)));
        // Null means the queue is empty. A queued reward without contents gives an empty list
        // instead, so callers can tell the two apart.
        Assert.Null(rewards.PopRewards());
        // The second reward came while the panel was open.
        Assert.Equal(new[] { UIPanelID.uiRewardPanel }, host.Ui.Opened.Select(o => o.Id));
    }

    [Fact]
    public void RewardWithoutItsRecord_QueuesAnEmptyList_AndOpensTheClosedPanel()
    {
        host.Deliver(new SCRewardRequest { Way = 1, Level = 0, Num = 0, Reward = new RewardMO() });
        // Without this close the second reward would find the panel open and Opened would stay at
        // 1.
        host.Ui.CloseUI(UIPanelID.uiRewardPanel);
        host.Deliver(new SCRewardRequest { Way = 1, Level = 0, Num = 0, Reward = new RewardMO() });

        Assert.Equal(2, host.Player.rewardPart.GetRewardsCount());
        Assert.Empty(host.Player.rewardPart.PopRewards()!);
        Assert.Equal(2, host.Ui.Opened.Count);
    }

    /// <summary>
    /// Passing null for currencies leaves that list unset in the message, which covers a reward
    /// that carries items only.
    /// </summary>
    private static SCRewardRequest Reward((int Id, int Num)[] items, (int Type, long Value)[]? currencies) => new()
    {
        Way = 0,
        Level = 0,
        Num = 0,
        Reward = new RewardMO
        {
            ItemsList = items.Select(i => new DIntMO { Key = i.Id, Value = i.Num }).ToList(),
            CurrencysList = currencies?.Select(c => new DIntLongMO { Key = c.Type, Value = c.Value }).ToList(),
        },
    };
}
