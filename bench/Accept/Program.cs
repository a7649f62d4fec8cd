/*
 * Measures the local server in two stages, each with its own server and data folder. The first
 * drives waves of connections alternately at the server and at the plain loop, and reports the
 * ratio of their rates. The second takes the process's thread count on an idle server as a base,
 * then reports the growth with silent connections and with roles in the game. Session counts are
 * awaited between steps so that one group has gone before the next is counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using OrvGame.Bench;
using OrvGame.Bench.Accept;
using OrvGame.LocalServer;
using OrvGame.Message;

// 1. Connections a second from the connect to the answer's frame: the server against a plain accept loop doing the
// same work, waves of them in alternating rounds (A, B, B, A ...), each side's figure its fastest round.
// 2. The threads the process holds for 1,000 connections waiting outside the game and for 100 roles in it.
var quick = BenchRun.IsQuick(args);
string Folder() => Path.Combine(Path.GetTempPath(), "orv-bench-accept-" + Guid.NewGuid().ToString("N"));
int Threads()
{
    // A fresh Process object is taken for each count because one caches its thread list. Clients
    // run in this process too, so their threads are counted as well.
    using var self = Process.GetCurrentProcess();
    return self.Threads.Count;
}
void WaitFor(Func<bool> condition, string what)
{
    var deadline = Stopwatch.StartNew();
    while (!condition())
    {
        if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            throw new TimeoutException("still waiting for " + what);
        Thread.Sleep(10);
    }
}
var folders = new List<string>();
try
{
    using (var connectors = new Connectors())
    {
        folders.Add(Folder());
        // The folder is listed before the server starts, so the cleanup at the end covers it even
        // if the start throws.
        var server = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = folders[^1], Log = (_, _) => { } });
        using var plain = new PlainAcceptLoop();
        try
        {
            var timing = Alternating.Run(() => connectors.Wave(server.Port), () => connectors.Wave(plain.Port), quick ? 10 : 40,
                Alternating.Warmup(quick));
            Console.WriteLine(timing.Describe("a wave of " + Connectors.THREADS * Connectors.EACH + " connections, connect to answer",
                "server", "plain accept loop"));
            // Milliseconds is the time of a whole wave, so 64 connections in 16 ms make 4000 a
            // second.
            double Rate(Alternating.Side side) => Connectors.THREADS * Connectors.EACH / (side.Milliseconds / 1000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"connections a second: server {Rate(timing.A):0}, plain accept loop {Rate(timing.B):0}"));
            BenchResult.Ratio("accept-rate", "connections a second from the connect to the answer, server / plain accept loop",
                Rate(timing.A), Rate(timing.B));
        }
        finally
        {
            server.Stop();
        }
    }

    const int WAITING = 1000, PLAYING = 100;
    folders.Add(Folder());
    using var counted = LocalGameServer.Start(new LocalServerOptions
    {
        Port = 0, DataPath = folders[^1], Log = (_, _) => { },
        MaxConnections = PLAYING, LoginWindow = TimeSpan.FromMinutes(10),
    });
    // The bound is inclusive: player0 to player99 play later, and player100 is the one that goes
    // in and out first.
    for (int i = 0; i <= PLAYING; i++)
        counted.SeedAccount("player" + i, "pw");
    // A player in and out first, so what every session needs once (the pool's first threads) is in the base.
    using (var first = new Peer(counted.Port))
        first.EnterGame("player" + PLAYING, "先");
    WaitFor(() => counted.SessionCount == 0, "the first player's end");
    int before = Threads();

    var waiting = new List<Socket>();
    for (int i = 0; i < WAITING; i++)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, counted.Port);
        waiting.Add(socket);
    }
    // A connect can return while the server has yet to accept it, so the count waits until the
    // server itself reports all the sessions.
    WaitFor(() => counted.SessionCount == WAITING, WAITING + " sessions");
    int withWaiting = Threads() - before;
    waiting.ForEach(s => s.Dispose());
    WaitFor(() => counted.SessionCount == 0, "the waiting connections' end");

    var players = new List<Peer>();
    for (int i = 0; i < PLAYING; i++)
    {
        var player = new Peer(counted.Port);
        players.Add(player);
        player.EnterGame("player" + i, "侠" + i);
    }
    // Each plays a request while all are in.
    foreach (var player in players)
        player.Send(new CSSetSetingArgs { Type = 2, Value = 1 });
    foreach (var player in players)
        player.Receive<SCSetSetingArgs>();
    // Counted while the peers are still connected; disposing them first would let their sessions
    // end.
    int withPlaying = Threads() - before;
    players.ForEach(p => p.Dispose());

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"threads: {before} with the server idle; {withWaiting:+0;-0;0} with {WAITING} connections waiting outside the game; {withPlaying:+0;-0;0} with {PLAYING} roles in the game"));
    BenchResult.Result("threads-waiting", withWaiting);
    // Given per role, unlike the waiting figure, which is a total: 5 extra threads for 100 roles
    // give 0.05.
    BenchResult.Result("threads-playing", withPlaying / (double)PLAYING);
}
finally
{
    // The second server is disposed on leaving the try block, before its folder is deleted here. A
    // folder that is missing or still in use raises an IOException and is passed over.
    foreach (var folder in folders)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
