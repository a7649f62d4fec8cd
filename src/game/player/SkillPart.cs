/*
 * Tracks learned skills and collected marks in two independent dictionaries, so a skill can be
 * marked without being learned. SCgetkillData replaces both; the other messages change a single
 * entry. ReceiveMsg stores the change before raising its event, so listeners that read back see
 * the new state.
 */
using System.Collections.Generic;
using OrvGame.Message;

/// <summary>The skills the player has learned, with their levels, and the skills marked as collected.</summary>
public class SkillPart : BasePart
{
    public Dictionary<int, int> skillDic = new Dictionary<int, int>();
    /// <summary>
    /// Used as a set: the stored value is always 1, and only the key's presence counts.
    /// </summary>
    public Dictionary<int, int> collectDic = new Dictionary<int, int>();

    public override void Init()
    {
        AddNetListen(MsgDef.SCgetkillData);
        AddNetListen(MsgDef.SCAddUpDataSkill);
        AddNetListen(MsgDef.SCUpSkill);
        AddNetListen(MsgDef.SCSkillCollecUpData);
        AddNetListen(MsgDef.SCSkillCollecDelete);
    }

    public void InitSkillData(List<DIntMO>? skills, List<int>? collectList)
    {
        // Both are emptied before the null checks, so a null list means none rather than
        // unchanged.
        skillDic.Clear();
        collectDic.Clear();
        if (skills != null)
            foreach (var skill in skills)
                if (skill != null)
                    AddSkillData(skill.Key, skill.Value);
        if (collectList != null)
            foreach (var id in collectList)
                SetCollectData(id, true);
    }

    /// <summary>
    /// Overwrites or adds, so a level-up for a skill not yet held also unlocks it, and a repeated
    /// id keeps its last level.
    /// </summary>
    public void AddSkillData(int skillId, int level) => skillDic[skillId] = level;

    public void SetCollectData(int skillId, bool add)
    {
        // Repeats are harmless: adding a marked skill or removing an unmarked one changes nothing
        // and does not throw.
        if (add)
            collectDic.TryAdd(skillId, 1);
        else
            collectDic.Remove(skillId);
    }

    /// <summary>The learned level; 1 for a skill not learned.</summary>
    public int GetSkillLevel(int id) => skillDic.TryGetValue(id, out var level) ? level : 1;

    /// <summary>
    /// Ask this to tell an unlearned skill from one at level 1, because GetSkillLevel returns 1 for
    /// both.
    /// </summary>
    public bool IsLock(int id) => !skillDic.ContainsKey(id);

    public bool IsCollected(int id) => collectDic.ContainsKey(id);

    public int GetCollectedCount() => collectDic.Count;

    public override void ReceiveMsg(object msg)
    {
        switch (msg)
        {
            case SCgetkillData data:
                InitSkillData(data.SkillsList, data.CollectListList);
                CallEvent(EventDefine.UI_DATA_EVENT_SKILL_REFRESH, null);
                break;
            case SCAddUpDataSkill added:
                AddSkillData(added.SkillID, added.Level);
                CallEvent(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH, added.SkillID);
                break;
            case SCUpSkill up:
                AddSkillData(up.SkillID, up.Level);
                CallEvent(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH, up.SkillID);
                break;
            case SCSkillCollecUpData collect:
                SetCollectData(collect.SkillID, true);
                CallEvent(EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH, collect.SkillID);
                break;
            case SCSkillCollecDelete uncollect:
                SetCollectData(uncollect.SkillID, false);
                CallEvent(EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH, uncollect.SkillID);
                break;
        }
    }

    /// <summary>
    /// Raises no event, so views are not told that the data is gone.
    /// </summary>
    internal override void ClearClientData()
    {
        skillDic.Clear();
        collectDic.Clear();
    }
}
