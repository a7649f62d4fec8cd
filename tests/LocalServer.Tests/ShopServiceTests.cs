/*
 * Checks the shop through a running server: buying a good, paying for a refresh, the refusals of
 * both, and the restock that comes with the clock. Shopper enters a role and sets its coin and
 * cash to round sums; Buy and Refresh then send one request and return the messages that answer
 * it. Expected prices and limits are read from the tables, so balances are worked out from them.
 * Refusals are checked twice, by their code and by an account file that is the same before and
 * after.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class ShopServiceTests : IDisposable
{
    private const int COIN = 1000001;
    private const int CASH = 1000002;

    private static readonly DateTimeOffset MIDNIGHT = new(2026, 3, 15, 0, 0, 0, TimeSpan.Zero);

    private readonly ServerFixture fixture = new();
    /// <summary>
    /// Loaded by the test itself from the Config folder beside the test assembly, to work out what
    /// the server should charge and allow.
    /// </summary>
    private readonly ServerTables tables = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    public void Dispose() => fixture.Dispose();

    /// <summary>A role in the game, rich in coin and cash.</summary>
    private (GameClient Client, InitClientMO Data) Shopper(string account)
    {
        // The init data is taken before the edit below, so its shop list can be relied on but its
        // balances are not the ones the tests reckon with.
        var entered = fixture.EnterGame(account, account);
        fixture.Edit(account, role =>
        {
            role.Currencies.Single(c => c.Type == COIN).Value = 1_000_000;
            role.Currencies.Single(c => c.Type == CASH).Value = 10_000;
        });
        return entered;
    }

    private static List<MessageBase> Buy(GameClient client, int good)
    {
        client.Send(new CSbuyShopItem { ShopItemId = good });
        // A purchase that succeeds ends with the shop's new state. A refused one comes back as a
        // single info code, which Code depends on.
        return client.Until<SCShopRefres>();
    }

    private static List<MessageBase> Refresh(GameClient client, int shop)
    {
        client.Send(new CSUserRefresShop { ShopType = shop });
        return client.Until<SCShopRefres>();
    }

    /// <summary>
    /// Assert.Single makes a refusal fail if any other message, such as a currency push, comes with
    /// it.
    /// </summary>
    private static int Code(List<MessageBase> messages) => Assert.IsType<SCInfoCode>(Assert.Single(messages)).Code;

    private ShopItemInfo Good(int sn) => tables.ShopItems.Single(g => g.Sn == sn);

    [Fact]
    public void Purchase_ChargesAndGrants_ThenTheGoodIsSoldOutUntilTheRestock()
    {
        var (client, data) = Shopper("customer");
        using var owned = client;
        // In a shop's item list the Key is the good's Sn and the Value its bought mark: 0 while it
        // can be bought, 1 once it is sold out.
        var good = Good(data.ShopList!.Single(s => s.ShopType == 1).ItemIdsList![0].Key);
        var cost = good.Cost.Where(c => !c.IsEmpty).ToList();

        var messages = Buy(client, good.Sn);

        var refreshed = messages.OfType<SCRefreshCurrency>().ToDictionary(r => r.Type, r => r.Value);
        // The dictionaries must match whole, so a push for a currency outside the price fails as
        // well. A price of 500 coin, for example, must leave 999,500.
        Assert.Equal(cost.ToDictionary(c => c.Id, c => (c.Id == COIN ? 1_000_000 : 10_000) - c.Num), refreshed);
        var added = messages.OfType<SCBagAddOneItem>().Single();
        Assert.Equal((good.SellItemId, good.SellCount, CallWayType.ShopAdd), (added.Item!.ItemId, added.Item.Num, added.Way));
        // The order at the end is fixed: the confirmation comes second to last and the shop's
        // state last.
        var done = Assert.IsType<SCbuyShopItem>(messages[^2]);
        Assert.Equal((1, good.Sn), (done.ShopType, done.ShopItemId));
        var shop = Assert.IsType<SCShopRefres>(messages[^1]);
        // False marks the answer to the player's own request; the restock test expects true on the
        // shops the server pushes.
        Assert.False(shop.IsServer);
        Assert.Equal(1, shop.Data!.ItemIdsList!.Single(o => o.Key == good.Sn).Value);

        string before = fixture.File("customer");
        Assert.Equal(ShopService.SOLD_OUT, Code(Buy(client, good.Sn)));
        Assert.Equal(before, fixture.File("customer"));

        // The mark is kept and carried by the init.
        fixture.Restart();
        using var again = fixture.Connect();
        again.Login("customer", "pw");
        Assert.Equal(1, again.EnterGame().ShopList!.Single(s => s.ShopType == 1).ItemIdsList!.Single(o => o.Key == good.Sn).Value);
    }

    /// <summary>
    /// Each row holds a label, a change made to the role, the good asked for and the code expected.
    /// The full bag is made by setting the open slots to the number already filled, which leaves
    /// none free.
    /// </summary>
    public static TheoryData<string, Action<RoleState>, int, int> PurchaseRefusals => new()
    {
        { "an unknown good", _ => { }, 999, ShopService.NOT_ON_OFFER },
        { "a good off offer", r => r.Shops.Single(s => s.ShopType == 1).Offers.Remove(1), 1, ShopService.NOT_ON_OFFER },
        { "too little coin", r => r.Currencies.Single(c => c.Type == COIN).Value = 999, 1, RoleEconomy.COST_NOT_MET },
        { "a full bag", r => r.BagOpenNum = r.Bag.Count, 1, InfoCodeType.BagNotEnough },
    };

    [Theory]
    [MemberData(nameof(PurchaseRefusals))]
    public void RefusedPurchase_AnswersItsCode_AndLeavesTheFileUnchanged(string what, Action<RoleState> setup, int good, int code)
    {
        var (client, _) = Shopper("picky");
        using var owned = client;
        fixture.Edit("picky", role =>
        {
            // Good 1 is put on offer first, so the coin and bag rows cannot be refused merely for
            // its absence. The row's own change must run last, because one of them takes the good
            // off again.
            var shop = role.Shops.Single(s => s.ShopType == 1);
            if (!shop.Offers.Contains(1))
                shop.Offers.Add(1);
            setup(role);
        });
        string before = fixture.File("picky");

        Assert.Equal(code, Code(Buy(client, good)));
        Assert.True(before == fixture.File("picky"), what);
    }

    [Fact]
    public void PaidRefresh_RestocksWithinTheDaysLimit_KeepingTheNextRestock()
    {
        var (client, data) = Shopper("refresher");
        using var owned = client;
        var info = tables.Shops.Single(s => s.Sn == 2);
        long next = data.ShopList!.Single(s => s.ShopType == 2).NextTiem;
        // One offer is marked as bought beforehand; otherwise the check that all marks are 0 after
        // the first refresh would have nothing to prove.
        fixture.Edit("refresher", role => role.Shops.Single(s => s.ShopType == 2).Bought.Add(role.Shops.Single(s => s.ShopType == 2).Offers[0]));

        // Costs add up over the loop: after the second refresh the role must have paid twice the
        // table's price in both cash and coin. The next restock time must stay as it was at entry.
        for (int used = 1; used <= info.RefreshNumDay; used++)
        {
            var messages = Refresh(client, 2);
            var refreshed = messages.OfType<SCRefreshCurrency>().ToDictionary(r => r.Type, r => r.Value);
            Assert.Equal(10_000 - used * info.RefreshCost[0].Num, refreshed[CASH]);
            Assert.Equal(1_000_000 - used * info.RefreshCost[1].Num, refreshed[COIN]);
            var shop = Assert.IsType<SCShopRefres>(messages[^1]).Data!;
            Assert.Equal((used, next, info.SellMallNum), (shop.UseRefreshNum, shop.NextTiem, shop.ItemIdsList!.Count));
            Assert.All(shop.ItemIdsList, o => Assert.Equal(0, o.Value));
        }

        string before = fixture.File("refresher");
        // One refresh beyond the table's daily number is refused, and the stored count stays at
        // that number.
        Assert.Equal(ShopService.REFRESHES_USED, Code(Refresh(client, 2)));
        Assert.Equal(before, fixture.File("refresher"));
        Assert.Equal(info.RefreshNumDay, fixture.Stored("refresher").Shops.Single(s => s.ShopType == 2).UseRefreshNum);
    }

    [Theory]
    [InlineData(9, ShopService.NO_SUCH_SHOP)]
    [InlineData(3, ShopService.REFRESHES_USED)]
    [InlineData(1, RoleEconomy.COST_NOT_MET)]
    public void RefusedRefresh_AnswersItsCode_AndLeavesTheFileUnchanged(int shop, int code)
    {
        var (client, _) = Shopper("stingy");
        using var owned = client;
        // Cash is emptied while coin stays at a million, so for shop 1 the missing cash alone is
        // enough to refuse. Shop 3 is refused for its limit although no refresh was made here.
        fixture.Edit("stingy", role => role.Currencies.Single(c => c.Type == CASH).Value = 0);
        string before = fixture.File("stingy");

        Assert.Equal(code, Code(Refresh(client, shop)));
        Assert.Equal(before, fixture.File("stingy"));
    }

    [Fact]
    public void Restock_ReachesTheRoleInTheGame_AtTheShopsTime()
    {
        var (client, data) = Shopper("watcher");
        using var owned = client;
        // A purchase and a paid refresh come first, so the restock has both a bought mark and a
        // used refresh to clear.
        Buy(client, data.ShopList!.Single(s => s.ShopType == 1).ItemIdsList![0].Key);
        Refresh(client, 2);

        // No request follows: moving the clock has to bring the pushes by itself.
        fixture.Clock.Now = MIDNIGHT;
        var restocked = client.Pushed().OfType<SCShopRefres>().ToList();

        // Both sides are sorted because the order of the shops does not matter, but a shop missing
        // or pushed twice still fails.
        Assert.Equal(tables.Shops.Select(s => s.Sn).Order(), restocked.Select(r => r.Data!.ShopType).Order());
        long next = MIDNIGHT.AddDays(1).ToUnixTimeMilliseconds();
        Assert.All(restocked, r =>
        {
            Assert.True(r.IsServer);
            Assert.Equal((0, next), (r.Data!.UseRefreshNum, r.Data.NextTiem));
            Assert.All(r.Data.ItemIdsList!, o => Assert.Equal(0, o.Value));
        });
        Assert.All(fixture.Stored("watcher").Shops, s => Assert.Empty(s.Bought));
    }
}
