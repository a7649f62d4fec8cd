using System.Text.Json;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>A request whose write fails is answered as failed and leaves the server as it was, so it can be made again once the disk takes it.</summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly FailingDisk disk = new();
    private readonly ServerFixture fixture;

    public FailedWriteTests() => fixture = new ServerFixture(o => o with { Disk = disk, NewAccountsPerMinute = 3 });

    public void Dispose() => fixture.Dispose();

    /// <summary>A client logged in to a new account, at the role choice.</summary>
    private GameClient AtTheRoleChoice(string account)
    {
        var client = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, client.Login(account, "pw").ResultCode);
        client.Send(new CSCharacterQuery());
        Assert.Null(client.Receive<SCCharacterQuery>().RoleList);
        return client;
    }

    private AccountStore.IssuedRoles IssuedFile() =>
        JsonSerializer.Deserialize<AccountStore.IssuedRoles>(File.ReadAllText(Path.Combine(fixture.DataPath, AccountStore.ISSUED_FILE)))!;

    /// <summary>Which write of a role creation fails: the issued ids and names, or the account with its new role after the issue was written.</summary>
    public static TheoryData<string> CreationWrites => new() { AccountStore.ISSUED_FILE, "account" };

    [Theory]
    [MemberData(nameof(CreationWrites))]
    public void ARoleCreationWhoseWriteFails_LeavesItsNameAndIdFree_SoOnceSpaceIsBackTheSameNameGetsTheNextId(string failing)
    {
        var (first, made) = fixture.EnterGame("first", "甲");
        first.Dispose();
        long before = made.Role!.PlayerId;
        using (var client = AtTheRoleChoice("second"))
        {
            disk.Prefix = failing == "account" ? AccountStore.FileName("second") : failing;
            client.Send(new CSCharacterCreate { Name = "乙" });
            Assert.Equal(RequestTable.NOT_STORED, client.Receive<SCInfoCode>().Code);
            Assert.Equal(1, disk.Failures);
            Assert.Empty(fixture.Server.GetAccount("second")!.Roles);

            disk.Prefix = null;
            client.Send(new CSCharacterCreate { Name = "乙" });
            var created = client.Receive<SCCharacterCreate>();
            Assert.Equal((CreateCode.SUCCESS, before + 1), (created.Result, created.PlayerId));
        }
        Assert.Equal(("乙", before + 1), (fixture.Stored("second").Name, fixture.Stored("second").PlayerId));
        var issued = IssuedFile();
        Assert.Equal(before + 1, issued.LastPlayerId);
        Assert.Equal(new[] { "乙", "甲" }.Order(StringComparer.Ordinal), issued.Names);

        // Read back, the name is taken and the ids go on from there.
        fixture.Restart();
        using var third = AtTheRoleChoice("third");
        third.Send(new CSCharacterCreate { Name = "乙" });
        Assert.Equal(CreateCode.NAME_TAKEN, third.Receive<SCCharacterCreate>().Result);
        third.Send(new CSCharacterCreate { Name = "丙" });
        Assert.Equal(before + 2, third.Receive<SCCharacterCreate>().PlayerId);
    }

    [Fact]
    public void ANewAccountWhoseFileCannotBeWritten_TakesNoPlaceAmongTheMinutesNewAccounts_NorCountsAsAWrongPassword()
    {
        // Three new accounts a minute, three wrong passwords before a wait: five refused first saves of one account
        // and two others, then that account and two more are made within the same minute, the first without a wait.
        disk.Prefix = "account-";
        foreach (string account in new[] { "again", "again", "again", "again", "again", "other0", "other1" })
        {
            using var refused = fixture.Connect();
            Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, refused.Login(account, "pw").ResultCode);
        }
        Assert.Equal(7, disk.Failures);
        Assert.Null(fixture.Server.GetAccount("again"));
        disk.Prefix = null;
        foreach (string account in new[] { "again", "made0", "made1" })
        {
            using var made = fixture.Connect();
            Assert.Equal(LoginCode.SUCCESS, made.Login(account, "pw").ResultCode);
        }
        using var client = fixture.Connect();
        Assert.Equal(LoginCode.TOO_MANY_NEW_ACCOUNTS, client.Login("one-too-many", "pw").ResultCode);
    }

    [Fact]
    public void ASeedWhoseFileCannotBeWritten_LeavesTheAccountItWouldReplace()
    {
        fixture.Server.SeedAccount("kept", "old", a => a.Roles.Add(new RoleState { PlayerId = 10_000_900, Name = "旧" }));
        disk.Prefix = AccountStore.FileName("kept");
        Assert.Throws<StoreWriteException>(() => fixture.Server.SeedAccount("kept", "new"));
        disk.Prefix = null;

        using var client = fixture.Connect();
        Assert.Equal(LoginCode.WRONG_PASSWORD, client.Login("kept", "new").ResultCode);
        Assert.Equal(LoginCode.SUCCESS, client.Login("kept", "old").ResultCode);
        Assert.Equal("旧", client.EnterGame().Role!.Name);
    }

    [Fact]
    public void ARoleLoginWhoseDueResetCannotBeWritten_IsAnsweredAsFailed_AndTheConnectionPlayingTheRoleKeepsIt()
    {
        var (older, _) = fixture.EnterGame("player", "老");
        using var playing = older;
        // A reset falls due that the role in the game has not been given.
        fixture.Edit("player", role => role.ResetDay = 0);
        using var newer = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, newer.Login("player", "pw").ResultCode);
        newer.Send(new CSCharacterQuery());
        long playerId = newer.Receive<SCCharacterQuery>().RoleList![0].PlayerId;

        disk.Prefix = AccountStore.FileName("player");
        newer.Send(new CSCharacterLogin { PlayerId = playerId });
        Assert.Equal(RequestTable.NOT_STORED, newer.Receive<SCInfoCode>().Code);
        disk.Prefix = null;
        // The older still holds the role's place: its change is carried out and stored.
        playing.Send(new CSSetSetingArgs { Type = 5, Value = 9 });
        Assert.Equal(9, playing.Receive<SCSetSetingArgs>().Value);
        Assert.Contains(fixture.Stored("player").Settings, s => s.Key == 5 && s.Value == 9);
        Assert.Single(fixture.Server.Connections, c => c.InGame);

        // Asked again with space back, the take-over is made, reset and all.
        newer.Send(new CSCharacterLogin { PlayerId = playerId });
        Assert.True(newer.Receive<SCInitClient>().Data!.IsInitialized);
        Assert.Equal(DailyReset.Day(ServerFixture.START), fixture.Stored("player").ResetDay);
        Assert.True(playing.IsClosedByServer());
    }
}
