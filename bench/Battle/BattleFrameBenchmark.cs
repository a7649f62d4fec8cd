using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Hotfix;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Bench.Battle;

/// <summary>
/// One headless frame of a battle with its panels from the packed templates: the HUD with three cooling skills,
/// twelve hurt enemy bars following their units, a boss bar losing health every frame and thirty damage numbers
/// in flight. Time and bytes allocated are per frame, after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    private const int Enemies = 12;
    private const int Numbers = 30;

    private HeadlessHost? host;
    private BattleHpPanel? hp;
    private BattleHurtPanel? hurt;
    private float bossHp;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        ShaderHelper.AddShader(new Engine.Ui.Shader("UI/OutlineEx", null, null));
        var root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        var ui = HGameC.uiManager = new UIManager();
        ui.Init(root);
        var camera = new SceneObject("Main Camera").AddComponent<Engine.Ui.Camera>();
        camera.isMainCamera = true;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var run = BattleData.Instance;
        run.Awake();
        run.Init(1002);
        foreach (var sn in new[] { 1001, 1002, 1003 })
            run.AddSkill(sn, true);
        run.battleStart = true;
        run.battleCarryMode = false;
        ui.OpenUISync(UIPanelID.uiBattleMainPanel);
        hp = (BattleHpPanel)ui.OpenUISync(UIPanelID.uiBattleHpPanel)!;
        hurt = (BattleHurtPanel)ui.OpenUISync(UIPanelID.uiBattleHurtPanel)!;
        for (var i = 1; i <= Enemies; i++)
            hp.CreateHp(i, 100, 100, Vector3.One, 1);
        bossHp = 1_000_000;
        hp.CreateHp(-999, bossHp, bossHp, Vector3.One, 5);
        // The pools fill up before measuring.
        for (var i = 0; i < 240; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>The same panels open and nothing changing: what the frame costs before the battle's changes.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame() => host!.RunFrame();

    [Benchmark]
    public void Frame()
    {
        frame++;
        var run = BattleData.Instance;
        foreach (var slot in run.skillSlots)
            if (slot != null && slot.cd <= 0)
                slot.cd = slot.maxcd;
        var enemy = frame % Enemies + 1;
        hp!.SetHp(enemy, 20 + frame % 70, 100);
        for (var i = 1; i <= Enemies; i++)
            hp.SetWorldPos(i, new Vector3(i - 6, 1 + (frame % 60) * 0.01f, 0));
        bossHp -= 997;
        if (bossHp < 1000)
            bossHp = 1_000_000;
        hp.SetHp(-999, bossHp, -1);
        if (hurt!.activeNode!.ChildCount < Numbers)
            hurt.AddHit(new Vector3(enemy - 6, 2, 0), 100 + frame % 900, frame % 5 == 0 ? 2 : 1, 1);
        host!.RunFrame();
    }
}
