using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Net;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>Result codes of <see cref="SCLogin"/>.</summary>
public static class LoginCode
{
    public const int SUCCESS = 0;
    public const int WRONG_PASSWORD = 1;
    public const int BAD_ACCOUNT = 2;
    /// <summary>The account's stored file cannot be read; it is kept untouched until mended.</summary>
    public const int ACCOUNT_UNAVAILABLE = 3;
    /// <summary>Too many wrong passwords in a row: the account takes no attempt for a while.</summary>
    public const int TOO_MANY_TRIES = 4;
    /// <summary>The password is missing or empty: no account is made or checked without one.</summary>
    public const int PASSWORD_REQUIRED = 5;
    /// <summary>The server made as many new accounts in the last minute as it allows.</summary>
    public const int TOO_MANY_NEW_ACCOUNTS = 6;
    /// <summary>Every place in the game is taken.</summary>
    public const int SERVER_FULL = 7;
}

/// <summary>Result codes of <see cref="SCCharacterCreate"/>.</summary>
public static class CreateCode
{
    public const int SUCCESS = 0;
    public const int BAD_NAME = 1;
    public const int NAME_TAKEN = 2;
    public const int ROLE_LIMIT = 3;
}

/// <summary>
/// The login sequence: account login (an unknown account is made on its first login, a few a minute across the
/// server), role query, role creation and role login, which sends the role's whole state and takes a place in the
/// game. A connection logs in once, so it makes at most one account; its fifth wrong password in a row closes it.
/// A request out of order is refused without an answer. The password is never logged.
/// </summary>
public sealed class LoginService
{
    public const int MAX_ACCOUNT_LENGTH = 32;
    public const int MAX_PASSWORD_LENGTH = 64;
    public const int MAX_ROLE_NAME_LENGTH = 16;
    public const int MAX_ROLES = 1;
    /// <summary>Wrong passwords in a row that a connection may give; the last of them closes it.</summary>
    public const int MAX_WRONG_PASSWORDS = 5;

    private readonly AccountStore store;
    private readonly StartingState starting;
    private readonly DailyReset daily;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly LoginThrottle throttle = new();
    private readonly NewAccountLimit newAccounts;
    private readonly Admission admission;
    private readonly RequestTable table;

    public LoginService(RequestTable table, AccountStore store, StartingState starting, DailyReset daily, Admission admission,
        int newAccountsPerMinute, TimeProvider clock, ServerLog log)
    {
        this.table = table;
        this.store = store;
        this.starting = starting;
        this.daily = daily;
        this.admission = admission;
        newAccounts = new NewAccountLimit(newAccountsPerMinute);
        this.clock = clock;
        this.log = log;
        table.Add<CSLogin>(Need.Nothing, Login);
        table.Add<CSCharacterQuery>(Need.Nothing, (session, _) => Query(session));
        table.Add<CSCharacterCreate>(Need.Nothing, Create);
        table.Add<CSCharacterLogin>(Need.Nothing, RoleLogin);
    }

    private Reply Login(SessionState session, CSLogin request)
    {
        if (session.Account != null)
            return Refuse(session, "a second login on one connection");
        string account = request.Account;
        string password = request.HasPassword ? request.Password : "";
        if (!IsValidAccount(account) || password.Length > MAX_PASSWORD_LENGTH)
            return LoginReply(session, LoginCode.BAD_ACCOUNT, "bad account name or password", null);
        if (password.Length == 0)
            return LoginReply(session, LoginCode.PASSWORD_REQUIRED, "a password is needed", account);
        if (store.IsUnreadable(account))
            return LoginReply(session, LoginCode.ACCOUNT_UNAVAILABLE, "account unavailable", account);
        if (admission.IsFull)
            return LoginReply(session, LoginCode.SERVER_FULL, "the server is full", account);
        if (!throttle.TryBegin(account, clock.GetUtcNow(), out var wait))
        {
            string seconds = Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return LoginReply(session, LoginCode.TOO_MANY_TRIES, "too many wrong passwords, try again in " + seconds + " s", account);
        }
        var outcome = LoginOutcome.CreationRefused;
        try
        {
            outcome = store.LoginOrCreate(account, password, clock.GetUtcNow().ToUnixTimeMilliseconds(), () => newAccounts.TryTake(clock.GetUtcNow()));
        }
        finally
        {
            if (outcome == LoginOutcome.CreationRefused)
                throttle.Cancel(account);
            else
                throttle.End(account, outcome != LoginOutcome.Wrong, clock.GetUtcNow());
        }
        switch (outcome)
        {
            case LoginOutcome.CreationRefused:
                return LoginReply(session, LoginCode.TOO_MANY_NEW_ACCOUNTS, "too many new accounts, try again later", account);
            case LoginOutcome.Wrong:
                if (++session.WrongPasswords < MAX_WRONG_PASSWORDS)
                    return LoginReply(session, LoginCode.WRONG_PASSWORD, "wrong password", account);
                log.Warning(session.Who + ": " + MAX_WRONG_PASSWORDS + " wrong passwords in a row; the connection is closed");
                return LoginReply(session, LoginCode.WRONG_PASSWORD, "wrong password", account) with { Close = true };
        }
        session.Account = account;
        session.WrongPasswords = 0;
        if (outcome == LoginOutcome.Created)
            log.Info(session.Who + ": new account \"" + account + "\"");
        return LoginReply(session, LoginCode.SUCCESS, "ok", account);
    }

    private Reply LoginReply(SessionState session, int code, string reason, string? account)
    {
        string who = account == null ? "a bad account name" : "account \"" + account + "\"";
        if (code == LoginCode.SUCCESS)
            log.Info(session.Who + ": login of " + who);
        else
            log.Warning(session.Who + ": login of " + who + " refused: " + reason);
        return Reply.Of(new SCLogin { ResultCode = code, ResultReason = reason });
    }

    private Reply Query(SessionState session)
    {
        if (session.Account == null)
            return Refuse(session, "a role query before login");
        var roles = store.Transact(session.Account, a => (a.Roles.Select(InitClientBuilder.RolePart).ToList(), false));
        // An absent list, not an empty one, tells the client to create a role.
        return Reply.Of(roles.Count == 0 ? new SCCharacterQuery() : new SCCharacterQuery { RoleList = roles });
    }

    private Reply Create(SessionState session, CSCharacterCreate request)
    {
        if (session.Account == null || session.PlayerId != null)
            return Refuse(session, "a role creation outside the role choice");
        string name = request.Name;
        bool reserved = false;
        var (code, playerId) = (CreateCode.BAD_NAME, 0L);
        try
        {
            (code, playerId) = store.Transact(session.Account, account =>
            {
                if (!IsValidRoleName(name))
                    return ((CreateCode.BAD_NAME, 0L), false);
                if (account.Roles.Count >= MAX_ROLES)
                    return ((CreateCode.ROLE_LIMIT, 0L), false);
                if (!(reserved = store.TryReserveRoleName(name)))
                    return ((CreateCode.NAME_TAKEN, 0L), false);
                var role = starting.NewRole(store.NewPlayerId(), name, clock.GetUtcNow());
                account.Roles.Add(role);
                return ((CreateCode.SUCCESS, role.PlayerId), true);
            });
        }
        finally
        {
            if (reserved && code != CreateCode.SUCCESS)
                store.ReleaseRoleName(name);
        }
        if (code != CreateCode.SUCCESS)
        {
            log.Warning(session.Who + ": role creation refused with code " + code);
            return Reply.Of(new SCCharacterCreate { Result = code });
        }
        log.Info(session.Who + ": new role " + playerId + " \"" + name + "\" of account \"" + session.Account + "\"");
        return Reply.Of(new SCCharacterCreate { Result = code, PlayerId = playerId });
    }

    private Reply RoleLogin(SessionState session, CSCharacterLogin request)
    {
        if (session.Account == null || session.PlayerId != null)
            return Refuse(session, "a role login outside the role choice");
        var now = clock.GetUtcNow();
        var data = store.Transact(session.Account, account =>
        {
            var role = account.Roles.FirstOrDefault(r => r.PlayerId == request.PlayerId);
            if (role == null)
                return ((InitClientMO?)null, false);
            bool changed = starting.RefreshDueShops(role, now).Count > 0;
            // The reset's pushes are not needed: the init carries the state.
            changed |= daily.Apply(role, now).Count > 0;
            return (InitClientBuilder.Build(role), changed);
        });
        if (data == null)
            return Refuse(session, "a role login for role " + request.PlayerId + ", which is not of this account");
        if (!admission.TryEnter(session.Id))
        {
            log.Warning(session.Who + ": role login refused, " + admission.MaxInGame + " roles are in the game; connection closed");
            return new Reply(Array.Empty<MessageBase>(), Close: true);
        }
        session.PlayerId = request.PlayerId;
        log.Info(session.Who + ": role " + request.PlayerId + " enters the game");
        return Reply.Of(new SCInitClient { Data = data });
    }

    private Reply Refuse(SessionState session, string what) => table.Refuse(session, what);

    public static bool IsValidAccount(string account) =>
        account.Length is > 0 and <= MAX_ACCOUNT_LENGTH && account.All(c => !char.IsControl(c) && !char.IsWhiteSpace(c));

    public static bool IsValidRoleName(string name) =>
        name.Length is > 0 and <= MAX_ROLE_NAME_LENGTH && name.Trim().Length == name.Length && !name.Any(char.IsControl);
}
