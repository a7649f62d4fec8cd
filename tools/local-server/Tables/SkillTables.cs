using System.Globalization;

namespace OrvGame.LocalServer.Tables;

/// <summary>One level of a skill: what the next upgrade costs, and what a combo skill needs.</summary>
public sealed record SkillLevelInfo(int SkillId, int Level, int MaxLevel, bool Combo, IReadOnlyList<int> PreGroup, bool StartsLearned, IReadOnlyList<CostCell> Cost);

/// <summary>A talent of a secret book: its kind, the skill a kung-fu talent teaches, its prerequisites and price.</summary>
public sealed record TalentInfo(int Sn, int BookId, int Type, int SkillId, int MaxLevel, IReadOnlyList<int> PreTalents, IReadOnlyList<CostCell> Cost);

/// <summary>A secret book and the conditions that open it ("type:a:b,..."; empty opens it at once).</summary>
public sealed record BookInfo(int Sn, string OpenCondition);

/// <summary>The skill, talent and secret-book tables as the server's rules read them.</summary>
public sealed class SkillTables
{
    public const int SKILL_COLLECT_NUM = 6;

    private readonly Dictionary<int, List<SkillLevelInfo>> levels;

    private SkillTables(Dictionary<int, List<SkillLevelInfo>> levels, IReadOnlyDictionary<int, TalentInfo> talents, IReadOnlyList<BookInfo> books)
    {
        this.levels = levels;
        Talents = talents;
        Books = books;
    }

    public IReadOnlyDictionary<int, TalentInfo> Talents { get; }
    public IReadOnlyList<BookInfo> Books { get; }

    /// <summary>Skill ids in id order.</summary>
    public IEnumerable<int> SkillIds => levels.Keys.Order();

    public bool HasSkill(int skillId) => levels.ContainsKey(skillId);

    /// <summary>The skill's row at a level; a level without a row reads the skill's highest row. Null for an unknown skill.</summary>
    public SkillLevelInfo? Skill(int skillId, int level)
    {
        if (!levels.TryGetValue(skillId, out var rows))
            return null;
        return rows.FirstOrDefault(r => r.Level == level) ?? rows[^1];
    }

    public static SkillTables Load(string folder)
    {
        TableFile Open(string name) => TableFile.Load(Path.Combine(folder, name + ".txt"));

        var levels = new Dictionary<int, List<SkillLevelInfo>>();
        var skillTable = Open("skillTable");
        foreach (var r in skillTable.Rows)
        {
            var info = new SkillLevelInfo(r.Int("skillId"), r.Int("skillLevel"), r.Int("skillMaxLevel"), r.Int("combSKill") == 1,
                Ints(skillTable.Name, r.Text("SkillPreGroup")), r.Int("commonlyUsedSkill") == 1, Costs(r, 2));
            if (!levels.TryGetValue(info.SkillId, out var rows))
                levels[info.SkillId] = rows = new List<SkillLevelInfo>();
            rows.Add(info);
        }
        foreach (var rows in levels.Values)
            rows.Sort((a, b) => a.Level.CompareTo(b.Level));

        var talents = new Dictionary<int, TalentInfo>();
        foreach (var r in Open("talentTable").Rows)
        {
            var pre = new[] { r.Int("preTalent1_key"), r.Int("preTalent2_key"), r.Int("preTalent3_key") }.Where(k => k >= 1).ToList();
            talents[r.Sn] = new TalentInfo(r.Sn, r.Int("secretId"), r.Int("talentType"), r.Int("skillId"), r.Int("talentMaxLevel"), pre, Costs(r, 2));
        }
        var books = Open("kungFuSecretTable").Rows.Select(r => new BookInfo(r.Sn, r.Text("openCondition"))).ToList();
        return new SkillTables(levels, talents, books);
    }

    // The cells costItem1 to costItemN; empty cells cost nothing.
    private static List<CostCell> Costs(TableFile.Row r, int count) =>
        Enumerable.Range(1, count).Select(i => r.Cell("costItem" + i)).Where(c => !c.IsEmpty).ToList();

    // "a,b,c" as ints; "0" and an empty cell are no list.
    private static List<int> Ints(string table, string text)
    {
        var ids = new List<int>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new InvalidDataException(table + ": bad skill list \"" + text + "\"");
            if (id > 0)
                ids.Add(id);
        }
        return ids;
    }
}
