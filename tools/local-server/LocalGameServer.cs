using OrvGame.Storage;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Net;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer;

/// <summary>
/// The game server stand-in: listens on loopback, runs one session per connection and keeps each account's state
/// in its data folder. Start it with <see cref="Start"/>, end it with <see cref="Stop"/>. Roles in the game and
/// connections waiting outside it have caps of their own: a waiting connection beyond its cap closes the one that has
/// waited longest without a login under way (<see cref="Strangers"/>), so sockets that never log in, or whose logins
/// are refused, cannot keep a player out, and no login being checked or answered is closed for them.
/// The accept thread only accepts and waits for nothing but a descriptor; the sessions are made, in the order of
/// their accepts, off it.
/// Once its data folder is deleted, moved or replaced under it, the server writes nothing more there: each change is
/// refused as a failed write is (<see cref="DurableFile"/>).
/// </summary>
public sealed class LocalGameServer : IDisposable
{
    private static readonly TimeSpan JOIN_TIMEOUT = TimeSpan.FromSeconds(5);
    /// <summary>How long the accept thread waits for a connection to end while the process has no descriptor left.</summary>
    private static readonly TimeSpan DESCRIPTOR_WAIT = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// The descriptors kept free of connections for the rest of the process (the runtime's own, the account files, the
    /// log): beyond the process's limit less these, a new connection closes the stranger that has waited longest, young or not.
    /// </summary>
    private const int DESCRIPTORS_KEPT = 128;

    private readonly TcpListener listener;
    private readonly RequestTable requests;
    private readonly LocalServerOptions options;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Thread acceptThread;
    /// <summary>The accepted sockets, in order, for the sessions to be made off the accept thread.</summary>
    private readonly Channel<Socket> accepted = Channel.CreateUnbounded<Socket>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private Task making = Task.CompletedTask;
    /// <summary>Connections outside the game: accepted, not closed, no role in the game. Under the lock.</summary>
    private int waiting;
    private readonly Strangers strangers;
    /// <summary>The most connections the descriptors allow (<see cref="DESCRIPTORS_KEPT"/> kept free), or no bound when the limit is unknown.</summary>
    private readonly int mostConnections = DescriptorLimit() is { } limit ? Math.Max(1, limit - DESCRIPTORS_KEPT) : int.MaxValue;
    /// <summary>Set once <see cref="Stop"/> has released everything, for every caller of it to wait on.</summary>
    private readonly ManualResetEventSlim released = new();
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
            strangers = new Strangers(clock);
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
        server.making = Task.Run(server.MakeSessions);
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

    /// <summary>
    /// Stops listening, closes every connection, waits for their sessions to end and releases the data folder. Returns
    /// only once all that is done, to every caller, however many call it and from whichever threads.
    /// </summary>
    public void Stop() => Stop(abandon: false);

    /// <summary>
    /// <see cref="Stop"/> for a server that is not wanted after all: its data folder is then left as its claim found it
    /// (<see cref="OwnedFolder.Abandon"/>), so a folder only this run made is gone.
    /// </summary>
    public void Abandon() => Stop(abandon: true);

    private void Stop(bool abandon)
    {
        bool first;
        lock (gate)
        {
            first = !stopped;
            stopped = true;
            Monitor.PulseAll(gate);
        }
        if (!first)
        {
            // Another caller is stopping the server: done only once it has released the folder.
            log.Info("stopping already; waiting until stopped");
            released.Wait();
            return;
        }
        try
        {
            Days.Stop();
            listener.Stop();
            acceptThread.Join(JOIN_TIMEOUT);
            accepted.Writer.TryComplete();
            making.Wait(JOIN_TIMEOUT);
            // The sessions are all listed now: none is made once stopped.
            ClientSession[] open;
            lock (gate)
                open = sessions.ToArray();
            foreach (var session in open)
                session.Close();
            Task.WaitAll(open.Select(s => s.Ended).ToArray(), JOIN_TIMEOUT);
            // Nothing writes any more: the folder is free for the next owner.
            if (abandon)
                folderLock.Abandon();
            else
                folderLock.Dispose();
            log.Info("stopped");
        }
        finally
        {
            released.Set();
        }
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

    /// <summary>
    /// Accepts, and waits for nothing but a descriptor: each accepted socket goes to <see cref="MakeSessions"/>. When the
    /// connections would leave the process too few descriptors for one more, or an accept finds none, the stranger that
    /// has waited longest is closed, whatever its age; while there is none, the connections wait in the listen backlog.
    /// </summary>
    private void AcceptLoop()
    {
        bool noDescriptor = false;
        while (true)
        {
            lock (gate)
            {
                // A descriptor for the next one first: the longest waiting stranger goes, young or not; while there is
                // none to close (the sessions not made yet), the sessions are waited for.
                while (!stopped && waiting + admission.InGameCount >= mostConnections && !MakeRoom(anyAge: true))
                    Monitor.Wait(gate, DESCRIPTOR_WAIT);
                if (stopped)
                    return;
            }
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                lock (gate)
                {
                    if (stopped)
                        return;
                    if (MakeRoom(anyAge: true))
                        continue;
                    if (!noDescriptor)
                        log.Warning("accepting no connection: " + e.Message + ", and no connection without a login under way to close; new ones wait until one ends");
                    noDescriptor = true;
                    Monitor.Wait(gate, DESCRIPTOR_WAIT);
                }
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (gate)
                    if (stopped)
                        return;
                log.Warning("accept failed: " + e.Message);
                continue;
            }
            noDescriptor = false;
            lock (gate)
            {
                if (stopped)
                {
                    socket.Close();
                    return;
                }
                waiting++;
            }
            accepted.Writer.TryWrite(socket);
        }
    }

    /// <summary>
    /// Closes the stranger that has waited longest (<see cref="Strangers"/>), past its grace unless
    /// <paramref name="anyAge"/>; false when there is none to close.
    /// </summary>
    private bool MakeRoom(bool anyAge)
    {
        var taken = strangers.TakeOldest(anyAge);
        if (taken == null)
            return false;
        log.Warning(taken.State.Who + ": closed to make room, " + (anyAge ? "no descriptor left for a new connection" : "more than " + options.MaxWaitingConnections + " connections wait outside the game"));
        taken.Close();
        return true;
    }

    /// <summary>The process's limit of open descriptors where the system tells it (Linux), else null.</summary>
    private static int? DescriptorLimit()
    {
        try
        {
            // "Max open files            20000                20000                files"
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return int.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int limit) ? limit : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A connection stopped waiting outside the game: closed, or its role entered the game.</summary>
    private void LeftWaiting()
    {
        lock (gate)
        {
            waiting--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Makes and starts the session of each accepted socket, in the order of the accepts.</summary>
    private async Task MakeSessions()
    {
        while (await accepted.Reader.WaitToReadAsync())
        {
            while (accepted.Reader.TryRead(out var socket))
                MakeSession(socket);
        }
    }

    private void MakeSession(Socket socket)
    {
        ClientSession session;
        string from;
        try
        {
            from = socket.RemoteEndPoint?.ToString() ?? "?";
            session = new ClientSession(++lastSessionId, socket, requests, admission, options, log, Ended, LeftWaiting, strangers.Refused);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            log.Warning("accepted connection lost at once: " + e.Message);
            socket.Close();
            LeftWaiting();
            return;
        }
        log.Info(session.State.Who + ": connected from " + from);
        lock (gate)
        {
            if (stopped)
            {
                session.Close();
                return;
            }
            sessions.Add(session);
            strangers.Accepted(session);
            // One more the accept thread may close, when it waits for a descriptor.
            Monitor.PulseAll(gate);
            // One in, the longest waiting out: the cap holds however fast they come, and a young one is left its grace.
            while (waiting > options.MaxWaitingConnections && MakeRoom(anyAge: false))
            {
            }
        }
        session.Start();
    }

    private void Ended(ClientSession session)
    {
        admission.Leave(session.State.Id);
        strangers.Left(session);
        lock (gate)
        {
            sessions.Remove(session);
            Monitor.PulseAll(gate);
        }
    }
}
