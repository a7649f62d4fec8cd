using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

/// <summary>
/// A second init record, as after a new login: of the same role it merges into the parts; of another role it
/// first drops everything the first one left.
/// </summary>
public sealed class SecondLoginTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    // The first login: currencies, a buy count, two stacks, a worn item, a shop, skills, a book and a reward.
    private global::Player FirstLogin(out EquipGridData heldGrid)
    {
        var first = PlayerHost.NewInit(1, "甲");
        first.Role!.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 900 }, new() { Type = CurrencyType.cash, Value = 9 } };
        first.Role.CurrencieByuNumList = new List<DIntMO> { new() { Key = CurrencyType.coin, Value = 4 } };
        first.Bag!.TemListList = new List<BagItemMO> { PlayerHost.Stack(0, 3001001, 5), PlayerHost.Stack(1, 3001002, 5) };
        first.EquipList = new List<EquipGridMO> { new() { Index = 1, ItemId = 2015001, StrongLevel = 4, Exp = 30, BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 25 } } } };
        first.ShopList = new List<ShopMO> { new() { ShopType = 1, NextTiem = 5, UseRefreshNum = 2, ItemIdsList = new List<DIntMO> { new() { Key = 1, Value = 1 } } } };
        host.InitClient(first);
        var player = host.Player;
        heldGrid = player.equipGridPart.GetEquipGridData(1)!;
        host.Deliver(new SCgetkillData { SkillsList = new List<DIntMO> { new() { Key = 1001, Value = 3 } }, CollectListList = new List<int> { 1001 } });
        host.Deliver(new SCGetSecretBook { SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 1, TalentsList = new List<TalentMO> { new() { TalentId = 101, Level = 2 } } } } });
        host.Deliver(new SCRewardRequest { Way = 0, Level = 0, Num = 0, Reward = new RewardMO() });
        return player;
    }

    // The second login's record: one currency and one stack, no grids, shops or buy counts.
    private void SecondLogin(long playerId, string name)
    {
        var second = PlayerHost.NewInit(playerId, name);
        second.Role!.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 7 } };
        second.Bag!.TemListList = new List<BagItemMO> { PlayerHost.Stack(4, 3001003, 1) };
        host.InitClient(second);
    }

    [Fact]
    public void ASecondInitOfTheSameRole_MergesAndRemovesNothing()
    {
        var player = FirstLogin(out var heldGrid);
        SecondLogin(1, "甲二");

        Assert.Equal((1L, "甲二"), (player.rolePart.playerId, player.rolePart.name));
        Assert.Equal(new[] { (CurrencyType.coin, 7L), (CurrencyType.cash, 9L) }, player.rolePart.currencieList.Select(c => (c.key, c.value)));
        Assert.Equal(4, player.rolePart.GetCurreniceBuyCount(CurrencyType.coin));
        // The bag is the one part an init replaces whole; a grid or shop the record leaves out keeps its state.
        Assert.Equal(new[] { 4 }, player.bagPart.bagItemList.Select(r => r.index));
        Assert.Equal((2015001, 4), (heldGrid.itemId, heldGrid.strongLevel));
        Assert.Equal(2, player.shopPart.GetShopData(1)!.useRefreshNum);
        Assert.False(player.skillPart.IsLock(1001));
        Assert.False(player.secretPart.isSecretLock(1));
        Assert.Equal(1, player.rewardPart.GetRewardsCount());
    }

    [Fact]
    public void AnInitOfAnotherRole_KeepsNothingOfTheFirst()
    {
        var player = FirstLogin(out var heldGrid);
        SecondLogin(2, "乙");

        Assert.Equal((2L, "乙"), (player.rolePart.playerId, player.rolePart.name));
        Assert.Equal(new[] { (CurrencyType.coin, 7L) }, player.rolePart.currencieList.Select(c => (c.key, c.value)));
        Assert.Empty(player.rolePart.currencieBuyList);
        Assert.Equal(new[] { 4 }, player.bagPart.bagItemList.Select(r => r.index));
        Assert.Equal(new[] { 4 }, player.bagPart.bagItemDic.Keys);
        Assert.Same(heldGrid, player.equipGridPart.GetEquipGridData(1));
        Assert.Equal((-1, 1, 0), (heldGrid.itemId, heldGrid.strongLevel, heldGrid.exp));
        Assert.Null(heldGrid.baseAttribute);
        Assert.Equal(100, player.GetAttributeValue(AttributeType.Attack));
        Assert.Null(player.shopPart.GetShopData(1));
        Assert.True(player.skillPart.IsLock(1001));
        Assert.Equal(0, player.skillPart.GetCollectedCount());
        Assert.True(player.secretPart.isSecretLock(1));
        Assert.Equal(0, player.rewardPart.GetRewardsCount());
        // The built-in attributes are the hero's, not the account's.
        Assert.Equal(7, player.rolePart.initialAttribute.Length);
    }
}
