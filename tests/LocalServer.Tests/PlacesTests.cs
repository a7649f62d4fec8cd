using System.Net;
using System.Net.Sockets;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

/// <summary>Who keeps a place: one per account, players before sockets that wait, and no peer holding up the others.</summary>
public sealed class PlacesTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void SixtyFourRoleLoginsOfOneAccount_TakeOnePlace_EachClosingTheOneBefore_AndAPlayerGetsIn()
    {
        using var small = new ServerFixture(o => o with { MaxConnections = 2 });
        var (first, _) = small.EnterGame("hog", "独占");
        var clients = new List<GameClient> { first };
        try
        {
            for (int i = 1; i < 64; i++)
            {
                var next = small.Connect();
                clients.Add(next);
                Assert.Equal(LoginCode.SUCCESS, next.Login("hog", "pw").ResultCode);
                next.EnterGame();
                Assert.True(clients[i - 1].IsClosedByServer(), "role login " + i + " left the one before open");
            }
            Assert.Single(small.Server.Connections, c => c.InGame);

            var (player, data) = small.EnterGame("player", "玩家");
            using (player)
            {
                Assert.Equal("玩家", data.Role!.Name);
                Assert.Equal(2, small.Server.Connections.Count(c => c.InGame && !c.Closed));
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task ATakeOverWhileTheOlderKeepsChangingItsRole_GivesTheNewerAnInitHoldingEveryChangeStored()
    {
        const int COIN = 1000001, ROUNDS = 8;
        using var gm = new ServerFixture(o => o with { AllowGmCommands = true });
        long Coins(string account) => gm.Stored(account).Currencies.Single(c => c.Type == COIN).Value;
        for (int round = 0; round < ROUNDS; round++)
        {
            string account = "busy" + round;
            var (older, _) = gm.EnterGame(account, "忙" + round);
            long start = Coins(account);
            using var stop = new CancellationTokenSource();
            // The older sends change after change without waiting, and reads what it is answered.
            var sending = Task.Run(() =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                        older.Send(new CSClientGM { Cmd = "ac " + COIN + " 1" });
                }
                catch (Exception e) when (GameClient.IsEndOfConnection(e) || e is ObjectDisposedException)
                {
                }
            });
            var reading = Task.Run(() =>
            {
                try
                {
                    while (true)
                        older.ReceiveAny();
                }
                catch (Exception e) when (GameClient.IsEndOfConnection(e) || e is ObjectDisposedException)
                {
                }
            });
            Assert.True(SpinWait.SpinUntil(() => Coins(account) > start + 20, TimeSpan.FromSeconds(10)), "the older's changes are not stored");

            using var newer = gm.Connect();
            Assert.Equal(LoginCode.SUCCESS, newer.Login(account, "pw").ResultCode);
            long inInit = newer.EnterGame().Role!.CurrencieList!.Single(c => c.Type == COIN).Value;
            // Once the older's session has ended, nothing of it can be stored any more.
            gm.WaitFor(c => c.Count(i => i.Account == account) == 1, "the older connection's end");
            stop.Cancel();
            older.Dispose();
            await Task.WhenAll(sending, reading);

            Assert.Equal(Coins(account), inInit);
            newer.Send(new CSClientGM { Cmd = "ac " + COIN + " 1" });
            Assert.Equal(inInit + 1, Assert.IsType<SCRefreshCurrency>(newer.ReceiveAny()).Value);
        }
    }

    private const int COIN = 1000001;

    private static CSClientGM OneCoin => new() { Cmd = "ac " + COIN + " 1" };

    private static long Coins(ServerFixture server, string account) => server.Stored(account).Currencies.Single(c => c.Type == COIN).Value;

    private static long Coins(InitClientMO init) => init.Role!.CurrencieList!.Single(c => c.Type == COIN).Value;

    [Fact]
    public void ATakeOver_ClosesTheOlderBeforeItsInitIsBuilt_SoAChangeTheOlderTriesBetweenIsNeverServed()
    {
        using var gm = new ServerFixture(o => o with { AllowGmCommands = true });
        var (older, _) = gm.EnterGame("twice", "两次");
        using (older)
        {
            using var newer = gm.Connect();
            Assert.Equal(LoginCode.SUCCESS, newer.Login("twice", "pw").ResultCode);
            string? olderGot = null;
            // Between the newer's place and its init the older asks for a change: closed already, it gets no answer.
            LoginService.BetweenPlaceAndInit = session =>
            {
                if (session.Account != "twice")
                    return;
                try
                {
                    older.Send(OneCoin);
                    olderGot = older.ReceiveAny().GetType().Name;
                }
                catch (Exception e) when (GameClient.IsEndOfConnection(e))
                {
                    olderGot = "the end of its connection";
                }
            };
            InitClientMO init;
            try
            {
                init = newer.EnterGame();
            }
            finally
            {
                LoginService.BetweenPlaceAndInit = null;
            }

            Assert.Equal("the end of its connection", olderGot);
            Assert.Equal(Coins(gm, "twice"), Coins(init));
        }
    }

    [Fact]
    public void ARequestOfASessionWhosePlaceWasTakenOver_IsRefused_AndWritesNothing()
    {
        using var gm = new ServerFixture(o => o with { AllowGmCommands = true });
        var (older, _) = gm.EnterGame("held", "搁置");
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The older's change is read and held just before it is served, while a role login elsewhere takes its place.
        Net.ClientSession.BeforeServe = (session, request) =>
        {
            if (session.Account != "held" || request is not CSClientGM || release.IsSet)
                return;
            reached.Set();
            release.Wait(TimeSpan.FromMinutes(1));
        };
        try
        {
            using (older)
            {
                older.Send(OneCoin);
                Assert.True(reached.Wait(TimeSpan.FromMinutes(1)), "the older's change never reached its serving");
                using var newer = gm.Connect();
                Assert.Equal(LoginCode.SUCCESS, newer.Login("held", "pw").ResultCode);
                long inInit = Coins(newer.EnterGame());
                var file = Path.Combine(gm.DataPath, Accounts.AccountStore.FileName("held"));
                var stored = File.ReadAllBytes(file);

                release.Set();
                gm.WaitFor(c => c.Count(i => i.Account == "held") == 1, "the older connection's end");

                Assert.Equal(inInit, Coins(gm, "held"));
                Assert.Equal(stored, File.ReadAllBytes(file));
                Assert.True(gm.Logged(ServerLogLevel.Warning, "CSClientGM, its role's place was taken over"), gm.AllLog);
            }
        }
        finally
        {
            Net.ClientSession.BeforeServe = null;
            release.Set();
        }
    }

    [Fact]
    public async Task SixtyFourPlayersLoggingInAtOneInstant_WithSixteenWaitingPlaces_AllGetIn_AndNoneIsClosedForANewcomer()
    {
        const int CLIENTS = 64, WAITING = 16;
        // The first session is made only once every client has sent its login, so the server meets all 64 logins at
        // once, four times its waiting places.
        using var sent = new ManualResetEventSlim();
        using var burst = new ServerFixture(o => o with
        {
            MaxWaitingConnections = WAITING,
            Log = (level, text) =>
            {
                o.Log!(level, text);
                if (text.StartsWith("session 1: connected from", StringComparison.Ordinal))
                    sent.Wait(ServerProgram.DEADLINE);
            },
        });
        Parallel.For(0, CLIENTS, i => burst.Server.SeedAccount("burst" + i, "pw"));
        var clients = new GameClient[CLIENTS];
        try
        {
            for (int i = 0; i < CLIENTS; i++)
                clients[i] = new GameClient(burst.Server.Port, readTimeout: ServerProgram.DEADLINE);
            using var go = new ManualResetEventSlim();
            // The clients block on their sockets, each on a thread of its own: the server's sessions share the pool.
            var sending = Enumerable.Range(0, CLIENTS).Select(i => Task.Factory.StartNew(() =>
            {
                go.Wait();
                clients[i].Send(new CSLogin { Account = "burst" + i, Password = "pw" });
            }, TaskCreationOptions.LongRunning)).ToArray();
            go.Set();
            await Task.WhenAll(sending).WaitAsync(ServerProgram.DEADLINE);
            sent.Set();

            // Each player enters the game once answered, and so frees its waiting place for the next.
            var roles = await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(i => Task.Factory.StartNew(() =>
            {
                Assert.Equal(LoginCode.SUCCESS, clients[i].Receive<SCLogin>().ResultCode);
                return clients[i].EnterGame("众" + i).Role!.PlayerId;
            }, TaskCreationOptions.LongRunning))).WaitAsync(ServerProgram.DEADLINE * 2);

            Assert.Equal(CLIENTS, roles.Distinct().Count());
            Assert.Equal(CLIENTS, burst.Server.Connections.Count(c => c.InGame && !c.Closed));
            Assert.False(burst.Logged(ServerLogLevel.Warning, "closed to make room"), burst.AllLog);
        }
        finally
        {
            sent.Set();
            foreach (var client in clients)
                client?.Dispose();
        }
    }

    [Fact]
    public void APeerThatNeverReads_IsClosedOnceItsQueuePassesTheBound_AndOthersAreServed()
    {
        var (peer, _) = fixture.EnterGame("hoarder", "囤积");
        var (player, _) = fixture.EnterGame("reader", "读者");
        using var owned = peer;
        using var reader = player;
        byte[] batch = Queries(1000);
        try
        {
            for (int i = 0; i < 40 && !fixture.Logged(ServerLogLevel.Warning, "wait for a peer that does not read"); i++)
                peer.SendRaw(batch);
        }
        catch (IOException)
        {
            // Closed under the writes.
        }
        fixture.WaitFor(c => c.All(i => i.Account != "hoarder" || i.Closed), "the hoarder closed");
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "more than " + Net.ClientSession.SEND_QUEUE_BYTES + " bytes wait for a peer that does not read"));
        reader.Send(new CSSetSetingArgs { Type = 2, Value = 5 });
        Assert.Equal(5, reader.Receive<SCSetSetingArgs>().Value);
    }

    private static byte[] Queries(int count)
    {
        byte[] one = FrameCodec.Encode(new CSCharacterQuery());
        var all = new byte[one.Length * count];
        for (int i = 0; i < count; i++)
            one.CopyTo(all, i * one.Length);
        return all;
    }

    [Fact]
    public async Task SixtyFourPeersThatNeverRead_HoldUpNoPushAtMidnight_AndAreClosedAtTheStallTime()
    {
        const int PEERS = 64;
        using var busy = new ServerFixture(o => o with { MaxConnections = PEERS + 1, NewAccountsPerMinute = PEERS + 1, MaxWaitingConnections = PEERS + 1 });
        var midnight = new DateTimeOffset(2026, 3, 15, 0, 0, 0, TimeSpan.Zero);
        // Close to it from the start: the step to midnight is far below the stall time.
        busy.Clock.Now = midnight - TimeSpan.FromSeconds(1);
        var peers = new GameClient[PEERS];
        try
        {
            Parallel.For(0, PEERS, i =>
            {
                peers[i] = new GameClient(busy.Server.Port, receiveBuffer: 4096);
                Assert.Equal(LoginCode.SUCCESS, peers[i].Login("stalled" + i, "pw").ResultCode);
                peers[i].EnterGame("停" + i);
                // Answers beyond what the sockets hold: each peer's writer waits on it.
                peers[i].SendRaw(Queries(800));
            });
            var (reader, _) = busy.EnterGame("reader", "醒");
            using var owned = reader;
            // Each writer's stall time must start before the clock moves, or it would wait for the next move.
            busy.WaitFor(c => c.Count(i => i.Account!.StartsWith("stalled", StringComparison.Ordinal) && !i.Closed && i.WaitingForRoom) == PEERS,
                "every peer's writer waiting for room", seconds: 120);

            var passing = Task.Run(() => busy.Clock.Now = midnight);
            // The first push of the new day, made while the reader waits for nothing else.
            reader.Receive<SCDailyRefresh>();
            // Done at once; waiting on the peers it would take their stall time each.
            await passing.WaitAsync(TimeSpan.FromSeconds(10));
            // Served while every peer still waits: none had to be closed first.
            Assert.Equal(PEERS, busy.Server.Connections.Count(i => i.Account!.StartsWith("stalled", StringComparison.Ordinal) && !i.Closed));

            // A peer's kernel may still take a few bytes after the clock moved (its window opening late); its stall time
            // then starts again from there. The clock moves on by the stall time until every stalled peer is closed.
            static bool OnlyTheReader(IReadOnlyList<Net.ConnectionInfo> c) => c.All(i => i.Account == "reader");
            for (int step = 0; step < 10 && !OnlyTheReader(busy.Server.Connections); step++)
            {
                busy.Clock.Now += Net.ClientSession.STALL_TIME;
                SpinWait.SpinUntil(() => OnlyTheReader(busy.Server.Connections), TimeSpan.FromSeconds(5));
            }
            busy.WaitFor(OnlyTheReader, "the stalled peers closed");
            Assert.True(busy.Logged(ServerLogLevel.Warning, "the peer took no byte for 10 s; connection closed"));
            Assert.Single(reader.Pushed().OfType<SCClickSign>());
        }
        finally
        {
            foreach (var peer in peers)
                peer?.Dispose();
        }
    }
}
