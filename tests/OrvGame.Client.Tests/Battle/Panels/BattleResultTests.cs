/*
 * Covers the end of a battle: rolling and showing drops, the win, run-win and fail panels, and the
 * revive offer. Tests set up BattleData and the scripted random values before a win panel opens,
 * because opening it is what rolls the drops. The merged drops fill cells that are reused at the
 * next opening. Leaving through a button is checked on the recording scene manager, and
 * bShowFullUI is the shared flag followed as panels open and close.
 */
using System;
using System.Globalization;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>The drop roll, the win, run-win and fail panels and the revive offer on the sample dungeon 1001.</summary>
public sealed class BattleResultTests : IDisposable
{
    // Dungeon 1001's drops, in table order: 3001001 x3 (weight 40), 3001002 x1 (20), 2025001 x1 (10), an empty
    // record, 3002003 x2 (15), 1001001 x1 (15): 100 in all.
    private readonly BattlePanelHost ui = new();

    // The panel ids of the win and run-win panels, as attribute arguments.
    private const int Win = 105, RunWin = 104;

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Values are scaled to the total of 100 and matched against the running sums 40, 60, 70, 85
    /// and 100. 0, 0.399 and 0.3 fall below 40, giving 3001001 three times at 3 each, so 9. 0.4 is
    /// exactly 40 and already belongs to 3001002. 1 lies past the last exclusive end and still
    /// takes the last record, as 0.85 does.
    /// </summary>
    [Fact]
    public void Drops_are_drawn_by_weight_with_exclusive_ends_and_merged_in_order_of_first_draw()
    {
        ui.Random.Values(0f, 0.399f, 0.4f, 0.85f, 1f, 0.3f);
        var list = BattleDrops.Roll(1001, 6, true)!;
        Assert.Equal(new[] { (3001001, 9), (3001002, 1), (1001001, 2) }, list.Select(d => (d.key, d.value)));
    }

    /// <summary>
    /// The result is null, not an empty list. The logged column concerns one message, raised for a
    /// count of exactly 0 but not for -2 or an unknown dungeon.
    /// </summary>
    [Theory]
    [InlineData(1001, 0, true)]
    [InlineData(1001, -2, false)]
    [InlineData(999, 3, false)]
    public void No_draws_or_no_dungeon_make_no_list(int dungeon, int count, bool logged)
    {
        Assert.Null(BattleDrops.Roll(dungeon, count, true));
        Assert.Equal(logged, ui.Errors.Contains("count=0 is 0"));
    }

    private BattleWinResultPanel OpenWin(int chapter, int wave, int best) =>
        ui.Open<BattleWinResultPanel>(UIPanelID.uiBattleWinResultPanel, chapter, wave, best);

    /// <summary>
    /// Wave 4 takes the early-end branch here and leaves the progress at 0; the next test shows 5
    /// and -1 taking the other branch on dungeon 1002.
    /// </summary>
    [Fact]
    public void A_run_that_ended_early_shows_the_chapter_and_waves_and_raises_nothing()
    {
        var win = OpenWin(3, 4, 9);
        Assert.True(win.endNode!.ActiveSelf);
        Assert.False(win.winNode!.ActiveSelf);
        Assert.Equal(string.Format("已通关第{0}章", 3), win.title1!.text);
        Assert.Equal("4", win.num!.text);
        Assert.Equal(string.Format("最佳成绩:{0}波", 9), win.title3!.text);
        Assert.Equal(0, ui.Battle.BattleClearanceProgress);
        Assert.True(ui.Battle.bShowFullUI);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_full_clear_names_the_dungeon_and_raises_the_stored_progress(int wave)
    {
        // The dungeon's name and progress come from the current run, so the run is switched before
        // the panel opens.
        ui.Battle.Init(1002);
        var win = OpenWin(1, wave, 5);
        Assert.False(win.endNode!.ActiveSelf);
        Assert.True(win.winNode!.ActiveSelf);
        Assert.Equal("已通关1-2荒山破庙", win.title4!.text);
        Assert.Equal(2, ui.Battle.BattleClearanceProgress);
        Assert.Equal(2, StoredSettings.GetInt(BattleData.CLEARANCE_PROGRESS_KEY, 0));
    }

    [Theory]
    [InlineData(Win, "receiveBtn")]
    [InlineData(Win, "doubleReceiveBtn")]
    [InlineData(RunWin, "receiveBtn")]
    public void Both_buttons_leave_for_the_main_scene_with_every_panel_closed(int id, string button)
    {
        // With the HUD open as well, the empty panel list below proves that leaving closes more
        // than the result panel.
        ui.Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        var panel = ui.OpenPanel(id, 1, 5, 5);
        ui.Run(0.5);
        ui.Click(panel.GetMember<Button>(button)!);
        Assert.Equal(new[] { SceneID.MainScene }, ui.Scenes.Entered.Select(e => e.Id));
        Assert.Null(ui.Scenes.Entered[0].Param);
        Assert.Empty(ui.Ui.uiPanels);
        Assert.False(ui.Battle.bShowFullUI);
    }

    /// <summary>
    /// Hidden cells are listed as false rather than left out, so leftovers from an earlier opening
    /// can be seen.
    /// </summary>
    private static bool[] Cells(Transform content) => content.Children.Select(c => c.SceneObject.ActiveSelf).ToArray();

    [Theory]
    [InlineData(Win)]
    [InlineData(RunWin)]
    public void A_second_win_with_fewer_drops_hides_the_cells_left_from_the_first(int id)
    {
        // These values draw three different items, which fill three cells. dropItemNum is the
        // number of draws and must be set before the panel opens.
        ui.Random.Values(0f, 0.5f, 0.9f);
        ui.Battle.dropItemNum = 3;
        var panel = ui.OpenPanel(id, 1, 5, 5);
        var content = panel.GetMember<SceneObject>("content")!.Transform;
        Assert.Equal(new[] { true, true, true }, Cells(content));
        // Held across the reopening: reading 1 through it later shows that the old cell was
        // refilled, not replaced.
        var first = content.GetChild(0);
        Assert.Equal("3", BattlePanels.Child<Text>(first, "Num")!.text);
        Assert.NotNull(BattlePanels.Child<Image>(first, "Icon")!.sprite);

        ui.Random.Values(0.5f);
        ui.Battle.dropItemNum = 1;
        ui.Ui.CloseUI(id);
        ui.OpenPanel(id, 1, 5, 5);
        Assert.Equal(new[] { true, false, false }, Cells(content));
        Assert.Equal("1", BattlePanels.Child<Text>(first, "Num")!.text);

        // Zero draws give no list, and then the content node itself is hidden.
        ui.Battle.dropItemNum = 0;
        ui.Ui.CloseUI(id);
        ui.OpenPanel(id, 1, 5, 5);
        Assert.False(content.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Win)]
    [InlineData(RunWin)]
    public void Drops_start_their_rows_at_the_left_so_a_fifth_stands_under_the_first_and_a_full_row_is_centred(int id)
    {
        var panel = ui.OpenPanel(id, 1, 5, 5);
        var content = panel.GetMember<SceneObject>("content")!.Transform;
        var items = new[] { 3001001, 3001002, 2025001, 3002003, 1001001 };
        // Passing the drops straight to Show fixes the cell count at five without a roll. The
        // frame after it lets the layout place the cells.
        BattleDrops.Show(panel, content, panel.GetMember<SceneObject>("itemTemp"), items.Select(i => new DIntData(i, 1)).ToList());
        ui.Run(0.1);
        static RectTransform Rect(Transform cell) => (RectTransform)cell;
        // Takes the pivot's share of the width off the anchored position: X 70, pivot 0.5 and
        // width 100 give a left edge of 20.
        static float Left(Transform cell) => Rect(cell).anchoredPosition.X - Rect(cell).pivot.X * Rect(cell).rect.Width;
        // Y grows upwards, so the part of the height above the pivot is added.
        static float Top(Transform cell) => Rect(cell).anchoredPosition.Y + (1 - Rect(cell).pivot.Y) * Rect(cell).rect.Height;
        var cells = Enumerable.Range(0, 5).Select(content.GetChild).ToList();
        var width = Rect(content).rect.Width;

        // A full row of four as far from the left edge as from the right one.
        var rightGap = width - (Left(cells[3]) + Rect(cells[3]).rect.Width);
        Assert.Equal(Left(cells[0]), rightGap, 1f);
        Assert.True(Left(cells[0]) > 0, "the first column is inset");
        // The fifth drop on the next row, under the first column.
        Assert.Equal(Left(cells[0]), Left(cells[4]), 1f);
        Assert.True(Top(cells[4]) < Top(cells[0]) - Rect(cells[0]).rect.Height + 1, "the fifth drop is on a row of its own");
    }

    [Fact]
    public void The_cell_of_a_drop_without_an_item_row_is_hidden_and_logged()
    {
        var win = OpenWin(1, 1, 1);
        // Item 42 has no row. Its cell keeps its place between the others but is switched off, and
        // the drop after it is still shown.
        BattleDrops.Show(win, win.content, win.itemTemp, new() { new DIntData(3001001, 1), new DIntData(42, 1), new DIntData(3001002, 2) });
        Assert.Equal(new[] { true, false, true }, Cells(win.content!).Take(3));
        Assert.Contains("ItemTable is not exits id = 42", ui.Errors);
    }

    [Fact]
    public void The_run_win_background_turns_clockwise_at_ten_degrees_a_second_of_real_time()
    {
        var panel = ui.Open<BattleRunWinResultPanel>(UIPanelID.uiBattleRunWinResultPanel);
        // With game time stopped, only real time can turn the background. Three seconds at 10
        // degrees clockwise make -30, read back as 330.
        Time.TimeScale = 0;
        ui.Run(3);
        Assert.Equal(330f, panel.bgImg!.LocalEulerAngles.Z, 1);
        Assert.True(ui.Battle.bShowFullUI);
    }

    [Fact]
    public void The_revive_counts_down_ten_seconds_and_answers_once_with_0()
    {
        ui.Listen(EventDefine.SCENE_EVENT__BATTLE_REVIVE);
        var revive = ui.Open<BattleRevivePanel>(UIPanelID.uiBattleRevivePanel);
        var cd = revive.countDownText!;
        Assert.Equal("10", cd.text);
        Assert.True(ui.Battle.bShowFullUI);
        var seen = new System.Collections.Generic.List<string>();
        while (ui.IsOpen(UIPanelID.uiBattleRevivePanel) && seen.Count < 200)
        {
            ui.Host.RunFrame();
            // Keeping only changes cuts about a hundred frames to eleven texts. Seconds are
            // rounded up, so 10 still shows after the first frame and 0 comes at the very end.
            if (seen.Count == 0 || seen[^1] != cd.text)
                seen.Add(cd.text);
        }
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, seen);
        Assert.Equal(new[] { (EventDefine.SCENE_EVENT__BATTLE_REVIVE, (object?)0) }, ui.Events);
        Assert.False(ui.Battle.bShowFullUI);
    }

    [Fact]
    public void A_revive_click_answers_1_and_no_timeout_follows()
    {
        ui.Listen(EventDefine.SCENE_EVENT__BATTLE_REVIVE);
        var revive = ui.Open<BattleRevivePanel>(UIPanelID.uiBattleRevivePanel);
        ui.Run(0.5);
        ui.Click(revive.GetMember<Button>("reviveBtn")!);
        // Eleven seconds outlast the countdown, so a timer still running after the click would add
        // an event with 0.
        ui.Run(11);
        Assert.Equal(new[] { (EventDefine.SCENE_EVENT__BATTLE_REVIVE, (object?)1) }, ui.Events);
        Assert.False(ui.IsOpen(UIPanelID.uiBattleRevivePanel));
    }

    [Fact]
    public void The_fail_panel_writes_the_fraction_as_a_percentage_in_any_culture_and_ignores_other_parameters()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so text built with the current culture would
        // read 12,5%.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var fail = ui.Open<BattleFailResultPanel>(UIPanelID.uiBattleFailResultPanel, 0.5f);
            Assert.Equal(0.5f, fail.slider!.value);
            Assert.Equal("50%", fail.sliderText!.text);
            Assert.Equal("12.5%", BattleFailResultPanel.ProgressText(0.125f));

            // An int is not converted to a fraction: the panel logs the type it got and keeps the
            // earlier 50%.
            ui.Open<BattleFailResultPanel>(UIPanelID.uiBattleFailResultPanel, 3);
            Assert.Equal("50%", fail.sliderText.text);
            Assert.Contains(ui.Errors, e => e.Contains("Int32"));
            Assert.True(ui.Battle.bShowFullUI);

            // againBtn leaves the panel open; backBtn is what enters the main scene and lowers the
            // flag.
            ui.Click(fail.GetMember<Button>("againBtn")!);
            Assert.True(ui.IsOpen(UIPanelID.uiBattleFailResultPanel));
            ui.Run(0.5);
            ui.Click(fail.GetMember<Button>("backBtn")!);
            Assert.Equal(SceneID.MainScene, ui.Scenes.Entered.Single().Id);
            Assert.False(ui.Battle.bShowFullUI);
        }
        finally
        {
            // The culture stays with the running thread, so it is put back even when an assert
            // above fails, or later tests could inherit it.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
