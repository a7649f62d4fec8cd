/*
 * Walks the login chain as a client does, from account login through role query, role creation and
 * role login to the SCInitClient that carries the whole starting state. Some tests begin with an
 * unknown account, others seed a stored one, and the answers are compared with the game tables,
 * the seeded values or the account the server holds afterwards. The chain depends on its order.
 * Where a request must go unanswered, the test sends another that is answered and checks that its
 * reply comes next.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class LoginSequenceTests : IDisposable
{
    private readonly ServerFixture fixture = new();
    /// <summary>
    /// Loaded from the Config folder beside the test binaries, so the expected values follow the
    /// tables instead of being copied here.
    /// </summary>
    private readonly ServerTables tables = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void NewAccount_IsMadeOnFirstLogin_AndStartsFromTheTables()
    {
        using var client = fixture.Connect();
        var login = client.Login("newcomer", "s3cret");
        Assert.Equal(LoginCode.SUCCESS, login.ResultCode);

        client.Send(new CSCharacterQuery());
        // An account without roles gets a null list, not an empty one.
        Assert.Null(client.Receive<SCCharacterQuery>().RoleList);
        client.Send(new CSCharacterCreate { Name = GameClient.ROLE_NAME });
        var created = client.Receive<SCCharacterCreate>();
        Assert.Equal(CreateCode.SUCCESS, created.Result);
        Assert.True(created.HasPlayerId);
        client.Send(new CSCharacterLogin { PlayerId = created.PlayerId });
        var data = client.Receive<SCInitClient>().Data!;

        var role = data.Role!;
        Assert.Equal(created.PlayerId, role.PlayerId);
        Assert.Equal(GameClient.ROLE_NAME, role.Name);
        Assert.Equal(1, role.Level);
        // ToDictionary throws on a repeated key, so this also checks that no currency is sent
        // twice.
        var currencies = role.CurrencieList!.ToDictionary(c => c.Type, c => c.Value);
        Assert.Equal(tables.Currencies.OrderBy(c => c), currencies.Keys.OrderBy(c => c));
        Assert.Equal(100000, currencies[1000001]);
        Assert.Equal(10, currencies[1000002]);
        Assert.Equal(100000, currencies[1000004]);
        Assert.Equal(paramTable.system_uesr_initialMobility, currencies[CurrencyType.power]);
        Assert.Equal(0, currencies[1000003]);

        // Two of each starting piece of equipment, one per stack, and one stack of talent tokens, each in a slot of its own.
        var bag = data.Bag!.TemListList!;
        // Six pieces of equipment, two of each in stacks of one, make 12, and the talent tokens
        // add one more.
        Assert.Equal(13, bag.Count);
        Assert.Equal(Enumerable.Range(0, 13), bag.Select(b => b.Index).OrderBy(i => i));
        foreach (var (itemId, count) in StartingState.StartingItems)
            Assert.Equal(count, bag.Where(b => b.ItemId == itemId).Sum(b => b.Num));
        // The attribute's value may fall anywhere between the table's two bounds, both included,
        // so the range is checked and not a fixed number.
        foreach (var stack in bag.Where(b => tables.Items[b.ItemId].Type == ItemType.Equip))
        {
            var equip = tables.Equips[tables.Items[stack.ItemId].EquipId];
            var attribute = Assert.Single(stack.BaseAttributesList!);
            Assert.Equal(equip.AttributeType, attribute.Key);
            Assert.InRange(attribute.Value, equip.Low, equip.Limit);
        }

        Assert.Equal(EquipGridType.list, data.EquipList!.Select(g => g.Index));
        Assert.All(data.EquipList!, g => Assert.Equal((1, -1), (g.StrongLevel, g.ItemId)));

        Assert.Equal(tables.Shops.Select(s => s.Sn), data.ShopList!.Select(s => s.ShopType));
        // The first midnight in UTC after the fixture's start time. Moving ServerFixture.START to
        // another day means changing this date too.
        long nextMidnight = new DateTimeOffset(2026, 3, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        foreach (var shop in data.ShopList!)
        {
            var info = tables.Shops.Single(s => s.Sn == shop.ShopType);
            var goods = tables.ShopItems.Where(g => g.ShopType == shop.ShopType).Select(g => g.Sn).ToHashSet();
            var offers = shop.ItemIdsList!.Select(o => o.Key).ToList();
            // A shop offers no more than its table has goods for: with 12 places and 8 goods it
            // would show 8, each once.
            Assert.Equal(Math.Min(info.SellMallNum, goods.Count), offers.Count);
            Assert.Equal(offers.Count, offers.Distinct().Count());
            Assert.All(offers, o => Assert.Contains(o, goods));
            Assert.Equal(nextMidnight, shop.NextTiem);
            Assert.Equal(0, shop.UseRefreshNum);
        }

        // The role must also be in the account the server keeps, not only in the messages to the
        // client.
        var stored = fixture.Server.GetAccount("newcomer")!;
        Assert.Equal(created.PlayerId, Assert.Single(stored.Roles).PlayerId);
    }

    [Fact]
    public void ReturningAccount_LogsInItsRole_WithTheStoredState()
    {
        // The values differ from those of a new role, so a state rebuilt from the tables would be
        // noticed. The refresh time of long.MaxValue keeps the shop from ever being due.
        fixture.Server.SeedAccount("veteran", "pw", a => a.Roles.Add(new RoleState
        {
            PlayerId = 42,
            Name = "老江湖",
            Level = 12,
            Portrait = 3,
            BagOpenNum = 80,
            Currencies = { new CurrencyState { Type = 1000001, Value = 777 } },
            Bag = { new BagItemState { Index = 5, ItemId = 1001001, Num = 9, HasRedPoint = true } },
            Equips = { new EquipGridState { GridType = 1, StrongLevel = 4, Exp = 30, ItemId = 2015002, BaseAttributes = { new PairState { Key = 101, Value = 50 } } } },
            Shops = { new ShopState { ShopType = 1, NextRefresh = long.MaxValue, Offers = { 3, 1 }, UseRefreshNum = 2 } },
        }));

        using var client = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, client.Login("veteran", "pw").ResultCode);
        client.Send(new CSCharacterQuery());
        var role = Assert.Single(client.Receive<SCCharacterQuery>().RoleList!);
        Assert.Equal((42L, "老江湖", 12), (role.PlayerId, role.Name, role.Level));
        client.Send(new CSCharacterLogin { PlayerId = 42 });
        var data = client.Receive<SCInitClient>().Data!;

        // Only the one stored currency comes back: logging in does not fill up the others from the
        // tables.
        Assert.Equal(777, Assert.Single(data.Role!.CurrencieList!).Value);
        var stack = Assert.Single(data.Bag!.TemListList!);
        Assert.Equal((5, 1001001, 9, true), (stack.Index, stack.ItemId, stack.Num, stack.HasRedPoint));
        var grid = Assert.Single(data.EquipList!);
        Assert.Equal((1, 4, 30, 2015002), (grid.Index, grid.StrongLevel, grid.Exp, grid.ItemId));
        Assert.Equal((101, 50), (grid.BaseAttributesList![0].Key, grid.BaseAttributesList[0].Value));
        var shop = Assert.Single(data.ShopList!);
        // Not yet due: the offers stay as they were.
        Assert.Equal(new[] { 3, 1 }, shop.ItemIdsList!.Select(o => o.Key));
        Assert.Equal(2, shop.UseRefreshNum);
    }

    [Fact]
    public void RoleLogin_RestocksAShopWhoseRefreshTimeHasCome()
    {
        // The refresh time lies one millisecond before the server's clock, so the shop is just
        // due. Its single offer and three used refreshes are there to be replaced.
        fixture.Server.SeedAccount("shopper", "pw", a => a.Roles.Add(new RoleState
        {
            PlayerId = 7,
            Name = "买家",
            Shops = { new ShopState { ShopType = 2, NextRefresh = ServerFixture.START.ToUnixTimeMilliseconds() - 1, Offers = { 1 }, UseRefreshNum = 3 } },
        }));
        using var client = fixture.Connect();
        client.Login("shopper", "pw");
        var shop = Assert.Single(client.EnterGame().ShopList!);

        Assert.Equal(0, shop.UseRefreshNum);
        Assert.Equal(12, shop.ItemIdsList!.Count);
        Assert.True(shop.NextTiem > ServerFixture.START.ToUnixTimeMilliseconds());
        // The new time is stored as well as sent; otherwise the next login would find the shop due
        // again and restock it once more.
        Assert.Equal(shop.NextTiem, fixture.Server.GetAccount("shopper")!.Roles[0].Shops[0].NextRefresh);
    }

    [Fact]
    public void WrongPassword_IsRefused_AndTheSessionStaysLoggedOut()
    {
        fixture.Server.SeedAccount("alice", "correct-horse");
        using var client = fixture.Connect();

        var refused = client.Login("alice", "battery-staple");
        Assert.Equal(LoginCode.WRONG_PASSWORD, refused.ResultCode);
        // The chain goes on with a role query, which a logged-out session does not answer: the next frame is the
        // answer to the retried login.
        client.Send(new CSCharacterQuery());
        // The connection survives the refusal, and the same client gets in with the right
        // password.
        Assert.Equal(LoginCode.SUCCESS, client.Login("alice", "correct-horse").ResultCode);

        Assert.Empty(fixture.Server.GetAccount("alice")!.Roles);
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "wrong password"));
        Assert.DoesNotContain("battery-staple", fixture.AllLog);
        Assert.DoesNotContain("correct-horse", fixture.AllLog);
    }

    [Fact]
    public void Password_IsStoredOnlyAsASaltedHash()
    {
        // Two accounts share one password, so equal salts or hashes would show that the salt is
        // not made for each account.
        using (var client = fixture.Connect())
            client.Login("bob", "hunter2hunter2");
        using (var client = fixture.Connect())
            client.Login("carol", "hunter2hunter2");

        string bobFile = File.ReadAllText(Path.Combine(fixture.DataPath, AccountStore.FileName("bob")));
        Assert.DoesNotContain("hunter2", bobFile);
        var bob = fixture.Server.GetAccount("bob")!.Password;
        var carol = fixture.Server.GetAccount("carol")!.Password;
        Assert.NotEqual(bob.Salt, carol.Salt);
        Assert.NotEqual(bob.Hash, carol.Hash);
        Assert.True(Passwords.Verify("hunter2hunter2", bob));
        // One character short, so a check that compares only part of the password would be caught.
        Assert.False(Passwords.Verify("hunter2hunter", bob));
    }

    /// <summary>
    /// The names are empty, hold a space, hold a tab, or are 33 characters long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("tab\there")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")]
    public void BadAccountName_IsRefused_AndNoAccountIsMade(string account)
    {
        using var client = fixture.Connect();
        Assert.Equal(LoginCode.BAD_ACCOUNT, client.Login(account, "pw").ResultCode);
        Assert.Null(fixture.Server.GetAccount(account));
        // Looking up the account could miss one stored under an altered name, so the data folder
        // must hold no account file at all.
        Assert.Empty(fixture.StoredFiles());
    }

    [Fact]
    public void OverlongPassword_IsRefused()
    {
        using var client = fixture.Connect();
        Assert.Equal(LoginCode.BAD_ACCOUNT, client.Login("dave", new string('x', LoginService.MAX_PASSWORD_LENGTH + 1)).ResultCode);
        Assert.Null(fixture.Server.GetAccount("dave"));
    }

    /// <summary>
    /// Besides empty, padded, broken and 17-character names, the rows hold characters that are
    /// invisible or turn the text's direction. Unicode counts U+3164 as a letter and U+2800 as a
    /// symbol, so a check for spaces, control and format characters alone would let those two
    /// through.
    /// </summary>
    [Theory]
    [InlineData("", CreateCode.BAD_NAME)]
    [InlineData(" 前后有空格 ", CreateCode.BAD_NAME)]
    [InlineData("名字\n换行", CreateCode.BAD_NAME)]
    [InlineData("一二三四五六七八九十一二三四五六七", CreateCode.BAD_NAME)]
    [InlineData("\u200B", CreateCode.BAD_NAME)]
    [InlineData("名\u200D字", CreateCode.BAD_NAME)]
    [InlineData("名\u202E字", CreateCode.BAD_NAME)]
    [InlineData("名\u2066字", CreateCode.BAD_NAME)]
    [InlineData("\u3164\u3164", CreateCode.BAD_NAME)]
    [InlineData("\u2800", CreateCode.BAD_NAME)]
    [InlineData("已有此名", CreateCode.NAME_TAKEN)]
    public void RoleCreation_RefusesBadAndTakenNames(string name, int code)
    {
        // The taken name belongs to another account's role, so names must be unique across the
        // server and not just within an account.
        fixture.Server.SeedAccount("first", "pw", a => a.Roles.Add(new RoleState { PlayerId = 100, Name = "已有此名" }));
        using var client = fixture.Connect();
        client.Login("second", "pw");
        client.Send(new CSCharacterCreate { Name = name });
        var reply = client.Receive<SCCharacterCreate>();

        Assert.Equal(code, reply.Result);
        Assert.False(reply.HasPlayerId);
        Assert.Empty(fixture.Server.GetAccount("second")!.Roles);
    }

    [Fact]
    public void RoleCreation_IsRefusedOnceTheAccountHasARole()
    {
        using var client = fixture.Connect();
        client.Login("one-role", "pw");
        client.Send(new CSCharacterCreate { Name = "甲" });
        Assert.Equal(CreateCode.SUCCESS, client.Receive<SCCharacterCreate>().Result);
        // This name is valid and free, so only the number of roles can be the reason for the
        // refusal.
        client.Send(new CSCharacterCreate { Name = "乙" });
        Assert.Equal(CreateCode.ROLE_LIMIT, client.Receive<SCCharacterCreate>().Result);
        Assert.Single(fixture.Server.GetAccount("one-role")!.Roles);
    }

    [Fact]
    public void RequestsOutOfOrder_GetNoAnswer()
    {
        fixture.Server.SeedAccount("other", "pw", a => a.Roles.Add(new RoleState { PlayerId = 500, Name = "别人" }));
        using var client = fixture.Connect();
        // Before any login: neither a role creation nor a role login is served.
        client.Send(new CSCharacterCreate { Name = "偷跑" });
        // Neither request is waited for. Had either been served, its reply would arrive ahead of
        // the login's answer and be read in its place.
        client.Send(new CSCharacterLogin { PlayerId = 500 });
        Assert.Equal(LoginCode.SUCCESS, client.Login("mine", "pw").ResultCode);
        // Another account's role cannot be played.
        client.Send(new CSCharacterLogin { PlayerId = 500 });
        // Marks the end of the role login before it: the query's reply must be the next frame, so
        // no SCInitClient was sent for the other account's role.
        client.Send(new CSCharacterQuery());
        Assert.Null(client.Receive<SCCharacterQuery>().RoleList);

        // The creation sent before the login was dropped, not kept and carried out once the
        // account was known.
        Assert.Empty(fixture.Server.GetAccount("mine")!.Roles);
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "which is not of this account"));
    }
}
