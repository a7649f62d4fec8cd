/*
 * Runs the server against real client connections and checks what must hold between sessions and
 * across its own lifetimes: separate roles for separate clients, state that outlives a restart, an
 * orderly stop and the refusal of a damaged account. xUnit builds a new instance of the class for
 * each test, so each has its own fixture, disposed afterwards. A test logs a client in, creates or
 * enters a role, and then looks at the answers, the accounts in the server or the data folder. The
 * stop test also sets a static hook on the sessions, which outlives the instance and has to be
 * cleared by the test itself.
 */
using OrvGame.Storage;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class SessionsTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TwoClientsAtOnce_EachGetTheirOwnRole()
    {
        using var a = fixture.Connect();
        using var b = fixture.Connect();
        // Interleaved step by step, so each answer must come from its own session.
        Assert.Equal(LoginCode.SUCCESS, a.Login("ann", "pa").ResultCode);
        Assert.Equal(LoginCode.SUCCESS, b.Login("ben", "pb").ResultCode);
        a.Send(new CSCharacterCreate { Name = "安" });
        b.Send(new CSCharacterCreate { Name = "本" });
        // Both creations are already sent when the first reply is read, and the logins below go
        // out in the opposite order. A reply routed to the wrong session would show as equal ids
        // or a swapped name.
        long idA = a.Receive<SCCharacterCreate>().PlayerId;
        long idB = b.Receive<SCCharacterCreate>().PlayerId;
        Assert.NotEqual(idA, idB);
        b.Send(new CSCharacterLogin { PlayerId = idB });
        a.Send(new CSCharacterLogin { PlayerId = idA });
        Assert.Equal("本", b.Receive<SCInitClient>().Data!.Role!.Name);
        Assert.Equal("安", a.Receive<SCInitClient>().Data!.Role!.Name);
    }

    [Fact]
    public void ManyClientsLoggingInTogether_AllFinish()
    {
        var results = new InitClientMO[6];
        // Each pass writes its own slot of the array, so the parallel bodies need no lock.
        Parallel.For(0, results.Length, i =>
        {
            using var client = fixture.Connect();
            client.Login("player" + i, "pw");
            results[i] = client.EnterGame("侠客" + i);
        });
        Assert.Equal(results.Length, results.Select(r => r.Role!.PlayerId).Distinct().Count());
        for (int i = 0; i < results.Length; i++)
            Assert.Single(fixture.Server.GetAccount("player" + i)!.Roles);
    }

    [Fact]
    public void StateSurvivesARestart()
    {
        InitClientMO before;
        // The block closes this client before the restart, so the state has to come back from the
        // folder and not from a live session.
        using (var client = fixture.Connect())
        {
            client.Login("keeper", "pw");
            before = client.EnterGame();
        }
        fixture.Restart();

        using var again = fixture.Connect();
        // A login under an unknown name succeeds, as the newcomer's does below. Had the restart
        // lost the account, this wrong password would therefore be accepted as a new account's.
        Assert.Equal(LoginCode.WRONG_PASSWORD, again.Login("keeper", "other").ResultCode);
        Assert.Equal(LoginCode.SUCCESS, again.Login("keeper", "pw").ResultCode);
        var after = again.EnterGame();
        // Comparing the bytes of the whole init message catches a change in any field it carries,
        // not just in the few a test would name.
        Assert.Equal(before.ToByteArray(), after.ToByteArray());

        // Player ids are not handed out twice after a restart.
        using var newcomer = fixture.Connect();
        newcomer.Login("newcomer", "pw");
        Assert.NotEqual(before.Role!.PlayerId, newcomer.EnterGame("新人").Role!.PlayerId);
        Assert.Empty(Directory.GetFiles(fixture.DataPath, "*.tmp"));
    }

    [Fact]
    public async Task TwoCallersOfStopAtOnce_EachReturnsOnlyOnceTheServerStoppedAndLetGoOfItsFolder()
    {
        var (client, _) = fixture.EnterGame("held", "停");
        using var owned = client;
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The session is held inside a request, so the first Stop waits for it to end.
        Net.ClientSession.BeforeServe = (session, request) =>
        {
            // The hook is static and sees other requests too, so it lets through all but the
            // setting request of this account.
            if (session.Account != "held" || request is not CSSetSetingArgs)
                return;
            reached.Set();
            release.Wait(TimeSpan.FromMinutes(1));
        };
        // Serialises the two trial servers. Without the lock one caller's trial could find the
        // folder taken by the other's, and the exception would say nothing about the server being
        // stopped. Stop itself stays outside the lock so that the two calls overlap.
        var check = new object();
        // Right after its Stop returns, each caller finds the folder free: a new server takes it.
        bool StopThenTakeTheFolder()
        {
            fixture.Server.Stop();
            lock (check)
            {
                try
                {
                    // Port 0 lets the system pick a free port. The trial server is stopped at
                    // once, which frees the folder for the next caller.
                    LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = fixture.DataPath, Log = (_, _) => { } }).Stop();
                    return true;
                }
                catch (FolderClaimException)
                {
                    return false;
                }
            }
        }
        try
        {
            client.Send(new CSSetSetingArgs { Type = 2, Value = 1 });
            Assert.True(reached.Wait(TimeSpan.FromMinutes(1)), "the request never reached its serving");
            var first = Task.Run(StopThenTakeTheFolder);
            // The first caller has closed the connections and waits for the held session.
            Assert.True(client.IsClosedByServer());
            var second = Task.Run(StopThenTakeTheFolder);
            // Waiting for this log line proves the second Stop arrived while the first was still
            // busy. Releasing earlier could let the first finish, and the overlap would go
            // untested.
            Assert.True(SpinWait.SpinUntil(() => fixture.Logged(ServerLogLevel.Info, "stopping already; waiting until stopped"), TimeSpan.FromSeconds(30)),
                fixture.AllLog);
            release.Set();
            Assert.Equal(new[] { true, true }, await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromMinutes(1)));
            // And a third, later, returns at once.
            Assert.True(StopThenTakeTheFolder());
        }
        finally
        {
            // Runs after a failed assertion too: the hook must not reach later tests, and a
            // session still held would otherwise wait out its minute.
            Net.ClientSession.BeforeServe = null;
            release.Set();
        }
    }

    [Fact]
    public void UnreadableAccountFile_RefusesItsAccount_AndIsLeftAsItWas()
    {
        fixture.Server.SeedAccount("damaged", "pw");
        // Seeding makes the account's file exist; the server is stopped before the file is
        // overwritten, so the damage is first met when the restart loads it.
        fixture.Server.Stop();
        string path = Path.Combine(fixture.DataPath, AccountStore.FileName("damaged"));
        File.WriteAllText(path, "{ not json");
        fixture.Restart();

        Assert.True(fixture.Logged(ServerLogLevel.Error, AccountStore.FileName("damaged")));
        using var client = fixture.Connect();
        Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, client.Login("damaged", "pw").ResultCode);
        Assert.Equal("{ not json", File.ReadAllText(path));
        // The same connection is used again: a refused login leaves it usable, and one damaged
        // file does not shut out other accounts.
        Assert.Equal(LoginCode.SUCCESS, client.Login("healthy", "pw").ResultCode);
    }
}
