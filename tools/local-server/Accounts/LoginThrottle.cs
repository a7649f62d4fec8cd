namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// Slows down password guessing: after a few wrong passwords in a row an account takes no login attempt until a
/// wait has passed, and the wait doubles with each further wrong one, up to a cap that keeps a guesser from
/// locking the owner out for long. Attempts still being checked count as wrong ones, so parallel connections
/// cannot guess faster. A right password clears the account's count.
/// </summary>
public sealed class LoginThrottle
{
    /// <summary>Wrong passwords in a row taken without a wait.</summary>
    public const int FREE_FAILURES = 3;
    public static readonly TimeSpan FIRST_WAIT = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(30);

    private readonly object gate = new();
    private readonly Dictionary<string, State> accounts = new(StringComparer.Ordinal);

    private sealed class State
    {
        public int Failures;
        public int Checking;
        public DateTimeOffset NextAttempt;
    }

    /// <summary>Starts an attempt; false with the time left when the account must wait. End a started one with <see cref="End"/>.</summary>
    public bool TryBegin(string account, DateTimeOffset now, out TimeSpan wait)
    {
        lock (gate)
        {
            wait = TimeSpan.Zero;
            if (!accounts.TryGetValue(account, out var state))
                accounts[account] = state = new State();
            if (state.Failures + state.Checking >= FREE_FAILURES)
            {
                if (state.Checking > 0)
                    wait = FIRST_WAIT;
                else if (now < state.NextAttempt)
                    wait = state.NextAttempt - now;
                if (wait > TimeSpan.Zero)
                    return false;
            }
            state.Checking++;
            return true;
        }
    }

    /// <summary>Ends a started attempt that checked no password (the login was refused before the check).</summary>
    public void Cancel(string account)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(account, out var state))
                return;
            state.Checking--;
            if (state.Failures == 0 && state.Checking == 0)
                accounts.Remove(account);
        }
    }

    /// <summary>Ends a started attempt with its outcome.</summary>
    public void End(string account, bool rightPassword, DateTimeOffset now)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(account, out var state))
                return;
            state.Checking--;
            if (rightPassword)
            {
                state.Failures = 0;
            }
            else
            {
                state.Failures++;
                int over = state.Failures - FREE_FAILURES;
                if (over >= 0)
                {
                    double seconds = Math.Min(MAX_WAIT.TotalSeconds, FIRST_WAIT.TotalSeconds * Math.Pow(2, Math.Min(over, 30)));
                    state.NextAttempt = now + TimeSpan.FromSeconds(seconds);
                }
            }
            if (state.Failures == 0 && state.Checking == 0)
                accounts.Remove(account);
        }
    }
}
