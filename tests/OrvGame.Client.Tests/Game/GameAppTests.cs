/*
 * Runs the game's start both through the whole launch and directly on an app object, and checks
 * what it makes, in which order, and where it stops. Most tests use the real factory; AppWith and
 * AppWithout replace or withhold one service by overriding the factory's create methods, and
 * StartOf puts such an app into the launcher as a step. The registries GameC and HGameC, the
 * launcher and the time driver are reached through static members, so each test builds a host
 * first and reads them while it lives.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Hotfix;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>The game's start as the launcher's last step runs it.</summary>
public sealed class GameAppTests
{
    [Fact]
    public void TheStartFillsBothRegistriesWithOneObjectEachAndStartsTheManagersInOrder()
    {
        using var client = new LaunchedClient();

        // Some services are reachable through two registries, or through an Instance as well. Both
        // ways must lead to one object, or state set through one would be missing from the other.
        Assert.IsType<HGameFactoryControl>(GameC.factory);
        Assert.Same(GameC.factory, HGameC.factory);
        Assert.Same(GameC.eventDefine, HGameC.eventDefine);
        Assert.Same(GameC.battleUIUtil, HGameC.battleUIUtil);
        Assert.Same(HGameC.battleUIUtil, BattleUIUtil.Instance);
        Assert.NotNull(GameC.eventManager);
        Assert.NotNull(GameC.sceneLoaderManager);
        Assert.NotNull(HGameC.uiManager);
        Assert.NotNull(HGameC.audioManager);
        Assert.NotNull(HGameC.player);

        // Per-frame work runs in start order: UI manager, scene manager, network manager.
        var net = (int)typeof(NetManager).GetField("actionUpdateIndex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(HGameC.netManager)!;
        // The network manager's index is private, hence the reflection above; renaming that field
        // breaks this test at run time, not at compile time.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { HGameC.uiManager!.actionUpdateIndex, client.Scenes.updateActionIndex, net });

        // Tables before the player: the parts registered their ids, the catalogue has the scenes.
        Assert.True(uiPanelTable.Count > 0);
        Assert.True(Utils.MsgHandler.IsRegisteredIL(OrvGame.Message.MsgDef.SCBagAddOneItem));
        Assert.Equal(new[] { 1, 2, 999001, 101 }, SceneDataSetting.sceneDataSettingDic.Keys);
        Assert.Single(client.Host.Log.Entries, e => e.Message == "Open LaunchPanel");
        // The launch only asks for the panel; the opening may finish some frames later, so the
        // test waits for it before checking.
        client.Host.RunUntil(() => HGameC.uiManager!.IsOpen(UIPanelID.uiLaunchPanel), 30);
        Assert.True(HGameC.uiManager!.IsOpen(UIPanelID.uiLaunchPanel));
        Assert.Empty(client.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ALaunchPanelAlreadyOpenIsNotOpenedAgainNorLogged()
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrames(6);
        // The launch just run writes log lines of its own, and an "Open LaunchPanel" among them
        // would spoil the check at the end.
        host.Log.Clear();
        var ui = new CountingUIManager();

        // The app is started directly because a second GameStart step would be ignored as already
        // started.
        new AppWith(ui).start();

        Assert.Equal(0, ui.LaunchOpens);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "Open LaunchPanel");
    }

    [Fact]
    public void AFailureReportedWhileTheGameStarts_OpensNoLaunchPanel_OnlyItsDialog()
    {
        // The folder is lost while the start reads its tables: after the launch's last failure check, before the panel.
        var lost = DataFolderWatch.FolderLostText("/home/player/data");
        // The old source is kept and still called, so the tables load as usual. The report is
        // repeated on every table read, but only the first one opens a dialog.
        using var client = new LaunchedClient(beforeLaunch: () =>
        {
            var read = TableText.Source;
            TableText.Source = path =>
            {
                LaunchFailure.Report(lost, DataFolderWatch.FOLDER_LOST_TITLE);
                return read(path);
            };
        });
        client.Host.RunFrames(30);

        // The player has its parts, so the start went on past the tables after the report; only
        // the launch panel was held back.
        Assert.NotNull(HGameC.player!.bagPart);
        Assert.NotNull(LaunchFailureDialog.Shown);
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message == "Open LaunchPanel");
        Assert.False(HGameC.uiManager!.IsOpen(UIPanelID.uiLaunchPanel));
        Assert.Null(HGameC.uiManager.GetUIPanel(UIPanelID.uiLaunchPanel));
        Assert.Empty(client.OpenPanels());
    }

    [Fact]
    public void TheGameStartsOncePerRunWhateverAsksAgain()
    {
        using var client = new LaunchedClient();
        var ui = HGameC.uiManager;
        client.Host.Log.Clear();

        // The refusal is a plain false with a warning in the log, not an exception. The same UI
        // manager afterwards shows that nothing was built anew.
        Assert.False(new GameStart().Init(LaunchType.Secondary));

        Assert.Same(ui, HGameC.uiManager);
        Assert.True(client.Host.Log.Contains("game already started, GameStart ignored", LogLevel.Warning));
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message == "Open LaunchPanel");
    }

    [Fact]
    public void WithoutItsUIRootTheLaunchStopsLoggedAndNothingTicks()
    {
        // The random name keeps runs side by side out of each other's folder. It stays empty, so
        // there is no UI root to load.
        var empty = Path.Combine(Path.GetTempPath(), "orv-no-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            using var host = new HeadlessHost(new HostOptions { PackagedDataPath = empty });
            new SceneObject("Launch").AddComponent<LaunchAgent>();
            host.RunFrames(6);

            Assert.True(Launcher.Instance!.Stopped);
            Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("InitEnvironment failed, launch stopped") && m.Contains("UI root not loaded"));
            Assert.Empty(EngineObject.FindObjectsOfType<GameLoopComponent>());
            Assert.Null(HGameC.uiManager);
        }
        finally
        {
            // The host was declared inside the try block, so it is already disposed when its
            // folder goes.
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void TheGameDoesNotStartWithoutTheUIRoot()
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        // No launch has run in this host, so the canvas that the launch would have made is
        // missing.
        var e = Assert.Throws<InvalidOperationException>(() => HGameApp.main());
        Assert.Contains("UICanvas", e.Message);
        // It stops before the tables and the player: nothing runs on a root that is not there.
        Assert.Null(HGameC.player!.bagPart);
        // The player object does exist here, only without its parts: services are made before the
        // root is looked for, and managers begin their per-frame work after it.
        Assert.Equal(0, TimeDriver.instance.UpdateCount);
    }

    // Every service the start makes, by the registry member it fills.
    public static TheoryData<string> MadeServices => new()
    {
        "GameC.factory", "GameC.eventManager", "GameC.eventDefine", "GameC.sceneLoaderManager", "GameC.battleUIUtil",
        "HGameC.uiManager", "HGameC.netManager", "HGameC.audioManager", "HGameC.sceneManager", "HGameC.player",
    };

    [Theory]
    [MemberData(nameof(MadeServices))]
    public void AServiceTheFactoryMakesNoneOf_StopsTheStartWithItsName(string service)
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });

        // This host has no UI root either, yet the message names the service, so a missing service
        // is noticed before a missing root.
        var e = Assert.Throws<InvalidOperationException>(() => new AppWithout(service).start());

        Assert.StartsWith(service + " is not set", e.Message);
    }

    [Fact]
    public void AStartStoppedByAMissingService_IsLoggedByTheLaunchAsItsFailedStep()
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        // The usual steps run up to the game's start, which is taken out and replaced at the end
        // by one whose app lacks a UI manager.
        Launcher.StepFactory = () => Launcher.DefaultSteps().Where(s => s is not GameStart).Append(new StartOf(new AppWithout("HGameC.uiManager")));
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrames(6);

        Assert.True(Launcher.Instance!.Stopped);
        // The launcher names a failed step by its type's full name, and the line must carry the
        // exception's message too, so that the log tells which service was missing.
        Assert.Contains(host.Log.Messages(LogLevel.Error), m =>
            m.Contains(typeof(StartOf).FullName + " failed, launch stopped") && m.Contains("HGameC.uiManager is not set"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "Open LaunchPanel");
    }

    /// <summary>
    /// Lets an exception from the app's start pass out of Init, where the launcher catches it, logs
    /// it and stops.
    /// </summary>
    private sealed class StartOf(GameApp app) : LauncherStep
    {
        public override bool Init(LaunchType type)
        {
            app.start();
            return false;
        }
    }

    // The game's app whose factory makes nothing for one service, named as the registry names it.
    private sealed class AppWithout(string service) : HGameApp
    {
        /// <summary>
        /// The factory cannot withhold itself, so that one case is settled here and the others by
        /// the nested Factory.
        /// </summary>
        public override GameFactoryControl createGameFactoryControl() => service == "GameC.factory" ? null! : new Factory(service);

        private sealed class Factory(string service) : HGameFactoryControl
        {
            /// <summary>
            /// The maker is passed as a function, so a withheld service is not even constructed.
            /// The names must match those in MadeServices letter for letter; one that matches
            /// nothing withholds nothing.
            /// </summary>
            private T Made<T>(string member, Func<T> make) where T : class => member == service ? null! : make();

            public override EventManager createEventManager() => Made("GameC.eventManager", () => base.createEventManager());
            public override EventDefine createEventDefine() => Made("GameC.eventDefine", () => base.createEventDefine());
            public override Zorvane.Asset.Scenes.Runtime.GameSceneManager createSceneLoaderManager() => Made("GameC.sceneLoaderManager", () => base.createSceneLoaderManager());
            public override BattleUIUtil createBattleUIUtil() => Made("GameC.battleUIUtil", () => base.createBattleUIUtil());
            public override UIManager createUIManager() => Made("HGameC.uiManager", () => base.createUIManager());
            public override NetManager createNetManager() => Made("HGameC.netManager", () => base.createNetManager());
            public override AudioManager createAudioManager() => Made("HGameC.audioManager", () => base.createAudioManager());
            public override ScenesManager createSceneManager() => Made("HGameC.sceneManager", () => base.createSceneManager());
            /// <summary>
            /// The global prefix is needed because OrvGame.Client.Tests.Player is a namespace, and
            /// a bare Player would mean that from here.
            /// </summary>
            public override global::Player createPlayer() => Made("HGameC.player", () => base.createPlayer());
        }
    }

    /// <summary>
    /// Does not pass OpenUI on to the base class, so no panel is really opened, and requests for
    /// other panels are dropped uncounted.
    /// </summary>
    private sealed class CountingUIManager : UIManager
    {
        public int LaunchOpens { get; private set; }

        public override void OpenUI(int panelId, Action<UIPanelBase>? onComplete = null, object[]? param = null)
        {
            if (panelId == UIPanelID.uiLaunchPanel)
                LaunchOpens++;
        }

        // Open from the start, as if something had opened it first.
        public override UIPanelData? GetUIPanel(int panelId) =>
            panelId == UIPanelID.uiLaunchPanel ? new UIPanelData() : base.GetUIPanel(panelId);
    }

    /// <summary>
    /// Hands in a ready-made UI manager, so the test can keep hold of it and read its count; the
    /// base factory makes the other services.
    /// </summary>
    private sealed class AppWith(UIManager ui) : HGameApp
    {
        public override GameFactoryControl createGameFactoryControl() => new Factory(ui);

        private sealed class Factory(UIManager ui) : HGameFactoryControl
        {
            public override UIManager createUIManager() => ui;
        }
    }
}
