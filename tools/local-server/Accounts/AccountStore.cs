using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// Every account of the server, one JSON file each in the data folder, all read at start. Each change is written
/// at once and atomically (a new file moved over the old one), so a crash leaves the old or the new state, never
/// half of one. One lock guards the whole store: sessions of different connections change it from their own
/// threads.
/// </summary>
public sealed class AccountStore
{
    /// <summary>The first player id handed out on an empty server.</summary>
    public const long FIRST_PLAYER_ID = 10_000_001;

    private static readonly JsonSerializerOptions JSON = new() { WriteIndented = true };

    private readonly object gate = new();
    private readonly string folder;
    private readonly ServerLog log;
    private readonly Dictionary<string, AccountRecord> accounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> unreadableFiles = new(StringComparer.Ordinal);
    private long nextPlayerId = FIRST_PLAYER_ID;

    public AccountStore(string folder, ServerLog log)
    {
        this.folder = Path.GetFullPath(folder);
        this.log = log;
        Directory.CreateDirectory(this.folder);
        foreach (string path in Directory.EnumerateFiles(this.folder, "account-*.json"))
            LoadFile(path);
    }

    private void LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            var record = JsonSerializer.Deserialize<AccountRecord>(File.ReadAllText(path), JSON);
            if (record == null || record.Account.Length == 0 || FileName(record.Account) != name)
                throw new InvalidDataException("the file does not hold the account its name stands for");
            accounts[record.Account] = record;
            foreach (var role in record.Roles)
                nextPlayerId = Math.Max(nextPlayerId, role.PlayerId + 1);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            // Kept aside, not overwritten: its account cannot log in until the file is mended.
            unreadableFiles.Add(name);
            log.Error("account file " + name + " cannot be read, its account is refused: " + e.Message);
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

    /// <summary>Runs a read or change of the account under the store's lock; a changed account is saved.</summary>
    public T With<T>(string account, Func<AccountRecord, (T Result, bool Changed)> action)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(account, out var record))
                throw new KeyNotFoundException("no account " + account);
            var (result, changed) = action(record);
            if (changed)
                Save(record);
            return result;
        }
    }

    /// <summary>The account, made and saved with the password's hash when it does not exist yet.</summary>
    /// <returns>True when the account exists (or was made) and the password matches it.</returns>
    public bool LoginOrCreate(string account, string password, long now, out bool created)
    {
        lock (gate)
        {
            created = false;
            if (accounts.TryGetValue(account, out var record))
                return Passwords.Verify(password, record.Password);
            record = new AccountRecord { Account = account, Password = Passwords.Create(password), CreateDate = now };
            Save(record);
            accounts[account] = record;
            created = true;
            return true;
        }
    }

    /// <summary>A new player id, unique on this server.</summary>
    public long NewPlayerId()
    {
        lock (gate)
            return nextPlayerId++;
    }

    /// <summary>True when some role of any account already has the name.</summary>
    public bool IsRoleNameTaken(string name)
    {
        lock (gate)
            return accounts.Values.Any(a => a.Roles.Any(r => string.Equals(r.Name, name, StringComparison.Ordinal)));
    }

    /// <summary>Makes or replaces an account with the given password (for tests and tools).</summary>
    public void Seed(string account, string password, Action<AccountRecord>? edit, long now)
    {
        lock (gate)
        {
            var record = new AccountRecord { Account = account, Password = Passwords.Create(password), CreateDate = now };
            edit?.Invoke(record);
            record.Account = account;
            foreach (var role in record.Roles)
                nextPlayerId = Math.Max(nextPlayerId, role.PlayerId + 1);
            Save(record);
            accounts[account] = record;
            unreadableFiles.Remove(FileName(account));
        }
    }

    /// <summary>A copy of the account as stored, or null; changing the copy changes nothing.</summary>
    public AccountRecord? Snapshot(string account)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(account, out var record))
                return null;
            return JsonSerializer.Deserialize<AccountRecord>(JsonSerializer.Serialize(record, JSON), JSON);
        }
    }

    private void Save(AccountRecord record)
    {
        string path = Path.Combine(folder, FileName(record.Account));
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, record, JSON);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
