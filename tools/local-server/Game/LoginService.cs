using OrvGame.LocalServer.Accounts;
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
}

/// <summary>Result codes of <see cref="SCCharacterCreate"/>.</summary>
public static class CreateCode
{
    public const int SUCCESS = 0;
    public const int BAD_NAME = 1;
    public const int NAME_TAKEN = 2;
    public const int ROLE_LIMIT = 3;
}

/// <summary>What the server knows of one connection: who logged in and which role plays.</summary>
public sealed class SessionState
{
    public SessionState(int id) => Id = id;

    public int Id { get; }
    public string? Account { get; set; }
    public long? PlayerId { get; set; }
}

/// <summary>
/// The login sequence: account login (an unknown account is made on its first login), role query, role creation
/// and role login, which sends the role's whole state. A request out of order is refused without an answer.
/// </summary>
public sealed class LoginService
{
    public const int MAX_ACCOUNT_LENGTH = 32;
    public const int MAX_PASSWORD_LENGTH = 64;
    public const int MAX_ROLE_NAME_LENGTH = 16;
    public const int MAX_ROLES = 1;

    private static readonly IReadOnlyList<MessageBase> NONE = Array.Empty<MessageBase>();

    private readonly AccountStore store;
    private readonly StartingState starting;
    private readonly TimeProvider clock;
    private readonly ServerLog log;

    public LoginService(AccountStore store, StartingState starting, TimeProvider clock, ServerLog log)
    {
        this.store = store;
        this.starting = starting;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>The replies to one request, in order; none for a request refused or not served.</summary>
    public IReadOnlyList<MessageBase> Handle(SessionState session, MessageBase request) => request switch
    {
        CSLogin login => Login(session, login),
        CSCharacterQuery => Query(session),
        CSCharacterCreate create => Create(session, create),
        CSCharacterLogin roleLogin => RoleLogin(session, roleLogin),
        _ => NotServed(session, request),
    };

    private IReadOnlyList<MessageBase> Login(SessionState session, CSLogin request)
    {
        if (session.Account != null)
            return Refuse(session, "a second login on one connection");
        string account = request.Account;
        string password = request.HasPassword ? request.Password : "";
        if (!IsValidAccount(account) || password.Length > MAX_PASSWORD_LENGTH)
            return LoginReply(session, LoginCode.BAD_ACCOUNT, "bad account name or password", null);
        if (store.IsUnreadable(account))
            return LoginReply(session, LoginCode.ACCOUNT_UNAVAILABLE, "account unavailable", account);
        if (!store.LoginOrCreate(account, password, clock.GetUtcNow().ToUnixTimeMilliseconds(), out bool created))
            return LoginReply(session, LoginCode.WRONG_PASSWORD, "wrong password", account);
        session.Account = account;
        if (created)
            log.Info("session " + session.Id + ": new account \"" + account + "\"");
        return LoginReply(session, LoginCode.SUCCESS, "ok", account);
    }

    private IReadOnlyList<MessageBase> LoginReply(SessionState session, int code, string reason, string? account)
    {
        string who = account == null ? "a bad account name" : "account \"" + account + "\"";
        if (code == LoginCode.SUCCESS)
            log.Info("session " + session.Id + ": login of " + who);
        else
            log.Warning("session " + session.Id + ": login of " + who + " refused: " + reason);
        return new MessageBase[] { new SCLogin { ResultCode = code, ResultReason = reason } };
    }

    private IReadOnlyList<MessageBase> Query(SessionState session)
    {
        if (session.Account == null)
            return Refuse(session, "a role query before login");
        var roles = store.With(session.Account, a => (a.Roles.Select(InitClientBuilder.RolePart).ToList(), false));
        // An absent list, not an empty one, tells the client to create a role.
        return new MessageBase[] { roles.Count == 0 ? new SCCharacterQuery() : new SCCharacterQuery { RoleList = roles } };
    }

    private IReadOnlyList<MessageBase> Create(SessionState session, CSCharacterCreate request)
    {
        if (session.Account == null || session.PlayerId != null)
            return Refuse(session, "a role creation outside the role choice");
        string name = request.Name;
        var (code, playerId) = store.With(session.Account, account =>
        {
            if (!IsValidRoleName(name))
                return ((CreateCode.BAD_NAME, 0L), false);
            if (account.Roles.Count >= MAX_ROLES)
                return ((CreateCode.ROLE_LIMIT, 0L), false);
            if (store.IsRoleNameTaken(name))
                return ((CreateCode.NAME_TAKEN, 0L), false);
            var role = starting.NewRole(store.NewPlayerId(), name, clock.GetUtcNow());
            account.Roles.Add(role);
            return ((CreateCode.SUCCESS, role.PlayerId), true);
        });
        if (code != CreateCode.SUCCESS)
        {
            log.Warning("session " + session.Id + ": role creation refused with code " + code);
            return new MessageBase[] { new SCCharacterCreate { Result = code } };
        }
        log.Info("session " + session.Id + ": new role " + playerId + " \"" + name + "\" of account \"" + session.Account + "\"");
        return new MessageBase[] { new SCCharacterCreate { Result = code, PlayerId = playerId } };
    }

    private IReadOnlyList<MessageBase> RoleLogin(SessionState session, CSCharacterLogin request)
    {
        if (session.Account == null || session.PlayerId != null)
            return Refuse(session, "a role login outside the role choice");
        var now = clock.GetUtcNow();
        var data = store.With(session.Account, account =>
        {
            var role = account.Roles.FirstOrDefault(r => r.PlayerId == request.PlayerId);
            if (role == null)
                return ((InitClientMO?)null, false);
            bool changed = starting.RefreshDueShops(role, now);
            return (InitClientBuilder.Build(role), changed);
        });
        if (data == null)
            return Refuse(session, "a role login for role " + request.PlayerId + ", which is not of this account");
        session.PlayerId = request.PlayerId;
        log.Info("session " + session.Id + ": role " + request.PlayerId + " enters the game");
        return new MessageBase[] { new SCInitClient { Data = data } };
    }

    private IReadOnlyList<MessageBase> NotServed(SessionState session, MessageBase request)
    {
        log.Warning("session " + session.Id + ": " + request.GetType().Name + " is not served; dropped");
        return NONE;
    }

    private IReadOnlyList<MessageBase> Refuse(SessionState session, string what)
    {
        log.Warning("session " + session.Id + ": refused " + what);
        return NONE;
    }

    public static bool IsValidAccount(string account) =>
        account.Length is > 0 and <= MAX_ACCOUNT_LENGTH && account.All(c => !char.IsControl(c) && !char.IsWhiteSpace(c));

    public static bool IsValidRoleName(string name) =>
        name.Length is > 0 and <= MAX_ROLE_NAME_LENGTH && name.Trim().Length == name.Length && !name.Any(char.IsControl);
}
