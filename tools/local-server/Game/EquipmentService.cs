/*
 * Loads the item, equipment, enhancement, recipe, buff and pool tables into dictionaries, then
 * answers four equipment requests from them. EquipmentService registers a handler for each
 * request; the handler passes the role to Wear, Strong, Wash or Exchange, which edits the role's
 * bag and grids directly and returns a Change holding either a refusal code or the pushes for the
 * client. The methods look up and check what the request names before they edit the role.
 * WashRoller draws the random attributes, for Wash one place at a time and through RollAll for a
 * whole item. Costs and rewards go through RoleEconomy.
 */
using Hotfix;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>An item row as the equipment rules read it.</summary>
public sealed record EquipItemRow(int Sn, int Type, int EquipId, int LimitLevel, int EnhanceExp, int Exchange);

/// <summary>An equipment row: its grid, its wash places with their pools, and the price of one reroll.</summary>
public sealed record EquipRow(int Sn, int EquipType, int SpecialSkillNum, IReadOnlyList<int> Pools, IReadOnlyList<CostCell> WashPrice);

/// <summary>A crafting recipe.</summary>
public sealed record ExchangeRow(int Sn, IReadOnlyList<CostCell> Price, IReadOnlyList<CostCell> Reward);

/// <summary>The tables of the equipment requests, read once at start.</summary>
public sealed class EquipmentTables
{
    /// <summary>
    /// Both the number of pool columns Load reads per equipment row and the cap on the places
    /// RollAll fills.
    /// </summary>
    public const int MAX_WASH_PLACES = 4;
    /// <summary>The buffs a pool row holds at most.</summary>
    public const int POOL_SIZE = 25;

    /// <summary>
    /// Keyed by item id, the id that bag stacks and grids store.
    /// </summary>
    public required IReadOnlyDictionary<int, EquipItemRow> Items { get; init; }
    /// <summary>
    /// Keyed by the equipment row's own number, which an item names in its EquipId; EquipOf makes
    /// that second step from an item id.
    /// </summary>
    public required IReadOnlyDictionary<int, EquipRow> Equips { get; init; }
    /// <summary>The enhancement levels of each grid kind, in file order.</summary>
    public required IReadOnlyDictionary<int, List<EnhanceLevel>> EnhanceRows { get; init; }
    /// <summary>
    /// Keyed by the recipe id that the exchange request sends.
    /// </summary>
    public required IReadOnlyDictionary<int, ExchangeRow> Exchanges { get; init; }
    /// <summary>A buff's reroll range in thousandths.</summary>
    public required IReadOnlyDictionary<int, (int Min, int Max)> BuffRanges { get; init; }
    /// <summary>A pool's buffs with their draw weights.</summary>
    public required IReadOnlyDictionary<int, List<(int Buff, int Weight)>> Pools { get; init; }

    /// <summary>
    /// Reads each table from a .txt file in the folder. A row number that occurs twice in the item,
    /// equipment, exchange or buff table throws from ToDictionary, while in the pool table the
    /// later row replaces the earlier.
    /// </summary>
    public static EquipmentTables Load(string folder)
    {
        TableFile Open(string name) => TableFile.Load(Path.Combine(folder, name + ".txt"));

        var items = Open("ItemTable").Rows.ToDictionary(r => r.Sn,
            r => new EquipItemRow(r.Sn, r.Int("type"), r.Int("equipId"), r.Int("limitLevel"), r.Int("enhanceExp"), r.Int("exchange")));
        // Column skillpond1_key becomes Pools[0], so a wash place counts from 0 while the columns
        // count from 1. Pool keys are kept even when they name no pool, because dropping one would
        // shift the places after it.
        var equips = Open("equipTable").Rows.ToDictionary(r => r.Sn, r => new EquipRow(r.Sn, r.Int("equipType"), r.Int("specialSkillNum"),
            Enumerable.Range(1, MAX_WASH_PLACES).Select(i => r.Int("skillpond" + i + "_key")).ToList(), Cells(r, "costItem", 2)));
        var enhance = new Dictionary<int, List<EnhanceLevel>>();
        // Rows are grouped by slot without sorting. Strong takes the last row of a group as the
        // maximum level, so the file must list the levels of a slot in rising order.
        foreach (var r in Open("equipSlotEnhanceTable").Rows)
        {
            if (!enhance.TryGetValue(r.Int("slot"), out var list))
                enhance[r.Int("slot")] = list = new List<EnhanceLevel>();
            // The cell is stored as key = id, value = amount, exValue = kind; Strong turns it back
            // into a CostCell in the same mapping, so the two must change together.
            var price = Cells(r, "costItem", 2).Select(c => new DLongDataExInt(c.Id, c.Num, c.Kind)).ToArray();
            list.Add(new EnhanceLevel(r.Int("level"), r.Int("exp"), r.Int("totalexp"), r.Int("requireLevel"), price));
        }
        var exchanges = Open("exchangeTable").Rows.ToDictionary(r => r.Sn, r => new ExchangeRow(r.Sn, Cells(r, "costItem", 2), Cells(r, "rewardItem", 2)));
        // The two bounds are put in order here, because Random.Next throws when its minimum is
        // above its maximum: a row with 120 and 80 is stored as (80, 120).
        var buffs = Open("buffTable").Rows.ToDictionary(r => r.Sn, r => (Math.Min(r.Int("recastMin"), r.Int("recastMax")), Math.Max(r.Int("recastMin"), r.Int("recastMax"))));
        var pools = new Dictionary<int, List<(int, int)>>();
        var pondTable = Open("buffPondTable");
        foreach (var r in pondTable.Rows)
        {
            var list = new List<(int, int)>();
            // Entries without a positive buff and a positive weight are left out. Roll relies on
            // this: with at least one entry the weights add up to more than 0, and its search
            // stops inside the list.
            for (int i = 1; i <= POOL_SIZE; i++)
                if (r.Int("RangeArray" + i + "_key") > 0 && r.Int("RangeArray" + i + "_value") > 0)
                    list.Add((r.Int("RangeArray" + i + "_key"), r.Int("RangeArray" + i + "_value")));
            // A pool left with no entries is still stored; Roll tests for the empty list itself.
            pools[r.Sn] = list;
        }
        return new EquipmentTables { Items = items, Equips = equips, EnhanceRows = enhance, Exchanges = exchanges, BuffRanges = buffs, Pools = pools };
    }

    /// <summary>
    /// Reads the numbered cells name1 to name{count} and drops the empty ones, so the result may be
    /// shorter than count, or empty, and a position in it does not tell the column.
    /// </summary>
    private static List<CostCell> Cells(TableFile.Row r, string name, int count) =>
        Enumerable.Range(1, count)
            .Select(i => new CostCell(r.Int(name + i + "_type"), r.Int(name + i + "_id"), r.Int(name + i + "_num")))
            .Where(c => !c.IsEmpty).ToList();

    /// <summary>The equipment row of an item that is equipment; null otherwise.</summary>
    public EquipRow? EquipOf(int itemId) =>
        Items.TryGetValue(itemId, out var item) && item.Type == ItemType.Equip && Equips.TryGetValue(item.EquipId, out var equip) ? equip : null;
}

/// <summary>
/// Draws wash attributes: a buff by weight from the pool that the item names for the place, its value in the
/// buff's reroll range. Shares the server's random source, each draw under its lock.
/// </summary>
public sealed class WashRoller
{
    private readonly EquipmentTables tables;
    /// <summary>
    /// Also serves as the lock object for draws, so another user of the same instance has to lock
    /// on it too.
    /// </summary>
    private readonly Random random;

    public WashRoller(EquipmentTables tables, Random random)
    {
        this.tables = tables;
        this.random = random;
    }

    /// <summary>Gives a fresh item of equipment its wash places, at most four.</summary>
    public void RollAll(BagItemState stack)
    {
        // An item that is not equipment keeps its list as it is.
        var equip = tables.EquipOf(stack.ItemId);
        if (equip == null)
            return;
        // Old attributes go first, so a second call replaces them instead of adding to them. A
        // place that Roll cannot fill is skipped, which means an attribute must be found by its
        // Slot and not by its position in the list.
        stack.WashAttributes.Clear();
        for (int place = 0; place < Math.Min(equip.SpecialSkillNum, EquipmentTables.MAX_WASH_PLACES); place++)
            if (Roll(equip, place) is { } wash)
                stack.WashAttributes.Add(wash);
    }

    /// <summary>A new attribute for one place; null when the place names no pool with a buff.</summary>
    public WashState? Roll(EquipRow equip, int place)
    {
        // The place may come straight from a client request, so its range is checked before it
        // indexes the pools.
        if (place < 0 || place >= equip.Pools.Count || !tables.Pools.TryGetValue(equip.Pools[place], out var pool) || pool.Count == 0)
            return null;
        lock (random)
        {
            // Weighted pick: the roll lies from 0 to the sum of weights less 1, and each weight
            // passed is subtracted. With weights 10, 30 and 60 and a roll of 35, 35 is not below
            // 10 and leaves 25, which is below 30, so the second buff is taken. The sum is a long
            // so that large weights do not overflow an int.
            long roll = random.NextInt64(pool.Sum(p => (long)p.Weight));
            int pick = 0;
            while (roll >= pool[pick].Weight)
                roll -= pool[pick++].Weight;
            int buff = pool[pick].Buff;
            // A buff without a row gets the range (0, 0) and so the value 0. The upper bound of
            // Next is exclusive, hence max + 1 to make max itself reachable.
            var (min, max) = tables.BuffRanges.GetValueOrDefault(buff);
            return new WashState { Slot = place, AttributeId = buff, Value = random.Next(min, max + 1) };
        }
    }
}

/// <summary>
/// The equipment requests: wearing, enhancing a grid, rerolling a wash attribute and crafting. Each runs as one
/// account transaction after the role's login; a refusal changes nothing and is answered with its info code.
/// </summary>
public sealed class EquipmentService
{
    /// <summary>
    /// The most crafts one request may ask for; Exchange checks it before multiplying any amount.
    /// </summary>
    public const int MAX_EXCHANGE_NUM = 99;
    /// <summary>
    /// The second half of what each handler returns; all their messages travel in the Change, so
    /// this stays empty.
    /// </summary>
    private static readonly IReadOnlyList<MessageBase> NO_REPLIES = Array.Empty<MessageBase>();

    private readonly RoleEconomy economy;
    private readonly EquipmentTables tables;
    private readonly WashRoller washes;

    /// <summary>
    /// Registers the four requests. An absent list in a request is read as an empty one, which Wear
    /// and Strong refuse like any other empty list.
    /// </summary>
    public EquipmentService(RequestTable table, RoleEconomy economy, RoleRequest requests, EquipmentTables tables, WashRoller washes)
    {
        this.economy = economy;
        this.tables = tables;
        this.washes = washes;
        table.Add<CSwearEquip>(Need.InGame, (s, r) => requests.Serve(s, "CSwearEquip", role => (Wear(role, r.ListList ?? new List<DIntMO>()), NO_REPLIES)));
        table.Add<CSStrongGrid>(Need.InGame, (s, r) => requests.Serve(s, "CSStrongGrid", role => (Strong(role, r.GridIndex, r.ItemsList ?? new List<DIntMO>()), NO_REPLIES)));
        table.Add<CSEquipWash>(Need.InGame, (s, r) => requests.Serve(s, "CSEquipWash", role => (Wash(role, r.IsBag, r.Index, r.AttributesIndex), NO_REPLIES)));
        table.Add<CSExchange>(Need.InGame, (s, r) => requests.Serve(s, "CSExchange", role => (Exchange(role, r.Id, r.Num), NO_REPLIES)));
    }

    /// <summary>
    /// Puts bag items on grids; in a pair, Key is the bag index and Value the grid type. One pass
    /// checks all pairs and a second moves the items, so a bad third pair cannot leave the first
    /// two worn.
    /// </summary>
    public Change Wear(RoleState role, IReadOnlyList<DIntMO> pairs)
    {
        // Both sides must be free of duplicates, since the second pass would otherwise act on what
        // an earlier pair already moved: naming one bag index twice could wear the item that was
        // just taken off.
        if (pairs.Count == 0 || pairs.Select(p => p.Key).Distinct().Count() != pairs.Count || pairs.Select(p => p.Value).Distinct().Count() != pairs.Count)
            return Change.Refused(ServerInfoCode.Equip_wear_itemNotExist);
        foreach (var pair in pairs)
        {
            var stack = role.Bag.FirstOrDefault(b => b.Index == pair.Key);
            var equip = stack == null ? null : tables.EquipOf(stack.ItemId);
            if (stack == null || stack.Num < 1 || equip == null)
                return Change.Refused(ServerInfoCode.Equip_wear_itemNotExist);
            // The grid type must match the item's own kind and also exist on this role; the second
            // pass finds the grid with First, which throws when there is none.
            if (equip.EquipType != pair.Value || role.Equips.All(g => g.GridType != pair.Value))
                return Change.Refused(ServerInfoCode.Equip_wear_wrongGrid);
            if (role.Level < tables.Items[stack.ItemId].LimitLevel)
                return Change.Refused(ServerInfoCode.Equip_wear_levelTooLow);
            // The move takes the whole stack out of the bag and wears it as one item, so a larger
            // stack would lose the rest.
            if (stack.Num > 1)
                return Change.Refused(ServerInfoCode.Equip_wear_itemNotExist);
        }
        // Bag slots that received a replaced item go in added, slots left empty in emptied; each
        // pair lands in exactly one of them.
        var added = new List<BagItemMO>();
        var emptied = new List<DIntMO>();
        foreach (var pair in pairs)
        {
            var stack = role.Bag.First(b => b.Index == pair.Key);
            var grid = role.Equips.First(g => g.GridType == pair.Value);
            role.Bag.Remove(stack);
            if (grid.ItemId > 0)
            {
                // The replaced item takes the slot just left, with its own attributes.
                var old = new BagItemState { Index = stack.Index, ItemId = grid.ItemId, Num = 1, BaseAttributes = grid.BaseAttributes, WashAttributes = grid.WashAttributes };
                role.Bag.Add(old);
                added.Add(InitClientBuilder.BagItem(old));
            }
            else
            {
                emptied.Add(new DIntMO { Key = stack.Index, Value = 0 });
            }
            // The grid takes over the stack's attribute lists themselves, which is sound because
            // the stack has left the bag. StrongLevel and Exp belong to the grid and stay when its
            // item changes.
            grid.ItemId = stack.ItemId;
            grid.BaseAttributes = stack.BaseAttributes;
            grid.WashAttributes = stack.WashAttributes;
        }
        var pushes = new List<MessageBase>();
        int way = CallWayType.PutOnEquip;
        // One changed slot and several use different messages, and a group without entries sends
        // none.
        if (added.Count == 1)
            pushes.Add(new SCBagAddOneItem { Item = added[0], Way = way });
        else if (added.Count > 1)
            pushes.Add(new SCBagAddItems { ItemsList = added, Way = way });
        if (emptied.Count == 1)
            pushes.Add(new SCBagRemoveOneItem { Index = emptied[0].Key, Num = 0, Way = way });
        else if (emptied.Count > 1)
            pushes.Add(new SCBagRemoveItem { IndexListList = emptied, Way = way });
        // Carries all grids of the role, not just the changed ones.
        pushes.Add(new SCwearEquip { EquipGridsList = role.Equips.Select(InitClientBuilder.EquipGrid).ToList() });
        return Change.Made(pushes.ToArray());
    }

    /// <summary>
    /// Feeds bag items into a grid as enhancement experience; in a pair, Key is the bag index and
    /// Value the count to use. The checks run first, then materials and price are taken, then the
    /// grid's new level and experience are set.
    /// </summary>
    public Change Strong(RoleState role, int gridType, IReadOnlyList<DIntMO> pairs)
    {
        var grid = role.Equips.FirstOrDefault(g => g.GridType == gridType);
        var equip = grid == null || grid.ItemId <= 0 ? null : tables.EquipOf(grid.ItemId);
        // A stored level that the table lacks has no experience need: nothing could be fed into it.
        if (grid == null || equip == null || !tables.EnhanceRows.TryGetValue(equip.EquipType, out var rows) || rows.Count == 0
            || EnhanceWalk.Find(rows, Math.Min(grid.StrongLevel, rows[^1].level)) == null)
            return Change.Refused(ServerInfoCode.Equip_strong_gridEmpty);
        if (grid.StrongLevel >= rows[^1].level)
            return Change.Refused(ServerInfoCode.Equip_strong_maxLevel);
        // A repeated index would pass the stock check once per pair: two pairs of 3 from a stack
        // of 5 are each allowed, but together take 6.
        if (pairs.Count == 0 || pairs.Select(p => p.Key).Distinct().Count() != pairs.Count)
            return Change.Refused(ServerInfoCode.Equip_strong_materialWrong);
        // Summed as long, with the count widened before the multiplication, so large stacks cannot
        // overflow an int.
        long experience = 0;
        foreach (var pair in pairs)
        {
            var stack = role.Bag.FirstOrDefault(b => b.Index == pair.Key);
            if (stack == null || pair.Value < 1 || pair.Value > stack.Num || !IsMaterial(stack.ItemId, equip.EquipType))
                return Change.Refused(ServerInfoCode.Equip_strong_materialWrong);
            experience += (long)pair.Value * tables.Items[stack.ItemId].EnhanceExp;
        }
        // The role's level is passed in as the limit for the walk; an outcome that is not allowed
        // is answered as level too low.
        var outcome = EnhanceWalk.Walk(rows, grid.StrongLevel, grid.Exp, experience, role.Level);
        if (!outcome.allowed)
            return Change.Refused(ServerInfoCode.Equip_strong_levelTooLow);
        var price = outcome.costs.Select(c => new CostCell(c.exValue, c.key, c.value)).ToList();
        // Tested while the role is still untouched, because the materials leave the bag before Pay
        // is called.
        if (!economy.CanPay(role, price))
            return Change.Refused(RoleEconomy.COST_NOT_MET);

        // What remains in each used slot. A stack used up leaves the bag but is still listed, with
        // 0.
        var left = new List<DIntMO>();
        foreach (var pair in pairs)
        {
            var stack = role.Bag.First(b => b.Index == pair.Key);
            stack.Num -= pair.Value;
            if (stack.Num == 0)
                role.Bag.Remove(stack);
            left.Add(new DIntMO { Key = stack.Index, Value = stack.Num });
        }
        var pushes = new List<MessageBase>();
        int way = CallWayType.EquipStrongRemove;
        pushes.Add(left.Count == 1
            ? new SCBagRemoveOneItem { Index = left[0].Key, Num = left[0].Value, Way = way }
            : new SCBagRemoveItem { IndexListList = left, Way = way });
        var paid = economy.Pay(role, price, way);
        if (!paid.Done)
            return paid;
        pushes.AddRange(paid.Pushes);

        // At the last level experience has no further use, so any surplus is dropped.
        if (outcome.reachesMax)
        {
            grid.StrongLevel = rows[^1].level;
            grid.Exp = 0;
        }
        else if (outcome.levelUpExp > 0 && outcome.curExp >= outcome.levelUpExp)
        {
            // The level was filled exactly: the grid stands at the start of the next one.
            grid.StrongLevel = outcome.nextLevel;
            grid.Exp = 0;
        }
        else
        {
            // The walk ended partway through a level: the grid keeps the level reached and the
            // experience left over in it.
            grid.StrongLevel = outcome.LevelReached;
            grid.Exp = outcome.curExp;
        }
        pushes.Add(new SCStrongGrid { GridIndex = grid.GridType, Stronglevel = grid.StrongLevel, Exp = grid.Exp });
        return Change.Made(pushes.ToArray());
    }

    /// <summary>Material for a grid kind: anything with enhancement experience, equipment only of that kind.</summary>
    private bool IsMaterial(int itemId, int kind)
    {
        if (!tables.Items.TryGetValue(itemId, out var item) || item.EnhanceExp <= 0)
            return false;
        // Equipment without an equipment row gives null here, which equals no kind, so it is
        // refused as material.
        return item.Type != ItemType.Equip || tables.EquipOf(itemId)?.EquipType == kind;
    }

    /// <summary>
    /// Rerolls one attribute. The index is a bag index when isBag is set and a grid type otherwise;
    /// a missing stack or grid becomes item id 0 with an empty list and ends in the same refusal as
    /// an unknown place.
    /// </summary>
    public Change Wash(RoleState role, bool isBag, int index, int place)
    {
        int itemId;
        List<WashState> list;
        if (isBag)
        {
            var stack = role.Bag.FirstOrDefault(b => b.Index == index);
            (itemId, list) = stack == null ? (0, new List<WashState>()) : (stack.ItemId, stack.WashAttributes);
        }
        else
        {
            var grid = role.Equips.FirstOrDefault(g => g.GridType == index);
            (itemId, list) = grid == null ? (0, new List<WashState>()) : (grid.ItemId, grid.WashAttributes);
        }
        var equip = itemId > 0 ? tables.EquipOf(itemId) : null;
        // The place must already hold an attribute: a reroll replaces one and never adds one.
        var wash = list.FirstOrDefault(w => w.Slot == place);
        // Drawn before paying, so a place whose pool yields nothing is refused without a charge.
        var rolled = equip == null || wash == null ? null : washes.Roll(equip, place);
        if (rolled == null)
            return Change.Refused(ServerInfoCode.Equip_wash_notExist);
        var paid = economy.Pay(role, equip!.WashPrice, CallWayType.UseItem);
        if (!paid.Done)
            return paid;
        var pushes = paid.Pushes.ToList();
        // This object is the one in the item's stored list, so writing to it changes the role.
        wash!.AttributeId = rolled.AttributeId;
        wash.Value = rolled.Value;
        pushes.Add(new SCEquipWash { IsBag = isBag, Index = index, Data = new DInt3MO { Key = place, Value1 = wash.AttributeId, Value2 = wash.Value } });
        return Change.Made(pushes.ToArray());
    }

    /// <summary>
    /// Crafts a recipe num times in one go. Price and reward are both multiplied by num, so 3 of a
    /// material at num 5 costs 15, and both go to the economy in a single call.
    /// </summary>
    public Change Exchange(RoleState role, int id, int num)
    {
        if (!tables.Exchanges.TryGetValue(id, out var recipe) || num < 1 || num > MAX_EXCHANGE_NUM)
            return Change.Refused(ServerInfoCode.Exchange_recipeWrong);
        int way = CallWayType.Exchange;
        var grant = recipe.Reward.Select(c => c with { Num = c.Num * num }).ToList();
        var made = economy.Exchange(role, recipe.Price.Select(c => c with { Num = c.Num * num }), way, grant, way);
        if (!made.Done)
            return made;
        // The summary for the client lists items and currencies separately; a reward cell of any
        // other kind does not appear in it.
        var reward = new RewardMO
        {
            ItemsList = grant.Where(c => c.Kind == CostRewardType.Item).Select(c => new DIntMO { Key = c.Id, Value = (int)c.Num }).ToList(),
            CurrencysList = grant.Where(c => c.Kind == CostRewardType.Currency).Select(c => new DIntLongMO { Key = c.Id, Value = c.Num }).ToList(),
        };
        return Change.Made(made.Pushes.Append(new SCRewardRequest { Way = way, Level = 0, Num = num, Reward = reward }).ToArray());
    }
}
