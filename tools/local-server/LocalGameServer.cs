using OrvGame.Storage;
using System.Net;
using System.Net.Sockets;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Net;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer;

/// <summary>
/// The game server stand-in: listens on loopback, runs one session per connection and keeps each account's state
/// in its data folder. Start it with <see cref="Start"/>, end it with <see cref="Stop"/>. Roles in the game and
/// connections waiting outside it have caps of their own: a waiting connection beyond its cap closes one that has
/// sent nothing whole, else one that has not asked to log in, so sockets that never log in cannot keep a player out;
/// a connection whose login was read is never closed to make room (the new one is, when no other can be).
/// Once its data folder is deleted, moved or replaced under it, the server writes nothing more there: each change is
/// refused as a failed write is (<see cref="DurableFile"/>).
/// </summary>
public sealed class LocalGameServer : IDisposable
{
    private static readonly TimeSpan JOIN_TIMEOUT = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly RequestTable requests;
    private readonly LocalServerOptions options;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Thread acceptThread;
    private readonly object gate = new();
    private readonly HashSet<ClientSession> sessions = new();
    private readonly Admission admission;
    private readonly OwnedFolder folderLock;
    private int lastSessionId;
    private bool stopped;

    private LocalGameServer(LocalServerOptions options)
    {
        if (options.LoginWindow <= TimeSpan.Zero || options.FrameTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "the login window and the frame time must be positive");
        if (options.MaxConnections < 1 || options.MaxWaitingConnections < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "at least one connection in the game and one waiting must be allowed");
        if (options.NewAccountsPerMinute < 0)
            throw new ArgumentOutOfRangeException(nameof(options), "the new accounts per minute cannot be negative");
        this.options = options;
        clock = options.Clock;
        log = options.Log != null ? new ServerLog(options.Log) : ServerLog.Console(clock);
        var tables = ServerTables.Load(options.TablesPath);
        // Held before anything in it is read or written; a folder another server or the game holds is refused.
        folderLock = OwnedFolder.Claim(options.DataPath, FolderLock.SERVER, options.Disk);
        try
        {
            Accounts = new AccountStore(folderLock, log, options.Disk, options.FolderLost);
            admission = new Admission(options.MaxConnections);
            var equipment = EquipmentTables.Load(options.TablesPath);
            var washes = new WashRoller(equipment, options.Random);
            var starting = new StartingState(tables, options.Random, log, washes);
            var economy = new RoleEconomy(tables, starting);
            var changes = new RoleChanges(tables);
            var roleRequests = new RoleRequest(Accounts, PushToRoles, log);
            Days = new DayTimer(clock, log);
            var daily = new DailyReset(tables, roleRequests, Days);
            // One service per area; each registers its own requests.
            requests = new RequestTable(log);
            _ = new LoginService(requests, Accounts, starting, daily, admission, options.NewAccountsPerMinute, clock, log, TakenOver);
            _ = new SystemService(requests, Accounts, log);
            _ = new GmService(requests, Accounts, economy, changes, options.AllowGmCommands, clock, log);
            _ = new RoleService(requests, tables, economy, daily, roleRequests, clock);
            _ = new EquipmentService(requests, economy, roleRequests, equipment, washes);
            _ = new BagService(requests, tables, economy, roleRequests);
            _ = new ShopService(requests, tables, economy, starting, roleRequests, Days, clock);
            var skillBooks = new SkillBookRules(SkillTables.Load(options.TablesPath), economy, log);
            _ = new SkillService(requests, Accounts, skillBooks, roleRequests);
            _ = new TalentService(requests, Accounts, skillBooks, roleRequests);
            listener = new TcpListener(IPAddress.Loopback, options.Port);
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        catch
        {
            // A server that did not start leaves the folder to the next, as it found it.
            folderLock.Abandon();
            throw;
        }
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "local server accept" };
    }

    /// <summary>Loads the tables and accounts, binds the port and starts accepting connections.</summary>
    public static LocalGameServer Start(LocalServerOptions options)
    {
        var server = new LocalGameServer(options);
        server.acceptThread.Start();
        server.Days.Start();
        server.log.Info("listening on " + IPAddress.Loopback + ":" + server.Port
            + (server.options.AllowGmCommands ? ", GM commands allowed" : ""));
        return server;
    }

    /// <summary>The bound port (the one picked when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>The server's daily timers (the daily reset, shop restocks), run from start to stop.</summary>
    public DayTimer Days { get; }

    /// <summary>The accounts, for tests and tools to seed and inspect.</summary>
    public AccountStore Accounts { get; }

    /// <summary>Makes or replaces an account with the given password and, optionally, edits it before it is saved.</summary>
    public void SeedAccount(string account, string password, Action<AccountRecord>? edit = null) =>
        Accounts.Seed(account, password, edit, clock.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>A copy of the account's stored state, or null when there is no such account.</summary>
    public AccountRecord? GetAccount(string account) => Accounts.Snapshot(account);

    /// <summary>The number of open connections.</summary>
    public int SessionCount
    {
        get
        {
            lock (gate)
                return sessions.Count;
        }
    }

    /// <summary>A look at every open connection, oldest first.</summary>
    public IReadOnlyList<ConnectionInfo> Connections
    {
        get
        {
            lock (gate)
                return sessions.Select(s => s.Info).OrderBy(c => c.Id).ToList();
        }
    }

    /// <summary>Stops listening, closes every connection and waits for their threads.</summary>
    public void Stop()
    {
        ClientSession[] open;
        lock (gate)
        {
            if (stopped)
                return;
            stopped = true;
            open = sessions.ToArray();
        }
        Days.Stop();
        listener.Stop();
        foreach (var session in open)
            session.Close();
        acceptThread.Join(JOIN_TIMEOUT);
        foreach (var session in open)
            session.Join(JOIN_TIMEOUT);
        // Nothing writes any more: the folder is free for the next owner.
        folderLock.Dispose();
        log.Info("stopped");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Posts the push to every session in the game and returns: each session's loop makes it between two of its
    /// requests, so a peer that does not read holds up no other.
    /// </summary>
    internal void PushToRoles(Func<SessionState, IReadOnlyList<MessageBase>> make)
    {
        ClientSession[] open;
        lock (gate)
            open = sessions.ToArray();
        foreach (var session in open)
            if (admission.IsInGame(session.State.Id))
                session.Push(make);
    }

    /// <summary>The older connection of an account whose role entered the game again elsewhere: closed.</summary>
    private void TakenOver(int older, SessionState by)
    {
        ClientSession? session;
        lock (gate)
            session = sessions.FirstOrDefault(s => s.State.Id == older);
        if (session == null)
            return;
        log.Warning(session.State.Who + ": closed, account \"" + by.Account + "\" entered the game again on " + by.Who);
        session.Close();
    }

    private void AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (gate)
                    if (stopped)
                        return;
                log.Warning("accept failed: " + e.Message);
                continue;
            }
            ClientSession? session = null;
            ClientSession? made;
            bool refused;
            lock (gate)
            {
                if (stopped)
                {
                    client.Close();
                    return;
                }
                (refused, made) = MakeRoom();
                if (made != null)
                    log.Warning(made.State.Who + ": closed to make room, " + options.MaxWaitingConnections + " connections wait outside the game");
                if (refused)
                {
                    log.Warning("a connection refused: " + options.MaxWaitingConnections + " connections wait outside the game, each asked to log in");
                    client.Close();
                    continue;
                }
                else
                {
                    try
                    {
                        session = new ClientSession(++lastSessionId, client, requests, admission, options, log, Ended);
                    }
                    catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
                    {
                        log.Warning("accepted connection lost at once: " + e.Message);
                        client.Close();
                        continue;
                    }
                    sessions.Add(session);
                }
            }
            log.Info(session!.State.Who + ": connected from " + client.Client.RemoteEndPoint);
            session.Start();
        }
    }

    /// <summary>
    /// When the connections outside the game are at their cap: the oldest that has sent nothing whole, else the oldest
    /// that has not asked to log in (<see cref="ClientSession.TryCloseToMakeRoom"/>), is closed; when each has asked,
    /// none, and the new connection is refused. Roles in the game are not counted. Under the lock.
    /// </summary>
    private (bool Refused, ClientSession? Closed) MakeRoom()
    {
        var waiting = sessions.Where(s => !s.Closed && !admission.IsInGame(s.State.Id)).OrderBy(s => s.State.Id).ToList();
        if (waiting.Count < options.MaxWaitingConnections)
            return (false, null);
        var pick = waiting.FirstOrDefault(s => s.TryCloseToMakeRoom(silentOnly: true))
            ?? waiting.FirstOrDefault(s => s.TryCloseToMakeRoom(silentOnly: false));
        return (pick == null, pick);
    }

    private void Ended(ClientSession session)
    {
        lock (gate)
            sessions.Remove(session);
        admission.Leave(session.State.Id);
    }
}
