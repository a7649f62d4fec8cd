using Hotfix;
using OrvGame.Fight;

namespace Engine.Raylib.Bench;

/// <summary>
/// One window frame of the test battle scene with its fight on the field (the player and the first wave's
/// monsters as sprites, on a fixed seed, the fight's clock stopped so each frame shows the same picture), through
/// the engine against raw Raylib drawing of the scenery's meshes and the sprites with their shaders.
/// </summary>
public class BattleFrameBenchmark : SceneFrameBenchmark
{
    public const string Scene = "Source/Scene/TestScene/BattleTest";
    private const float FieldTime = 3.5f;

    protected override string What => "battle";

    protected override void Load(HeadlessHost host)
    {
        const string tables = "Source/Data/Config";
        dungeonTable.Load(tables);
        npcWaveRefreshTable.Load(tables);
        npcGroupRefreshTable.Load(tables);
        monsterTable.Load(tables);
        characteModelTable.Load(tables);
        skillTable.Load(tables);
        buffTable.Load(tables);
        attributeTable.Load(tables);
        ComponentTypes.Register(typeof(FightStage));
        BattleRandom.Source = new SeededBattleRandom(3);
        BattleData.Instance.Init(BattleTestScene.ChooseDungeon(null));
        LoadScene(host, Scene);
        OrvGame.Fight.Fight? Current() => SceneObject.Find("Fight")?.GetComponent<FightStage>()?.Current;
        // The first monsters on the field, as the window test pictures them.
        Time.TimeScale = 1;
        host.RunUntil(() => Current() is { } f && f.Time >= FieldTime && f.Units.Count(u => u.Alive) > 0, 1200);
        var fight = Current()!;
        Console.WriteLine($"battle: {fight.Units.Count(u => u.Alive)} monsters and the player at fight time {fight.Time:0.0} s");
        Time.TimeScale = 0;
        host.RunFrames(2);
    }
}
