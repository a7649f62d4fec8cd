using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>
/// The hub panels on their real templates and tables, with a player and a connection to a scripted server that
/// records what the panels send; scene changes are only recorded.
/// </summary>
internal sealed class HubHost : IDisposable
{
    private readonly ScriptedPeer peer = new();

    public HubHost()
    {
        Panels = new PanelHost();
        HGameC.player = Player = new global::Player();
        Player.Init();
        HGameC.sceneManager = Scenes = new RecordingScenesManager();
        Net = HGameC.netManager = new NetManager();
        Net.Init();
        Net.SocketConnect("127.0.0.1", peer.Port);
        Server = peer.Accept();
        Until(() => Net.Connection?.IsConnected == true, "the connection");
    }

    public PanelHost Panels { get; }
    public global::Player Player { get; }
    public RecordingScenesManager Scenes { get; }
    public NetManager Net { get; }
    public PeerConnection Server { get; }
    public UIManager Ui => Panels.Ui;
    public HeadlessHost Host => Panels.Host;
    public RolePart Role => Player.rolePart;

    public T Open<T>(int id, params object[]? param) where T : UIPanelBase => Panels.Open<T>(id, param);

    /// <summary>The open panel of that id, after the frames its first load takes.</summary>
    public T Panel<T>(int id) where T : UIPanelBase
    {
        Until(() => Ui.IsOpen(id), "the open of panel " + id);
        return Assert.IsType<T>(Ui.GetUIPanel(id)!.uiPanel);
    }

    public bool IsOpen(int id) => Ui.IsOpen(id);

    public void Click(Selectable control) => Panels.Click(control);

    /// <summary>
    /// The ids of the requests the server has received so far: at least that many, or, with none asked for, all
    /// that were sent until now (the marker proves that none is still on its way).
    /// </summary>
    public int[] Sent(int atLeast = 0)
    {
        if (atLeast > 0)
            Until(() => Server.Received.Count >= atLeast, atLeast + " requests");
        else
            Flush();
        return Server.Received.Select(f => FrameCodec.ReadId(f)).ToArray();
    }

    /// <summary>
    /// Sends a request that no panel sends and waits until the server has it: frames arrive in the order they
    /// were sent on the one connection, so whatever a panel sent before is in by then. The marker is taken out
    /// again, so the server's list holds only what the panels sent.
    /// </summary>
    private void Flush()
    {
        Net.Send(new CSPingKeep());
        Until(() => Server.Received.Any(IsMarker), "the marker request");
        var frames = new List<byte[]>();
        while (Server.Received.TryDequeue(out var frame))
            frames.Add(frame);
        Assert.Single(frames, IsMarker);
        foreach (var frame in frames.Where(f => !IsMarker(f)))
            Server.Received.Enqueue(frame);
    }

    private static bool IsMarker(byte[] frame) => FrameCodec.ReadId(frame) == MsgDef.CSPingKeep;

    public void Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.RunFrame();
            System.Threading.Thread.Sleep(1);
        }
        Assert.True(condition(), what + " did not happen");
    }

    /// <summary>The role as a login leaves it: level, currencies and purchase counts.</summary>
    public void SetRole(int level = 10, int signNum = 0, bool signed = false, params (int Type, long Value)[] currencies)
    {
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = level, Portrait = 1, BagOpenNum = 150, SignNum = signNum, IsDaySign = signed },
            Bag = new BagPartMO(),
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
        };
        init.Role.CurrencieList = currencies.Select(c => new CurrencieMO { Type = c.Type, Value = c.Value }).ToList();
        Player.InitClient(init);
    }

    public static T Child<T>(Transform parent, string path) where T : Component =>
        parent.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    public IReadOnlyList<string> Errors => Panels.Errors;

    public void Dispose()
    {
        Net.Close();
        Server.Dispose();
        peer.Dispose();
        Panels.Dispose();
    }
}
