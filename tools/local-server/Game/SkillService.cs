using System.Globalization;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>Info codes of the skill book and the secret books.</summary>
public static class SkillInfoCode
{
    public const int SKILL_NOT_EXIST = 70;
    public const int SKILL_NOT_LEARNED = 71;
    public const int SKILL_MAX_LEVEL = 72;
    public const int COLLECTION_FULL = 73;
    public const int TALENT_NOT_EXIST = 74;
    public const int BOOK_NOT_OWNED = 75;
    public const int TALENT_PRE_NOT_MAX = 76;
    public const int TALENT_MAX_LEVEL = 77;
}

/// <summary>
/// The rules over a role's skills and books that the skill and talent requests share: the starting skills, learning
/// (with the combo skills it completes), book ownership by the books' conditions, and paying a price.
/// </summary>
public sealed class SkillBookRules
{
    private readonly SkillTables tables;
    private readonly RoleEconomy economy;
    private readonly ServerLog log;

    public SkillBookRules(SkillTables tables, RoleEconomy economy, ServerLog log)
    {
        this.tables = tables;
        this.economy = economy;
        this.log = log;
    }

    public SkillTables Tables => tables;

    /// <summary>
    /// The role's skill record; a role without one (new, or stored before it had skills) gets the skills every role
    /// starts with and the books it owns. Nothing is kept unless the caller's transaction saves it.
    /// </summary>
    public SkillBookState Of(RoleState role)
    {
        if (role.SkillBook != null)
            return role.SkillBook;
        var book = role.SkillBook = new SkillBookState();
        foreach (int id in tables.SkillIds)
            if (tables.Skill(id, 1) is { StartsLearned: true, Combo: false })
                book.Skills.Add(new PairState { Key = id, Value = 1 });
        LearnCombos(book, new List<MessageBase>());
        RefreshBooks(role);
        return book;
    }

    public static int LevelOf(SkillBookState book, int skillId) => book.Skills.FirstOrDefault(s => s.Key == skillId)?.Value ?? 0;

    /// <summary>Learns a skill at level 1 (pushed), then every combo skill that this completes; a known skill is left alone.</summary>
    public void Learn(SkillBookState book, int skillId, List<MessageBase> pushes)
    {
        if (!tables.HasSkill(skillId))
        {
            log.Warning("skill " + skillId + " is not in the skill table; not learned");
            return;
        }
        if (LevelOf(book, skillId) > 0)
            return;
        book.Skills.Add(new PairState { Key = skillId, Value = 1 });
        pushes.Add(new SCAddUpDataSkill { SkillID = skillId, Level = 1 });
        LearnCombos(book, pushes);
    }

    // A combo skill is learned once every skill of its group is; a learned combo may complete another.
    private void LearnCombos(SkillBookState book, List<MessageBase> pushes)
    {
        bool learned = true;
        while (learned)
        {
            learned = false;
            foreach (int id in tables.SkillIds)
            {
                var row = tables.Skill(id, 1)!;
                if (!row.Combo || row.PreGroup.Count == 0 || LevelOf(book, id) > 0 || !row.PreGroup.All(p => LevelOf(book, p) > 0))
                    continue;
                book.Skills.Add(new PairState { Key = id, Value = 1 });
                pushes.Add(new SCAddUpDataSkill { SkillID = id, Level = 1 });
                learned = true;
            }
        }
    }

    /// <summary>Adds every book whose conditions the role now meets, with all its talents at 0; true when one was added.</summary>
    public bool RefreshBooks(RoleState role)
    {
        var state = role.SkillBook ??= new SkillBookState();
        bool added = false;
        foreach (var info in tables.Books)
        {
            if (state.Books.Any(b => b.Id == info.Sn) || !IsOpen(info, role))
                continue;
            var book = new SecretBookState { Id = info.Sn };
            foreach (var talent in tables.Talents.Values.Where(t => t.BookId == info.Sn).OrderBy(t => t.Sn))
                book.Talents.Add(new PairState { Key = talent.Sn, Value = 0 });
            state.Books.Add(book);
            added = true;
        }
        state.Books.Sort((a, b) => a.Id.CompareTo(b.Id));
        return added;
    }

    /// <summary>
    /// Whether a book's conditions hold: a level condition against the role's level; a dungeon condition counts as met,
    /// since clearances stay on the device; any other or malformed condition is not met.
    /// </summary>
    public bool IsOpen(BookInfo book, RoleState role)
    {
        foreach (string entry in book.OpenCondition.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] fields = entry.Split(':');
            if (!TryInt(fields[0], out int type))
                return Malformed(book, entry);
            if (type == RoleConditionType.Dungeon)
                continue;
            if (type != RoleConditionType.Level)
                return false;
            if (fields.Length < 2 || !TryInt(fields[1], out int level))
                return Malformed(book, entry);
            if (role.Level < level)
                return false;
        }
        return true;
    }

    private bool Malformed(BookInfo book, string entry)
    {
        log.Warning("secret book " + book.Sn + ": condition \"" + entry + "\" cannot be read; the book stays closed");
        return false;
    }

    /// <summary>Pays a price through the role's economy; a price the role cannot meet changes nothing.</summary>
    public Change Pay(RoleState role, IReadOnlyList<CostCell> cost, int way) => economy.Pay(role, cost, way);

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// The skill book's requests: the role's skills and collection, upgrades (paid through the role's economy) and the
/// collection toggle. Each runs as one account transaction; a refusal changes nothing and answers its info code.
/// </summary>
public sealed class SkillService
{
    private readonly AccountStore store;
    private readonly SkillBookRules rules;
    private readonly RoleRequest requests;

    public SkillService(RequestTable table, AccountStore store, SkillBookRules rules, RoleRequest requests)
    {
        this.store = store;
        this.rules = rules;
        this.requests = requests;
        table.Add<CSgetkillData>(Need.InGame, (session, _) => GetSkills(session));
        table.Add<CSUpSkill>(Need.InGame, UpSkill);
        table.Add<CSSkillCollecAdd>(Need.InGame, CollectAdd);
        table.Add<CSSkillCollecDelete>(Need.InGame, CollectDelete);
    }

    /// <summary>
    /// Reads the session's role under its account's lock; the role is saved only when it had no skill record yet
    /// (its start is then kept).
    /// </summary>
    internal static T Read<T>(AccountStore store, SkillBookRules rules, SessionState session, Func<RoleState, SkillBookState, (T Result, bool Changed)> read) =>
        store.TransactInGame(session, role =>
        {
            bool fresh = role.SkillBook == null;
            var (result, changed) = read(role, rules.Of(role));
            return (result, fresh || changed);
        });

    private Reply GetSkills(SessionState session) => Read(store, rules, session, (_, book) => (Reply.Of(new SCgetkillData
    {
        SkillsList = book.Skills.OrderBy(s => s.Key).Select(s => new DIntMO { Key = s.Key, Value = s.Value }).ToList(),
        CollectListList = book.Collection.ToList(),
    }), false));

    private Reply UpSkill(SessionState session, CSUpSkill request) => requests.Serve(session, "upgrade of skill " + request.SkillID, role =>
    {
        var book = rules.Of(role);
        int level = SkillBookRules.LevelOf(book, request.SkillID);
        var row = rules.Tables.Skill(request.SkillID, level);
        if (row == null)
            return Refused(SkillInfoCode.SKILL_NOT_EXIST);
        if (level < 1)
            return Refused(SkillInfoCode.SKILL_NOT_LEARNED);
        if (level >= row.MaxLevel)
            return Refused(SkillInfoCode.SKILL_MAX_LEVEL);
        var paid = rules.Pay(role, row.Cost, CallWayType.UseItem);
        if (!paid.Done)
            return (paid, NoReplies);
        book.Skills.First(s => s.Key == request.SkillID).Value = level + 1;
        return (paid, new MessageBase[] { new SCUpSkill { SkillID = request.SkillID, Level = level + 1 } });
    });

    private Reply CollectAdd(SessionState session, CSSkillCollecAdd request) => requests.Serve(session, "collecting skill " + request.SkillID, role =>
    {
        var book = rules.Of(role);
        if (SkillBookRules.LevelOf(book, request.SkillID) < 1)
            return Refused(SkillInfoCode.SKILL_NOT_LEARNED);
        if (!book.Collection.Contains(request.SkillID))
        {
            if (book.Collection.Count >= SkillTables.SKILL_COLLECT_NUM)
                return Refused(SkillInfoCode.COLLECTION_FULL);
            book.Collection.Add(request.SkillID);
        }
        return (Change.Made(), new MessageBase[] { new SCSkillCollecUpData { SkillID = request.SkillID } });
    });

    private Reply CollectDelete(SessionState session, CSSkillCollecDelete request) => Read(store, rules, session, (_, book) =>
        (Reply.Of(new SCSkillCollecDelete { SkillID = request.SkillID }), book.Collection.Remove(request.SkillID)));

    internal static readonly IReadOnlyList<MessageBase> NoReplies = Array.Empty<MessageBase>();

    internal static (Change, IReadOnlyList<MessageBase>) Refused(int code) => (Change.Refused(code), NoReplies);
}
