/*
 * Plays the client through its panels against a local server in the same process, and moves the
 * server's clock by hand while game frames are run. A test calls Start, usually IntoTheHub, and
 * only then the helpers that read the client's static managers, which need a started game. In the
 * two long sessions a second, silent socket serves as the control: its closing proves that the
 * server's time limits did run out, so the player's surviving connection means something. The
 * refusal tests prepare accounts over raw sockets before the client itself logs in.
 */
using System;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using Microsoft.Extensions.Time.Testing;
using OrvGame.Client.Tests.Battle.Panels;
using OrvGame.Client.Tests.Stress;
using OrvGame.LocalServer;
using OrvGame.LocalServer.Game;

namespace OrvGame.Client.Tests.Net;

/// <summary>
/// A whole session of play against the local server with the limits the program's own server has, on a server clock
/// that stands still until the test moves it: the player's connection holds through minutes in the hub and a long
/// battle, while a socket that never logs in is closed by the same clock; and the login's refusals show as tips.
/// </summary>
public sealed class SessionHoldsTests : IDisposable
{
    private const int COIN = 1000001;

    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
    private readonly LocalServerHost server;
    /// <summary>
    /// Null until Start has run; a test that starts no client leaves it so, and Dispose allows for
    /// that.
    /// </summary>
    private PlayedClient? client;

    public SessionHoldsTests()
    {
        // GM commands are allowed because BuyInTheShop grants its coins with one.
        server = new LocalServerHost(allowGm: true, clock: clock);
    }

    public void Dispose()
    {
        client?.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Read only for its limits, LoginWindow and NewAccountsPerMinute, so the tests follow the
    /// defaults; no server is started from it.
    /// </summary>
    private static readonly LocalServerOptions Defaults = new() { DataPath = "unused" };

    /// <summary>
    /// Keeps the client in the field for Dispose, so call it once per test: a second call would
    /// leave the first client undisposed. A frameStep of 0 keeps the host's own step.
    /// </summary>
    private PlayedClient Start(double frameStep = 0)
    {
        client = new PlayedClient(server.Server.Port);
        if (frameStep > 0)
            client.Host.FrameStep = frameStep;
        return client;
    }

    /// <summary>
    /// The account need not exist, since the first login under a new name creates it.
    /// </summary>
    private static void IntoTheHub(PlayedClient game, string account)
    {
        game.ToLoginPanel();
        game.LogIn(account, "secret-1");
        game.Until(() => game.InMainScene && game.IsOpen(UIPanelID.uiChallengePanel) && game.IsOpen(UIPanelID.uiResourceBarPanel), "the hub");
    }

    /// <summary>
    /// Waits for the panel before reading it, so a caller can ask right after a click without
    /// counting frames.
    /// </summary>
    private static T Opened<T>(PlayedClient game, int id) where T : UIPanelBase
    {
        game.Until(() => game.IsOpen(id), "the open of panel " + id);
        return game.Panel<T>(id);
    }

    private static string Tip(PlayedClient game) => Opened<CommTipPanel>(game, UIPanelID.uiCommTipPanel).tipText!.text;

    /// <summary>Every network failure raised from now on.</summary>
    private static System.Collections.Generic.List<object?> Failures()
    {
        // The list goes on filling after it is returned. Take it before the stretch under test and
        // check it at the end; failures raised earlier are not in it.
        var seen = new System.Collections.Generic.List<object?>();
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, seen.Add);
        return seen;
    }

    private static RolePart Role => HGameC.player!.rolePart;

    /// <summary>A socket that connects and never logs in: the server's windows are running when it is closed.</summary>
    private System.Net.Sockets.TcpClient Bystander()
    {
        // Waits for exactly two open connections, the player's and this one, so the player must be
        // connected already. The caller disposes the socket.
        var socket = new System.Net.Sockets.TcpClient();
        socket.Connect(System.Net.IPAddress.Loopback, server.Server.Port);
        Assert.True(System.Threading.SpinWait.SpinUntil(() => server.Server.Connections.Count(c => !c.Closed) == 2, NetHarness.WAIT));
        return socket;
    }

    private bool PlayerConnectionHolds() => server.Server.Connections.Any(c => c.InGame && !c.Closed);

    /// <summary>True when the server has ended the bystander's connection (it reads the end of the stream, or a reset).</summary>
    private static bool ClosedByTheServer(System.Net.Sockets.TcpClient bystander)
    {
        // The timeout is in real time, not on the test's clock. If the server keeps the connection
        // open, the read ends in an IOException for a timeout, which the filter below lets
        // through, so the test stops with that exception instead of getting false.
        var stream = bystander.GetStream();
        stream.ReadTimeout = 10_000;
        try
        {
            return stream.Read(new byte[1]) == 0;
        }
        catch (System.IO.IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
        {
            return true;
        }
    }

    /// <summary>Buys the first good on sale in the shop tab; answers once the server's reply is on the screen.</summary>
    private void BuyInTheShop(PlayedClient game)
    {
        HGameC.netManager!.MsgGame!.send_CSClientGM("ac " + COIN + " 100000");
        game.Until(() => Role.GetCurrenice(COIN) >= 100000, "the coins granted");
        Ui.CloseUI(UIPanelID.uiCommTipPanel);
        var tabs = Opened<MainPanel>(game, UIPanelID.uiMainPanel);
        game.Click(tabs.shangdianBtn!);
        var shop = Opened<ShopPanel>(game, UIPanelID.uiShopPanel);
        // The index is used twice, for the data and for the row's place among the panel's
        // children, so both must be in the same order. First throws when no entry has the value 0.
        int index = Enumerable.Range(0, shop.shopData!.itemList.Count).First(i => shop.shopData.itemList[i].value == 0);
        var good = shopItemTable.Get(shop.shopData.itemList[index].key)!;
        // Counted before the purchase, because the bag may hold some already: with 2 held and 5
        // sold at once, the wait below ends at 7.
        int held = HGameC.player!.bagPart.getNumByType(good.sellItemId);
        game.Click(shop.Content!.Transform.GetChild(index).SceneObject.GetComponent<Button>()!);
        var buy = Opened<ShopBuyPanel>(game, UIPanelID.uiShopBuyPanel);
        game.Host.RunFrames(30);
        game.Click(buy.RightBtn!);
        game.Until(() => HGameC.player!.bagPart.getNumByType(good.sellItemId) == held + good.sellCount, "the purchase");
        // Checks the server's own record as well as the screen. The account's name is fixed here,
        // so a test that buys must have logged in as "idler".
        Assert.Contains(good.sn, Assert.Single(server.Server.GetAccount("idler")!.Roles).Shops.Single(s => s.ShopType == shop.shopData.shopType).Bought);
    }

    private static UIManager Ui => HGameC.uiManager!;

    [Fact]
    public void APlayerIdleInTheHubForThreeMinutesOfTheServersClock_ThenBuysInTheShop()
    {
        var game = Start();
        IntoTheHub(game, "idler");
        var failures = Failures();
        using var bystander = Bystander();

        // 36 steps of 5 seconds make the three minutes. Frames run between the steps because a
        // single jump would leave the client no frame in which to act while the time passes.
        for (int step = 0; step < 36; step++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            game.Host.RunFrames(10);
        }

        // Checked before the player's connection: were this socket still open, the player's
        // holding would prove nothing about the limits.
        Assert.True(ClosedByTheServer(bystander), "the socket outside the game is still open");
        Assert.True(PlayerConnectionHolds());
        Assert.True(game.IsOpen(UIPanelID.uiChallengePanel));
        // An open socket alone could be a dead one; a purchase shows that requests and replies
        // still pass.
        BuyInTheShop(game);
        Assert.Empty(failures);
        Assert.False(game.IsOpen(UIPanelID.uiLoginPanel));
    }

    [Fact]
    public void APlayerInABattleLongerThanTheLoginWindow_ComesBackToTheHubStillConnected_AndBuys()
    {
        var game = Start(frameStep: 0.05);
        IntoTheHub(game, "idler");
        var failures = Failures();
        using var bystander = Bystander();
        var stage = Opened<ChallengePanel>(game, UIPanelID.uiChallengePanel);
        game.Click(stage.tiaozhanBtn!);
        game.Until(() => Fight() != null, "the fight");

        // The server's clock runs four times as fast as the fight's, so the run lasts minutes on it.
        var began = clock.GetUtcNow();
        var frames = 0;
        // The frame limit keeps a fight that never ends from hanging the test. Each frame moves
        // the server's clock by 0.05 * 4 = 0.2 seconds, so 40000 frames are at most 8000 seconds
        // of it.
        while (!Fight()!.Over && frames++ < 40000)
        {
            game.Host.RunFrame();
            BattlePanelAnswers.Step();
            clock.Advance(TimeSpan.FromSeconds(game.Host.FrameStep * 4));
        }
        Assert.True(Fight()!.Over, "the fight did not end");
        // Guards the test's own premise: a fight that ended too soon would not have outlasted the
        // login window.
        Assert.True(clock.GetUtcNow() - began > Defaults.LoginWindow * 3, "the run took " + (clock.GetUtcNow() - began) + " of the server's clock");
        Assert.True(ClosedByTheServer(bystander), "the socket outside the game is still open");

        var win = Opened<BattleWinResultPanel>(game, UIPanelID.uiBattleWinResultPanel);
        game.Host.RunFrames(12);
        game.Click(win.receiveBtn!);
        game.Until(() => game.InMainScene && game.IsOpen(UIPanelID.uiMainPanel), "the hub again");
        Assert.True(PlayerConnectionHolds());
        BuyInTheShop(game);
        Assert.Empty(failures);
    }

    /// <summary>
    /// Null while the scene object, its component or the current fight is missing, so it can be
    /// polled before the battle scene is up.
    /// </summary>
    private static OrvGame.Fight.Fight? Fight() => SceneObject.Find("Fight")?.GetComponent<OrvGame.Fight.FightStage>()?.Current;

    /// <summary>Makes an account as another player's client would: a login of a new name.</summary>
    private void MakeAccount(string account) => Assert.Equal(LoginCode.SUCCESS, OtherClientLogsIn(account, "pw").ResultCode);

    /// <summary>A login from another connection; the server's answer.</summary>
    private OrvGame.Message.SCLogin OtherClientLogsIn(string account, string password)
    {
        // Speaks the protocol over a bare socket, so the client's static state is untouched and it
        // can run before the game starts. The connection ends when the method returns.
        using var socket = new System.Net.Sockets.TcpClient();
        socket.Connect(System.Net.IPAddress.Loopback, server.Server.Port);
        var stream = socket.GetStream();
        stream.ReadTimeout = 10_000;
        stream.Write(Zorvane.Net.FrameCodec.Encode(new OrvGame.Message.CSLogin { Account = account, Password = password }));
        var frame = new Zorvane.Net.FrameReader(Zorvane.Net.FrameCodec.RECV_BUFFER_SIZE).Read(stream)!;
        var answer = new OrvGame.Message.SCLogin();
        // The frame begins with the four bytes of the message id; the body follows them.
        answer.MergeFrom(new Google.Protobuf.CodedInputStream(frame, 4, frame.Length - 4));
        return answer;
    }

    /// <summary>
    /// Each row holds the password typed, the server's code, the tip the client shows and the
    /// reason the server sends. The two rows with "wrong" differ only in the code, from which the
    /// test chooses its preparation.
    /// </summary>
    public static TheoryData<string, int, string, string> Refusals => new()
    {
        { "", LoginCode.PASSWORD_REQUIRED, "登录失败：请输入密码", "a password is needed" },
        { "pw", LoginCode.TOO_MANY_NEW_ACCOUNTS, "登录失败：新账号创建过于频繁，请稍后再试", "too many new accounts, try again later" },
        { "wrong", LoginCode.WRONG_PASSWORD, "登录失败：密码错误", "wrong password" },
        { "wrong", LoginCode.TOO_MANY_TRIES, "登录失败：密码错误次数过多，请1秒后再试", "too many wrong passwords, try again in 1 s" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ALoginTheServerRefuses_EndsAtTheLoginPanelWithTheClientsTip_TheReasonInTheLog(string password, int code, string tip, string reason)
    {
        // A wrong password needs an account that exists, so those cases use "regular", made below.
        // The others use a name the server has not seen, and the refusal must not create it.
        var account = code is LoginCode.WRONG_PASSWORD or LoginCode.TOO_MANY_TRIES ? "regular" : "newcomer";
        // Uses up the minute's allowance of new accounts. The clock stands still, so they all fall
        // in the same minute and the next new name is refused.
        if (code == LoginCode.TOO_MANY_NEW_ACCOUNTS)
            for (int i = 0; i < Defaults.NewAccountsPerMinute; i++)
                MakeAccount("made" + i);
        if (account == "regular")
            MakeAccount(account);
        // Three wrong passwords in a row make the account wait; the server's clock stands still meanwhile.
        if (code == LoginCode.TOO_MANY_TRIES)
            for (int i = 0; i < 3; i++)
                Assert.Equal(LoginCode.WRONG_PASSWORD, OtherClientLogsIn(account, "wrong").ResultCode);
        // Started only after the preparation, so the client's own login is the one that meets the
        // refusal. With the clock standing still, the wait in the tip stays at exactly 1 second.
        var game = Start();
        game.ToLoginPanel();
        game.LogIn(account, password);

        game.Until(() => game.IsOpen(UIPanelID.uiLoginPanel) && game.IsOpen(UIPanelID.uiCommTipPanel), "the login panel with a tip");
        Assert.Equal(tip, Tip(game));
        Assert.True(game.Host.Log.Contains("code = " + code + ",rep = " + reason), "the server's reason is not in the log");
        Assert.True(game.Host.Log.Contains("scene change to " + SceneID.MainScene + " failed: " + reason, Engine.LogLevel.Info));
        // A refused login is an expected outcome: its reason is logged as information and must not
        // turn up among the errors.
        Assert.Equal(0, game.ErrorsWith(reason));
        if (account == "newcomer")
            Assert.Null(server.Server.GetAccount(account));
        // The failed change must leave no current scene behind.
        Assert.Null(HGameC.sceneManager!.mCurrentScene);
    }

    [Fact]
    public void EveryRefusalCodeOfTheServer_HasTheClientsOwnWords()
    {
        // Reads the codes by reflection, so a code added to the server without a tip in the client
        // fails here, as does a tip whose code is gone. Both sides are sorted because the
        // comparison minds the order.
        var codes = typeof(LoginCode).GetFields().Select(f => (int)f.GetValue(null)!).Where(c => c != LoginCode.SUCCESS).Order();
        Assert.Equal(codes, ScenesManager.LOGIN_REFUSAL_TIPS.Keys.Order());
        // The client keeps its own constant for this code, so the two values have to be held equal
        // by a test.
        Assert.Equal(LoginCode.TOO_MANY_TRIES, ScenesManager.LOGIN_TOO_MANY_TRIES);
    }
}
