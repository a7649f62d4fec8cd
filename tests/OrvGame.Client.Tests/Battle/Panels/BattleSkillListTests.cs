/*
 * Exercises the pause menu and the read-only skill list on a BattlePanelHost, with drags and
 * clicks on the real cells. The constructor prepares dungeon 1002, and most tests then learn
 * skills, open the menu with OpenMenu and act on it. Learned active skills fill the three slots in
 * order and the rest go to the list, which the Slots and List helpers expose as plain ids. The
 * checks compare those ids with what the cells show, because the battle data and the panels have
 * to change together. The remaining tests cover the exit dialog, the row layout and the flag that
 * holds the fight.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>The pause menu (slots, drags, sections, exit) and the read-only skill list, with pointer drags through the event system.</summary>
public sealed class BattleSkillListTests : IDisposable
{
    /// <summary>
    /// Five active skill ids in a row; learned in this order, X, Y and Z take the slots and W and V
    /// go to the list.
    /// </summary>
    private const int X = 1001, Y = 1002, Z = 1003, W = 1004, V = 1005;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own host and Dispose ends it.
    /// </summary>
    private readonly BattlePanelHost ui = new(frameStep: 0.05);

    // Dungeon 1002 is of type 1: its pause menu shows the skills (1001 is of type 2).
    public BattleSkillListTests() => ui.Battle.Init(1002);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Returns the menu ready for pointer input. The tests learn their skills before calling it, so
    /// the cells are already filled when it returns.
    /// </summary>
    private BattleSettingPanel OpenMenu()
    {
        var menu = ui.Open<BattleSettingPanel>(UIPanelID.uiBattleSettingPanel);
        // The opening pop has settled: cells are where they are drawn.
        ui.Run(0.6);
        return menu;
    }

    /// <summary>
    /// The index is zero-based, while the slot names count from 1: index 0 belongs to SlotItem1.
    /// </summary>
    private Transform Slot(BattleSettingPanel menu, int i) => menu.slots!.GetChild(i);

    /// <summary>
    /// An empty slot shows as null, so the position of every skill is kept in the comparison.
    /// </summary>
    private int?[] Slots => ui.Battle.skillSlots.Select(s => s?.id).ToArray();

    private int[] List => ui.Battle.skillList.Select(s => s.id).ToArray();

    /// <summary>
    /// A pointer position over no slot, so a drop here counts as a drop elsewhere.
    /// </summary>
    private static readonly Vector2 EmptySpace = new(6, 6);

    [Fact]
    public void A_list_skill_dropped_on_the_second_slot_trades_places_with_its_occupant_and_the_hud_follows()
    {
        // Four skills for three slots: X, Y and Z are slotted, and W is the first list cell.
        ui.Learn(X, Y, Z, W);
        var hud = ui.Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        var menu = OpenMenu();
        Assert.Equal(W, menu.activeSkillArray[0].id);

        ui.Drag(BattlePanelHost.Centre(menu.activeSkillArray[0].cellObject!.Transform), BattlePanelHost.Centre(Slot(menu, 1)));

        // W takes index 1 and its former occupant Y moves to the list, so no skill is lost or
        // doubled.
        Assert.Equal(new int?[] { X, W, Z }, Slots);
        Assert.Equal(new[] { Y }, List);
        Assert.Equal(W, menu.skillButtonArray[1].id);
        Assert.Equal(Y, menu.activeSkillArray[0].id);
        Assert.Equal(W, hud.skillButtonArray[1].id);
        // The drag has to clean up after itself: the dragged image is off and fromSlot is back at
        // 0.
        Assert.False(menu.tempImg!.Enabled);
        Assert.Equal(0, menu.fromSlot);
    }

    /// <summary>
    /// A target of -1 means a drop on empty space, and 0 in the expected slots means an empty slot.
    /// Dropping slot 0 on slot 2 turns X, Y, Z into Z, Y, X; dropping it on empty space leaves
    /// null, Y, Z and puts X in the list.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { Z, Y, X }, new int[0])]
    [InlineData(-1, new[] { 0, Y, Z }, new[] { X })]
    public void A_slotted_skill_dropped_on_a_slot_swaps_and_dropped_elsewhere_goes_back_to_the_list(int target, int[] slots, int[] list)
    {
        ui.Learn(X, Y, Z);
        var menu = OpenMenu();
        ui.Drag(BattlePanelHost.Centre(Slot(menu, 0)), target >= 0 ? BattlePanelHost.Centre(Slot(menu, target)) : EmptySpace);

        // Attribute arguments cannot be nullable ints, so 0 is turned into null here to match
        // Slots.
        Assert.Equal(slots.Select(s => s == 0 ? (int?)null : s), Slots);
        Assert.Equal(list, List);
        // The cell of an empty slot keeps id 0 and has its icon switched off, so both are checked
        // from the same expected value.
        Assert.Equal(slots[0], menu.skillButtonArray[0].id);
        Assert.Equal(slots[0] != 0, menu.skillButtonArray[0].Icon!.Enabled);
    }

    [Fact]
    public void A_list_skill_dropped_on_empty_space_stays_where_it_was()
    {
        ui.Learn(X, Y, Z, W);
        var menu = OpenMenu();
        // The skill comes from the list and meets no slot, so there is nothing to trade and
        // neither slots nor list may change.
        ui.Drag(BattlePanelHost.Centre(menu.activeSkillArray[0].cellObject!.Transform), EmptySpace);

        Assert.Equal(new int?[] { X, Y, Z }, Slots);
        Assert.Equal(new[] { W }, List);
    }

    [Fact]
    public void A_child_with_an_odd_slot_name_over_a_slot_still_drops_into_that_slot()
    {
        ui.Learn(X, Y, Z, W);
        var menu = OpenMenu();
        var slot = Slot(menu, 1);
        // Lies over the slot as its child. SlotOfName gives -1 for this name, so the target cannot
        // be found from the child's own name.
        var odd = SceneObject.Create("SlotItemX", typeof(RectTransform), slot);
        ((RectTransform)odd.Transform).sizeDelta = new Vector2(140, 140);
        // The image gives the child something for the pointer to hit; the drop then meets it and
        // not the slot alone.
        odd.AddComponent<Image>();

        ui.Drag(BattlePanelHost.Centre(menu.activeSkillArray[0].cellObject!.Transform), BattlePanelHost.Centre(slot));

        Assert.Equal(new int?[] { X, W, Z }, Slots);
    }

    /// <summary>
    /// The cases fit removing SlotItem, reading the rest as a whole number and subtracting 1, with
    /// -1 for anything outside 1 to 3. 3SlotItem leaves 3 and gives 2, and SlotItem02 leaves 02 and
    /// gives 1. Cell_SlotItem2 leaves Cell_2, which is no number, and 99999999999 does not fit an
    /// int, so both give -1.
    /// </summary>
    [Theory]
    [InlineData("SlotItem1", 0)]
    [InlineData("SlotItem3", 2)]
    [InlineData("3SlotItem", 2)]
    [InlineData("Cell_SlotItem2", -1)]
    [InlineData("SlotItem02", 1)]
    [InlineData("SlotItem0", -1)]
    [InlineData("SlotItem-1", -1)]
    [InlineData("SlotItem99999999999", -1)]
    [InlineData("SlotItem4", -1)]
    [InlineData("SlotItemX", -1)]
    [InlineData("SlotItem12", -1)]
    [InlineData("SlotItem", -1)]
    [InlineData("Icon", -1)]
    public void A_name_holding_SlotItem_names_the_slot_of_the_number_left_only_from_1_to_3(string name, int slot) =>
        Assert.Equal(slot, BattleSettingPanel.SlotOfName(name));

    [Fact]
    public void Rows_of_four_are_made_before_the_next_section_and_the_surplus_is_hidden_later()
    {
        // Eight active skills less the three slotted leave five for the list, which is one full
        // row of four and one cell in a second row; 2001 fills the automatic section.
        ui.Learn(X, Y, Z, W, V, 1006, 1007, 1008, 2001);
        var menu = OpenMenu();
        var content = menu.content!;
        // The array also holds the hidden cells that fill up a row, so the distinct parents are
        // the rows themselves.
        var rows = menu.activeSkillArray.Select(c => c.cellObject!.Transform.Parent!).Distinct().ToList();

        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { W, V, 1006, 1007, 1008 }, menu.activeSkillArray.Take(5).Select(c => c.id));
        Assert.All(rows, r => Assert.True(r.SceneObject.ActiveSelf));
        Assert.Equal(new[] { true, false, false, false }, rows[1].Children.Select(c => c.SceneObject.ActiveSelf));
        // A row added for the fifth skill has to stand before the next section's title among the
        // siblings, or it would appear under the wrong heading.
        Assert.True(rows[1].GetSiblingIndex() < menu.autoTitle!.Transform.GetSiblingIndex());
        Assert.True(menu.autoSkillArray[0].cellObject!.Transform.Parent!.GetSiblingIndex() < menu.passiveTitle!.Transform.GetSiblingIndex());
        Assert.True(menu.autoTitle.ActiveSelf);
        // No passive skill was learned, so that section's title is hidden.
        Assert.False(menu.passiveTitle.ActiveSelf);
        Assert.Equal("1级", menu.activeSkillArray[0].level!.text);

        foreach (var sn in new[] { 1006, 1007 })
            ui.Battle.skillList.RemoveAll(s => s.id == sn);
        // The loop above changes the battle data directly, so the menu has to be refreshed before
        // its cells follow.
        menu.RefreshSKillInfo(null);

        // Three skills are left (W, V and 1008). The second row is hidden but still exists, as the
        // count of two parents below shows, and the freed fourth cell goes back to id 0.
        Assert.False(rows[1].SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, true, true, false }, rows[0].Children.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(2, menu.activeSkillArray.Select(c => c.cellObject!.Transform.Parent).Distinct().Count());
        Assert.Equal(0, menu.activeSkillArray[3].id);
    }

    [Fact]
    public void A_row_starts_at_the_left_so_a_lone_skill_stands_under_the_first_column_in_both_lists()
    {
        // Gives five active list skills and one passive, so both sections have a lone skill in a
        // row.
        ui.Learn(X, Y, Z, W, V, 1006, 1007, 1008, 3001);
        static RectTransform Rect(SceneObject cell) => (RectTransform)cell.Transform;
        // The anchored position is that of the pivot, so the pivot's share of the width is taken
        // off to get the left edge: at x 100, with a pivot of 0.5 and a width of 140, the edge is
        // at 30.
        static float Left(SceneObject cell) => Rect(cell).anchoredPosition.X - Rect(cell).pivot.X * Rect(cell).rect.Width;
        static float Width(SceneObject cell) => ((RectTransform)cell.Transform.Parent!).rect.Width;

        var menu = OpenMenu();
        var full = menu.activeSkillArray.Take(4).Select(c => c.cellObject!).ToList();
        // A full row of four centred in its row, the fifth skill alone in the next row under the first.
        float firstColumn = Left(full[0]);
        // The space left of the first cell equals the space right of the fourth, within 1 unit,
        // which means that the full row is centred.
        Assert.Equal(firstColumn, Width(full[3]) - (Left(full[3]) + Rect(full[3]).rect.Width), 1f);
        Assert.Equal(firstColumn, Left(menu.activeSkillArray[4].cellObject!), 1f);
        Assert.Equal(firstColumn, Left(menu.passiveSkillArray[0].cellObject!), 1f);
        ui.Ui.CloseUI(UIPanelID.uiBattleSettingPanel);

        var list = ui.Open<BattleSkillSelectedPanel>(UIPanelID.uiBattleSkillSelectedPanel);
        ui.Run(0.6);
        // The other panel is held to the column measured in the menu, so the two layouts cannot
        // drift apart.
        Assert.Equal(firstColumn, Left(list.passiveSkillArray[0].cellObject!), 1f);
    }

    [Fact]
    public void A_dungeon_of_type_2_hides_the_skill_part_and_every_open_holds_the_fight_until_it_closes()
    {
        // Replaces the constructor's dungeon of type 1 with one of type 2 before the menu opens.
        ui.Battle.Init(1001);
        var menu = OpenMenu();
        Assert.False(menu.skillNode!.ActiveSelf);
        // The hold does not depend on the skill part: it is set even though that part is hidden.
        Assert.True(ui.Battle.bShowFullUI);
        ui.Click(menu.GetMember<Button>("sureBtn")!);
        Assert.False(ui.IsOpen(UIPanelID.uiBattleSettingPanel));
        Assert.False(ui.Battle.bShowFullUI);

        ui.Battle.Init(1002);
        Assert.True(OpenMenu().skillNode!.ActiveSelf);
    }

    /// <summary>
    /// Both answers take the same path up to the last click. Confirming enters the main scene,
    /// closes the menu and releases the hold; cancelling does none of these. The dialog closes
    /// either way.
    /// </summary>
    [Theory]
    [InlineData("sureButton", true)]
    [InlineData("cancelButton", false)]
    public void The_exit_asks_first_and_leaves_for_the_main_scene_only_when_confirmed(string button, bool leaves)
    {
        var menu = OpenMenu();
        ui.Click(menu.GetMember<Button>("backBtn")!);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiConfirmPanel));
        var dialog = ui.Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        Assert.Equal(BattleSettingPanel.EXIT_TITLE, dialog.title!.text);
        Assert.Equal(BattleSettingPanel.EXIT_TEXT, dialog.content!.text);
        ui.Run(0.6);

        ui.Click(dialog.GetMember<Button>(button)!);

        Assert.Equal(leaves, ui.Scenes.Entered.Any(e => e.Id == SceneID.MainScene));
        Assert.Equal(!leaves, ui.IsOpen(UIPanelID.uiBattleSettingPanel));
        Assert.Equal(!leaves, ui.Battle.bShowFullUI);
        Assert.False(ui.IsOpen(UIPanelID.uiConfirmPanel));
    }

    /// <summary>
    /// Reads a button's visibility, label and place as one tuple, so whole looks can be compared by
    /// value. Inactive children are searched too, so a hidden label is still read, and a button
    /// without a text gives an empty string.
    /// </summary>
    private static (bool Shown, string Label, Vector2 Place) Look(ConfirmPanel dialog, string button)
    {
        var b = dialog.GetMember<Button>(button)!;
        return (b.SceneObject.ActiveSelf, b.SceneObject.GetComponentInChildren<Text>(true)?.text ?? "", ((RectTransform)b.Transform).anchoredPosition);
    }

    /// <summary>
    /// The order matters: the test below reads index 0 as the confirm button, 1 as cancel and 2 as
    /// close.
    /// </summary>
    private static readonly string[] DialogButtons = { "sureButton", "cancelButton", "CloseBtn" };

    [Fact]
    public void After_a_one_button_question_the_exit_dialog_has_its_own_buttons_labels_and_places_and_cancels()
    {
        var menu = OpenMenu();
        ui.Click(menu.GetMember<Button>("backBtn")!);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiConfirmPanel));
        var dialog = ui.Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        // ToArray takes the looks now; a lazy query would read the dialog only after the next
        // question had changed it.
        var own = DialogButtons.Select(b => Look(dialog, b)).ToArray();
        Assert.Equal(new[] { (true, "确定"), (true, "取消") }, own.Take(2).Select(l => (l.Shown, l.Label)));
        Assert.True(own[2].Shown);
        ui.Click(dialog.GetMember<Button>("cancelButton")!);

        // A version check's question with a lone button, as a too-old application gets it.
        var quits = 0;
        ConfirmPanel.Ask(null, "版本过旧", "退出", () => quits++);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiConfirmPanel));
        // The lone button is centred at x 0 and keeps its own height, taken from the first look.
        Assert.Equal((true, "退出", new Vector2(0, own[0].Place.Y)), Look(dialog, "sureButton"));
        Assert.False(Look(dialog, "cancelButton").Shown || Look(dialog, "CloseBtn").Shown);
        ui.Click(dialog.GetMember<Button>("sureButton")!);
        Assert.Equal(1, quits);

        ui.Click(menu.GetMember<Button>("backBtn")!);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiConfirmPanel));
        // The same dialog object serves both questions, so whatever the one-button question
        // changed has to be restored when the exit asks again.
        Assert.Equal(own, DialogButtons.Select(b => Look(dialog, b)));
        Assert.Equal(BattleSettingPanel.EXIT_TITLE, dialog.title!.text);
        ui.Click(dialog.GetMember<Button>("CloseBtn")!);
        Assert.False(ui.IsOpen(UIPanelID.uiConfirmPanel));
        Assert.True(ui.IsOpen(UIPanelID.uiBattleSettingPanel));
        Assert.DoesNotContain(ui.Scenes.Entered, e => e.Id == SceneID.MainScene);
        // Still 1: closing the exit dialog must not run the callback of the earlier question.
        Assert.Equal(1, quits);
    }

    [Fact]
    public void A_tap_on_a_slot_or_a_cell_opens_its_detail()
    {
        ui.Learn(X, Y, Z, 2001);
        var menu = OpenMenu();
        // The tap handlers are called directly with zero-based indexes: slot 1 holds Y, and cell 0
        // of the automatic section holds 2001.
        menu.OnSlotSkillClick(1);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiBattleSkillDetailPanel));
        Assert.Equal(Y, ui.Panel<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel).skillData!.sn);
        // The detail is already open here, so its content has to change at once, without waiting
        // for frames.
        menu.OnListSkillClick2(0);
        Assert.Equal(2001, ui.Panel<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel).skillData!.sn);
    }

    [Fact]
    public void The_skill_list_shows_the_slotted_skills_first_and_holds_nothing()
    {
        ui.Learn(X, Y, Z, W, 3001);
        // W goes into slot 0 and X gives way to the list, so the slots are W, Y, Z and the list is
        // X. The panel is expected to show the slots first and then the list: W, Y, Z, X.
        ui.Battle.AddSkillSlot(0, W);
        var list = ui.Open<BattleSkillSelectedPanel>(UIPanelID.uiBattleSkillSelectedPanel);

        Assert.Equal(new[] { W, Y, Z, X }, list.activeSkillArray.Select(c => c.id));
        // Only the first cell is compared, since a row also holds empty cells after its last
        // skill.
        Assert.Equal(new[] { 3001 }, list.passiveSkillArray.Take(1).Select(c => c.id));
        Assert.False(list.autoTitle!.ActiveSelf);
        // Unlike the pause menu, this panel leaves the flag down, so the fight goes on under it.
        Assert.False(ui.Battle.bShowFullUI);
        Assert.Empty(ui.Errors);
    }
}
