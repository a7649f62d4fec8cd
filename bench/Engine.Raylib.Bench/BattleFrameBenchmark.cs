using Hotfix;
using OrvGame.Client.Tests.Battle.Panels;
using OrvGame.Fight;
using Zorvane.Core.Launch.Runtime;

namespace Engine.Raylib.Bench;

/// <summary>
/// The battle as the first play reaches it (the launch, the story battle on its scenery), with its HUD, the health
/// bars of at least <see cref="Units"/> monsters and at least <see cref="Numbers"/> damage numbers in flight. Its first wave is crowded for the
/// benchmark: its three groups keep twelve monsters each, sturdy enough to stand, before a player who does not fall.
/// From once enough are on the field and numbers fly, the fight steps and its animations run on the seeded course
/// of a fixed frame step, frame after frame, and the raw side draws each of those frames in turn. The timed frames
/// must have stepped the fight by their whole time, with hits among them.
/// </summary>
public sealed class BattleFrameBenchmark : SceneFrameBenchmark
{
    public const int Units = 30;
    public const int Numbers = 10;
    private const int Dungeon = 1001;
    private const int CrowdedWave = 1001021;
    private static readonly int[] CrowdedGroups = { 103, 104, 105 };

    public const double Step = 1.0 / 30.0;

    private int framesAtStart;
    private float timeAtStart;
    private long eventsAtStart;

    public override string What => "battle: the battle with its HUD, bars and numbers";

    protected override bool Runs => true;

    private static Fight? Current() => SceneObject.Find("Fight")?.GetComponent<FightStage>()?.Current;

    private static long Events(Fight fight) => fight.Log.Count + fight.Log.Dropped;

    // The panels a player answers at once (an offer, a notice) are answered between frames, off the clock.
    protected override void BetweenFrames() => BattlePanelAnswers.Step();

    protected override void Started()
    {
        var fight = Current() ?? throw new Interleaved.WorkSkipped("battle: no fight to time");
        (framesAtStart, timeAtStart, eventsAtStart) = (FramesDrawn, fight.Time, Events(fight));
    }

    public override void AfterTiming()
    {
        var fight = Current() ?? throw new Interleaved.WorkSkipped("battle: the fight went away while timed");
        Console.WriteLine(CheckStepped(FramesDrawn - framesAtStart, Step, fight.Time - timeAtStart, Events(fight) - eventsAtStart)
            + $", {fight.Units.Count(u => u.Alive)} monsters alive, {NumbersInFlight()} numbers in flight at the end");
    }

    /// <summary>
    /// The fight stepped through every one of <paramref name="frames"/> frames of <paramref name="step"/>: its time
    /// moved on by theirs, and things happened in it; else the frames timed skipped the fight's work.
    /// </summary>
    public static string CheckStepped(int frames, double step, double fightTime, long events)
    {
        var expected = frames * step;
        if (frames <= 0 || fightTime < expected * 0.99 || events <= 0)
            throw new Interleaved.WorkSkipped(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"battle: the fight did not step through the frames timed ({frames} frames of {step:0.000} s, fight time {fightTime:0.00} s of {expected:0.00} s, {events} events)"));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"battle: the fight stepped through the {frames} frames timed ({fightTime:0.00} s of fight time, {events} events)");
    }

    protected override void Load(HeadlessHost host)
    {
        host.FrameStep = Step;
        ComponentTypes.Register(typeof(FightStage));
        BattleRandom.Source = new SeededBattleRandom(3);
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        // The game's start reads the tables; the first wave starts after the story battle's intro.
        host.RunUntil(() => dungeonTable.Get(Dungeon) != null, 600);
        Crowd();
        bool Ready() => Current() is { } f && f.Units.Count(u => u.Alive) >= Units && NumbersInFlight() >= Numbers;
        for (var i = 0; i < 6000 && !Ready(); i++)
        {
            host.RunFrame();
            BattlePanelAnswers.Step();
        }
        if (!Ready())
            throw new InvalidOperationException("the battle did not reach " + Units + " monsters with " + Numbers + " numbers in flight");
        var fight = Current()!;
        Console.WriteLine($"battle: {fight.Units.Count(u => u.Alive)} monsters and the player at fight time {fight.Time:0.0} s, {NumbersInFlight()} numbers in flight");
    }

    private static void Crowd()
    {
        var dungeon = dungeonTable.Get(Dungeon)!;
        dungeon.initialWave = CrowdedWave;
        // The player stands through the crowd on its own strength, as the fight takes it: a robe of ten million hit
        // points, put on as a wear answer puts it.
        HGameC.player!.equipGridPart.SetEquipGridData(new OrvGame.Message.EquipGridMO
        {
            Index = EquipGridType.clothing,
            ItemId = 2035001,
            StrongLevel = 1,
            BaseAttributesList = new List<OrvGame.Message.DIntMO> { new() { Key = attributeTableEx.TableKey(AttributeType.HP), Value = 10_000_000 } },
        });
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
