namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// Caps the accounts made across the server in any one minute of the clock, so a script cannot fill the data
/// folder. Safe from any thread.
/// </summary>
public sealed class NewAccountLimit
{
    public static readonly TimeSpan WINDOW = TimeSpan.FromMinutes(1);

    private readonly object gate = new();
    /// <summary>When each account of the window was made, oldest first.</summary>
    private readonly List<DateTimeOffset> made = new();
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
            int old = 0;
            while (old < made.Count && made[old] <= now - WINDOW)
                old++;
            made.RemoveRange(0, old);
            if (made.Count >= perWindow)
                return false;
            made.Add(now);
            return true;
        }
    }

    /// <summary>Gives back a place taken at <paramref name="taken"/> for an account that was not made (its file could not be written).</summary>
    public void GiveBack(DateTimeOffset taken)
    {
        lock (gate)
        {
            int at = made.LastIndexOf(taken);
            if (at >= 0)
                made.RemoveAt(at);
        }
    }
}
