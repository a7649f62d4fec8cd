using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace OrvGame.LocalServer.Accounts;

/// <summary>What a login made of an account name and a password.</summary>
public enum LoginOutcome
{
    /// <summary>The account exists and the password matches.</summary>
    Right,
    /// <summary>The account exists and the password does not match.</summary>
    Wrong,
    /// <summary>There was no such account: it was made with this password.</summary>
    Created,
    /// <summary>There was no such account, and none may be made now.</summary>
    CreationRefused,
}

/// <summary>
/// Every account of the server, one JSON file each in the data folder, all read at start. Each change is written
/// at once and atomically (<see cref="DurableFile"/>), so a crash leaves the old or the new state, never half of one;
/// the temporary files a crash leaves are removed at the next start. A file that cannot be read, or holds a damaged
/// field (<see cref="AccountCheck"/>), refuses its account and is left as it is.
/// Player ids and role names are issued once: the last id and every name given out are kept in a file of their own
/// (<see cref="ISSUED_FILE"/>), written before the role's account, so a role whose file is later lost or damaged
/// keeps its id and name taken.
/// Each account has a lock of its own; the store's lock only guards the tables of accounts and role names and is
/// never held over a password hash or a file write. Lock order: an account's lock, then the issued file's, then the
/// store's.
/// A change whose write fails leaves the store as it was: an account whose first save failed is not made, an id and
/// a name whose issue could not be written stay free, and a transaction's <c>undo</c> gives back what its action took
/// outside the account.
/// </summary>
public sealed class AccountStore
{
    /// <summary>The first player id handed out on an empty server.</summary>
    public const long FIRST_PLAYER_ID = 10_000_001;

    /// <summary>The file of the ids and names issued.</summary>
    public const string ISSUED_FILE = "issued-roles.json";

    /// <summary>
    /// The most an account file may hold: a full account (its roles, their bags and equipment) is some tens of
    /// kilobytes, so a file hundreds of times that is none the server wrote and is refused unread like a damaged one.
    /// </summary>
    public const long MAX_ACCOUNT_BYTES = 16 << 20;

    /// <summary>The most the issued file may hold: some 20 bytes a role name, so about three million names.</summary>
    public const long MAX_ISSUED_BYTES = 64 << 20;

    private readonly object gate = new();
    /// <summary>Held over a write of the issued file, so each write holds what was issued until it.</summary>
    private readonly object issuedGate = new();
    private readonly string folder;
    private readonly ServerLog log;
    private readonly DurableFile files;
    private readonly Dictionary<string, Entry> accounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> unreadableFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> roleNames = new(StringComparer.Ordinal);
    private long lastPlayerId = FIRST_PLAYER_ID - 1;

    /// <summary>One account and its lock; <see cref="Record"/> is read and replaced only under <see cref="Gate"/>.</summary>
    private sealed class Entry
    {
        public readonly object Gate = new();
        public AccountRecord Record;
        /// <summary>Set when the entry left the table (a failed first save, a seed replacing it).</summary>
        public bool Gone;

        public Entry(AccountRecord record) => Record = record;
    }

    /// <param name="owner">The server's claim of the folder, asked before each write (<see cref="DurableFile"/>).</param>
    /// <param name="lost">Told once when a write finds the folder no longer the server's.</param>
    internal AccountStore(OrvGame.Storage.OwnedFolder owner, ServerLog log, OrvGame.Storage.IDiskSteps disk, Action<string>? lost = null)
    {
        folder = owner.Folder;
        this.log = log;
        files = new DurableFile(owner, disk, log, lost);
        files.RemoveLeftovers(name => IsAccountFileName(name) || name == ISSUED_FILE);
        var issued = LoadIssued();
        foreach (string path in Directory.EnumerateFiles(this.folder, "account-*.json"))
            LoadFile(path);
        // Brought up to what the accounts hold (a folder from before the file, or an account a tool added).
        if (issued != (lastPlayerId, roleNames.Count))
            SaveIssued();
    }

    /// <summary>What was issued before; a folder without the file (or with a damaged one) starts from its readable accounts.</summary>
    /// <returns>The last id and the number of names read.</returns>
    private (long LastPlayerId, int Names) LoadIssued()
    {
        string path = Path.Combine(folder, ISSUED_FILE);
        if (!File.Exists(path))
            return (lastPlayerId, 0);
        try
        {
            var issued = JsonSerializer.Deserialize(OrvGame.Storage.WholeFile.ReadText(path, MAX_ISSUED_BYTES), AccountJson.Default.IssuedRoles)
                ?? throw new InvalidDataException("the file holds null");
            if (issued.Names == null || issued.Names.Any(n => n == null))
                throw new InvalidDataException("a name is null");
            lastPlayerId = Math.Max(lastPlayerId, issued.LastPlayerId);
            roleNames.UnionWith(issued.Names.Select(n => Normalize(n) ?? n));
            return (lastPlayerId, roleNames.Count);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error(ISSUED_FILE + " cannot be read, the ids and names issued are taken from the readable accounts alone: " + e.Message);
            return (-1, -1);
        }
    }

    private void LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            var record = JsonSerializer.Deserialize(OrvGame.Storage.WholeFile.ReadText(path, MAX_ACCOUNT_BYTES), AccountJson.Default.AccountRecord)
                ?? throw new InvalidDataException("field $ is null");
            string? damage = AccountCheck.Damage(record);
            if (damage != null)
                throw new InvalidDataException("field " + damage);
            if (FileName(record.Account) != name)
                throw new InvalidDataException("field $.Account does not hold the account the file's name stands for");
            accounts[record.Account] = new Entry(record);
            NoteRoles(record);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            // Kept aside, not overwritten: its account cannot log in until the file is mended.
            unreadableFiles.Add(name);
            string field = e is JsonException { Path: { } at } ? "field " + at + ": " : "";
            log.Error("account file " + name + " cannot be read, its account is refused: " + field + e.Message);
        }
    }

    /// <summary>Records the roles' names and ids as taken; under the store's lock (or before any session runs).</summary>
    private void NoteRoles(AccountRecord record)
    {
        foreach (var role in record.Roles)
        {
            // A name stored in another spelling is taken in the spelling new names are compared in.
            roleNames.Add(Normalize(role.Name) ?? role.Name);
            lastPlayerId = Math.Max(lastPlayerId, role.PlayerId);
        }
    }

    /// <summary>The text in Unicode NFC, as names are compared and kept; null when it is not valid text (a lone surrogate).</summary>
    public static string? Normalize(string text)
    {
        try
        {
            return text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The account file's name: a digest of the account, so any account name makes a safe file name.</summary>
    public static string FileName(string account)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(account));
        return "account-" + Convert.ToHexString(digest, 0, 16).ToLowerInvariant() + ".json";
    }

    /// <summary>True for a name <see cref="FileName"/> makes: "account-", 32 lower-case hex digits, ".json".</summary>
    private static bool IsAccountFileName(string name) =>
        name.Length == 45 && name.StartsWith("account-", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
        && name.AsSpan(8, 32).IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>True when the account's stored file exists but could not be read.</summary>
    public bool IsUnreadable(string account)
    {
        lock (gate)
            return unreadableFiles.Contains(FileName(account));
    }

    /// <summary>
    /// The account transaction: runs a check and change of the account under its own lock, on a copy, so a change
    /// that throws half-way leaves nothing behind; a changed copy is saved and then becomes the account. When the
    /// change is not kept (the action or the save threw), <paramref name="undo"/> runs, still under the account's
    /// lock, to give back what the action took outside the account (an issued role's id and name).
    /// </summary>
    public T Transact<T>(string account, Func<AccountRecord, (T Result, bool Changed)> action, Action? undo = null)
    {
        var entry = Find(account);
        lock (entry.Gate)
        {
            if (entry.Gone)
                throw new KeyNotFoundException("no account " + account);
            var copy = Clone(entry.Record);
            T result;
            bool changed;
            try
            {
                (result, changed) = action(copy);
                if (changed)
                    Save(copy);
            }
            catch
            {
                undo?.Invoke();
                throw;
            }
            if (changed)
                entry.Record = copy;
            return result;
        }
    }

    /// <summary><see cref="Transact"/> on one role of the account; the role must be there.</summary>
    public T TransactRole<T>(string account, long playerId, Func<RoleState, (T Result, bool Changed)> action) =>
        Transact(account, record =>
        {
            var role = record.Roles.FirstOrDefault(r => r.PlayerId == playerId)
                ?? throw new KeyNotFoundException("account " + account + " has no role " + playerId);
            return action(role);
        });

    /// <summary>
    /// Checks the password of an account, or makes the account with the password's hash when it does not exist yet
    /// and <paramref name="mayCreate"/> allows one more account. The slow hash runs outside every lock.
    /// </summary>
    /// <remarks>
    /// <paramref name="mayCreate"/> may be asked more than once for one login. An account another login is making is
    /// checked once its first save is done; when that save failed, the account was never made, and this login looks again.
    /// </remarks>
    public LoginOutcome LoginOrCreate(string account, string password, long now, Func<bool> mayCreate)
    {
        while (true)
        {
            Entry? existing;
            lock (gate)
                accounts.TryGetValue(account, out existing);
            if (existing == null && !mayCreate())
            {
                // Made by another connection meanwhile, it is checked as any other.
                lock (gate)
                    accounts.TryGetValue(account, out existing);
                if (existing == null)
                    return LoginOutcome.CreationRefused;
            }
            if (existing == null)
            {
                var entry = new Entry(new AccountRecord { Account = account, Password = Passwords.Create(password), CreateDate = now });
                lock (entry.Gate)
                {
                    lock (gate)
                    {
                        if (!accounts.TryGetValue(account, out existing))
                            accounts[account] = entry;
                    }
                    if (existing == null)
                    {
                        try
                        {
                            Save(entry.Record);
                        }
                        catch
                        {
                            entry.Gone = true;
                            lock (gate)
                                accounts.Remove(account);
                            throw;
                        }
                        return LoginOutcome.Created;
                    }
                }
            }
            PasswordHash stored;
            lock (existing.Gate)
            {
                // Its first save failed, or a seed replaced it: what stands in the table now is checked.
                if (existing.Gone)
                    continue;
                stored = existing.Record.Password;
            }
            return Passwords.Verify(password, stored) ? LoginOutcome.Right : LoginOutcome.Wrong;
        }
    }

    /// <summary>
    /// Issues a new role's id and name, durably, before the role is stored; false when some role has the name. Both
    /// are taken only once the issued file holds them: a write that fails (<see cref="StoreWriteException"/>) leaves
    /// them free. A role that is then not stored gives them back with <see cref="ReleaseRole"/>.
    /// </summary>
    public bool TryIssueRole(string name, out long playerId)
    {
        // Held over the write: no other issue comes between this id and its being taken.
        lock (issuedGate)
        {
            IssuedRoles issued;
            lock (gate)
            {
                playerId = 0;
                if (roleNames.Contains(name))
                    return false;
                playerId = lastPlayerId + 1;
                issued = Issued(roleNames.Append(name), playerId);
            }
            WriteIssued(issued);
            lock (gate)
            {
                roleNames.Add(name);
                lastPlayerId = Math.Max(lastPlayerId, playerId);
            }
            return true;
        }
    }

    /// <summary>
    /// Gives back the id and name of a role that was issued but not stored (its account's write failed): the name is
    /// free again, and so is the id when no later one was issued. The issued file may keep them until its next write,
    /// which only takes more than was given out, never less.
    /// </summary>
    public void ReleaseRole(string name, long playerId)
    {
        lock (issuedGate)
        lock (gate)
        {
            roleNames.Remove(name);
            if (lastPlayerId == playerId)
                lastPlayerId = playerId - 1;
        }
    }

    /// <summary>Makes or replaces an account with the given password (for tests and tools).</summary>
    public void Seed(string account, string password, Action<AccountRecord>? edit, long now) =>
        Seed(account, Passwords.Create(password), edit, now);

    /// <summary>The same with a hash made already, for tests that seed many accounts.</summary>
    internal void Seed(string account, PasswordHash password, Action<AccountRecord>? edit, long now)
    {
        var record = new AccountRecord { Account = account, Password = password, CreateDate = now };
        edit?.Invoke(record);
        record.Account = account;
        Entry? replaced;
        lock (gate)
            accounts.TryGetValue(account, out replaced);
        var entry = new Entry(record);
        // The replaced account's lock is held over the save: no change of it is saved after the seed's file, and it
        // stays the account when the save fails.
        if (replaced != null)
            Monitor.Enter(replaced.Gate);
        try
        {
            lock (entry.Gate)
            {
                Save(record);
                if (replaced != null)
                    replaced.Gone = true;
                lock (issuedGate)
                lock (gate)
                {
                    if (accounts.TryGetValue(account, out var old))
                        old.Gone = true;
                    accounts[account] = entry;
                    NoteRoles(record);
                    unreadableFiles.Remove(FileName(account));
                }
            }
        }
        finally
        {
            if (replaced != null)
                Monitor.Exit(replaced.Gate);
        }
        // The roles are taken by a stored account now, as a restart would read them.
        SaveIssued();
    }

    /// <summary>A copy of the account as stored, or null; changing the copy changes nothing.</summary>
    public AccountRecord? Snapshot(string account)
    {
        Entry? entry;
        lock (gate)
            accounts.TryGetValue(account, out entry);
        if (entry == null)
            return null;
        lock (entry.Gate)
            return entry.Gone ? null : Clone(entry.Record);
    }

    private Entry Find(string account)
    {
        lock (gate)
            return accounts.TryGetValue(account, out var entry) ? entry : throw new KeyNotFoundException("no account " + account);
    }

    private static AccountRecord Clone(AccountRecord record) =>
        JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(record, AccountJson.Default.AccountRecord), AccountJson.Default.AccountRecord)!;

    private void Save(AccountRecord record) =>
        files.Write(FileName(record.Account), stream => JsonSerializer.Serialize(stream, record, AccountJson.Default.AccountRecord));

    /// <summary>Writes what was issued until now; the names a role given up released are not given back.</summary>
    private void SaveIssued()
    {
        lock (issuedGate)
        {
            IssuedRoles issued;
            lock (gate)
                issued = Issued(roleNames, lastPlayerId);
            WriteIssued(issued);
        }
    }

    private static IssuedRoles Issued(IEnumerable<string> names, long lastPlayerId) =>
        new() { LastPlayerId = lastPlayerId, Names = names.Order(StringComparer.Ordinal).ToList() };

    private void WriteIssued(IssuedRoles issued) =>
        files.Write(ISSUED_FILE, stream => JsonSerializer.Serialize(stream, issued, AccountJson.Default.IssuedRoles));

    /// <summary>The stored form of what was issued.</summary>
    internal sealed class IssuedRoles
    {
        public long LastPlayerId { get; set; }
        public List<string> Names { get; set; } = new();
    }
}

/// <summary>
/// The stored forms' JSON, made when the server is built: no serializer code is generated while the game runs (it
/// would be compiled then and held in memory beside the program's own).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AccountRecord))]
[JsonSerializable(typeof(AccountStore.IssuedRoles))]
internal sealed partial class AccountJson : JsonSerializerContext;
