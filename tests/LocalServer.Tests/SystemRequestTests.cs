/*
 * Sends the server the small requests around a session (keep-alive, exit, settings, and a screen
 * request it does not serve) and checks the answers, the log and the stored account. Two further
 * tests need no connection: they hold the info codes in the server's constants against the rows of
 * InfoCodeTable.txt. Each test gets its own ServerFixture, and those that need a role enter the
 * game through it under an account name of their own.
 */
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class SystemRequestTests : IDisposable
{
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>The requests of the game's screens, which this server does not serve yet.</summary>
    public static TheoryData<MessageBase> ScreenRequests => new()
    {
        new CSTakeEquip { GridIndex = 1 },
    };

    /// <summary>
    /// The answer alone is not enough: the warning in the log must name the request's type, so that
    /// an unserved request can be found there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenRequests))]
    public void ScreenRequest_IsAnsweredNotAvailable(MessageBase request)
    {
        var (client, _) = fixture.EnterGame("screens", "屏幕");
        using var owned = client;
        client.Send(request);
        Assert.Equal(ServerInfoCode.FunctionNotAvailable, client.Receive<SCInfoCode>().Code);
        Assert.True(fixture.Logged(ServerLogLevel.Warning, request.GetType().Name + " is not served; answered not available"));
    }

    /// <summary>Every info code the server sends of its own: its code classes whole, and the codes kept beside the rules.</summary>
    public static TheoryData<string, int> ServerCodes()
    {
        // These constants sit in classes that hold other things too, so they are listed by hand; a
        // new one is checked only once it has an entry here.
        var data = new TheoryData<string, int>
        {
            { "RoleEconomy.COST_NOT_MET", RoleEconomy.COST_NOT_MET },
            { "RoleService.SIGNED_TODAY", RoleService.SIGNED_TODAY },
            { "RoleService.NO_SIGN_REWARD", RoleService.NO_SIGN_REWARD },
            { "RoleService.PURCHASE_NOT_AVAILABLE", RoleService.PURCHASE_NOT_AVAILABLE },
            { "RoleService.STAMINA_FULL", RoleService.STAMINA_FULL },
            { "BagService.NOT_FOR_SALE", BagService.NOT_FOR_SALE },
            { "ShopService.NOT_ON_OFFER", ShopService.NOT_ON_OFFER },
            { "ShopService.SOLD_OUT", ShopService.SOLD_OUT },
            { "ShopService.REFRESHES_USED", ShopService.REFRESHES_USED },
            { "ShopService.NO_SUCH_SHOP", ShopService.NO_SUCH_SHOP },
            { "RequestTable.NOT_STORED", RequestTable.NOT_STORED },
        };
        // Reflection picks up each public field of the two code classes. GetRawConstantValue
        // throws on a field that is not a constant, and the cast needs an int, so a public field
        // of another sort would break the whole theory.
        foreach (var type in new[] { typeof(ServerInfoCode), typeof(SkillInfoCode) })
            foreach (var field in type.GetFields())
                data.Add(type.Name + "." + field.Name, (int)field.GetRawConstantValue()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(ServerCodes))]
    public void EachCodeOfTheServersOwn_IsAShownRowOfTheInfoCodeTable_OutsideTheClientsNamedCodes(string name, int code)
    {
        var table = TableFile.Load(Path.Combine(AppContext.BaseDirectory, "Config", "InfoCodeTable.txt"));
        // Exactly one row may carry the code: a missing row and a duplicated one both fail.
        var row = Assert.Single(table.Rows, r => r.Sn == code);
        Assert.Equal(1, row.Int("showType"));
        Assert.DoesNotContain(code, InfoCodeType.list);
        Assert.True(code > 34, name + " = " + code + " lies among the client's named codes");
    }

    [Fact]
    public void TheServersOwnEquipmentAndNotAvailableCodes_AreNamedAsTheirTableRows()
    {
        var table = TableFile.Load(Path.Combine(AppContext.BaseDirectory, "Config", "InfoCodeTable.txt"));
        // The field's name must equal the row's enumName, so renaming a constant means changing
        // the table with it.
        foreach (var field in typeof(ServerInfoCode).GetFields())
            Assert.Equal(field.Name, Assert.Single(table.Rows, r => r.Sn == (int)field.GetRawConstantValue()!).Text("enumName"));
    }

    [Fact]
    public void KeepAlive_HasNoAnswer_AndTheConnectionGoesOn()
    {
        using var client = fixture.Connect();
        client.Send(new CSPingKeep());
        // The login goes over the same connection, so its success shows that the keep-alive did
        // not end it.
        Assert.Equal(LoginCode.SUCCESS, client.Login("pinger", "pw").ResultCode);
    }

    [Fact]
    public void GameExit_IsAnswered_ThenTheServerCloses()
    {
        var (client, _) = fixture.EnterGame("leaver", "离开");
        using var owned = client;
        client.Send(new CSGameExit());
        Assert.Equal(ExitType.LEFT, client.Receive<SCGameExit>().ExitType);
        Assert.True(client.IsClosedByServer());
        // Polled, because the session may leave the count a moment after the client has seen the
        // connection close.
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.SessionCount == 0, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Setting_IsStored_AndComesBackWithTheNextEntry()
    {
        var (client, _) = fixture.EnterGame("settler", "设置");
        using (client)
        {
            client.Send(new CSSetSetingArgs { Type = 3, Value = 7 });
            var answer = client.Receive<SCSetSetingArgs>();
            Assert.Equal((3, 7), (answer.Type, answer.Value));
            // The same type again with another value: after the restart there must be one entry,
            // (3, 9), and not a second beside (3, 7).
            client.Send(new CSSetSetingArgs { Type = 3, Value = 9 });
            // Waiting for this answer makes sure the server has handled the change before the
            // client goes and the server restarts.
            client.Receive<SCSetSetingArgs>();
        }
        fixture.Restart();
        using var again = fixture.Connect();
        again.Login("settler", "pw");
        var setting = Assert.Single(again.EnterGame().System!.SettingAgrsList!);
        Assert.Equal((3, 9), (setting.Key, setting.Value));
    }

    [Fact]
    public void Settings_AreCapped()
    {
        var (client, _) = fixture.EnterGame("greedy", "贪心");
        using var owned = client;
        // Fills the role up to the cap with the distinct types 0 to MAX_SETTINGS - 1, each one
        // answered.
        for (int type = 0; type < SystemService.MAX_SETTINGS; type++)
        {
            client.Send(new CSSetSetingArgs { Type = type, Value = 1 });
            client.Receive<SCSetSetingArgs>();
        }
        // A type not used by the loop, so it would need a new entry; changing a stored type would
        // not test the cap.
        client.Send(new CSSetSetingArgs { Type = 999, Value = 1 });
        client.Send(new CSPingKeep());
        client.Send(new CSBagUserItem { Index = 0, ItemId = 1, Num = 1 });
        Assert.Equal(ServerInfoCode.FunctionNotAvailable, client.Receive<SCInfoCode>().Code);
        // Read only after the info code has come back; the count must still be the cap, which
        // shows that type 999 was not added.
        Assert.Equal(SystemService.MAX_SETTINGS, Assert.Single(fixture.Server.GetAccount("greedy")!.Roles).Settings.Count);
    }
}
