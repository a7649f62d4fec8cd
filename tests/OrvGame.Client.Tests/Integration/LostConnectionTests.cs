using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// The whole client, started as the program starts, against the local game server, losing its connection in a run:
/// the player is told at once and plays on, and is sent to the login panel only once the run has led back to the
/// main scene, never left in the hub on a dead connection.
/// </summary>
public sealed class LostConnectionTests : IDisposable
{
    private const string Account = "runner";
    private const string Password = "secret-1";

    private readonly LocalServerHost server = new();
    private readonly ClientHarness client;

    public LostConnectionTests()
    {
        server.Server.SeedAccount(Account, Password);
        client = new ClientHarness(HarnessOptions.Launched(HarnessOptions.PlayedBefore()) with
        {
            ServerPort = server.Server.Port,
            EachFrame = () => Battle.Panels.BattlePanelAnswers.Step(),
        });
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    private void Until(Func<bool> condition, string what) => client.Until(condition, what);

    private string? Tip => client.IsOpen(UIPanelID.uiCommTipPanel) ? client.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text : null;

    private bool InRun => HGameC.sceneManager is { IsChanging: false, mCurrentScene: BattleTestScene { isLoad: true } }
        && SceneObject.Find("Fight")?.GetComponent<OrvGame.Fight.FightStage>()?.Current != null;

    [Fact]
    public void AConnectionLostInARun_TellsThePlayerAtOnce_AndBringsTheLoginPanelOnlyBackOnTheMainScene()
    {
        client.ToLoginPanel();
        client.LogIn(Account, Password);
        Until(() => client.InMainScene && client.IsOpen(UIPanelID.uiChallengePanel), "the hub");
        client.Click(client.Panel<ChallengePanel>(UIPanelID.uiChallengePanel).tiaozhanBtn!);
        Until(() => InRun, "the run's fight");

        // The server goes away (and comes back on another port): the run's connection is dead.
        server.Restart(allowGm: false);
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), server.Server.Port);
        Until(() => Tip != null, "the tip");
        Assert.Equal(ScenesManager.CONNECTION_LOST_TIP, Tip);
        // The run goes on under the tip, and after it: no login panel over the fight, no change of scene.
        Until(() => Tip == null, "the tip's end");
        Assert.True(InRun);
        Assert.False(client.IsOpen(UIPanelID.uiLoginPanel));

        // The player leaves the run through the pause menu.
        client.Click(client.Panel<BattleMainPanel>(UIPanelID.uiBattleMainPanel).pauseBtn!);
        Until(() => client.IsOpen(UIPanelID.uiBattleSettingPanel), "the pause menu");
        client.Run(0.6);
        client.Click(client.Panel<BattleSettingPanel>(UIPanelID.uiBattleSettingPanel).GetMember<Button>("backBtn")!);
        Until(() => client.IsOpen(UIPanelID.uiConfirmPanel), "the exit question");
        client.Run(0.6);
        client.Click(client.Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel).GetMember<Button>("sureButton")!);

        // Back on the main scene, the login panel in place of the hub, with the tip again; it connects anew.
        Until(() => client.InMainScene && client.IsOpen(UIPanelID.uiLoginPanel), "the login panel on the main scene");
        Assert.Equal(ScenesManager.CONNECTION_LOST_TIP, Tip);
        Assert.Equal(new[] { UIPanelID.uiLoginPanel, UIPanelID.uiCommTipPanel }.Order(), client.OpenPanels());
        var login = client.Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the new connection");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(client.Log.Messages(LogLevel.Exception));
    }
}
