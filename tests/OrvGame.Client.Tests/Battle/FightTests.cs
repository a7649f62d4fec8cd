using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Hotfix;
using OrvGame.Fight;

namespace OrvGame.Client.Tests.Battle;

/// <summary>The fight stand-in played headless through the test battle scene on the sample tables, on fixed seeds.</summary>
public sealed class FightTests
{
    private static readonly int[] FightEvents =
    {
        EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, EventDefine.SCENE_EVENT__BATTLE_SKILLCAST,
        EventDefine.SCENE_EVENT__BATTLE_REVIVE, EventDefine.SCENE_EVENT__BATTLE_EXITSCENE,
    };

    private static (List<string> Log, List<string> Calls, int Coins, int Items, int Sum, int SumItems) Win(int seed, Action<FightRun, Fight.Fight>? during = null)
    {
        using var run = new FightRun(seed);
        run.Strong();
        var fight = run.Enter(SceneID.BattleTest, 1001);
        during?.Invoke(run, fight);
        run.PlayOut();
        var drops = fight.Log.Where(l => l.Contains(" end, drop ")).Select(l => l.Split(' ')).ToList();
        var sum = drops.Sum(d => int.Parse(d[5].Split('x')[0]) * int.Parse(d[5].Split('x')[1]));
        var items = drops.Sum(d => int.Parse(d[7]));
        return (fight.Log.ToList(), run.Ui.Story, BattleData.Instance.dropCoin, BattleData.Instance.dropItemNum, sum, items);
    }

    [Fact]
    public void A_full_clear_of_1001_plays_every_wave_as_the_tables_say_and_repeats_for_its_seed()
    {
        var first = Win(7);
        var calls = first.Calls;

        // The player's bar, then the start offer, before any monster.
        Assert.Equal(new[] { "CreateHp -1 20000 20000 1", "OpenSKillChoosePanel 0" }, calls.SkipWhile(c => c == "Init").Take(2));
        // Offers after the waves that level up (1 and 3), the boss bar and the warning in wave 5, then the win view.
        Assert.Equal(new[] { "OpenSKillChoosePanel 0", "OpenSKillChoosePanel 1", "OpenSKillChoosePanel 3" }, calls.Where(c => c.StartsWith("OpenSKill")));
        var boss = calls.FindIndex(c => c.StartsWith("CreateHp -999 "));
        Assert.True(boss > 0);
        Assert.Equal("CreateHp -999 700 700 1", calls[boss]); // 10005: 500 hp × 1.4, one layer
        Assert.Equal("ShowWaring 1,0.1,0.1 3", calls[boss + 1]);
        Assert.Equal("OpenWinResultPanel 1 5 5", calls.Last());
        Assert.Equal(5, StoredSettingsBest(first.Log));

        // Each wave spawns its groups' monsters (wave 5: 10 + 4 + 6 + 1 = the boss last), never more alive per group than it keeps.
        var log = first.Log;
        Assert.Equal(new[] { 6, 7 + 8, 8 + 9 + 10, 9 + 10 + 6, 10 + 6 + 7 + 1 }.Sum(), log.Count(l => l.Contains(" spawn ")));
        var keep = new Dictionary<string, int> { ["101"] = 3, ["102"] = 3, ["103"] = 3, ["104"] = 3, ["105"] = 3, ["109"] = 1 };
        var alive = new Dictionary<string, int>();
        var groupOf = new Dictionary<string, string>();
        foreach (var line in log)
        {
            var w = line.Split(' ');
            if (w[1] == "spawn")
            {
                groupOf[w[2]] = w[4];
                alive[w[4]] = alive.GetValueOrDefault(w[4]) + 1;
                Assert.True(alive[w[4]] <= keep[w[4]], "too many alive of group " + w[4] + ": " + line);
            }
            else if (w[1] == "death" && groupOf.TryGetValue(w[2], out var g))
                alive[g]--;
            // A group listed [5] starts once the earlier ones are spent: nothing is alive then.
            else if (line.EndsWith("group 109 starts"))
                Assert.Equal(0, alive.Values.Sum());
        }
        // A group listed [0, 2] starts two seconds into its wave.
        float T(string end) => float.Parse(log.First(l => l.EndsWith(end)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(T("group 103 starts") - T("wave 2 start \"第2波\""), 2f, 2.06f); // within the frame it falls in
        Assert.Contains(log, l => l.Contains("spawn -999 group 109 monster 10005"));

        // The drops add up to what the run holds (five item draws to start with).
        Assert.Equal(first.Sum, first.Coins);
        Assert.Equal(5 + first.SumItems, first.Items);

        Assert.Equal(first.Log, Win(7).Log);
        Assert.NotEqual(first.Log, Win(8).Log);
    }

    private static int StoredSettingsBest(List<string> log) => int.Parse(log.Last().Split(' ').Last());

    [Fact]
    public void A_held_full_screen_panel_stops_the_fight_and_its_cooldowns_without_touching_the_time_scale()
    {
        Win(7, (run, fight) =>
        {
            run.Host.RunFrames(40);
            var at = fight.Time;
            BattleData.Instance.HoldFullUI(UIPanelID.uiBattleSkillChoosePanel);
            run.Host.RunFrames(30);
            Assert.Equal(at, fight.Time);
            Assert.False(BattleData.Instance.battleStart);
            Assert.Equal(1f, Time.TimeScale);
            BattleData.Instance.ReleaseFullUI(UIPanelID.uiBattleSkillChoosePanel);
            run.Host.RunFrames(1);
            Assert.True(fight.Time > at);
            Assert.True(BattleData.Instance.battleStart);
        });
    }

    [Fact]
    public void A_revive_taken_then_a_death_without_one_left_loses_1001_on_its_end_view_and_leaves_no_listener()
    {
        using var run = new FightRun(7);
        var fight = run.Enter(SceneID.BattleTest, 1001);
        run.PlayOut(1);
        Assert.Contains("revived", fight.Log.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Single(run.Ui.Story, "OpenRevivePanel");
        var cleared = fight.Wave - 1;
        Assert.Equal($"OpenWinResultPanel 1 {cleared} {cleared}", run.Ui.Story.Last());
        Assert.Equal(Fight.Fight.FightPhase.Lost, fight.Phase);

        // Leaving for the main scene, as the result panel does, ends the run and every subscription.
        run.Client.Scenes.EnterScene(SceneID.MainScene, null);
        run.Host.RunUntil(() => run.Client.Scenes.mCurrentScene is MainScene && !run.Client.Scenes.IsChanging, 2000);
        Assert.All(FightEvents, id => Assert.Equal(0, GameC.eventManager!.ListenerCount(id)));
        Assert.Null(SceneObject.Find("Fight"));
    }

    [Fact]
    public void The_best_wave_of_a_dungeon_outlives_its_run_and_a_worse_run_shows_and_keeps_it()
    {
        // An earlier run of 1001 cleared all five waves; this one dies in an earlier wave.
        var key = Fight.Fight.BestWaveKeyPrefix + 1001;
        using var run = new FightRun(7, () => StoredSettings.SetInt(key, 5));
        var fight = run.Enter(SceneID.BattleTest, 1001);
        run.PlayOut(1);
        var cleared = fight.Wave - 1;
        Assert.True(cleared < 5, "the weak role cleared every wave");
        Assert.Equal($"OpenWinResultPanel 1 {cleared} 5", run.Ui.Story.Last());
        Assert.Equal(5, StoredSettings.GetInt(key, 0));
        Assert.Equal(0, StoredSettings.GetInt(Fight.Fight.BestWaveKeyPrefix + 1002, 0)); // kept per dungeon
    }

    [Fact]
    public void The_story_battles_exit_event_stops_the_fight_and_its_subscriptions()
    {
        using var run = new FightRun(7);
        var fight = run.Enter(SceneID.BattleTest, 1001);
        run.Host.RunFrames(40);
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE);
        var at = fight.Time;
        run.Host.RunFrames(20);

        Assert.Equal(Fight.Fight.FightPhase.Stopped, fight.Phase);
        Assert.Equal(at, fight.Time);
        Assert.Equal(0, GameC.eventManager.ListenerCount(EventDefine.SCENE_EVENT__BATTLE_REVIVE));
        Assert.Equal(1, GameC.eventManager.ListenerCount(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST)); // the run's own, until it is released
    }

    [Fact]
    public void Each_unit_is_drawn_facing_the_camera_and_the_wave_opens_with_its_banner()
    {
        using var run = new FightRun(7);
        var fight = run.Enter(SceneID.BattleTest, 1001);
        var view = run.Stage!.View!;
        run.Host.RunFrames(1);
        Assert.Equal("第1波", view.Banner.text);
        Assert.True(view.Banner.IsActiveAndEnabled);

        run.RunUntil(() => fight.Units.Count(u => u.Alive) >= 2, 400);
        var camera = Engine.Ui.Camera.main!;
        foreach (var unit in fight.Units.Append(fight.Player))
        {
            var sprite = view.SpriteOf(unit)!;
            Assert.Equal(camera.Transform.Rotation, sprite.Transform.Rotation);
            Assert.Equal(1.8f * unit.LookScale, sprite.Transform.LocalScale.Y, 3);
            Assert.NotNull(sprite.GetComponent<Engine.Rendering.MeshRenderer>()!.material!.GetTexture("_MainTex"));
        }
        run.Host.RunFrames(60);
        Assert.False(view.Banner.IsActiveAndEnabled); // two seconds of banner

        // A dead monster fades out, then its sprite goes.
        run.RunUntil(() => fight.Units.Any(u => !u.Alive && u.DeadTime > 0.2f), 2000);
        var dying = fight.Units.First(u => !u.Alive);
        var colour = view.SpriteOf(dying)!.GetComponent<Engine.Rendering.MeshRenderer>()!.material!.GetColor("_MainColor");
        Assert.InRange(colour.A, 0.01f, 0.8f);
        run.Host.RunFrames(20);
        Assert.Null(view.SpriteOf(dying));
    }

    [Fact]
    public void A_declined_revive_loses_1002_with_the_part_cleared()
    {
        using var run = new FightRun(7);
        var fight = run.Enter(SceneID.BattleTest, 1002);
        run.PlayOut(0);
        Assert.Contains("revive declined", fight.Log.Select(l => l[(l.IndexOf(' ') + 1)..]));
        var fraction = (fight.Wave - 1) / 5f;
        Assert.Equal("OpenFailResultPanel " + fraction.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), run.Ui.Story.Last());
    }
}

/// <summary>The run's skills in the fight: active ones cast on the button's events, automatic ones when ready, passives once.</summary>
public sealed class FightSkillTests
{
    private static IEnumerable<string> Lines(Fight.Fight fight) => fight.Log.Select(l => l[(l.IndexOf(' ') + 1)..]);

    [Fact]
    public void Skills_of_the_run_hit_the_enemies_around_the_player()
    {
        using var run = new FightRun(7);
        var fight = run.Enter(SceneID.BattleTest, 1001);
        var data = BattleData.Instance;
        data.AddSkill(1001, false);  // active: a slot and a button
        data.AddSkill(2001, false);  // automatic, ready at once
        data.AddSkill(3001, false);  // passive: attack +5 %
        var attack = fight.Player.Attack;

        // Until two monsters stand near; the button raises its click, then its cast.
        run.RunUntil(() => fight.Units.Count(u => u.Alive && Vector3.Distance(u.Position, fight.Player.Position) < 4) >= 2, 2000);
        var hits = run.Ui.Calls.Count(c => c.EndsWith(" 2") && c.StartsWith("AddHit"));
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, 1001);
        Assert.Equal(UnitPose.Cast, fight.Player.Pose);
        GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, 1001);

        var cast = Lines(fight).Last(l => l.StartsWith("cast 1001"));
        var targets = int.Parse(cast.Split(' ').Last());
        Assert.True(targets >= 2, cast);
        Assert.True(run.Ui.Calls.Count(c => c.StartsWith("AddHit") && c.EndsWith(" 2")) >= hits + targets);
        Assert.Equal(0.5f, data.GetSKillParam(1001)!.cd); // the run restarts its cooldown (carry mode)

        // The automatic skill cast itself as soon as it was ready, then waits its cooldown.
        Assert.Contains(Lines(fight), l => l.StartsWith("cast 2001"));
        Assert.InRange(data.GetSKillParam(2001)!.cd, 0.5f, data.GetSKillParam(2001)!.maxcd);
        var automatic = Lines(fight).Count(l => l.StartsWith("cast 2001"));
        run.Host.RunFrames(20);
        Assert.Equal(automatic, Lines(fight).Count(l => l.StartsWith("cast 2001")));

        // The passive applied once.
        Assert.Single(Lines(fight), l => l == "passive 3001 buff 1");
        Assert.Equal(attack * 1.05f, fight.Player.Attack, 2);

        // A skill the run lacks, or a passive, casts nothing.
        var casts = Lines(fight).Count(l => l.StartsWith("cast "));
        GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, 1002);
        GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, 3001);
        Assert.Equal(casts, Lines(fight).Count(l => l.StartsWith("cast ")));
    }
}
