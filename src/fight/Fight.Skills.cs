// The run's skills: the casts the player makes, the automatic casts and the passives.
using System.Numerics;

namespace OrvGame.Fight;

public sealed partial class Fight
{
    private readonly HashSet<int> appliedPassives = new();
    private readonly List<FightUnit> castTargets = new();
    private readonly List<BattleData.BattleSkillParam> runSkills = new();

    private void OnSkillClick(object payload)
    {
        if (payload is int && !Over)
            Pose(Player, UnitPose.Cast, 0.4f);
    }

    /// <summary>An active or automatic skill of the run hits the enemies around the player.</summary>
    private void OnSkillCast(object payload)
    {
        if (payload is not int id || Phase != FightPhase.Fighting && Phase != FightPhase.BetweenWaves)
            return;
        var row = skillTable.Get(id);
        if (row == null || row.pauseUISkillDisplay == 3 || Data.GetSKillParam(id) == null)
            return;
        Pose(Player, UnitPose.Cast, 0.4f);
        var factor = SkillFactor(row);
        var targets = castTargets;
        targets.Clear();
        foreach (var u in units)
            if (u.Alive && Distance(u) <= SkillRadius)
                targets.Add(u);
        Record(FightLog.Kind.Cast, id, targets.Count);
        foreach (var target in targets)
        {
            effects.Add(new FightEffect { Skill = true, Position = target.Position + new Vector3(0, 0.6f, 0), Life = 0.5f });
            Strike(Player, target, 2, factor);
            if (Over || Phase == FightPhase.Reviving)
                return;
        }
    }

    /// <summary>
    /// How many times the player's attack a skill strikes each enemy in its radius with: eight hundredths of its
    /// skillAttack, at least four times. A skill is what carries a wave of the table's monsters; a person presses
    /// a ready button about once a second, half as often as the run's short cooldowns allow, and at half this
    /// strength such a new player lost the first dungeon most times.
    /// </summary>
    private static float SkillFactor(skillTable row) => Math.Max(4f, row.skillAttack / 100f * 8f);

    private void CastAutomatic()
    {
        if (Nearest() == null)
            return;
        // A cast may change the run's skills: go through the ones there were.
        var skills = RunSkills();
        foreach (var skill in skills)
            if (skill.skillDisplay == 2 && skill.cd <= 0)
                GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, skill.id);
        skills.Clear();
    }

    // The run's slotted skills, then its list.
    private List<BattleData.BattleSkillParam> RunSkills()
    {
        var skills = runSkills;
        skills.Clear();
        foreach (var skill in Data.skillSlots)
            if (skill != null)
                skills.Add(skill);
        foreach (var skill in Data.skillList)
            if (skill != null)
                skills.Add(skill);
        return skills;
    }

    private void ApplyPassives()
    {
        var skills = RunSkills();
        foreach (var skill in skills)
        {
            if (skill.skillDisplay != 3 || !appliedPassives.Add(skill.id))
                continue;
            var buff = buffTable.Get(skillTable.Get(skill.id)?.buffID ?? 0);
            if (buff == null)
                continue;
            // The row names its attribute by the attribute table's key (or by its kind).
            var kind = attributeTableEx.GetTypeOfRow(buff.attributeType);
            if (kind == 0)
                kind = buff.attributeType;
            if (kind == AttributeType.Attack)
                Player.Attack *= 1 + buff.attributeNum;
            else if (kind == AttributeType.Defence)
                Player.Defence *= 1 + buff.attributeNum;
            else if (kind == AttributeType.HP)
            {
                Player.MaxHp *= 1 + buff.attributeNum;
                Player.Hp *= 1 + buff.attributeNum;
                Ui.SetHp(Player.BarId, Player.Hp, Player.MaxHp);
            }
            else if (kind == AttributeType.CritRate)
                Player.CritRate += buff.attributeNum;
            Record(FightLog.Kind.Passive, skill.id, buff.sn);
        }
        skills.Clear();
    }
}
