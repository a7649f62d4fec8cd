using System.Collections.Generic;
using Hotfix;

/// <summary>The skill list of a skill-screen tab, at the player's level of each skill.</summary>
public class skillTableEx : skillTable
{
    public const int CollectionTab = 4;

    /// <summary>
    /// The rows of a tab (1 to 3 a display category, 4 the collection) that stand at the player's level of their
    /// skill, each kept by its own <c>pauseUISkillDisplay</c>; a skill without a row for that level is not listed.
    /// Sorted by <see cref="Compare"/>; rows that compare equal keep their file order.
    /// </summary>
    public static List<skillTable> GetSkillList(int _type)
    {
        var rows = new List<skillTable>();
        for (var i = 1; i <= Count; i++)
        {
            var row = GetByIndex(i);
            if (row == null)
                continue;
            var listed = _type == CollectionTab ? IsCollected(row.skillId) : row.pauseUISkillDisplay == _type;
            if (listed && LevelOf(row.skillId) == row.skillLevel)
                rows.Add(row);
        }
        var order = new Dictionary<skillTable, int>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
            order[rows[i]] = i;
        rows.Sort((a, b) =>
        {
            var c = Compare(a, b);
            return c != 0 ? c : order[a].CompareTo(order[b]);
        });
        return rows;
    }

    /// <summary>
    /// The skill's row at a level; a level without a row (beyond the table) reads the skill's highest row, logged.
    /// Null for a skill the table lacks.
    /// </summary>
    public static skillTable? RowAt(int skillId, int level)
    {
        List<skillTable>? levels = null;
        for (var i = 1; i <= Count; i++)
            if (GetByIndex(i) is { } row && row.skillId == skillId)
                (levels ??= new List<skillTable>()).Add(row);
        return levels == null ? null : RowAt(skillId, level, levels);
    }

    private static skillTable? RowAt(int skillId, int level, List<skillTable> levels)
    {
        skillTable? highest = null;
        foreach (var row in levels)
        {
            if (row.skillLevel == level)
                return row;
            if (highest == null || row.skillLevel > highest.skillLevel)
                highest = row;
        }
        Logman.LogWarning("skill " + skillId + " has no row at level " + level + "; drawn from its level " + highest?.skillLevel);
        return highest;
    }

    /// <summary>Not collected before collected, then not owned before owned, then the lower level first; 0 when all three agree.</summary>
    public static int Compare(skillTable _skill1, skillTable _skill2)
    {
        int id1 = _skill1.skillId, id2 = _skill2.skillId;
        var collected = IsCollected(id1).CompareTo(IsCollected(id2));
        if (collected != 0)
            return collected;
        var owned = (!IsLock(id1)).CompareTo(!IsLock(id2));
        if (owned != 0)
            return owned;
        return LevelOf(id1).CompareTo(LevelOf(id2));
    }

    // Before a login the player owns no skill: every skill counts as level 1, not collected.
    private static SkillPart? Skills => HGameC.player?.skillPart;

    private static int LevelOf(int skillId) => Skills?.GetSkillLevel(skillId) ?? 1;

    private static bool IsCollected(int skillId) => Skills?.IsCollected(skillId) ?? false;

    private static bool IsLock(int skillId) => Skills?.IsLock(skillId) ?? true;
}
