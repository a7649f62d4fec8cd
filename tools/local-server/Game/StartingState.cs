using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// What a new role starts with: the game's starting currencies and items, empty grids, stocked shops. Called from
/// session threads at once; every draw of the random source is taken under its lock, so one that is not thread-safe
/// will do.
/// </summary>
public sealed class StartingState
{
    /// <summary>
    /// Goods this server gives a new role beyond the game's starting items: talent tokens, so the secret books can be
    /// tried from the first login. The same "id:count" form as <c>paramTable.init_item</c>.
    /// </summary>
    public const string SERVER_ITEMS = "3002004:30";

    private readonly ServerTables tables;
    private readonly Random random;
    private readonly ServerLog log;
    private readonly WashRoller? washes;

    public StartingState(ServerTables tables, Random random, ServerLog log, WashRoller? washes = null)
    {
        this.tables = tables;
        this.random = random;
        this.log = log;
        this.washes = washes;
    }

    public RoleState NewRole(long playerId, string name, DateTimeOffset now)
    {
        var role = new RoleState
        {
            PlayerId = playerId,
            Name = name,
            Level = 1,
            Portrait = 1,
            BagOpenNum = paramTable.system_bag_initialequipCapacity + paramTable.system_bag_initialItemCapacity
                + paramTable.system_bag_initialMaterialCapacity,
            DayLoginNum = 1,
            CreateDate = now.ToUnixTimeMilliseconds(),
        };
        AddCurrencies(role);
        AddItems(role);
        foreach (int grid in EquipGridType.list)
            role.Equips.Add(new EquipGridState { GridType = grid, StrongLevel = 1, ItemId = -1 });
        foreach (var shop in tables.Shops)
            role.Shops.Add(new ShopState { ShopType = shop.Sn });
        RefreshDueShops(role, now);
        return role;
    }

    private void AddCurrencies(RoleState role)
    {
        var start = new Dictionary<int, long> { [CurrencyType.power] = paramTable.system_uesr_initialMobility };
        foreach (var (id, value) in ServerTables.ParsePairs(paramTable.init_cyrrency))
        {
            if (tables.Currencies.Contains(id))
                start[id] = value;
            else
                log.Warning("starting currency " + id + " is not in the currency table; left out");
        }
        foreach (int type in tables.Currencies)
            role.Currencies.Add(new CurrencyState { Type = type, Value = start.GetValueOrDefault(type) });
    }

    /// <summary>Every item a new role starts with: the game's, then this server's own.</summary>
    public static IEnumerable<(int Id, long Count)> StartingItems =>
        ServerTables.ParsePairs(paramTable.init_item).Concat(ServerTables.ParsePairs(SERVER_ITEMS));

    private void AddItems(RoleState role)
    {
        foreach (var (id, count) in StartingItems)
        {
            if (!tables.Items.TryGetValue(id, out var item) || count < 1)
            {
                log.Warning("starting item " + id + ":" + count + " is not a known item and count; left out");
                continue;
            }
            for (long left = count; left > 0; left -= item.StackMax)
                role.Bag.Add(NewStack(role.Bag.Count, item, (int)Math.Min(left, item.StackMax)));
        }
    }

    /// <summary>A stack of a fresh item; equipment rolls its base attribute within its table range.</summary>
    public BagItemState NewStack(int index, ItemInfo item, int num)
    {
        var stack = new BagItemState { Index = index, ItemId = item.Sn, Num = num, HasRedPoint = item.NeedRedPoint };
        if (item.Type == ItemType.Equip && tables.Equips.TryGetValue(item.EquipId, out var equip))
        {
            int low = Math.Min(equip.Low, equip.Limit), high = Math.Max(equip.Low, equip.Limit);
            int value;
            lock (random)
                value = random.Next(low, high + 1);
            stack.BaseAttributes.Add(new PairState { Key = equip.AttributeType, Value = value });
            washes?.RollAll(stack);
        }
        return stack;
    }

    /// <summary>Restocks every shop whose refresh time has come: new offers, no paid refresh used, the next refresh set.</summary>
    /// <returns>The shops restocked.</returns>
    public List<ShopState> RefreshDueShops(RoleState role, DateTimeOffset now)
    {
        var restocked = new List<ShopState>();
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (var shop in role.Shops)
        {
            var info = tables.Shops.FirstOrDefault(s => s.Sn == shop.ShopType);
            if (info == null || shop.NextRefresh > nowMs)
                continue;
            Stock(shop, info);
            shop.UseRefreshNum = 0;
            shop.NextRefresh = NextRefresh(info.RefreshTime, now).ToUnixTimeMilliseconds();
            restocked.Add(shop);
        }
        return restocked;
    }

    /// <summary>Puts new goods on offer, drawn by weight, none of them bought yet.</summary>
    public void Stock(ShopState shop, ShopInfo info)
    {
        shop.Offers = DrawOffers(info);
        shop.Bought.Clear();
    }

    /// <summary>The first moment after now (UTC) at the shop's time of day.</summary>
    public static DateTimeOffset NextRefresh(TimeSpan timeOfDay, DateTimeOffset now)
    {
        var utc = now.ToUniversalTime();
        var today = new DateTimeOffset(utc.Date, TimeSpan.Zero) + timeOfDay;
        return today > utc ? today : today.AddDays(1);
    }

    /// <summary>The shop's goods drawn by weight without repeats, as many as the shop shows.</summary>
    private List<int> DrawOffers(ShopInfo shop)
    {
        var pool = tables.ShopItems.Where(g => g.ShopType == shop.Sn).ToList();
        var offers = new List<int>();
        while (offers.Count < shop.SellMallNum && pool.Count > 0)
        {
            long total = pool.Sum(g => (long)Math.Max(0, g.Weight));
            int pick = 0;
            if (total > 0)
            {
                long roll;
                lock (random)
                    roll = random.NextInt64(total);
                while (roll >= Math.Max(0, pool[pick].Weight))
                    roll -= Math.Max(0, pool[pick++].Weight);
            }
            offers.Add(pool[pick].Sn);
            pool.RemoveAt(pick);
        }
        return offers;
    }
}
