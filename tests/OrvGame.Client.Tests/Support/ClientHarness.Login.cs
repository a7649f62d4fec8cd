using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Support;

public partial class ClientHarness
{
    private bool listensToNet;

    /// <summary>The account of the last <see cref="Login"/>.</summary>
    public string Account { get; private set; } = "";

    /// <summary>
    /// Connects to the harness's local server and runs the login chain to the init event, without the login panel
    /// (the password is "pw-" and the account). <see cref="Events"/> then holds only what came since.
    /// </summary>
    public void Login(string account)
    {
        if (!listensToNet)
        {
            Listen(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_INIT_SUCCESS, EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
            listensToNet = true;
        }
        Account = account;
        Events.Clear();
        Net.SocketConnect("127.0.0.1", LocalServer?.Server.Port ?? throw new InvalidOperationException("no local server to log in to"));
        Until(() => Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS) || Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the connect");
        Assert.False(Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the connect failed");
        Game.send_CSLogin(account, "pw-" + account);
        Until(() => Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS) || Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the login chain");
        Assert.False(Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the login chain failed");
    }

    /// <summary>In a launched game of a device that has played before: from the launch to the login panel, connected.</summary>
    public LoginPanel ToLoginPanel()
    {
        Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        Click(Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!);
        Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel");
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        return login;
    }

    /// <summary>At the login panel, once connected: types the account and password and clicks the login button.</summary>
    public void LogIn(string account, string password)
    {
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        // The panel fills in the account last logged in.
        if (login.Account!.text != account)
            Type(login.Account, account);
        Type(login.Password!, password);
        Assert.True(login.LoginBtn!.interactable);
        Click(login.LoginBtn);
    }

    /// <summary>The main scene is loaded and no change is under way.</summary>
    public bool InMainScene => HGameC.sceneManager is { IsChanging: false, mCurrentScene: { isLoad: true } scene } && scene.sceneId == SceneID.MainScene;
}
