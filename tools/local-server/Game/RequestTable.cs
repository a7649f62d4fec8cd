using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>What a connection must have done before a request is served.</summary>
public enum Need
{
    /// <summary>Served at any time; the handler checks the order it needs itself.</summary>
    Nothing,
    /// <summary>Served only once a role entered the game on the connection.</summary>
    InGame,
}

/// <summary>
/// The server's table from request id to handler. Each area of the game registers its requests from its own service;
/// a request without a handler is answered "not available" to a role in the game, so a client never waits on silence
/// for a feature the server lacks. A request out of order is logged and gets no answer. A request whose change could
/// not be stored is answered all the same (<see cref="NotStored"/>), with one error line naming the file and why.
/// </summary>
public sealed class RequestTable
{
    /// <summary>The info code of a request whose change the server could not store: nothing of it was carried out.</summary>
    public const int NOT_STORED = 80;

    private readonly Dictionary<int, (Need Need, Func<SessionState, MessageBase, Reply> Handle)> handlers = new();
    private readonly ServerLog log;

    public RequestTable(ServerLog log) => this.log = log;

    /// <summary>Registers the handler of one request type; a second handler for one id is a mistake and throws.</summary>
    public void Add<T>(Need need, Func<SessionState, T, Reply> handler) where T : MessageBase, new()
    {
        int id = (int)new T().MessageID;
        if (!handlers.TryAdd(id, (need, (session, request) => handler(session, (T)request))))
            throw new InvalidOperationException(typeof(T).Name + " has a handler already");
    }

    public bool Serves(int id) => handlers.ContainsKey(id);

    /// <summary>The reply to one parsed request.</summary>
    public Reply Handle(SessionState session, MessageBase request)
    {
        string name = request.GetType().Name;
        if (!handlers.TryGetValue((int)request.MessageID, out var entry))
        {
            if (!session.InGame)
                return Refuse(session, name + " before entering the game");
            log.Warning(session.Who + ": " + name + " is not served; answered not available");
            return Reply.Info(ServerInfoCode.FunctionNotAvailable);
        }
        if (entry.Need == Need.InGame && !session.InGame)
            return Refuse(session, name + " before entering the game");
        try
        {
            return entry.Handle(session, request);
        }
        catch (PlaceLostException)
        {
            // Its connection is closing: the role plays on the connection that took the place over.
            return Refuse(session, name + ", its role's place was taken over");
        }
        catch (Accounts.StoreWriteException e)
        {
            log.Error(session.Who + ": " + name + " not carried out, " + e.Message);
            return NotStored(request);
        }
    }

    /// <summary>
    /// The answer to a request whose write failed: at login the account is unavailable (code 3), so the client stops
    /// waiting for its login; any other request gets the info code the game shows as a tip.
    /// </summary>
    private static Reply NotStored(MessageBase request) => request is CSLogin
        ? Reply.Of(new SCLogin { ResultCode = LoginCode.ACCOUNT_UNAVAILABLE, ResultReason = "account unavailable" })
        : Reply.Info(NOT_STORED);

    /// <summary>A request out of order: logged, no answer.</summary>
    public Reply Refuse(SessionState session, string what)
    {
        log.Warning(session.Who + ": refused " + what);
        return Reply.None;
    }
}
