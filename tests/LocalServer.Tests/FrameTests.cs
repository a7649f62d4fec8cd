/*
 * Checks how the server cuts a TCP stream into frames and what it does with those it cannot serve.
 * A frame is an 8-byte header, whose length field counts the header too, then a protobuf body. The
 * tests write raw bytes through GameClient and then look at the answers, the connection and the
 * server's log. Bad content costs only its own frame, but a bad length ends the connection, since
 * nothing then tells where the next frame starts.
 */
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

public sealed class FrameTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A row holds a name, the bytes to send and text the warning must contain. The encoder writes
    /// a correct length for them all, so the server can still find the next frame.
    /// </summary>
    public static TheoryData<string, byte[], string> DroppedFrames => new()
    {
        { "unknown id", FrameCodec.Encode(4242, new byte[] { 8, 1 }), "unknown message id 4242" },
        // Field 1 claims 5 bytes of text and the body ends after one.
        { "truncated body", FrameCodec.Encode(MsgDef.CSLogin, new byte[] { 0x0A, 0x05, (byte)'a' }), "does not parse" },
        { "tag 0", FrameCodec.Encode(MsgDef.CSCharacterLogin, new byte[] { 0x00, 0x01 }), "does not parse" },
        // Only the password: the account is required.
        { "missing required field", FrameCodec.Encode(MsgDef.CSLogin, new byte[] { 0x12, 0x01, (byte)'p' }), "Type:CSLogin has uninitialized fields" },
        { "server message", FrameCodec.Encode(new SCLogin { ResultCode = 0 }), "SCLogin is not a request" },
        { "before the game", FrameCodec.Encode(new CSClickSign()), "refused CSClickSign before entering the game" },
    };

    [Theory]
    [MemberData(nameof(DroppedFrames))]
    public void FrameThatCannotBeServed_IsDropped_AndTheConnectionGoesOn(string what, byte[] frame, string logged)
    {
        using var client = fixture.Connect();
        client.SendRaw(frame);
        // Login asserts that the very next frame is an SCLogin, so any answer to the dropped frame
        // would fail here.
        Assert.Equal(LoginCode.SUCCESS, client.Login("after-" + what.Replace(' ', '-'), "pw").ResultCode);
        Assert.True(fixture.Logged(ServerLogLevel.Warning, logged), fixture.AllLog);
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(4u)]
    [InlineData(7u)]
    [InlineData(FrameCodec.SEND_BUFFER_SIZE + 1u)]
    [InlineData(uint.MaxValue)]
    public void BadLength_ClosesTheConnection_AndTheServerGoesOn(uint length)
    {
        using (var client = fixture.Connect())
        {
            // 0, 4 and 7 are shorter than the 8-byte header. uint.MaxValue is written as -1 in the
            // signed length field, yet the log must show it as 4294967295.
            client.SendRaw(GameClient.RawFrame(length, MsgDef.CSLogin));
            Assert.True(client.IsClosedByServer());
        }
        Assert.True(fixture.Logged(ServerLogLevel.Error, "bad frame length " + length));

        using var next = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, next.Login("still-up", "pw").ResultCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAnswersToFramesBeforeThePeersEndOrABadLength_StillGoOut(bool badLength)
    {
        using var client = fixture.Connect();
        var sent = FrameCodec.Encode(new CSLogin { Account = "last-words", Password = "pw" })
            .Concat(FrameCodec.Encode(new CSCharacterQuery()));
        // Length 3 is below the header's 8, so there the server itself has to end the connection.
        // In the other case the client shuts down only its sending side and can still read both
        // answers.
        client.SendRaw((badLength ? sent.Concat(GameClient.RawFrame(3, 0)) : sent).ToArray());
        if (!badLength)
            client.EndSending();
        Assert.Equal(LoginCode.SUCCESS, client.Receive<SCLogin>().ResultCode);
        Assert.Null(client.Receive<SCCharacterQuery>().RoleList);
        Assert.True(client.IsClosedByServer());
    }

    [Fact]
    public void FramesInPiecesAndFramesTogether_AreCutAsSent()
    {
        using var client = fixture.Connect();
        byte[] login = FrameCodec.Encode(new CSLogin { Account = "pieces", Password = "pw" });
        // One write per byte, with NoDelay set on the socket, lets the server meet even the header
        // in pieces.
        foreach (byte b in login)
            client.SendRaw(new[] { b });
        Assert.Equal(LoginCode.SUCCESS, client.Receive<SCLogin>().ResultCode);

        // A role creation and a role query in one write: answered in order.
        client.SendRaw(FrameCodec.Encode(new CSCharacterCreate { Name = "分段" }).Concat(FrameCodec.Encode(new CSCharacterQuery())).ToArray());
        long playerId = client.Receive<SCCharacterCreate>().PlayerId;
        Assert.Equal(playerId, Assert.Single(client.Receive<SCCharacterQuery>().RoleList!).PlayerId);
    }

    [Fact]
    public void EmptyBody_IsAWholeRequest()
    {
        using var client = fixture.Connect();
        client.Login("empty-body", "pw");
        // 8 is the header alone, one more than the longest of the too-short lengths refused above.
        client.SendRaw(GameClient.RawFrame(8, MsgDef.CSCharacterQuery));
        Assert.Null(client.Receive<SCCharacterQuery>().RoleList);
    }

    [Fact]
    public void ClientLeavingInsideAFrame_EndsOnlyItsSession()
    {
        using var stays = fixture.Connect();
        stays.Login("stays", "pw");
        // The header claims 100 bytes, but only 9 are sent before the socket closes.
        using (var leaves = fixture.Connect())
            leaves.SendRaw(GameClient.RawFrame(100, MsgDef.CSLogin, 0x0A));

        // The server notices the closed socket in its own time, so the warning and the session
        // count are polled.
        Assert.True(SpinWait.SpinUntil(() => fixture.Logged(ServerLogLevel.Warning, "inside a frame"), TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.SessionCount == 1, TimeSpan.FromSeconds(10)));
        stays.Send(new CSCharacterQuery());
        Assert.Null(stays.Receive<SCCharacterQuery>().RoleList);
    }
}
