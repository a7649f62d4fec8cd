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
/// connections waiting outside it have caps of their own: a waiting connection beyond its cap closes one that has
/// sent nothing whole, else one that spoke without asking to log in, so sockets that never log in cannot keep a player out;
/// a connection whose login was read is never closed to make room: while every waiting one has asked, the server
/// accepts nothing, and new connections wait in the listen backlog until a place frees.
/// The accept thread only accepts; the sessions are made, in the order of their accepts, off it.
/// Once its data folder is deleted, moved or replaced under it, the server writes nothing more there: each change is
/// refused as a failed write is (<see cref="DurableFile"/>).
/// </summary>
public sealed class LocalGameServer : IDisposable
{
    private static readonly TimeSpan JOIN_TIMEOUT = TimeSpan.FromSeconds(5);
    /// <summary>
    /// How long after its accept a connection that sent nothing is still given to speak before a newcomer that did
    /// takes its place: a client's login follows its connect at once, but its bytes may come just after the accept.
    /// </summary>
    internal static readonly TimeSpan SILENCE_GRACE = TimeSpan.FromMilliseconds(250);
    /// <summary>The same beside a newcomer that has sent nothing either: short, as a flood of such sockets waits behind it.</summary>
    internal static readonly TimeSpan SILENT_BESIDE_SILENT = TimeSpan.FromMilliseconds(10);

    private readonly TcpListener listener;
    private readonly RequestTable requests;
    private readonly LocalServerOptions options;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Thread acceptThread;
    /// <summary>The accepted sockets, in order, for the sessions to be made off the accept thread.</summary>
    private readonly Channel<Socket> accepted = Channel.CreateUnbounded<Socket>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private Task making = Task.CompletedTask;
    /// <summary>Sockets accepted whose sessions are not made yet; they count as waiting. Under the lock.</summary>
    private int unmade;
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
    /// Accepts while a place outside the game is free or can be made; while every waiting connection has asked to log
    /// in it accepts nothing, and the connections that come wait in the listen backlog, their bytes in their sockets,
    /// until a place frees. Each accepted socket goes to <see cref="MakeSessions"/>.
    /// </summary>
    private void AcceptLoop()
    {
        bool full = false;
        while (true)
        {
            lock (gate)
            {
                while (!stopped && Waiting() >= options.MaxWaitingConnections && !sessions.Any(s => s.MayMakeRoom))
                    Wait(ref full);
                if (stopped)
                    return;
            }
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (gate)
                    if (stopped)
                        return;
                log.Warning("accept failed: " + e.Message);
                continue;
            }
            lock (gate)
            {
                // The waiting ones may have asked to log in since: this one then waits here, unread, until a place frees.
                while (!stopped && Waiting() >= options.MaxWaitingConnections)
                {
                    var (made, again) = MakeRoom(socket);
                    if (made != null)
                    {
                        log.Warning(made.State.Who + ": closed to make room, " + options.MaxWaitingConnections + " connections wait outside the game");
                        break;
                    }
                    if (again is { } soon)
                        Monitor.Wait(gate, soon);
                    else
                        Wait(ref full);
                }
                if (stopped)
                {
                    socket.Close();
                    return;
                }
                full = false;
                unmade++;
            }
            accepted.Writer.TryWrite(socket);
        }
    }

    /// <summary>Waits, under the lock, for a change of the places; the first wait of a spell says so in the log.</summary>
    private void Wait(ref bool full)
    {
        // Sockets accepted and not yet made are no spell: they are listed at once.
        if (!full && unmade == 0)
        {
            log.Warning("accepting no connection while " + options.MaxWaitingConnections
                + " connections wait outside the game, none of them one to close for a newcomer; new ones wait until a place frees");
            full = true;
        }
        Monitor.Wait(gate);
    }

    /// <summary>Connections outside the game, those accepted and not made yet included. Under the lock.</summary>
    private int Waiting() => unmade + sessions.Count(s => !s.Closed && !admission.IsInGame(s.State.Id));

    /// <summary>Wakes the accept loop to look at the places again.</summary>
    private void PlacesChanged()
    {
        lock (gate)
            Monitor.PulseAll(gate);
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
            session = new ClientSession(++lastSessionId, socket, requests, admission, options, log, Ended, PlacesChanged);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            log.Warning("accepted connection lost at once: " + e.Message);
            socket.Close();
            lock (gate)
            {
                unmade--;
                Monitor.PulseAll(gate);
            }
            return;
        }
        log.Info(session.State.Who + ": connected from " + from);
        lock (gate)
        {
            unmade--;
            Monitor.PulseAll(gate);
            if (stopped)
            {
                session.Close();
                return;
            }
            sessions.Add(session);
        }
        session.Start();
    }

    /// <summary>
    /// When the connections outside the game are at their cap, for the <paramref name="newcomer"/>: the oldest that has
    /// sent nothing whole, else the oldest that sent a whole frame and has not asked to log in
    /// (<see cref="ClientSession.TryCloseToMakeRoom"/>), is closed; else none. A connection made less than
    /// <see cref="SILENCE_GRACE"/> ago has had no time to speak (beside a newcomer that is silent too, less than
    /// <see cref="SILENT_BESIDE_SILENT"/>): the choice is made again once it is that old (the time returned). Roles in the
    /// game are not counted. Under the lock.
    /// </summary>
    private (ClientSession? Closed, TimeSpan? Again) MakeRoom(Socket newcomer)
    {
        // Each one's age taken once, so the two looks at it below agree.
        var waiting = sessions.Where(s => !s.Closed && !admission.IsInGame(s.State.Id)).OrderBy(s => s.State.Id)
            .Select(s => (Session: s, s.Age)).ToList();
        bool newcomerSilent;
        try
        {
            newcomerSilent = newcomer.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            newcomerSilent = true;
        }
        var grace = newcomerSilent ? SILENT_BESIDE_SILENT : SILENCE_GRACE;
        var silent = waiting.FirstOrDefault(s => s.Age >= grace && s.Session.TryCloseToMakeRoom(silentOnly: true)).Session;
        if (silent != null)
            return (silent, null);
        var young = waiting.Where(s => s.Age < grace && s.Session.SentNothingWhole).Select(s => s.Age).DefaultIfEmpty(TimeSpan.MinValue).Max();
        if (young != TimeSpan.MinValue)
            return (null, grace - young);
        return (waiting.FirstOrDefault(s => s.Session.TryCloseToMakeRoom(silentOnly: false)).Session, null);
    }

    private void Ended(ClientSession session)
    {
        admission.Leave(session.State.Id);
        lock (gate)
        {
            sessions.Remove(session);
            Monitor.PulseAll(gate);
        }
    }
}
