using System.Collections.Generic;
using Hotfix;

/// <summary>The skill list of a skill-screen tab, at the player's level of each skill.</summary>
public class skillTableEx : skillTable
{
    public const int CollectionTab = 4;

    /// <summary>
    /// The rows of a tab (1 to 3 a display category, 4 the collection) that stand at the player's level of their
    /// skill, each kept by its own <c>pauseUISkillDisplay</c>; a skill without a row for that level is not listed.
    /// Sorted by <see cref="Compare"/>.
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
        SortBy(rows);
        return rows;
    }

    // Compare never answers 0, so it is no total order a library sort may rely on. A row moves ahead only of
    // rows it sorts before; equal rows keep their file order. A tab holds a few dozen rows.
    private static void SortBy(List<skillTable> rows)
    {
        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            var j = i;
            for (; j > 0 && Compare(row, rows[j - 1]) < 0; j--)
                rows[j] = rows[j - 1];
            rows[j] = row;
        }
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

    /// <summary>
    /// Not collected before collected, then not owned before owned, then the lower level first: -1 or 1, never 0
    /// (a tie on all three answers 1).
    /// </summary>
    public static int Compare(skillTable _skill1, skillTable _skill2)
    {
        int id1 = _skill1.skillId, id2 = _skill2.skillId;
        bool collected1 = IsCollected(id1), collected2 = IsCollected(id2);
        if (collected1 != collected2)
            return collected1 ? 1 : -1;
        bool owned1 = !IsLock(id1), owned2 = !IsLock(id2);
        if (owned1 != owned2)
            return owned1 ? 1 : -1;
        return LevelOf(id1) < LevelOf(id2) ? -1 : 1;
    }

    // Before a login the player owns no skill: every skill counts as level 1, not collected.
    private static SkillPart? Skills => HGameC.player?.skillPart;

    private static int LevelOf(int skillId) => Skills?.GetSkillLevel(skillId) ?? 1;

    private static bool IsCollected(int skillId) => Skills?.IsCollected(skillId) ?? false;

    private static bool IsLock(int skillId) => Skills?.IsLock(skillId) ?? true;
}
