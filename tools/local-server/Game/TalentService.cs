/*
 * Registers two in-game requests: one lists the role's books with their talent levels, the other
 * raises a single talent by one level. Both refresh the role's books before reading them, so a
 * raise judges ownership by the same up-to-date list the client is shown. A raise runs its checks
 * first, then pays, then writes the new level, and that order keeps a refused raise from costing
 * anything.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// The secret books' requests: the owned books (ownership checked against the books' conditions at every list) and
/// talent raises, paid through the role's currencies and bag; a kung-fu talent's first level teaches its skill.
/// </summary>
public sealed class TalentService
{
    private readonly AccountStore store;
    private readonly SkillBookRules rules;
    private readonly RoleRequest requests;

    public TalentService(RequestTable table, AccountStore store, SkillBookRules rules, RoleRequest requests)
    {
        this.store = store;
        this.rules = rules;
        this.requests = requests;
        table.Add<CSGetSecretBook>(Need.InGame, (session, _) => GetBooks(session));
        table.Add<CSupTalent>(Need.InGame, UpTalent);
    }

    private Reply GetBooks(SessionState session) => SkillService.Read(store, rules, session, (role, state) =>
    {
        bool added = rules.RefreshBooks(role);
        var books = state.Books.OrderBy(b => b.Id).Select(b => new SecretBookMO
        {
            SecretBookID = b.Id,
            TalentsList = b.Talents.Select(t => new TalentMO { TalentId = t.Key, Level = t.Value }).ToList(),
        }).ToList();
        return (Reply.Of(new SCGetSecretBook { SecretBookList = books }), added);
    });

    private Reply UpTalent(SessionState session, CSupTalent request) => requests.Serve(session, "raise of talent " + request.TalentId, role =>
    {
        if (!rules.Tables.Talents.TryGetValue(request.TalentId, out var talent))
            return SkillService.Refused(SkillInfoCode.TALENT_NOT_EXIST);
        var state = rules.Of(role);
        // Comes before the lookup, so a book whose conditions have just been met can already be
        // raised in.
        rules.RefreshBooks(role);
        var book = state.Books.FirstOrDefault(b => b.Id == talent.BookId);
        if (book == null)
            return SkillService.Refused(SkillInfoCode.BOOK_NOT_OWNED);
        // A prerequisite the record lacks has not been raised: level 0.
        int LevelOf(int sn) => book.Talents.FirstOrDefault(t => t.Key == sn)?.Value ?? 0;
        // A prerequisite without a table row refuses the raise too; with a top level of 5, level 4
        // is not enough.
        foreach (int pre in talent.PreTalents)
            if (!rules.Tables.Talents.TryGetValue(pre, out var preInfo) || LevelOf(pre) < preInfo.MaxLevel)
                return SkillService.Refused(SkillInfoCode.TALENT_PRE_NOT_MAX);
        int level = LevelOf(talent.Sn);
        if (level >= talent.MaxLevel)
            return SkillService.Refused(SkillInfoCode.TALENT_MAX_LEVEL);
        // The last step that can refuse: if payment is not done, the book is still untouched.
        var paid = rules.Pay(role, talent.Cost, CallWayType.TalentUPLevel);
        if (!paid.Done)
            return (paid, SkillService.NoReplies);
        var entry = book.Talents.FirstOrDefault(t => t.Key == talent.Sn);
        if (entry == null)
            book.Talents.Add(entry = new PairState { Key = talent.Sn });
        entry.Value = level + 1;
        var replies = new List<MessageBase> { new SCupTalent { TalentId = talent.Sn, Level = level + 1 } };
        // True only for the raise from 0 to 1, so later levels don't teach the skill again;
        // whatever Learn appends follows the talent's own reply.
        if (talent.Type == TalentType.kungFuTalent && entry.Value == 1 && talent.SkillId > 0)
            rules.Learn(state, talent.SkillId, replies);
        return (paid, replies);
    });
}
