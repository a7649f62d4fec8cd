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
/// The whole client against the local server through a proxy that fails one step of the login chain: the server
/// stalls, the connection closes, an answer is lost or the server stops. The client always ends at the login panel
/// with a tip, the time scale at 1 and nothing else open; the server's account holds only what it answered; and the
/// next login, with the fault gone, enters the game.
/// </summary>
public sealed class FaultInjectionTests : IDisposable
{
    private readonly LocalServerHost server = new();
    private readonly FaultProxy proxy;
    private readonly ITestOutputHelper output;

    public FaultInjectionTests(ITestOutputHelper output)
    {
        this.output = output;
        proxy = new FaultProxy(() => server.Server.Port);
        // A stalled step is given up quickly here; the game waits longer.
        MsgGame.AnswerTimeout = TimeSpan.FromSeconds(1.5);
    }

    public void Dispose()
    {
        proxy.Dispose();
        server.Dispose();
    }

    public static TheoryData<string, Fault, bool> Cases()
    {
        var cases = new TheoryData<string, Fault, bool>();
        foreach (var step in new[] { nameof(CSLogin), nameof(CSCharacterQuery), nameof(CSCharacterCreate), nameof(CSCharacterLogin) })
            foreach (var fault in Enum.GetValues<Fault>())
                cases.Add(step, fault, step != nameof(CSCharacterCreate));
        // A role that exists already is logged in without a creation; the creation step needs a new account.
        return cases;
    }

    private static int IdOf(string request) => (int)MsgParser.Create(request switch
    {
        nameof(CSLogin) => MsgDef.CSLogin,
        nameof(CSCharacterQuery) => MsgDef.CSCharacterQuery,
        nameof(CSCharacterCreate) => MsgDef.CSCharacterCreate,
        _ => MsgDef.CSCharacterLogin,
    })!.MessageID;

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailedLoginStep_EndsAtTheLoginPanelWithATip_AndTheNextLoginEntersTheGame(string step, Fault fault, bool roleExists)
    {
        const string account = "fault";
        if (roleExists)
        {
            // A first login, without faults, makes the role.
            using var first = new PlayedClient(proxy.Port);
            first.ToLoginPanel();
            first.LogIn(account, "pw");
            first.Until(() => first.InMainScene, "the first login");
        }
        proxy.Rule = (IdOf(step), fault);
        proxy.StopServer = () => server.Server.Stop();
        using (var client = new PlayedClient(proxy.Port))
        {
            client.ToLoginPanel();
            client.LogIn(account, "pw");
            client.Until(() => proxy.Fired, "the fault");
            client.Until(() => client.IsOpen(UIPanelID.uiLoginPanel) && client.IsOpen(UIPanelID.uiCommTipPanel) && !HGameC.sceneManager!.IsChanging,
                "the login panel with a tip", seconds: 20);
            // Some frames more: nothing reopens, nothing is left behind.
            client.Host.RunFrames(30);
            Assert.Equal(new[] { UIPanelID.uiLoginPanel, UIPanelID.uiCommTipPanel }, client.OpenPanels());
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(HGameC.sceneManager!.mCurrentScene);
            Assert.Empty(client.Host.Log.Messages(LogLevel.Exception));
            output.WriteLine($"{step} {fault}: tip \"{client.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text}\"");
        }
        if (fault == Fault.StopServer)
            server.Restart(allowGm: false);

        // The account file reads, holds one role at most, and the next login enters the game.
        var file = Path.Combine(server.DataPath, AccountStore.FileName(account));
        if (File.Exists(file))
            Assert.True(System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.ValueKind == System.Text.Json.JsonValueKind.Object);
        proxy.Rule = (0, Fault.Stall);
        using var again = new PlayedClient(proxy.Port);
        again.ToLoginPanel();
        again.LogIn(account, "pw");
        again.Until(() => again.InMainScene, "the login after the fault");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(server.Server.GetAccount(account)!.Roles);
    }
}
