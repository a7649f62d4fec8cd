/*
 * Checks three parts of the player that the server fills: skills, secret books with their talents,
 * and shops. They treat a repeated record differently, and the tests pin that down: a skill list
 * replaces the old one, a book list merges into what is owned, and a shop record is refilled in
 * place. Messages about one skill, talent or shop raise an event whose payload is its id or type,
 * so the tests compare payloads to see which messages announced themselves and in what order.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class SkillSecretShopTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A null argument leaves the list out of the message, which is how the tests send a record
    /// without skills or without collected ones.
    /// </summary>
    private static SCgetkillData Skills(IEnumerable<(int Id, int Level)>? skills, IEnumerable<int>? collected) => new()
    {
        SkillsList = skills?.Select(s => new DIntMO { Key = s.Id, Value = s.Level }).ToList(),
        CollectListList = collected?.ToList(),
    };

    [Fact]
    public void Skills_ASecondListReplacesTheFirst_AndEventsCarryTheSkillId()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH, EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH);
        var skills = host.Player.skillPart;
        // A skill not owned still reads as level 1, so the level cannot tell whether it is owned;
        // IsLock does.
        Assert.Equal((1, true), (skills.GetSkillLevel(1001), skills.IsLock(1001)));

        host.Deliver(Skills(new[] { (1001, 2), (1002, 1) }, new[] { 1001 }));
        host.Deliver(new SCUpSkill { SkillID = 1002, Level = 3 });
        host.Deliver(new SCAddUpDataSkill { SkillID = 1003, Level = 1 });
        host.Deliver(new SCSkillCollecUpData { SkillID = 1001 });
        Assert.Equal(new[] { (1001, 2), (1002, 3), (1003, 1) }, skills.skillDic.Select(p => (p.Key, p.Value)));
        // Skill 1001 was collected by the list and again by the single message, and counts once.
        Assert.Equal(1, skills.GetCollectedCount());

        // The new list drops 1001 and 1003, and the missing collection clears what was collected
        // before.
        host.Deliver(Skills(new[] { (1002, 4) }, null));
        Assert.True(skills.IsLock(1001));
        Assert.False(skills.IsCollected(1001));
        Assert.Equal(4, skills.GetSkillLevel(1002));
        // Skill 1002 is not in the collection, yet the removal still raises its event with the id.
        host.Deliver(new SCSkillCollecDelete { SkillID = 1002 });
        // Four payloads for the four messages about a single skill; the two full lists raise
        // neither of these events.
        Assert.Equal(new object?[] { 1002, 1003, 1001, 1002 }, host.Events.Select(e => e.Payload));
    }

    [Fact]
    public void SecretBooks_MergeAcrossLists()
    {
        var secrets = host.Player.secretPart;
        SCGetSecretBook Books(params (int Talent, int Level)[] talents) => new()
        {
            SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 1, TalentsList = talents.Select(t => new TalentMO { TalentId = t.Talent, Level = t.Level }).ToList() } },
        };
        host.Deliver(Books((101, 3), (102, 2)));
        host.Deliver(Books((102, 3)));
        // A message without books leaves the owned ones as they are, unlike a skill message
        // without a collection.
        host.Deliver(new SCGetSecretBook());

        Assert.Equal(3, secrets.GetTalentLevel(101));
        // The book's level is the sum of its talents: 101 keeps 3 from the first list and 102
        // rises from 2 to 3, so 3 + 3 = 6.
        Assert.Equal(6, secrets.GetSecretLevel(1));
        Assert.Equal(0, secrets.GetSecretLevel(2));
        Assert.False(secrets.isSecretLock(1));
    }

    [Fact]
    public void UpTalent_SetsATalentTheOwnedBookHolds_AndIsIgnoredOtherwise()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_TALENT_REFRESH);
        var secrets = host.Player.secretPart;
        // Talent 102 is listed at level 0. Being listed is what lets a later message raise it; its
        // level does not matter.
        host.Deliver(new SCGetSecretBook { SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 1, TalentsList = new List<TalentMO> { new() { TalentId = 102, Level = 0 } } } } });

        host.Deliver(new SCupTalent { TalentId = 102, Level = 1 });      // a talent the book holds
        host.Deliver(new SCupTalent { TalentId = 101, Level = 1 });      // a talent the book does not list: not added
        host.Deliver(new SCupTalent { TalentId = 9999, Level = 1 });     // no talent row
        // Takes the table's last row as a talent of a book the player does not own. The check
        // below stops the test if the sample data ever put that row in book 1.
        var otherBook = talentTable.GetByIndex(talentTable.Count)!;
        Assert.NotEqual(1, otherBook.secretId);
        host.Deliver(new SCupTalent { TalentId = otherBook.sn, Level = 1 });

        Assert.Equal(1, secrets.GetTalentLevel(102));
        Assert.Equal(0, secrets.GetTalentLevel(101));
        // The key set is compared because a level of 0 alone could not show whether 101 had been
        // added.
        Assert.Equal(new[] { 102 }, secrets.secretDic[1].talentDic.Keys);
        Assert.Equal(0, secrets.GetTalentLevel(otherBook.sn));
        // The event is raised for all four messages, including the three that changed nothing.
        Assert.Equal(new object?[] { 102, 101, 9999, otherBook.sn }, host.Events.Select(e => e.Payload));
    }

    // Sample book 1: 101 has no prerequisite (max 3); 104 needs 101; 108 needs 105 and 106 (max 4 and 4).
    [Theory]
    [InlineData(false, new int[0], 101, true)]                 // book not owned
    [InlineData(true, new int[0], 101, false)]                 // prerequisite key 0
    [InlineData(true, new[] { 101, 3 }, 104, false)]           // prerequisite at its maximum
    [InlineData(true, new[] { 101, 2 }, 104, true)]            // prerequisite below it
    [InlineData(true, new int[0], 104, true)]                  // prerequisite never learned
    [InlineData(true, new[] { 105, 4, 106, 1 }, 108, true)]    // one at its maximum, one below
    [InlineData(true, new[] { 105, 4, 106, 4 }, 108, false)]
    [InlineData(true, new int[0], 9999, true)]                 // no talent row
    public void TalentLock(bool owned, int[] held, int talent, bool locked)
    {
        // When the book is not owned nothing is delivered at all, so the lock comes from the
        // missing book.
        if (owned)
        {
            // The held array is flat, talent then level, because attribute arguments cannot hold
            // tuples: 105, 4, 106, 1 gives talent 105 at level 4 and 106 at level 1. An empty
            // array still delivers an owned book without talents.
            var book = new SecretBookMO { SecretBookID = 1, TalentsList = new List<TalentMO>() };
            for (var i = 0; i < held.Length; i += 2)
                book.TalentsList.Add(new TalentMO { TalentId = held[i], Level = held[i + 1] });
            host.Deliver(new SCGetSecretBook { SecretBookList = new List<SecretBookMO> { book } });
        }
        Assert.Equal(locked, host.Player.secretPart.isTalentLock(talent));
    }

    [Fact]
    public void ShopRefresh_RefillsTheSameRecord_AndAddsNewShops()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_SHOP_REFRESH);
        // The refresh count is set to the number of goods, so a refill with other goods shows in
        // it as well. With no goods the list is left out of the message.
        ShopMO Shop(int type, params int[] goods) => new()
        {
            ShopType = type,
            NextTiem = 1_700_000_000_000L,
            UseRefreshNum = goods.Length,
            ItemIdsList = goods.Length == 0 ? null : goods.Select(g => new DIntMO { Key = g, Value = 1 }).ToList(),
        };
        var init = PlayerHost.NewInit(1);
        init.ShopList = new List<ShopMO> { Shop(1, 11, 12) };
        host.InitClient(init);
        var shops = host.Player.shopPart;
        var held = shops.GetShopData(1)!;

        host.Deliver(new SCShopRefres { Data = Shop(1, 13), IsServer = true });
        host.Deliver(new SCShopRefres { Data = Shop(2), IsServer = false });

        // Screens may hold this record, so the refresh has to fill the same object rather than put
        // a new one in its place.
        Assert.Same(held, shops.GetShopData(1));
        // The old goods 11 and 12 are gone; a refill that did not clear the list first would give
        // three entries.
        Assert.Equal(new[] { 13 }, held.itemList.Select(i => i.key));
        Assert.Equal((1, 1_700_000_000_000L), (held.useRefreshNum, held.nextTiem));
        Assert.Empty(shops.GetShopData(2)!.itemList);
        Assert.Null(shops.GetShopData(3));
        // Both refreshes raise the event with the shop type, whatever IsServer says, and the init
        // record raises none.
        Assert.Equal(new object?[] { 1, 2 }, host.Events.Select(e => e.Payload));
    }
}
