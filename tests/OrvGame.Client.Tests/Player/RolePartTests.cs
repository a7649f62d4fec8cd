/*
 * Checks the role's own data: currencies, purchase counts, the daily sign, the fields of the init
 * record and the built-in attributes. Most tests subscribe to one event, deliver messages through
 * the host and then read Role. The attribute tests go another way: one builds a second player
 * under a chosen culture, the other calls the parser directly, and both use the host for its error
 * log.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Client.Tests.Support;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class RolePartTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    private RolePart Role => host.Player.rolePart;

    [Fact]
    public void RefreshCurrency_UpdatesInPlace_AppendsNewTypes_AndRaisesTheResourceBarEvent()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_RESOURCEBAR_REFRESH);
        var init = PlayerHost.NewInit(1);
        init.Role!.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100 }, new() { Type = CurrencyType.cash, Value = 5 } };
        host.InitClient(init);

        // The amount is beyond 32 bits, and it replaces the 5 in second place instead of being
        // added to it.
        host.Deliver(new SCRefreshCurrency { Type = CurrencyType.cash, Value = 9_000_000_000L });
        host.Deliver(new SCRefreshCurrency { Type = CurrencyType.godWood, Value = 3 });

        Assert.Equal(new[] { (CurrencyType.coin, 100L), (CurrencyType.cash, 9_000_000_000L), (CurrencyType.godWood, 3L) },
            Role.currencieList.Select(c => (c.key, c.value)));
        Assert.Equal(9_000_000_000L, Role.GetCurrenice(CurrencyType.cash));
        // A currency the role has no entry for reads as 0, not as an error.
        Assert.Equal(0, Role.GetCurrenice(CurrencyType.power));
        Assert.Equal(2, host.Events.Count);
        // The event carries no payload, so a listener has to read the currencies again to learn
        // which one changed.
        Assert.All(host.Events, e => Assert.Null(e.Payload));
    }

    [Fact]
    public void BuyCount_FirstSeenTakesTheTablesMaximum_LaterCountsKeepIt()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_CURRENCY_BUY_REFRESH);
        var init = PlayerHost.NewInit(1);
        init.Role!.CurrencieByuNumList = new List<DIntMO> { new() { Key = CurrencyType.coin, Value = 2 } };
        host.InitClient(init);

        // The sample's purchase table allows the coin 5 purchases, stamina 5, and godGas 3.
        Assert.Equal(2, Role.GetCurreniceBuyCount(CurrencyType.coin));
        // Left is the table's maximum minus the purchases made: 5 - 2 = 3.
        Assert.Equal(3, Role.GetCurreniceLeftBuyCount(CurrencyType.coin));

        // godGas is not in the init record, so this first message creates its entry and takes the
        // maximum 3 from the table. The entry is filed under Type; the Id of 99 does not choose
        // it.
        host.Deliver(new SCClickCurrency { Id = 99, Type = CurrencyType.godGas, Value = 1 });
        host.Deliver(new SCClickCurrency { Id = 99, Type = CurrencyType.godGas, Value = 3 });

        // Single also fails if the second message appended another entry instead of updating the
        // first.
        var entry = Role.currencieBuyList.Single(e => e.key == CurrencyType.godGas);
        Assert.Equal((3, 3), (entry.value, entry.exValue));
        Assert.Equal(0, Role.GetCurreniceLeftBuyCount(CurrencyType.godGas));
        // Cash has no entry, and both counts read 0: an unknown currency offers no purchases.
        Assert.Equal(0, Role.GetCurreniceLeftBuyCount(CurrencyType.cash));
        Assert.Equal(0, Role.GetCurreniceBuyCount(CurrencyType.cash));
        Assert.Equal(2, host.Events.Count);
    }

    [Fact]
    public void ClickSign_StoresTheCountAndTodaysFlag()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_DAILYSIGN_REFRESH);
        host.Deliver(new SCClickSign { NowSignNum = 4, IsDaySign = true });
        Assert.Equal((4, true), (Role.SignNum, Role.isDaySign));
        Assert.Single(host.Events);
    }

    [Fact]
    public void Defaults_HoldUntilTheInitRecord_ThenTheRoleFieldsAreTheServers()
    {
        // Read before any init record is sent, so these values come from the player alone.
        Assert.Equal((4, "我是青蓑客", 0L), (Role.level, Role.name, Role.playerId));
        var init = PlayerHost.NewInit(77, "乙");
        init.Role!.Power = 321;
        init.Role.SignNum = 2;
        host.InitClient(init);
        Assert.Equal((10, "乙", 77L, 321, 150, 2), (Role.level, Role.name, Role.playerId, Role.power, Role.bagOpenNum, Role.SignNum));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void InitialAttributes_ReadDecimalPoints_WhateverTheCulture(string culture)
    {
        // The culture must be set before Init, which fills the attributes. German writes decimals
        // with a comma and groups digits with a dot, so a culture-bound parse could read 0.01 as
        // 1.
        using var scope = new CultureScope(culture);
        // The global:: prefix is needed because inside this namespace the plain name Player means
        // the namespace itself, not the class.
        var player = new global::Player();
        player.Init();
        var role = player.rolePart;
        Assert.Equal(new[] { 101, 102, 103, 104, 105, 106, 107 }, role.initialAttribute.Select(a => a.key));
        Assert.Equal(new[] { 100f, 50f, 60f, 0.01f, 100f, 0.15f, 7.5f }, role.initialAttribute.Select(a => a.value));
        Assert.Equal(0, role.GetBaseAttribute(999));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void InitialAttributes_APairThatDoesNotParse_IsLeftOutAndLogged()
    {
        // "junk" has no colon and "102:x" has no number. Each is dropped with one log line, and
        // the parser goes on to 103.
        var attributes = RolePart.ParseAttributes("101:1.5,junk,102:x,103:2");
        Assert.Equal(new[] { (101, 1.5f), (103, 2f) }, attributes.Select(a => (a.key, a.value)));
        Assert.Equal(2, host.ErrorsWith("initial attribute"));
    }
}
