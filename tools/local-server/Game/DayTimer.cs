namespace OrvGame.LocalServer.Game;

/// <summary>
/// Calls each subscriber once a day at its time of day (UTC) on the server's clock, from <see cref="Start"/> to
/// <see cref="Stop"/>: the daily reset at midnight, shop restocks at their refresh times. A clock moved past several
/// days calls once; subscribers work from the stored day stamps, so a late or repeated call does no harm.
/// </summary>
public sealed class DayTimer : IDisposable
{
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly object gate = new();
    private readonly List<Subscription> subscriptions = new();
    private bool running;

    private sealed class Subscription
    {
        public required TimeSpan TimeOfDay;
        public required string Name;
        public required Action<DateTimeOffset> Passed;
        public ITimer? Timer;
    }

    public DayTimer(TimeProvider clock, ServerLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Calls <paramref name="passed"/> with the clock's time each day at the time of day given, while the timer runs.</summary>
    public void At(TimeSpan timeOfDay, string name, Action<DateTimeOffset> passed)
    {
        if (timeOfDay < TimeSpan.Zero || timeOfDay >= TimeSpan.FromDays(1))
            throw new ArgumentOutOfRangeException(nameof(timeOfDay), "a time of day is below 24 h");
        var subscription = new Subscription { TimeOfDay = timeOfDay, Name = name, Passed = passed };
        lock (gate)
        {
            subscriptions.Add(subscription);
            if (running)
                Arm(subscription);
        }
    }

    public void Start()
    {
        lock (gate)
        {
            running = true;
            foreach (var subscription in subscriptions)
                Arm(subscription);
        }
    }

    /// <summary>Stops every timer; a call under way finishes, none follows.</summary>
    public void Stop()
    {
        lock (gate)
        {
            running = false;
            foreach (var subscription in subscriptions)
            {
                subscription.Timer?.Dispose();
                subscription.Timer = null;
            }
        }
    }

    public void Dispose() => Stop();

    /// <summary>Sets the subscription's timer to its next time; under the lock.</summary>
    private void Arm(Subscription subscription)
    {
        subscription.Timer?.Dispose();
        var now = clock.GetUtcNow();
        var due = StartingState.NextRefresh(subscription.TimeOfDay, now) - now;
        subscription.Timer = clock.CreateTimer(_ => Fire(subscription), null, due, Timeout.InfiniteTimeSpan);
    }

    private void Fire(Subscription subscription)
    {
        lock (gate)
            if (!running)
                return;
        try
        {
            subscription.Passed(clock.GetUtcNow());
        }
        catch (Exception e)
        {
            log.Error("day timer \"" + subscription.Name + "\" failed: " + e);
        }
        lock (gate)
            if (running)
                Arm(subscription);
    }
}
