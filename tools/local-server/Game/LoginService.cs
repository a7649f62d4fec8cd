using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Net;
using System.Globalization;
using System.Text;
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
/// game. A connection logs in once, so it makes at most one account; its fifth refused login in a row closes it. A role
/// login of an account whose role is in the game takes its place over: the older connection is closed.
/// A request out of order is refused without an answer. The password is never logged.
/// </summary>
public sealed class LoginService
{
    public const int MAX_ACCOUNT_LENGTH = 32;
    public const int MAX_PASSWORD_LENGTH = 64;
    public const int MAX_ROLE_NAME_LENGTH = 16;
    public const int MAX_ROLES = 1;
    /// <summary>Refused logins in a row that a connection may make, of any kind; the last of them closes it.</summary>
    public const int MAX_REFUSED_LOGINS = 5;

    private readonly AccountStore store;
    private readonly StartingState starting;
    private readonly DailyReset daily;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly LoginThrottle throttle = new();
    private readonly NewAccountLimit newAccounts;
    private readonly Admission admission;
    private readonly RequestTable table;
    private readonly Action<int, SessionState> takenOver;

    /// <param name="takenOver">Closes the connection of the given id, whose place in the game the session took over.</param>
    public LoginService(RequestTable table, AccountStore store, StartingState starting, DailyReset daily, Admission admission,
        int newAccountsPerMinute, TimeProvider clock, ServerLog log, Action<int, SessionState> takenOver)
    {
        this.takenOver = takenOver;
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
        string? account = NormalizeAccount(request.Account);
        string password = request.HasPassword ? request.Password : "";
        var (code, reason, outcome) = Check(account, password);
        if (code != LoginCode.SUCCESS)
        {
            string who = code == LoginCode.BAD_ACCOUNT ? "a bad account name" : "account \"" + account + "\"";
            log.Warning(session.Who + ": login of " + who + " refused: " + reason);
            var refused = Reply.Of(new SCLogin { ResultCode = code, ResultReason = reason });
            // Any refusal counts, a locked account's too: a stranger cannot poll the lock on one connection for ever.
            if (++session.RefusedLogins < MAX_REFUSED_LOGINS)
                return refused;
            log.Warning(session.Who + ": " + MAX_REFUSED_LOGINS + " refused logins in a row; the connection is closed");
            return refused with { Close = true };
        }
        session.Account = account;
        session.RefusedLogins = 0;
        if (outcome == LoginOutcome.Created)
            log.Info(session.Who + ": new account \"" + account + "\"");
        log.Info(session.Who + ": login of account \"" + account + "\"");
        return Reply.Of(new SCLogin { ResultCode = code, ResultReason = reason });
    }

    /// <summary>The login's code and reason; a right password or a new account is success.</summary>
    private (int Code, string Reason, LoginOutcome Outcome) Check(string? account, string password)
    {
        var none = LoginOutcome.CreationRefused;
        if (account == null || !IsValidAccount(account) || password.Length > MAX_PASSWORD_LENGTH)
            return (LoginCode.BAD_ACCOUNT, "bad account name or password", none);
        if (password.Length == 0)
            return (LoginCode.PASSWORD_REQUIRED, "a password is needed", none);
        if (store.IsUnreadable(account))
            return (LoginCode.ACCOUNT_UNAVAILABLE, "account unavailable", none);
        // An account in the game may log in again: its new role login takes its place over.
        if (admission.IsFull && !admission.HasAccount(account))
            return (LoginCode.SERVER_FULL, "the server is full", none);
        if (!throttle.TryBegin(account, clock.GetUtcNow(), out var wait))
        {
            string seconds = Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return (LoginCode.TOO_MANY_TRIES, "too many wrong passwords, try again in " + seconds + " s", none);
        }
        var outcome = LoginOutcome.CreationRefused;
        // A place among the new accounts is kept only by an account made: a failed write gives it back.
        DateTimeOffset? place = null;
        bool MayCreate()
        {
            var now = clock.GetUtcNow();
            if (place == null && newAccounts.TryTake(now))
                place = now;
            return place != null;
        }
        try
        {
            outcome = store.LoginOrCreate(account, password, clock.GetUtcNow().ToUnixTimeMilliseconds(), MayCreate);
        }
        finally
        {
            if (place != null && outcome != LoginOutcome.Created)
                newAccounts.GiveBack(place.Value);
            if (outcome == LoginOutcome.CreationRefused)
                throttle.Cancel(account);
            else
                throttle.End(account, outcome != LoginOutcome.Wrong, clock.GetUtcNow());
        }
        return outcome switch
        {
            LoginOutcome.CreationRefused => (LoginCode.TOO_MANY_NEW_ACCOUNTS, "too many new accounts, try again later", outcome),
            LoginOutcome.Wrong => (LoginCode.WRONG_PASSWORD, "wrong password", outcome),
            _ => (LoginCode.SUCCESS, "ok", outcome),
        };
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
        // One text is one name, however it is spelled: checked, compared and issued in NFC.
        string? name = NormalizeAccount(request.Name);
        long issued = 0;
        var (code, playerId) = store.Transact(session.Account, account =>
        {
            if (name == null || !IsValidRoleName(name))
                return ((CreateCode.BAD_NAME, 0L), false);
            if (account.Roles.Count >= MAX_ROLES)
                return ((CreateCode.ROLE_LIMIT, 0L), false);
            if (!store.TryIssueRole(name, out long id))
                return ((CreateCode.NAME_TAKEN, 0L), false);
            issued = id;
            var role = starting.NewRole(id, name, clock.GetUtcNow());
            account.Roles.Add(role);
            return ((CreateCode.SUCCESS, role.PlayerId), true);
        }, undo: () =>
        {
            // The account could not be written: the role was never made, its id and name are free again.
            if (issued != 0)
                store.ReleaseRole(name!, issued);
        });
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
        // The restocks and the reset that are due are stored first: a write that fails then refuses the role login
        // with nothing else changed (the place not taken, an older connection left playing).
        bool owned = store.Transact(session.Account, account =>
        {
            var role = account.Roles.FirstOrDefault(r => r.PlayerId == request.PlayerId);
            if (role == null)
                return (false, false);
            bool changed = starting.RefreshDueShops(role, now).Count > 0;
            // The reset's pushes are not needed: the init carries the state.
            changed |= daily.Apply(role, now).Count > 0;
            return (true, changed);
        });
        if (!owned)
            return Refuse(session, "a role login for role " + request.PlayerId + ", which is not of this account");
        // The place first, and the older connection closed, then the init: a change the older made before is in it,
        // and one it tries after is refused (it no longer holds the place).
        if (!admission.TryEnter(session.Id, session.Account, out int replaced))
        {
            log.Warning(session.Who + ": role login refused, " + admission.MaxInGame + " roles are in the game; connection closed");
            return new Reply(Array.Empty<MessageBase>(), Close: true);
        }
        if (replaced != 0)
            takenOver(replaced, session);
        BetweenPlaceAndInit?.Invoke(session);
        InitClientMO? data;
        try
        {
            // Read as stored, nothing to write: what came due since is applied by the timer's push or the next request.
            data = store.Transact(session.Account, account =>
            {
                var role = account.Roles.FirstOrDefault(r => r.PlayerId == request.PlayerId);
                return (role == null ? null : InitClientBuilder.Build(role), false);
            });
        }
        catch
        {
            admission.Leave(session.Id);
            throw;
        }
        if (data == null)
        {
            admission.Leave(session.Id);
            return Refuse(session, "a role login for role " + request.PlayerId + ", which is not of this account");
        }
        session.PlayerId = request.PlayerId;
        log.Info(session.Who + ": role " + request.PlayerId + " enters the game");
        return Reply.Of(new SCInitClient { Data = data });
    }

    /// <summary>
    /// Called by a role login between taking its place and building its init, for the tests that hold a take-over
    /// there; the program sets none.
    /// </summary>
    internal static Action<SessionState>? BetweenPlaceAndInit;

    private Reply Refuse(SessionState session, string what) => table.Refuse(session, what);

    /// <summary>
    /// An account or role name as it is looked up and stored: in NFC, so two spellings of one text are one account or
    /// one role name; null when it is not valid text.
    /// </summary>
    public static string? NormalizeAccount(string account) => AccountStore.Normalize(account);

    public static bool IsValidAccount(string account) =>
        account.Length is > 0 and <= MAX_ACCOUNT_LENGTH && account.All(c => !char.IsControl(c) && !char.IsWhiteSpace(c));

    /// <summary>
    /// A name other players read: no control, format (zero-width, direction override) or unpaired surrogate character,
    /// no space at either end, and at least one character that shows.
    /// </summary>
    public static bool IsValidRoleName(string name)
    {
        if (name.Length is 0 or > MAX_ROLE_NAME_LENGTH || name.Trim().Length != name.Length)
            return false;
        bool shows = false;
        for (int i = 0; i < name.Length; i++)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune))
                return false;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
            shows |= !IsInvisible(rune);
            i += rune.Utf16SequenceLength - 1;
        }
        return shows;
    }

    /// <summary>Characters that draw nothing: spaces and the blank fillers some scripts have.</summary>
    private static bool IsInvisible(Rune rune) =>
        Rune.IsWhiteSpace(rune) || rune.Value is 0x034F or 0x115F or 0x1160 or 0x2800 or 0x3164 or 0xFFA0;
}
