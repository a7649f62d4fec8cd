using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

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
/// at once and atomically (a new file, flushed, moved over the old one, and the folder synced), so a crash leaves
/// the old or the new state, never half of one; the temporary files a crash leaves are removed at the next start.
/// Each account has a lock of its own; the store's lock only guards the tables of accounts and role names and is
/// never held over a password hash or a file write. Lock order: an account's lock, then the store's.
/// </summary>
public sealed class AccountStore
{
    /// <summary>The first player id handed out on an empty server.</summary>
    public const long FIRST_PLAYER_ID = 10_000_001;

    private static readonly JsonSerializerOptions JSON = new() { WriteIndented = true };
    private const string TEMP_SUFFIX = ".tmp";

    private readonly object gate = new();
    private readonly string folder;
    private readonly ServerLog log;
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

    public AccountStore(string folder, ServerLog log)
    {
        this.folder = Path.GetFullPath(folder);
        this.log = log;
        Directory.CreateDirectory(this.folder);
        RemoveTemporaryFiles();
        foreach (string path in Directory.EnumerateFiles(this.folder, "account-*.json"))
            LoadFile(path);
    }

    /// <summary>The files of writes that a crash cut short: never moved into place, so the accounts do not need them.</summary>
    private void RemoveTemporaryFiles()
    {
        foreach (string path in Directory.EnumerateFiles(folder, "account-*.json.*" + TEMP_SUFFIX))
        {
            try
            {
                File.Delete(path);
                log.Warning("removed " + Path.GetFileName(path) + ", a write an earlier run did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("cannot remove " + Path.GetFileName(path) + ", a write an earlier run did not finish: " + e.Message);
            }
        }
    }

    private void LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            var record = JsonSerializer.Deserialize<AccountRecord>(File.ReadAllText(path), JSON);
            if (record == null || record.Account.Length == 0 || FileName(record.Account) != name)
                throw new InvalidDataException("the file does not hold the account its name stands for");
            accounts[record.Account] = new Entry(record);
            NoteRoles(record);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            // Kept aside, not overwritten: its account cannot log in until the file is mended.
            unreadableFiles.Add(name);
            log.Error("account file " + name + " cannot be read, its account is refused: " + e.Message);
        }
    }

    /// <summary>Records the roles' names and ids as taken; under the store's lock (or before any session runs).</summary>
    private void NoteRoles(AccountRecord record)
    {
        foreach (var role in record.Roles)
        {
            roleNames.Add(role.Name);
            lastPlayerId = Math.Max(lastPlayerId, role.PlayerId);
        }
    }

    /// <summary>The account file's name: a digest of the account, so any account name makes a safe file name.</summary>
    public static string FileName(string account)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(account));
        return "account-" + Convert.ToHexString(digest, 0, 16).ToLowerInvariant() + ".json";
    }

    /// <summary>True when the account's stored file exists but could not be read.</summary>
    public bool IsUnreadable(string account)
    {
        lock (gate)
            return unreadableFiles.Contains(FileName(account));
    }

    /// <summary>
    /// The account transaction: runs a check and change of the account under its own lock, on a copy, so a change
    /// that throws half-way leaves nothing behind; a changed copy is saved and then becomes the account.
    /// </summary>
    public T Transact<T>(string account, Func<AccountRecord, (T Result, bool Changed)> action)
    {
        var entry = Find(account);
        lock (entry.Gate)
        {
            if (entry.Gone)
                throw new KeyNotFoundException("no account " + account);
            var copy = Clone(entry.Record);
            var (result, changed) = action(copy);
            if (changed)
            {
                Save(copy);
                entry.Record = copy;
            }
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
    public LoginOutcome LoginOrCreate(string account, string password, long now, Func<bool> mayCreate)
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
            stored = existing.Record.Password;
        return Passwords.Verify(password, stored) ? LoginOutcome.Right : LoginOutcome.Wrong;
    }

    /// <summary>A new player id, unique on this server.</summary>
    public long NewPlayerId() => Interlocked.Increment(ref lastPlayerId);

    /// <summary>Takes a role name for a new role; false when some role already has it.</summary>
    public bool TryReserveRoleName(string name)
    {
        lock (gate)
            return roleNames.Add(name);
    }

    /// <summary>Gives back a name reserved for a role that was not made.</summary>
    public void ReleaseRoleName(string name)
    {
        lock (gate)
            roleNames.Remove(name);
    }

    /// <summary>Makes or replaces an account with the given password (for tests and tools).</summary>
    public void Seed(string account, string password, Action<AccountRecord>? edit, long now)
    {
        var record = new AccountRecord { Account = account, Password = Passwords.Create(password), CreateDate = now };
        edit?.Invoke(record);
        record.Account = account;
        Entry? replaced;
        lock (gate)
            accounts.TryGetValue(account, out replaced);
        if (replaced != null)
            lock (replaced.Gate)
                replaced.Gone = true;
        var entry = new Entry(record);
        lock (entry.Gate)
        {
            Save(record);
            lock (gate)
            {
                if (accounts.TryGetValue(account, out var old))
                {
                    old.Gone = true;
                    foreach (var role in old.Record.Roles)
                        roleNames.Remove(role.Name);
                }
                accounts[account] = entry;
                NoteRoles(record);
                unreadableFiles.Remove(FileName(account));
            }
        }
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
        JsonSerializer.Deserialize<AccountRecord>(JsonSerializer.SerializeToUtf8Bytes(record, JSON), JSON)!;

    private void Save(AccountRecord record)
    {
        string path = Path.Combine(folder, FileName(record.Account));
        string temp = path + "." + Environment.CurrentManagedThreadId + TEMP_SUFFIX;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, record, JSON);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        // The move is final only once the folder's entry is on the disk too.
        if (!FolderSync.Sync(folder, out var error))
            log.Warning("the data folder could not be synced after writing " + Path.GetFileName(path) + ": " + error);
    }
}
