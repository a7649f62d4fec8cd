/*
 * Every test goes through Login, which runs client frames until the init event, and then compares
 * the client's player model with the role the server stored. Gm works the same way: it raises an
 * event, then runs frames until a new panel opens. No account is seeded, so Login has to come
 * before Stored, which expects the account to exist with exactly one role. Host, client and
 * BagEvents belong to the test instance, and xUnit creates a new instance for each test.
 */
using System;
using System.Linq;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.LocalServer;
using OrvGame.LocalServer.Accounts;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// The started client (tables, registries, player model, network manager) against the local game server in the
/// same process: the login chain, GM commands relayed from the console's event and the server's pushes, all
/// through real sockets and the per-frame dispatch.
/// </summary>
public sealed class GameServerTests : IDisposable
{
    private const int PILL = 1001001;

    private readonly LocalServerHost host = new(allowGm: true, seed: 5);
    private readonly NetHarness client = new(startGame: true, debugBuild: true);

    public GameServerTests()
    {
        // Field and property initializers have already run, so the client is started and BagEvents
        // exists. Subscribing before any login means that a refresh raised during the login chain
        // would be recorded too.
        GameC.eventManager!.Add(EventDefine.UI_DATA_EVENT_BAG_REFRESH, way => BagEvents.Add(way));
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }

    /// <summary>The payloads of the bag events raised, in order.</summary>
    private System.Collections.Generic.List<object?> BagEvents { get; } = new();

    private global::Player Player => client.Player!;

    /// <summary>Connects anew and runs the login chain to its init event.</summary>
    private void Login(string account)
    {
        // Without this, a second login would find the first one's init event still listed, and the
        // wait below would end at once on the old state.
        client.Events.Clear();
        // The port is read at each login, so a login after a server restart reaches the new
        // instance.
        client.Connect(host.Server.Port);
        client.Game.send_CSLogin(account, "pw-" + account);
        // A failure ends the wait too, so a broken chain is reported with its failures and not as
        // a wait that ran out.
        client.RunUntil(() => client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS) || client.Failures.Any(), "the end of the chain");
        Assert.Empty(client.Failures);
    }

    /// <summary>Raises the GM console's event and runs frames until the server's closing info code shows its tip.</summary>
    private string Gm(string command)
    {
        // Counted before the event is raised, so a panel opened earlier cannot pass for the
        // answer: with 2 opened, the wait ends at the third.
        int opened = client.Ui!.Opened.Count;
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_CALL_GM, command);
        client.RunUntil(() => client.Ui.Opened.Count > opened, "the answer to " + command);
        var (id, param) = client.Ui.Opened[^1];
        Assert.Equal(UIPanelID.uiCommTipPanel, id);
        return (string)param![0];
    }

    /// <summary>
    /// Goes from info code to content key to text through the client's own tables, so a test
    /// expects whatever wording those tables hold.
    /// </summary>
    private static string Tip(int infoCode) => languageTable.GetString(InfoCodeTable.Get(infoCode)!.content);

    private RoleState Stored(string account) => Assert.Single(host.Server.GetAccount(account)!.Roles);

    /// <summary>Asserts that the player model holds exactly the stored role's state.</summary>
    private void AssertMirrors(RoleState role)
    {
        var part = Player.rolePart;
        Assert.Equal(
            (role.PlayerId, role.Name, role.Level, role.Profession, role.Sex, role.Power, role.BagOpenNum, role.SignNum, role.IsDaySign),
            (part.playerId, part.name, part.level, part.profession, part.sex, part.power, part.bagOpenNum, part.SignNum, part.isDaySign));
        // Both sides are sorted by key, here and for the bag below, so a difference in list order
        // alone does not fail the check.
        Assert.Equal(role.Currencies.Select(c => (c.Type, c.Value)).OrderBy(c => c.Type), part.currencieList.Select(c => (c.key, c.value)).OrderBy(c => c.key));
        Assert.Equal(
            role.Bag.Select(b => (b.Index, b.ItemId, b.Num)).OrderBy(b => b.Index),
            Player.bagPart.bagItemList.Select(b => (b.index, b.itemId, b.num)).OrderBy(b => b.index));
        // With no stored equips the loop below would pass without checking anything.
        Assert.NotEmpty(role.Equips);
        foreach (var grid in role.Equips)
        {
            var held = Player.equipGridPart.GetEquipGridData(grid.GridType);
            Assert.NotNull(held);
            Assert.Equal((grid.ItemId, grid.StrongLevel, grid.Exp), (held!.itemId, held.strongLevel, held.exp));
        }
    }

    /// <summary>
    /// Sums over bag entries, as one item may fill several; gives 0 when none is held.
    /// </summary>
    private int HeldPills() => Player.bagPart.bagItemList.Where(b => b.itemId == PILL).Sum(b => b.num);

    private int StoredPills(string account) => Stored(account).Bag.Where(b => b.ItemId == PILL).Sum(b => b.Num);

    [Fact]
    public void NewAccount_EntersTheGame_WithThePlayerModelFilledFromTheServersState()
    {
        Login("integ-new");
        var role = Stored("integ-new");
        // Two empty lists would also mirror each other, so the stored role must first prove to
        // hold something.
        Assert.NotEmpty(role.Currencies);
        Assert.NotEmpty(role.Bag);
        AssertMirrors(role);
    }

    [Fact]
    public void GmAddItem_RaisesTheBagEventWithItsWay_AndTheBagHoldsIt()
    {
        Login("integ-gm");
        int before = HeldPills();

        Assert.Equal(Tip(InfoCodeType.ClientGMSuccess), Gm("at " + PILL + " 3"));

        // Exactly one event: the login raised none, and the command raised one carrying its way.
        Assert.Equal(new object?[] { CallWayType.AddItemByClientGM }, BagEvents);
        Assert.Equal(before + 3, HeldPills());
        Assert.Equal(before + 3, StoredPills("integ-gm"));
        AssertMirrors(Stored("integ-gm"));
    }

    [Fact]
    public void RefusedGmCommand_ChangesNothing()
    {
        // Restarted before the login, because the host field starts the server with GM commands
        // allowed.
        host.Restart(allowGm: false);
        Login("integ-refused");
        // Kept as text, so the later comparison holds even if the server changes the same role
        // object in place.
        string storedBefore = System.Text.Json.JsonSerializer.Serialize(Stored("integ-refused"));
        int before = HeldPills();

        Assert.Equal(Tip(InfoCodeType.ClientGMFailed), Gm("at " + PILL + " 3"));

        Assert.Empty(BagEvents);
        Assert.Equal(before, HeldPills());
        Assert.Equal(storedBefore, System.Text.Json.JsonSerializer.Serialize(Stored("integ-refused")));
        // Ties the refusal to the server's setting, not to a malformed command.
        Assert.Contains(host.Log, l => l.Contains("GM commands are not allowed on this server"));
    }

    [Fact]
    public void StateChangedInGame_IsThereAfterTheServerRestarts()
    {
        Login("integ-kept");
        Gm("at " + PILL + " 4");
        Gm("ac " + CurrencyType.coin + " 1234");
        // Read from the client before the restart; the second login must bring the same totals
        // back from the server.
        long coins = Player.rolePart.GetCurrenice(CurrencyType.coin);
        int pills = HeldPills();

        host.Restart(allowGm: true);
        Login("integ-kept");

        Assert.Equal((coins, pills), (Player.rolePart.GetCurrenice(CurrencyType.coin), HeldPills()));
        AssertMirrors(Stored("integ-kept"));
    }

    [Fact]
    public void SecondLoginAsAnotherAccount_LeavesNothingOfTheFirst()
    {
        Login("integ-first");
        Gm("at " + PILL + " 7");
        Gm("ac " + CurrencyType.coin + " 999");

        Login("integ-second");
        // Shows that the two accounts really differ; otherwise pills left over from the first
        // could go unnoticed below.
        Assert.True(StoredPills("integ-first") > StoredPills("integ-second"));

        var second = Stored("integ-second");
        Assert.NotEqual(Stored("integ-first").PlayerId, second.PlayerId);
        AssertMirrors(second);
        Assert.Equal(StoredPills("integ-second"), HeldPills());
    }
}
