using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// The one cost-and-grant routine of every screen: checks a cost (currencies and items, an item against all its
/// stacks) and a grant (items stacked onto unfilled stacks up to their stack size, then into the lowest free open
/// slots) together, and only when both hold charges and grants, answering each change with the pushes the client's
/// player model reads. A refused change leaves the role as it was. Currencies are 64-bit and never go below 0; the
/// experience currency raises the role's level. Run it inside an account transaction.
/// </summary>
public sealed class RoleEconomy
{
    /// <summary>The cost of an action is not met (every screen shares it).</summary>
    public const int COST_NOT_MET = 40;

    /// <summary>A cell that names nothing the server knows (a table fault) or an amount beyond 64 bits.</summary>
    public const int NOT_CARRIED_OUT = 35;

    private static readonly IReadOnlyList<CostCell> NONE = Array.Empty<CostCell>();

    private readonly ServerTables tables;
    private readonly StartingState starting;

    public RoleEconomy(ServerTables tables, StartingState starting)
    {
        this.tables = tables;
        this.starting = starting;
    }

    /// <summary>True when the role holds every cell of the cost (empty cells cost nothing).</summary>
    public bool CanPay(RoleState role, IEnumerable<CostCell> cost) => Plan(role, cost, NONE, lowestFirst: true).Code == 0;

    /// <summary>Charges a cost: currencies, then items from their lowest slots; refused with <see cref="COST_NOT_MET"/>.</summary>
    public Change Pay(RoleState role, IEnumerable<CostCell> cost, int way) => Exchange(role, cost, way, NONE, way);

    /// <summary>Grants currencies and items; refused with "bag not enough" when the open slots cannot hold the items.</summary>
    public Change Grant(RoleState role, IEnumerable<CostCell> grant, int way) => Exchange(role, NONE, way, grant, way);

    /// <summary>
    /// Charges a cost and grants in one step, each bag change pushed with its own way: the slots the cost empties are
    /// free for the grant. Refused whole when the cost is not met or the grant does not fit.
    /// </summary>
    public Change Exchange(RoleState role, IEnumerable<CostCell> cost, int costWay, IEnumerable<CostCell> grant, int grantWay)
    {
        var plan = Plan(role, cost, grant, lowestFirst: true);
        return plan.Code != 0 ? Change.Refused(plan.Code) : Apply(role, plan, costWay, grantWay);
    }

    /// <summary>Takes pieces of an item from its stacks, the last slots first (the GM command's order).</summary>
    public Change TakeFromLast(RoleState role, int itemId, int count, int way)
    {
        var plan = Plan(role, new[] { new CostCell(CostRewardType.Item, itemId, count) }, NONE, lowestFirst: false);
        return plan.Code != 0 ? Change.Refused(plan.Code) : Apply(role, plan, way, way);
    }

    /// <summary>
    /// Takes pieces from one stack, then grants (a sale's coins); refused when the stack holds fewer, or as the grant
    /// is. The stack's rest is pushed with the way given.
    /// </summary>
    public Change TakeFromStack(RoleState role, BagItemState stack, int count, IEnumerable<CostCell> grant, int way)
    {
        if (count < 1 || count > stack.Num || !role.Bag.Contains(stack))
            return Change.Refused(COST_NOT_MET);
        var plan = Plan(role, NONE, grant, lowestFirst: true);
        if (plan.Code != 0)
            return Change.Refused(plan.Code);
        plan.Taken.Add((stack, stack.Num - count));
        return Apply(role, plan, way, way);
    }

    /// <summary>Adds experience; each level's need from the level table raises the level, up to the last level.</summary>
    public Change AddExp(RoleState role, long exp)
    {
        if (exp < 1 || role.Exp > long.MaxValue - exp)
            return Change.Refused(NOT_CARRIED_OUT);
        var levelUp = RaiseByExp(role, exp);
        return levelUp == null ? Change.Made() : Change.Made(levelUp);
    }

    /// <summary>Raises the level by a number of levels, up to the last level; refused at the last level.</summary>
    public Change AddLevels(RoleState role, int levels)
    {
        if (levels < 1 || role.Level >= tables.MaxLevel)
            return Change.Refused(NOT_CARRIED_OUT);
        role.Level = (int)Math.Min(tables.MaxLevel, (long)role.Level + levels);
        return Change.Made(new SCLevelUp { Levle = role.Level });
    }

    private SCLevelUp? RaiseByExp(RoleState role, long exp)
    {
        int before = role.Level;
        role.Exp += exp;
        while (role.Level < tables.MaxLevel && tables.LevelUpExp.TryGetValue(role.Level, out long need) && need > 0 && role.Exp >= need)
        {
            role.Exp -= need;
            role.Level++;
        }
        return role.Level == before ? null : new SCLevelUp { Levle = role.Level };
    }

    /// <summary>What a checked exchange does, worked out on the role without changing it.</summary>
    private sealed class ExchangePlan
    {
        public int Code;
        /// <summary>Each touched currency's new amount, in the order first touched.</summary>
        public readonly List<(int Type, long Value)> Currencies = new();
        public long Exp;
        /// <summary>Stacks reduced by the cost, with the count left, in the order taken.</summary>
        public readonly List<(BagItemState Stack, int Left)> Taken = new();
        /// <summary>Stacks topped up by the grant, with their new count.</summary>
        public readonly List<(BagItemState Stack, int Num)> Topped = new();
        /// <summary>New stacks: slot, item and count.</summary>
        public readonly List<(int Index, ItemInfo Item, int Num)> Added = new();

        public static ExchangePlan Refused(int code) => new() { Code = code };
    }

    private ExchangePlan Plan(RoleState role, IEnumerable<CostCell> cost, IEnumerable<CostCell> grant, bool lowestFirst)
    {
        var plan = new ExchangePlan();
        var currencies = new Dictionary<int, long>();
        long Held(int type) =>
            currencies.TryGetValue(type, out long v) ? v : role.Currencies.FirstOrDefault(c => c.Type == type)?.Value ?? 0;
        void Set(int type, long value)
        {
            if (!currencies.ContainsKey(type))
                plan.Currencies.Add((type, 0));
            currencies[type] = value;
        }

        // The cost, summed per currency and item, so one currency named twice is checked in whole.
        var costItems = new Dictionary<int, long>();
        foreach (var cell in cost.Where(c => !c.IsEmpty))
        {
            if (cell.Kind == CostRewardType.Currency && tables.Currencies.Contains(cell.Id) && cell.Id != CurrencyType.exp)
            {
                long remaining = Held(cell.Id) - cell.Num;
                if (remaining < 0)
                    return ExchangePlan.Refused(COST_NOT_MET);
                Set(cell.Id, remaining);
            }
            else if (cell.Kind == CostRewardType.Item && tables.Items.ContainsKey(cell.Id))
            {
                costItems[cell.Id] = costItems.GetValueOrDefault(cell.Id) + cell.Num;
            }
            else
            {
                return ExchangePlan.Refused(NOT_CARRIED_OUT);
            }
        }
        var left = new Dictionary<BagItemState, int>();
        foreach (var (itemId, count) in costItems)
        {
            var stacks = role.Bag.Where(b => b.ItemId == itemId && b.Num > 0).OrderBy(b => b.Index).ToList();
            if (!lowestFirst)
                stacks.Reverse();
            if (stacks.Sum(b => (long)b.Num) < count)
                return ExchangePlan.Refused(COST_NOT_MET);
            long take = count;
            foreach (var stack in stacks.TakeWhile(_ => take > 0))
            {
                int taken = (int)Math.Min(take, stack.Num);
                take -= taken;
                left[stack] = stack.Num - taken;
                plan.Taken.Add((stack, stack.Num - taken));
            }
        }

        // The grant, onto the bag as the cost leaves it.
        var grantItems = new List<(ItemInfo Item, long Count)>();
        long exp = 0;
        foreach (var cell in grant.Where(c => !c.IsEmpty))
        {
            if (cell.Kind == CostRewardType.Currency && cell.Id == CurrencyType.exp)
            {
                if (exp > long.MaxValue - cell.Num)
                    return ExchangePlan.Refused(NOT_CARRIED_OUT);
                exp += cell.Num;
            }
            else if (cell.Kind == CostRewardType.Currency && tables.Currencies.Contains(cell.Id))
            {
                long held = Held(cell.Id);
                if (held > long.MaxValue - cell.Num)
                    return ExchangePlan.Refused(NOT_CARRIED_OUT);
                Set(cell.Id, held + cell.Num);
            }
            else if (cell.Kind == CostRewardType.Item && tables.Items.TryGetValue(cell.Id, out var item))
            {
                grantItems.Add((item, cell.Num));
            }
            else
            {
                return ExchangePlan.Refused(NOT_CARRIED_OUT);
            }
        }
        if (exp > 0 && role.Exp > long.MaxValue - exp)
            return ExchangePlan.Refused(NOT_CARRIED_OUT);
        plan.Exp = exp;

        int Count(BagItemState stack) => left.TryGetValue(stack, out int n) ? n : stack.Num;
        var used = role.Bag.Where(b => Count(b) > 0).Select(b => b.Index).ToHashSet();
        var free = new Queue<int>(Enumerable.Range(0, Math.Max(0, role.BagOpenNum)).Where(i => !used.Contains(i)));
        var topped = new Dictionary<BagItemState, int>();
        foreach (var (item, count) in grantItems)
        {
            long put = count;
            foreach (var stack in role.Bag.Where(b => b.ItemId == item.Sn && Count(b) > 0).OrderBy(b => b.Index))
            {
                int now = topped.TryGetValue(stack, out int t) ? t : Count(stack);
                int room = Math.Max(0, item.StackMax - now);
                if (put == 0 || room == 0)
                    continue;
                int adds = (int)Math.Min(put, room);
                topped[stack] = now + adds;
                put -= adds;
            }
            foreach (var added in plan.Added.Where(a => a.Item.Sn == item.Sn).ToList())
            {
                int room = item.StackMax - added.Num;
                if (put == 0 || room <= 0)
                    continue;
                int adds = (int)Math.Min(put, room);
                plan.Added[plan.Added.IndexOf(added)] = (added.Index, item, added.Num + adds);
                put -= adds;
            }
            while (put > 0)
            {
                if (free.Count == 0)
                    return ExchangePlan.Refused(InfoCodeType.BagNotEnough);
                int adds = (int)Math.Min(put, item.StackMax);
                plan.Added.Add((free.Dequeue(), item, adds));
                put -= adds;
            }
        }
        foreach (var (stack, num) in topped)
            plan.Topped.Add((stack, num));
        for (int i = 0; i < plan.Currencies.Count; i++)
            plan.Currencies[i] = (plan.Currencies[i].Type, currencies[plan.Currencies[i].Type]);
        return plan;
    }

    private Change Apply(RoleState role, ExchangePlan plan, int costWay, int grantWay)
    {
        var pushes = new List<MessageBase>();
        foreach (var (type, value) in plan.Currencies)
        {
            var currency = role.Currencies.FirstOrDefault(c => c.Type == type);
            if (currency == null)
                role.Currencies.Add(currency = new CurrencyState { Type = type });
            currency.Value = value;
            pushes.Add(new SCRefreshCurrency { Type = type, Value = value });
        }
        foreach (var (stack, left) in plan.Taken)
        {
            stack.Num = left;
            if (left == 0)
                role.Bag.Remove(stack);
        }
        if (plan.Taken.Count == 1)
            pushes.Add(new SCBagRemoveOneItem { Index = plan.Taken[0].Stack.Index, Num = plan.Taken[0].Left, Way = costWay });
        else if (plan.Taken.Count > 1)
            pushes.Add(new SCBagRemoveItem { IndexListList = plan.Taken.Select(t => new DIntMO { Key = t.Stack.Index, Value = t.Left }).ToList(), Way = costWay });
        foreach (var (stack, num) in plan.Topped)
        {
            stack.Num = num;
            pushes.Add(new SCBagAddOneItemNum { Index = stack.Index, Num = num, Way = grantWay });
        }
        var added = new List<BagItemMO>();
        foreach (var (index, item, num) in plan.Added)
        {
            // Equipment is made as a starting one is: its base attribute rolled within its range.
            var stack = starting.NewStack(index, item, num);
            role.Bag.Add(stack);
            added.Add(InitClientBuilder.BagItem(stack));
        }
        if (added.Count == 1)
            pushes.Add(new SCBagAddOneItem { Item = added[0], Way = grantWay });
        else if (added.Count > 1)
            pushes.Add(new SCBagAddItems { ItemsList = added, Way = grantWay });
        if (plan.Exp > 0 && RaiseByExp(role, plan.Exp) is { } levelUp)
            pushes.Add(levelUp);
        return Change.Made(pushes.ToArray());
    }
}
