using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>The outcome of a change to a role: the pushes that tell the client, or the info code of a refusal.</summary>
public readonly record struct Change(bool Done, int RefusedCode, IReadOnlyList<MessageBase> Pushes)
{
    public static Change Made(params MessageBase[] pushes) => new(true, 0, pushes);

    /// <summary>Nothing was changed.</summary>
    public static Change Refused(int code) => new(false, code, Array.Empty<MessageBase>());
}

/// <summary>
/// The changes to a role that several requests share (currencies, bag stacks, experience and level, bounties), each
/// checked in whole before anything is applied, so a refused change leaves the role as it was. Each answers the
/// pushes the client's player model reads. Run them inside an account transaction.
/// </summary>
public sealed class RoleChanges
{
    private readonly ServerTables tables;
    private readonly StartingState starting;

    public RoleChanges(ServerTables tables, StartingState starting)
    {
        this.tables = tables;
        this.starting = starting;
    }

    public Change AddCurrency(RoleState role, int type, long amount) => ChangeCurrency(role, type, amount);

    /// <summary>Takes an amount away; refused when the role holds less.</summary>
    public Change RemoveCurrency(RoleState role, int type, long amount) => ChangeCurrency(role, type, -amount);

    private Change ChangeCurrency(RoleState role, int type, long delta)
    {
        if (!tables.Currencies.Contains(type) || delta == 0)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        var currency = role.Currencies.FirstOrDefault(c => c.Type == type);
        long held = currency?.Value ?? 0;
        long value;
        try
        {
            value = checked(held + delta);
        }
        catch (OverflowException)
        {
            return Change.Refused(InfoCodeType.ClientGMFailed);
        }
        if (value < 0)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        if (currency == null)
            role.Currencies.Add(currency = new CurrencyState { Type = type });
        currency.Value = value;
        return Change.Made(new SCRefreshCurrency { Type = type, Value = value });
    }

    /// <summary>
    /// Adds pieces of an item: first onto the role's unfilled stacks of it, in bag order, then as new stacks in the
    /// lowest free slots. Refused with "bag not enough" when the open slots cannot hold them all.
    /// </summary>
    public Change AddItems(RoleState role, int itemId, int count, int way)
    {
        if (!tables.Items.TryGetValue(itemId, out var item) || count < 1)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        var used = role.Bag.Select(b => b.Index).ToHashSet();
        var free = Enumerable.Range(0, Math.Max(0, role.BagOpenNum)).Where(i => !used.Contains(i)).ToList();
        long room = role.Bag.Where(b => b.ItemId == itemId).Sum(b => (long)Math.Max(0, item.StackMax - b.Num))
            + (long)free.Count * item.StackMax;
        if (room < count)
            return Change.Refused(InfoCodeType.BagNotEnough);

        var pushes = new List<MessageBase>();
        int left = count;
        foreach (var stack in role.Bag.Where(b => b.ItemId == itemId && b.Num < item.StackMax))
        {
            if (left == 0)
                break;
            int put = Math.Min(left, item.StackMax - stack.Num);
            stack.Num += put;
            left -= put;
            pushes.Add(new SCBagAddOneItemNum { Index = stack.Index, Num = stack.Num, Way = way });
        }
        var added = new List<BagItemMO>();
        foreach (int index in free)
        {
            if (left == 0)
                break;
            int put = Math.Min(left, item.StackMax);
            var stack = starting.NewStack(index, item, put);
            role.Bag.Add(stack);
            left -= put;
            added.Add(InitClientBuilder.BagItem(stack));
        }
        if (added.Count == 1)
            pushes.Add(new SCBagAddOneItem { Item = added[0], Way = way });
        else if (added.Count > 1)
            pushes.Add(new SCBagAddItems { ItemsList = added, Way = way });
        return Change.Made(pushes.ToArray());
    }

    /// <summary>Takes pieces of an item from its stacks, the last stacks first; refused when the bag holds fewer.</summary>
    public Change RemoveItems(RoleState role, int itemId, int count, int way)
    {
        var stacks = role.Bag.Where(b => b.ItemId == itemId).Reverse().ToList();
        if (count < 1 || stacks.Sum(b => (long)b.Num) < count)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        var left = new List<DIntMO>();
        int take = count;
        foreach (var stack in stacks)
        {
            if (take == 0)
                break;
            int taken = Math.Min(take, stack.Num);
            stack.Num -= taken;
            take -= taken;
            if (stack.Num == 0)
                role.Bag.Remove(stack);
            left.Add(new DIntMO { Key = stack.Index, Value = stack.Num });
        }
        if (left.Count == 1)
            return Change.Made(new SCBagRemoveOneItem { Index = left[0].Key, Num = left[0].Value, Way = way });
        return Change.Made(new SCBagRemoveItem { IndexListList = left, Way = way });
    }

    /// <summary>Adds experience; each level's need from the level table raises the level, up to the last level.</summary>
    public Change AddExp(RoleState role, long exp)
    {
        if (exp < 1 || role.Exp > long.MaxValue - exp)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        int before = role.Level;
        role.Exp += exp;
        while (role.Level < tables.MaxLevel && tables.LevelUpExp.TryGetValue(role.Level, out long need) && need > 0 && role.Exp >= need)
        {
            role.Exp -= need;
            role.Level++;
        }
        return role.Level == before ? Change.Made() : Change.Made(new SCLevelUp { Levle = role.Level });
    }

    /// <summary>Raises the level by a number of levels, up to the last level; refused at the last level.</summary>
    public Change AddLevels(RoleState role, int levels)
    {
        if (levels < 1 || role.Level >= tables.MaxLevel)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        role.Level = (int)Math.Min(tables.MaxLevel, (long)role.Level + levels);
        return Change.Made(new SCLevelUp { Levle = role.Level });
    }

    /// <summary>Completes bounty tasks (the role takes one it lacks as started), answered with the role's bounties.</summary>
    public Change CompleteBounties(RoleState role, IEnumerable<int> ids, DateTimeOffset now)
    {
        var infos = new List<BountyInfo>();
        foreach (int id in ids)
        {
            if (!tables.Bounties.TryGetValue(id, out var info))
                return Change.Refused(InfoCodeType.ClientGMFailed);
            infos.Add(info);
        }
        if (infos.Count == 0)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (var info in infos)
        {
            var bounty = role.Bounties.FirstOrDefault(b => b.Id == info.Sn);
            if (bounty == null)
            {
                bounty = new BountyState { Id = info.Sn, AcceptTime = nowMs - (long)info.LastTime.TotalMilliseconds };
                role.Bounties.Add(bounty);
            }
            bounty.IsStart = true;
            bounty.EndTime = nowMs;
        }
        return Change.Made(new SCGetBountyData { DataListList = role.Bounties.Select(InitClientBuilder.Bounty).ToList() });
    }

    /// <summary>Every bounty task of the table, in table order.</summary>
    public IEnumerable<int> AllBounties => tables.Bounties.Keys.OrderBy(k => k);
}
