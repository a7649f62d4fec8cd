/*
 * Runs timers from one list, guarded by a single lock: setting a timer puts it in, and disposing
 * it or firing it as a one-shot takes it out. Setting the time stores the new value first, then
 * fires due timers one by one until none is left.
 */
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
                // Chosen afresh each round, because a callback may set, change or stop timers.
                due = timers.Where(t => t.Due <= now).OrderBy(t => t.Due).FirstOrDefault();
                if (due == null)
                    return;
                // Rescheduled before its callback runs: due at 10 with period 10, a move from 0 to
                // 35 fires it three times and leaves it due at 40.
                if (due.Period > TimeSpan.Zero)
                    due.Due += due.Period;
                else
                    timers.Remove(due);
            }
            // Called outside the lock, so a callback may wait on another thread that reads the
            // clock.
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
                // Taken out first, so a timer set again stands in the list once; an infinite due
                // time leaves it out.
                clock.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                // A zero due time does not fire here but at the next set of the time, even to the
                // same value.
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
