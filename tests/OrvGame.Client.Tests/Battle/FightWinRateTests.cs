using System.Globalization;
using Hotfix;
using OrvGame.Fight;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Battle;

/// <summary>
/// How often a new role wins: its own attributes with what it has built (nothing, or gear worn), taking the first
/// card of every offer, every learned notice and the revive, and pressing the skill buttons that are ready at most
/// once per pace of fight time (a person's pace is a second; a pace of 0 presses them as soon as they are ready).
/// Whole fights on fixed seeds, 0.05 s frames.
/// </summary>
public sealed class FightWinRateTests
{
    private const int Seeds = 10;
    private const int GearSeeds = 20;
    private readonly ITestOutputHelper output;

    public FightWinRateTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What the role wears into the fight.</summary>
    public enum Gear
    {
        Nothing,
        /// <summary>The pieces the first chapter's dungeons drop, at the lowest roll of each, not enhanced.</summary>
        FirstChapter,
        /// <summary>A piece in every grid, of the first tier at its middle roll, not enhanced.</summary>
        Everything,
    }

    private readonly record struct Outcome(bool Won, bool Revived, int Wave, float Time);

    private static Outcome Play(int seed, int scene, int dungeon, float pace, Gear gear = Gear.Nothing)
    {
        using var run = new FightRun(seed);
        run.Launched();
        Wear(HGameC.player!, gear);
        var fight = run.Enter(scene, dungeon);
        Assert.Equal(FightStrength.Of(HGameC.player), fight.Strength);
        if (gear == Gear.Nothing)
        {
            // Nothing built: the new role's numbers, whatever the dungeon, and not its recommendation.
            var n = FightStrength.NewRole;
            Assert.Equal((n.Hp, n.Attack, n.Defence), (fight.Player.MaxHp, fight.Player.Attack, fight.Player.Defence));
        }
        var revive = new Queue<int>(new[] { 1 });
        var lastPress = float.NegativeInfinity;
        for (var frames = 0; !fight.Over && frames < 40000; frames++)
        {
            run.Host.RunFrames(1);
            Panels.BattlePanelAnswers.Step(revive);
            if (fight.Time - lastPress >= pace && PressReadySkills())
                lastPress = fight.Time;
        }
        Assert.True(fight.Over, "the fight did not end: " + string.Join("\n", fight.Log.TakeLast(20)));
        return new Outcome(fight.Phase == Fight.Fight.FightPhase.Won, revive.Count == 0, fight.Wave, fight.Time);
    }

    /// <summary>Puts the gear on the role's grids as a wear answer would, read from the sample tables.</summary>
    internal static void Wear(global::Player player, Gear gear)
    {
        var pieces = gear switch
        {
            Gear.FirstChapter => FirstChapterDrops().Select(item => (Item: item, Roll: (Func<equipTable, int>)Lowest)),
            Gear.Everything => EquipGridType.list.Select(grid => (Item: FirstTierOf(grid), Roll: (Func<equipTable, int>)Middle)),
            _ => Enumerable.Empty<(int Item, Func<equipTable, int> Roll)>(),
        };
        foreach (var (item, roll) in pieces)
        {
            var equip = equipTable.Get(ItemTable.Get(item)!.equipId)!;
            FightRun.Wear(player, equip.equipType, item, equip.attributeType, roll(equip));
        }
    }

    private static int Lowest(equipTable e) => e.low;
    private static int Middle(equipTable e) => (e.low + e.limit) / 2;

    /// <summary>The equipment items the dungeons named 1-x drop, one per grid.</summary>
    private static IEnumerable<int> FirstChapterDrops() =>
        dungeonTable._SnList.Select(sn => dungeonTable.Get(sn)!).Where(d => Fight.Fight.Chapter(d) == 1)
            .SelectMany(d => d.drop).Select(drop => drop.key)
            .Where(item => ItemTable.Get(item) is { } row && equipTable.Get(row.equipId) != null)
            .DistinctBy(item => equipTable.Get(ItemTable.Get(item)!.equipId)!.equipType);

    /// <summary>The equipment item of the lowest quality that a grid takes.</summary>
    private static int FirstTierOf(int grid) =>
        ItemTable._SnList.Select(sn => ItemTable.Get(sn)!)
            .Where(row => equipTable.Get(row.equipId)?.equipType == grid)
            .OrderBy(row => row.quality).ThenBy(row => row.sn).First().sn;

    /// <summary>Each of the HUD's skill buttons whose skill is ready, through the button's own handler; whether one was.</summary>
    private static bool PressReadySkills()
    {
        var ui = HGameC.uiManager!;
        if (BattleData.Instance.bShowFullUI || !ui.IsOpen(UIPanelID.uiBattleMainPanel)
            || ui.GetUIPanel(UIPanelID.uiBattleMainPanel)!.uiPanel is not BattleMainPanel hud)
            return false;
        var pressed = false;
        for (var i = 0; i < hud.skillButtonArray.Length; i++)
        {
            var id = hud.skillButtonArray[i].id;
            if (id > 0 && BattleData.Instance.GetSKillParam(id) is { cd: <= 0 })
            {
                hud.SkillClick(i);
                pressed = true;
            }
        }
        return pressed;
    }

    private int WinsOf(string name, int scene, int dungeon, float pace, int seeds = Seeds, Gear gear = Gear.Nothing) =>
        Wins(name, scene, dungeon, pace, seeds, gear).All;

    /// <summary>The wins on the seeds 1 to <paramref name="seeds"/>, and those won without the revive.</summary>
    private (int All, int WithoutRevive) Wins(string name, int scene, int dungeon, float pace, int seeds, Gear gear)
    {
        var outcomes = Enumerable.Range(1, seeds).Select(seed => Play(seed, scene, dungeon, pace, gear)).ToList();
        var wins = outcomes.Count(o => o.Won);
        var clean = outcomes.Count(o => o.Won && !o.Revived);
        output.WriteLine($"{name}, {gear}: {wins} of {seeds} won, {clean} without the revive; seeds 1-{seeds}: "
            + string.Join(" ", outcomes.Select(o => o.Won ? "won" + (o.Revived ? "*" : "") : "lost@" + o.Wave)));
        return (wins, clean);
    }

    private static int Dungeon(int chapter, int stage) => chapter * 1000 + stage;

    // The later dungeons are harder for a person; a player pressing every frame may win them all.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_new_player_wins_the_story_battle_and_1_1_at_least_8_of_10_and_the_later_dungeons_less_often(float pace, bool harderFurtherOn)
    {
        output.WriteLine("pace " + pace.ToString(CultureInfo.InvariantCulture) + " s");
        var story = WinsOf("story battle (1001)", SceneID.BattleScene, 1001, pace);
        var wins = new List<int>();
        // The sample's first five dungeons, 1-1 to 1-5 (the tables are read inside each run).
        for (var k = 1; k <= 5; k++)
            wins.Add(WinsOf("1-" + k + " (" + Dungeon(1, k) + ")", SceneID.BattleTest, Dungeon(1, k), pace));
        Assert.InRange(story, 8, Seeds);
        Assert.InRange(wins[0], 8, Seeds);
        if (!harderFurtherOn)
            return;
        // Harder further on: no dungeon is won more often than the one before it, and 1-5 less often than 1-1.
        for (var k = 1; k < wins.Count; k++)
            Assert.True(wins[k] <= wins[k - 1], "dungeon " + (k + 1) + " is won more often than the one before: " + string.Join(", ", wins));
        Assert.True(wins[^1] < wins[0], string.Join(", ", wins));
    }

    /// <summary>
    /// What the role built shows in chapter 2: without gear it is lost; with the gear the first chapter drops it
    /// is won about as often as chapter 1 without gear (2-1 at least half of 20 fights); with a piece in every
    /// grid more often still.
    /// </summary>
    [Fact]
    public void Chapter_2_is_won_with_the_first_chapters_gear_about_as_often_as_chapter_1_without_and_more_with_everything_worn()
    {
        const float pace = 1f;
        var first = Wins("2-1", SceneID.BattleTest, Dungeon(2, 1), pace, GearSeeds, Gear.FirstChapter);
        var everything = Wins("2-1", SceneID.BattleTest, Dungeon(2, 1), pace, GearSeeds, Gear.Everything);
        var nothing = WinsOf("2-1", SceneID.BattleTest, Dungeon(2, 1), pace, Seeds);
        Assert.InRange(first.All, GearSeeds / 2, GearSeeds);
        // More with everything worn: as many wins or more, and more of them without needing the revive.
        Assert.True(everything.All >= first.All && everything.WithoutRevive > first.WithoutRevive,
            $"2-1 with everything worn {everything}, with the first chapter's gear {first}");
        Assert.True(nothing < Seeds / 2, "2-1 is won without gear " + nothing + " of " + Seeds);

        int Chapter(int chapter, Gear gear) =>
            Enumerable.Range(1, 5).Sum(k => WinsOf(chapter + "-" + k, SceneID.BattleTest, Dungeon(chapter, k), pace, Seeds, gear));
        var chapter1 = Chapter(1, Gear.Nothing);
        var chapter2 = Chapter(2, Gear.FirstChapter);
        var chapter2All = Chapter(2, Gear.Everything);
        output.WriteLine($"of 50: chapter 1 without gear {chapter1}, chapter 2 with the first chapter's gear {chapter2}, with everything {chapter2All}");
        // About as often: within a fifth of the 50 fights either way.
        Assert.InRange(chapter2, chapter1 - 10, chapter1 + 10);
        Assert.True(chapter2All > chapter2, $"everything worn: {chapter2All} of 50");
    }
}
