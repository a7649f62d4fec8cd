/*
 * Collects the run's skills into one list on each Init and leaves the layout to the base panel.
 * Init empties skillList, copies the filled slots, appends run.skillList and then refreshes; a
 * click passes the skill's id on to the detail panel.
 */
using System.Collections.Generic;

namespace Hotfix
{
    /// <summary>A read-only list of the run's skills: the slotted ones first, in slot order, then the others. It holds nothing.</summary>
    public class BattleSkillSelectedPanel : BattleSkillListPanel
    {
        public List<BattleData.BattleSkillParam> skillList = new List<BattleData.BattleSkillParam>();

        public override void Init(object[]? param)
        {
            base.Init(null);
            var run = BattleData.Instance;
            skillList.Clear();
            // A slot counts as empty when it is null or its id is not above 0, and gets no cell.
            foreach (var slot in run.skillSlots)
                if (slot != null && slot.id > 0)
                    skillList.Add(slot);
            skillList.AddRange(run.skillList);
            RefreshSKillInfo(null);
        }

        protected override IEnumerable<BattleData.BattleSkillParam> ListSource => skillList;

        public virtual void RefreshSKillInfo(object? _obj) => RefreshSkillList(null);

        protected override void BindCell(int kind, int n, SkillButtonData cell, BattleData.BattleSkillParam skill) =>
            PointerOf(cell)?.AddEvent(skill.id, OnSkillClick, null, null, null);

        public virtual void OnSkillClick(int _id) => OpenDetail(_id);
    }
}
