using System;
using System.IO;
using System.Linq;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Stress;

/// <summary>
/// Faults after the login, around a screen's request, through the proxy: a lost connection or a stopped server
/// takes the player to the login panel with a tip, and the next login shows what the server kept; a request the
/// server never got leaves the account file as it was; a stall or a lost answer leaves the screen usable; a burst of
/// pushes is taken in order, one a frame.
/// </summary>
public sealed class InGameFaultTests : IDisposable
{
    private const string Account = "ingame";
    private readonly LocalServerHost server = new();
    private readonly FaultProxy proxy;
    private readonly ITestOutputHelper output;

    public InGameFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        proxy = new FaultProxy(() => server.Server.Port) { StopServer = () => server.Server.Stop() };
    }

    public void Dispose()
    {
        proxy.Dispose();
        server.Dispose();
    }

    private string AccountFile => Path.Combine(server.DataPath, AccountStore.FileName(Account));

    private PlayedClient InGame()
    {
        var client = new PlayedClient(proxy.Port);
        client.ToLoginPanel();
        client.LogIn(Account, "pw");
        client.Until(() => client.InMainScene && client.IsOpen(UIPanelID.uiMainPanel), "the hub");
        return client;
    }

    /// <summary>One request of each screen, as the screens send it (the values matter little: a fault meets it first).</summary>
    private static readonly (string Name, int Id, Action<MsgGame> Send)[] Requests =
    {
        (nameof(CSClickSign), MsgDef.CSClickSign, r => r.send_CSClickSign()),
        (nameof(CSClickCurrency), MsgDef.CSClickCurrency, r => r.send_CSClickCurrency(1)),
        (nameof(CSbuyShopItem), MsgDef.CSbuyShopItem, r => r.send_CSbuyShopItem(1)),
        (nameof(CSUserRefresShop), MsgDef.CSUserRefresShop, r => r.send_CSUserRefresShop(1)),
        (nameof(CSBagSellItem), MsgDef.CSBagSellItem, r => r.send_CSBagSellItem(0, HGameC.player!.bagPart.bagItemList.FirstOrDefault()?.itemId ?? 0, 1)),
        (nameof(CSwearEquip), MsgDef.CSwearEquip, r => r.send_CSwearEquip(new System.Collections.Generic.List<DIntData> { new() { key = 0, value = 1 } })),
        (nameof(CSStrongGrid), MsgDef.CSStrongGrid, r => r.send_CSStrongGrid(1, new System.Collections.Generic.List<DIntData> { new() { key = 0, value = 1 } })),
        (nameof(CSEquipWash), MsgDef.CSEquipWash, r => r.send_CSEquipWash(true, 0, 0)),
        (nameof(CSExchange), MsgDef.CSExchange, r => r.send_CSExchange(exchangeTable.GetByIndex(1)?.sn ?? 1, 1)),
        (nameof(CSUpSkill), MsgDef.CSUpSkill, r => r.send_CSUpSkill(HGameC.player!.skillPart.skillDic.Keys.FirstOrDefault())),
        (nameof(CSGetSecretBook), MsgDef.CSGetSecretBook, r => r.send_CSGetSecretBook()),
        (nameof(CSupTalent), MsgDef.CSupTalent, r => r.send_CSupTalent(talentTable.GetByIndex(1)?.sn ?? 1)),
    };

    public static TheoryData<string, Fault> Cases()
    {
        var cases = new TheoryData<string, Fault>();
        // Every fault on two requests; on the other screens' requests the two that differ most.
        foreach (var (name, _, _) in Requests)
            foreach (var fault in Enum.GetValues<Fault>())
                if (name is nameof(CSClickSign) or nameof(CSClickCurrency) || fault is Fault.Close or Fault.DropReply)
                    cases.Add(name, fault);
        return cases;
    }

    private static (string Name, int Id, Action<MsgGame> Send) Request(string name) => Requests.Single(r => r.Name == name);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFaultAroundAScreensRequest_LeavesAUsableScreen_AndTheServerKeepsOnlyWhatItGot(string request, Fault fault)
    {
        using (var first = InGame())
        {
        }
        var before = File.ReadAllText(AccountFile);
        proxy.Rule = (Request(request).Id, fault);
        using (var client = InGame())
        {
            Request(request).Send(HGameC.netManager!.MsgGame!);
            client.Until(() => proxy.Fired, "the fault");
            if (fault is Fault.Close or Fault.StopServer)
            {
                client.Until(() => client.IsOpen(UIPanelID.uiLoginPanel) && client.IsOpen(UIPanelID.uiCommTipPanel), "the login panel with a tip");
                client.Host.RunFrames(30);
                Assert.Equal(new[] { UIPanelID.uiLoginPanel, UIPanelID.uiCommTipPanel }, client.OpenPanels());
                // A stopped server also fails the login panel's own connect, whose tip then stands.
                Assert.Contains(client.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text,
                    fault == Fault.Close ? new[] { ScenesManager.CONNECTION_LOST_TIP } : new[] { ScenesManager.CONNECTION_LOST_TIP, LoginPanel.CONNECT_FAILED_TIP });
                // The request never reached the server: its account is as it was.
                if (fault == Fault.StopServer)
                    server.Restart(allowGm: false);
                Assert.Equal(before, File.ReadAllText(AccountFile));
            }
            else
            {
                // No answer, or a lost one: the hub stays as it was and goes on working.
                client.Host.RunFrames(120);
                Assert.True(client.InMainScene);
                Assert.True(client.IsOpen(UIPanelID.uiMainPanel));
                Assert.False(client.IsOpen(UIPanelID.uiLoginPanel));
            }
            Assert.Equal(1f, Time.TimeScale);
            Assert.Empty(client.Host.Log.Messages(LogLevel.Exception));
        }
        // The next login, with the fault gone, shows exactly what the server kept.
        proxy.Rule = (0, Fault.Stall);
        using var again = InGame();
        var role = server.Server.GetAccount(Account)!.Roles.Single();
        Assert.Equal(role.SignNum, HGameC.player!.rolePart.SignNum);
        output.WriteLine($"{request} {fault}: sign-ins kept {role.SignNum}");
    }

    [Fact]
    public void ABurstOfPushes_IsTakenInOrder_OneAFrame_AndTheBarShowsTheLast()
    {
        using var client = InGame();
        const int burst = 400;
        proxy.Push(Enumerable.Range(1, burst).Select(i => Zorvane.Net.FrameCodec.Encode(new SCRefreshCurrency { Type = 1000001, Value = i })));
        client.Until(() => HGameC.player!.rolePart.GetCurrenice(1000001) == burst, "the last push", seconds: 60);
        Assert.Equal(0, HGameC.netManager!.PendingCount);
        Assert.True(client.InMainScene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(client.Host.Log.Messages(LogLevel.Exception));
    }
}
