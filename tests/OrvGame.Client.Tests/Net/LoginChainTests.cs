/*
 * Logs a real headless client in to an in-process game server and checks the chain from the
 * connect to the init event or the failure. Login connects, sends the account and runs frames
 * until the harness has recorded one of the two outcomes; the tests then compare the recorded
 * events, the player model and both sides' logs. The event record and the flag outlast a login, so
 * a test that logs in twice clears both in between, or the second login's waits would be met by
 * the first one's events. The unanswered login uses a scripted peer, because the real server would
 * reply.
 */
using System.Collections.Generic;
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
    /// <summary>
    /// Holds what the init handler saw at the moment of the event: true only if the player id was
    /// already non-zero then.
    /// </summary>
    private bool appliedBeforeInitEvent;

    public LoginChainTests()
    {
        // Sampled inside the handler, because a look at the player after Login returns could not
        // tell state applied before the event from state applied just after it.
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_INIT_SUCCESS, _ => appliedBeforeInitEvent = Role.playerId != 0);
    }

    public void Dispose()
    {
        // The client goes first and closes its own connection while the server still runs; its
        // Dispose also asserts that no transport thread is left.
        client.Dispose();
        host.Dispose();
    }

    private RolePart Role => client.Player!.rolePart;

    private void Login(string account, string password)
    {
        client.Connect(host.Server.Port);
        // Connect returns on a failure event too, so this tells a refused connect from a made one
        // before the login is sent.
        Assert.True(client.Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS));
        client.Game.send_CSLogin(account, password);
        // Either outcome ends the wait, so a refused login returns at once instead of timing out;
        // callers must assert which of the two they got.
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
        // The exact list also rules out a repeated init event or a failure raised beside it.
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
        // A second login that created a role instead of reusing the first would leave two here.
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
        // The refusal of the marker shows up in the server's log, not as a client event, so that
        // log is what is polled while client frames run.
        client.RunUntil(() => host.Log.Any(l => l.Contains("refused CSClickSign before entering the game")), "the marker request");
        var failure = Assert.Single(client.Failures);
        Assert.Equal(NetFailureReason.LoginRefused, failure.Reason);
        Assert.NotEqual(0, failure.Code);
        Assert.Equal(new[] { EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_NETWORK_FAILURE }, client.Events.Select(e => e.Id));
        Assert.False(appliedBeforeInitEvent);
        // The model keeps the id from the first login: a refusal neither clears nor replaces it.
        Assert.Equal(playerId, Role.playerId);
        // The connection stays open and quiet: no role query followed the refusal.
        Assert.True(client.Net.Connection!.IsConnected);
        Assert.Contains(host.Log, l => l.Contains("refused: wrong password"));
        Assert.DoesNotContain(host.Log, l => l.Contains("role query before login"));

        // A second refusal on the same connection raises no second failure: the player was told once.
        client.Game.send_CSLogin("chain-guarded", "wrong");
        // Waits for two handled refusals, counted by the client's own log line for each. Without
        // it the single-failure check below could pass merely because the second answer had not
        // arrived yet.
        client.RunUntil(() => client.Host.Log.Lines(LogLevel.Info).Count(l => l.StartsWith("code = ", StringComparison.Ordinal) && l.EndsWith("rep = wrong password", StringComparison.Ordinal)) == 2,
            "the second refusal handled");
        Assert.Single(client.Failures);
    }

    [Fact]
    public void AHeadlessLogin_LogsEachFrameReceived_AndThePlatformLinesOfTheChain_WhateverTheSwitches()
    {
        Assert.False(Logman.SocketLogEnable);
        // Every level of the client's own sinks silenced: the platform's lines are not.
        Logman.Init(new[] { "l", "w", "e", "E" });
        Login("chain-lines", "pw");
        // A setting's answer, which nothing in the client handles.
        client.Net.Send(new CSSetSetingArgs { Type = 1, Value = 2 });
        client.RunUntil(() => client.Host.Log.Contains("UnReg ParseILMesage msgid = " + MsgDef.SCSetSetingArgs, LogLevel.Error), "the unhandled answer");
        // The counter is read only once nothing is pending, so that frames queued and frames
        // dispatched can be compared one to one.
        client.RunUntil(() => client.Net.PendingCount == 0, "every frame dispatched");
        long received = client.Net.Connection!.FramesQueued;
        var info = client.Host.Log.Lines(LogLevel.Info);

        // Keeps the lines with the prefix and parses what follows up to the end character, or the
        // whole rest if that character is absent: "DispatchQueue 接受服务器消息:Id = 1,len = 2,time =
        // ..." with ',' gives 1, while "PacketReader DispatchEvent Id = 4" with ' ' gives 4. The
        // "DispatchQueue Update" lines do not share the plain queue prefix, so the two lists stay
        // apart.
        static List<int> Numbers(IEnumerable<string> lines, string prefix, char end) => lines
            .Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Select(l => l[prefix.Length..])
            .Select(rest => int.Parse(rest.IndexOf(end) < 0 ? rest : rest[..rest.IndexOf(end)], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        var handedOver = Numbers(info, "PacketReader DispatchEvent Id = ", ' ');
        var queued = Numbers(info, "DispatchQueue 接受服务器消息:Id = ", ',');
        var dispatched = Numbers(info, "DispatchQueue Update 接受服务器消息:Id = ", ',');
        var lengths = Numbers(info, "消息长度:", ' ');
        // Takes the second number of the same queue lines: the text after ",len = " up to the next
        // comma, so "Id = 1,len = 2,time = ..." gives 2.
        var queuedLengths = info.Where(l => l.StartsWith("DispatchQueue 接受服务器消息:", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(",len = ")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        // Every frame the reader handed on, in order, on every line of its way.
        Assert.True(received >= 4, received + " frames");
        Assert.Equal(received, handedOver.Count);
        Assert.Contains(MsgDef.SCLogin, handedOver);
        Assert.Contains(MsgDef.SCInitClient, handedOver);
        Assert.Equal(handedOver, queued);
        Assert.Equal(handedOver, dispatched);
        Assert.Equal(queuedLengths, lengths);
        // Only a lower bound, unlike the exact counts above: at least one content line per frame.
        Assert.True(info.Count(l => l.StartsWith("读取消息内容长度=:", StringComparison.Ordinal)) >= received);
        Assert.Contains(info, l => l.StartsWith("DispatchQueue Update 接受服务器消息:Id = " + MsgDef.SCInitClient + ",len = ", StringComparison.Ordinal)
            && l.Contains(",time = ", StringComparison.Ordinal));
        // The chain's own platform lines, in their order.
        var chain = info.Where(l => l.StartsWith("SocketConnect: ip = ", StringComparison.Ordinal) || l.StartsWith("111111111111111111 == ", StringComparison.Ordinal)
            || l.StartsWith("code = ", StringComparison.Ordinal)).ToList();
        // Comparing the filtered list as a whole checks order and count together: one connect, one
        // login request, one accepted answer.
        Assert.Equal(new[] { "SocketConnect: ip = 127.0.0.1 ,port = " + host.Server.Port, "111111111111111111 == " + MsgDef.CSLogin, "code = 0,rep = ok" }, chain);
        Assert.Equal(new[] { "UnReg ParseILMesage msgid = " + MsgDef.SCSetSetingArgs }, client.Host.Log.Lines(LogLevel.Error));
        // The bytes themselves stay behind the socket log.
        Assert.DoesNotContain(client.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("Socket_Log:HeadByte", StringComparison.Ordinal)
            || m.StartsWith("Socket_Log:ReceiveHead readBuffer", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginTheServerNeverAnswers_EndsTheConnectionAsNoAnswer_OnceItsWaitIsOver()
    {
        // Set before the login goes out, and kept far below the harness's WAIT, or RunUntil would
        // give up before the client does.
        MsgGame.AnswerTimeout = TimeSpan.FromMilliseconds(300);
        using var peer = new ScriptedPeer();
        using var server = client.Connected(peer);
        client.Game.send_CSLogin("silent", "pw");
        // The login reached the peer, which keeps silent.
        Assert.True(SpinWait.SpinUntil(() => !server.Received.IsEmpty, NetHarness.WAIT));

        client.RunUntil(() => client.Failures.Any(), "the failure of the unanswered login");
        Assert.Equal(NetFailureReason.NoAnswer, Assert.Single(client.Failures).Reason);
        // Raising the failure is not enough: the peer must also see its connection closed.
        Assert.True(SpinWait.SpinUntil(() => server.ClientClosed, NetHarness.WAIT), "the connection stays open");
        Assert.False(client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS));
    }

    [Fact]
    public void Password_IsNeverLogged_EvenWithTheSocketLogOn()
    {
        Logman.SocketLogEnable = true;
        const string password = "pa55-w0rd-never-logged";
        Login("chain-quiet", password);
        Assert.True(client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS));
        // Shows that the log did record the chain to its end, so the missing password below is not
        // just the result of an empty log.
        Assert.True(client.Host.Log.Contains("PacketReader DispatchEvent Id = " + MsgDef.SCInitClient));
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
    }
}
