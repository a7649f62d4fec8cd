/*
 * Tests what a restarted server makes of the account folder, by writing real files through one
 * server, changing them while it is stopped and starting it again. ServerFixture supplies the
 * server, its data folder, its log and the test clients; PathOf finds an account's file by the
 * store's own naming. The order stop, edit, restart matters, since a running server could write
 * over the edit. The last test instead puts a recording disk under the server and checks the order
 * of its flushes and folder syncs.
 */
using OrvGame.Storage;
using System.Text.Json.Nodes;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>Account files as the server reads them back: damaged ones refuse their account alone, and what was issued stays issued.</summary>
public sealed class AccountFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's folder;
    /// Dispose ends the fixture.
    /// </summary>
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private string PathOf(string account) => Path.Combine(fixture.DataPath, AccountStore.FileName(account));

    /// <summary>Each damage: a change to a good file's JSON and the field the log line must name.</summary>
    public static readonly (string Name, Action<JsonObject> Damage, string Field)[] Damages =
    {
        ("null account", a => a["Account"] = null, "$.Account"),
        ("null password", a => a["Password"] = null, "$.Password"),
        ("null algorithm", a => a["Password"]!["Algorithm"] = null, "$.Password.Algorithm"),
        ("null salt", a => a["Password"]!["Salt"] = null, "$.Password.Salt"),
        ("null hash", a => a["Password"]!["Hash"] = null, "$.Password.Hash"),
        ("null roles", a => a["Roles"] = null, "$.Roles"),
        ("a null role", a => a["Roles"]!.AsArray()[0] = null, "$.Roles[0]"),
        ("null role name", a => Role(a)["Name"] = null, "$.Roles[0].Name"),
        ("null bag", a => Role(a)["Bag"] = null, "$.Roles[0].Bag"),
        ("a null stack", a => Role(a)["Bag"]!.AsArray()[0] = null, "$.Roles[0].Bag[0]"),
        ("null currencies", a => Role(a)["Currencies"] = null, "$.Roles[0].Currencies"),
        ("null shops", a => Role(a)["Shops"] = null, "$.Roles[0].Shops"),
        ("null offers", a => Role(a)["Shops"]![0]!["Offers"] = null, "$.Roles[0].Shops[0].Offers"),
        ("null settings", a => Role(a)["Settings"] = null, "$.Roles[0].Settings"),
        ("huge iteration count", a => a["Password"]!["Iterations"] = int.MaxValue, "$.Password.Iterations"),
        ("too few iterations", a => a["Password"]!["Iterations"] = 1, "$.Password.Iterations"),
        ("a level that is text", a => Role(a)["Level"] = "one", "$.Roles[0].Level"),
        ("no password", a => a.Remove("Password"), "Password"),
        ("no role id", a => Role(a).Remove("PlayerId"), "PlayerId"),
    };

    /// <summary>
    /// Takes the first role and throws if there is none, so the file to be damaged must come from
    /// an account that has entered the game.
    /// </summary>
    private static JsonObject Role(JsonObject account) => account["Roles"]![0]!.AsObject();

    [Fact]
    public void AFolderWithOneFileOfEachDamage_Starts_RefusesEachWithCodeThreeAndALogLine_AndAGoodAccountPlays()
    {
        // Entering the game gives the account a role, and the damages then reach into that role's
        // first bag stack and first shop.
        var (template, _) = fixture.EnterGame("template", "模板");
        template.Dispose();
        fixture.Server.Stop();
        string good = File.ReadAllText(PathOf("template"));
        var accounts = new List<string>();
        for (int i = 0; i < Damages.Length; i++)
        {
            string account = "damaged" + i;
            // Parsed afresh for each damage, so one file carries one damage and not those before
            // it.
            var json = JsonNode.Parse(good)!.AsObject();
            // The name is set before the damage is done: the other way round, this line would undo
            // the "null account" case.
            json["Account"] = account;
            Damages[i].Damage(json);
            File.WriteAllText(PathOf(account), json.ToJsonString());
            accounts.Add(account);
        }
        string truncated = "truncated";
        // Half of a JSON object is never complete JSON. The name is replaced before the cut, so
        // the file is at odds with its account only by being cut short.
        File.WriteAllText(PathOf(truncated), good.Replace("\"template\"", "\"truncated\"")[..(good.Length / 2)]);
        accounts.Add(truncated);

        fixture.Restart();

        var errors = fixture.Log.Where(l => l.Level == ServerLogLevel.Error).Select(l => l.Text).ToList();
        // Single asks for exactly one error line that names the file, so a damage reported twice
        // fails as well as one not reported.
        for (int i = 0; i < Damages.Length; i++)
        {
            var (name, _, field) = Damages[i];
            string file = AccountStore.FileName(accounts[i]);
            var line = Assert.Single(errors, e => e.Contains(file));
            Assert.True(line.Contains(field), name + ": the line does not name " + field + ": " + line);
        }
        // Where the cut falls depends on the file's length, so only the start of a field path is
        // asked for, not a certain field.
        Assert.Single(errors, e => e.Contains(AccountStore.FileName(truncated)) && e.Contains("field $"));
        // The password is the template's own, so the refusal comes from the file and not from a
        // wrong password.
        foreach (string account in accounts)
        {
            using var client = fixture.Connect();
            Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, client.Login(account, "pw").ResultCode);
        }
        // Neither the restart nor the refused login has rewritten the damaged file, so it can
        // still be mended by hand.
        Assert.Equal(good.Replace("\"template\"", "\"truncated\"")[..(good.Length / 2)], File.ReadAllText(PathOf(truncated)));
        using var player = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, player.Login("template", "pw").ResultCode);
        Assert.Equal("模板", player.EnterGame().Role!.Name);
    }

    [Fact]
    public void ALostFile_KeepsItsRolesIdAndNameTaken_AndOnceMendedBothAccountsPlayTheirOwnRoles()
    {
        var (first, firstData) = fixture.EnterGame("owner", "独一");
        first.Dispose();
        fixture.Server.Stop();
        string path = PathOf("owner");
        // The whole text is kept to mend the file later; a third of it is left on disk as the
        // damage.
        string whole = File.ReadAllText(path);
        File.WriteAllText(path, whole[..(whole.Length / 3)]);
        fixture.Restart();

        using (var newcomer = fixture.Connect())
        {
            Assert.Equal(LoginCode.SUCCESS, newcomer.Login("newcomer", "pw").ResultCode);
            // The owner's file cannot be read now, so the name has to be known from somewhere
            // other than that account.
            newcomer.Send(new CSCharacterCreate { Name = "独一" });
            Assert.Equal(CreateCode.NAME_TAKEN, newcomer.Receive<SCCharacterCreate>().Result);
            // The same connection goes on with a free name. Its new role must not be given the id
            // held by the unreadable role, or the two would clash once the file is mended.
            var role = newcomer.EnterGame("后来者").Role!;
            Assert.NotEqual(firstData.Role!.PlayerId, role.PlayerId);
        }
        // Stopped before the file is put back, so that the next start is what reads the mended
        // text.
        fixture.Server.Stop();
        File.WriteAllText(path, whole);
        fixture.Restart();

        foreach (var (account, name) in new[] { ("owner", "独一"), ("newcomer", "后来者") })
        {
            using var client = fixture.Connect();
            Assert.Equal(LoginCode.SUCCESS, client.Login(account, "pw").ResultCode);
            Assert.Equal(name, client.EnterGame().Role!.Name);
        }
        // Compares the ids as stored for both accounts after the mending, not only as they were
        // sent to the clients.
        var ids = new[] { "owner", "newcomer" }.Select(a => fixture.Stored(a).PlayerId).ToList();
        Assert.Equal(2, ids.Distinct().Count());
    }

    /// <summary>
    /// Account files and the issued file that no server wrote: 3 GB (sparse) or a FIFO. Each is refused unread in one
    /// line, as a damaged file is, and the server starts; a good account still plays.
    /// </summary>
    [Fact]
    public void HugeOrFifoFiles_AreRefusedUnreadInOneLineEach_AndTheServerStarts()
    {
        var (template, _) = fixture.EnterGame("template", "模板");
        template.Dispose();
        fixture.Server.Stop();
        using (var file = File.Open(PathOf("huge"), FileMode.CreateNew))
            file.SetLength(3L << 30);
        foreach (var fifo in new[] { PathOf("fifo"), Path.Combine(fixture.DataPath, AccountStore.ISSUED_FILE) })
        {
            // mkfifo fails on a path that exists, and the issued file is already there from the
            // first run. For the account file nothing exists yet, and deleting a missing file does
            // nothing.
            File.Delete(fifo);
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo);
            // Waits until the FIFO has been made, so the restart cannot come before it.
            mkfifo.WaitForExit();
        }

        // Opening a FIFO for reading waits for a writer, and here there is none: a start that
        // opened one that way would hang at this line.
        fixture.Restart();

        var errors = fixture.Log.Where(l => l.Level == ServerLogLevel.Error).Select(l => l.Text).ToList();
        // 3L << 30 is 3 * 1073741824 = 3221225472. The long is needed above, as the same shift in
        // int would overflow to a negative length.
        Assert.Contains("not read: it holds 3221225472 bytes, more than the " + AccountStore.MAX_ACCOUNT_BYTES, Assert.Single(errors, e => e.Contains(AccountStore.FileName("huge"))));
        Assert.Contains("not read: it is a FIFO, not a regular file", Assert.Single(errors, e => e.Contains(AccountStore.FileName("fifo"))));
        Assert.Contains("not read: it is a FIFO, not a regular file", Assert.Single(errors, e => e.Contains(AccountStore.ISSUED_FILE)));
        foreach (string account in new[] { "huge", "fifo" })
        {
            using var client = fixture.Connect();
            Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, client.Login(account, "pw").ResultCode);
        }
        // The issued file is refused too, yet this account's own file is good and its login still
        // succeeds.
        using var good = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, good.Login("template", "pw").ResultCode);
    }

    [Fact]
    public void AnAccountNameIsOneAccount_InEitherUnicodeSpelling()
    {
        // The same word in two spellings: three characters with U+00E9, or five with a plain e
        // followed by the combining accent U+0301. As plain strings they are not equal.
        const string COMPOSED = "\u00E9t\u00E9", DECOMPOSED = "e\u0301te\u0301";
        using (var client = fixture.Connect())
            Assert.Equal(LoginCode.SUCCESS, client.Login(COMPOSED, "pw").ResultCode);
        using (var client = fixture.Connect())
        {
            // The wrong password is the proof: an unknown name is accepted with the password it
            // brings, as the first login here was, so a refusal means that the account was found.
            Assert.Equal(LoginCode.WRONG_PASSWORD, client.Login(DECOMPOSED, "other").ResultCode);
            Assert.Equal(LoginCode.SUCCESS, client.Login(DECOMPOSED, "pw").ResultCode);
        }
        // One file on disk, so the second spelling has not made an account of its own.
        Assert.Single(Directory.GetFiles(fixture.DataPath, "account-*.json"));
        Assert.NotNull(fixture.Server.GetAccount(COMPOSED));
    }

    [Fact]
    public void ARoleNameIsOneName_InEitherUnicodeSpelling_IssuedAsTheComposedOne()
    {
        const string COMPOSED = "\u00E9t\u00E9", DECOMPOSED = "e\u0301te\u0301";
        using (var first = fixture.Connect())
        {
            Assert.Equal(LoginCode.SUCCESS, first.Login("first", "pw").ResultCode);
            // Sent decomposed and returned composed, so the name is normalised on its way in and
            // not just when names are compared.
            Assert.Equal(COMPOSED, first.EnterGame(DECOMPOSED).Role!.Name);
        }
        using (var second = fixture.Connect())
        {
            Assert.Equal(LoginCode.SUCCESS, second.Login("second", "pw").ResultCode);
            second.Send(new CSCharacterQuery());
            // The query's reply is taken before the create is sent, which keeps the two exchanges
            // apart.
            second.Receive<SCCharacterQuery>();
            second.Send(new CSCharacterCreate { Name = COMPOSED });
            Assert.Equal(CreateCode.NAME_TAKEN, second.Receive<SCCharacterCreate>().Result);
        }
        Assert.Equal(COMPOSED, fixture.Stored("first").Name);
        // A name an older file keeps in the other spelling is taken all the same after a restart.
        fixture.Server.SeedAccount("older", "pw", a => a.Roles.Add(new RoleState { PlayerId = 10_000_500, Name = "a\u0301" }));
        // The seeded name must be picked up again at the start, and then stand in the way of its
        // composed form, U+00E1.
        fixture.Restart();
        using var third = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, third.Login("third", "pw").ResultCode);
        third.Send(new CSCharacterQuery());
        third.Receive<SCCharacterQuery>();
        third.Send(new CSCharacterCreate { Name = "\u00E1" });
        Assert.Equal(CreateCode.NAME_TAKEN, third.Receive<SCCharacterCreate>().Result);
    }

    [Fact]
    public void ARoleNameAnOlderFileKeepsDecomposed_IsTakenInItsComposedSpelling_WithTheIssuedFileGone()
    {
        const string DECOMPOSED = "a\u0301", COMPOSED = "\u00E1";
        fixture.Server.SeedAccount("older", "pw", a => a.Roles.Add(new RoleState { PlayerId = 10_000_500, Name = DECOMPOSED }));
        // Stopped first, so the file read next is no longer being written.
        fixture.Server.Stop();
        // The older file keeps its spelling; the names issued are known from the accounts alone.
        Assert.Equal(DECOMPOSED, (string?)JsonNode.Parse(File.ReadAllText(PathOf("older")))!["Roles"]![0]!["Name"]);
        // With the issued file gone, the role in the account file is the one place left from which
        // the name can be known.
        File.Delete(Path.Combine(fixture.DataPath, AccountStore.ISSUED_FILE));
        fixture.Restart();

        using var newcomer = fixture.Connect();
        Assert.Equal(LoginCode.SUCCESS, newcomer.Login("newcomer", "pw").ResultCode);
        newcomer.Send(new CSCharacterQuery());
        newcomer.Receive<SCCharacterQuery>();
        newcomer.Send(new CSCharacterCreate { Name = COMPOSED });
        Assert.Equal(CreateCode.NAME_TAKEN, newcomer.Receive<SCCharacterCreate>().Result);
    }

    /// <summary>Records each flush and folder sync with what the folder holds at that moment.</summary>
    private sealed class RecordingDisk : IDiskSteps
    {
        /// <summary>
        /// Written by the server and read by the test, so both lock the list itself. Its entries
        /// read "flush name length" or "sync name,name", and the test later splits the first kind
        /// at the spaces.
        /// </summary>
        public readonly List<string> Steps = new();

        public FileStream Create(string temp) => SystemDiskSteps.Instance.Create(temp);

        public void Move(string from, string to, bool overwrite) => SystemDiskSteps.Instance.Move(from, to, overwrite);

        public void Flush(FileStream stream)
        {
            // The step is noted after the flush has returned, so an entry means the bytes were
            // handed to the disk, and the length is what the file held by then.
            stream.Flush(flushToDisk: true);
            lock (Steps)
                Steps.Add("flush " + Path.GetFileName(stream.Name) + " " + stream.Length);
        }

        public bool SyncFolder(string folder, out string error)
        {
            // The listing is taken before the sync, so it shows what that sync covers. GetFiles
            // promises no order, hence the sort; the lock file is left out because it is no part
            // of a write.
            lock (Steps)
                Steps.Add("sync " + string.Join(",", Directory.GetFiles(folder).Select(Path.GetFileName).Where(f => f != FolderLock.FILE_NAME).Order()));
            return FolderSync.Sync(folder, out error);
        }
    }

    [Fact]
    public void EveryWrite_FlushesItsTemporaryFileWhole_ThenSyncsTheFolderOnceItIsMovedIntoPlace()
    {
        var disk = new RecordingDisk();
        using var server = new ServerFixture(o => o with { Disk = disk });
        var (client, _) = server.EnterGame("careful", "谨慎");
        client.Dispose();

        string account = AccountStore.FileName("careful");
        var files = new[] { account, AccountStore.ISSUED_FILE };
        List<string> steps;
        // Copied under the lock, as the server is still running and may add steps while the list
        // is being checked.
        lock (disk.Steps)
            steps = disk.Steps.ToList();
        // First the start's write check: its one byte flushed to the disk, then removed, no file of the folder.
        Assert.Equal("flush " + OwnedFolder.WRITE_CHECK + Environment.ProcessId + " 1", steps[0]);
        // With the write check gone, the list alternates from index 0: a flush, then its sync.
        steps.RemoveAt(0);
        // The account's first save, the issued id and name, the account with its role.
        Assert.True(steps.Count >= 6, string.Join("\n", steps));
        // Each pair is one write, so six steps are three writes. The folder listing expected after
        // a flush holds the file just written and those named by earlier steps: if the account is
        // written first, its sync lists it alone, and the first write of the issued file lists
        // both. A temporary file left behind would lengthen the listing and fail.
        for (int i = 0; i < steps.Count; i += 2)
        {
            string flushed = steps[i];
            Assert.StartsWith("flush ", flushed);
            string temp = flushed.Split(' ')[1];
            // A temporary file is named after its target with a dot and more behind it; Single
            // fails if it belongs to neither known file.
            string file = files.Single(f => temp.StartsWith(f + ".", StringComparison.Ordinal));
            long length = long.Parse(flushed.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(length > 0, flushed);
            // Synced once the file is in place and no temporary file is left.
            Assert.Equal("sync " + string.Join(",", files.Where(f => f == file || steps.Take(i).Any(s => s.Contains(f))).Order()), steps[i + 1]);
        }
        // The loop would also pass if a single file were written over and over, so both files are
        // asked for by name.
        Assert.Contains(steps, s => s.StartsWith("flush " + account, StringComparison.Ordinal));
        Assert.Contains(steps, s => s.StartsWith("flush " + AccountStore.ISSUED_FILE, StringComparison.Ordinal));
    }
}
