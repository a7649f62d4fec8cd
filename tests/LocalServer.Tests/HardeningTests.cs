using System.Diagnostics;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Net;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

public sealed class IdleConnectionTests : IDisposable
{
    private static readonly TimeSpan IDLE = TimeSpan.FromMilliseconds(1200);

    private readonly ServerFixture fixture = new(o => o with { IdleTimeout = IDLE });

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void AConnectionThatSendsNothing_IsClosed()
    {
        using var client = fixture.Connect();
        var clock = Stopwatch.StartNew();
        Assert.True(client.IsClosedByServer());
        Assert.InRange(clock.Elapsed, IDLE * 0.5, TimeSpan.FromSeconds(10));
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "no frame for 1.2 s"));
    }

    [Fact]
    public void AConnectionThatTricklesAFrame_IsClosed_WhileOneThatKeepsPinging_StaysOpen()
    {
        using var trickle = fixture.Connect();
        using var pinger = fixture.Connect();
        byte[] login = FrameCodec.Encode(new CSLogin { Account = "slow", Password = "pw" });
        var clock = Stopwatch.StartNew();
        // A byte at a time, well within the idle time each, but the frame takes longer than it.
        int sent = 0;
        while (clock.Elapsed < IDLE * 3)
        {
            try
            {
                trickle.SendRaw(new[] { login[sent++ % 5] });
            }
            catch (IOException)
            {
                break;
            }
            pinger.Send(new CSPingKeep());
            Thread.Sleep(IDLE / 6);
        }
        Assert.True(trickle.IsClosedByServer());
        Assert.Equal(LoginCode.SUCCESS, pinger.Login("pinger", "pw").ResultCode);
    }
}

public sealed class HardeningTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ConnectionsBeyondTheCap_AreRefused_AndAFreedPlaceIsTakenAgain()
    {
        int cap = new LocalServerOptions { DataPath = "unused" }.MaxConnections;
        Assert.Equal(64, cap);
        var open = Enumerable.Range(0, cap).Select(_ => fixture.Connect()).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => fixture.Server.SessionCount == cap, TimeSpan.FromSeconds(10)));
            using (var refused = fixture.Connect())
                Assert.True(refused.IsClosedByServer());
            Assert.True(fixture.Logged(ServerLogLevel.Warning, "connection refused: 64 connections are open"));
            Assert.Equal(cap, fixture.Server.SessionCount);

            open[0].Dispose();
            Assert.True(SpinWait.SpinUntil(() => fixture.Server.SessionCount == cap - 1, TimeSpan.FromSeconds(10)));
            using var next = fixture.Connect();
            Assert.Equal(LoginCode.SUCCESS, next.Login("latecomer", "pw").ResultCode);
        }
        finally
        {
            open.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void WrongPasswordsInARow_MakeTheAccountWait_ThenLonger()
    {
        fixture.Server.SeedAccount("target", "right");
        using var client = fixture.Connect();
        for (int i = 0; i < LoginThrottle.FREE_FAILURES; i++)
            Assert.Equal(LoginCode.WRONG_PASSWORD, client.Login("target", "guess" + i).ResultCode);

        // Even the right password waits now; other accounts do not.
        var refused = client.Login("target", "right");
        Assert.Equal(LoginCode.TOO_MANY_TRIES, refused.ResultCode);
        Assert.Contains("1 s", refused.ResultReason);
        using (var other = fixture.Connect())
            Assert.Equal(LoginCode.SUCCESS, other.Login("bystander", "pw").ResultCode);

        fixture.Clock.Now += LoginThrottle.FIRST_WAIT;
        Assert.Equal(LoginCode.WRONG_PASSWORD, client.Login("target", "guess-again").ResultCode);
        fixture.Clock.Now += LoginThrottle.FIRST_WAIT;
        Assert.Contains("1 s", client.Login("target", "right").ResultReason);
        fixture.Clock.Now += LoginThrottle.FIRST_WAIT;
        Assert.Equal(LoginCode.SUCCESS, client.Login("target", "right").ResultCode);

        // A right password clears the count.
        using var fresh = fixture.Connect();
        Assert.Equal(LoginCode.WRONG_PASSWORD, fresh.Login("target", "wrong").ResultCode);
        using var last = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, last.Login("target", "right").ResultCode);
    }

    [Fact]
    public void GuessesOnManyConnectionsAtOnce_AreCheckedNoFasterThanInARow()
    {
        fixture.Server.SeedAccount("target", "right");
        var clients = Enumerable.Range(0, 12).Select(_ => fixture.Connect()).ToList();
        try
        {
            var codes = new int[clients.Count];
            Parallel.For(0, clients.Count, i => codes[i] = clients[i].Login("target", "guess" + i).ResultCode);
            Assert.InRange(codes.Count(c => c == LoginCode.WRONG_PASSWORD), 1, LoginThrottle.FREE_FAILURES);
            Assert.All(codes, c => Assert.Contains(c, new[] { LoginCode.WRONG_PASSWORD, LoginCode.TOO_MANY_TRIES }));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void ThePasswordIsNeverLogged()
    {
        const string SECRET = "hunter2-secret";
        fixture.Server.SeedAccount("keeper", SECRET);
        using (var client = fixture.Connect())
        {
            client.Login("keeper", SECRET + "x");
            client.Login("newbie", SECRET);
        }
        using (var client = fixture.Connect())
        {
            client.Login(new string('a', 40), SECRET);
            client.Login("keeper", SECRET);
        }
        using (var client = fixture.Connect())
        {
            // A login frame cut short inside the password, and one without the account.
            client.SendRaw(FrameCodec.Encode(MsgDef.CSLogin, new byte[] { 0x0A, 0x01, (byte)'k', 0x12, 0x20 }.Concat(System.Text.Encoding.UTF8.GetBytes(SECRET)).ToArray()));
            client.SendRaw(FrameCodec.Encode(MsgDef.CSLogin, new byte[] { 0x12, (byte)SECRET.Length }.Concat(System.Text.Encoding.UTF8.GetBytes(SECRET)).ToArray()));
            client.Login("last", "pw");
        }
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "does not parse"));
        Assert.DoesNotContain(SECRET, fixture.AllLog);
        Assert.DoesNotContain(SECRET, string.Concat(Directory.GetFiles(fixture.DataPath).Select(File.ReadAllText)));
    }

    [Fact]
    public async Task APasswordBeingHashed_HoldsUpNoOtherAccount()
    {
        // A stored hash of many rounds: checking it takes seconds.
        fixture.Server.SeedAccount("slow", "pw", a => a.Password.Iterations = Passwords.ITERATIONS * 30);
        using var slowClient = fixture.Connect();
        var slow = Task.Run(() => slowClient.Login("slow", "pw"));
        Thread.Sleep(100);

        var clock = Stopwatch.StartNew();
        var (client, data) = fixture.EnterGame("quick", "快");
        using (client)
            Assert.NotNull(data.Role);
        Assert.False(slow.IsCompleted, "the slow hash ended in " + clock.Elapsed + "; nothing was shown");
        Assert.Equal(LoginCode.WRONG_PASSWORD, (await slow).ResultCode);
    }
}
