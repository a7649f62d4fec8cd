/*
 * Starts a server on a private copy of the sample tables and plays equipment requests against it
 * through a client. A test enters a new role, uses Edit to bring the stored role into a known
 * state, sends a request with Ask, then compares the ordered answers with what Stored reads back.
 * The tables must be complete before the fixture gets their path, and the fixture goes before the
 * folder is deleted. Expected levels, prices and leftovers are worked out by hand from the tables,
 * so changing those means changing the numbers here.
 */
using System.Text.Json;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>
/// The equipment requests over the wire against a role in the game: wearing, enhancing, rerolling and crafting,
/// with their pushes in order, and every forged request refused with its code and the stored file unchanged.
/// </summary>
public sealed class EquipmentServiceTests : IDisposable
{
    /// <summary>
    /// These ids must stand in the copied tables. The tests also count on SWORD and SWORD_2 fitting
    /// grid 1, HAT fitting grid 2, and a new role owning a SWORD and a HAT.
    /// </summary>
    private const int COIN = 1000001;
    private const int SWORD = 2015001;
    private const int SWORD_2 = 2015002;
    private const int HAT = 2025001;
    private const int SCRAP = 3002002;
    private const int STONE = 3001003;

    private readonly string tablesPath;
    private readonly ServerFixture fixture;

    public EquipmentServiceTests()
    {
        // The sample tables, with the second sword asking for role level 3 to be worn.
        tablesPath = Path.Combine(Path.GetTempPath(), "orv-equip-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tablesPath);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Config")))
            File.Copy(file, Path.Combine(tablesPath, Path.GetFileName(file)));
        var items = Path.Combine(tablesPath, "ItemTable.txt");
        var lines = File.ReadAllLines(items);
        // The column is found by its heading, so the table's columns may change order. Without
        // that heading the index is -1 and the assignment below throws, rather than leaving the
        // level rule quietly out.
        int limit = Array.IndexOf(lines[0].Split('\t'), "limitLevel");
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells[0] == SWORD_2.ToString())
            {
                // With this limit a new role is refused the second sword, while the wearing test
                // must first raise its role to level 3. The other rows are written back as they
                // were read.
                cells[limit] = "3";
                lines[i] = string.Join('\t', cells);
            }
        }
        File.WriteAllLines(items, lines);
        // This comes last because the server is given the folder here; the other fixture options
        // stay as they are.
        fixture = new ServerFixture(o => o with { TablesPath = tablesPath });
    }

    public void Dispose()
    {
        // The server is shut down first, so its tables are not removed while it still runs.
        fixture.Dispose();
        Directory.Delete(tablesPath, recursive: true);
    }

    /// <summary>
    /// The role is looked up again at each call and must be the account's only one; a second role
    /// would fail the test here.
    /// </summary>
    private RoleState Stored(string account) => Assert.Single(fixture.Server.GetAccount(account)!.Roles);

    /// <summary>
    /// Text makes the comparison one of values over the whole serialized role, and a snapshot taken
    /// this way cannot change along with the role.
    /// </summary>
    private string StoredJson(string account) => JsonSerializer.Serialize(Stored(account));

    /// <summary>
    /// Changes the role through the account store's own transaction. The 0 is a result that nobody
    /// reads. The tests take the next message a client receives as the answer to its next request,
    /// so an edit must not push anything to it.
    /// </summary>
    private void Edit(string account, Action<RoleState> edit) =>
        fixture.Server.Accounts.TransactRole(account, Stored(account).PlayerId, role =>
        {
            edit(role);
            return (0, true);
        });

    /// <summary>
    /// Every stack carries the same base attribute, 101 with value 25, whatever the item. Without
    /// washes the list is empty, so the item has no place to reroll, which the case of the missing
    /// wash place needs.
    /// </summary>
    private static BagItemState Stack(int index, int item, int num, params WashState[] washes) =>
        new() { Index = index, ItemId = item, Num = num, BaseAttributes = { new PairState { Key = 101, Value = 25 } }, WashAttributes = washes.ToList() };

    /// <summary>Sends one request and reads its answer up to the message that ends it.</summary>
    private static List<MessageBase> Ask(GameClient client, MessageBase request, Func<MessageBase, bool> last)
    {
        client.Send(request);
        var messages = new List<MessageBase>();
        while (true)
        {
            var message = client.ReceiveAny();
            messages.Add(message);
            // The ending message is part of the result. A refusal code ends the reading too, so an
            // unexpected refusal shows up as a failed assertion instead of a wait for an answer
            // that will not come. Refusal tests pass a condition that is never true and rely on
            // the code alone.
            if (message is SCInfoCode || last(message))
                return messages;
        }
    }

    /// <summary>
    /// The key is the bag slot the item leaves and the value the grid it goes to. With no pairs the
    /// list is empty, which makes the empty request among the forged ones.
    /// </summary>
    private static CSwearEquip Wear(params (int Slot, int Grid)[] pairs) =>
        new() { ListList = pairs.Select(p => new DIntMO { Key = p.Slot, Value = p.Grid }).ToList() };

    /// <summary>
    /// The key is the bag slot of a material and the value how many pieces to use up from it.
    /// </summary>
    private static CSStrongGrid Strong(int grid, params (int Slot, int Num)[] pairs) =>
        new() { GridIndex = grid, ItemsList = pairs.Select(p => new DIntMO { Key = p.Slot, Value = p.Num }).ToList() };

    [Fact]
    public void Wearing_MovesItemsIntoTheirGrids_AndTheReplacedItemTakesTheSlotJustLeft()
    {
        var (client, data) = fixture.EnterGame("wearer", "穿戴");
        using var owned = client;
        var bag = data.Bag!.TemListList!;
        int sword = bag.First(b => b.ItemId == SWORD).Index, hat = bag.First(b => b.ItemId == HAT).Index;
        var swordAttrs = bag.First(b => b.Index == sword).BaseAttributesList!.Single().Value;

        // Both items travel in one request, so their removals arrive in one message, each slot
        // with 0 left, followed by one message that shows all six grids and not just the two that
        // changed.
        var first = Ask(client, Wear((sword, 1), (hat, 2)), m => m is SCwearEquip);
        var removed = Assert.IsType<SCBagRemoveItem>(first[0]);
        Assert.Equal(CallWayType.PutOnEquip, removed.Way);
        Assert.Equal(new[] { (sword, 0), (hat, 0) }, removed.IndexListList!.Select(p => (p.Key, p.Value)));
        var grids = Assert.IsType<SCwearEquip>(first[1]).EquipGridsList!;
        Assert.Equal(6, grids.Count);
        Assert.Equal((SWORD, swordAttrs), (grids[0].ItemId, grids[0].BaseAttributesList!.Single().Value));

        Edit("wearer", role => role.Bag.Add(Stack(90, SWORD_2, 1)));
        // The level is needed because the altered table asks 3 for this sword; without it the
        // request would be refused.
        Edit("wearer", role => role.Level = 3);
        var second = Ask(client, Wear((90, 1)), m => m is SCwearEquip);
        var back = Assert.IsType<SCBagAddOneItem>(second[0]).Item!;
        // The old sword lands in slot 90, which the new one has just left, so an exchange needs no
        // other free slot. Its base attribute comes back with it.
        Assert.Equal((90, SWORD, swordAttrs), (back.Index, back.ItemId, back.BaseAttributesList!.Single().Value));
        var role = Stored("wearer");
        Assert.Equal(SWORD_2, role.Equips.Single(g => g.GridType == 1).ItemId);
        Assert.Equal(SWORD, role.Bag.Single(b => b.Index == 90).ItemId);
    }

    [Fact]
    public void Enhancing_TakesTheMaterialsAndTheCoins_ThenLevelsTheGridAsTheWalkSays()
    {
        var (client, _) = fixture.EnterGame("smith", "铁匠");
        using var owned = client;
        Edit("smith", role =>
        {
            // The role's own level limits enhancing: at level 1 the same kind of request is
            // refused as too low, as a forged case shows.
            role.Level = 7;
            role.Equips.Single(g => g.GridType == 1).ItemId = SWORD;
            role.Bag.Add(Stack(80, STONE, 3));
        });
        long coins = Stored("smith").Currencies.Single(c => c.Type == COIN).Value;

        // 2 x 80 = 160 experience from level 1: 50 fill it (2 coins each), 100 fill level 2 (4 each), 10 go into level 3 (6 each).
        var answer = Ask(client, Strong(1, (80, 2)), m => m is SCStrongGrid);
        var taken = Assert.IsType<SCBagRemoveOneItem>(answer[0]);
        // Three stones less the two used leave one, and the message carries what is left, not what
        // was taken.
        Assert.Equal((80, 1, CallWayType.EquipStrongRemove), (taken.Index, taken.Num, taken.Way));
        // That is 100 + 400 + 60 = 560 coins. The price follows the level each point goes into, so
        // one flat rate for all 160 points would give another sum.
        Assert.Equal(coins - (50 * 2 + 100 * 4 + 10 * 6), Assert.IsType<SCRefreshCurrency>(answer[1]).Value);
        var grid = Assert.IsType<SCStrongGrid>(answer[2]);
        Assert.Equal((1, 3, 10), (grid.GridIndex, grid.Stronglevel, grid.Exp));
        var stored = Stored("smith").Equips.Single(g => g.GridType == 1);
        Assert.Equal((3, 10), (stored.StrongLevel, stored.Exp));
    }

    [Fact]
    public void EnhancingToTheLastLevel_StopsThere_AndTheExperiencePastItIsLost()
    {
        var (client, _) = fixture.EnterGame("master", "宗师");
        using var owned = client;
        Edit("master", role =>
        {
            role.Level = 30;
            // Level 9 takes 450 points and already holds 400. Five stones bring 5 x 80 = 400 more,
            // far past the 50 that still fit.
            var grid = role.Equips.Single(g => g.GridType == 1);
            (grid.ItemId, grid.StrongLevel, grid.Exp) = (SWORD, 9, 400);
            role.Bag.Add(Stack(80, STONE, 5));
        });
        long coins = Stored("master").Currencies.Single(c => c.Type == COIN).Value;

        var answer = Ask(client, Strong(1, (80, 5)), m => m is SCStrongGrid);
        // Level 9 needs 50 more at 18 coins each; the other 350 points have nowhere to go and cost nothing.
        Assert.Equal(coins - 50 * 18, answer.OfType<SCRefreshCurrency>().Single().Value);
        var grid = answer.OfType<SCStrongGrid>().Single();
        Assert.Equal((10, 0), (grid.Stronglevel, grid.Exp));

        // The request offers zero pieces, yet the answer is the code for the last level: that
        // check comes before the one on materials.
        var again = Ask(client, Strong(1, (80, 0)), _ => false);
        Assert.Equal(ServerInfoCode.Equip_strong_maxLevel, Assert.IsType<SCInfoCode>(Assert.Single(again)).Code);
    }

    [Fact]
    public void Crafting_TakesTheRecipesPrice_GrantsAWeaponWithItsWashRolled_AndShowsTheReward()
    {
        var (client, _) = fixture.EnterGame("crafter", "匠人");
        using var owned = client;
        // One sword costs 10 pieces, so 12 leave the 2 checked below; the unpaid forged case holds
        // 9, one short.
        Edit("crafter", role => role.Bag.Add(Stack(70, SCRAP, 12)));

        var answer = Ask(client, new CSExchange { Id = 1, Num = 1 }, m => m is SCRewardRequest);
        var taken = Assert.IsType<SCBagRemoveOneItem>(answer[0]);
        Assert.Equal((70, 2, CallWayType.Exchange), (taken.Index, taken.Num, taken.Way));
        var made = Assert.IsType<SCBagAddOneItem>(answer[1]);
        Assert.Equal((SWORD_2, CallWayType.Exchange), (made.Item!.ItemId, made.Way));
        var wash = Assert.Single(made.Item.WashAttributesList!);
        Assert.Equal(0, wash.Key);
        // The attribute is rolled at random, so the test can only ask that its id is one of the
        // four allowed.
        Assert.Contains(wash.Value1, new[] { 1, 2, 3, 4 });
        var reward = Assert.IsType<SCRewardRequest>(answer[2]);
        Assert.Equal((SWORD_2, 1), (reward.Reward!.ItemsList!.Single().Key, reward.Reward.ItemsList!.Single().Value));

        // The wash place of the new sword is rerolled for its price: 1000 coins and 2 of the stone of fortune.
        int slot = made.Item.Index;
        // Exactly the price of one reroll, so the stack must be gone from the bag at the end.
        Edit("crafter", role => role.Bag.Add(Stack(71, 3002001, 2)));
        long coins = Stored("crafter").Currencies.Single(c => c.Type == COIN).Value;
        var reroll = Ask(client, new CSEquipWash { IsBag = true, Index = slot, AttributesIndex = 0 }, m => m is SCEquipWash);
        Assert.Equal(coins - 1000, reroll.OfType<SCRefreshCurrency>().Single().Value);
        var washed = reroll.OfType<SCEquipWash>().Single();
        var stored = Stored("crafter").Bag.Single(b => b.Index == slot).WashAttributes.Single();
        // The new roll cannot be known beforehand. The answer is therefore held against the stored
        // wash: Value1 is the attribute's id and Value2 its value.
        Assert.Equal((true, slot, 0, stored.AttributeId, stored.Value), (washed.IsBag, washed.Index, washed.Data!.Key, washed.Data.Value1, washed.Data.Value2));
        Assert.DoesNotContain(Stored("crafter").Bag, b => b.Index == 71);
    }

    /// <summary>Forged requests, each against a prepared role, with the code that refuses them.</summary>
    public static TheoryData<string, Action<RoleState>, MessageBase, int> Forged => new()
    {
        { "empty wear", _ => { }, Wear(), ServerInfoCode.Equip_wear_itemNotExist },
        { "foreign slot", _ => { }, Wear((140, 1)), ServerInfoCode.Equip_wear_itemNotExist },
        { "slot twice", r => r.Bag.Add(Stack(90, SWORD, 1)), Wear((90, 1), (90, 1)), ServerInfoCode.Equip_wear_itemNotExist },
        { "not equipment", r => r.Bag.Add(Stack(90, STONE, 1)), Wear((90, 1)), ServerInfoCode.Equip_wear_itemNotExist },
        { "wrong grid", r => r.Bag.Add(Stack(90, SWORD, 1)), Wear((90, 2)), ServerInfoCode.Equip_wear_wrongGrid },
        { "level too low to wear", r => r.Bag.Add(Stack(90, SWORD_2, 1)), Wear((90, 1)), ServerInfoCode.Equip_wear_levelTooLow },
        { "empty grid", r => r.Bag.Add(Stack(80, STONE, 3)), Strong(3, (80, 1)), ServerInfoCode.Equip_strong_gridEmpty },
        { "at the maximum", r => WornSword(r, 10), Strong(1, (80, 1)), ServerInfoCode.Equip_strong_maxLevel },
        { "a level the table lacks", r => WornSword(r, 0), Strong(1, (80, 1)), ServerInfoCode.Equip_strong_gridEmpty },
        { "over a stack", r => WornSword(r, 1), Strong(1, (80, 4)), ServerInfoCode.Equip_strong_materialWrong },
        { "no material", r => WornSword(r, 1), Strong(1), ServerInfoCode.Equip_strong_materialWrong },
        { "material twice", r => WornSword(r, 1), Strong(1, (80, 1), (80, 1)), ServerInfoCode.Equip_strong_materialWrong },
        { "another grid's equipment", r => { WornSword(r, 1); r.Bag.Add(Stack(91, HAT, 1)); }, Strong(1, (91, 1)), ServerInfoCode.Equip_strong_materialWrong },
        { "level too low to enhance", r => WornSword(r, 1), Strong(1, (80, 1)), ServerInfoCode.Equip_strong_levelTooLow },
        { "coins short", r => { WornSword(r, 1); r.Currencies.Single(c => c.Type == COIN).Value = 9; }, Strong(1, (0, 1)), RoleEconomy.COST_NOT_MET },
        { "wash of a missing place", r => r.Bag.Add(Stack(90, SWORD_2, 1)), new CSEquipWash { IsBag = true, Index = 90, AttributesIndex = 0 }, ServerInfoCode.Equip_wash_notExist },
        { "wash of an empty grid", _ => { }, new CSEquipWash { IsBag = false, Index = 1, AttributesIndex = 0 }, ServerInfoCode.Equip_wash_notExist },
        { "wash unpaid", r => r.Bag.Add(Stack(90, SWORD_2, 1, new WashState { Slot = 0, AttributeId = 1, Value = 5000 })), new CSEquipWash { IsBag = true, Index = 90, AttributesIndex = 0 }, RoleEconomy.COST_NOT_MET },
        { "unknown recipe", _ => { }, new CSExchange { Id = 999, Num = 1 }, ServerInfoCode.Exchange_recipeWrong },
        { "no crafting", r => r.Bag.Add(Stack(70, SCRAP, 999)), new CSExchange { Id = 1, Num = 0 }, ServerInfoCode.Exchange_recipeWrong },
        { "a hundred craftings", r => r.Bag.Add(Stack(70, SCRAP, 999)), new CSExchange { Id = 1, Num = 100 }, ServerInfoCode.Exchange_recipeWrong },
        { "recipe unpaid", r => r.Bag.Add(Stack(70, SCRAP, 9)), new CSExchange { Id = 1, Num = 1 }, RoleEconomy.COST_NOT_MET },
    };

    // A worn sword at a level and a stack of 3 stones (80 experience each) in slot 80; the role at level 1.
    private static void WornSword(RoleState role, int level)
    {
        // Grid 1 is filled directly, without a wear request, so a case can set levels that play
        // would not reach, such as 0, which the table lacks.
        var grid = role.Equips.Single(g => g.GridType == 1);
        (grid.ItemId, grid.StrongLevel, grid.Exp) = (SWORD, level, 0);
        // Slot 80 is taken from here on; a case that adds another stack must use a different slot,
        // as the one with the hat does with 91.
        role.Bag.Add(Stack(80, STONE, 3));
    }

    [Theory]
    [MemberData(nameof(Forged))]
    public void ForgedRequest_IsRefusedWithItsCode_AndTheFileIsUnchanged(string what, Action<RoleState> prepare, MessageBase request, int code)
    {
        var (client, _) = fixture.EnterGame("forger", "伪造");
        using var owned = client;
        Edit("forger", prepare);
        // Read after the preparation, so the comparison below covers the request alone.
        string before = StoredJson("forger");

        var answer = Ask(client, request, _ => false);

        // Any push sent ahead of the code would be collected as well and fail the single-message
        // check, so a refusal must come before anything is taken or granted.
        Assert.Equal(code, Assert.IsType<SCInfoCode>(Assert.Single(answer)).Code);
        Assert.Equal(before, StoredJson("forger"));
        // The refusal must also leave a warning that names the request's type and the code. The
        // case's name is the failure text, since many cases share a request type and a code.
        Assert.True(fixture.Logged(ServerLogLevel.Warning, request.GetType().Name + " refused with code " + code), what);
    }
}
