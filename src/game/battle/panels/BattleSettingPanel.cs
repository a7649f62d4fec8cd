/*
 * Mirrors the run's skillSlots in three cells and turns pointer events into slot changes. Awake
 * builds the cells; Init and each drop that changes a slot redraw slots and list through
 * RefreshSKillInfo, so the run's data changes first and the cells follow. A drag starts in a
 * long-press handler, which sets fromSlot and shows tempImg, moves in OnSkillDrag and is settled
 * in OnSkillDragEnd. Slots and list share those last two handlers, and fromSlot tells them apart.
 * Leaving the run goes through a confirm panel.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The pause menu: the three skill slots over the run's other skills. Dragging an active skill from the list or
    /// a slot onto a slot equips it there; a slotted skill dropped anywhere else goes back to the list. Taps show a
    /// skill's details; the exit asks first and leaves the run without a result.
    /// </summary>
    public class BattleSettingPanel : BattleSkillListPanel
    {
        public const string SLOT_NAME = "SlotItem";
        public const string EXIT_TITLE = "提示";
        public const string EXIT_TEXT = "是否要退出游戏?";
        public const int NO_DRAG = 0;
        public const int FROM_LIST = 1;
        public const int FROM_SLOT = 2;

        public Transform? slots;
        public Image? tempImg;
        /// <summary>
        /// The index is the slot number and matches run.skillSlots. A cell's id is -1 until the
        /// first refresh, 0 for an empty slot and the skill's id otherwise, so id &gt; 0 means
        /// there is something to drag.
        /// </summary>
        public SkillButtonData[] skillButtonArray = new SkillButtonData[3];
        /// <summary>
        /// Where the current drag began. The shared drag handlers receive a bare index, and this
        /// says which array it points into.
        /// </summary>
        public int fromSlot;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            slots = GetMember<SceneObject>("slots")?.Transform;
            tempImg = GetMember<Image>("tempImg");
            for (var i = 0; i < skillButtonArray.Length; i++)
            {
                // With fewer than three children the remaining cells are still made, with no Icon
                // or level, so the array has no null entries.
                var cell = slots != null && i < slots.ChildCount ? slots.GetChild(i) : null;
                skillButtonArray[i] = new SkillButtonData
                {
                    id = -1,
                    cellObject = cell?.SceneObject,
                    Icon = BattlePanels.Child<Image>(cell, "Mask/Icon"),
                    level = BattlePanels.Child<Text>(cell, "Level"),
                };
            }
            if (tempImg != null)
                tempImg.Enabled = false;
            behaviour?.AddClick(GetMember<Button>("backBtn"), BackButtonClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            // Type 2 hides the node. With no dungeonData the comparison is null != 2, which is
            // true, so the node shows.
            BattlePanels.SetActive(skillNode, BattleData.Instance.dungeonData?.dungeonType != 2);
            RefreshSKillInfo(null);
        }

        protected override IEnumerable<BattleData.BattleSkillParam> ListSource => BattleData.Instance.skillList;

        public virtual void RefreshSKillInfo(object? _obj)
        {
            RefreshSkillSlots(null);
            RefreshSkillList(null);
        }

        public virtual void RefreshSkillSlots(object? _obj)
        {
            var run = BattleData.Instance;
            for (var i = 0; i < skillButtonArray.Length; i++)
            {
                var cell = skillButtonArray[i];
                var skill = i < run.skillSlots.Length ? run.skillSlots[i] : null;
                var pointer = PointerOf(cell);
                if (skill == null)
                {
                    if (cell.Icon != null)
                        cell.Icon.Enabled = false;
                    // An id of 0 makes SkillSlotLongPress and OnSkillDragEnd turn this slot away.
                    cell.id = 0;
                    BattlePanels.Clear(cell.level);
                    if (pointer != null)
                        pointer.Enabled = false;
                    continue;
                }
                if (pointer != null)
                {
                    pointer.Enabled = true;
                    pointer.AddEvent(i, OnSlotSkillClick, null, null, null);
                    pointer.AddDragEvent(i, SkillSlotLongPress, OnSkillDrag, OnSkillDragEnd);
                }
                var row = skillTable.Get(skill.id);
                if (row != null)
                    BattlePanels.FillSkill(this, row, null, null, cell.Icon, cell.level);
                if (cell.Icon != null)
                    cell.Icon.Enabled = true;
                cell.id = skill.id;
                BattlePanels.SetActive(cell.cellObject, true);
            }
        }

        protected override void BindCell(int kind, int n, SkillButtonData cell, BattleData.BattleSkillParam skill)
        {
            var pointer = PointerOf(cell);
            if (pointer == null)
                return;
            // n counts within the cell's own kind, so each kind needs the click handler that reads
            // its own list. Active skills alone get drag handlers, as OnSkillDragEnd looks up list
            // drags in activeSkillArray.
            pointer.AddEvent(n, kind == ACTIVE ? OnListSkillClick1 : kind == AUTO ? OnListSkillClick2 : OnListSkillClick3, null, null, null);
            if (kind == ACTIVE)
                pointer.AddDragEvent(n, SkillListLongPress, OnSkillDrag, OnSkillDragEnd);
        }

        public virtual void SkillListLongPress(int _index, PointerEventData _pointer)
        {
            if (_index >= 0 && _index < activeSkillArray.Count)
                StartDrag(activeSkillArray[_index].Icon, FROM_LIST);
        }

        public virtual void SkillSlotLongPress(int _index, PointerEventData _pointer)
        {
            // Slots that are empty (0) or not yet filled (-1) start no drag.
            if (_index >= 0 && _index < skillButtonArray.Length && skillButtonArray[_index].id > 0)
                StartDrag(skillButtonArray[_index].Icon, FROM_SLOT);
        }

        private void StartDrag(Image? source, int from)
        {
            if (tempImg != null)
            {
                tempImg.Enabled = true;
                tempImg.sprite = source?.sprite;
                if (source != null)
                    tempImg.Transform.Position = source.Transform.Position;
            }
            // Set even when tempImg is missing: the drop then still works, just without a picture
            // following the pointer.
            fromSlot = from;
        }

        public virtual void OnSkillDrag(int _index, PointerEventData _pointer)
        {
            // && binds tighter than ||, so this leaves when no drag is under way or when there is
            // no image to move.
            if (fromSlot != FROM_LIST && fromSlot != FROM_SLOT || tempImg == null)
                return;
            tempImg.Transform.Position = ScreenToWorldPoint(new Vector3(_pointer.position, 0));
        }

        public virtual void OnSkillDragEnd(int _index, PointerEventData _pointer)
        {
            if (fromSlot != FROM_LIST && fromSlot != FROM_SLOT)
                return;
            if (tempImg != null)
                tempImg.Enabled = false;
            // The origin is copied and cleared before the checks below, so whichever way this
            // method leaves, the drag is over and a repeated end event is ignored.
            var from = fromSlot;
            fromSlot = NO_DRAG;
            var cells = from == FROM_SLOT ? (IReadOnlyList<SkillButtonData>)skillButtonArray : activeSkillArray;
            if (_index < 0 || _index >= cells.Count || cells[_index].id <= 0)
                return;
            var id = cells[_index].id;
            var run = BattleData.Instance;
            var slot = SlotUnder(_pointer);
            // Dropping the skill of slot 0 on "SlotItem3" calls AddSkillSlot(2, id). Off the
            // slots, a slotted skill is removed, while a skill from the list matches neither
            // branch and changes nothing.
            if (slot >= 0)
            {
                run.AddSkillSlot(slot, id);
                RefreshSKillInfo(null);
            }
            else if (from == FROM_SLOT)
            {
                run.RemoveSkillSlot(id);
                RefreshSKillInfo(null);
            }
        }

        /// <summary>
        /// The slot of the first object under the pointer whose name names one (<see cref="SlotOfName"/>); -1 when
        /// none does.
        /// </summary>
        public static int SlotUnder(PointerEventData pointer)
        {
            // Hits that name no slot are passed over, so another object ahead of the slot in the
            // raycasts does not block the drop. The hit object's own name counts, not its
            // parent's.
            foreach (var hit in pointer.raycasts)
            {
                var slot = SlotOfName(hit.gameObject?.Name);
                if (slot >= 0)
                    return slot;
            }
            return -1;
        }

        /// <summary>
        /// A name holding "SlotItem" names the slot of the number left without it, less one ("SlotItem2" is slot 1); a
        /// name whose rest is not a whole number 1 to 3 is no slot, rather than an index past the three.
        /// </summary>
        public static int SlotOfName(string? name)
        {
            if (name == null || !name.Contains(SLOT_NAME, System.StringComparison.Ordinal))
                return -1;
            var rest = name.Replace(SLOT_NAME, "", System.StringComparison.Ordinal);
            // The whole remainder must parse: "SlotItem3" gives 2, "SlotItem4" is out of range and
            // "SlotItem2(Clone)" is no number, so both give -1. The upper limit of 3 has to match
            // the length of skillButtonArray.
            return int.TryParse(rest, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number)
                && number >= 1 && number <= 3 ? number - 1 : -1;
        }

        public virtual void OnSlotSkillClick(int _index)
        {
            if (_index >= 0 && _index < skillButtonArray.Length)
                OpenDetail(skillButtonArray[_index].id);
        }

        public virtual void OnListSkillClick1(int _index) => OpenCellDetail(activeSkillArray, _index);

        public virtual void OnListSkillClick2(int _index) => OpenCellDetail(autoSkillArray, _index);

        public virtual void OnListSkillClick3(int _index) => OpenCellDetail(passiveSkillArray, _index);

        private static void OpenCellDetail(List<SkillButtonData> cells, int index)
        {
            if (index >= 0 && index < cells.Count)
                OpenDetail(cells[index].id);
        }

        public virtual void BackButtonClick(object? _obj)
        {
            // This only asks; the run is left when the confirm panel calls SureCallBack.
            HGameC.uiManager?.OpenUI(UIPanelID.uiConfirmPanel, panel => (panel as ConfirmPanel)?.Show(EXIT_TITLE, EXIT_TEXT, SureCallBack, null), null);
        }

        public virtual void SureCallBack() => BattlePanels.ToMainScene();

        public override void Release()
        {
            base.Release();
            // Closing in mid-drag brings no drop here, so the drag is ended by hand and cannot
            // carry over into another opening of this instance.
            fromSlot = NO_DRAG;
            if (tempImg != null)
                tempImg.Enabled = false;
            BattlePanels.Unhold(uiPanelID);
        }
    }
}
