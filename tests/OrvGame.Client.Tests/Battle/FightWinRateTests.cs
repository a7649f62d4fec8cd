using System.Globalization;
using Hotfix;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Battle;

/// <summary>
/// How often a new player wins: the role's own attributes and nothing worn, taking the first card of every offer,
/// every learned notice and the revive, and pressing the skill buttons that are ready at most once per pace of fight
/// time (a person's pace is a second; a pace of 0 presses them as soon as they are ready). Whole fights on the seeds
/// 1 to 10, 0.05 s frames.
/// </summary>
public sealed class FightWinRateTests
{
    private const int Seeds = 10;
    private readonly ITestOutputHelper output;

    public FightWinRateTests(ITestOutputHelper output) => this.output = output;

    private readonly record struct Outcome(bool Won, bool Revived, int Wave, float Time);

    private static Outcome Play(int seed, int scene, int dungeon, float pace)
    {
        using var run = new FightRun(seed);
        var fight = run.Enter(scene, dungeon);
        // A new role: its base attributes, raised to the first dungeon's recommendation, whatever the dungeon.
        var first = dungeonTable.GetByIndex(1)!;
        Assert.Equal((first.recommendHp, 100f, 50f), (fight.Player.MaxHp, fight.Player.Attack, fight.Player.Defence));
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

    private int WinsOf(string name, int scene, int dungeon, float pace)
    {
        var outcomes = Enumerable.Range(1, Seeds).Select(seed => Play(seed, scene, dungeon, pace)).ToList();
        var wins = outcomes.Count(o => o.Won);
        output.WriteLine($"{name}: {wins} of {Seeds} won, {outcomes.Count(o => o.Won && !o.Revived)} without the revive; seeds 1-{Seeds}: "
            + string.Join(" ", outcomes.Select(o => o.Won ? "won" + (o.Revived ? "*" : "") : "lost@" + o.Wave)));
        return wins;
    }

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
            wins.Add(WinsOf("1-" + k + " (" + (1000 + k) + ")", SceneID.BattleTest, 1000 + k, pace));
        Assert.InRange(story, 8, Seeds);
        Assert.InRange(wins[0], 8, Seeds);
        if (!harderFurtherOn)
            return;
        // Harder further on: no dungeon is won more often than the one before it, and 1-5 less often than 1-1.
        for (var k = 1; k < wins.Count; k++)
            Assert.True(wins[k] <= wins[k - 1], "dungeon " + (k + 1) + " is won more often than the one before: " + string.Join(", ", wins));
        Assert.True(wins[^1] < wins[0], string.Join(", ", wins));
    }
}
