using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>
/// The whole client, started as the program starts, against the local game server: the first frame in which the
/// player sees the hub after a login (the tab bar and the resource bar up, no cover or login panel over them) shows
/// the role the server sent, whatever came first, the main scene's load or the login's init, and whether the login
/// changed the scene or was made over the main scene (after the first play, after a lost connection).
/// </summary>
public sealed class HubFirstFrameTests : IDisposable
{
    private const string Password = "secret-1";

    private readonly LocalServerHost server = new();
    private ClientHarness? client;

    // What the bar showed in the first frame the hub was seen since the last login click, and what the role held then.
    private (string Name, string Level, string[] Amounts)? shown;
    private (string Name, string Level, string[] Amounts) expected;
    private bool watching;

    public void Dispose()
    {
        client?.Dispose();
        server.Dispose();
    }

    private ClientHarness Client => client!;

    private UIManager Ui => Client.Ui;

    private bool IsOpen(int id) => Client.IsOpen(id);

    private bool HubSeen =>
        IsOpen(UIPanelID.uiMainPanel) && IsOpen(UIPanelID.uiResourceBarPanel)
        && !IsOpen(UIPanelID.uiLoadingPanel) && !IsOpen(UIPanelID.uiProgressBarPanel) && !IsOpen(UIPanelID.uiLoginPanel);

    private ResourceBarPanel Bar => (ResourceBarPanel)Ui.GetUIPanel(UIPanelID.uiResourceBarPanel)!.uiPanel;

    private (string Name, string Level, string[] Amounts) OnTheBar()
    {
        var bar = Bar;
        return (bar.name!.text, bar.level!.text, bar.currencyObjects.Select(c => c.value!.text).ToArray());
    }

    private (string Name, string Level, string[] Amounts) OfTheRole()
    {
        var role = HGameC.player!.rolePart;
        return (role.name, role.level + HubTexts.LevelSuffix,
            Bar.curCurrency.Select(id => NumberUtils.GetCurrencyString(role.GetCurrenice(id))).ToArray());
    }

    // The fight's panels are answered as a player would, and the first frame that shows the hub is kept.
    private void Launch(bool played) => client = new ClientHarness(HarnessOptions.Launched(played ? HarnessOptions.PlayedBefore() : "") with
    {
        ServerPort = server.Server.Port,
        EachFrame = Watch,
    });

    private void Watch()
    {
        Battle.Panels.BattlePanelAnswers.Step();
        if (watching && shown == null && HubSeen)
        {
            shown = OnTheBar();
            expected = OfTheRole();
        }
    }

    private void Until(Func<bool> condition, string what) => Client.Until(condition, what);

    private void Click(Selectable control) => Client.Click(control);

    /// <summary>A player who has played before: the story skipped, at the login panel.</summary>
    private void LaunchPastTheStory()
    {
        Launch(played: true);
        Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        Click(((LaunchPanel)Ui.GetUIPanel(UIPanelID.uiLaunchPanel)!.uiPanel).SkipBtn!);
    }

    /// <summary>Logs in at the open login panel and watches the frames from the click on.</summary>
    private void LogIn(string account)
    {
        Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel");
        var login = (LoginPanel)Ui.GetUIPanel(UIPanelID.uiLoginPanel)!.uiPanel;
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        login.Account!.text = account;
        login.Password!.text = Password;
        shown = null;
        watching = true;
        Click(login.LoginBtn!);
    }

    private void AssertTheFirstFrameShowedTheRole()
    {
        Until(() => shown != null, "the hub");
        Assert.NotEqual(0, HGameC.player!.rolePart.playerId);
        Assert.NotEqual(RolePart.DefaultName, expected.Name);
        Assert.Equal(expected.Name, shown!.Value.Name);
        Assert.Equal(expected.Level, shown.Value.Level);
        Assert.Equal(expected.Amounts, shown.Value.Amounts);
        // Nothing changes afterwards: the first frame already showed the role.
        var now = OnTheBar();
        Assert.Equal((expected.Name, expected.Level), (now.Name, now.Level));
        Assert.Equal(expected.Amounts, now.Amounts);
    }

    [Fact]
    public void After_the_first_play_the_login_over_the_main_scene_shows_the_role_and_no_hub_stands_behind_the_login_panel()
    {
        Launch(played: false);
        Until(() => SceneObject.Find("Fight")?.GetComponent<OrvGame.Fight.FightStage>()?.Current != null, "the story battle's fight");
        // The story battle's result panel leaves for the main scene; the test does it in the panel's place.
        HGameC.sceneManager!.EnterScene(SceneID.MainScene, null);
        Until(() => IsOpen(UIPanelID.uiLoginPanel) && !HGameC.sceneManager.IsChanging, "the login panel over the main scene");
        Client.RunFrames(30);
        Assert.Equal(new[] { UIPanelID.uiLoginPanel }, Ui.uiPanels.Keys.ToArray());

        server.Server.SeedAccount("first", Password);
        LogIn("first");
        AssertTheFirstFrameShowedTheRole();
        Assert.IsType<MainScene>(HGameC.sceneManager.mCurrentScene);
    }

    [Fact]
    public void A_login_whose_init_comes_after_the_main_scene_has_loaded_shows_the_role_once_the_cover_lifts()
    {
        server.Server.SeedAccount("late", Password);
        LaunchPastTheStory();

        // The server takes the role's records only once the client has opened the hub under its cover.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() => server.Server.Accounts.Transact("late", _ =>
        {
            held.Set();
            release.Wait(TimeSpan.FromSeconds(20));
            return (0, false);
        })) { IsBackground = true };
        holder.Start();
        held.Wait();
        try
        {
            LogIn("late");
            Until(() => IsOpen(UIPanelID.uiResourceBarPanel) && IsOpen(UIPanelID.uiProgressBarPanel), "the hub under the cover");
            Assert.Equal(0, HGameC.player!.rolePart.playerId);
        }
        finally
        {
            release.Set();
        }
        AssertTheFirstFrameShowedTheRole();
        holder.Join();
    }

    [Fact]
    public void A_login_after_a_lost_connection_on_the_main_scene_brings_the_hub_back_with_the_role()
    {
        server.Server.SeedAccount("again", Password);
        LaunchPastTheStory();
        LogIn("again");
        AssertTheFirstFrameShowedTheRole();

        // The server goes away and comes back on another port: the player is sent back to the login panel.
        watching = false;
        server.Restart(allowGm: false);
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), server.Server.Port);
        Until(() => IsOpen(UIPanelID.uiLoginPanel) && !IsOpen(UIPanelID.uiMainPanel), "the login panel in place of the hub");
        Ui.CloseUI(UIPanelID.uiCommTipPanel);
        server.Server.Accounts.Transact("again", a =>
        {
            a.Roles.Single().Level = 7;
            return (0, true);
        });

        LogIn("again");
        AssertTheFirstFrameShowedTheRole();
        Assert.Equal("7" + HubTexts.LevelSuffix, OnTheBar().Level);
    }
}
