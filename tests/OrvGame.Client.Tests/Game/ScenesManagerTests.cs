/*
 * Drives the ScenesManager of a launched client through scene changes: covering the screen,
 * loading, entering, starting, and the ways a change is replaced, refused or broken off. The
 * constructor swaps in RecordingUI, which only notes panel calls, and gives the main scene's entry
 * the Recording class, whose hooks write into the shared calls list. Nothing closes the cover by
 * itself then, so a test runs frames until the scene is loaded and calls CloseCover to finish the
 * change. One test puts the real UI manager back to follow the real progress panel.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Hotfix;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>Scene changes of a launched client through the loading scene, on the packed scene files.</summary>
public sealed class ScenesManagerTests : IDisposable
{
    private readonly LaunchedClient client = new();
    private readonly RecordingUI ui = new();
    private readonly List<string> calls = new();

    /// <summary>
    /// The client's own UI manager still holds the panels that the launch opened. The touch test
    /// needs them, and another test needs its working progress bar.
    /// </summary>
    private readonly UIManager realUi;

    /// <summary>
    /// The client field is initialised before this body runs, so the launch has already set
    /// HGameC.uiManager and it can be saved before it is replaced.
    /// </summary>
    public ScenesManagerTests()
    {
        realUi = HGameC.uiManager!;
        HGameC.uiManager = ui;
        // Static, because the manager makes the scene from classType and a test has no instance to
        // hand the list to. xUnit builds this class anew for each test, so each one starts with
        // its own empty list.
        Recording.Calls = calls;
        // The main scene's entry gets a scene class that writes down its hooks.
        SceneDataSetting.sceneDataSettingDic[SceneID.MainScene] = SceneDataSetting.sceneDataSettingDic[SceneID.MainScene] with { classType = typeof(Recording) };
    }

    public void Dispose() => client.Dispose();

    private ScenesManager Scenes => client.Scenes;

    // What the progress panel does when it closes.
    private void CloseCover()
    {
        ui.CloseUI(UIPanelID.uiProgressBarPanel);
        ui.CloseUI(UIPanelID.uiLoadingPanel);
        // With RecordingUI, CloseUI only forgets the panel. It is this event that makes the
        // manager start the scene and end the change.
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE);
    }

    /// <summary>
    /// Leaves the main scene entered and started. Its hooks are in calls by then, and its panels in
    /// ui.Opened, so callers clear whichever they go on to check.
    /// </summary>
    private void EnterMain()
    {
        Scenes.EnterScene(SceneID.MainScene, null);
        client.Host.RunUntil(() => Scenes.mCurrentScene is { isLoad: true });
        CloseCover();
    }

    [Fact]
    public void AChangeCoversTheScreenLoadsThroughTheLoadingSceneAndStartsOnlyWhenTheCoverCloses()
    {
        var progress = client.Listen(EventDefine.SCENE_EVENT_SCENE_LOADFINISH);
        Scenes.EnterScene(SceneID.MainScene, null);
        Assert.Equal(new[] { UIPanelID.uiLoadingPanel, UIPanelID.uiProgressBarPanel }, ui.Opened);
        Assert.True(Scenes.IsChanging);
        // No login was sent, so this change has no server state to wait for. The network failure
        // tests below turn on this flag.
        Assert.False(Scenes.WaitsForNetInit);

        client.Host.RunUntil(() => Scenes.mCurrentScene is { isLoad: true });
        var scene = Assert.IsType<Recording>(Scenes.mCurrentScene);
        Assert.Equal(SceneID.MainScene, scene.sceneId);
        Assert.Equal(new[] { "awake", "enter" }, calls);
        // The loader's name ends in the scene's id, as levelLoader_101 does for scene 101 further
        // down.
        Assert.True(AssetsLoaderManager.Instance.HasLoader("levelLoader_1"));
        Assert.Equal("Source/Scene/CJ11/CJ11", GameC.sceneLoaderManager!.Hierarchy);
        Assert.All(progress, p => Assert.IsType<float>(p.Payload));
        Assert.Equal(1f, progress.Last().Payload);
        // No progress value is reported twice, so listeners hear of the full 1 just once.
        Assert.Equal(progress.Count, progress.Select(p => p.Payload).Distinct().Count());

        // Entered, it has its frames; it starts only with the cover's close.
        calls.Clear();
        client.Host.RunFrames(3);
        // Three frames give three updates and no start: updating begins with entering, before the
        // cover has closed.
        Assert.Equal(new[] { "update", "update", "update" }, calls);
        CloseCover();
        Assert.Equal("start", calls.Last());
        Assert.False(Scenes.IsChanging);
    }

    // The engine's count of unused-asset unloads, which it keeps to itself.
    private static int UnusedAssetsUnloads() =>
        (int)typeof(Texture2D).GetField("UnusedAssetsUnloads", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    [Fact]
    public void TheCoversCloseAtTheEndOfAChange_UnloadsUnusedAssets_AndACloseOutsideAChangeDoesNot()
    {
        Scenes.EnterScene(SceneID.MainScene, null);
        client.Host.RunUntil(() => Scenes.mCurrentScene is { isLoad: true });
        // Read after the load, so that unloads made on the way there are not counted as the
        // cover's.
        var before = UnusedAssetsUnloads();
        CloseCover();
        Assert.Equal(before + 1, UnusedAssetsUnloads());

        // The loading screen was not drawn since: nothing to give back.
        CloseCover();
        Assert.Equal(before + 1, UnusedAssetsUnloads());
    }

    // The two battle scenes get the recording class too, so a change can be replaced by a third scene.
    private void RecordBattles()
    {
        foreach (var id in new[] { SceneID.BattleTest, SceneID.BattleScene })
            SceneDataSetting.sceneDataSettingDic[id] = SceneDataSetting.sceneDataSettingDic[id] with { classType = typeof(Recording) };
    }

    [Fact]
    public void RequestsForTheSceneAskedForOrTheCurrentOneAreIgnored_AndAnotherDuringAChangeReplacesIt()
    {
        RecordBattles();
        EnterMain();
        ui.Opened.Clear();
        Scenes.EnterScene(SceneID.MainScene, null);
        Assert.Empty(ui.Opened);

        calls.Clear();
        Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        // Stops once the test battle's object exists but its load has not finished, which the next
        // line confirms. The requests that follow must fall into this gap.
        client.Host.RunUntil(() => Scenes.mCurrentScene?.sceneId == SceneID.BattleTest);
        Assert.False(Scenes.mCurrentScene!.isLoad);
        var opened = ui.Opened.Count;
        // A repeated request for the scene already on its way must open no further panel, so the
        // count stays where it was.
        Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        Assert.Equal(opened, ui.Opened.Count);

        // Another scene: the half-made test battle is left, once, and its late load is ignored.
        Scenes.EnterScene(SceneID.BattleScene, new object[] { 1001 });
        Assert.True(Scenes.IsChanging);
        Assert.Equal(SceneID.BattleScene, Scenes.enterSceneId);
        client.Host.RunUntil(() => Scenes.mCurrentScene is { sceneId: 101, isLoad: true });
        // Extra frames give the dropped battle's load time to arrive. If it were not ignored, a
        // second "enter" would show up below.
        client.Host.RunFrames(5);
        // In order: the main scene exits, the test battle awakes and exits without having been
        // entered, then scene 101 awakes and enters. Updates are filtered out because their number
        // depends on how many frames the loads take.
        Assert.Equal(new[] { "exit", "awake", "exit", "awake", "enter" }, calls.Where(c => c != "update"));
        Assert.True(client.Host.Log.Contains("scene change to 999001 replaced by the change to 101"));
        CloseCover();
        Assert.Equal("start", calls.Last());
        Assert.False(Scenes.IsChanging);
    }

    [Fact]
    public void AChangeReplacedBeforeItsTargetIsMade_LeavesTheOldSceneOnce()
    {
        RecordBattles();
        EnterMain();
        calls.Clear();
        Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        // Asked for with no frame in between, so the test battle is never made. Compared with the
        // test above, one "awake" and one "exit" are missing, and the main scene must not be left
        // a second time.
        Scenes.EnterScene(SceneID.BattleScene, new object[] { 1001 });
        client.Host.RunUntil(() => Scenes.mCurrentScene is { sceneId: 101, isLoad: true });
        client.Host.RunFrames(5);
        Assert.Equal(new[] { "exit", "awake", "enter" }, calls.Where(c => c != "update"));
    }

    [Fact]
    public void AChangeThatReplacesAnother_KeepsTheCoverUp_StartsTheBarOver_AndStartsOnlyTheNewScene()
    {
        RecordBattles();
        // The recording UI has no progress bar to run, so the real one is needed. It closes the
        // cover itself, which is why CloseCover is not called in this test.
        HGameC.uiManager = realUi;
        realUi.CloseAllUI();
        Scenes.EnterScene(SceneID.MainScene, null);
        client.Host.RunUntil(() => !realUi.IsOpen(UIPanelID.uiProgressBarPanel), 2000);

        calls.Clear();
        Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        client.Host.RunUntil(() => Scenes.mCurrentScene is { isLoad: true } s && s.sceneId == SceneID.BattleTest);
        var bar = (ProgressBarPanel)realUi.GetUIPanel(UIPanelID.uiProgressBarPanel)!.uiPanel;
        // Lets the bar move visibly first. Otherwise the zeros checked after the replacement could
        // be values that had never changed.
        client.Host.RunUntil(() => bar.showValue > 0.3f);

        Scenes.EnterScene(SceneID.BattleScene, new object[] { 1001 });
        Assert.True(realUi.IsOpen(UIPanelID.uiLoadingPanel) && realUi.IsOpen(UIPanelID.uiProgressBarPanel));
        Assert.Equal((0f, 0f, false), (bar.showValue, bar.realValue, bar.sceneLoadFinish));
        Assert.Equal(0f, Time.TimeScale);
        // The test battle was loaded and its bar was running, yet it must not start, now or later:
        // the full list below has a single "start", at its end.
        Assert.DoesNotContain("start", calls);

        client.Host.RunUntil(() => !realUi.IsOpen(UIPanelID.uiProgressBarPanel), 2000);
        // The main scene exits; the test battle awakes, enters and exits; the battle scene awakes,
        // enters and starts. The replaced scene has an "enter" here because its load had finished,
        // unlike in the two tests above.
        Assert.Equal(new[] { "exit", "awake", "enter", "exit", "awake", "enter", "start" }, calls.Where(c => c != "update"));
        Assert.Equal(SceneID.BattleScene, Scenes.mCurrentScene!.sceneId);
        Assert.False(realUi.IsOpen(UIPanelID.uiLoadingPanel));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AFailedLoadUncoversTellsWhyAndGoesBackToThePreviousScene()
    {
        EnterMain();
        calls.Clear();
        // RecordingUI opens no real progress panel, so the test stops time by hand. The later
        // check for 1 then proves that the failure path sets it running again.
        Time.TimeScale = 0; // as the progress panel sets it
        // A test battle whose scene file is not packed.
        SceneDataSetting.sceneDataSettingDic[SceneID.BattleTest] = SceneDataSetting.sceneDataSettingDic[SceneID.BattleTest] with { resPath = "Source/Scene/TestScene/NoSuchScene" };

        Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
        // The old scene is left as soon as the request is accepted, before the load can fail.
        // Going back therefore has to make the main scene anew, which is the second "awake" and
        // "enter" below.
        Assert.Equal(new[] { "exit" }, calls);
        client.Host.RunUntil(() => ui.Tips.Count > 0);

        Assert.Equal(ScenesManager.SCENE_LOAD_FAILED_TIP, ui.Tips.Single());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(client.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("scene change to 999001 failed") && m.Contains("NoSuchScene"));
        // Back the way it came: a new change to the main scene.
        client.Host.RunUntil(() => Scenes.mCurrentScene is Recording { isLoad: true });
        Assert.Equal(new[] { "exit", "awake", "enter" }, calls);
        // The login panel is for a failure with no scene to return to, and here there was one.
        Assert.False(ui.IsOpen(UIPanelID.uiLoginPanel));
    }

    /// <summary>
    /// Whatever the reason, the player sees the same tip and the exact cause goes only to the log.
    /// The request is made twice: with no scene yet, then from the entered main scene, where the
    /// login panel must stay closed.
    /// </summary>
    [Theory]
    [InlineData(424242, null, "scene 424242 is not in the catalogue")]
    [InlineData(101, null, "scene 101: no dungeon row for no parameter")]
    [InlineData(101, 999, "scene 101: no dungeon row for 999")]
    [InlineData(2, null, "scene 2 cannot be entered")]
    public void ARequestThatCannotCompleteIsRefusedBeforeAnythingChanges(int sceneId, object? param, string reason)
    {
        Scenes.EnterScene(sceneId, param == null ? null : new[] { param });
        // No scene yet: the player is given the login panel with the reason.
        Assert.Equal(new[] { UIPanelID.uiCommTipPanel, UIPanelID.uiLoginPanel }, ui.Opened);
        Assert.Equal(ScenesManager.SCENE_MISSING_TIP, ui.Tips.Single());
        Assert.True(client.Host.Log.Contains("scene change to " + sceneId + " failed: " + reason, LogLevel.Error));
        Assert.False(Scenes.IsChanging);

        EnterMain();
        ui.Opened.Clear();
        calls.Clear();
        Scenes.EnterScene(sceneId, param == null ? null : new[] { param });
        Assert.Equal(new[] { UIPanelID.uiCommTipPanel }, ui.Opened);
        // No frame runs between the clear and this check, so even an "update" would be out of
        // place.
        Assert.Empty(calls); // the main scene stays entered
    }

    [Fact]
    public void ANetworkFailureDuringALoginsChangeDropsTheHalfMadeSceneAndIgnoresItsLateLoad()
    {
        var progress = client.Listen(EventDefine.SCENE_EVENT_SCENE_LOADFINISH);
        var ticks = 0;
        // A registration that belongs to no scene. It must outlive the dropping of the half-made
        // one.
        var other = TimeDriver.instance.setUpdate(() => ticks++);
        Scenes.EnterScene(SceneID.MainScene, null);
        // Sending the login during a change is what makes that change wait for the server, even
        // though nothing goes out.
        HGameC.netManager!.MsgGame!.send_CSLogin("someone", "secret"); // no connection: the frame is dropped
        Assert.True(Scenes.WaitsForNetInit);
        // Waits only until the scene's object exists. Its load is still to come and has to be
        // ignored after the failure.
        client.Host.RunUntil(() => Scenes.mCurrentScene != null);

        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, new NetFailure(NetFailureReason.LoginRefused, 1, "wrong password"));

        Assert.Equal("登录失败：密码错误", ui.Tips.Single());
        Assert.True(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiProgressBarPanel) || ui.IsOpen(UIPanelID.uiLoadingPanel));
        Assert.Null(Scenes.mCurrentScene);
        // Both are reset after the failure, so only what the late load might cause in the next
        // five frames is counted.
        progress.Clear();
        ticks = 0;
        client.Host.RunFrames(5);
        Assert.Empty(progress);
        Assert.DoesNotContain("enter", calls);
        Assert.Equal(5, ticks); // the dropped scene cleared no one's registration
        TimeDriver.instance.clearUpdate(other);

        // The login panel can start the change again.
        Scenes.EnterScene(SceneID.MainScene, null);
        Assert.True(Scenes.IsChanging);
    }

    /// <summary>
    /// The counterpart of the test above: no login was sent, so WaitsForNetInit is false and the
    /// same event neither ends the change nor shows a tip.
    /// </summary>
    [Fact]
    public void ANetworkFailureOutsideALoginsChangeLeavesTheChangeAlone()
    {
        Scenes.EnterScene(SceneID.MainScene, null);
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, new NetFailure(NetFailureReason.ConnectionLost, 0, "lost"));
        Assert.True(Scenes.IsChanging);
        Assert.Empty(ui.Tips);
    }

    [Fact]
    public void ASceneLeftBeforeItWasEnteredClearsNoOneElsesRegistrationAndLeavingReleasesItsLoader()
    {
        var ticks = 0;
        TimeDriver.instance.setUpdate(() => ticks++);
        // This scene was never entered and has no update registration of its own. The tick counted
        // after its exit shows that it did not remove another's.
        new SceneBase { sceneId = 7 }.ExitScene();
        client.Host.RunFrame();
        Assert.Equal(1, ticks);

        var scene = new SceneBase { sceneId = 101 };
        scene.EnterScene(null);
        // Taken before the exit, so that the loader itself can still be asked whether it is alive
        // once the scene has let it go.
        var loader = scene.mAssetLoader!;
        Assert.Equal("levelLoader_101", loader.LoaderName);
        scene.ExitScene();
        Assert.False(loader.LoaderAlive);
        Assert.False(AssetsLoaderManager.Instance.HasLoader("levelLoader_101"));
    }

    [Fact]
    public void TouchesReachTheEnteredSceneUnlessTheyBeganOverTheUI()
    {
        EnterMain();
        calls.Clear();
        // Queues all the records and then runs one frame, so they are handled together. The
        // expected hooks depend on which records share a frame.
        void Frame(params InputRecord[] records)
        {
            foreach (var r in records)
                client.Host.Input.Enqueue(r);
            client.Host.RunFrame();
        }

        // The launch panel the start opened covers the screen: a touch on it stays with the UI, moves and all.
        Frame(new PointerMoved(new Vector2(360, 640)), new PointerButtonChanged(0, true));
        Frame(new PointerMoved(new Vector2(20, 20)));
        Frame(new PointerButtonChanged(0, false));
        // Where a touch began decides the flag, and it keeps that value after the release until
        // the next press.
        Assert.True(ScenesManager.isOverUI);
        Assert.DoesNotContain(calls, c => c != "update");

        // The launch panel was opened by the real UI manager, so it has to be closed there and not
        // through ui. The pointer stays where the last move left it.
        realUi.CloseAllUI();
        Frame(new PointerButtonChanged(0, true));
        Frame(new PointerButtonChanged(0, false));
        Assert.False(ScenesManager.isOverUI);
        // A press gives a begin and a move in its own frame.
        Assert.Equal(new[] { "begin", "move", "end" }, calls.Where(c => c != "update"));
    }

    [Theory]
    [InlineData("a scene not in the catalogue", "场景不存在")]
    [InlineData("a scene that fails to load", "场景加载失败")]
    [InlineData("the connection lost on the main scene", "与服务器的连接已断开，请重新登录")]
    [InlineData("a test battle of a dungeon the table lacks", "关卡不存在")]
    public void SceneChangeTips_ReadAsWritten(string tip, string text)
    {
        // Each case only brings its failure about. The wait for the tip is shared below, since
        // some tips come frames later.
        switch (tip)
        {
            case "a scene not in the catalogue":
                Scenes.EnterScene(424242, null);
                break;
            case "a scene that fails to load":
                EnterMain();
                SceneDataSetting.sceneDataSettingDic[SceneID.BattleTest] = SceneDataSetting.sceneDataSettingDic[SceneID.BattleTest] with { resPath = "Source/Scene/TestScene/NoSuchScene" };
                Scenes.EnterScene(SceneID.BattleTest, new object[] { 1001 });
                break;
            case "the connection lost on the main scene":
                EnterMain();
                GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, new NetFailure(NetFailureReason.ConnectionLost, 0, "the connection was lost"));
                break;
            case "a test battle of a dungeon the table lacks":
                // Dungeon 999 is refused at once for scene 101, but the test battle accepts it and
                // loads. The cover is then closed so that the scene can start.
                Scenes.EnterScene(SceneID.BattleTest, new object[] { 999 });
                client.Host.RunUntil(() => Scenes.mCurrentScene is { isLoad: true });
                CloseCover();
                break;
        }
        client.Host.RunUntil(() => ui.Tips.Count > 0);
        Assert.Equal(text, ui.Tips.First());
    }

    /// <summary>
    /// The client's text follows the code, and for code 4 also the seconds found in the server's
    /// reason: "in 30 s" gives 30秒, while a reason without a number gives 稍后. A code the client
    /// does not know, such as 42, is shown as a number.
    /// </summary>
    [Theory]
    [InlineData(1, "wrong password", "登录失败：密码错误")]
    [InlineData(2, "bad account name or password", "登录失败：账号名或密码格式不正确")]
    [InlineData(3, "account unavailable", "登录失败：该账号暂时无法使用，请稍后再试")]
    [InlineData(4, "too many wrong passwords, try again in 4 s", "登录失败：密码错误次数过多，请4秒后再试")]
    [InlineData(4, "too many wrong passwords, try again in 30 s", "登录失败：密码错误次数过多，请30秒后再试")]
    [InlineData(4, "too many wrong passwords", "登录失败：密码错误次数过多，请稍后再试")]
    [InlineData(5, "a password is needed", "登录失败：请输入密码")]
    [InlineData(6, "too many new accounts, try again later", "登录失败：新账号创建过于频繁，请稍后再试")]
    [InlineData(7, "the server is full", "登录失败：服务器人数已满，请稍后再试")]
    [InlineData(42, "a code of a newer server", "登录失败：服务器拒绝了登录（42）")]
    public void EachLoginRefusalCode_ShowsTheClientsText_TheServersReasonGoesToTheLog(int code, string reason, string tip)
    {
        Scenes.EnterScene(SceneID.MainScene, null);
        // The refusal is handled as a login's failure only while a change waits for that login, so
        // the change and the login both come before the event.
        HGameC.netManager!.MsgGame!.send_CSLogin("someone", "secret");
        client.Host.RunUntil(() => Scenes.mCurrentScene != null);
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, new NetFailure(NetFailureReason.LoginRefused, code, reason));

        client.Host.RunUntil(() => ui.Tips.Count > 0);
        Assert.Equal(tip, Assert.Single(ui.Tips));
        // What the player typed, or the server's state: an info line, never an error line.
        Assert.True(client.Host.Log.Contains("scene change to " + SceneID.MainScene + " failed: " + reason, LogLevel.Info));
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(UIPanelID.uiLoginPanel, ui.Opened);
    }

    /// <summary>
    /// Writes one word for each hook. Updates come every frame, so tests that compare the order of
    /// the other hooks filter them out.
    /// </summary>
    private sealed class Recording : SceneBase
    {
        public static List<string> Calls = new();

        public override void OnAwake() => Calls.Add("awake");
        public override void OnEnterScene(object[]? param) => Calls.Add("enter");
        public override void OnStart() => Calls.Add("start");
        public override void OnUpdate() => Calls.Add("update");
        public override void OnExitScene() => Calls.Add("exit");
        public override void OnTouchBeging(Vector3 position) => Calls.Add("begin");
        public override void OnTouchMove(Vector3 position) => Calls.Add("move");
        public override void OnTouchEnd(Vector3 position) => Calls.Add("end");
    }

    // Records the scene manager's panel calls without opening anything.
    private sealed class RecordingUI : UIManager
    {
        /// <summary>
        /// What is open now, for IsOpen. Opened is the history instead: it keeps order and repeats,
        /// and closing a panel takes nothing out of it.
        /// </summary>
        private readonly HashSet<int> open = new();

        public List<int> Opened { get; } = new();
        public List<string> Tips { get; } = new();

        public override void OpenUI(int panelId, Action<UIPanelBase>? onComplete = null, object[]? param = null)
        {
            // onComplete is not called, so nothing that waits for a panel to be ready goes on. The
            // tip panel must be given its text as the first parameter, or the cast below fails the
            // test.
            Opened.Add(panelId);
            open.Add(panelId);
            if (panelId == UIPanelID.uiCommTipPanel)
                Tips.Add((string)param![0]);
        }

        public override UIPanelBase? OpenUISync(int panelId, object[]? param = null)
        {
            Opened.Add(panelId);
            open.Add(panelId);
            // There is no panel object to hand back. A tip opened this way would be in Opened but
            // not in Tips.
            return null;
        }

        public override void CloseUI(int panelId) => open.Remove(panelId);

        public override bool IsOpen(int panelId) => open.Contains(panelId);
    }
}
