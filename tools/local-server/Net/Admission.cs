namespace OrvGame.LocalServer.Net;

/// <summary>
/// The places of the game: a role login takes one, up to the cap, and the end of its connection gives it back.
/// Connections outside the game are counted apart (<see cref="LocalGameServer"/>), so they never take these places.
/// Safe from any thread.
/// </summary>
public sealed class Admission
{
    private readonly object gate = new();
    private readonly HashSet<int> inGame = new();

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

    /// <summary>Takes a place for the connection; false when every place is taken.</summary>
    public bool TryEnter(int sessionId)
    {
        lock (gate)
        {
            if (inGame.Contains(sessionId))
                return true;
            if (inGame.Count >= MaxInGame)
                return false;
            inGame.Add(sessionId);
            return true;
        }
    }

    public bool IsInGame(int sessionId)
    {
        lock (gate)
            return inGame.Contains(sessionId);
    }

    /// <summary>Gives the connection's place back, if it had one.</summary>
    public void Leave(int sessionId)
    {
        lock (gate)
            inGame.Remove(sessionId);
    }
}
