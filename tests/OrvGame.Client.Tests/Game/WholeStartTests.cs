using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// The whole start against the local game server in this process: the start object, the launch, the game's start,
/// the story, the first play's story battle, the main scene with the login panel over it, the login with typed
/// input and a pointer click and the player's state from the server.
/// </summary>
public sealed class WholeStartTests : IDisposable
{
    private readonly LocalServerHost server = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "orv-whole-start-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host = null!;

    public WholeStartTests()
    {
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        Stop();
        server.Dispose();
        Directory.Delete(data, recursive: true);
    }

    // The client's connection threads end with it, as they do when the program exits.
    private void Stop()
    {
        HGameC.netManager?.Close();
        host?.Dispose();
    }

    private string SettingsFile => Path.Combine(data, JsonFileSettingsStore.DefaultFileName);

    private void Launch()
    {
        host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(),
            PersistentDataPath = data,
            Settings = new JsonFileSettingsStore(SettingsFile),
        });
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), server.Server.Port);
        new SceneObject("Launch").AddComponent<LaunchAgent>();
    }

    private static UIManager Ui => HGameC.uiManager!;

    private static bool IsOpen(int id) => HGameC.uiManager?.IsOpen(id) == true;

    private static int[] OpenPanels() => Ui.uiPanels.Keys.Order().ToArray();

    private T Panel<T>(int id) where T : UIPanelBase => Assert.IsType<T>(Ui.GetUIPanel(id)!.uiPanel);

    // Frames until the condition holds; the server answers in real time (a wrong password is answered slowly),
    // so the wait is bounded by the clock, not by a count of frames.
    private void Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !condition() && clock.Elapsed < TimeSpan.FromSeconds(30); frame++)
        {
            host.RunFrame();
            Battle.Panels.BattlePanelAnswers.Step();
            if (frame % 8 == 0)
                System.Threading.Thread.Sleep(1);
        }
        Assert.True(condition(), what + " did not happen; log:\n" + string.Join("\n", host.Log.Entries.TakeLast(30).Select(e => e.Level + " " + e.Message)));
    }

    // Down and up over the control's centre, as the pointer makes a click.
    private void Click(Selectable control)
    {
        var rect = (RectTransform)control.Transform;
        var canvas = control.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        host.Input.Enqueue(new PointerMoved(UiDrawList.ScreenBounds(rect, canvas).Center));
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();
    }

    private void Type(InputField field, string text)
    {
        Click(field);
        host.Input.Enqueue(new TextTyped(text));
        host.RunFrame();
        Assert.Equal(text, field.text);
    }

    // At the login panel, connected: types the account and password and clicks the login button.
    private void LogIn(string account, string password)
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

    private List<string> LaunchLines() => host.Log.Entries
        .Select(e => e.Message)
        .Where(m => m.StartsWith("------------Launch ") || m is "Open LaunchPanel")
        .Select(m => m.StartsWith("------------Launch step ") ? string.Join(' ', m.Split(' ')[2].Split('.').Last(), m.Split(' ')[3].TrimEnd(',')) : m.Split(' ')[0].Trim('-') + " " + m.Split(' ')[1])
        .ToList();

    [Fact]
    public void FromTheStartObjectThroughTheStoryAndTheLoginIntoTheMainSceneWithThePlayersState()
    {
        Launch();
        host.RunFrames(6);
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
        Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        Assert.Equal(new[] { UIPanelID.uiLaunchPanel }, OpenPanels());
        Assert.False(Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!.SceneObject.ActiveSelf);
        var stories = new List<object?>();
        GameC.eventManager!.Add(EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY, p => stories.Add(p));
        Until(() => SceneObject.Find("Fight")?.GetComponent<OrvGame.Fight.FightStage>()?.Current != null, "the story battle's fight");
        Assert.Equal(1, StoredSettings.GetInt(LaunchPanel.FIRST_PLAY_KEY, 0));
        Assert.Contains("\"" + LaunchPanel.FIRST_PLAY_KEY + "\"", File.ReadAllText(SettingsFile));
        Assert.IsType<BattleScene>(HGameC.sceneManager!.mCurrentScene);
        Assert.Equal(dungeonTable.GetByIndex(1)!.sn, BattleData.Instance.dungeonId);

        // The story battle plays its intro, then the fight to its end; a death is not revived. Its result panel
        // leaves for the main scene, which is done here in the panel's place.
        host.FrameStep = 0.05;
        var fight = SceneObject.Find("Fight")!.GetComponent<OrvGame.Fight.FightStage>()!.Current!;
        Until(() => fight.Over || fight.Phase == OrvGame.Fight.Fight.FightPhase.Reviving, "the story battle's end");
        if (fight.Phase == OrvGame.Fight.Fight.FightPhase.Reviving)
            GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_REVIVE, 0);
        Assert.True(fight.Over);
        Assert.Equal(new object?[] { 1, 0 }, stories);
        var exits = 0;
        GameC.eventManager.Add(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE, _ => exits++);
        HGameC.sceneManager.EnterScene(SceneID.MainScene, null);
        Until(() => HGameC.sceneManager.mCurrentScene is MainScene && !HGameC.sceneManager.IsChanging, "the main scene after the story battle");
        host.FrameStep = 1.0 / 60.0;
        Assert.Equal(1, exits);
        Assert.Equal(1f, Time.TimeScale);

        // The first play comes before any login: the login panel opens over the main scene.
        Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel over the main scene");
        Assert.DoesNotContain(OpenPanels(), id => id is 5 or 6);

        LogIn("hero", "secret-1");
        Assert.Equal("hero", StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Assert.Contains("\"hero\"", File.ReadAllText(SettingsFile));
        Assert.DoesNotContain("secret-1", File.ReadAllText(SettingsFile));
        Until(() => HGameC.player!.rolePart.playerId != 0, "the player's state");
        Assert.Equal(SceneID.MainScene, HGameC.sceneManager.mCurrentScene!.sceneId);
        var role = HGameC.player!.rolePart;
        Assert.StartsWith(MsgGame.ROLE_NAME_PREFIX, role.name);
        Assert.DoesNotContain(OpenPanels(), id => id is 5 or 6 or 10 or 1);
        Assert.Single(EngineObject.FindObjectsOfType<GameLoopComponent>());

        // A change no login started does not wait for an init: the test battle closes its cover on its load alone.
        HGameC.sceneManager.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        Assert.False(HGameC.sceneManager.WaitsForNetInit);
        Until(() => host.Log.Contains("scene 999001 started"), "the test battle");
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(OpenPanels(), id => id is 5 or 6 or 10);

        // Wired by the start, no part reached a registry member that was not set.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(" is not set"));
    }

    public static TheoryData<string> Failures => new() { "wrong password", "stopped server" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ALoginThatFailsEndsBackAtTheLoginPanelWithATipAndNothingBehindIt(string failure)
    {
        // A device that has played before: the story can be skipped.
        File.WriteAllText(SettingsFile, "{\"" + LaunchPanel.FIRST_PLAY_KEY + "\": {\"int\": 1}}");
        if (failure == "wrong password")
        {
            Launch();
            Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
            Click(Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!);
            Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel");
            LogIn("hero", "right");
            Until(() => host.Log.Contains("scene 1 started"), "the first login");
            Stop();
        }
        Launch();
        Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        var launch = Panel<LaunchPanel>(UIPanelID.uiLaunchPanel);
        Assert.True(launch.SkipBtn!.SceneObject.ActiveSelf);
        Click(launch.SkipBtn);
        Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel");
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        Assert.Equal(failure == "wrong password" ? "hero" : "", login.Account!.text);
        Assert.Equal("", login.Password!.text);
        if (failure == "stopped server")
            server.Server.Stop();

        LogIn("hero", "wrong");
        Until(() => IsOpen(UIPanelID.uiLoginPanel) && IsOpen(UIPanelID.uiCommTipPanel), "the login panel again with a tip");

        Assert.Equal(new[] { UIPanelID.uiLoginPanel, UIPanelID.uiCommTipPanel }, OpenPanels());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(HGameC.sceneManager!.mCurrentScene);
        Assert.False(HGameC.sceneManager.IsChanging);
        var tip = Panel<CommTipPanel>(UIPanelID.uiCommTipPanel);
        // A stopped server: the reopened login panel's own connect fails too, and its tip says so.
        Assert.Contains(tip.tipText!.text, failure == "wrong password"
            ? new[] { ScenesManager.LOGIN_FAILED_TIP + "wrong password" }
            : new[] { LoginPanel.CONNECT_FAILED_TIP, ScenesManager.LOGIN_FAILED_TIP + "the connection was lost" });
        host.RunFrames(60);
        Assert.False(host.Log.Contains("scene 1 started"));
    }
}
