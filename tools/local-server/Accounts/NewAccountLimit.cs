namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// Caps the accounts made across the server in any one minute of the clock, so a script cannot fill the data
/// folder. Safe from any thread.
/// </summary>
public sealed class NewAccountLimit
{
    public static readonly TimeSpan WINDOW = TimeSpan.FromMinutes(1);

    private readonly object gate = new();
    private readonly Queue<DateTimeOffset> made = new();
    private readonly int perWindow;

    public NewAccountLimit(int perWindow)
    {
        if (perWindow < 0)
            throw new ArgumentOutOfRangeException(nameof(perWindow));
        this.perWindow = perWindow;
    }

    /// <summary>Takes one new account's place now; false when the last minute made the most allowed.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        lock (gate)
        {
            while (made.Count > 0 && made.Peek() <= now - WINDOW)
                made.Dequeue();
            if (made.Count >= perWindow)
                return false;
            made.Enqueue(now);
            return true;
        }
    }
}
