using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// The client's panels from their real templates, its player model and network manager, logged in to the local
/// game server on loopback: screens are opened through the UI manager and driven by clicks and frames.
/// </summary>
internal sealed class ScreenSession : IDisposable
{
    public ScreenSession(bool allowGm = true)
    {
        Server = new LocalServerHost(allowGm: allowGm, seed: 9);
        Panels = new PanelHost();
        HGameC.player = new global::Player();
        HGameC.player.Init();
        HGameC.netManager = new NetManager();
        HGameC.netManager.Init();
        Panels.Listen(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_INIT_SUCCESS, EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
    }

    public LocalServerHost Server { get; }
    public PanelHost Panels { get; }
    public UIManager Ui => Panels.Ui;
    public global::Player Player => HGameC.player!;
    public MsgGame Game => HGameC.netManager!.MsgGame!;
    public string Account { get; private set; } = "";

    /// <summary>Connects and runs the login chain to the init event.</summary>
    public void Login(string account)
    {
        Account = account;
        Panels.Events.Clear();
        HGameC.netManager!.SocketConnect("127.0.0.1", Server.Server.Port);
        Until(() => Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS), "the connect");
        Game.send_CSLogin(account, "pw-" + account);
        Until(() => Raised(EventDefine.NET_MSG_EVENT_INIT_SUCCESS), "the init");
    }

    public bool Raised(int id) => Panels.Events.Any(e => e.Id == id);

    /// <summary>Runs frames until the condition holds (the server answers in real time).</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE))
                throw new InvalidOperationException("network failure while waiting for " + what);
            if (watch.Elapsed > NetHarness.WAIT)
                throw new TimeoutException("still waiting for " + what + "; log:\n"
                    + string.Join("\n", Panels.Host.Log.Entries.TakeLast(20).Select(e => e.Level + " " + e.Message)));
            Panels.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Every event of these ids from now on, with its payload.</summary>
    public List<(int Id, object? Payload)> Listen(params int[] ids)
    {
        var seen = new List<(int, object?)>();
        foreach (var id in ids)
            GameC.eventManager!.Add(id, payload => seen.Add((id, payload)));
        return seen;
    }

    public T Open<T>(int id, params object[] param) where T : UIPanelBase => Panels.Open<T>(id, param);

    public T Panel<T>(int id) where T : UIPanelBase => Assert.IsType<T>(Ui.GetUIPanel(id)!.uiPanel);

    /// <summary>A GM command sent as the console sends it, answered once its closing info code arrived.</summary>
    public void Gm(string command)
    {
        var tip = AwaitTip(() => HGameC.netManager!.Send(new CSClientGM { Cmd = command }));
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

    public void Click(Selectable control) => Panels.Click(control);

    public void Dispose()
    {
        HGameC.netManager?.Close();
        Panels.Dispose();
        Server.Dispose();
    }
}
