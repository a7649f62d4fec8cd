using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// How a game screen's request is served: checked and applied to the session's role in one account transaction
/// (saved only when it changed), answered with the change's pushes and any reply messages, or with the pushes of
/// what happened before and the refusal's <see cref="SCInfoCode"/>. A refusal is logged.
/// </summary>
public sealed class RoleRequest
{
    private readonly AccountStore store;
    private readonly PushToRoles push;
    private readonly ServerLog log;

    public RoleRequest(AccountStore store, PushToRoles push, ServerLog log)
    {
        this.store = store;
        this.push = push;
        this.log = log;
    }

    /// <summary>Serves <paramref name="what"/>; <paramref name="change"/> returns the change and the replies that follow its pushes.</summary>
    public Reply Serve(SessionState session, string what, Func<RoleState, (Change Change, IReadOnlyList<MessageBase> Replies)> change)
    {
        var (made, replies) = store.TransactInGame(session, role =>
        {
            var result = change(role);
            return (result, result.Change.Changed);
        });
        if (!made.Done)
        {
            log.Warning(session.Who + ": " + what + " refused with code " + made.RefusedCode);
            return Reply.Of(made.Pushes.Append(new SCInfoCode { Code = made.RefusedCode }).ToArray());
        }
        log.Info(session.Who + ": " + what);
        return Reply.Of(made.Pushes.Concat(replies).ToArray());
    }

    /// <summary>
    /// A change no request asked for (the daily reset, a restock), made to every role in the game and pushed to it. Each
    /// session makes it on its own thread; the change goes by the role's stored stamps, so it is made once.
    /// </summary>
    public void PushToRoles(string what, Func<RoleState, IReadOnlyList<MessageBase>> change)
    {
        push(session =>
        {
            if (!session.InGame)
                return Array.Empty<MessageBase>();
            var pushes = store.TransactInGame(session, role =>
            {
                var changed = change(role);
                return (changed, changed.Count > 0);
            });
            if (pushes.Count > 0)
                log.Info(session.Who + ": " + what + " of role " + session.PlayerId);
            return pushes;
        });
    }
}
