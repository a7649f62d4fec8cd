namespace OrvGame.LocalServer.Net;

/// <summary>
/// The places of the game: a role login takes one, up to the cap, and the end of its connection gives it back. An
/// account holds one place at most: its next role login takes the place over from the older connection.
/// Connections outside the game are counted apart (<see cref="LocalGameServer"/>), so they never take these places.
/// Safe from any thread.
/// </summary>
public sealed class Admission
{
    private readonly object gate = new();
    /// <summary>The connection in the game and its account.</summary>
    private readonly Dictionary<int, string> inGame = new();
    private readonly Dictionary<string, int> places = new(StringComparer.Ordinal);

    public Admission(int maxInGame)
    {
        if (maxInGame < 1)
            throw new ArgumentOutOfRangeException(nameof(maxInGame), "at least one role must be allowed in the game");
        MaxInGame = maxInGame;
    }

    public int MaxInGame { get; }

    /// <summary>Connections whose role is in the game.</summary>
    public int InGameCount
    {
        get
        {
            lock (gate)
                return inGame.Count;
        }
    }

    /// <summary>True when no further role can enter the game now.</summary>
    public bool IsFull
    {
        get
        {
            lock (gate)
                return inGame.Count >= MaxInGame;
        }
    }

    /// <summary>
    /// Takes a place for the connection's account; false when every place is taken. When the account holds a place on
    /// another connection already, that place passes to this one and <paramref name="replaced"/> names the older
    /// connection (0 otherwise), which the caller closes.
    /// </summary>
    public bool TryEnter(int sessionId, string account, out int replaced)
    {
        lock (gate)
        {
            replaced = 0;
            if (places.TryGetValue(account, out int holder))
            {
                if (holder == sessionId)
                    return true;
                inGame.Remove(holder);
                replaced = holder;
            }
            else if (inGame.Count >= MaxInGame)
            {
                return false;
            }
            inGame[sessionId] = account;
            places[account] = sessionId;
            return true;
        }
    }

    public bool IsInGame(int sessionId)
    {
        lock (gate)
            return inGame.ContainsKey(sessionId);
    }

    /// <summary>True when a role of the account is in the game.</summary>
    public bool HasAccount(string account)
    {
        lock (gate)
            return places.ContainsKey(account);
    }

    /// <summary>Gives the connection's place back, if it still has one.</summary>
    public void Leave(int sessionId)
    {
        lock (gate)
        {
            if (inGame.Remove(sessionId, out var account))
                places.Remove(account);
        }
    }
}
