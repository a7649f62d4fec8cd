/*
 * Drives the battle run state through Awake, Init, play and Release, on tables written in code so
 * that expected values can be worked out by hand. The constructor sets up the event manager, frame
 * loop, random source and tables, all before any test touches the data. Init fills three slots and
 * a list with the starting skills, and the later tests move, cast, cool down and learn from that
 * state. Announcements are collected in a list, so tests can count events as well as read fields.
 * Awake registers the frame hook and the cast listener, so tests that rely on either call it
 * before Init.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace OrvGame.Client.Tests.Battle;

/// <summary>The run state on small tables of its own, a scripted random source and 0.1 s frames.</summary>
public sealed class BattleDataTests : IDisposable
{
    // Seven starting skills, all active: the first three fill the slots.
    private static readonly int[] Starting = BattleData.StartingSkills.Select(s => s.Sn).ToArray();
    /// <summary>
    /// ComboA and ComboB are the two skills that Combo requires; EmptyCombo requires none, which
    /// makes it complete from the start.
    /// </summary>
    private const int ComboA = 31001, ComboB = 31002, Combo = 39001, EmptyCombo = 39002;

    private readonly HeadlessHost host = new(new HostOptions());
    private readonly ScriptedBattleRandom random = new();
    /// <summary>
    /// Every recorded event in the order raised, with its payload. Tests compare counts before and
    /// after a step, since Init announces too.
    /// </summary>
    private readonly List<(int Id, object? Payload)> heard = new();
    private readonly BattleData data = new();

    public BattleDataTests()
    {
        // One frame is 0.1 s, so the cooldown tests can turn frame counts into seconds.
        host.FrameStep = 0.1;
        GameC.eventManager = new EventManager();
        foreach (var id in new[] { EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE, EventDefine.SCENE_EVENT__BATTLE_DROPUPDATE, EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY })
            GameC.eventManager.Add(id, p => heard.Add((id, p)));
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        BattleRandom.Source = random;
        // The starting skills get cooldowns of 10, 11 and so on up to 16, all different, so a
        // mixed-up skill shows in the numbers.
        var skills = Starting.Select((sn, i) => BattleTables.Skill(sn, 1, 10 + i)).ToList();
        // Has no cooldown of its own but an inlay value of 4, for the fallback checked in the
        // learning test.
        skills.Add(BattleTables.Skill(ComboA, 2, 0, inlay: 4));
        skills.Add(BattleTables.Skill(ComboB, 3, 0));
        skills.Add(BattleTables.Skill(Combo, 2, 5, model: 3, pre: ComboA + "," + ComboB));
        skills.Add(BattleTables.Skill(EmptyCombo, 2, 5, model: 3, pre: ""));
        // Dungeon 1001 has a proper coin range and starts its waves at row 500, so waves 1, 2 and
        // 3 read rows 500, 510 and 520 and wave 4 finds none. Dungeon 1002 has "7" in place of a
        // range, to trigger the interval error.
        BattleTables.Load(new Dictionary<string, string>
        {
            ["skillTable"] = BattleTables.Rows(37, skills.ToArray()),
            ["dungeonTable"] = BattleTables.Rows(43, BattleTables.Dungeon(1001, 4, 500, "100,200"), BattleTables.Dungeon(1002, 5, 600, "7")),
            ["npcWaveRefreshTable"] = BattleTables.Rows(38,
                BattleTables.Wave(500, 30, 100, 2, 3, 1), BattleTables.Wave(510, 1, 2, 1, 1, 0), BattleTables.Wave(520, 9, 0, 1, 1, 0.5f)),
        });
    }

    public void Dispose() => host.Dispose();

    private int Updates => heard.Count(h => h.Id == EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE);

    [Fact]
    public void Progress_is_read_from_the_store_before_it_is_raised_and_never_lowered()
    {
        // The store is filled before the object exists. Assigning 1 must first read the 5 and then
        // refuse to go lower; comparing with an unread 0 would overwrite the saved progress.
        StoredSettings.SetInt(BattleData.CLEARANCE_PROGRESS_KEY, 5);
        var fresh = new BattleData();
        fresh.BattleClearanceProgress = 1;
        Assert.Equal(5, fresh.BattleClearanceProgress);
        Assert.Equal(5, StoredSettings.GetInt(BattleData.CLEARANCE_PROGRESS_KEY, 0));

        fresh.BattleClearanceProgress = 7;
        // A new instance sees 7, so raising the value wrote it to the store and not only to the
        // field.
        Assert.Equal(7, new BattleData().BattleClearanceProgress);
    }

    [Fact]
    public void Progress_reads_zero_when_nothing_is_stored() => Assert.Equal(0, data.BattleClearanceProgress);

    [Fact]
    public void Init_fills_the_slots_with_the_first_three_and_lists_the_rest_cooling_down()
    {
        // Scripts the number returned for the coin range; the test later checks that it was asked
        // for with the bounds 100 and 200.
        random.Ints(150);
        data.Awake();
        data.Init(1001);

        Assert.Equal(Starting.Take(3), data.skillSlots.Select(s => s!.id));
        Assert.All(data.skillSlots, s => Assert.Equal(0, s!.cd));
        Assert.Equal(Starting.Skip(3), data.skillList.Select(s => s.id));
        // Slotted skills start ready at 0, while listed ones start with their full cooldown still
        // to run.
        Assert.All(data.skillList, s => Assert.Equal(s.maxcd, s.cd));
        // One announcement for each of the seven starting skills. Other tests rely on this count
        // as their base.
        Assert.Equal(7, Updates);
        Assert.Equal(150, data.dropCoinReference);
        Assert.Equal((100, 200), random.Ranges.Single());
        Assert.True(data.battleCarryMode);
        Assert.Equal(5, data.dropItemNum);
    }

    [Fact]
    public void Init_of_a_missing_dungeon_or_a_short_interval_logs_and_keeps_going()
    {
        data.Init(4242);
        Assert.Null(data.dungeonData);
        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.Contains("4242"));
        // With no dungeon loaded, a drop request returns the default value instead of throwing.
        Assert.Equal(default, data.GetBattleDrop(1));

        data.Init(1002);
        // The single number gives no range to draw from, so the reference stays at 0 and the error
        // is logged.
        Assert.Equal(0, data.dropCoinReference);
        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.Contains("DropCurrInterval"));
    }

    [Fact]
    public void Cooldowns_run_on_the_scaled_clock_with_the_carry_cut_for_slots_only()
    {
        data.Awake();
        data.Init(1001);
        data.skillSlots[0]!.cd = 3f;
        data.skillSlots[1]!.cd = 0.55f;
        var listed = data.skillList[0];
        var listedStart = listed.cd;

        host.RunFrames(1);
        // Battle has not started, so a frame passes without touching the cooldown, and the carry
        // cut is not applied either.
        Assert.Equal(3f, data.skillSlots[0]!.cd); // not started yet

        data.battleStart = true;
        host.RunFrames(1);
        // The slot at 3 ends at 0.4, as a cut to 0.5 less one 0.1 s frame gives. The slot at 0.55
        // loses only the frame and ends at 0.45, and the listed skill is not cut at all.
        Assert.Equal(0.4f, data.skillSlots[0]!.cd, 3);
        Assert.Equal(0.45f, data.skillSlots[1]!.cd, 3);
        Assert.Equal(listedStart - 0.1f, listed.cd, 3);

        // A story stops the cooldowns while frames go on; turning it on and off announces 1 and
        // then 0.
        data.BattleStory = true;
        host.RunFrames(3);
        Assert.Equal(0.4f, data.skillSlots[0]!.cd, 3);
        data.BattleStory = false;
        Assert.Equal(new object?[] { 1, 0 }, heard.Where(h => h.Id == EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY).Select(h => h.Payload));

        // With the time scale at 0 the frames add no time. It is set back to 1 before the last
        // step, which needs the clock running.
        Time.TimeScale = 0;
        host.RunFrames(3);
        Assert.Equal(0.4f, data.skillSlots[0]!.cd, 3);
        Time.TimeScale = 1;

        // Five frames take at most 0.5 from 0.4, so about -0.1 is the lowest result; the range
        // leaves a little room for rounding.
        host.RunFrames(5);
        Assert.InRange(data.skillSlots[0]!.cd, -0.11f, 0f); // ends a little below 0, unclamped
    }

    [Fact]
    public void Casts_restart_the_cooldown_of_the_slot_first_then_the_list()
    {
        data.Awake();
        data.Init(1001);
        var slotted = data.skillSlots[1]!;
        var listed = data.skillList[2];
        // Cleared first, because a listed skill starts at its full cooldown and a restart would
        // otherwise not show.
        listed.cd = 0;

        GameC.eventManager!.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, slotted.id);
        // In carry mode a slotted skill restarts at 0.5; with the mode off, the same cast restarts
        // it at its full 11.
        Assert.Equal(0.5f, slotted.cd);
        data.battleCarryMode = false;
        GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, slotted.id);
        Assert.Equal(slotted.maxcd, slotted.cd);
        data.battleCarryMode = true;
        GameC.eventManager.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, listed.id);
        // Carry mode is on again here, yet the listed skill gets its full cooldown: the short one
        // is for slots only.
        Assert.Equal(listed.maxcd, listed.cd);

        // A snapshot of all seven cooldowns, to show that an unknown id and a payload that is not
        // a number change none of them.
        var before = data.skillList.Select(s => s.cd).Concat(data.skillSlots.Select(s => s!.cd)).ToList();
        data.CastSkill(999);
        data.CastSkill("not a skill");
        Assert.Equal(before, data.skillList.Select(s => s.cd).Concat(data.skillSlots.Select(s => s!.cd)));
    }

    /// <summary>
    /// The skill is given as an index into the starting skills, so 0 to 2 are slotted and 3 to 6
    /// listed after Init. The two strings are the ids expected in the slots and in the list.
    /// </summary>
    [Theory]
    [InlineData("slot to slot swaps", 0, 2, "21103001,21102001,21101001", "21104001,21105001,21106001,21113001")]
    [InlineData("same slot changes nothing", 1, 1, "21101001,21102001,21103001", "21104001,21105001,21106001,21113001")]
    [InlineData("list to occupied slot trades places", 0, 4, "21105001,21102001,21103001", "21104001,21101001,21106001,21113001")]
    [InlineData("list to empty slot shrinks the list", 2, 4, "21101001,21102001,21105001", "21104001,21106001,21113001")]
    public void Slots_move_skills_without_copying(string _, int slot, int skillIndex, string slots, string list)
    {
        data.Init(1001);
        // An expected list of three ids marks the case that needs an empty slot, so slot 2 is
        // cleared before the move.
        if (list.Split(',').Length == 3)
            data.RemoveSkillSlot(Starting[2]); // slot 2 empties; its skill goes to the list's end
        var skill = Starting[skillIndex];
        // Taken after the removal above, which announces as well, so that only the move itself is
        // counted.
        var count = Updates;
        data.AddSkillSlot(slot, skill);

        Assert.Equal(slots, string.Join(",", data.skillSlots.Select(s => s?.id)));
        var expectedList = list.Split(',').ToList();
        // The removed skill went to the end of the list and stays there: 4, 5, 6, 13, 3 becomes 4,
        // 6, 13, 3 once 5 moves into the slot (the middle digits of the ids).
        if (list.Split(',').Length == 3)
            expectedList.Add(Starting[2].ToString());
        Assert.Equal(expectedList, data.skillList.Select(s => s.id.ToString()));
        // Exactly one announcement per move, even when the skill is already in that slot and
        // nothing changes.
        Assert.Equal(count + 1, Updates);
        // Slots and list together must still hold seven skills; a copy would raise the sum and a
        // loss would lower it.
        Assert.Equal(7, data.skillSlots.Count(s => s != null) + data.skillList.Count);
    }

    [Fact]
    public void Bad_slot_requests_are_logged_and_change_nothing_while_removing_always_announces()
    {
        data.Init(1001);
        var count = Updates;
        // Slots run from 0 to 2, so 3 is out of range; the next call has a valid slot but a skill
        // that is not held.
        data.AddSkillSlot(3, Starting[4]);
        data.AddSkillSlot(0, 777);
        Assert.Equal(Starting.Take(3), data.skillSlots.Select(s => s!.id));
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(e => e.Contains("slot")));
        data.RemoveSkillSlot(777);
        // Only the removal announces, although 777 is held nowhere; the two refused moves add
        // nothing to the count.
        Assert.Equal(count + 1, Updates);
        Assert.Null(data.GetSKillParam(777));
        Assert.Same(data.skillList[0], data.GetSKillParam(Starting[3]));
    }

    [Fact]
    public void Learning_queues_the_skill_then_the_combinations_it_completes()
    {
        data.Init(1001);
        data.AddLearnSkill(ComboA);
        // The empty combination counts as complete on the first walk.
        Assert.Equal(new[] { ComboA, EmptyCombo }, data.skillLearnList);
        // A skill already queued is not queued again, and the combination it completed is not
        // repeated either.
        data.AddLearnSkill(ComboA);
        Assert.Equal(2, data.skillLearnList.Count);
        // ComboA was queued before, so ComboB supplies the last requirement and Combo follows it
        // in the same call.
        data.AddLearnSkill(ComboB);
        Assert.Equal(new[] { ComboA, EmptyCombo, ComboB, Combo }, data.skillLearnList);
        Assert.True(data.SkillIsExist(Combo));
        // True for skills that are held as well as for those only queued.
        Assert.True(data.SkillIsExist(Starting[6]));

        data.AddSkill(ComboA, true);
        var a = data.GetSKillParam(ComboA)!;
        Assert.Equal((4f, 4f, 2), (a.maxcd, a.cd, a.skillDisplay)); // no cooldown: the inlay one
        Assert.Equal(7, Updates); // kinds 2 and 3 are not announced

        // A run set up again, without a release between, starts with nothing queued from the last.
        data.Init(1002);
        Assert.Empty(data.skillLearnList);
        Assert.False(data.SkillIsExist(ComboB));
    }

    /// <summary>
    /// Arguments are the wave, coin reference and scripted draw, then the expected coins, heaps and
    /// items. Items drop when the draw is not above the row's odds: 0.99 against 1 hits, 0.5
    /// against 0 misses. Wave 3 gets its item, 0 against 0.5, even though its coins fail.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 0.99f, 30, 2, 3)]  // 100 × 30 / 100
    [InlineData(2, 5f, 0.5f, 2, 1, 0)]       // 5 × 1 / 2 = 2.5 goes to the even 2; odds 0 misses
    [InlineData(2, 5f, 0f, 2, 1, 1)]         // odds 0 hits only on an exact 0
    [InlineData(3, 100f, 0f, 0, 1, 1)]       // maximum weight 0: no coins, logged
    [InlineData(4, 100f, 0f, 0, 0, 0)]       // no row: the empty drop
    public void Drops_follow_the_wave_row(int wave, float reference, float draw, int coins, int heap, int items)
    {
        data.Init(1001);
        // Replaces the reference that Init set, so the coin sum depends only on the case's own
        // number.
        data.dropCoinReference = reference;
        random.Values(draw);
        var drop = data.GetBattleDrop(wave);
        Assert.Equal((coins, heap, items), (drop.coinValue, drop.coinHeap, drop.dropItemNum));
        if (wave == 3)
            Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.Contains("DropCurrMaxWeight"));
    }

    [Fact]
    public void Adding_a_drop_counts_coins_and_draws_and_announces_once()
    {
        data.Awake();
        data.AddDrop(new BattleData.BattleDropParam(7, 3, 2));
        // 7 coins in 3 heaps make 21. Awake starts the item count at 5, and the drop adds 2.
        Assert.Equal((21, 7), (data.dropCoin, data.dropItemNum));
        Assert.Single(heard, h => h.Id == EventDefine.SCENE_EVENT__BATTLE_DROPUPDATE);
    }

    [Fact]
    public void Release_with_hook_id_0_ends_the_hook_the_listener_the_queue_and_the_holds()
    {
        // A fresh driver hands out id 0 first.
        data.Awake();
        // Id 0 is a valid hook id, so Release must not read it as meaning that nothing is
        // registered.
        Assert.Equal(0, data.operationIndex);
        data.Init(1001);
        data.battleStart = true;
        data.AddLearnSkill(ComboA);
        data.HoldFullUI(102);
        // A hook owned by someone else; it must be the one left after Release, which proves that
        // only the run's own hook was removed.
        var other = TimeDriver.instance.setUpdate(() => { });

        data.Release();
        Assert.Equal(1, TimeDriver.instance.UpdateCount);
        Assert.Empty(data.skillLearnList);
        Assert.False(data.bShowFullUI);
        Assert.Equal(0, GameC.eventManager!.ListenerCount(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST));
        Assert.Equal((0, 0), (data.dropCoin, data.dropItemNum));
        Assert.Empty(data.skillList);
        Assert.All(data.skillSlots, Assert.Null);

        // A second release removes nothing that another registered.
        data.Release();
        Assert.Equal(1, TimeDriver.instance.UpdateCount);
        TimeDriver.instance.clearUpdate(other);

        // Two scene starts hold one hook.
        data.Awake();
        // Calling Awake again must not add a second hook or listener, as either would run the
        // cooldowns or handle a cast twice.
        data.Awake();
        Assert.Equal(1, TimeDriver.instance.UpdateCount);
        Assert.Equal(1, GameC.eventManager.ListenerCount(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST));
        Assert.Equal(5, data.dropItemNum);
    }

    [Fact]
    public void Full_screen_holds_add_up_per_panel_and_clear_all_when_set_false()
    {
        data.HoldFullUI(102);
        data.HoldFullUI(102);
        data.HoldFullUI(110);
        // Holds are counted per panel: 102 was held twice, so one release leaves it held, and 110
        // has its own count.
        data.ReleaseFullUI(102);
        Assert.True(data.bShowFullUI);
        data.ReleaseFullUI(102);
        data.ReleaseFullUI(110);
        Assert.False(data.bShowFullUI);

        data.bShowFullUI = true;
        data.HoldFullUI(109);
        Assert.True(data.bShowFullUI);
        // Setting false drops both the hold made through the property and the one of panel 109,
        // with no matching release.
        data.bShowFullUI = false;
        Assert.False(data.bShowFullUI);
    }
}
