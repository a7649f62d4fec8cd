using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Xunit.Abstractions;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

/// <summary>
/// Floods of strangers, each kept up beside real players on loopback: none keeps a player out, a login sent a moment
/// after its connect is served, a player past the limit is answered, and a peer that floods waits in its socket.
/// </summary>
public sealed class FloodTests
{
    private const int CAP = 16;
    private static readonly TimeSpan PAST_GRACE = TimeSpan.FromSeconds(1);
    private readonly ITestOutputHelper output;

    public FloodTests(ITestOutputHelper output) => this.output = output;

    public enum Shape
    {
        /// <summary>Connects, sends one byte and waits to be closed.</summary>
        OneByte,
        /// <summary>Sends half a frame's header.</summary>
        HalfHeader,
        /// <summary>Sends a login with an empty password, is refused and sits.</summary>
        RefusedLogin,
        /// <summary>Connects and closes again at once, as fast as it can, on a thread of its own.</summary>
        Silent,
    }

    /// <summary>
    /// Strangers on loopback, each connecting again as soon as its connection ends, until stopped or
    /// <paramref name="mostConnects"/> are made. A connect the system refuses (its ports or descriptors spent) ends
    /// that stranger.
    /// </summary>
    private sealed class Flood : IAsyncDisposable
    {
        private static readonly byte[] LOGIN = FrameCodec.Encode(new CSLogin { Account = "stranger", Password = "" });
        private readonly CancellationTokenSource stop = new();
        private readonly Task[] strangers;
        private int connects;

        public Flood(int port, Shape shape, int count, int mostConnects)
        {
            // The silent ones connect on threads of their own, as fast as their connects go; the others wait on the pool.
            strangers = Enumerable.Range(0, count).Select(_ => shape == Shape.Silent
                ? Task.Factory.StartNew(() => Connect(port, mostConnects), TaskCreationOptions.LongRunning)
                : Task.Run(() => Run(port, shape, mostConnects))).ToArray();
        }

        private void Connect(int port, int mostConnects)
        {
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref connects) <= mostConnects)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, port);
            }
        }

        public int Connects => Volatile.Read(ref connects);

        public int Running => strangers.Count(s => !s.IsCompleted);

        private async Task Run(int port, Shape shape, int mostConnects)
        {
            var buffer = new byte[256];
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref connects) <= mostConnects)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                    switch (shape)
                    {
                        case Shape.Silent:
                            continue;
                        case Shape.OneByte:
                            await socket.SendAsync(new byte[] { 0 }, SocketFlags.None, stop.Token);
                            break;
                        case Shape.HalfHeader:
                            await socket.SendAsync(LOGIN.AsMemory(0, 4), SocketFlags.None, stop.Token);
                            break;
                        case Shape.RefusedLogin:
                            await socket.SendAsync(LOGIN, SocketFlags.None, stop.Token);
                            break;
                    }
                    // Whatever it is answered, it waits for the end.
                    while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token) > 0)
                    {
                    }
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
                {
                    // Closed by the server: connect again.
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            await Task.WhenAll(strangers).WaitAsync(TimeSpan.FromSeconds(60));
        }
    }

    public static TheoryData<Shape, int> Floods => new()
    {
        { Shape.OneByte, 1000 },
        { Shape.HalfHeader, 1000 },
        { Shape.RefusedLogin, 64 },
        { Shape.RefusedLogin, 1000 },
        { Shape.Silent, 4 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task BesideAFloodOfStrangers_EveryPlayerLogsIn(Shape shape, int count)
    {
        const int PLAYERS = 4, MOST_CONNECTS = 200_000;
        using var server = new ServerFixture(o => o with { MaxWaitingConnections = CAP });
        for (int i = 0; i < PLAYERS; i++)
            server.Server.SeedAccount("player" + i, "pw");
        var window = new LocalServerOptions { DataPath = "unused" }.LoginWindow;
        var flood = new Flood(server.Server.Port, shape, count, MOST_CONNECTS);
        var took = new List<TimeSpan>();
        try
        {
            // The flood is up: every stranger connected (the silent ones keep connecting).
            Assert.True(SpinWait.SpinUntil(() => flood.Connects >= count && (shape == Shape.Silent || server.Server.SessionCount >= count)
                || flood.Running == 0, TimeSpan.FromSeconds(60)), "the flood is not up: " + flood.Connects + " connects, " + server.Server.SessionCount + " sessions");
            for (int i = 0; i < PLAYERS; i++)
            {
                // Every stranger now past its grace: the player's connect makes room, and those closed come again at once.
                server.Clock.Now += PAST_GRACE;
                int before = flood.Connects;
                var since = Stopwatch.StartNew();
                using var player = new GameClient(server.Server.Port, readTimeout: window);
                Assert.Equal(LoginCode.SUCCESS, player.Login("player" + i, "pw").ResultCode);
                player.EnterGame("侠" + i);
                took.Add(since.Elapsed);
                Assert.True(flood.Running > 0, "the flood ended after " + flood.Connects + " connects");
                output.WriteLine(shape + " x" + count + ": player " + i + " in after " + since.Elapsed.TotalMilliseconds.ToString("0") + " ms, "
                    + (flood.Connects - before) + " connects of the flood meanwhile, " + server.Server.SessionCount + " sessions open");
            }
            Assert.All(took, t => Assert.True(t < window, "a player got in after " + t.TotalSeconds + " s"));
            if (shape != Shape.Silent)
                Assert.True(server.Logged(ServerLogLevel.Warning, "closed to make room, more than " + CAP + " connections wait outside the game"), "no room made");
        }
        finally
        {
            await flood.DisposeAsync();
        }
    }

    [Fact]
    public async Task LoginsSentAMomentAfterTheirConnects_BeforeAndAmidAFlood_AreServed_AndStrangersPastTheirGraceGoOldestFirst()
    {
        const int STRANGERS = 200;
        using var server = new ServerFixture(o => o with { MaxWaitingConnections = CAP });
        // One player connects before the flood, the other once it has filled the waiting places many times over.
        using var before = server.Connect();
        server.WaitFor(c => c.Count == 1, "the first player's connection");
        var flood = new Flood(server.Server.Port, Shape.OneByte, STRANGERS, STRANGERS);
        try
        {
            server.WaitFor(c => c.Count == STRANGERS + 1 && c.Sum(i => i.BytesRead) == STRANGERS, "every stranger's byte read", seconds: 60);
            using var amid = server.Connect();
            server.WaitFor(c => c.Count == STRANGERS + 2, "the second player's connection");
            // They speak 100 ms after their connects; one more stranger comes first, and room is sought for it.
            server.Clock.Now += TimeSpan.FromMilliseconds(100);
            using (var one = server.Connect())
                server.WaitFor(c => c.Count == STRANGERS + 3, "the last stranger");
            Assert.False(server.Logged(ServerLogLevel.Warning, "closed to make room"), server.AllLog);
            Assert.Equal(LoginCode.SUCCESS, before.Login("before", "pw").ResultCode);
            Assert.Equal(LoginCode.SUCCESS, amid.Login("amid", "pw").ResultCode);

            // Past their grace, the strangers are closed for the next newcomer down to the cap, the first come first;
            // the players, logged in, are not among them.
            server.Clock.Now += PAST_GRACE;
            using var next = server.Connect();
            server.WaitFor(c => c.Count(i => !i.Closed) <= CAP, "room made down to the cap");
            var open = server.Server.Connections.Where(c => !c.Closed).ToList();
            Assert.Contains(open, c => c.Account == "before");
            Assert.Contains(open, c => c.Account == "amid");
            var closedFirst = server.Log.Select(l => l.Text).Where(t => t.Contains(": closed to make room")).First();
            Assert.StartsWith("session 2: closed to make room", closedFirst);
            Assert.Equal("先", before.EnterGame("先").Role!.Name);
            Assert.Equal("中", amid.EnterGame("中").Role!.Name);
        }
        finally
        {
            await flood.DisposeAsync();
        }
    }

    /// <summary>Holds the account's login just before it is served: <paramref name="held"/> is set, and it waits for <paramref name="release"/>.</summary>
    private static void HoldTheLoginOf(string account, ManualResetEventSlim held, ManualResetEventSlim release) =>
        Net.ClientSession.BeforeServe = (_, request) =>
        {
            if (request is CSLogin login && login.Account == account && !release.IsSet)
            {
                held.Set();
                release.Wait(TimeSpan.FromMinutes(1));
            }
        };

    [Fact]
    public void ALoginBeingChecked_IsNeverClosedForRoom_ARefusedOneIsAStranger_AndTheLongestWaitingGoesFirst()
    {
        using var server = new ServerFixture(o => o with { MaxWaitingConnections = 2 });
        var (a, _) = server.EnterGame("in-a", "甲");
        using var inGame = a;
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        HoldTheLoginOf("held", held, release);
        try
        {
            using var checking = server.Connect();
            checking.Send(new CSLogin { Account = "held", Password = "pw" });
            Assert.True(held.Wait(TimeSpan.FromMinutes(1)), "the login never reached its check");
            using var silent = server.Connect();
            using var refused = server.Connect();
            Assert.Equal(LoginCode.PASSWORD_REQUIRED, refused.Login("refused", "").ResultCode);
            server.WaitFor(c => c.Count(i => !i.Closed && !i.InGame && !i.LoginUnderWay) == 2, "the refused one a stranger again");
            Assert.False(server.Logged(ServerLogLevel.Warning, "closed to make room"), server.AllLog);

            // The refused one had its chance: closed for the next newcomer at once; the silent one keeps its grace.
            using var first = server.Connect();
            Assert.True(refused.IsClosedByServer(), "the refused one still open");
            Assert.False(silent.IsClosedByServer(TimeSpan.FromMilliseconds(200)), "the silent one closed within its grace");
            // Past their grace, the silent one goes, then the first newcomer; the login being checked stays.
            server.Clock.Now += PAST_GRACE;
            using var second = server.Connect();
            Assert.True(silent.IsClosedByServer(), "the silent one still open");
            Assert.True(first.IsClosedByServer(), "the first newcomer still open");
            var closed = server.Log.Select(l => l.Text).Where(t => t.Contains(": closed to make room")).ToList();
            Assert.Equal(new[] { "session 4", "session 3", "session 5" }, closed.Select(t => t[..t.IndexOf(':')]));

            release.Set();
            Assert.Equal(LoginCode.SUCCESS, checking.Receive<SCLogin>().ResultCode);
            Assert.Equal(LoginCode.SUCCESS, second.Login("newcomer", "pw").ResultCode);
            inGame.Send(new CSSetSetingArgs { Type = 3, Value = 1 });
            Assert.Equal(3, inGame.Receive<SCSetSetingArgs>().Type);
        }
        finally
        {
            Net.ClientSession.BeforeServe = null;
            release.Set();
        }
    }

    private static Accounts.PasswordHash CheapHash(string password)
    {
        const int ROUNDS = 10_000;
        var salt = new byte[16];
        return new Accounts.PasswordHash
        {
            Algorithm = Accounts.Passwords.ALGORITHM,
            Iterations = ROUNDS,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(Accounts.Passwords.Derive(password, salt, ROUNDS, 32)),
        };
    }

    [Fact]
    public async Task AThousandPlayersAtOnce_SixtyFourPlaces_SixtyFourIn_EveryOtherAnswered_AndTheServerFullAreStrangers()
    {
        const int PLAYERS = 1000, PLACES = 64;
        using var server = new ServerFixture(o => o with { MaxConnections = PLACES, MaxWaitingConnections = CAP });
        // One hash for all, of the fewest rounds an account may have: the test is about the answers, not the hashing.
        var hash = CheapHash("pw");
        // Players who have played before: each account has its role, made as the first one's was.
        server.EnterGame("many0", "众0").Client.Dispose();
        server.WaitFor(c => c.Count == 0, "the first player's end");
        var role = System.Text.Json.JsonSerializer.Serialize(server.Stored("many0"));
        Parallel.For(0, PLAYERS, i => server.Server.Accounts.Seed("many" + i, hash, r =>
        {
            var own = System.Text.Json.JsonSerializer.Deserialize<Accounts.RoleState>(role)!;
            own.PlayerId += i;
            own.Name = "众" + i;
            r.Roles.Add(own);
        }, 0));
        var clients = new GameClient[PLAYERS];
        var answers = new string[PLAYERS];
        var answeredAt = new TimeSpan[PLAYERS];
        var since = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < PLAYERS; i++)
                clients[i] = new GameClient(server.Server.Port, readTimeout: TimeSpan.FromSeconds(60));
            using var go = new ManualResetEventSlim();
            // Each one's last request and the time it waited for its answer (a reply, or the end of its connection).
            var waited = new TimeSpan[PLAYERS];
            var players = Enumerable.Range(0, PLAYERS).Select(i => Task.Factory.StartNew(() =>
            {
                go.Wait();
                var client = clients[i];
                var asked = Stopwatch.StartNew();
                try
                {
                    var login = client.Login("many" + i, "pw");
                    if (login.ResultCode != LoginCode.SUCCESS)
                    {
                        answers[i] = "code " + login.ResultCode;
                        return;
                    }
                    client.Send(new CSCharacterQuery());
                    long role = Assert.Single(client.Receive<SCCharacterQuery>().RoleList!).PlayerId;
                    asked.Restart();
                    client.Send(new CSCharacterLogin { PlayerId = role });
                    client.Receive<SCInitClient>();
                    answers[i] = "in";
                }
                catch (Exception e) when (GameClient.IsEndOfConnection(e) && e is not IOException { InnerException: SocketException { SocketErrorCode: SocketError.TimedOut } })
                {
                    // Its role login found no place: the connection closed.
                    answers[i] = "closed";
                }
                finally
                {
                    waited[i] = asked.Elapsed;
                    answeredAt[i] = since.Elapsed;
                }
            }, TaskCreationOptions.LongRunning)).ToArray();
            since.Restart();
            go.Set();
            await Task.WhenAll(players).WaitAsync(TimeSpan.FromMinutes(3));

            Assert.Equal(PLACES, answers.Count(a => a == "in"));
            Assert.All(answers, a => Assert.True(a is "in" or "closed" or "code 7", "answered " + (a ?? "nothing")));
            var full = answeredAt.Where((_, i) => answers[i] == "in").Max();
            var slowest = waited.Where((_, i) => answers[i] != "in").DefaultIfEmpty().Max();
            output.WriteLine(answers.Count(a => a == "code 7") + " told the server is full, " + answers.Count(a => a == "closed")
                + " closed at the role login; the game full after " + full.TotalMilliseconds.ToString("0") + " ms, the last answer at "
                + answeredAt.Max().TotalMilliseconds.ToString("0") + " ms; the slowest answer to a last request took " + slowest.TotalMilliseconds.ToString("0") + " ms");
            Assert.True(slowest < TimeSpan.FromSeconds(1), "a last request answered after " + slowest.TotalMilliseconds + " ms");

            // Those told the server is full are strangers with no grace: a newcomer closes them down to the cap at once.
            using var newcomer = server.Connect();
            server.WaitFor(c => c.Count(i => !i.Closed && !i.InGame) <= CAP, "room made down to the cap", seconds: 60);
            Assert.Equal(PLACES, server.Server.Connections.Count(c => c.InGame && !c.Closed));
        }
        finally
        {
            foreach (var client in clients)
                client?.Dispose();
        }
    }

    [Fact]
    public async Task APlayerPastTheLimit_IsToldTheServerIsFullWithinASecond_NeverLeftInSilence()
    {
        const int PLACES = 4, LATE = 200;
        using var server = new ServerFixture(o => o with { MaxConnections = PLACES, MaxWaitingConnections = CAP });
        var hash = CheapHash("pw");
        Parallel.For(0, LATE, i => server.Server.Accounts.Seed("late" + i, hash, null, 0));
        var inGame = Enumerable.Range(0, PLACES).Select(i => server.EnterGame("in" + i, "满" + i).Client).ToList();
        var late = Enumerable.Range(0, LATE).Select(_ => server.Connect()).ToList();
        try
        {
            var took = await Task.WhenAll(late.Select((client, i) => Task.Factory.StartNew(() =>
            {
                var since = Stopwatch.StartNew();
                Assert.Equal(LoginCode.SERVER_FULL, client.Login("late" + i, "pw").ResultCode);
                return since.Elapsed;
            }, TaskCreationOptions.LongRunning))).WaitAsync(TimeSpan.FromMinutes(1));
            output.WriteLine("the slowest of " + LATE + " told after " + took.Max().TotalMilliseconds.ToString("0") + " ms");
            Assert.All(took, t => Assert.True(t < TimeSpan.FromSeconds(1), "told after " + t.TotalMilliseconds + " ms"));
        }
        finally
        {
            late.ForEach(c => c.Dispose());
            inGame.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task APeerThatSendsTenMegabytesWhileARequestIsHeld_LeavesThemInItsSocket_TheReaderWithinItsReadsAhead()
    {
        const int MEGABYTES = 10;
        using var server = new ServerFixture();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        HoldTheLoginOf("flooder", held, release);
        using var peer = server.Connect();
        try
        {
            peer.Send(new CSLogin { Account = "flooder", Password = "pw" });
            Assert.True(held.Wait(TimeSpan.FromMinutes(1)), "the login never reached its check");
            byte[] ping = FrameCodec.Encode(new CSPingKeep());
            var flood = new byte[MEGABYTES << 20];
            for (int at = 0; at + ping.Length <= flood.Length; at += ping.Length)
                ping.CopyTo(flood, at);
            var sending = Task.Run(() =>
            {
                try
                {
                    peer.SendRaw(flood);
                }
                catch (IOException)
                {
                    // Closed under the write once the test is over.
                }
            });
            // The reader read the held login's chunk and its reads ahead; the rest waits in the sockets.
            const long MOST = (Net.ClientSession.READS_AHEAD + 1) * Net.ClientSession.CHUNK_SIZE;
            long Read() => server.Server.Connections.Single().BytesRead;
            SpinWait.SpinUntil(() => sending.IsCompleted || Read() > MOST, TimeSpan.FromSeconds(3));
            Assert.True(Read() <= MOST, "the reader took " + Read() + " bytes while a request was held");
            Assert.True(Read() > MOST - Net.ClientSession.CHUNK_SIZE, "the reader did not read ahead at all: " + Read());

            release.Set();
            Assert.Equal(LoginCode.SUCCESS, peer.Receive<SCLogin>().ResultCode);
            peer.Dispose();
            await sending.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Net.ClientSession.BeforeServe = null;
            release.Set();
        }
    }
}
