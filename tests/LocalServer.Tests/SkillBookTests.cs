/*
 * Drives the skill and secret-book requests through a server that runs on a private, slightly
 * altered copy of the sample tables. Ask sends a request and splits what comes back into pushes
 * and answer; Edit changes the stored role to reach a state that would take long to play to;
 * Stored and StoredJson read the account back. A role gets its skill book with its first skill or
 * book request, so tests call Skills or Books before an Edit that touches it. Two tests need no
 * server and ask SkillBookRules directly, over the unaltered sample tables.
 */
using System.Text.Json;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>The skill book and secret-book requests against the server: rules, prices, refusals and what is kept.</summary>
public sealed class SkillBookTests : IDisposable
{
    private const int COIN = 1000001;
    private const int ABILITY = 1000004;
    /// <summary>
    /// Spent by skill upgrades along with coin.
    /// </summary>
    private const int SKILL_BOOK_ITEM = 3002003;
    /// <summary>
    /// Part of a talent's price beside the ability currency; taking it out of the bag makes that
    /// price unpayable.
    /// </summary>
    private const int TALENT_TOKEN = 3002004;

    private static readonly string CONFIG = Path.Combine(AppContext.BaseDirectory, "Config");

    /// <summary>
    /// The Guid in the name keeps instances apart, and Dispose deletes the folder with all its
    /// copies.
    /// </summary>
    private readonly string tablesPath;
    private readonly ServerFixture fixture;

    public SkillBookTests()
    {
        // The sample tables, with book 2 held back by role level 5 as well as by its stage.
        tablesPath = Path.Combine(Path.GetTempPath(), "orv-book-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tablesPath);
        foreach (var file in Directory.GetFiles(CONFIG))
            File.Copy(file, Path.Combine(tablesPath, Path.GetFileName(file)));
        var books = Path.Combine(tablesPath, "kungFuSecretTable.txt");
        // The tabs around the condition make the replacement match that whole column, turning
        // 2:0:1003 into 1:5:0,2:0:1003 for book 2. If the sample row changes, Replace alters
        // nothing without an error, and the new-role test then finds book 2 open too early.
        // ReadAllLines has read and closed the file before the writing starts.
        File.WriteAllLines(books, File.ReadAllLines(books).Select(l => l.StartsWith("2\t", StringComparison.Ordinal) ? l.Replace("\t2:0:1003\t", "\t1:5:0,2:0:1003\t") : l));
        // Comes last, because the server is given this folder and needs its tables complete.
        fixture = new ServerFixture(o => o with { TablesPath = tablesPath });
    }

    public void Dispose()
    {
        // The server goes first, so that it is no longer running on the folder when that is
        // deleted.
        fixture.Dispose();
        Directory.Delete(tablesPath, recursive: true);
    }

    private RoleState Stored(string account) => Assert.Single(fixture.Server.GetAccount(account)!.Roles);

    /// <summary>
    /// The whole account as text: two equal strings around a request show that it changed nothing
    /// in the stored account, whichever field might have been touched.
    /// </summary>
    private string StoredJson(string account) => JsonSerializer.Serialize(fixture.Server.GetAccount(account));

    /// <summary>
    /// Goes through the server's own accounts and not the file, so a client in the game meets the
    /// change at its next request. Single throws unless the account has exactly one role.
    /// </summary>
    private void Edit(string account, Action<RoleState> edit) =>
        fixture.Server.Accounts.Transact(account, a =>
        {
            edit(a.Roles.Single());
            return (0, true);
        });

    /// <summary>Sends a request and reads the pushes before its answer (a T) or its refusal.</summary>
    private static (List<MessageBase> Pushes, MessageBase Answer) Ask<T>(GameClient client, MessageBase request) where T : MessageBase
    {
        client.Send(request);
        var pushes = new List<MessageBase>();
        while (true)
        {
            var message = client.ReceiveAny();
            // Reading stops at the first T or info code, so a refusal does not leave the loop
            // waiting for a T. Messages sent after the answer stay unread and would be met by the
            // next read.
            if (message is T or SCInfoCode)
                return (pushes, message);
            pushes.Add(message);
        }
    }

    /// <summary>
    /// Fails when the request was granted, since the answer is then not an info code.
    /// </summary>
    private static int Refusal(MessageBase answer) => Assert.IsType<SCInfoCode>(answer).Code;

    private static SCgetkillData Skills(GameClient client) => (SCgetkillData)Ask<SCgetkillData>(client, new CSgetkillData()).Answer;

    /// <summary>
    /// A list that arrives as null is read as empty, so callers can compare it directly.
    /// </summary>
    private static List<SecretBookMO> Books(GameClient client) =>
        ((SCGetSecretBook)Ask<SCGetSecretBook>(client, new CSGetSecretBook()).Answer).SecretBookList ?? new List<SecretBookMO>();

    [Fact]
    public void NewRole_KnowsTheCommonSkillsAndTheComboTheyMake_AndOwnsTheBooksItsLevelOpens()
    {
        var (client, _) = fixture.EnterGame("skills-new", "新人");
        using var owned = client;

        var skills = Skills(client);
        // 1001 and 1002 are the common skills and 4001 the combo they make; all start at level 1.
        Assert.Equal(new[] { (1001, 1), (1002, 1), (4001, 1) }, skills.SkillsList!.Select(s => (s.Key, s.Value)));
        Assert.Empty(skills.CollectListList ?? new List<int>());

        var books = Books(client);
        // Book 2 is missing because the altered table asks for level 5.
        Assert.Equal(new[] { 1, 3, 4 }, books.Select(b => b.SecretBookID));
        Assert.All(books, b => Assert.Equal(12, b.TalentsList!.Count(t => t.Level == 0)));

        // Book 2 wants level 5 here (its stage counts as cleared).
        Edit("skills-new", r => r.Level = 5);
        // The book is added when the client next asks for its books, with no new login. The line
        // after shows that it is stored as well and not just listed in the answer.
        Assert.Equal(new[] { 1, 2, 3, 4 }, Books(client).Select(b => b.SecretBookID));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Stored("skills-new").SkillBook!.Books.Select(b => b.Id));
    }

    /// <summary>
    /// Builds the rules without a server, from the untouched Config folder and not this instance's
    /// altered copy. The fixed seed makes the random source repeatable, and the log discards what
    /// it is given.
    /// </summary>
    private static SkillBookRules Rules()
    {
        var tables = ServerTables.Load(CONFIG);
        var log = new ServerLog((_, _) => { });
        return new SkillBookRules(SkillTables.Load(CONFIG), new RoleEconomy(tables, new StartingState(tables, new Random(3), log)), log);
    }

    /// <summary>A stage counts as cleared (the clearances stay on the device); a level is the role's; other kinds stay closed.</summary>
    [Theory]
    [InlineData("", 1, true)]
    [InlineData("2:0:1003", 1, true)]
    [InlineData("1:5:0,2:0:1003", 4, false)]
    [InlineData("1:5:0,2:0:1003", 5, true)]
    [InlineData("3:1:0,2:0:1003", 99, false)]
    [InlineData("x:0:1003", 99, false)]
    public void BookConditions_AStageCountsAsCleared_ALevelIsTheRoles(string condition, int level, bool open) =>
        Assert.Equal(open, Rules().IsOpen(new BookInfo(9, condition), new RoleState { Level = level }));

    /// <summary>
    /// A locked book tells the player only the stage to clear, so the sample books ask for nothing else: each opens for
    /// a new role. A level condition beside the stage kept a book shut that its hint said was open.
    /// </summary>
    [Fact]
    public void SampleBooks_AskOnlyForTheStageTheirHintNames()
    {
        var rules = Rules();
        // Without this an empty table would pass, as the loop below would check nothing.
        Assert.NotEmpty(rules.Tables.Books);
        foreach (var book in rules.Tables.Books)
        {
            // A book with an empty condition passes here, because splitting it leaves no parts to
            // check.
            Assert.All(book.OpenCondition.Split(',', StringSplitOptions.RemoveEmptyEntries), c => Assert.StartsWith("2:", c));
            Assert.True(rules.IsOpen(book, new RoleState { Level = 1 }), "book " + book.Sn + " (" + book.OpenCondition + ") opens for a new role");
        }
    }

    [Fact]
    public void SkillUpgrade_ChargesEachLevelsPrice_UpToTheMaximum()
    {
        var (client, _) = fixture.EnterGame("skills-up", "修炼");
        using var owned = client;
        // Asked for its effect: the role has no skill book until its first request, and the
        // upgrades need skill 1001 to be known.
        Skills(client);
        Edit("skills-up", r => r.Bag.Add(new BagItemState { Index = 90, ItemId = SKILL_BOOK_ITEM, Num = 10 }));
        long coins = Stored("skills-up").Currencies.Single(c => c.Type == COIN).Value;

        // The coin price grows with the level reached: 1000 for level 2, 2000 for level 3, up to
        // 4000 for level 5, so 10,000 in all. The ten books added above must be used up by the
        // same four upgrades.
        for (int level = 2; level <= 5; level++)
        {
            var (pushes, answer) = Ask<SCUpSkill>(client, new CSUpSkill { SkillID = 1001 });
            var up = Assert.IsType<SCUpSkill>(answer);
            Assert.Equal((1001, level), (up.SkillID, up.Level));
            coins -= 1000 * (level - 1);
            Assert.Equal(coins, pushes.OfType<SCRefreshCurrency>().Single().Value);
            // Way tells the client why the item left the bag: 5 for a skill upgrade, where a
            // talent raise has 26.
            Assert.Contains(pushes, p => p is SCBagRemoveOneItem { Way: 5 });
        }
        var role = Stored("skills-up");
        Assert.Equal(5, role.SkillBook!.Skills.Single(s => s.Key == 1001).Value);
        Assert.DoesNotContain(role.Bag, b => b.ItemId == SKILL_BOOK_ITEM);
        Assert.Equal(coins, role.Currencies.Single(c => c.Type == COIN).Value);

        // One snapshot serves the four refusals below. They cover a skill at its maximum, one that
        // exists but is not learned, one the tables do not have, and one whose price cannot be
        // paid.
        string before = StoredJson("skills-up");
        Assert.Equal(SkillInfoCode.SKILL_MAX_LEVEL, Refusal(Ask<SCUpSkill>(client, new CSUpSkill { SkillID = 1001 }).Answer));
        Assert.Equal(SkillInfoCode.SKILL_NOT_LEARNED, Refusal(Ask<SCUpSkill>(client, new CSUpSkill { SkillID = 1003 }).Answer));
        Assert.Equal(SkillInfoCode.SKILL_NOT_EXIST, Refusal(Ask<SCUpSkill>(client, new CSUpSkill { SkillID = 99 }).Answer));
        // No skill books left for 1002's price.
        Assert.Equal(RoleEconomy.COST_NOT_MET, Refusal(Ask<SCUpSkill>(client, new CSUpSkill { SkillID = 1002 }).Answer));
        Assert.Equal(before, StoredJson("skills-up"));
    }

    [Fact]
    public void Collection_HoldsSixLearnedSkills_AndAnswersRepeatsAndRemovalsUnchanged()
    {
        var (client, _) = fixture.EnterGame("skills-collect", "收藏");
        using var owned = client;
        Skills(client);
        // Replaces the learned skills with eight, two more than the collection holds. As 1007 is
        // among them, its refusal below can only come from the limit.
        Edit("skills-collect", r => r.SkillBook!.Skills = new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008 }
            .Select(id => new PairState { Key = id, Value = 1 }).ToList());

        foreach (int id in new[] { 1001, 1002, 1003, 1004, 1005, 1006 })
            Assert.Equal(id, Assert.IsType<SCSkillCollecUpData>(Ask<SCSkillCollecUpData>(client, new CSSkillCollecAdd { SkillID = id }).Answer).SkillID);
        string full = StoredJson("skills-collect");
        Assert.Equal(SkillInfoCode.COLLECTION_FULL, Refusal(Ask<SCSkillCollecUpData>(client, new CSSkillCollecAdd { SkillID = 1007 }).Answer));
        // 1003 is in the collection already, so adding it again is answered as done even though
        // the collection is full.
        Assert.Equal(1003, Assert.IsType<SCSkillCollecUpData>(Ask<SCSkillCollecUpData>(client, new CSSkillCollecAdd { SkillID = 1003 }).Answer).SkillID);
        // The collection is full here as well, yet the answer is that the skill is not learned:
        // that check comes before the limit.
        Assert.Equal(SkillInfoCode.SKILL_NOT_LEARNED, Refusal(Ask<SCSkillCollecUpData>(client, new CSSkillCollecAdd { SkillID = 2001 }).Answer));
        // Removing a skill that was not collected is answered like a real removal, and the
        // comparison below shows that nothing was changed.
        Assert.Equal(2001, Assert.IsType<SCSkillCollecDelete>(Ask<SCSkillCollecDelete>(client, new CSSkillCollecDelete { SkillID = 2001 }).Answer).SkillID);
        Assert.Equal(full, StoredJson("skills-collect"));

        Ask<SCSkillCollecDelete>(client, new CSSkillCollecDelete { SkillID = 1002 });
        // A removal closes the gap and keeps the others in the order they were added.
        Assert.Equal(new[] { 1001, 1003, 1004, 1005, 1006 }, Skills(client).CollectListList);
    }

    [Fact]
    public void TalentRaise_NeedsItsBookAndFullPrerequisites_AndAKungFuTalentTeachesItsSkill()
    {
        var (client, _) = fixture.EnterGame("talents", "天赋");
        using var owned = client;
        Books(client);
        string before = StoredJson("talents");
        // Three reasons in turn: no such talent, a talent of book 2, which a new role does not
        // own, and a talent whose prerequisite is not yet at its maximum.
        Assert.Equal(SkillInfoCode.TALENT_NOT_EXIST, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 999 }).Answer));
        Assert.Equal(SkillInfoCode.BOOK_NOT_OWNED, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 201 }).Answer));
        Assert.Equal(SkillInfoCode.TALENT_PRE_NOT_MAX, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 104 }).Answer));
        Assert.Equal(before, StoredJson("talents"));

        long ability = Stored("talents").Currencies.Single(c => c.Type == ABILITY).Value;
        for (int level = 1; level <= 3; level++)
        {
            var (pushes, answer) = Ask<SCupTalent>(client, new CSupTalent { TalentId = 101 });
            Assert.Equal((101, level), (((SCupTalent)answer).TalentId, ((SCupTalent)answer).Level));
            // The expected balance drops by 100 inside the assertion and carries over to the next
            // pass. Unlike a skill's, this price stays the same at each level, so three raises
            // cost 300.
            Assert.Equal(ability -= 100, pushes.OfType<SCRefreshCurrency>().Single().Value);
            Assert.Contains(pushes, p => p is SCBagRemoveOneItem { Way: 26 });
        }
        // Level 3 is this talent's maximum, so a fourth raise is refused.
        Assert.Equal(SkillInfoCode.TALENT_MAX_LEVEL, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 101 }).Answer));
        // 108 needs both 105 and 106 at their maximum: one short of it is enough to refuse.
        Edit("talents", r =>
        {
            foreach (var t in r.SkillBook!.Books.Single(b => b.Id == 1).Talents.Where(t => t.Key is 105 or 106))
                t.Value = t.Key == 105 ? 4 : 3;
        });
        Assert.Equal(SkillInfoCode.TALENT_PRE_NOT_MAX, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 108 }).Answer));

        // Book 3's kung-fu talent 304 teaches 1003 once 301 is at its maximum; with 1004 known too, the combo 4002 follows.
        Edit("talents", r =>
        {
            r.SkillBook!.Skills.Add(new PairState { Key = 1004, Value = 1 });
            r.SkillBook.Books.Single(b => b.Id == 3).Talents.Single(t => t.Key == 301).Value = 3;
        });
        // Sent without Ask, which would return at the raise and leave the learned skills unread.
        client.Send(new CSupTalent { TalentId = 304 });
        // The price's two pushes, the raise, then the two skills learned.
        var messages = Enumerable.Range(0, 5).Select(_ => client.ReceiveAny()).ToList();
        Assert.Equal((304, 1), messages.OfType<SCupTalent>().Select(t => (t.TalentId, t.Level)).Single());
        // Skipping up to the raise proves that the skills are announced after it. The taught skill
        // must come before the combo it completes.
        Assert.Equal(new[] { 1003, 4002 }, messages.SkipWhile(m => m is not SCupTalent).OfType<SCAddUpDataSkill>().Select(s => s.SkillID));
        Assert.Contains((1003, 1), Skills(client).SkillsList!.Select(s => (s.Key, s.Value)));
    }

    [Fact]
    public void ShortPrice_IsRefusedWithNothingTaken()
    {
        var (client, _) = fixture.EnterGame("talents-poor", "穷");
        using var owned = client;
        Books(client);
        // The ability currency is left alone, so the price is short in one part only. The equal
        // snapshots then show that the other part was not charged either.
        Edit("talents-poor", r => r.Bag.RemoveAll(b => b.ItemId == TALENT_TOKEN));
        string before = StoredJson("talents-poor");

        Assert.Equal(RoleEconomy.COST_NOT_MET, Refusal(Ask<SCupTalent>(client, new CSupTalent { TalentId = 101 }).Answer));
        Assert.Equal(before, StoredJson("talents-poor"));
    }

    [Fact]
    public void SkillsAndTalents_OutliveARestart_AndARoleStoredWithoutThemGetsItsStart()
    {
        var (client, _) = fixture.EnterGame("skills-kept", "长存");
        Books(client);
        Ask<SCupTalent>(client, new CSupTalent { TalentId = 101 });
        Ask<SCSkillCollecUpData>(client, new CSSkillCollecAdd { SkillID = 1002 });
        client.Dispose();
        // An older role on the same server, stored before it had skills.
        var (older, _) = fixture.EnterGame("skills-older", "旧号");
        older.Dispose();
        // Entering the game does not create the skill book; only a skill or book request does.
        // That leaves this role in the state of one stored without skills.
        Assert.Null(Stored("skills-older").SkillBook);

        fixture.Restart();
        using var again = fixture.Connect();
        Assert.Equal(0, again.Login("skills-kept", "pw").ResultCode);
        again.EnterGame();
        Assert.Equal(1, Books(again).Single(b => b.SecretBookID == 1).TalentsList!.Single(t => t.TalentId == 101).Level);
        Assert.Equal(new[] { 1002 }, Skills(again).CollectListList);

        using var old = fixture.Connect();
        Assert.Equal(0, old.Login("skills-older", "pw").ResultCode);
        old.EnterGame();
        // The first request after the restart gives the older role the same start as a new one,
        // combo included, and the next line shows that it is stored.
        Assert.Equal(new[] { 1001, 1002, 4001 }, Skills(old).SkillsList!.Select(s => s.Key));
        Assert.NotNull(Stored("skills-older").SkillBook);
    }
}
