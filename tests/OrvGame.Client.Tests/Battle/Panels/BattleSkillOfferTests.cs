/*
 * Tests how skills are drawn from weighted pools, offered on cards, announced by notices and shown
 * in the detail panel. ui.Random is given the values for the draws, so each expected id can be
 * worked out by hand. The draw tests load their own pool with LoadPool and call RandomSkills
 * through Draw on an unopened panel, while the others open the panels on the sample pools.
 * Choosing a card queues skills in skillLearnList, and the learn notice takes them from there one
 * at a time. The fight has to stay held from the offer until the last notice closes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>The skill offer, the learned notice and the skill detail on the sample dungeon 1001 (pools 1 and 2).</summary>
public sealed class BattleSkillOfferTests : IDisposable
{
    // Sample skills: 1001-1008 active, 2001-2004 automatic, 3001-3004 passive; 4001 combines 1001 and 1002.
    private const int A = 1001, B = 1002, C = 1003, Combo = 4001;
    /// <summary>
    /// The id under which LoadPool writes its pool and Draw reads it; it is neither of the sample
    /// dungeon's pools.
    /// </summary>
    private const int TestPool = 9;
    // The frame the offer's, the notice's and the detail's templates put around a skill icon.
    private const string TemplateFrame = "skill_frame_active";

    private readonly BattlePanelHost ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The eight active skills, 1001 to 1008.
    /// </summary>
    private static int[] Pool1 => Enumerable.Range(1001, 8).ToArray();

    /// <summary>A pool of (skill, weight) pairs padded with empty records, as the table writes it.</summary>
    private static void LoadPool(params (int Sn, int Weight)[] entries)
    {
        // The id comes first, then the pairs, then zeros up to 101 cells, which is the id and 50
        // pairs. Three entries use 7 cells and leave 94 zeros.
        var cells = new List<string> { TestPool.ToString() };
        foreach (var (sn, weight) in entries)
            cells.AddRange(new[] { sn.ToString(), weight.ToString() });
        while (cells.Count < 101)
            cells.Add("0");
        // The id column has an empty heading, so the header has 101 columns like the row below it.
        var header = "\t" + string.Join('\t', Enumerable.Range(1, 100).Select(i => "c" + i));
        BattlePanelHost.Replace("skillPondTable", header + "\n" + string.Join('\t', cells) + "\n", () => skillPondTable.Load(BattlePanelHost.Folder));
    }

    /// <summary>
    /// The panel is only constructed and never opened, so the draw is tested without cards or a
    /// held fight.
    /// </summary>
    private static int[] Draw(int count) => new BattleSkillChoosePanel().RandomSkills(TestPool, count)!;

    /// <summary>
    /// The weights add up to 100 and the ranges end at 10, 40 and 100. The target is the random
    /// value times the sum, and the first end at or above it wins: 0.1 gives 10 and still takes A,
    /// 0.4 gives 40 and takes B, 0.41 gives 41 and takes C.
    /// </summary>
    [Theory]
    [InlineData(0f, A)]
    [InlineData(0.1f, A)]
    [InlineData(0.15f, B)]
    [InlineData(0.4f, B)]
    [InlineData(0.41f, C)]
    [InlineData(1f, C)]
    public void A_draw_takes_the_entry_whose_inclusive_range_holds_the_target(float r, int expected)
    {
        LoadPool((A, 10), (B, 30), (C, 60));
        ui.Random.Values(r);
        Assert.Equal(new[] { expected }, Draw(1));
    }

    /// <summary>
    /// Once A is drawn the sum is 90 and the ranges end at 30 and 90. 0.33 gives 29.7 and takes B;
    /// 0.34 gives 30.6 and takes C. Against the old sum of 100 both would be above 30.
    /// </summary>
    [Theory]
    [InlineData(0.33f, B)]
    [InlineData(0.34f, C)]
    public void The_second_draw_walks_only_the_entries_left_against_their_own_sum(float r, int expected)
    {
        LoadPool((A, 10), (B, 30), (C, 60));
        ui.Random.Values(0.05f, r);
        Assert.Equal(new[] { A, expected }, Draw(2));
    }

    [Fact]
    public void Held_skills_take_no_part_and_draws_past_the_eligible_ones_stay_zero()
    {
        LoadPool((A, 10), (B, 30), (C, 60));
        ui.Learn(A, B);
        ui.Random.Values(0f, 0.5f, 1f);
        // Only C is eligible, so it comes first and the other two places stay 0. The result keeps
        // the length asked for.
        Assert.Equal(new[] { C, 0, 0 }, Draw(3));

        ui.Learn(C);
        Assert.Equal(new[] { 0, 0, 0 }, Draw(3));
    }

    /// <summary>
    /// With inclusive ranges, a target of 0 would fall on the leading record of weight 0 if it took
    /// part. The value 0 therefore has to give A, and 1, the whole sum of 40, has to give B.
    /// </summary>
    [Theory]
    [InlineData(0f, A)]
    [InlineData(1f, B)]
    public void Empty_records_are_never_drawn(float r, int expected)
    {
        LoadPool((0, 0), (A, 10), (0, 0), (B, 30));
        ui.Random.Values(r);
        Assert.Equal(new[] { expected }, Draw(1));
    }

    [Fact]
    public void A_count_of_zero_is_no_draw_and_logged()
    {
        // A count of 0 gives null, unlike a draw that finds nothing eligible, which gives an array
        // of zeros.
        Assert.Null(new BattleSkillChoosePanel().RandomSkills(1, 0));
        Assert.Contains("skillpond=1 is not esits", ui.Errors);
    }

    /// <summary>
    /// Wave 0 stands for the start of the fight. A result of 0 means that there is no pool, and the
    /// offer then closes at once.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 0)]
    public void The_pool_is_the_first_one_at_the_start_and_the_level_up_pool_after_a_wave_that_has_one(int wave, int pool) =>
        Assert.Equal(pool, BattleSkillChoosePanel.PoolOf(dungeonTable.Get(BattlePanelHost.Dungeon)!, wave));

    /// <summary>
    /// The wave is the panel's opening argument, and it decides the pool the cards are drawn from.
    /// </summary>
    private BattleSkillChoosePanel OpenOffer(int wave) => ui.Open<BattleSkillChoosePanel>(UIPanelID.uiBattleSkillChoosePanel, wave);

    private static Transform Card(BattleSkillChoosePanel offer, int i) => offer.skillsNode!.GetChild(i);

    [Fact]
    public void The_offer_shows_three_cards_of_the_start_pool_and_holds_the_fight()
    {
        // A value of 0 takes the first entry left each time, so the three draws run down the pool
        // in order: A, B, C.
        ui.Random.Values(0f, 0f, 0f);
        var offer = OpenOffer(0);

        Assert.Equal(new[] { A, B, C }, offer.choosedSKills);
        Assert.True(ui.Battle.bShowFullUI);
        for (var i = 0; i < 3; i++)
        {
            var card = Card(offer, i);
            Assert.True(card.SceneObject.ActiveSelf);
            // The card is compared with the name that the skill and language tables give for the
            // drawn id, so the expected text is not written out here.
            Assert.Equal(languageTable.GetString(skillTable.Get(offer.choosedSKills[i])!.skillName), BattlePanels.Child<Text>(card, "Name")!.text);
            Assert.Equal("1级", BattlePanels.Child<Text>(card, "Item/Level")!.text);
            Assert.NotNull(BattlePanels.Child<Image>(card, "Item/Icon")!.sprite);
        }
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// The offer still has to announce its closing exactly once and release the hold, although no
    /// card was ever shown.
    /// </summary>
    [Fact]
    public void A_wave_without_a_level_up_closes_the_offer_at_once_without_drawing()
    {
        ui.Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCHOOSE_CLOSE);
        ui.Random.Values(0.5f);
        OpenOffer(2);
        Assert.False(ui.IsOpen(UIPanelID.uiBattleSkillChoosePanel));
        Assert.False(ui.Battle.bShowFullUI);
        Assert.Single(ui.Events);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_short_draw_hides_the_cards_past_it_and_take_all_queues_only_the_shown_cards()
    {
        // Learning 1003 to 1008 leaves only A and B eligible, so the third place of the draw is 0.
        ui.Learn(Pool1.Skip(2).ToArray());
        ui.Random.Values(0f);
        var offer = OpenOffer(0);

        Assert.Equal(new[] { A, B, 0 }, offer.choosedSKills);
        Assert.False(Card(offer, 2).SceneObject.ActiveSelf);
        // The log entry comes from the third card, whose id is 0.
        Assert.Contains("skillId=0 is not esits", ui.Errors);

        // The hidden card's own choice takes nothing and leaves the offer open.
        offer.ChooseClick(2);
        ui.Host.RunFrames(2);
        Assert.Empty(ui.Battle.skillLearnList);
        Assert.True(ui.IsOpen(UIPanelID.uiBattleSkillChoosePanel));

        ui.Click(offer.receiveBtn!);
        // The notice shows the first; the second and the combinations they complete wait, and nothing of the hidden card.
        Assert.Equal(B, ui.Battle.skillLearnList.SkipWhile(sn => sn != B).First());
        // A and B are taken together and complete the combination, so it is queued although it was
        // on no card.
        Assert.Contains(Combo, ui.Battle.skillLearnList);
        Assert.DoesNotContain(0, ui.Battle.skillLearnList);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel));
        // A is already shown by the notice and is no longer waiting in the queue.
        Assert.Equal(A, ui.Panel<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel).skillId);
    }

    [Fact]
    public void No_draw_hides_every_card_and_closes_the_offer()
    {
        ui.Random.Values(0f);
        var offer = OpenOffer(0);
        // With 0 as the second value the redraw yields no draw at all, so the cards of the first
        // draw have to be hidden and the offer closed.
        offer.skillChoseType = new[] { 1, 0 };
        offer.ChooseClick(BattleSkillChoosePanel.DRAW_AGAIN);

        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Card(offer, i).SceneObject.ActiveSelf));
        Assert.False(ui.IsOpen(UIPanelID.uiBattleSkillChoosePanel));
        Assert.False(ui.Battle.bShowFullUI);
    }

    [Fact]
    public void A_card_click_runs_the_learn_chain_with_the_fight_held_on_every_frame()
    {
        // Holding A beforehand keeps it out of the draw and lets B alone complete the combination.
        ui.Learn(A);
        var chosenBeforeAdd = new List<bool>();
        // Notes at the moment of the event whether the skill is still missing from the battle
        // data, which fixes the order: the event comes first and the skill is added after it.
        GameC.eventManager!.Add(EventDefine.SCENE_EVENT__BATTLE_SKILLCHOOSE, sn => chosenBeforeAdd.Add(ui.Battle.GetSKillParam((int)sn) == null));
        ui.Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCHOOSE);
        ui.Random.Values(0f, 0f, 0f);
        var offer = OpenOffer(0);
        Assert.Equal(new[] { B, C, 1004 }, offer.choosedSKills);

        var held = new List<bool>();
        // Samples the hold after each frame, so a gap of one frame between two panels would show
        // up in the list.
        void Frame()
        {
            ui.Host.RunFrame();
            held.Add(ui.Battle.bShowFullUI);
        }
        ui.Click((Button)Card(offer, 0).SceneObject.GetComponent<Button>()!);
        // Sampled straight after the click too, before any frame has run.
        held.Add(ui.Battle.bShowFullUI);
        // 1001 is held: 1002 completes their combination, announced after it, once.
        var expected = new[] { B, Combo };
        foreach (var sn in expected)
        {
            while (!ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel))
                Frame();
            var panel = ui.Panel<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel);
            Assert.Equal(sn, panel.skillId);
            Assert.Equal(BattleSkillLearnPanel.TITLE, panel.Title!.text);
            Assert.Equal(languageTable.GetString(skillTable.Get(sn)!.skillName), panel.Name!.text);
            Frame();
            ui.Click(panel.LearnBtn!);
            // The click on the last notice releases the hold, so only the clicks before it are
            // sampled.
            if (sn != expected[^1])
                held.Add(ui.Battle.bShowFullUI);
        }

        Assert.All(held, Assert.True);
        Assert.False(ui.Battle.bShowFullUI);
        // One event for each learned skill, in the order of the notices; a combination announced
        // twice would fail here.
        Assert.Equal(expected.Cast<object>(), ui.Events.Select(e => e.Payload));
        Assert.All(chosenBeforeAdd, Assert.True);
        // A was in the first slot already, so B and the combination take the two that were free
        // and the list stays empty.
        Assert.Equal(new[] { A, B, Combo }, ui.Battle.skillSlots.Select(s => s!.id));
        Assert.Empty(ui.Battle.skillList);
        Assert.Empty(ui.Battle.skillLearnList);
    }

    [Fact]
    public void Take_all_queues_the_three_and_the_combinations_they_complete()
    {
        ui.Random.Values(0f, 0f, 0f);
        var offer = OpenOffer(0);
        ui.Click(offer.receiveBtn!);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel));

        Assert.Equal(A, ui.Panel<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel).skillId);
        // A is on the notice and no longer in the queue. The combination stands right after B, the
        // skill that completes it, and before C.
        Assert.Equal(new[] { B, Combo, C }, ui.Battle.skillLearnList);
        Assert.True(ui.Battle.bShowFullUI);
    }

    [Fact]
    public void A_queued_skill_without_a_row_is_logged_and_passed_over_for_the_next()
    {
        // C waits in the queue while the notice is opened for 999, which has no row. The notice
        // has to log that id and go on to C within the same opening.
        ui.Battle.skillLearnList.Add(C);
        var notice = ui.Open<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel, 999);
        Assert.Equal(C, notice.skillId);
        Assert.Contains(ui.Errors, e => e.Contains("999"));

        ui.Click(notice.LearnBtn!);
        Assert.False(ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel));
        Assert.False(ui.Battle.bShowFullUI);

        // With nothing queued there is no skill to pass on to, so the notice has to close by
        // itself and release the hold; otherwise the fight would stand still with no panel to
        // click.
        ui.Open<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel, 999);
        Assert.False(ui.IsOpen(UIPanelID.uiBattleSkillLearnPanel));
        Assert.False(ui.Battle.bShowFullUI);
    }

    [Theory]
    [InlineData(Combo, true, 640)]
    [InlineData(A, false, 320)]
    public void The_detail_of_a_combination_is_taller_and_shows_its_parts(int sn, bool comb, float height)
    {
        var detail = ui.Open<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel, sn);

        Assert.Equal(height, ((RectTransform)detail.bgImage!.Transform).sizeDelta.Y);
        Assert.Equal(comb, detail.combNode!.ActiveSelf);
        Assert.Equal(languageTable.GetString(skillTable.Get(sn)!.skillName), detail.Name!.text);
        Assert.False(ui.Battle.bShowFullUI);
        // A single skill has no parts, so the titles and items below are checked only for the
        // combination.
        if (!comb)
            return;
        Assert.Equal(BattleSkillDetailPanel.COMB_TITLE1, detail.Title1!.text);
        Assert.Equal(BattleSkillDetailPanel.COMB_TITLE2, detail.Title2!.text);
        var shown = detail.itemArray.Select(h => h!.ActiveSelf).ToArray();
        // The panel has four places for parts. The combination of A and B uses the first two, in
        // that order, and the others are hidden.
        Assert.Equal(new[] { true, true, false, false }, shown);
        Assert.Equal(languageTable.GetString(skillTable.Get(B)!.skillName), BattlePanels.Child<Text>(detail.itemArray[1]!.Transform, "Name")!.text);
        Assert.Equal("1级", BattlePanels.Child<Text>(detail.itemArray[0]!.Transform, "Level")!.text);
    }

    [Fact]
    public void The_offer_the_notice_and_the_detail_keep_their_templates_frame_around_every_kind_of_skill()
    {
        // The frame is the image on the icon's parent, so its sprite name shows whether a panel
        // swapped the frame for the kind of skill.
        static string? FrameAround(Image? icon) => icon!.Transform.Parent!.SceneObject.GetComponent<Image>()!.sprite?.Name;
        // The level-up pool's draw: an active, a passive and an automatic skill.
        ui.Random.Values(0f, 1f, 0.652f);
        var offer = OpenOffer(1);
        // Makes sure that the draw gave one skill of each kind; without that the frame check would
        // prove less than the test's name says.
        Assert.Equal(new[] { A, 3004, 2001 }, offer.choosedSKills);
        var frames = Enumerable.Range(0, 3).Select(i => FrameAround(BattlePanels.Child<Image>(Card(offer, i), "Item/Icon"))).ToList();
        // The notice is opened for a passive skill and the detail for an automatic and a passive
        // one, the kinds for which the active frame would be the first to be replaced.
        frames.Add(FrameAround(ui.Open<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel, 3004).Icon));
        frames.Add(FrameAround(ui.Open<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel, 2001).Icon));
        frames.Add(FrameAround(ui.Open<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel, 3001).Icon));

        Assert.All(frames, f => Assert.Equal(TemplateFrame, f));
    }
}
