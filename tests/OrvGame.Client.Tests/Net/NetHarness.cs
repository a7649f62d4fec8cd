using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Player;
using OrvGame.Client.Tests.Tables;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>
/// A headless client with its game loop, an initialised network manager and a record of the network events.
/// With <c>startGame</c> it runs the start as the application does: the sample tables loaded, the registries
/// filled and the player initialised, so the server's messages reach the real player model.
/// Frames run in real time, so that bytes on loopback have time to arrive.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    public NetHarness(bool startGame = false, bool debugBuild = false)
    {
        Host = new HeadlessHost(new HostOptions
        {
            RandomSeed = 11,
            PackagedDataPath = startGame ? Path.Combine(AppContext.BaseDirectory, "SampleContent") : null,
            IsDebugBuild = debugBuild,
        });
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        // The application registers the live event bus and its managers; the harness stands in for it.
        GameC.eventManager = new EventManager();
        if (startGame)
        {
            DataLoader.LoadAllData(TableHost.Folder);
            GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
            HGameC.uiManager = Ui = new RecordingUIManager();
            HGameC.player = new global::Player();
            HGameC.player.Init();
        }
        Net = HGameC.netManager = new NetManager();
        Net.Init();
        foreach (int id in new[]
                 {
                     EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, EventDefine.NET_MSG_EVENT_INIT_SUCCESS,
                     EventDefine.NET_MSG_EVENT_NETWORK_FAILURE,
                 })
        {
            int eventId = id;
            GameC.eventManager.Add(eventId, payload => Events.Add((eventId, payload)));
        }
    }

    public HeadlessHost Host { get; }
    public NetManager Net { get; }

    /// <summary>The UI manager of a started game, with every panel opened; none without <c>startGame</c>.</summary>
    internal RecordingUIManager? Ui { get; }

    /// <summary>The player model of a started game; none without <c>startGame</c>.</summary>
    public global::Player? Player => HGameC.player;
    public MsgGame Game => Net.MsgGame!;

    /// <summary>The network events raised, in order, with their payloads.</summary>
    public List<(int Id, object? Payload)> Events { get; } = new();

    public IEnumerable<NetFailure> Failures
    {
        get
        {
            foreach (var (id, payload) in Events)
                if (id == EventDefine.NET_MSG_EVENT_NETWORK_FAILURE)
                    yield return (NetFailure)payload!;
        }
    }

    public bool Raised(int id) => Events.Exists(e => e.Id == id);

    /// <summary>Runs frames until the condition holds; fails after <see cref="WAIT"/>.</summary>
    public void RunUntil(Func<bool> condition, string what) => RunUntil(Host, condition, what);

    /// <summary>Runs a host's frames until the condition holds; fails after <see cref="WAIT"/>.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WAIT)
                throw new TimeoutException("still waiting for " + what);
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public void RunFor(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Connect(int port)
    {
        Net.SocketConnect("127.0.0.1", port);
        RunUntil(() => Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS) || Raised(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE), "the connect");
    }

    /// <summary>Waits, without running frames, until the current connection has posted this many frames to the main thread.</summary>
    public void WaitForPosted(int count)
    {
        var connection = Net.Connection!;
        Assert.True(SpinWait.SpinUntil(() => connection.FramesPosted >= count, WAIT), "frames posted: " + connection.FramesPosted);
    }

    public void Dispose()
    {
        Net.Close();
        Host.Dispose();
        Assert.Equal(0, TransportThreads.Live);
    }
}
