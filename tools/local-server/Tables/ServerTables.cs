using System.Globalization;

namespace OrvGame.LocalServer.Tables;

/// <summary>An item row as far as the server's rules need it.</summary>
public sealed record ItemInfo(int Sn, int Type, int EquipId, int StackMax, bool NeedRedPoint)
{
    /// <summary>Coins for one piece sold; 0 when the item cannot be sold.</summary>
    public long SellPrice { get; init; }
}

/// <summary>An equipment row: the slot it is worn in and the range of its base attribute.</summary>
public sealed record EquipInfo(int Sn, int EquipType, int AttributeType, int Low, int Limit);

/// <summary>A shop: how many goods it puts on offer and when in the day it refreshes.</summary>
public sealed record ShopInfo(int Sn, int SellMallNum, TimeSpan RefreshTime)
{
    /// <summary>Paid refreshes allowed a day.</summary>
    public int RefreshNumDay { get; init; }
    /// <summary>The price of one paid refresh.</summary>
    public IReadOnlyList<CostCell> RefreshCost { get; init; } = Array.Empty<CostCell>();
}

/// <summary>A good of a shop, with its draw weight.</summary>
public sealed record ShopItemInfo(int Sn, int ShopType, int Weight)
{
    /// <summary>The item sold and how many pieces one purchase gives.</summary>
    public int SellItemId { get; init; }
    public int SellCount { get; init; }
    public IReadOnlyList<CostCell> Cost { get; init; } = Array.Empty<CostCell>();
}

/// <summary>
/// One cell of a cost or a grant as the tables write it: its kind (currency or item), the currency or item and the
/// amount. A cell without kind, id or a positive amount is an empty cell and costs or grants nothing.
/// </summary>
public readonly record struct CostCell(int Kind, int Id, long Num)
{
    public bool IsEmpty => Kind == 0 || Id <= 0 || Num <= 0;
}

/// <summary>One purchase step of a currency: which purchase of the day it prices, its price and its pack.</summary>
public sealed record CurrencyBuyInfo(int Sn, int Type, int BuyNum, CostCell Cost, CostCell Reward);

/// <summary>A bounty task and how long it runs.</summary>
public sealed record BountyInfo(int Sn, TimeSpan LastTime);

/// <summary>The configuration tables the server reads, loaded once at start.</summary>
public sealed class ServerTables
{
    public required IReadOnlyList<int> Currencies { get; init; }
    public required IReadOnlyDictionary<int, ItemInfo> Items { get; init; }
    public required IReadOnlyDictionary<int, EquipInfo> Equips { get; init; }
    public required IReadOnlyList<ShopInfo> Shops { get; init; }
    public required IReadOnlyList<ShopItemInfo> ShopItems { get; init; }
    /// <summary>Role level to the experience that level needs for the next one.</summary>
    public required IReadOnlyDictionary<int, long> LevelUpExp { get; init; }
    public required IReadOnlyDictionary<int, BountyInfo> Bounties { get; init; }
    /// <summary>Role level to its stamina cap.</summary>
    public required IReadOnlyDictionary<int, int> StaminaCaps { get; init; }
    /// <summary>Sign-in day (from 1) to its reward.</summary>
    public required IReadOnlyDictionary<int, CostCell> SignInRewards { get; init; }
    /// <summary>Currency purchase steps by their key, in file order.</summary>
    public required IReadOnlyList<CurrencyBuyInfo> CurrencyBuys { get; init; }

    /// <summary>The highest role level: the last level of the level table.</summary>
    public int MaxLevel => LevelUpExp.Count == 0 ? 1 : LevelUpExp.Keys.Max();

    /// <summary>The most purchases of a currency a day: its largest purchase step.</summary>
    public int MaxBuys(int currency) => CurrencyBuys.Where(b => b.Type == currency).Select(b => b.BuyNum).DefaultIfEmpty(0).Max();

    /// <summary>Reads the tables from a folder of table files; a bad file fails with its name.</summary>
    public static ServerTables Load(string folder)
    {
        TableFile Open(string name) => TableFile.Load(Path.Combine(folder, name + ".txt"));

        var currencies = Open("currencyTable").Rows.Select(r => r.Sn).ToList();
        var items = ByKey(Open("ItemTable"), r => new ItemInfo(r.Sn, r.Int("type"), r.Int("equipId"), Math.Max(1, r.Int("singlePlusMax")), r.Int("needRedPoint") == 1)
        {
            SellPrice = r.Long("sellPrice"),
        });
        var equips = ByKey(Open("equipTable"), r => new EquipInfo(r.Sn, r.Int("equipType"), r.Int("attributeType"), r.Int("low"), r.Int("limit")));
        var shopTable = Open("shopTable");
        var shops = shopTable.Rows.Select(r => new ShopInfo(r.Sn, r.Int("sellMallNum"), ParseTimeOfDay(shopTable.Name, r.Text("refreshTime")))
        {
            RefreshNumDay = r.Int("refreshNumDay"),
            RefreshCost = new[] { r.Cell("costItem1"), r.Cell("costItem2") },
        }).ToList();
        var shopItems = Open("shopItemTable").Rows.Select(r => new ShopItemInfo(r.Sn, r.Int("typeers"), r.Int("weights"))
        {
            SellItemId = r.Int("sellItemId"),
            SellCount = r.Int("sellCount"),
            Cost = new[] { r.Cell("costItem1"), r.Cell("costItem2") },
        }).ToList();
        var levelTable = Open("userLvTable");
        var levels = ByKey(levelTable, r => r.Long("levelUpEx"));
        var caps = ByKey(levelTable, r => r.Int("strengthMaximum"));
        var signIn = ByKey(Open("signinTable"), r => r.Cell("rewardItem"));
        var buys = Open("currencyBuyTable").Rows
            .Select(r => new CurrencyBuyInfo(r.Sn, r.Int("type"), r.Int("buyNum"), r.Cell("costItem"), r.Cell("rewardItem"))).ToList();
        var bounties = ByKey(Open("bountyTable"), r => new BountyInfo(r.Sn, TimeSpan.FromSeconds(r.Int("lastTime"))));
        return new ServerTables
        {
            Currencies = currencies, Items = items, Equips = equips, Shops = shops, ShopItems = shopItems,
            LevelUpExp = levels, Bounties = bounties, StaminaCaps = caps, SignInRewards = signIn, CurrencyBuys = buys,
        };
    }

    /// <summary>The rows by key; a later row of a repeated key wins.</summary>
    private static Dictionary<int, T> ByKey<T>(TableFile table, Func<TableFile.Row, T> read)
    {
        var rows = new Dictionary<int, T>();
        foreach (var r in table.Rows)
            rows[r.Sn] = read(r);
        return rows;
    }

    /// <summary>"h:m:s" as a time of day; an empty cell is midnight.</summary>
    private static TimeSpan ParseTimeOfDay(string table, string text)
    {
        if (text.Length == 0)
            return TimeSpan.Zero;
        string[] parts = text.Split(':');
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h is >= 0 and < 24
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m is >= 0 and < 60
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s is >= 0 and < 60)
            return new TimeSpan(h, m, s);
        throw new InvalidDataException(table + ": bad refresh time \"" + text + "\"");
    }

    /// <summary>Pairs "id:value,id:value" as the game's constants write them.</summary>
    public static List<(int Id, long Value)> ParsePairs(string text)
    {
        var pairs = new List<(int, long)>();
        foreach (string pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = pair.Split(':');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
                throw new InvalidDataException("bad pair \"" + pair + "\" in \"" + text + "\"");
            pairs.Add((id, value));
        }
        return pairs;
    }
}
