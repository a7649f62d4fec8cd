using Hotfix;
using OrvGame.Client.Tests.Battle.Panels;
using OrvGame.Fight;
using Zorvane.Core.Launch.Runtime;

namespace Engine.Raylib.Bench;

/// <summary>
/// The battle as the first play reaches it (the launch, the story battle on its scenery), with its HUD, the health
/// bars of at least <see cref="Units"/> monsters and at least <see cref="Numbers"/> damage numbers in flight. Its first wave is crowded for the
/// benchmark: its three groups keep twelve monsters each, sturdy enough to stand, before a player who does not fall.
/// Once enough are on the field and numbers fly, the clock stops (a frame step of zero), so every frame shows the
/// same picture.
/// </summary>
public sealed class BattleFrameBenchmark : SceneFrameBenchmark
{
    public const int Units = 30;
    public const int Numbers = 10;
    private const int Dungeon = 1001;
    private const int CrowdedWave = 1001021;
    private static readonly int[] CrowdedGroups = { 103, 104, 105 };

    public override string What => "battle: the battle with its HUD, bars and numbers";

    protected override void Load(HeadlessHost host)
    {
        host.FrameStep = 1.0 / 30.0;
        ComponentTypes.Register(typeof(FightStage));
        BattleRandom.Source = new SeededBattleRandom(3);
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        // The game's start reads the tables; the first wave starts after the story battle's intro.
        host.RunUntil(() => dungeonTable.Get(Dungeon) != null, 600);
        Crowd();
        Fight? Current() => SceneObject.Find("Fight")?.GetComponent<FightStage>()?.Current;
        bool Ready() => Current() is { } f && f.Units.Count(u => u.Alive) >= Units && NumbersInFlight() >= Numbers;
        for (var i = 0; i < 6000 && !Ready(); i++)
        {
            host.RunFrame();
            BattlePanelAnswers.Step();
        }
        if (!Ready())
            throw new InvalidOperationException("the battle did not reach " + Units + " monsters with " + Numbers + " numbers in flight");
        host.FrameStep = 0;
        host.RunFrames(3);
        var fight = Current()!;
        Console.WriteLine($"battle: {fight.Units.Count(u => u.Alive)} monsters and the player at fight time {fight.Time:0.0} s, {NumbersInFlight()} numbers in flight");
    }

    private static void Crowd()
    {
        var dungeon = dungeonTable.Get(Dungeon)!;
        dungeon.initialWave = CrowdedWave;
        dungeon.recommendHp = 10_000_000;
        foreach (var sn in CrowdedGroups)
        {
            var group = npcGroupRefreshTable.Get(sn)!;
            group.groupMonsterNum = group.keepMonsterNum = 12;
            group.refreshDelayTime = 0;
            group.refreshSpacingTime = 0.05f;
            var monster = monsterTable.Get(group.monsterId)!;
            monster.monsterHp = Math.Max(monster.monsterHp, 1) * 50;
        }
    }

    private static int NumbersInFlight() =>
        HGameC.uiManager?.GetUIPanel(UIPanelID.uiBattleHurtPanel)?.uiPanel is BattleHurtPanel { activeNode: { } node } ? node.ChildCount : 0;
}
