using Engine;
using Hotfix;
using OrvGame.Client.Tests.Support;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>
/// A headless client with its game loop, an initialised network manager and a record of the network events.
/// With <c>startGame</c> it runs the start as the application does: the sample tables loaded, the registries
/// filled and the player initialised, so the server's messages reach the real player model.
/// Frames run in real time, so that bytes on loopback have time to arrive.
/// </summary>
public sealed class NetHarness : ClientHarness
{
    public NetHarness(bool startGame = false, bool debugBuild = false, IWallClock? wallClock = null) : base(new HarnessOptions
    {
        Host = new HostOptions { RandomSeed = 11, IsDebugBuild = debugBuild, WallClock = wallClock },
        Content = startGame ? HarnessContent.Sample : HarnessContent.None,
        GameLoop = true,
        Events = true,
        Tables = startGame ? HarnessTables.Packaged : HarnessTables.None,
        EventIds = startGame,
        Ui = startGame ? () => new RecordingUIManager() : null,
        Player = startGame,
        Net = true,
    })
    {
        Listen(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_INIT_SUCCESS, EventDefine.NET_MSG_EVENT_NETWORK_FAILURE);
    }

    /// <summary>The UI manager of a started game, with every panel opened; none without <c>startGame</c>.</summary>
    internal new RecordingUIManager? Ui => Options.Ui != null ? (RecordingUIManager)base.Ui : null;

    /// <summary>The player model of a started game; none without <c>startGame</c>.</summary>
    public new global::Player? Player => Options.Player ? base.Player : null;

    public IEnumerable<NetFailure> Failures
    {
        get
        {
            foreach (var (id, payload) in Events)
                if (id == EventDefine.NET_MSG_EVENT_NETWORK_FAILURE)
                    yield return (NetFailure)payload!;
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <see cref="ClientHarness.WAIT"/>.</summary>
    public void RunUntil(Func<bool> condition, string what) => Until(condition, what);

    /// <summary>Runs a host's frames until the condition holds; fails after <see cref="ClientHarness.WAIT"/>.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WAIT)
                throw new TimeoutException("still waiting for " + what);
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects to a scripted peer and runs frames until the connect is raised; the peer's end of it.</summary>
    public PeerConnection Connected(ScriptedPeer peer)
    {
        Net.SocketConnect("127.0.0.1", peer.Port);
        var server = peer.Accept();
        RunUntil(() => Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS), "the connect");
        return server;
    }

    public void Connect(int port)
    {
        Net.SocketConnect("127.0.0.1", port);
        RunUntil(() => Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS) || Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the connect");
    }

    /// <summary>Waits, without running frames, until the current connection has queued this many frames for the main thread.</summary>
    public void WaitForQueued(int count)
    {
        var connection = Net.Connection!;
        Assert.True(SpinWait.SpinUntil(() => connection.FramesQueued >= count, WAIT), "frames queued: " + connection.FramesQueued);
    }

    /// <summary>Closes the client; its transport threads must all have ended.</summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            Assert.Equal(0, TransportThreads.Live);
    }
}
