/*
 * Sends GM text commands over a real connection and checks each effect where it shows: in the
 * messages pushed to the client, in the closing info code and in the role the server holds. Gm
 * does the round trip and Stored reads the server's side afterwards. Expected numbers come mostly
 * from the config tables or from the role's starting state, so the tests follow changes in that
 * data. A second class runs the server with its default options, where the commands are refused.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class GmCommandTests : IDisposable
{
    /// <summary>
    /// The command strings below repeat these ids as literals, so change both together. The item
    /// tests need PILL to stack to at least 8 and SWORD to have a row in the equipment table.
    /// </summary>
    private const int COIN = 1000001;
    private const int PILL = 1001001;
    private const int SWORD = 2015001;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own fixture and
    /// can reuse the same account name.
    /// </summary>
    private readonly ServerFixture fixture = new(o => o with { AllowGmCommands = true });
    /// <summary>
    /// Expected stack sizes, level costs and attribute ranges are read from this copy, which must
    /// hold the same data as the server's.
    /// </summary>
    private readonly ServerTables tables = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    public void Dispose() => fixture.Dispose();

    /// <summary>Sends one command and reads its pushes up to the info code that ends every answer.</summary>
    private static (List<MessageBase> Pushes, int Code) Gm(GameClient client, string command)
    {
        // Works only where an info code is sure to come: without one the loop reads on until
        // ReceiveAny throws.
        client.Send(new CSClientGM { Cmd = command });
        var pushes = new List<MessageBase>();
        while (true)
        {
            var message = client.ReceiveAny();
            if (message is SCInfoCode info)
                return (pushes, info.Code);
            pushes.Add(message);
        }
    }

    /// <summary>
    /// Call it after Gm has returned, when the command has been answered. It fails unless the
    /// account has exactly one role.
    /// </summary>
    private RoleState Stored(string account) => Assert.Single(fixture.Server.GetAccount(account)!.Roles);

    [Fact]
    public void Currency_IsAddedAndRemoved_WithItsNewAmountPushed()
    {
        var (client, data) = fixture.EnterGame("rich", "富翁");
        using var owned = client;
        long start = data.Role!.CurrencieList!.Single(c => c.Type == COIN).Value;

        // Five billion does not fit in 32 bits, so this also checks that amounts stay 64-bit
        // through parsing, storage and the push.
        var (pushes, code) = Gm(client, "ac 1000001 5000000000");
        Assert.Equal(InfoCodeType.ClientGMSuccess, code);
        var refresh = Assert.IsType<SCRefreshCurrency>(Assert.Single(pushes));
        Assert.Equal((COIN, start + 5_000_000_000), (refresh.Type, refresh.Value));

        (pushes, code) = Gm(client, "cc 1000001 " + (start + 1));
        Assert.Equal(InfoCodeType.ClientGMSuccess, code);
        // The push carries the new total, not the change: start + 5,000,000,000 - (start + 1) is
        // 4,999,999,999 whatever the role started with.
        Assert.Equal(4_999_999_999, Assert.IsType<SCRefreshCurrency>(Assert.Single(pushes)).Value);
        Assert.Equal(4_999_999_999, Stored("rich").Currencies.Single(c => c.Type == COIN).Value);
    }

    [Fact]
    public void Items_FillStacksThenFreeSlots_AndAreTakenFromTheLastStacks()
    {
        var (client, data) = fixture.EnterGame("hoarder", "囤积");
        using var owned = client;
        int stackMax = tables.Items[PILL].StackMax;
        // This is the lowest free slot only while the starting bag has no gaps, and the counts
        // below need it to hold no PILL.
        int firstFree = data.Bag!.TemListList!.Max(b => b.Index) + 1;

        // More than one stack: new stacks in the lowest free slots, one message for all of them.
        var (pushes, code) = Gm(client, "at 1001001 " + (stackMax + 5));
        Assert.Equal(InfoCodeType.ClientGMSuccess, code);
        var added = Assert.IsType<SCBagAddItems>(Assert.Single(pushes));
        Assert.Equal(CallWayType.AddItemByClientGM, added.Way);
        // With a stack size of 99, for example, 104 pieces become 99 in the first free slot and 5
        // in the next.
        Assert.Equal(new[] { (firstFree, PILL, stackMax), (firstFree + 1, PILL, 5) }, added.ItemsList!.Select(i => (i.Index, i.ItemId, i.Num)));

        // The unfilled stack takes the next pieces before any new slot is used.
        (pushes, _) = Gm(client, "at 1001001 3");
        var grown = Assert.IsType<SCBagAddOneItemNum>(Assert.Single(pushes));
        // 5 + 3 = 8 in the second stack; a change to a single stack comes as its own message type
        // with the new count.
        Assert.Equal((firstFree + 1, 8, CallWayType.AddItemByClientGM), (grown.Index, grown.Num, grown.Way));

        // Taking more than the last stack holds empties it and takes the rest from the one before.
        (pushes, _) = Gm(client, "rt 1001001 10");
        var removed = Assert.IsType<SCBagRemoveItem>(Assert.Single(pushes));
        Assert.Equal(CallWayType.AddItemByClientGM, removed.Way);
        // Each pair is a slot and the count left in it. Of the 10 pieces, 8 come from the last
        // stack, leaving 0, and 2 from the one before.
        Assert.Equal(new[] { (firstFree + 1, 0), (firstFree, stackMax - 2) }, removed.IndexListList!.Select(p => (p.Key, p.Value)));

        (pushes, _) = Gm(client, "rt 1001001 1");
        var one = Assert.IsType<SCBagRemoveOneItem>(Assert.Single(pushes));
        Assert.Equal((firstFree, stackMax - 3), (one.Index, one.Num));

        var stacks = Stored("hoarder").Bag.Where(b => b.ItemId == PILL).ToList();
        // The emptied slot must be gone from the stored bag, not kept with a count of 0.
        Assert.Equal((firstFree, stackMax - 3), (Assert.Single(stacks).Index, stacks[0].Num));
    }

    [Fact]
    public void AddedEquipment_RollsItsBaseAttribute()
    {
        var (client, _) = fixture.EnterGame("smith", "铁匠");
        using var owned = client;
        var (pushes, _) = Gm(client, "at 2015001 1");
        var item = Assert.IsType<SCBagAddOneItem>(Assert.Single(pushes)).Item!;
        // The item row gives the equipment id, and that row gives the attribute's type and range.
        // The value is rolled, so only its range can be checked, both ends included.
        var equip = tables.Equips[tables.Items[SWORD].EquipId];
        var attribute = Assert.Single(item.BaseAttributesList!);
        Assert.Equal(equip.AttributeType, attribute.Key);
        Assert.InRange(attribute.Value, equip.Low, equip.Limit);
        Assert.Equal(CallWayType.AddItemByClientGM, Assert.IsType<SCBagAddOneItem>(pushes[0]).Way);
    }

    [Fact]
    public void Experience_RaisesLevelsByTheLevelTable_AndLevelsStopAtTheLast()
    {
        var (client, _) = fixture.EnterGame("climber", "攀登");
        using var owned = client;
        long need1 = tables.LevelUpExp[1], need2 = tables.LevelUpExp[2];

        // Pays for level 1 to 2 and 2 to 3 with 7 left over. Both levels arrive in one push, and
        // the 7 stays as experience towards level 4.
        var (pushes, code) = Gm(client, "ae " + (need1 + need2 + 7));
        Assert.Equal(InfoCodeType.ClientGMSuccess, code);
        Assert.Equal(3, Assert.IsType<SCLevelUp>(Assert.Single(pushes)).Levle);
        Assert.Equal((3, 7L), (Stored("climber").Level, Stored("climber").Exp));

        // Experience short of the next level is kept without a push.
        (pushes, _) = Gm(client, "ae 1");
        Assert.Empty(pushes);
        Assert.Equal(8, Stored("climber").Exp);

        (pushes, _) = Gm(client, "lv");
        // Without a number the command raises one level, here from 3 to 4.
        Assert.Equal(4, Assert.IsType<SCLevelUp>(Assert.Single(pushes)).Levle);
        (pushes, _) = Gm(client, "lv 1000");
        Assert.Equal(tables.MaxLevel, Assert.IsType<SCLevelUp>(Assert.Single(pushes)).Levle);
        // The capped raise above still succeeded, but at the last level there is nothing left to
        // raise, so the command fails.
        Assert.Equal(InfoCodeType.ClientGMFailed, Gm(client, "lv").Code);
        Assert.Equal(tables.MaxLevel, Stored("climber").Level);
    }

    [Fact]
    public void Bounties_AreCompletedOneOrAll()
    {
        var (client, _) = fixture.EnterGame("hunter", "猎人");
        using var owned = client;
        long now = ServerFixture.START.ToUnixTimeMilliseconds();

        var (pushes, _) = Gm(client, "bounty 2");
        var one = Assert.Single(Assert.IsType<SCGetBountyData>(Assert.Single(pushes)).DataListList!);
        // Completing a bounty sets its end to now and its acceptance one full duration earlier, so
        // one lasting an hour would show as accepted an hour ago. The exact match needs the
        // server's clock to stand at START.
        Assert.Equal((2, true, now, now - (long)tables.Bounties[2].LastTime.TotalMilliseconds), (one.Id, one.IsStart, one.EndTime, one.AcceptTime));

        (pushes, _) = Gm(client, "allBounty");
        var all = Assert.IsType<SCGetBountyData>(Assert.Single(pushes)).DataListList!;
        // Both sides are sorted, so the order is not checked, but a second entry for bounty 2,
        // completed above, would fail.
        Assert.Equal(tables.Bounties.Keys.OrderBy(k => k), all.Select(b => b.Id).OrderBy(k => k));
        Assert.All(all, b => Assert.Equal(now, b.EndTime));
        Assert.Equal(tables.Bounties.Count, Stored("hunter").Bounties.Count);
    }

    /// <summary>
    /// The rows cover unknown or wrongly cased names, wrong argument counts, amounts that are not
    /// positive whole numbers, unknown ids and taking more than the role has. 9223372036854775807
    /// is long.MaxValue, which overflows when added to any positive balance.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("give 1000001 5")]
    [InlineData("AC 1000001 5")]
    [InlineData("ac 1000001")]
    [InlineData("ac 1000001 5 6")]
    [InlineData("ac 1000001 -5")]
    [InlineData("ac 1000001 0")]
    [InlineData("ac 1000001 9223372036854775807")]
    [InlineData("ac 42 5")]
    [InlineData("cc 1000001 99999999")]
    [InlineData("at 42 1")]
    [InlineData("at 1001001 x")]
    [InlineData("at 2015001 1000", true)]
    [InlineData("rt 2015001 3")]
    [InlineData("rt 1001001 1")]
    [InlineData("ae 1.5")]
    [InlineData("bounty 999")]
    [InlineData("allBounty 1")]
    public void CommandThatCannotBeCarriedOut_ChangesNothing(string command, bool bagFull = false)
    {
        // The row with too many swords has its own code. It must also add none of them, rather
        // than fill the bag and stop.
        int code = bagFull ? InfoCodeType.BagNotEnough : InfoCodeType.ClientGMFailed;
        var (client, _) = fixture.EnterGame("careful", "谨慎");
        using var owned = client;
        // Comparing the whole account as JSON also catches a side effect outside the field the
        // command names.
        string before = System.Text.Json.JsonSerializer.Serialize(fixture.Server.GetAccount("careful"));

        var (pushes, answered) = Gm(client, command);
        Assert.Empty(pushes);
        Assert.Equal(code, answered);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(fixture.Server.GetAccount("careful")));
    }

    [Fact]
    public void ChangesSurviveARestart()
    {
        var (client, _) = fixture.EnterGame("durable", "持久");
        using (client)
        {
            Gm(client, "ac 1000002 77");
            Gm(client, "at 1001001 4");
            Gm(client, "lv 2");
        }
        fixture.Restart();

        using var again = fixture.Connect();
        again.Login("durable", "pw");
        var data = again.EnterGame();
        // The role starts at level 1, so "lv 2" gives 3: the number is how many levels to add, not
        // the level to reach.
        Assert.Equal(3, data.Role!.Level);
        // 10 is what a new role starts with in this currency.
        Assert.Equal(10 + 77, data.Role.CurrencieList!.Single(c => c.Type == 1000002).Value);
        Assert.Equal(4, data.Bag!.TemListList!.Single(b => b.ItemId == PILL).Num);
    }

    [Fact]
    public void CommandBeforeEnteringTheGame_IsRefusedWithoutAnAnswer()
    {
        using var client = fixture.Connect();
        client.Login("early", "pw");
        // Sent directly because Gm would wait for an info code that never comes. The query after
        // it acts as a marker: its answer being the next frame shows that the command got none.
        client.Send(new CSClientGM { Cmd = "ac 1000001 5" });
        client.Send(new CSCharacterQuery());
        client.Receive<SCCharacterQuery>();
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "refused CSClientGM before entering the game"));
    }
}

/// <summary>
/// A class of its own because the option is fixed when the fixture is built.
/// </summary>
public sealed class GmCommandsNotAllowedTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ByDefault_ACommandIsRefusedWithALoggedLine_AndChangesNothing()
    {
        var (client, _) = fixture.EnterGame("player", "玩家");
        using var owned = client;
        string before = System.Text.Json.JsonSerializer.Serialize(fixture.Server.GetAccount("player"));

        client.Send(new CSClientGM { Cmd = "at 1001001 5" });
        // Receive checks the very next frame, so an item push ahead of the info code would fail
        // here.
        Assert.Equal(InfoCodeType.ClientGMFailed, client.Receive<SCInfoCode>().Code);

        Assert.True(fixture.Logged(ServerLogLevel.Warning, "GM command \"at 1001001 5\": GM commands are not allowed"), fixture.AllLog);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(fixture.Server.GetAccount("player")));
        // Checks the default on the options type itself, apart from whatever the fixture sets.
        Assert.False(new LocalServerOptions { DataPath = "unused" }.AllowGmCommands);
    }
}
