using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// The whole start against the local game server in this process: the start object, the launch, the game's start,
/// the story, the first play's story battle, the main scene with the login panel over it, the login with typed
/// input and a pointer click and the player's state from the server.
/// </summary>
public sealed class WholeStartTests : IDisposable
{
    private ClientHarness? client;

    public void Dispose() => client?.Dispose();

    private HeadlessHost Host => client!.Host;

    private string SettingsFile => client!.SettingsFile;

    // The first launch starts the local server and the client over a fresh data folder; the next is a restart of
    // the client over the same folder. The server answers in real time (a wrong password is answered slowly), so
    // the waits are bounded by the clock, not by a count of frames; the fight's panels are answered meanwhile.
    private void Launch(string settings = "")
    {
        if (client != null)
        {
            client.Restart();
            return;
        }
        client = new ClientHarness(HarnessOptions.Launched(settings) with
        {
            Server = HarnessServer.Local,
            EachFrame = () => Battle.Panels.BattlePanelAnswers.Step(),
        });
    }

    private ClientHarness Client => client!;

    private UIManager Ui => Client.Ui;

    private List<string> LaunchLines() => Host.Log.Entries
        .Select(e => e.Message)
        .Where(m => m.StartsWith("------------Launch ") || m is "Open LaunchPanel")
        .Select(m => m.StartsWith("------------Launch step ") ? string.Join(' ', m.Split(' ')[2].Split('.').Last(), m.Split(' ')[3].TrimEnd(',')) : m.Split(' ')[0].Trim('-') + " " + m.Split(' ')[1])
        .ToList();

    [Fact]
    public void FromTheStartObjectThroughTheStoryAndTheLoginIntoTheMainSceneWithThePlayersState()
    {
        Launch();
        Host.RunFrames(6);
        Assert.Equal(new[]
        {
            "Launch start",
            "InitEnvironment start", "InitEnvironment finish", "OpenUI start", "OpenUI finish",
            "WarmupShaders start", "WarmupShaders finish",
            "GameStart start", "Open LaunchPanel", "GameStart finish",
        }, LaunchLines());
        var net = (int)typeof(NetManager).GetField("actionUpdateIndex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(HGameC.netManager)!;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { Ui.actionUpdateIndex, HGameC.sceneManager!.updateActionIndex, net });

        // The story, on a first play: no skip button, and at its end the first-play battle.
        Client.Until(() => Client.IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        Assert.Equal(new[] { UIPanelID.uiLaunchPanel }, Client.OpenPanels());
        Assert.False(Client.Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!.SceneObject.ActiveSelf);
        var stories = new List<object?>();
        GameC.eventManager!.Add(EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY, p => stories.Add(p));
        Client.Until(() => SceneObject.Find("Fight")?.GetComponent<OrvGame.Fight.FightStage>()?.Current != null, "the story battle's fight");
        Assert.Equal(1, StoredSettings.GetInt(LaunchPanel.FIRST_PLAY_KEY, 0));
        Assert.Contains("\"" + LaunchPanel.FIRST_PLAY_KEY + "\"", File.ReadAllText(SettingsFile));
        Assert.IsType<BattleScene>(HGameC.sceneManager!.mCurrentScene);
        Assert.Equal(dungeonTable.GetByIndex(1)!.sn, BattleData.Instance.dungeonId);

        // The story battle plays its intro, then the fight to its end; a death is not revived. Its result panel
        // leaves for the main scene, which is done here in the panel's place.
        Host.FrameStep = 0.05;
        var fight = SceneObject.Find("Fight")!.GetComponent<OrvGame.Fight.FightStage>()!.Current!;
        Client.Until(() => fight.Over || fight.Phase == OrvGame.Fight.Fight.FightPhase.Reviving, "the story battle's end");
        if (fight.Phase == OrvGame.Fight.Fight.FightPhase.Reviving)
            GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_REVIVE, 0);
        Assert.True(fight.Over);
        Assert.Equal(new object?[] { 1, 0 }, stories);
        var exits = 0;
        GameC.eventManager.Add(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE, _ => exits++);
        HGameC.sceneManager.EnterScene(SceneID.MainScene, null);
        Client.Until(() => HGameC.sceneManager.mCurrentScene is MainScene && !HGameC.sceneManager.IsChanging, "the main scene after the story battle");
        Host.FrameStep = 1.0 / 60.0;
        Assert.Equal(1, exits);
        Assert.Equal(1f, Time.TimeScale);

        // The first play comes before any login: the login panel opens over the main scene.
        Client.Until(() => Client.IsOpen(UIPanelID.uiLoginPanel), "the login panel over the main scene");
        Assert.DoesNotContain(Client.OpenPanels(), id => id is 5 or 6);

        Client.LogIn("hero", "secret-1");
        Assert.Equal("hero", StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Assert.Contains("\"hero\"", File.ReadAllText(SettingsFile));
        Assert.DoesNotContain("secret-1", File.ReadAllText(SettingsFile));
        Client.Until(() => HGameC.player!.rolePart.playerId != 0, "the player's state");
        Assert.Equal(SceneID.MainScene, HGameC.sceneManager.mCurrentScene!.sceneId);
        var role = HGameC.player!.rolePart;
        Assert.StartsWith(MsgGame.ROLE_NAME_PREFIX, role.name);
        Assert.DoesNotContain(Client.OpenPanels(), id => id is 5 or 6 or 10 or 1);
        Assert.Single(EngineObject.FindObjectsOfType<GameLoopComponent>());

        // A change no login started does not wait for an init: the test battle closes its cover on its load alone.
        HGameC.sceneManager.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        Assert.False(HGameC.sceneManager.WaitsForNetInit);
        Client.Until(() => Host.Log.Contains("scene 999001 started"), "the test battle");
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(Client.OpenPanels(), id => id is 5 or 6 or 10);

        // Wired by the start, no part reached a registry member that was not set.
        Assert.DoesNotContain(Host.Log.Entries, e => e.Message.Contains(" is not set"));
    }

    public static TheoryData<string> Failures => new() { "wrong password", "stopped server" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ALoginThatFailsEndsBackAtTheLoginPanelWithATipAndNothingBehindIt(string failure)
    {
        // A device that has played before: the story can be skipped.
        var played = HarnessOptions.PlayedBefore();
        if (failure == "wrong password")
        {
            Launch(played);
            Client.Until(() => Client.IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
            Client.Click(Client.Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!);
            Client.Until(() => Client.IsOpen(UIPanelID.uiLoginPanel), "the login panel");
            Client.LogIn("hero", "right");
            Client.Until(() => Host.Log.Contains("scene 1 started"), "the first login");
        }
        Launch(played);
        Client.Until(() => Client.IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        var launch = Client.Panel<LaunchPanel>(UIPanelID.uiLaunchPanel);
        Assert.True(launch.SkipBtn!.SceneObject.ActiveSelf);
        Client.Click(launch.SkipBtn);
        Client.Until(() => Client.IsOpen(UIPanelID.uiLoginPanel), "the login panel");
        var login = Client.Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Client.Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        Assert.Equal(failure == "wrong password" ? "hero" : "", login.Account!.text);
        Assert.Equal("", login.Password!.text);
        if (failure == "stopped server")
            client!.LocalServer!.Server.Stop();

        Client.LogIn("hero", "wrong");
        Client.Until(() => Client.IsOpen(UIPanelID.uiLoginPanel) && Client.IsOpen(UIPanelID.uiCommTipPanel), "the login panel again with a tip");

        Assert.Equal(new[] { UIPanelID.uiLoginPanel, UIPanelID.uiCommTipPanel }, Client.OpenPanels());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(HGameC.sceneManager!.mCurrentScene);
        Assert.False(HGameC.sceneManager.IsChanging);
        var tip = Client.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel);
        // A stopped server: the reopened login panel's own connect fails too, and its tip says so.
        Assert.Contains(tip.tipText!.text, failure == "wrong password"
            ? new[] { "登录失败：密码错误" }
            : new[] { LoginPanel.CONNECT_FAILED_TIP, ScenesManager.LOGIN_FAILED_TIP + "the connection was lost" });
        Host.RunFrames(60);
        Assert.False(Host.Log.Contains("scene 1 started"));
    }
}
