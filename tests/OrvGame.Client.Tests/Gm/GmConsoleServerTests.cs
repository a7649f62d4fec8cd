#if DEBUG
using System;
using System.Linq;
using Engine;
using OrvGame.Client.Tests.Net;

namespace OrvGame.Client.Tests.Gm;

/// <summary>
/// The GM console of a started client against the local game server with GM commands allowed: a line typed into
/// the console and sent reaches the server through the network manager, and the bag shows what it added.
/// </summary>
public sealed class GmConsoleServerTests : IDisposable
{
    private const int PILL = 1001001;

    private readonly LocalServerHost server = new(allowGm: true, seed: 7);
    private NetHarness? client;

    public void Dispose()
    {
        client?.Dispose();
        server.Dispose();
    }

    private int HeldPills() => client!.Player!.bagPart.bagItemList.Where(b => b.itemId == PILL).Sum(b => b.num);

    private int StoredPills(string account) => server.Server.GetAccount(account)!.Roles.Single().Bag.Where(b => b.ItemId == PILL).Sum(b => b.Num);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALineSentFromTheConsole_AddsTheItem_OnlyFromADebugClient(bool debugBuild)
    {
        var account = "gm-console-" + debugBuild;
        client = new NetHarness(startGame: true, debugBuild: debugBuild);
        client.Connect(server.Server.Port);
        client.Game.send_CSLogin(account, "pw");
        client.RunUntil(() => client.Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS) || client.Failures.Any(), "the end of the chain");
        Assert.Empty(client.Failures);
        var before = HeldPills();
        var tips = client.Ui!.Opened.Count;

        var gui = new GuiInput(client.Host);
        var gm = new SceneObject("launcher").AddComponent<GMTools>();
        gui.Frame();
        gm._BoolDisplayWindow = true;
        gui.Frame();
        gui.Click("", new TextTyped("at " + PILL + " 3"));
        gui.Click("发送");

        if (debugBuild)
        {
            client.RunUntil(() => HeldPills() == before + 3, "the item in the bag");
            Assert.Equal(before + 3, StoredPills(account));
        }
        else
        {
            client.RunFor(TimeSpan.FromMilliseconds(300));
            Assert.Equal((before, before, tips), (HeldPills(), StoredPills(account), client.Ui.Opened.Count));
        }
    }
}
#endif
