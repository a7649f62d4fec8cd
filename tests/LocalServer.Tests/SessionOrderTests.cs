using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>What one session sends comes in one order: each reply whole and after its request, pushes whole and in theirs.</summary>
public sealed class SessionOrderTests : IDisposable
{
    private const int COIN = 1000001;
    private const int SETTING = 5;
    /// <summary>The info codes of the marks a test pushes; no request is answered with one.</summary>
    private const int MARK = 70_000;

    private readonly ServerFixture fixture = new(o => o with { AllowGmCommands = true });

    public void Dispose() => fixture.Dispose();

    /// <summary>A push of two messages, numbered, as the daily reset pushes more than one.</summary>
    private static Func<Game.SessionState, IReadOnlyList<MessageBase>> Numbered(int number) =>
        _ => new MessageBase[] { new SCClickSign { NowSignNum = number, IsDaySign = false }, new SCDailyRefresh() };

    private static Func<Game.SessionState, IReadOnlyList<MessageBase>> Mark(int request) =>
        _ => new MessageBase[] { new SCInfoCode { Code = MARK + request } };

    [Fact]
    public async Task ABurstOfRequestsAndPushesAtOnce_ComesBackInOneOrder()
    {
        const int REQUESTS = 200, PUSHES = 200, MARK_EVERY = 10;
        var (client, data) = fixture.EnterGame("burst", "急");
        using var owned = client;
        long coins = data.Role!.CurrencieList!.Single(c => c.Type == COIN).Value;
        using var go = new ManualResetEventSlim();

        // Requests sent without waiting: a setting (one reply message) and a GM grant (two) by turns. Before every
        // tenth, a mark is pushed: it reached the session before that request did.
        var sending = Task.Run(() =>
        {
            go.Wait();
            for (int i = 0; i < REQUESTS; i++)
            {
                if (i % MARK_EVERY == 0)
                    fixture.Server.PushToRoles(Mark(i));
                client.Send(i % 2 == 0 ? new CSSetSetingArgs { Type = SETTING, Value = i } : new CSClientGM { Cmd = "ac " + COIN + " 1" });
            }
        });
        var pushing = Task.Run(() =>
        {
            go.Wait();
            for (int p = 0; p < PUSHES; p++)
                fixture.Server.PushToRoles(Numbered(p));
        });
        go.Set();

        int expected = REQUESTS / 2 * 3 + PUSHES * 2 + REQUESTS / MARK_EVERY;
        var messages = new List<MessageBase>();
        while (messages.Count < expected)
            messages.Add(client.ReceiveAny());
        await Task.WhenAll(sending, pushing);

        int reply = 0, push = 0, mark = 0;
        for (int k = 0; k < messages.Count; k++)
        {
            switch (messages[k])
            {
                case SCClickSign sign:
                    Assert.Equal(push++, sign.NowSignNum);
                    // Whole: no reply between its two messages.
                    Assert.IsType<SCDailyRefresh>(messages[++k]);
                    break;
                case SCInfoCode { Code: >= MARK } marked:
                    Assert.Equal(mark, marked.Code - MARK);
                    Assert.True(reply <= mark, "the mark pushed before request " + mark + " came after its reply");
                    mark += MARK_EVERY;
                    break;
                case SCSetSetingArgs setting:
                    Assert.Equal((SETTING, reply), (setting.Type, setting.Value));
                    reply++;
                    break;
                case SCRefreshCurrency grant:
                    Assert.True(reply % 2 == 1, "a grant answered where request " + reply + " was a setting");
                    Assert.Equal((COIN, ++coins), (grant.Type, grant.Value));
                    // Whole: its info code follows at once, no push between.
                    Assert.Equal(InfoCodeType.ClientGMSuccess, Assert.IsType<SCInfoCode>(messages[++k]).Code);
                    reply++;
                    break;
                default:
                    Assert.Fail("message " + k + " is " + messages[k].GetType().Name + ", neither a reply nor a push");
                    break;
            }
        }
        Assert.Equal((REQUESTS, PUSHES, REQUESTS), (reply, push, mark));
        // Nothing else, nothing twice.
        Assert.Empty(client.Pushed());
        Assert.Equal(coins, fixture.Stored("burst").Currencies.Single(c => c.Type == COIN).Value);
    }

    [Fact]
    public async Task APushPostedWhileARequestIsServed_ReturnsAtOnce_AndWaitsForTheWholeReply()
    {
        var (client, data) = fixture.EnterGame("held", "候");
        using var owned = client;
        long coins = data.Role!.CurrencieList!.Single(c => c.Type == COIN).Value;
        long playerId = data.Role.PlayerId;
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The account's lock held, so the grant waits inside its transaction while the push is posted.
        var holder = Task.Run(() => fixture.Server.Accounts.TransactRole("held", playerId, _ =>
        {
            holding.Set();
            release.Wait();
            return (0, false);
        }));
        holding.Wait();
        client.Send(new CSClientGM { Cmd = "ac " + COIN + " 1" });
        fixture.WaitFor(c => c.Single().Serving == MsgDef.CSClientGM, "the grant being served");

        // Posted while the grant still waits: a wait on the session would time out here.
        await Task.Run(() => fixture.Server.PushToRoles(Numbered(0))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(holder.IsCompleted);
        release.Set();
        await holder;

        Assert.Equal(coins + 1, client.Receive<SCRefreshCurrency>().Value);
        Assert.Equal(InfoCodeType.ClientGMSuccess, client.Receive<SCInfoCode>().Code);
        Assert.Equal(0, client.Receive<SCClickSign>().NowSignNum);
        client.Receive<SCDailyRefresh>();
    }
}
