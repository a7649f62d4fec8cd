using OrvGame.LocalServer.Accounts;

namespace OrvGame.LocalServer.Game;

/// <summary>A request of a session whose role's place was taken over by a role login elsewhere: refused, nothing written.</summary>
public sealed class PlaceLostException : InvalidOperationException
{
    public PlaceLostException(string who)
        : base(who + " no longer holds its role's place in the game")
    {
    }
}

/// <summary>The account transaction of a session in the game, which must still hold its place.</summary>
public static class InGameTransaction
{
    /// <summary>
    /// <see cref="AccountStore.TransactRole"/> on the session's role, refused with <see cref="PlaceLostException"/>
    /// (nothing changed) when the session no longer holds its place: checked under the account's lock, so a take-over
    /// either sees the change in the init it builds after, or the change is never made.
    /// </summary>
    public static T TransactInGame<T>(this AccountStore store, SessionState session, Func<RoleState, (T Result, bool Changed)> action) =>
        store.TransactRole(session.Account!, session.PlayerId!.Value, role =>
            session.HoldsPlace() ? action(role) : throw new PlaceLostException(session.Who));
}
