/*
 * Runs the daily sign-in, the currency purchases and the daily reset end to end, through clients
 * connected to a server on loopback. A test enters the game, often edits the stored role with
 * fixture.Edit, sends a request through Sign or Buy, and checks the answered messages and the
 * stored account. Time comes from the fixture's clock: setting it to MIDNIGHT makes the running
 * server reset the roles in the game, while a server started after midnight has to catch up at
 * login. Expected prices and rewards are read from the Config tables.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class RoleServiceTests : IDisposable
{
    private const int COIN = 1000001;
    private const int CASH = 1000002;
    private const int POWER = 1000005;

    /// <summary>
    /// The first midnight after the fixture clock's start at 09:30, so moving the clock here
    /// crosses exactly one day boundary.
    /// </summary>
    private static readonly DateTimeOffset MIDNIGHT = new(2026, 3, 15, 0, 0, 0, TimeSpan.Zero);

    private readonly ServerFixture fixture = new();
    private readonly ServerTables tables = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Returns the messages up to the reward that closes a successful sign-in. A refusal ends the
    /// wait as well, with SCInfoCode as the last message.
    /// </summary>
    private static List<MessageBase> Sign(GameClient client)
    {
        client.Send(new CSClickSign());
        return client.Until<SCRewardRequest>();
    }

    /// <summary>
    /// The row is the Sn of a CurrencyBuys entry, which fixes both the currency and the step; the
    /// answer repeats it as Id.
    /// </summary>
    private static List<MessageBase> Buy(GameClient client, int row)
    {
        client.Send(new CSClickCurrency { Id = row });
        return client.Until<SCClickCurrency>();
    }

    private static int Code(List<MessageBase> messages) => Assert.IsType<SCInfoCode>(messages[^1]).Code;

    [Fact]
    public void SignIn_GrantsTheDaysReward_OncePerDay_AndTheNextDayAfterMidnight()
    {
        var (client, data) = fixture.EnterGame("signer", "签到");
        using var owned = client;
        Assert.Equal((0, false), (data.Role!.SignNum, data.Role.IsDaySign));
        long coin = data.Role.CurrencieList!.Single(c => c.Type == COIN).Value;
        var day1 = tables.SignInRewards[1];

        var messages = Sign(client);
        // The changed currency comes first, then the sign-in state, then the reward; the checks
        // here index the messages by this order.
        Assert.Equal((COIN, coin + day1.Num), (Assert.IsType<SCRefreshCurrency>(messages[0]).Type, ((SCRefreshCurrency)messages[0]).Value));
        var signed = Assert.IsType<SCClickSign>(messages[1]);
        Assert.Equal((1, true), (signed.NowSignNum, signed.IsDaySign));
        var reward = Assert.IsType<SCRewardRequest>(messages[2]);
        Assert.Equal((CallWayType.SignAddReward, 1, 1), (reward.Way, reward.Level, reward.Num));
        Assert.Equal((COIN, day1.Num), (reward.Reward!.CurrencysList![0].Key, reward.Reward.CurrencysList[0].Value));
        Assert.Equal(3, messages.Count);

        string before = fixture.File("signer");
        Assert.Equal(RoleService.SIGNED_TODAY, Code(Sign(client)));
        Assert.Equal(before, fixture.File("signer"));

        // Midnight reaches the role in the game; the second day's item comes with the sign-in's way.
        fixture.Clock.Now = MIDNIGHT;
        var pushed = client.Pushed();
        Assert.Single(pushed.OfType<SCDailyRefresh>());
        var reset = Assert.Single(pushed.OfType<SCClickSign>());
        // The reset clears the daily flag but keeps the count, since the next sign-in takes row
        // SignNum + 1, here day 2.
        Assert.Equal((1, false), (reset.NowSignNum, reset.IsDaySign));
        messages = Sign(client);
        var day2 = tables.SignInRewards[2];
        var item = Assert.IsType<SCBagAddOneItem>(messages[0]);
        Assert.Equal((day2.Id, (int)day2.Num, CallWayType.SignAddReward), (item.Item!.ItemId, item.Item.Num, item.Way));
        var given = Assert.Single(Assert.IsType<SCRewardRequest>(messages[^1]).Reward!.ItemsList!);
        Assert.Equal((day2.Id, (int)day2.Num), (given.Key, given.Value));
        Assert.Equal((2, true), (fixture.Stored("signer").SignNum, fixture.Stored("signer").IsDaySign));
    }

    [Fact]
    public void SignInCycle_RestartsAfterItsLastDay()
    {
        var (client, _) = fixture.EnterGame("cycler", "轮回");
        using var owned = client;
        int last = tables.SignInRewards.Keys.Max();
        // The role has signed the last day of the table. The reset, not the sign-in, returns the
        // count to 0, so the next sign-in takes row 1.
        fixture.Edit("cycler", role => (role.SignNum, role.IsDaySign) = (last, true));

        fixture.Clock.Now = MIDNIGHT;
        Assert.Equal(0, Assert.Single(client.Pushed().OfType<SCClickSign>()).NowSignNum);
        Assert.Equal(1, Assert.IsType<SCClickSign>(Sign(client)[^2]).NowSignNum);
    }

    [Fact]
    public void CoinPurchases_ArePricedByTheirSteps_UntilNoneIsLeft()
    {
        var (client, data) = fixture.EnterGame("buyer", "买家");
        using var owned = client;
        Assert.Contains(data.Role!.CurrencieByuNumList!, p => (p.Key, p.Value) == (COIN, 0));
        fixture.Edit("buyer", role => role.Currencies.Single(c => c.Type == CASH).Value = 1000);
        long coin = fixture.Stored("buyer").Currencies.Single(c => c.Type == COIN).Value, cash = 1000;
        var steps = tables.CurrencyBuys.Where(b => b.Type == COIN).OrderBy(b => b.BuyNum).ToList();
        Assert.Equal(5, steps.Count);

        foreach (var step in steps)
        {
            var messages = Buy(client, step.Sn);
            cash -= step.Cost.Num;
            coin += step.Reward.Num;
            // ToDictionary throws on a repeated key, so this also proves a single refresh per
            // currency in each purchase.
            var refreshed = messages.OfType<SCRefreshCurrency>().ToDictionary(r => r.Type, r => r.Value);
            Assert.Equal(new Dictionary<int, long> { [CASH] = cash, [COIN] = coin }, refreshed);
            var done = Assert.IsType<SCClickCurrency>(messages[^1]);
            // Value is the number of coin purchases made today, which equals the step's BuyNum.
            Assert.Equal((step.Sn, COIN, step.BuyNum), (done.Id, done.Type, done.Value));
        }

        string before = fixture.File("buyer");
        Assert.Equal(RoleService.PURCHASE_NOT_AVAILABLE, Code(Buy(client, steps[^1].Sn)));
        Assert.Equal(before, fixture.File("buyer"));

        // The next day starts the steps again.
        fixture.Clock.Now = MIDNIGHT;
        // Only the coin counter is pushed: counters still at 0, such as the one for experience,
        // send nothing.
        var zero = Assert.Single(client.Pushed().OfType<SCClickCurrency>());
        Assert.Equal((COIN, 0), (zero.Type, zero.Value));
        Assert.Equal(1, Assert.IsType<SCClickCurrency>(Buy(client, steps[0].Sn)[^1]).Value);
    }

    [Fact]
    public void ExperiencePurchase_RaisesTheLevel()
    {
        var (client, _) = fixture.EnterGame("scholar", "学者");
        using var owned = client;
        var step = tables.CurrencyBuys.First(b => b.Type == CurrencyType.exp && b.BuyNum == 1);
        fixture.Edit("scholar", role => role.Currencies.Single(c => c.Type == CASH).Value = step.Cost.Num);
        long exp = step.Reward.Num;
        int level = 1;
        // Works out the expected result: each level takes its need from the experience until the
        // rest is too small or the table has no further row.
        while (tables.LevelUpExp.TryGetValue(level, out long need) && exp >= need)
            (exp, level) = (exp - need, level + 1);
        // Guards the test itself: with a reward too small for a level there would be no SCLevelUp
        // to check.
        Assert.True(level > 1);

        var messages = Buy(client, step.Sn);

        Assert.Equal(level, Assert.Single(messages.OfType<SCLevelUp>()).Levle);
        Assert.Equal((level, exp), (fixture.Stored("scholar").Level, fixture.Stored("scholar").Exp));
    }

    /// <summary>
    /// Each setup starts from a new role, whose next coin step is row 1. Row 3 therefore skips
    /// ahead, and row 1 is used up once the counter is 1. The full-bag case sets SignNum to 1
    /// because day 2 gives an item, while day 1 gives coin and needs no slot. SignNum 30 asks for
    /// day 31, which has no row.
    /// </summary>
    public static TheoryData<string, Action<RoleState>, int, int> Refusals => new()
    {
        { "an unknown purchase", _ => { }, 999, RoleService.PURCHASE_NOT_AVAILABLE },
        { "a later step than the next", _ => { }, 3, RoleService.PURCHASE_NOT_AVAILABLE },
        { "a step already bought", r => r.CurrencyBuyNums.Single(p => p.Key == COIN).Value = 1, 1, RoleService.PURCHASE_NOT_AVAILABLE },
        { "too little cash", r => r.Currencies.Single(c => c.Type == CASH).Value = 9, 1, RoleEconomy.COST_NOT_MET },
        { "stamina above the cap", r => r.Currencies.Single(c => c.Type == POWER).Value = 31, 6, RoleService.STAMINA_FULL },
        { "a full bag for a sign-in item", r => { r.SignNum = 1; r.BagOpenNum = r.Bag.Count; }, 0, InfoCodeType.BagNotEnough },
        { "a sign-in day without a reward row", r => r.SignNum = 30, 0, RoleService.NO_SIGN_REWARD },
    };

    /// <summary>Each refusal answers its code and leaves the file unchanged; purchase 0 stands for the sign-in.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusal_AnswersItsCode_AndLeavesTheFileUnchanged(string what, Action<RoleState> setup, int purchase, int code)
    {
        var (client, _) = fixture.EnterGame("refused", "拒绝");
        using var owned = client;
        fixture.Edit("refused", setup);
        string before = fixture.File("refused");

        var messages = purchase == 0 ? Sign(client) : Buy(client, purchase);

        Assert.Equal(code, Code(messages));
        Assert.Single(messages);
        Assert.True(before == fixture.File("refused"), what);
    }

    [Fact]
    public void StaminaAtTheCap_CanStillBeBought()
    {
        var (client, _) = fixture.EnterGame("tired", "疲惫");
        using var owned = client;
        fixture.Edit("tired", role =>
        {
            // The cap is compared with the stamina held before the purchase, so holding exactly
            // the cap passes, while the 31 in Refusals does not.
            role.Currencies.Single(c => c.Type == POWER).Value = tables.StaminaCaps[1];
            role.Currencies.Single(c => c.Type == CASH).Value = 100;
        });

        Assert.Equal(1, Assert.IsType<SCClickCurrency>(Buy(client, 6)[^1]).Value);
    }

    [Fact]
    public void FileStoredBeforeMidnight_IsResetAtLogin_Once()
    {
        using (var first = fixture.Connect())
        {
            first.Login("sleeper", "pw");
            first.EnterGame("沉睡");
        }
        fixture.Edit("sleeper", role =>
        {
            (role.SignNum, role.IsDaySign) = (4, true);
            role.CurrencyBuyNums.Single(p => p.Key == COIN).Value = 3;
        });
        // The server stops before the clock moves, so no running timer can do the reset and the
        // login has to. Restart stops it again, so Stop must tolerate a second call.
        fixture.Server.Stop();
        fixture.Clock.Now = MIDNIGHT.AddHours(1);
        fixture.Restart();

        using var client = fixture.Connect();
        client.Login("sleeper", "pw");
        var role = client.EnterGame().Role!;
        Assert.Equal((4, false), (role.SignNum, role.IsDaySign));
        Assert.All(role.CurrencieByuNumList!, p => Assert.Equal(0, p.Value));
        // The login happens at one in the morning, yet the stamp equals midnight's, because Day
        // gives one value for the whole day.
        Assert.Equal(DailyReset.Day(MIDNIGHT), fixture.Stored("sleeper").ResetDay);

        // Signed after the reset, the same day keeps the sign-in over a second login.
        Sign(client);
        using var again = fixture.Connect();
        again.Login("sleeper", "pw");
        // Tuple elements are evaluated left to right, so the stored role is read after the second
        // entry, where a repeated reset would show.
        Assert.Equal((5, true), (again.EnterGame().Role!.SignNum, fixture.Stored("sleeper").IsDaySign));
    }

    [Fact]
    public void FileWithoutADayStamp_ResetsOnce()
    {
        using (var first = fixture.Connect())
        {
            first.Login("old", "pw");
            first.EnterGame("旧档");
        }
        fixture.Edit("old", role => (role.ResetDay, role.IsDaySign, role.CurrencyBuyNums) = (0, true, new List<PairState>()));

        using var client = fixture.Connect();
        client.Login("old", "pw");
        var role = client.EnterGame().Role!;
        Assert.False(role.IsDaySign);
        // The login must create the missing counters, one per currency on sale; Distinct is needed
        // because several rows share a type.
        Assert.Equal(tables.CurrencyBuys.Select(b => b.Type).Distinct().OrderBy(t => t), role.CurrencieByuNumList!.Select(p => p.Key).OrderBy(t => t));
    }

    [Fact]
    public void ARoleLoginOfAnAccountInTheGame_TakesItsPlaceOver_AndOnlyTheNewConnectionIsReset()
    {
        var (first, _) = fixture.EnterGame("twice", "两次");
        using var owned = first;
        fixture.Edit("twice", role => (role.SignNum, role.IsDaySign) = (3, true));
        using var second = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, second.Login("twice", "pw").ResultCode);
        second.EnterGame();
        Assert.True(first.IsClosedByServer(), "the older connection still open");
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "closed, account \"twice\" entered the game again on session 2"));

        fixture.Clock.Now = MIDNIGHT;

        // The reset must reach the role once, through the connection that holds it now, and the
        // count of 3 stays.
        var reset = Assert.Single(second.Pushed().OfType<SCClickSign>());
        Assert.Equal((3, false), (reset.NowSignNum, reset.IsDaySign));
        Assert.Equal((3, false), (fixture.Stored("twice").SignNum, fixture.Stored("twice").IsDaySign));
        Assert.Single(fixture.Server.Connections, c => c.InGame);
    }

    [Fact]
    public void DayTimer_RunsFromStartToStop()
    {
        // The daily reset and one restock per refresh time of the shops.
        int timers = 1 + tables.Shops.Select(s => s.RefreshTime).Distinct().Count();
        // Shops with the same refresh time share one timer, so the count follows the distinct
        // times, not the shops.
        Assert.Equal(timers, fixture.Clock.ActiveTimers);
        fixture.Server.Stop();
        Assert.Equal(0, fixture.Clock.ActiveTimers);
        fixture.Restart();
        // A timer left over from the stopped server would raise this count above the first one.
        Assert.Equal(timers, fixture.Clock.ActiveTimers);
    }

    [Fact]
    public void SignInAndPurchases_SurviveARestart()
    {
        var (client, _) = fixture.EnterGame("keeper", "守护");
        // The client is closed before the restart, so the new server has just the data folder to
        // read the role from.
        using (client)
        {
            fixture.Edit("keeper", role => role.Currencies.Single(c => c.Type == CASH).Value = 100);
            Sign(client);
            Buy(client, 1);
        }
        fixture.Restart();

        using var again = fixture.Connect();
        again.Login("keeper", "pw");
        var role = again.EnterGame().Role!;
        Assert.Equal((1, true), (role.SignNum, role.IsDaySign));
        Assert.Equal(1, role.CurrencieByuNumList!.Single(p => p.Key == COIN).Value);
    }
}
