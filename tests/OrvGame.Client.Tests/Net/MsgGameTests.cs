/*
 * Plays the server by hand to test how the client's login chain reacts to each answer. The
 * constructor connects the harness to a scripted peer; a test then sends answers through the
 * peer's end, runs client frames until the expected number of requests has come back, and checks
 * their ids and contents by position. Where the chain must stop, a marker request is sent last, so
 * that anything the chain had wrongly sent would stand before it. Request counts run from the
 * connect, not from the latest answer.
 */
using System;
using System.Linq;
using System.Threading;
using Hotfix;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The login chain's answers to a scripted server: where it goes on and where it stops.</summary>
public sealed class MsgGameTests : IDisposable
{
    /// <summary>
    /// Built without startGame, so no player model exists; a test that needs one makes it itself.
    /// </summary>
    private readonly NetHarness client = new();
    private readonly ScriptedPeer peer = new();
    private readonly PeerConnection server;

    public MsgGameTests()
    {
        client.Net.SocketConnect("127.0.0.1", peer.Port);
        server = peer.Accept();
        // The connect event is raised only as frames run, so the constructor runs them until the
        // client side is ready too.
        client.RunUntil(() => client.Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS), "the connect");
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// The count is the total received since the connect, so successive waits in one test pass 1,
    /// 2, 3 and not 1 each time.
    /// </summary>
    private void AwaitRequests(int count) => client.RunUntil(() => server.Received.Count >= count, count + " requests");

    private int[] RequestIds => server.Received.Select(f => FrameCodec.ReadId(f)).ToArray();

    /// <summary>A request sent now, awaited at the server: whatever the chain had sent before it has arrived too.</summary>
    private void SendMarker(int requestsBefore)
    {
        client.Game.send_CSClickSign();
        AwaitRequests(requestsBefore + 1);
        // A stray request from the chain would arrive ahead of the marker. It then either stands
        // last here, before the marker has come, or makes the total one too many for the caller's
        // own check.
        Assert.Equal(MsgDef.CSClickSign, RequestIds[^1]);
    }

    private static RolePartMO Role(long playerId) =>
        new() { PlayerId = playerId, Portrait = 1, BagOpenNum = 10, SignNum = 0, IsDaySign = false };

    [Fact]
    public void RoleList_FirstRoleLogsIn_AbsentListAsksForARole()
    {
        server.Send(new SCLogin { ResultCode = 0, ResultReason = "ok" });
        AwaitRequests(1);
        server.Send(new SCCharacterQuery
        {
            RoleList = new() { Role(77), Role(78) },
        });
        // Request 0 was the role query that the accepted login caused; the role login is request 1
        // and must carry 77, the first of the two ids.
        AwaitRequests(2);
        Assert.Equal(77, server.Message<CSCharacterLogin>(1).PlayerId);

        // RoleList is left unset here, the case of an absent list; the next test covers a list
        // that is present but empty.
        server.Send(new SCCharacterQuery());
        AwaitRequests(3);
        string name = server.Message<CSCharacterCreate>(2).Name;
        Assert.StartsWith(MsgGame.ROLE_NAME_PREFIX, name);
        Assert.InRange(int.Parse(name[MsgGame.ROLE_NAME_PREFIX.Length..]), 0, 99999);
        Assert.Equal(new[] { MsgDef.CSCharacterQuery, MsgDef.CSCharacterLogin, MsgDef.CSCharacterCreate }, RequestIds);
    }

    [Fact]
    public void EmptyRoleList_CountsAsNoRole()
    {
        // Handed straight to the handler, so that it surely sees an empty list and not an absent
        // one.
        client.Game.onSCCharacterQuery(new SCCharacterQuery { RoleList = new() });
        AwaitRequests(1);
        Assert.Equal(MsgDef.CSCharacterCreate, RequestIds.Single());
    }

    [Fact]
    public void RefusedLogin_StopsTheChain_WithOneFailure()
    {
        server.Send(new SCLogin { ResultCode = 1, ResultReason = "wrong password" });
        client.RunUntil(() => client.Failures.Any(), "the failure");
        SendMarker(0);
        var failure = Assert.Single(client.Failures);
        Assert.Equal((NetFailureReason.LoginRefused, 1, "wrong password"), (failure.Reason, failure.Code, failure.Text));
        Assert.Single(server.Received);
    }

    [Fact]
    public void RefusedRoleCreation_IsTriedWithNewNames_ThenStopsTheChain()
    {
        server.Send(new SCCharacterQuery());
        AwaitRequests(1);
        // The query already caused the first creation, so this loop sends one refusal fewer than
        // the limit, each answered by a new try. With a limit of 3 it would refuse twice and reach
        // three requests; the refusal after the loop is the third and brings the failure instead
        // of a fourth.
        for (int attempt = 1; attempt < MsgGame.ROLE_CREATE_ATTEMPTS; attempt++)
        {
            server.Send(new SCCharacterCreate { Result = 2 });
            AwaitRequests(attempt + 1);
        }
        server.Send(new SCCharacterCreate { Result = 2 });
        client.RunUntil(() => client.Failures.Any(), "the failure");
        SendMarker(MsgGame.ROLE_CREATE_ATTEMPTS);

        Assert.Equal(Enumerable.Repeat(MsgDef.CSCharacterCreate, MsgGame.ROLE_CREATE_ATTEMPTS).Append(MsgDef.CSClickSign), RequestIds);
        var names = Enumerable.Range(0, MsgGame.ROLE_CREATE_ATTEMPTS).Select(i => server.Message<CSCharacterCreate>(i).Name);
        // As many distinct names as tries: no retry repeats a name that was refused.
        Assert.Equal(MsgGame.ROLE_CREATE_ATTEMPTS, names.Distinct().Count());
        Assert.Equal(NetFailureReason.RoleCreateRefused, Assert.Single(client.Failures).Reason);
    }

    [Fact]
    public void CreatedRole_LogsIn_OnlyWithItsPlayerId()
    {
        server.Send(new SCCharacterCreate { Result = 0, PlayerId = 901 });
        AwaitRequests(1);
        Assert.Equal(901, server.Message<CSCharacterLogin>(0).PlayerId);
    }

    [Fact]
    public void InitThatDoesNotParse_RaisesOneFailure_AndNoInitEvent()
    {
        // Gives the init handler a model to fill, whose player id must still be 0 at the end.
        HGameC.player = new global::Player();
        HGameC.player.Init();
        // An empty body lacks the required initial-state record.
        server.Write(FrameCodec.Encode(MsgDef.SCInitClient, ReadOnlySpan<byte>.Empty));
        // A second bad init, this time with a body; the two together must still raise a single
        // failure.
        server.Write(FrameCodec.Encode(MsgDef.SCInitClient, new byte[] { 0x0A, 0x03, 0x08 }));
        // Dispatched after both, its role query proves the second init was handled too.
        server.Send(new SCLogin { ResultCode = 0, ResultReason = "ok" });
        AwaitRequests(1);
        Assert.Equal(MsgDef.CSCharacterQuery, RequestIds.Single());
        Assert.Equal(NetFailureReason.InitInvalid, Assert.Single(client.Failures).Reason);
        Assert.Equal(0, HGameC.player.rolePart.playerId);
        Assert.False(client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS));
    }

    [Fact]
    public void LoginRequest_IsLoggedByIdOnly()
    {
        client.Game.send_CSLogin("someone", "hidden-password");
        AwaitRequests(1);
        var login = server.Message<CSLogin>(0);
        // The peer gets the password unchanged, so its absence from the log below is a matter of
        // logging and not of sending.
        Assert.Equal(("someone", "hidden-password"), (login.Account, login.Password));
        Assert.True(client.Host.Log.Contains("111111111111111111 == 111"));
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message.Contains("hidden-password", StringComparison.Ordinal));
    }
}
