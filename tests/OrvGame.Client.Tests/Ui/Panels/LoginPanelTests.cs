using Engine;
using Engine.Ui;
using Hotfix;
using Microsoft.Extensions.Time.Testing;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using OrvGame.LocalServer.Game;
using Zorvane.Core.Runtime;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>The login panel against the local server on loopback: the button's rules, the login, failures and retries.</summary>
public sealed class LoginPanelTests : IDisposable
{
    // The server's windows run only when the test moves this clock.
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UtcNow);
    private readonly ClientHarness ui;

    public LoginPanelTests()
    {
        ui = new ClientHarness(HarnessOptions.Panels with
        {
            Scenes = () => new RecordingScenesManager(),
            Net = true,
            Server = HarnessServer.Local,
            ServerClock = clock,
        });
        ServerAddress.Current = new ServerAddress("127.0.0.1", Server.Server.Port);
    }

    public void Dispose() => ui.Dispose();

    private LocalServerHost Server => ui.LocalServer!;

    private RecordingScenesManager Scenes => (RecordingScenesManager)ui.Scenes;

    private LoginPanel Open() => ui.Open<LoginPanel>(UIPanelID.uiLoginPanel);

    private bool ButtonShown(LoginPanel panel) => panel.LoginBtn!.SceneObject.ActiveInHierarchy;

    private void WaitForButton(LoginPanel panel) => Until(() => ButtonShown(panel) && !panel.Connecting, "the connection was made");

    /// <summary>Runs frames, giving the server's threads real time, until the condition holds (10 s at most).</summary>
    private void Until(Func<bool> condition, string what) => ui.Until(condition, what);

    private void Type(InputField field, string text)
    {
        field.text = text;
        ui.Host.RunFrame();
    }

    /// <summary>
    /// What <paramref name="look"/> answers at each connect's success, before the panel hears of it: the one moment
    /// a connect is known to be in flight, since a loopback connect may finish inside the call that starts it.
    /// Listen before the panel opens, so that this listener is called first.
    /// </summary>
    private List<T> AtEachConnect<T>(Func<T> look)
    {
        var seen = new List<T>();
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, _ => seen.Add(look()));
        return seen;
    }

    private SocketConnection? Connection => HGameC.netManager!.Connection;

    [Fact]
    public void AnOpen_FillsTheStoredAccount_ClearsThePassword_AndShowsTheButtonOnlyOnceConnected()
    {
        StoredSettings.SetString(LoginPanel.LAST_ACCOUNT_KEY, "shaoxia");
        LoginPanel? panel = null;
        var shownAtConnect = AtEachConnect(() => ButtonShown(panel!));
        panel = Open();
        panel.Password!.text = "left over";
        Open();

        Assert.Equal("shaoxia", panel.Account!.text);
        Assert.Equal("", panel.Password.text);
        WaitForButton(panel);
        // Each open hid the button until its connect was made (the first open's connect is dropped unless it was
        // made before the second open).
        Assert.NotEmpty(shownAtConnect);
        Assert.All(shownAtConnect, Assert.False);
        Assert.True(panel.LoginBtn!.interactable);
        Until(() => Server.Server.SessionCount == 1, "one session at the server");
    }

    public static TheoryData<string, string, int> EmptyTexts => new()
    {
        { "", "", LoginCode.BAD_ACCOUNT },
        { "", "pw", LoginCode.BAD_ACCOUNT },
        { "xiake03", "", LoginCode.PASSWORD_REQUIRED },
    };

    [Theory]
    [MemberData(nameof(EmptyTexts))]
    public void EmptyTexts_AreSentAsTheyAre_AndTheServerRefusesThem(string account, string password, int code)
    {
        ui.Listen(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
        var panel = Open();
        WaitForButton(panel);
        Assert.True(panel.LoginBtn!.interactable);
        Type(panel.Account!, account);
        Type(panel.Password!, password);

        ui.Click(panel.LoginBtn);

        Assert.False(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.Equal(new[] { SceneID.MainScene }, Scenes.Entered.Select(e => e.Id));
        Assert.Equal(account, StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Until(() => ui.Events.Count > 0, "the refusal");
        var failure = Assert.IsType<NetFailure>(Assert.Single(ui.Events).Payload);
        Assert.Equal((NetFailureReason.LoginRefused, code), (failure.Reason, failure.Code));
        Assert.Null(Server.Server.GetAccount(account));
    }

    [Fact]
    public void TheAccountIsSentAsTyped_NotTrimmed()
    {
        ui.Listen(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
        var panel = Open();
        WaitForButton(panel);
        // The server takes no spaces in an account: trimmed, this one would be made and logged in.
        Type(panel.Account!, " xiake05 ");
        Type(panel.Password!, "pw");

        ui.Click(panel.LoginBtn!);

        Assert.Equal(" xiake05 ", StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Until(() => ui.Events.Count > 0, "the refusal");
        var failure = Assert.IsType<NetFailure>(Assert.Single(ui.Events).Payload);
        Assert.Equal((NetFailureReason.LoginRefused, LoginCode.BAD_ACCOUNT), (failure.Reason, failure.Code));
        Assert.Null(Server.Server.GetAccount("xiake05"));
    }

    [Fact]
    public void AConnectionTheServerEndsWhileThePlayerTypes_IsMadeAgainByTheClick_WithoutATip()
    {
        ui.Listen(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
        var panel = Open();
        WaitForButton(panel);
        Until(() => Server.Server.SessionCount == 1, "the server's session");
        Type(panel.Account!, "xiake04");
        Type(panel.Password!, "slow-typist");

        // The server gives a connection a while to log in; the player took longer.
        clock.Advance(new LocalServer.LocalServerOptions { DataPath = "unused" }.LoginWindow);
        Until(() => ui.Events.Count > 0, "the lost connection");
        ui.Host.RunFrames(3);
        Assert.False(ui.IsOpen(UIPanelID.uiCommTipPanel));
        Assert.True(ButtonShown(panel) && panel.LoginBtn!.interactable);

        var lost = Connection;
        ui.Click(panel.LoginBtn);
        Assert.NotSame(lost, Connection);
        Until(() => !ui.IsOpen(UIPanelID.uiLoginPanel), "the login after the connect");
        Until(() => Server.Server.GetAccount("xiake04") != null, "the server got the login");
        Assert.False(ui.IsOpen(UIPanelID.uiCommTipPanel));
    }

    [Fact]
    public void TheLoginClick_EntersTheMainScene_StoresTheAccountAsTyped_AndSendsTheLogin()
    {
        var panel = Open();
        WaitForButton(panel);
        Type(panel.Account!, "xiake01");
        Type(panel.Password!, "pa55word");

        ui.Click(panel.LoginBtn!);

        Assert.False(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.Equal(new[] { SceneID.MainScene }, Scenes.Entered.Select(e => e.Id));
        Assert.Equal("xiake01", StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Assert.True(HGameC.netManager!.MsgGame!.LoginAwaitingInit);
        Until(() => Server.Server.GetAccount("xiake01") != null, "the server got the login");
        Assert.DoesNotContain(ui.Host.Log.Messages(LogLevel.Info).Concat(ui.Host.Log.Messages(LogLevel.Warning)), m => m.Contains("pa55word"));
    }

    /// <summary>The keys as a desktop player types them: the account, Tab, the password, Enter-free; then the click.</summary>
    [Fact]
    public void TabFromTheAccountField_TypesThePasswordIntoThePasswordField_Masked()
    {
        var panel = Open();
        WaitForButton(panel);
        ui.Type(panel.Account!, "xiake02");
        foreach (var record in new InputRecord[] { new KeyChanged(Key.Tab, true), new KeyChanged(Key.Tab, false), new TextTyped("pa55word") })
        {
            ui.Host.Input.Enqueue(record);
            ui.Host.RunFrame();
        }

        Assert.Equal("xiake02", panel.Account!.text);
        Assert.Equal("pa55word", panel.Password!.text);
        Assert.True(panel.Password.isFocused);
        Assert.Equal("********", panel.Password.textComponent!.text);
        // Shift+Tab goes back to the account, which Ctrl+A and typing replace whole.
        foreach (var record in new InputRecord[] { new KeyChanged(Key.LeftShift, true), new KeyChanged(Key.Tab, true), new KeyChanged(Key.Tab, false),
                     new KeyChanged(Key.LeftShift, false), new KeyChanged(Key.LeftControl, true), new KeyChanged(Key.A, true), new KeyChanged(Key.A, false),
                     new KeyChanged(Key.LeftControl, false), new TextTyped("xiake03") })
            ui.Host.Input.Enqueue(record);
        ui.Host.RunFrame();
        Assert.Equal("xiake03", panel.Account.text);

        ui.Click(panel.LoginBtn!);
        Until(() => Server.Server.GetAccount("xiake03") != null, "the server got the login");
        Assert.Null(Server.Server.GetAccount("xiake02"));
    }

    [Fact]
    public void AFailedConnection_ShowsATip_AndAClickConnectsAgain_AndLogsInOnceConnected()
    {
        ServerAddress.Current = new ServerAddress("127.0.0.1", ScriptedPeer.ClosedPort());
        StoredSettings.SetString(LoginPanel.LAST_ACCOUNT_KEY, "xiake02");
        LoginPanel? panel = null;
        // While the retried connect is in flight: the button waits, and a second click starts no second connect.
        var inFlight = AtEachConnect(() =>
        {
            var (connecting, interactable, connection) = (panel!.Connecting, panel.LoginBtn!.interactable, Connection);
            panel.OnLoginClick(null);
            return (connecting, interactable, SecondConnect: Connection != connection);
        });
        panel = Open();
        Until(() => ui.IsOpen(UIPanelID.uiCommTipPanel), "a tip says the connection failed");
        var tip = (CommTipPanel)ui.Ui.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel;
        Assert.Equal(LoginPanel.CONNECT_FAILED_TIP, tip.tipText!.text);
        Assert.True(ButtonShown(panel));
        Assert.True(panel.LoginBtn!.interactable);
        Assert.Empty(Scenes.Entered);

        ServerAddress.Current = new ServerAddress("127.0.0.1", Server.Server.Port);
        Type(panel.Password!, "pw");
        var failed = Connection;
        ui.Click(panel.LoginBtn);
        Assert.NotSame(failed, Connection);
        Until(() => !ui.IsOpen(UIPanelID.uiLoginPanel), "logged in after the retry");

        Assert.Equal(new[] { (true, false, false) }, inFlight);

        Assert.Equal(new[] { SceneID.MainScene }, Scenes.Entered.Select(e => e.Id));
        Until(() => Server.Server.GetAccount("xiake02") != null, "the server got the retried login");
        Assert.Equal(1, Server.Server.SessionCount);
    }

    [Fact]
    public void AFailureReportedBeforeThePanelOpened_IsNotShownTwice()
    {
        ui.Listen(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
        // As the scene manager does after a failed login: tip first, then the login panel, inside the event.
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, _ =>
        {
            ui.Ui.OpenUISync(UIPanelID.uiCommTipPanel, new object[] { "登录失败" });
            ui.Ui.OpenUISync(UIPanelID.uiLoginPanel, null);
        });
        HGameC.netManager!.RaiseFailure(NetFailureReason.LoginRefused, 1, "wrong password");

        var tip = (CommTipPanel)ui.Ui.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel;
        Assert.Equal("登录失败", tip.tipText!.text);
        var panel = (LoginPanel)ui.Ui.GetUIPanel(UIPanelID.uiLoginPanel)!.uiPanel;
        WaitForButton(panel);
        Assert.Equal("登录失败", tip.tipText.text);
    }

    [Fact]
    public void ReopeningWhileConnected_LeavesOneConnectionAtTheServer()
    {
        var connects = AtEachConnect(() => 0);
        var panel = Open();
        WaitForButton(panel);
        Open();
        WaitForButton(panel);
        ui.Ui.CloseUI(UIPanelID.uiLoginPanel);
        Open();
        WaitForButton(panel);

        // The server counts on its own threads: a close and the accept after it can reach it after the client saw
        // both. Once it has accepted every connection the client made, only the last may be open.
        Assert.Equal(3, connects.Count);
        Until(() => Server.Server.Connections is [{ Closed: false } only] && only.Id == connects.Count, "only the last connection open at the server");
    }
}
