using System.Collections.Concurrent;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>
/// A clock that stands still unless a test moves it; its timers fire, on the thread that moves it and in the order
/// they fall due, when it is moved to or past their time.
/// </summary>
public sealed class FixedClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = new();
    private DateTimeOffset now;

    public FixedClock(DateTimeOffset now) => this.now = now;

    public DateTimeOffset Now
    {
        get
        {
            lock (gate)
                return now;
        }
        set => MoveTo(value);
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>The timers set to fire, for tests that check a timer was stopped.</summary>
    public int ActiveTimers
    {
        get
        {
            lock (gate)
                return timers.Count;
        }
    }

    private void MoveTo(DateTimeOffset to)
    {
        lock (gate)
            now = to;
        while (true)
        {
            Timer? due;
            lock (gate)
            {
                due = timers.Where(t => t.Due <= now).OrderBy(t => t.Due).FirstOrDefault();
                if (due == null)
                    return;
                if (due.Period > TimeSpan.Zero)
                    due.Due += due.Period;
                else
                    timers.Remove(due);
            }
            due.Callback(due.State);
        }
    }

    private sealed class Timer : ITimer
    {
        private readonly FixedClock clock;

        public Timer(FixedClock clock, TimerCallback callback, object? state)
        {
            this.clock = clock;
            Callback = callback;
            State = state;
        }

        public TimerCallback Callback { get; }
        public object? State { get; }
        public DateTimeOffset Due { get; set; }
        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                Due = clock.now + dueTime;
                clock.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate)
                clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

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
