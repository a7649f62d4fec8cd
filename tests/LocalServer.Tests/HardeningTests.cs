/*
 * Pins the server's limits by playing clients against a running LocalServer: the login window and
 * frame time, the caps on connections and roles, refused logins, waits after wrong passwords, new
 * accounts, and secrets kept out of the log. xUnit makes a new test class instance for each test,
 * so the fixture field gives each its own server, accounts and clock; a test that needs other
 * options makes a local fixture instead. Time passes when a test adds to fixture.Clock.Now. Before
 * moving it, a test waits for an answer or a visible connection state, so that the server has
 * already handled what was sent.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

/// <summary>The connection's two clocks, on the server's fixed clock: the login window and the frame time.</summary>
public sealed class ConnectionWindowTests : IDisposable
{
    /// <summary>
    /// Both limits come from the default options, so the clock steps follow a changed default. The
    /// log texts the tests look for do not: they spell out 20 s and 5 s and must be changed by
    /// hand.
    /// </summary>
    private static readonly TimeSpan WINDOW = new LocalServerOptions { DataPath = "unused" }.LoginWindow;
    private static readonly TimeSpan FRAME = new LocalServerOptions { DataPath = "unused" }.FrameTimeout;

    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ARoleInTheGame_OutlivesMinutesOfSilence_WhileConnectionsOutsideItAreClosedAtTheWindow_PingsOrNot()
    {
        // A deconstructed variable cannot be declared with using, so a second variable takes over
        // the disposal.
        var (player, _) = fixture.EnterGame("player", "侠客");
        using var owned = player;
        // Three connections outside the game, opened at the same clock moment so that their
        // windows end together: one says nothing, one pings, one has logged in but has no role.
        using var silent = fixture.Connect();
        using var pinger = fixture.Connect();
        using var loggedOnly = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, loggedOnly.Login("no-role", "pw").ResultCode);
        for (int i = 0; i < 3; i++)
            pinger.Send(new CSPingKeep());
        // Answered after the pings, so they were read before the clock moves.
        Assert.Equal(LoginCode.PASSWORD_REQUIRED, pinger.Login("pinger", "").ResultCode);
        // The silent client gets no answer that would show the server has taken it in. The count
        // is awaited because a connection accepted after the clock moved would start its window
        // late.
        fixture.WaitForOpen(4);

        // One second short of the window nobody may be closed. The pinger's second empty-password
        // login only proves that its ping was read; two refusals stay below the five that would
        // close it.
        fixture.Clock.Now += WINDOW - TimeSpan.FromSeconds(1);
        pinger.Send(new CSPingKeep());
        Assert.Equal(LoginCode.PASSWORD_REQUIRED, pinger.Login("pinger", "").ResultCode);
        Assert.All(fixture.Server.Connections, c => Assert.False(c.Closed));

        // The clock now stands exactly one window after the connects, so the limit itself already
        // closes. The ping sent a second earlier has not renewed the pinger's window.
        fixture.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(silent.IsClosedByServer());
        Assert.True(pinger.IsClosedByServer());
        Assert.True(loggedOnly.IsClosedByServer());
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "no role in the game 20 s after the connect"));

        // Three more minutes without a frame from the player, then an echoed setting shows that
        // its connection is still served and not merely left open.
        fixture.Clock.Now += TimeSpan.FromMinutes(3);
        player.Send(new CSSetSetingArgs { Type = 4, Value = 1 });
        Assert.Equal(4, player.Receive<SCSetSetingArgs>().Type);
        fixture.WaitForOpen(1);
    }

    [Fact]
    public void AFrameThatTrickles_ClosesEvenARoleInTheGame_AtTheFrameTime_WhileAFrameWholeInTimeStopsItsClock()
    {
        var (player, _) = fixture.EnterGame("trickler", "滴");
        using var owned = player;
        // One encoded frame, cut into pieces below. It must be longer than the frame time in
        // seconds, since the trickle sends one byte per second and may never complete it.
        byte[] setting = FrameCodec.Encode(new CSSetSetingArgs { Type = 2, Value = 9 });

        // Begun, then whole before its time: answered, and its clock is stopped.
        player.SendRaw(setting[..3]);
        // The server has to have seen the first bytes before the clock moves, or the frame would
        // count as begun at the later time.
        fixture.WaitFor(c => c.Single().InsideFrame, "the frame begun");
        fixture.Clock.Now += FRAME - TimeSpan.FromSeconds(1);
        player.SendRaw(setting[3..]);
        Assert.Equal(9, player.Receive<SCSetSetingArgs>().Value);
        // Three frame times pass with no frame begun. If the finished frame's clock were still
        // running, the connection would be closed before the trickle starts.
        fixture.Clock.Now += FRAME * 3;

        // A byte a second: each arrives well within the frame time, the frame does not.
        player.SendRaw(setting[..1]);
        fixture.WaitFor(c => c.Single().InsideFrame, "the next frame begun");
        bool Open() => fixture.Server.Connections.Any(c => !c.Closed);
        int seconds = 0;
        // With a frame time of 5 s, byte 0 is sent before the loop and bytes 1 to 4 follow after
        // each of the first four steps. The fifth step closes the connection, so no further byte
        // is sent.
        while (Open())
        {
            // Ends the loop with a failure if the server never closes the connection.
            Assert.True(seconds < FRAME.TotalSeconds, "still open " + seconds + " s after the frame began");
            fixture.Clock.Now += TimeSpan.FromSeconds(1);
            seconds++;
            // The session takes the clock's moment before a push made after it: answered, it outlived the moment.
            if (fixture.Settled(player))
                player.SendRaw(setting[seconds..(seconds + 1)]);
        }
        // The check in the loop catches a close that comes too late, this one a close that comes
        // too early.
        Assert.Equal(FRAME.TotalSeconds, seconds);
        Assert.True(player.IsClosedByServer());
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "a frame begun 5 s ago is still not whole"));
    }
}

/// <summary>The caps of the connections, the wrong-password slowdown and the limits on new accounts.</summary>
public sealed class HardeningTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void SixtyFourSocketsThatNeverLogIn_CannotKeepAPlayerOut()
    {
        var defaults = new LocalServerOptions { DataPath = "unused" };
        // The defaults are checked apart from the scenario, because 64 sockets would never reach a
        // waiting cap of 10,000. The server below gets a cap of 16 instead.
        Assert.Equal((64, 10_000), (defaults.MaxConnections, defaults.MaxWaitingConnections));
        using var fixture = new ServerFixture(o => o with { MaxWaitingConnections = 16 });
        var squatters = new List<GameClient>();
        try
        {
            squatters.AddRange(Enumerable.Range(0, 64).Select(_ => fixture.Connect()));
            foreach (var squatter in squatters)
                squatter.Send(new CSPingKeep());
            // Within their grace, all are kept, beyond the cap.
            fixture.WaitFor(c => c.Count(i => i.SentWhole) == 64, "the 64 squatters' pings read");
            // Moves the squatters past their grace, so that the next connection may push them out.
            fixture.Clock.Now += TimeSpan.FromSeconds(5);

            var (player, _) = fixture.EnterGame("latecomer", "后来");
            using (player)
            {
                // The player's connection made room down to the cap, the first come first.
                var open = fixture.Server.Connections.Where(c => !c.Closed).ToList();
                // With the latecomer 65 connections wait, 49 over the cap of 16, so sessions 1 to
                // 49 are closed. That leaves 15 squatters and the latecomer, who then stops
                // counting as waiting by entering the game.
                Assert.Equal(15, open.Count(c => !c.InGame));
                Assert.All(open.Where(c => !c.InGame), c => Assert.True(c.Id > 49, "session " + c.Id + " kept"));
                Assert.Contains(open, c => c.InGame && c.Account == "latecomer");
            }
            Assert.True(fixture.Logged(ServerLogLevel.Warning, "session 1: closed to make room, more than 16 connections wait outside the game"), fixture.AllLog);
        }
        finally
        {
            squatters.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void RolesInTheGame_HaveTheirCap_ALoginThenHearsTheServerIsFull_AndAPlaceFreedIsTakenAgain()
    {
        // The cap counts roles in the game and not sockets: a third connection stays open beside
        // the two players.
        using var small = new ServerFixture(o => o with { MaxConnections = 2 });
        // Not held by a using, because the test disposes this client itself to free its place.
        var (first, _) = small.EnterGame("first", "一");
        using var waiting = small.Connect();
        Assert.Equal(LoginCode.SUCCESS, waiting.Login("third", "pw").ResultCode);
        // The second role fills the game only after the waiting client has logged in, which gives
        // the two refusals below: one at the account login, one at the role login.
        var (second, _) = small.EnterGame("second", "二");
        using (second)
        {
            using (var late = small.Connect())
                Assert.Equal(LoginCode.SERVER_FULL, late.Login("fourth", "pw").ResultCode);
            // Logged in before the game filled: its role login finds no place, and the connection ends.
            waiting.Send(new CSCharacterQuery());
            Assert.Null(waiting.Receive<SCCharacterQuery>().RoleList);
            // A full game does not stop a role from being created; only entering with it is
            // refused.
            waiting.Send(new CSCharacterCreate { Name = "三" });
            waiting.Send(new CSCharacterLogin { PlayerId = waiting.Receive<SCCharacterCreate>().PlayerId });
            Assert.True(waiting.IsClosedByServer());
            Assert.True(small.Logged(ServerLogLevel.Warning, "role login refused, 2 roles are in the game"));

            first.Dispose();
            // The server learns of the closed socket in its own time, so the place must be seen
            // free before the next role login.
            small.WaitFor(c => c.Count(i => i.InGame) == 1, "the first role's place freed");
            var (again, _) = small.EnterGame("third", "三");
            again.Dispose();
        }
    }

    [Fact]
    public void AGuesserLocksTheOwnerOutForThirtySecondsAtMost_AndLosesEachConnectionAtItsFifthRefusedLogin()
    {
        // The waits add up to minutes: a login window that long leaves the refused logins alone to close connections.
        using var fixture = new ServerFixture(o => o with { LoginWindow = TimeSpan.FromHours(1) });
        // The account has to exist beforehand, or the first guess would create it with the guessed
        // password.
        fixture.Server.SeedAccount("target", "right");
        // State shared by the calls of Attempt. The refusals are counted here without looking at
        // the code, which holds because no attempt in this test succeeds.
        GameClient? guesser = null;
        int refusedOnThisConnection = 0, connections = 0;
        // One attempt; the connection that gave its fifth refused answer must be closed, and the next attempt makes a new one.
        SCLogin Attempt(string password)
        {
            if (guesser == null)
            {
                guesser = fixture.Connect();
                connections++;
            }
            var answer = guesser.Login("target", password);
            if (++refusedOnThisConnection == LoginService.MAX_REFUSED_LOGINS)
            {
                Assert.True(guesser.IsClosedByServer(), "still open after its fifth refused login");
                guesser.Dispose();
                guesser = null;
                refusedOnThisConnection = 0;
            }
            return answer;
        }
        try
        {
            var waits = new List<int>();
            // The first three guesses are checked at once. Each of the other eleven first meets
            // the lock, waits it out and is then sent again, which makes 3 + 11 * 2 = 25 attempts.
            for (int guess = 0; guess < 14; guess++)
            {
                var answer = Attempt("guess" + guess);
                if (answer.ResultCode == LoginCode.TOO_MANY_TRIES)
                {
                    // The reason ends in "30 s", so the second word from the end is the number.
                    // Other wording at the end of that text breaks this parse.
                    int seconds = int.Parse(answer.ResultReason.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
                    waits.Add(seconds);
                    // Moves the clock by just the time announced. The same guess must then be
                    // checked, which shows that the lock lasts no longer than it says.
                    fixture.Clock.Now += TimeSpan.FromSeconds(seconds);
                    answer = Attempt("guess" + guess);
                }
                Assert.Equal(LoginCode.WRONG_PASSWORD, answer.ResultCode);
            }
            // The wait doubles with each further wrong password, 1, 2, 4, 8, 16, and the 32 that
            // would follow is held at 30.
            Assert.Equal(new[] { 1, 2, 4, 8, 16, 30, 30, 30, 30, 30, 30 }, waits);
            // 14 wrong passwords and 11 answers of a locked account: 25 refusals, five a connection.
            Assert.Equal(5, connections);

            // The owner right after the last guess: no more than the cap to wait.
            using var owner = fixture.Connect();
            var locked = owner.Login("target", "right");
            Assert.Equal((LoginCode.TOO_MANY_TRIES, "too many wrong passwords, try again in 30 s"), (locked.ResultCode, locked.ResultReason));
            // The owner's refused try did not lengthen the lock: the full wait counted from the
            // last guess is enough.
            fixture.Clock.Now += LoginThrottle.MAX_WAIT;
            Assert.Equal(LoginCode.SUCCESS, owner.Login("target", "right").ResultCode);
        }
        finally
        {
            guesser?.Dispose();
        }
    }

    /// <summary>
    /// Each row makes exactly five refusals, so the order matters. In the first, three wrong
    /// passwords lock the account and even the right one is then refused. In the second, just three
    /// wrong passwords are sent, so the lock never answers and the three kinds of refusal must add
    /// up in one count.
    /// </summary>
    public static TheoryData<string, (string Account, string Password, int Code)[]> RefusedInARow => new()
    {
        {
            "guesses, then polls of the lock",
            new[]
            {
                ("target", "g1", LoginCode.WRONG_PASSWORD), ("target", "g2", LoginCode.WRONG_PASSWORD),
                ("target", "g3", LoginCode.WRONG_PASSWORD), ("target", "right", LoginCode.TOO_MANY_TRIES),
                ("target", "right", LoginCode.TOO_MANY_TRIES),
            }
        },
        {
            "one of each kind",
            new[]
            {
                ("", "pw", LoginCode.BAD_ACCOUNT), ("target", "", LoginCode.PASSWORD_REQUIRED),
                ("target", "g1", LoginCode.WRONG_PASSWORD), ("target", "g2", LoginCode.WRONG_PASSWORD),
                ("target", "g3", LoginCode.WRONG_PASSWORD),
            }
        },
    };

    [Theory]
    [MemberData(nameof(RefusedInARow))]
    public void AStrangersFifthRefusedLoginOfAnyKind_ClosesTheConnection(string what, (string Account, string Password, int Code)[] attempts)
    {
        fixture.Server.SeedAccount("target", "right");
        using var stranger = fixture.Connect();
        foreach (var (account, password, code) in attempts)
            Assert.Equal(code, stranger.Login(account, password).ResultCode);
        Assert.True(stranger.IsClosedByServer(), what + ": still open after five refused logins");
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "5 refused logins in a row; the connection is closed"));
    }

    [Fact]
    public void WrongPasswordsInARow_MakeTheAccountWait_AndARightOneClearsTheCount()
    {
        fixture.Server.SeedAccount("target", "right");
        using var client = fixture.Connect();
        // Three wrong passwords and the locked answer after them make four refusals on this
        // connection, one fewer than would close it, so the same client can still log in below.
        for (int i = 0; i < LoginThrottle.FREE_FAILURES; i++)
            Assert.Equal(LoginCode.WRONG_PASSWORD, client.Login("target", "guess" + i).ResultCode);

        // Even the right password waits now; other accounts do not.
        var refused = client.Login("target", "right");
        Assert.Equal(LoginCode.TOO_MANY_TRIES, refused.ResultCode);
        Assert.Contains("1 s", refused.ResultReason);
        using (var other = fixture.Connect())
            Assert.Equal(LoginCode.SUCCESS, other.Login("bystander", "pw").ResultCode);

        fixture.Clock.Now += LoginThrottle.FIRST_WAIT;
        Assert.Equal(LoginCode.SUCCESS, client.Login("target", "right").ResultCode);
        // New connections, because the first client is logged in by now. Had the earlier failures
        // still counted, this wrong password would lock the account and the right one after it
        // would be refused, as the clock does not move between them.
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
            // Each client guesses once, so the limit per connection plays no part. Every call
            // writes its own slot of the array and needs no lock.
            Parallel.For(0, clients.Count, i => codes[i] = clients[i].Login("target", "guess" + i).ResultCode);
            // The clock stands still, so no wait can run out and at most three guesses may be
            // checked. Counting failures only after hashes that run side by side would let more
            // through.
            Assert.InRange(codes.Count(c => c == LoginCode.WRONG_PASSWORD), 1, LoginThrottle.FREE_FAILURES);
            Assert.All(codes, c => Assert.Contains(c, new[] { LoginCode.WRONG_PASSWORD, LoginCode.TOO_MANY_TRIES }));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Columns: the label, whether the account exists beforehand, the password, the expected code.
    /// A null password leaves the field unset, which differs from setting it to an empty text.
    /// </summary>
    public static TheoryData<string, bool, string?, int> EmptyTexts => new()
    {
        { "no password, new account", false, null, LoginCode.PASSWORD_REQUIRED },
        { "empty password, new account", false, "", LoginCode.PASSWORD_REQUIRED },
        { "empty password, existing account", true, "", LoginCode.PASSWORD_REQUIRED },
        { "empty account", false, "pw", LoginCode.BAD_ACCOUNT },
    };

    [Theory]
    [MemberData(nameof(EmptyTexts))]
    public void EmptyAccountOrPassword_IsRefused_WithoutAnAccountMadeOrAGuessCounted(string what, bool existing, string? password, int code)
    {
        // The label picks the account name, so rewording the "empty account" row would silently
        // change what it tests.
        string account = what == "empty account" ? "" : "quiet";
        if (existing)
            fixture.Server.SeedAccount(account, "right");
        string before = string.Join("|", fixture.StoredFiles().Select(File.ReadAllText));
        using var client = fixture.Connect();
        // One try more than the free failures: if these refusals counted as guesses, the fourth
        // would answer TOO_MANY_TRIES. Four also stays below the five that close the connection.
        for (int i = 0; i < LoginThrottle.FREE_FAILURES + 1; i++)
        {
            var login = password == null ? new CSLogin { Account = account } : new CSLogin { Account = account, Password = password };
            client.Send(login);
            Assert.Equal(code, client.Receive<SCLogin>().ResultCode);
        }
        Assert.Equal(before, string.Join("|", fixture.StoredFiles().Select(File.ReadAllText)));
        // No lock may be left behind: the right password works at once, with the clock unmoved.
        if (existing)
            Assert.Equal(LoginCode.SUCCESS, client.Login(account, "right").ResultCode);
    }

    [Fact]
    public void NewAccounts_AreTwentyAMinuteAcrossTheServer_AndOneAConnection()
    {
        Assert.Equal(20, new LocalServerOptions { DataPath = "unused" }.NewAccountsPerMinute);
        fixture.Server.SeedAccount("regular", "pw");
        // The accounts are made at 0, 2, up to 38 s, and the clock stands at 40 s afterwards, so
        // all twenty still lie within the last minute.
        for (int i = 0; i < 20; i++)
        {
            using var client = fixture.Connect();
            Assert.Equal(LoginCode.SUCCESS, client.Login("new" + i, "pw").ResultCode);
            fixture.Clock.Now += TimeSpan.FromSeconds(2);
        }
        using (var client = fixture.Connect())
        {
            Assert.Equal(LoginCode.TOO_MANY_NEW_ACCOUNTS, client.Login("new20", "pw").ResultCode);
            // An account that exists still logs in.
            Assert.Equal(LoginCode.SUCCESS, client.Login("regular", "pw").ResultCode);
        }
        Assert.Null(fixture.Server.GetAccount("new20"));

        // A minute after the first, its place is free again; the connection that made an account makes no other.
        fixture.Clock.Now += TimeSpan.FromSeconds(21);
        using var maker = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, maker.Login("new20", "pw").ResultCode);
        // Sent without waiting, since Login would wait for an answer that never comes.
        maker.Send(new CSLogin { Account = "new21", Password = "pw" });
        // Answered after the second login, so that login was refused unanswered.
        maker.Send(new CSCharacterQuery());
        Assert.Null(maker.Receive<SCCharacterQuery>().RoleList);
        Assert.Null(fixture.Server.GetAccount("new21"));
    }

    [Fact]
    public void ThePasswordIsNeverLogged()
    {
        const string SECRET = "hunter2-secret";
        fixture.Server.SeedAccount("keeper", SECRET);
        using (var client = fixture.Connect())
        {
            // The wrong password contains the secret, so a log line quoting the failed attempt
            // would be found as well.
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
            // Here the length byte matches the secret and only the account is missing. The frame
            // before it announces 0x20, that is 32 bytes, but only the 14 of the secret follow.
            client.SendRaw(FrameCodec.Encode(MsgDef.CSLogin, new byte[] { 0x12, (byte)SECRET.Length }.Concat(System.Text.Encoding.UTF8.GetBytes(SECRET)).ToArray()));
            // Its answer comes after both odd frames were read, so whatever they log is there
            // before the checks below.
            client.Login("last", "pw");
        }
        Assert.True(fixture.Logged(ServerLogLevel.Warning, "does not parse"));
        Assert.DoesNotContain(SECRET, fixture.AllLog);
        Assert.DoesNotContain(SECRET, string.Concat(fixture.StoredFiles().Select(File.ReadAllText)));
    }

    [Fact]
    public async Task APasswordBeingHashed_HoldsUpNoOtherAccount()
    {
        // A stored hash of many rounds: checking it takes seconds.
        fixture.Server.SeedAccount("slow", "pw", a => a.Password.Iterations = Passwords.ITERATIONS * 30);
        using var slowClient = fixture.Connect();
        // Login blocks until the answer comes, so it runs on another thread while this one plays
        // the quick client.
        var slow = Task.Run(() => slowClient.Login("slow", "pw"));
        fixture.WaitFor(c => c.Any(i => i.Serving == MsgDef.CSLogin), "the slow login being checked");

        var (client, data) = fixture.EnterGame("quick", "快");
        using (client)
            Assert.Equal("快", data.Role!.Name);
        // Guards the test itself: if the slow check were already over, the quick login would prove
        // nothing.
        Assert.False(slow.IsCompleted, "the slow hash ended before the quick login did");
        // The round count was changed on the stored hash alone, so even the right password no
        // longer matches it.
        Assert.Equal(LoginCode.WRONG_PASSWORD, (await slow).ResultCode);
    }
}
