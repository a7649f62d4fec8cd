using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Hotfix;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace OrvGame.Bench.Net;

/// <summary>
/// Bag pushes from a server: through the client's reader thread, the main-thread hand-over and the per-frame
/// dispatch to a registered handler, against a bare socket loop that receives the same bytes (the baseline).
/// </summary>
public class PushBenchmark
{
    public const int PUSHES = 20_000;

    private static readonly byte[] Frame = FrameCodec.Encode(new SCBagAddOneItem
    {
        Way = CallWayType.AddItemByClientGM,
        Item = new BagItemMO { ItemId = 20001, Num = 5, DisableTime = 0, Index = 12, HasRedPoint = true },
    });

    private Pusher? pusher;
    private HeadlessHost? host;
    private NetManager? net;
    private Pusher.Pushing? toClient;
    private Pusher.Pushing? toBare;
    private Socket? bare;
    private readonly byte[] bareBuffer = new byte[5120];
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        pusher = new Pusher(Frame);
        host = new HeadlessHost();
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        // The start's registrations that the network manager reaches: the event bus and the manager itself.
        GameC.eventManager = new EventManager();
        net = HGameC.netManager = new NetManager();
        net.Init();
        MsgHandler.RegIL(MsgDef.SCBagAddOneItem, message =>
        {
            if (message is SCBagAddOneItem)
                delivered++;
        });
        bool connected = false;
        GameC.eventManager.Add(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, _ => connected = true);
        var accepted = pusher.AcceptAsync();
        net.SocketConnect("127.0.0.1", pusher.Port);
        while (!connected)
            host.RunFrame();
        toClient = accepted.Result;

        accepted = pusher.AcceptAsync();
        bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        bare.Connect(IPAddress.Loopback, pusher.Port);
        toBare = accepted.Result;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        toClient?.Dispose();
        toBare?.Dispose();
        bare?.Dispose();
        net?.Close();
        host?.Dispose();
        pusher?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PUSHES)]
    public long BareSocketLoop()
    {
        long expected = (long)PUSHES * Frame.Length, received = 0;
        toBare!.Push(PUSHES);
        while (received < expected)
            received += bare!.Receive(bareBuffer);
        return received;
    }

    [Benchmark(OperationsPerInvoke = PUSHES)]
    public int ClientConnection()
    {
        delivered = 0;
        toClient!.Push(PUSHES);
        while (delivered < PUSHES)
            host!.RunFrame();
        return delivered;
    }
}
