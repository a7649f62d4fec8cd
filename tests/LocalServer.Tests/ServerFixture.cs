using System.Collections.Concurrent;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>A server on a free loopback port with its own data folder and a captured log.</summary>
public sealed class ServerFixture : IDisposable
{
    public static readonly DateTimeOffset START = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    private readonly Func<LocalServerOptions, LocalServerOptions> configure;

    /// <summary>A server with the default options, or with those that <paramref name="configure"/> sets.</summary>
    public ServerFixture(Func<LocalServerOptions, LocalServerOptions>? configure = null)
    {
        this.configure = configure ?? (o => o);
        DataPath = Path.Combine(Path.GetTempPath(), "orv-local-server-" + Guid.NewGuid().ToString("N"));
        Server = StartServer();
    }

    public string DataPath { get; }
    public FixedClock Clock { get; } = new(START);
    public ConcurrentQueue<(ServerLogLevel Level, string Text)> Log { get; } = new();
    public LocalGameServer Server { get; private set; }

    /// <summary>Stops the server and starts a new one on the same data folder, as a restart would.</summary>
    public void Restart()
    {
        Server.Stop();
        Server = StartServer();
    }

    public GameClient Connect() => new(Server.Port);

    public bool Logged(ServerLogLevel level, string text) => Log.Any(l => l.Level == level && l.Text.Contains(text));

    /// <summary>
    /// Waits until the server holds the connections for which the condition holds; connections made before are
    /// then accepted, so their clocks started at the fixed clock's time.
    /// </summary>
    public void WaitFor(Func<IReadOnlyList<Net.ConnectionInfo>, bool> condition, string what, int seconds = 10) =>
        Assert.True(SpinWait.SpinUntil(() => condition(Server.Connections), TimeSpan.FromSeconds(seconds)),
            "still waiting for " + what + ": " + string.Join(", ", Server.Connections));

    /// <summary>
    /// Pushes a mark to the roles in the game and reads <paramref name="client"/>'s messages up to it. A session takes
    /// what reaches it in order, so by then it has taken everything that reached it before, a moment of its clocks
    /// included; false when its connection ended instead.
    /// </summary>
    public bool Settled(GameClient client)
    {
        const int MARK = 90_001;
        Server.PushToRoles(_ => new MessageBase[] { new SCInfoCode { Code = MARK } });
        try
        {
            while (client.ReceiveAny() is not SCInfoCode { Code: MARK })
            {
            }
            return true;
        }
        catch (Exception e) when (GameClient.IsEndOfConnection(e))
        {
            return false;
        }
    }

    /// <summary>Waits until this many connections are open.</summary>
    public void WaitForOpen(int count) => WaitFor(c => c.Count(i => !i.Closed) == count, count + " open connections");

    /// <summary>The files the server stores in its folder, its lock file aside.</summary>
    public string[] StoredFiles() => Directory.GetFiles(DataPath).Where(f => Path.GetFileName(f) != OrvGame.Storage.FolderLock.FILE_NAME).ToArray();

    public string AllLog => string.Join("\n", Log.Select(l => l.Text));

    private LocalGameServer StartServer() => LocalGameServer.Start(configure(new LocalServerOptions
    {
        Port = 0,
        DataPath = DataPath,
        Clock = Clock,
        Random = new Random(7),
        Log = (level, text) => Log.Enqueue((level, text)),
    }));

    /// <summary>The account's one role as stored.</summary>
    public Accounts.RoleState Stored(string account) => Assert.Single(Server.GetAccount(account)!.Roles);

    /// <summary>The account as its file holds it, to compare before and after a request.</summary>
    public string File(string account) => System.Text.Json.JsonSerializer.Serialize(Server.GetAccount(account));

    /// <summary>Changes the account's one role as a tool would, saved at once.</summary>
    public void Edit(string account, Action<Accounts.RoleState> edit) =>
        Server.Accounts.TransactRole(account, Stored(account).PlayerId, role =>
        {
            edit(role);
            return (0, true);
        });

    /// <summary>A client whose new role is in the game, with the role's state at entry.</summary>
    public (GameClient Client, InitClientMO Data) EnterGame(string account, string roleName)
    {
        var client = Connect();
        Assert.Equal(0, client.Login(account, "pw").ResultCode);
        return (client, client.EnterGame(roleName));
    }

    public void Dispose()
    {
        Server.Stop();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
