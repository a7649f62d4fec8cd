using Engine;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// The client's panels from their real templates, its player model and network manager, logged in to the local
/// game server on loopback: screens are opened through the UI manager and driven by clicks and frames.
/// </summary>
internal sealed class ScreenSession : ClientHarness
{
    public ScreenSession(bool allowGm = true, string? serverTables = null) : base(HarnessOptions.Panels with
    {
        ServerTables = serverTables,
        Player = true,
        Net = true,
        Server = HarnessServer.Local,
        AllowGm = allowGm,
        ServerSeed = 9,
    })
    {
    }

    public LocalServerHost Server => LocalServer!;

    /// <summary>Runs frames until the condition holds (the server answers in real time); a network failure ends the wait.</summary>
    public void Until(Func<bool> condition, string what) => base.Until(() =>
    {
        if (Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE))
            throw new InvalidOperationException("network failure while waiting for " + what);
        return condition();
    }, what);

    /// <summary>A GM command sent as the console sends it, answered once its closing info code arrived.</summary>
    public void Gm(string command)
    {
        var tip = AwaitTip(() => Net.Send(new CSClientGM { Cmd = command }));
        Assert.Equal(InfoText(InfoCodeType.ClientGMSuccess), tip);
    }

    /// <summary>Runs an action with no tip showing, then frames until a tip opens; its text.</summary>
    public string AwaitTip(Action action)
    {
        Ui.CloseUI(UIPanelID.uiCommTipPanel);
        action();
        Until(() => Ui.IsOpen(UIPanelID.uiCommTipPanel), "a tip");
        return LastTip!;
    }

    public static string InfoText(int code) => languageTable.GetString(InfoCodeTable.Get(code)!.content);

    /// <summary>Changes the stored role directly, as the server's own tools do.</summary>
    public void EditRole(Action<RoleState> edit) =>
        Server.Server.Accounts.Transact(Account, a =>
        {
            edit(a.Roles.Single());
            return (0, true);
        });

    public RoleState Stored => Server.Server.GetAccount(Account)!.Roles.Single();

    /// <summary>The text of the tip opened last, or null.</summary>
    public string? LastTip => Ui.IsOpen(UIPanelID.uiCommTipPanel) ? Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text : null;
}
