using System.Collections.Concurrent;
using OrvGame.LocalServer;

namespace OrvGame.Client.Tests.Net;

/// <summary>The local game server in this process, on a free loopback port, with its own data folder and a captured log.</summary>
public sealed class LocalServerHost : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "orv-client-server-" + Guid.NewGuid().ToString("N"));
    private readonly int seed;
    private readonly TimeProvider clock;
    private readonly string? tablesPath;

    public LocalServerHost(bool allowGm = false, int seed = 3, TimeProvider? clock = null, string? tablesPath = null)
    {
        this.seed = seed;
        this.clock = clock ?? TimeProvider.System;
        this.tablesPath = tablesPath;
        Server = Start(allowGm);
    }

    public LocalGameServer Server { get; private set; }

    public string DataPath => dataPath;

    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Stops the server and starts a new one on the same data folder, as a restart would.</summary>
    public void Restart(bool allowGm)
    {
        Server.Stop();
        Server = Start(allowGm);
    }

    public void Dispose()
    {
        Server.Stop();
        Support.ClientHarness.DeleteFolder(dataPath);
    }

    private LocalGameServer Start(bool allowGm)
    {
        var options = new LocalServerOptions
        {
            Port = 0,
            DataPath = dataPath,
            Random = new Random(seed),
            AllowGmCommands = allowGm,
            Clock = clock,
            Log = (_, text) => Log.Enqueue(text),
            // As the program's embedded server tells it.
            FolderLost = Zorvane.Core.Launch.Runtime.DataFolderWatch.ServerFolderLost(dataPath),
        };
        return LocalGameServer.Start(tablesPath == null ? options : options with { TablesPath = tablesPath });
    }
}
