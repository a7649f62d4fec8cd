using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// The shops: buying a good on offer, paid refreshes within the day's limit, and restocks at each shop's refresh
/// time (at role login, before each shop request, and pushed to the roles in the game by the day timer).
/// </summary>
public sealed class ShopService
{
    /// <summary>The good is not on offer in its shop.</summary>
    public const int NOT_ON_OFFER = 61;
    /// <summary>The good was bought since the shop was last stocked.</summary>
    public const int SOLD_OUT = 62;
    /// <summary>The day's paid refreshes are used up.</summary>
    public const int REFRESHES_USED = 63;
    /// <summary>The role has no such shop.</summary>
    public const int NO_SUCH_SHOP = 64;

    private static readonly MessageBase[] NO_REPLIES = Array.Empty<MessageBase>();

    private readonly ServerTables tables;
    private readonly RoleEconomy economy;
    private readonly StartingState starting;
    private readonly RoleRequest requests;
    private readonly TimeProvider clock;

    public ShopService(RequestTable table, ServerTables tables, RoleEconomy economy, StartingState starting, RoleRequest requests,
        DayTimer timer, TimeProvider clock)
    {
        this.tables = tables;
        this.economy = economy;
        this.starting = starting;
        this.requests = requests;
        this.clock = clock;
        table.Add<CSbuyShopItem>(Need.InGame, Buy);
        table.Add<CSUserRefresShop>(Need.InGame, Refresh);
        foreach (var time in tables.Shops.Select(s => s.RefreshTime).Distinct())
            timer.At(time, "shop restock", now => requests.PushToRoles("shop restock", role => Restock(role, now)));
    }

    private Reply Buy(SessionState session, CSbuyShopItem request)
    {
        var now = clock.GetUtcNow();
        return requests.Serve(session, "purchase of good " + request.ShopItemId, role =>
        {
            var restocked = Restock(role, now);
            var good = tables.ShopItems.FirstOrDefault(g => g.Sn == request.ShopItemId);
            var shop = good == null ? null : role.Shops.FirstOrDefault(s => s.ShopType == good.ShopType);
            if (good == null || shop == null || !shop.Offers.Contains(good.Sn))
                return (Change.Refused(NOT_ON_OFFER).After(restocked), NO_REPLIES);
            if (shop.Bought.Contains(good.Sn))
                return (Change.Refused(SOLD_OUT).After(restocked), NO_REPLIES);
            if (good.SellCount < 1)
                return (Change.Refused(RoleEconomy.NOT_CARRIED_OUT).After(restocked), NO_REPLIES);
            var sold = new CostCell(CostRewardType.Item, good.SellItemId, good.SellCount);
            var bought = economy.Exchange(role, good.Cost, CallWayType.ShopRemove, new[] { sold }, CallWayType.ShopAdd);
            if (!bought.Done)
                return (bought.After(restocked), NO_REPLIES);
            shop.Bought.Add(good.Sn);
            return (bought.After(restocked), new MessageBase[]
            {
                new SCbuyShopItem { ShopType = shop.ShopType, ShopItemId = good.Sn },
                ShopMessage(shop, fromServer: false),
            });
        });
    }

    private Reply Refresh(SessionState session, CSUserRefresShop request)
    {
        var now = clock.GetUtcNow();
        return requests.Serve(session, "paid refresh of shop " + request.ShopType, role =>
        {
            var restocked = Restock(role, now);
            var info = tables.Shops.FirstOrDefault(s => s.Sn == request.ShopType);
            var shop = role.Shops.FirstOrDefault(s => s.ShopType == request.ShopType);
            if (info == null || shop == null)
                return (Change.Refused(NO_SUCH_SHOP).After(restocked), NO_REPLIES);
            if (shop.UseRefreshNum >= info.RefreshNumDay)
                return (Change.Refused(REFRESHES_USED).After(restocked), NO_REPLIES);
            var paid = economy.Pay(role, info.RefreshCost, CallWayType.ShopRemove);
            if (!paid.Done)
                return (paid.After(restocked), NO_REPLIES);
            // New goods and no bought marks; the next restock stays where it was.
            starting.Stock(shop, info);
            shop.UseRefreshNum++;
            return (paid.After(restocked), new MessageBase[] { ShopMessage(shop, fromServer: false) });
        });
    }

    /// <summary>Restocks the role's due shops, answering one push per shop restocked.</summary>
    private IReadOnlyList<MessageBase> Restock(RoleState role, DateTimeOffset now) =>
        starting.RefreshDueShops(role, now).Select(shop => (MessageBase)ShopMessage(shop, fromServer: true)).ToList();

    private static SCShopRefres ShopMessage(ShopState shop, bool fromServer) =>
        new() { Data = InitClientBuilder.Shop(shop), IsServer = fromServer };
}
