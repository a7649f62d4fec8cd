/*
 * Tests how RoleEconomy changes a role in memory, with no server involved: paying costs, granting
 * rewards, and doing both as one exchange. A test builds a fresh RoleState with Role(), calls Pay,
 * Grant or Exchange, then checks both the role and the pushes that describe the change. Refusals
 * are checked against a JSON snapshot of the whole role, so a half-applied change shows up.
 */
using System.Text.Json;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class RoleEconomyTests
{
    private const int COIN = 1000001;
    private const int CASH = 1000002;
    private const int PILL = 1001001;
    private const int HERB = 3001002;
    private const int SWORD = 2015001;
    private const int WAY = 22;

    private static readonly ServerTables TABLES = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    /// <summary>
    /// xUnit creates the class anew for each test, so each test starts from the same random seed,
    /// while the tables are loaded once and shared.
    /// </summary>
    private readonly RoleEconomy economy = new(TABLES, new StartingState(TABLES, new Random(3), new ServerLog((_, _) => { })));

    private static CostCell Currency(int id, long num) => new(CostRewardType.Currency, id, num);

    private static CostCell Item(int id, long num) => new(CostRewardType.Item, id, num);

    /// <summary>A role with four open slots: pills in slots 2 (4) and 0 (3), herbs in slot 3 (998), coin and cash.</summary>
    private static RoleState Role() => new()
    {
        Level = 1,
        BagOpenNum = 4,
        Currencies = { new CurrencyState { Type = COIN, Value = 1000 }, new CurrencyState { Type = CASH, Value = 10 } },
        Bag =
        {
            new BagItemState { Index = 2, ItemId = PILL, Num = 4 },
            new BagItemState { Index = 0, ItemId = PILL, Num = 3 },
            new BagItemState { Index = 3, ItemId = HERB, Num = 998 },
        },
    };

    private static string Json(RoleState role) => JsonSerializer.Serialize(role);

    private static List<(int Index, int Num)> Bag(RoleState role, int item) =>
        role.Bag.Where(b => b.ItemId == item).OrderBy(b => b.Index).Select(b => (b.Index, b.Num)).ToList();

    [Fact]
    public void ItemCost_CountsEveryStack_AndIsTakenFromTheLowestSlots()
    {
        var role = Role();
        Assert.True(economy.CanPay(role, new[] { Item(PILL, 7) }));

        var paid = economy.Pay(role, new[] { Item(PILL, 5), Currency(COIN, 1000) }, WAY);

        Assert.True(paid.Done);
        // The 5 pieces take all 3 of slot 0, then 2 of the 4 in slot 2. Role() lists slot 2 first,
        // so this fails if stacks are taken in list order.
        Assert.Equal(new[] { (2, 2) }, Bag(role, PILL));
        Assert.Equal(0, role.Currencies.Single(c => c.Type == COIN).Value);
        Assert.Equal((COIN, 0L), (Assert.IsType<SCRefreshCurrency>(paid.Pushes[0]).Type, ((SCRefreshCurrency)paid.Pushes[0]).Value));
        var removed = Assert.IsType<SCBagRemoveItem>(paid.Pushes[1]);
        Assert.Equal(WAY, removed.Way);
        // The push gives what is left in each touched slot, not what was taken, so an emptied slot
        // is reported with 0.
        Assert.Equal(new[] { (0, 0), (2, 2) }, removed.IndexListList!.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Slot 1 is the only free one in Role(). The oversized pill grant puts 96 in slot 0, 95 in
    /// slot 2 and 99 in slot 1, and has 1 left over. The two cash cells each fit the 10 held but
    /// come to 12. The coin grant overflows because 1000 is already held.
    /// </summary>
    public static TheoryData<string, CostCell[], CostCell[], int> Refusals => new()
    {
        { "more pieces than all stacks hold", new[] { Item(PILL, 8) }, Array.Empty<CostCell>(), RoleEconomy.COST_NOT_MET },
        { "a currency below 0", new[] { Currency(CASH, 11) }, Array.Empty<CostCell>(), RoleEconomy.COST_NOT_MET },
        { "one currency named twice, summed", new[] { Currency(CASH, 6), Currency(CASH, 6) }, Array.Empty<CostCell>(), RoleEconomy.COST_NOT_MET },
        { "an item the role lacks", new[] { Item(SWORD, 1) }, Array.Empty<CostCell>(), RoleEconomy.COST_NOT_MET },
        { "a grant beyond the open slots", Array.Empty<CostCell>(), new[] { Item(PILL, 96 + 95 + 99 + 1) }, InfoCodeType.BagNotEnough },
        { "two items sharing the last slot", Array.Empty<CostCell>(), new[] { Item(SWORD, 1), Item(1001002, 1) }, InfoCodeType.BagNotEnough },
        { "a paid cost whose grant does not fit", new[] { Currency(COIN, 5) }, new[] { Item(SWORD, 2) }, InfoCodeType.BagNotEnough },
        { "a currency beyond 64 bits", Array.Empty<CostCell>(), new[] { Currency(COIN, long.MaxValue) }, RoleEconomy.NOT_CARRIED_OUT },
        { "an unknown item", Array.Empty<CostCell>(), new[] { Item(42, 1) }, RoleEconomy.NOT_CARRIED_OUT },
        { "a random list", Array.Empty<CostCell>(), new[] { new CostCell(CostRewardType.RandomList, 1, 1) }, RoleEconomy.NOT_CARRIED_OUT },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusal_LeavesTheRoleAsItWas(string what, CostCell[] cost, CostCell[] grant, int code)
    {
        var role = Role();
        string before = Json(role);

        // Cost and grant go in together, so the row with an affordable coin cost proves that
        // nothing is paid when the grant does not fit.
        var change = economy.Exchange(role, cost, WAY, grant, WAY);

        Assert.False(change.Done, what);
        Assert.Equal(code, change.RefusedCode);
        Assert.Empty(change.Pushes);
        Assert.Equal(before, Json(role));
    }

    [Fact]
    public void Grant_FillsStacksToTheirSize_ThenTheLowestFreeSlots()
    {
        var role = Role();

        // Both pill stacks rise to 99, using 96 and 95, and the last 10 open slot 1. The herb
        // brings 998 to 999, and the cash amount exceeds 32 bits.
        var granted = economy.Grant(role, new[] { Item(PILL, 96 + 95 + 10), Item(HERB, 1), Currency(CASH, 5_000_000_000) }, WAY);

        Assert.True(granted.Done);
        Assert.Equal(new[] { (0, 99), (1, 10), (2, 99) }, Bag(role, PILL));
        Assert.Equal(999, Bag(role, HERB).Single().Num);
        Assert.Equal(5_000_000_010, role.Currencies.Single(c => c.Type == CASH).Value);
        Assert.Equal(5_000_000_010, Assert.IsType<SCRefreshCurrency>(granted.Pushes[0]).Value);
        // Num is the stack's new total, not the amount added. Sorting by slot leaves the order of
        // these pushes open.
        var topped = granted.Pushes.OfType<SCBagAddOneItemNum>().Select(p => (p.Index, p.Num, p.Way)).ToList();
        Assert.Equal(new[] { (0, 99, WAY), (2, 99, WAY), (3, 999, WAY) }, topped.OrderBy(t => t.Index));
        var added = Assert.IsType<SCBagAddOneItem>(granted.Pushes.Last());
        Assert.Equal((1, PILL, 10, WAY), (added.Item!.Index, added.Item.ItemId, added.Item.Num, added.Way));
    }

    [Fact]
    public void SlotsACostEmpties_TakeTheGrant_AndEquipmentIsMadeAsAtTheStart()
    {
        var role = Role();
        // Fills slot 1, so the bag is full and the swords fit only if the slots emptied by the
        // cost count as free.
        role.Bag.Add(new BagItemState { Index = 1, ItemId = 1001002, Num = 1 });
        var equip = TABLES.Equips[TABLES.Items[SWORD].EquipId];

        var change = economy.Exchange(role, new[] { Item(PILL, 7) }, 23, new[] { Item(SWORD, 2) }, WAY);

        Assert.True(change.Done);
        Assert.Equal(23, Assert.IsType<SCBagRemoveItem>(change.Pushes[0]).Way);
        var swords = Assert.IsType<SCBagAddItems>(change.Pushes[1]);
        Assert.Equal(new[] { 0, 2 }, swords.ItemsList!.Select(i => i.Index));
        // Swords do not stack, so each holds its own slot, with one base attribute between Low and
        // Limit, both included.
        Assert.All(swords.ItemsList!, i =>
        {
            Assert.Equal(1, i.Num);
            var attribute = Assert.Single(i.BaseAttributesList!);
            Assert.Equal(equip.AttributeType, attribute.Key);
            Assert.InRange(attribute.Value, equip.Low, equip.Limit);
        });
        Assert.Empty(Bag(role, PILL));
    }

    [Fact]
    public void ExperienceGrant_RaisesTheLevel_KeepingTheRest()
    {
        var role = Role();
        long need1 = TABLES.LevelUpExp[1], need2 = TABLES.LevelUpExp[2];

        // Experience is granted as a currency cell but lands in Level and Exp. The amount uses up
        // the needs of levels 1 and 2 and leaves 5, and one push covers both levels.
        var change = economy.Grant(role, new[] { Currency(CurrencyType.exp, need1 + need2 + 5) }, WAY);

        Assert.Equal(3, Assert.IsType<SCLevelUp>(Assert.Single(change.Pushes)).Levle);
        Assert.Equal((3, 5L), (role.Level, role.Exp));
        // Without a level gained there is no push; only Exp shows the point, 5 + 1 = 6.
        Assert.Empty(economy.Grant(role, new[] { Currency(CurrencyType.exp, 1) }, WAY).Pushes);
        Assert.Equal(6, role.Exp);
    }

    [Fact]
    public void EmptyCells_CostAndGrantNothing()
    {
        var role = Role();
        string before = Json(role);

        // A zero amount is accepted rather than refused, even with id 0, and sends no refresh for
        // the unchanged coin.
        var change = economy.Exchange(role, new[] { new CostCell(0, 0, 0), Currency(COIN, 0) }, WAY, new[] { new CostCell(0, 0, 0) }, WAY);

        Assert.True(change.Done);
        Assert.Empty(change.Pushes);
        Assert.Equal(before, Json(role));
    }
}
