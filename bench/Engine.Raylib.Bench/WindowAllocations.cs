using System.Globalization;
using Engine.Ui;
using Hotfix;
using OrvGame.App;
using OrvGame.Bench;
using OrvGame.Fight;
using OrvGame.LocalServer;
using OrvGame.LocalServer.Accounts;
using Zorvane.Core.Runtime;

namespace Engine.Raylib.Bench;

/// <summary>
/// Bytes allocated per frame in the window host, as the program runs on a fixed frame step: logged in against a local
/// server started here, on the main scene at rest and with the bag of <see cref="Stacks"/> stacks open over it (the
/// main thread's), and in the test battle, seeded, while its fight runs (every thread's, every frame). Each figure is
/// the mean over <see cref="Frames"/> frames after a rest.
/// </summary>
public static class WindowAllocations
{
    public const int Stacks = 150;
    public const int Frames = 600;
    private const int Rest = 120;
    private const string Account = "bench";
    private const string Password = "bench-pw";

    private static readonly int[] Materials = { 3001001, 3001002, 3001003, 3001004, 3001005, 3001006, 3002001, 3002002, 3002003, 3002004 };

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "orv-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A device that has played before: the launch offers the login instead of the story.
        File.WriteAllText(Path.Combine(data, JsonFileSettingsStore.DefaultFileName), "{\"" + LaunchPanel.FIRST_PLAY_KEY + "\": {\"int\": 1}}");
        try
        {
            using var server = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = Path.Combine(data, "local-server") });
            server.SeedAccount(Account, Password, a => a.Roles.Add(Role()));
            using var host = new RaylibHost(new HostOptions { PersistentDataPath = data, PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() },
                new WindowOptions { FramesPerSecond = 1000, Audio = false, FrameStep = 1.0 / 60 });
            ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), server.Port);
            OrvGame.App.StartScene.Build();
            var script = new SceneObject(nameof(InputScript));
            EngineObject.DontDestroyOnLoad(script);
            script.AddComponent<InputScript>().Play(host, LogIn());

            Until(host, () => InScene(SceneID.MainScene), "the main scene", 3000);
            host.Run(Rest);
            Report("alloc-main", "main scene at rest", Measure(host, Frames));

            var ui = HGameC.uiManager!;
            ui.OpenUI(UIPanelID.uiPackagePanel);
            Until(host, () => ui.IsOpen(UIPanelID.uiPackagePanel), "the bag", 600);
            // The stacks are materials: their tab, as the player picks it.
            var bag = (PackagePanel)ui.GetUIPanel(UIPanelID.uiPackagePanel)!.uiPanel!;
            bag.OnTabClick(BagTabType.Tab3);
            Until(host, () => bag.Content is { } c && c.Transform.ChildCount >= Stacks, "the bag's " + Stacks + " stacks", 600);
            host.Run(Rest);
            Report("alloc-bag", "bag of " + Stacks + " stacks open over the main scene", Measure(host, Frames));
            ui.CloseUI(UIPanelID.uiPackagePanel);

            BattleRandom.Source = new SeededBattleRandom(3);
            // The first dungeon, 1-1, named: the test battle without one plays a dungeon our content has not.
            HGameC.sceneManager!.EnterScene(SceneID.BattleTest, new object[] { 1001 });
            FightStage? Stage() => SceneObject.Find("Fight")?.GetComponent<FightStage>();
            Until(host, () => Stage()?.Current is { Phase: OrvGame.Fight.Fight.FightPhase.Fighting }, "the test battle's fight", 3000);
            var fight = Stage()!.Current!;
            for (var i = 0; i < Rest; i++)
                BattleFrame(host);
            // Every frame counts, a panel's that holds the fight too, and what every thread allocates: the course is
            // the same in every run (a seeded fight, a fixed frame step).
            var frames = 0;
            var start = fight.Time;
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (; frames < Frames && !fight.Over; frames++)
            {
                host.RunFrame();
                OrvGame.Client.Tests.Battle.Panels.BattlePanelAnswers.Step();
            }
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"battle: {frames} frames measured, fight time {start:0.00} to {fight.Time:0.00} s, {fight.Units.Count(u => u.Alive)} monsters alive at the end"));
            Report("alloc-battle", "test battle running", frames == 0 ? double.NaN : bytes / (double)frames);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static RoleState Role()
    {
        var role = new RoleState { PlayerId = 9001, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = Stacks };
        for (var i = 0; i < Stacks; i++)
            role.Bag.Add(new BagItemState { Index = i, ItemId = Materials[i % Materials.Length], Num = 1 + i });
        return role;
    }

    private static List<string[]> LogIn()
    {
        var text = $"""
            panel {UIPanelID.uiLaunchPanel}
            tap {UIPanelID.uiLaunchPanel} Skip
            panel {UIPanelID.uiLoginPanel}
            tap {UIPanelID.uiLoginPanel} Account
            wait 2
            type {Account}
            wait 2
            tap {UIPanelID.uiLoginPanel} Password
            wait 2
            type {Password}
            wait 2
            tap {UIPanelID.uiLoginPanel} LoginBtn
            """;
        if (!InputScript.TryRead(text, out var steps, out var error))
            throw new InvalidOperationException(error);
        return steps;
    }

    private static bool InScene(int id) => HGameC.sceneManager is { IsChanging: false, mCurrentScene: { isLoad: true } scene } && scene.sceneId == id;

    private static void Until(RaylibHost host, Func<bool> condition, string what, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++)
            BattleFrame(host);
        if (!condition())
            throw new InvalidOperationException(what + " was not reached in " + frames + " frames");
    }

    private static void BattleFrame(RaylibHost host)
    {
        host.RunFrame();
        OrvGame.Client.Tests.Battle.Panels.BattlePanelAnswers.Step();
    }

    private static double Measure(RaylibHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Report(string key, string what, double bytesPerFrame)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {bytesPerFrame:0} bytes allocated per frame"));
        BenchResult.Result(key, bytesPerFrame);
    }
}
