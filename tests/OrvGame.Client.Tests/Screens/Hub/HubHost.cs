using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Player;
using OrvGame.Client.Tests.Support;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>
/// The hub panels on their real templates and tables, with a player and a connection to a scripted server that
/// records what the panels send; scene changes are only recorded.
/// </summary>
internal sealed class HubHost : ClientHarness
{
    /// <param name="clock">The device's clock, when a test needs one that stands still; the machine's by default.</param>
    public HubHost(IWallClock? clock = null) : base(HarnessOptions.Panels with
    {
        Host = HarnessOptions.Panels.Host with { WallClock = clock },
        Player = true,
        Scenes = () => new RecordingScenesManager(),
        Net = true,
        Server = HarnessServer.Scripted,
        Connect = true,
    })
    {
    }

    public new RecordingScenesManager Scenes => (RecordingScenesManager)base.Scenes;

    /// <summary>The scripted server's end of the connection.</summary>
    public PeerConnection Server => ScriptedServer!;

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

    /// <summary>The role as a login leaves it: level, currencies and purchase counts.</summary>
    public void SetRole(int level = 10, int signNum = 0, bool signed = false, params (int Type, long Value)[] currencies)
    {
        var init = PlayerHost.NewInit(7, "青蓑客");
        var role = init.Role!;
        role.Level = level;
        role.SignNum = signNum;
        role.IsDaySign = signed;
        role.CurrencieList = currencies.Select(c => new CurrencieMO { Type = c.Type, Value = c.Value }).ToList();
        Player.InitClient(init);
    }

    public static T Child<T>(Transform parent, string path) where T : Component =>
        parent.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
}
