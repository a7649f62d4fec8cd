namespace OrvGame.LocalServer.Net;

/// <summary>
/// The connections outside the game without a login under way, in the order they became so (at the accept, or once a
/// refused login's answer went out), for the server to close the one that has waited longest when room must be made.
/// A connection whose login is being checked or answered, or that logged in, is never picked. A connection just
/// accepted has a grace; one whose login was refused had its chance and has none. The times are the server's clock.
/// Safe from any thread.
/// </summary>
internal sealed class Strangers
{
    /// <summary>
    /// How long a connection just accepted is a stranger before the waiting cap may close it: a client's login follows
    /// its connect at once, but its bytes may come a moment after the accept. Only a shortage of descriptors closes a
    /// younger one.
    /// </summary>
    internal static readonly TimeSpan GRACE = TimeSpan.FromMilliseconds(250);

    private readonly object gate = new();
    /// <summary>Those accepted and silent since, and those refused, each list in the order they became strangers.</summary>
    private readonly LinkedList<(ClientSession Session, DateTimeOffset Since)> accepted = new(), refused = new();
    private readonly Dictionary<ClientSession, LinkedListNode<(ClientSession Session, DateTimeOffset Since)>> places = new();
    private readonly TimeProvider clock;

    public Strangers(TimeProvider clock) => this.clock = clock;

    /// <summary>The connection was accepted: a stranger, within its grace.</summary>
    public void Accepted(ClientSession session) => Add(accepted, session);

    /// <summary>A refused login's answer went out: the connection is a stranger again, with no grace, behind every other.</summary>
    public void Refused(ClientSession session) => Add(refused, session);

    private void Add(LinkedList<(ClientSession Session, DateTimeOffset Since)> list, ClientSession session)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            Unlist(session);
            places[session] = list.AddLast((session, now));
        }
    }

    /// <summary>The connection ended.</summary>
    public void Left(ClientSession session)
    {
        lock (gate)
            Unlist(session);
    }

    /// <summary>Takes the connection off its list, if on one. Under the lock.</summary>
    private void Unlist(ClientSession session)
    {
        if (places.Remove(session, out var node))
            node.List!.Remove(node);
    }

    /// <summary>
    /// Takes the stranger that has waited longest, one just accepted only once past its <see cref="GRACE"/> unless
    /// <paramref name="anyAge"/>, for the caller to close (<see cref="ClientSession.TryTakeForRoom"/>: a login read from
    /// now on is not served); null when none may be.
    /// </summary>
    public ClientSession? TakeOldest(bool anyAge)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            while (true)
            {
                var first = First(accepted);
                if (first != null && !anyAge && now - first.Value.Since < GRACE)
                    first = null;
                var other = First(refused);
                // Of the two the one that became a stranger first; on a tie the one accepted, as it never spoke.
                var oldest = first == null ? other : other == null || first.Value.Since <= other.Value.Since ? first : other;
                if (oldest == null)
                    return null;
                var session = oldest.Value.Session;
                Unlist(session);
                if (session.TryTakeForRoom())
                    return session;
            }
        }
    }

    /// <summary>
    /// The first of the list still waiting without an account: those gone or logged in for good leave it. One whose
    /// login is under way is not taken (<see cref="ClientSession.TryTakeForRoom"/>) and leaves it too; a refusal brings
    /// it back, at the end.
    /// </summary>
    private LinkedListNode<(ClientSession Session, DateTimeOffset Since)>? First(LinkedList<(ClientSession Session, DateTimeOffset Since)> list)
    {
        for (var node = list.First; node != null;)
        {
            var next = node.Next;
            var session = node.Value.Session;
            if (session.Closed || session.State.Account != null)
            {
                Unlist(session);
            }
            else
            {
                return node;
            }
            node = next;
        }
        return null;
    }
}
