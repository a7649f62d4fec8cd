using System;
using System.Linq;
using System.Threading;
using Engine;
using Hotfix;
using OrvGame.LocalServer;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The login chain against the local game server, started in-process on a free port.</summary>
public sealed class LoginChainTests : IDisposable
{
    private readonly LocalServerHost host = new();
    private readonly NetHarness client = new(startGame: true);
    private bool appliedBeforeInitEvent;

    public LoginChainTests()
    {
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_INIT_SUCCESS, _ => appliedBeforeInitEvent = Role.playerId != 0);
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }

    private RolePart Role => client.Player!.rolePart;

    private void Login(string account, string password)
    {
        client.Connect(host.Server.Port);
        Assert.True(client.Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS));
        client.Game.send_CSLogin(account, password);
        client.RunUntil(() => client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS) || client.Failures.Any(), "the end of the chain");
    }

    [Fact]
    public void NewAccount_RunsTheChainToTheInitEvent_WithTheServersState()
    {
        Login("chain-new", "secret-1");
        Assert.Empty(client.Failures);
        Assert.True(appliedBeforeInitEvent);
        Assert.StartsWith(MsgGame.ROLE_NAME_PREFIX, Role.name);
        Assert.Equal(host.Server.GetAccount("chain-new")!.Roles.Single().PlayerId, Role.playerId);
        Assert.Equal(new[] { EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_INIT_SUCCESS }, client.Events.Select(e => e.Id));
    }

    [Fact]
    public void KnownAccount_LogsInItsFirstRole()
    {
        Login("chain-again", "pw");
        long playerId = Role.playerId;
        appliedBeforeInitEvent = false;
        client.Events.Clear();
        Login("chain-again", "pw");
        Assert.True(appliedBeforeInitEvent);
        Assert.Equal(playerId, Role.playerId);
        Assert.Single(host.Server.GetAccount("chain-again")!.Roles);
    }

    [Fact]
    public void WrongPassword_RaisesTheFailureEventOnly_AndAsksForNoRoles()
    {
        Login("chain-guarded", "right");
        long playerId = Role.playerId;
        appliedBeforeInitEvent = false;
        client.Events.Clear();

        Login("chain-guarded", "wrong");
        // Served after anything the chain sent following the refusal, so a role query would be logged before it.
        client.Game.send_CSClickSign();
        client.RunUntil(() => host.Log.Any(l => l.Contains("refused CSClickSign before entering the game")), "the marker request");
        var failure = Assert.Single(client.Failures);
        Assert.Equal(NetFailureReason.LoginRefused, failure.Reason);
        Assert.NotEqual(0, failure.Code);
        Assert.Equal(new[] { EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_NETWORK_FAILURE }, client.Events.Select(e => e.Id));
        Assert.False(appliedBeforeInitEvent);
        Assert.Equal(playerId, Role.playerId);
        // The connection stays open and quiet: no role query followed the refusal.
        Assert.True(client.Net.Connection!.IsConnected);
        Assert.Contains(host.Log, l => l.Contains("refused: wrong password"));
        Assert.DoesNotContain(host.Log, l => l.Contains("role query before login"));
    }

    [Fact]
    public void Password_IsNeverLogged_EvenWithTheSocketLogOn()
    {
        Logman.SocketLogEnable = true;
        const string password = "pa55-w0rd-never-logged";
        Login("chain-quiet", password);
        Assert.True(client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS));
        Assert.True(client.Host.Log.Contains("PacketReader DispatchEvent Id = " + MsgDef.SCInitClient));
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
    }
}
