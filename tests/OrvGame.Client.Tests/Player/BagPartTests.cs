/*
 * Checks how the player's bag follows the server's messages and how its queries read the stacks it
 * holds. Each test seeds the bag through Fill, which sends one init record, then delivers messages
 * through the host and compares Contents, the lookup by slot and the recorded events or errors.
 * The constructor subscribes to the bag refresh event before any message goes out, so host.Events
 * holds the payload of each raise in order. The test runner builds a new instance for each case,
 * so no bag, event or log line carries over from one to the next.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class BagPartTests : System.IDisposable
{
    private const int Stone = 3001001;      // material, tab 3, enhanceExp 10
    private const int Ore = 3001002;        // material, tab 3, enhanceExp 30
    private const int Sword1 = 2015001;     // weapon, quality 1, enhanceExp 5
    private const int Sword2 = 2015002;     // weapon, quality 2
    private const int Hat1 = 2025001;       // hat
    private const int Unknown = 9999999;    // no ItemTable row
    private readonly PlayerHost host = new();

    public BagPartTests()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_BAG_REFRESH);
    }

    public void Dispose() => host.Dispose();

    private BagPart Bag => host.Player.bagPart;

    /// <summary>
    /// Keeps the order of bagItemList, so an assertion on it checks the position of each stack as
    /// well as its values.
    /// </summary>
    private IEnumerable<(int Index, int Id, int Num)> Contents => Bag.bagItemList.Select(r => (r.index, r.itemId, r.num));

    /// <summary>
    /// Seeds through the init record rather than add messages. Init raises no bag refresh, so event
    /// assertions see only what the test delivers afterwards.
    /// </summary>
    private void Fill(params BagItemMO[] stacks)
    {
        var init = PlayerHost.NewInit(1);
        init.Bag!.TemListList = stacks.ToList();
        host.InitClient(init);
    }

    [Fact]
    public void AddForAHeldSlot_ReplacesInPlace_ListAndMapHoldTheNewRecord()
    {
        Fill(PlayerHost.Stack(5, Stone, 1), PlayerHost.Stack(2, Ore, 1));
        host.Deliver(new SCBagAddOneItem { Item = PlayerHost.Stack(5, Sword1, 1), Way = CallWayType.Exchange });
        host.Deliver(new SCBagAddItems { ItemsList = new List<BagItemMO> { PlayerHost.Stack(9, Hat1, 1) }, Way = CallWayType.ShopAdd });

        // Slot 5 stays first although its item changed from Stone to Sword1, and the new slot 9
        // goes to the end. Nothing is sorted by slot.
        Assert.Equal(new[] { (5, Sword1, 1), (2, Ore, 1), (9, Hat1, 1) }, Contents);
        // List and map must share one record; a replacement made in only one of them would leave
        // the other with the old Stone.
        Assert.Same(Bag.bagItemList[0], Bag.bagItemDic[5]);
        Assert.Equal(new object?[] { CallWayType.Exchange, CallWayType.ShopAdd }, host.Events.Select(e => e.Payload));
        Assert.True(host.Host.Log.Contains("增加新物品:index = 5,id = " + Sword1 + ",value = 1"));
    }

    [Fact]
    public void CountAndRemovalMessages_SetTheSentCount_AndDropARecordBelowOne()
    {
        Fill(PlayerHost.Stack(0, Stone, 9), PlayerHost.Stack(1, Ore, 5), PlayerHost.Stack(2, Hat1, 1));
        // Num is the new total and not a difference: 9 becomes 3, not 12.
        host.Deliver(new SCBagAddOneItemNum { Index = 0, Num = 3, Way = 5 });
        // A removal also sends what is left, so 5 becomes 1 and not 4.
        host.Deliver(new SCBagRemoveOneItem { Index = 1, Num = 1, Way = 12 });
        // Key is the slot and Value the count left. Value 0 drops the hat from slot 2, while slot
        // 7 is not held.
        host.Deliver(new SCBagRemoveItem { IndexListList = new List<DIntMO> { new() { Key = 2, Value = 0 }, new() { Key = 7, Value = 0 } }, Way = 12 });
        host.Deliver(new SCBagAddOneItemNum { Index = 42, Num = 3, Way = 5 });

        Assert.Equal(new[] { (0, Stone, 3), (1, Ore, 1) }, Contents);
        Assert.Equal(new[] { 0, 1 }, Bag.bagItemDic.Keys.OrderBy(k => k));
        // A slot the bag does not hold changes nothing; the event is raised all the same.
        Assert.Equal(new object?[] { 5, 12, 12, 5 }, host.Events.Select(e => e.Payload));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(500)]
    [InlineData(int.MinValue)]
    public void SlotIndexOutsideTheBag_IsLoggedAndSkipped(int index)
    {
        Fill(PlayerHost.Stack(0, Stone, 2), PlayerHost.Stack(index, Ore, 1));
        host.Deliver(new SCBagAddOneItem { Item = PlayerHost.Stack(index, Hat1, 1), Way = 3 });
        host.Deliver(new SCBagRemoveOneItem { Index = index, Num = 0, Way = 12 });
        host.Deliver(new SCBagAddOneItemNum { Index = index, Num = 7, Way = 5 });

        Assert.Equal(new[] { (0, Stone, 2) }, Contents);
        // Four uses of the bad index, four log lines: the init stack, the add, the removal and the
        // count.
        Assert.Equal(4, host.ErrorsWith("bag slot " + index));
        // Each of the three messages still raises its event although it changed nothing; the init
        // record adds none.
        Assert.Equal(3, host.Events.Count);
    }

    [Fact]
    public void AbsentLists_ReadAsEmpty()
    {
        Fill(PlayerHost.Stack(0, Stone, 2));
        host.Deliver(new SCBagAddItems { Way = 3 });
        host.Deliver(new SCBagRemoveItem { Way = 3 });
        // A bag record with no list empties the bag, so Stone in slot 0 is gone afterwards. An
        // absent list here means no stacks, not "unchanged".
        host.InitClient(new InitClientMO { Role = PlayerHost.NewInit(1).Role, Bag = new BagPartMO(), System = new SystemPartMO(), Quest = new QuestPartMO(), Achievement = new AchievementPartMO() });
        Assert.Empty(Bag.bagItemList);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ItemWithoutATableRow_IsKeptButLeftOutOfRowQueries_WithOneLogLine()
    {
        // The item without a row comes first, so the queries have to pass over it to reach the
        // sword and the stones.
        Fill(PlayerHost.Stack(0, Unknown, 3), PlayerHost.Stack(1, Sword1, 1), PlayerHost.Stack(2, Stone, 2));

        Assert.Equal(3, Bag.bagItemList.Count);
        Assert.Equal(1, Bag.getCountByTab(BagTabType.Tab1));
        // The tab count is in stacks, not pieces: two stones in one slot count as 1.
        Assert.Equal(1, Bag.getCountByTab(BagTabType.Tab3));
        Assert.Same(Bag.bagItemDic[1], Bag.getBestEquipmentData(EquipGridType.weapon));
        Assert.Same(Bag.bagItemDic[1], Bag.EquipmentComp(Bag.bagItemDic[0], Bag.bagItemDic[1]));
        Assert.Equal(new[] { 1, 2 }, Bag.getExpItemList(EquipGridType.weapon).Select(r => r.index));
        // Counting goes by item id alone and needs no table row, so the three pieces are found.
        Assert.Equal(3, Bag.getNumByType(Unknown));
        // Several queries above run over the same rowless item, yet its missing row is logged
        // once.
        Assert.Equal(1, host.ErrorsWith("item " + Unknown + " has no ItemTable row"));
    }

    [Fact]
    public void Queries_FollowArrivalOrder_AndTheFirstOfEqualQualityWins()
    {
        // The arrival order 9, 1, 4, 3 differs from slot order on purpose: a query that sorted by
        // slot would put 4 ahead of 9 and fail below.
        Fill(PlayerHost.Stack(9, Sword1, 1), PlayerHost.Stack(1, Stone, 1), PlayerHost.Stack(4, Sword1, 1), PlayerHost.Stack(3, Hat1, 1));
        Assert.Same(Bag.bagItemDic[1], Bag.getBagItemByIndex(0, BagTabType.Tab3));
        // The position counts inside the tab, from 0: slot 9 is position 0 and slot 4 is position
        // 1, as the stone between them belongs to another tab.
        Assert.Same(Bag.bagItemDic[4], Bag.getBagItemByIndex(1, BagTabType.Tab1));
        Assert.Null(Bag.getBagItemByIndex(3, BagTabType.Tab1));
        Assert.Same(Bag.bagItemDic[9], Bag.getBestEquipmentData(EquipGridType.weapon));

        // A higher quality wins although it arrives last; arrival order only settles ties.
        host.Deliver(new SCBagAddOneItem { Item = PlayerHost.Stack(6, Sword2, 1), Way = 3 });
        Assert.Same(Bag.bagItemDic[6], Bag.getBestEquipmentData(EquipGridType.weapon));
        Assert.Null(Bag.getBestEquipmentData(EquipGridType.gem));
    }

    [Fact]
    public void GetExp_CountsEveryPieceOfAStack()
    {
        // Stone 10 x 10, ore 30 x 2, a weapon 5 x 1; the hat is material only for hats.
        Fill(PlayerHost.Stack(0, Stone, 10), PlayerHost.Stack(1, Ore, 2), PlayerHost.Stack(2, Sword1, 1), PlayerHost.Stack(3, Hat1, 4));
        Assert.Equal(100 + 60 + 5, Bag.GetExp(EquipGridType.weapon));
        // For the hat grid the sword drops out and the four hats count 5 each: 100 + 60 + 20 =
        // 180.
        Assert.Equal(100 + 60 + 5 * 4, Bag.GetExp(EquipGridType.hat));
        Assert.Equal(new[] { 0, 1, 2 }, Bag.getExpItemList(EquipGridType.weapon).Select(r => r.index));
    }
}
