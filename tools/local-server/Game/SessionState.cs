namespace OrvGame.LocalServer.Game;

/// <summary>What the server knows of one connection: who logged in and which role plays.</summary>
public sealed class SessionState
{
    public SessionState(int id) => Id = id;

    public int Id { get; }
    public string? Account { get; set; }
    public long? PlayerId { get; set; }

    /// <summary>Logins refused on this connection since its last accepted one.</summary>
    public int RefusedLogins { get; set; }

    /// <summary>True once a role entered the game on this connection.</summary>
    public bool InGame => Account != null && PlayerId != null;

    /// <summary>
    /// Whether the connection still holds its role's place in the game: false once a role login elsewhere took it over.
    /// Asked under the account's lock before a change is made, so a session that lost its place writes nothing.
    /// </summary>
    public Func<bool> HoldsPlace { get; init; } = () => true;

    /// <summary>The log's name of the connection.</summary>
    public string Who => "session " + Id;
}
