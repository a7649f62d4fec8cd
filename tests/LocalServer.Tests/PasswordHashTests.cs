/*
 * Tests how account passwords are hashed and checked, and that an account stored by an earlier
 * server can still be used. The first three tests call Passwords directly: derivation is held to
 * fixed bytes, then a PasswordHash is made or altered and given to Verify. The last goes through a
 * running server, its data folder and client logins instead. Together they pin the stored format:
 * a change to the derivation, the base64 fields or the file naming would lock existing players
 * out, and shows here as a failure.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;

namespace OrvGame.LocalServer.Tests;

/// <summary>Password hashes and account file names: the published PBKDF2-HMAC-SHA256 bytes, and files stored before still good.</summary>
public sealed class PasswordHashTests
{
    /// <summary>An account file written by an earlier server, under the name it gave it.</summary>
    private const string EARLIER_FILE = "account-1cb373b9e491159ab257f162b204b302.json";
    /// <summary>
    /// Must stay the name whose file name is EARLIER_FILE. Its characters outside ASCII also tie
    /// the test to how the name is turned into bytes.
    /// </summary>
    private const string EARLIER_ACCOUNT = "青蓑-before";
    private const string EARLIER_PASSWORD = "旧 pass-7";

    [Theory]
    // The PBKDF2-HMAC-SHA256 vectors of RFC 7914, section 11: password, salt, iterations, bytes derived.
    [InlineData("passwd", "salt", 1,
        "55ac046e56e3089fec1691c22544b605f94185216dde0465e68b9d57c20dacbc49ca9cccf179b645991664b39d77ef317c71b845b1e30bd509112041d3a19783")]
    [InlineData("Password", "NaCl", 80_000,
        "4ddcd8f60b98be21830cee5ef22701f9641a4418d04c0414aeff08876b34ab56a1d425a1225833549adb841b51c9b3176a272bdebba1d078478f62b397f33c8d")]
    public void TheDerivation_GivesThePublishedVectors_AndAStoredHashOfThemVerifies(string password, string salt, int iterations, string hex)
    {
        var expected = Convert.FromHexString(hex);
        var saltBytes = System.Text.Encoding.UTF8.GetBytes(salt);
        // Asks for 64 bytes, two SHA-256 blocks. PBKDF2 makes its blocks independently, so the
        // first 32 bytes equal a 32-byte derivation, which lets the stored hash below be cut from
        // the same vector.
        Assert.Equal(expected, Passwords.Derive(password, saltBytes, iterations, expected.Length));

        // The stored hash is the first 32 bytes, checked with the iterations it was stored with.
        var stored = new PasswordHash
        {
            Algorithm = Passwords.ALGORITHM,
            Iterations = iterations,
            Salt = Convert.ToBase64String(saltBytes),
            Hash = Convert.ToBase64String(expected, 0, 32),
        };
        Assert.True(Passwords.Verify(password, stored));
        Assert.False(Passwords.Verify(password + "x", stored));
        // Same salt and hash with one round more, 2 instead of 1 or 80,001 instead of 80,000:
        // Verify has to use the stored count, not a fixed one.
        Assert.False(Passwords.Verify(password, new PasswordHash { Algorithm = stored.Algorithm, Iterations = iterations + 1, Salt = stored.Salt, Hash = stored.Hash }));
    }

    [Fact]
    public void ANewHash_IsSaltedAfresh_AndVerifiesItsPasswordAlone()
    {
        // One password hashed twice, so the salt is what makes the two results differ.
        var first = Passwords.Create("青蓑 pass-1");
        var second = Passwords.Create("青蓑 pass-1");

        // The count as the number it is, and the stored hash as 100,000 rounds of PBKDF2 of its salt make it: a lower
        // count in the code fails both, whatever the constant says.
        Assert.Equal(("PBKDF2-SHA256", 100_000), (first.Algorithm, first.Iterations));
        var salt = Convert.FromBase64String(first.Salt);
        // Derived with the platform's own function rather than Passwords.Derive, so a mistake in
        // Derive cannot confirm itself.
        var rounds = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(
            System.Text.Encoding.UTF8.GetBytes("青蓑 pass-1"), salt, 100_000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        Assert.Equal(Convert.ToBase64String(rounds), first.Hash);
        Assert.Equal(16, Convert.FromBase64String(first.Salt).Length);
        Assert.Equal(32, Convert.FromBase64String(first.Hash).Length);
        Assert.NotEqual(first.Salt, second.Salt);
        Assert.NotEqual(first.Hash, second.Hash);
        Assert.True(Passwords.Verify("青蓑 pass-1", first));
        Assert.True(Passwords.Verify("青蓑 pass-1", second));
        Assert.False(Passwords.Verify("青蓑 pass-2", first));
    }

    [Theory]
    [InlineData("other algorithm")]
    [InlineData("no iterations")]
    [InlineData("salt not base64")]
    [InlineData("empty salt")]
    [InlineData("hash not base64")]
    [InlineData("hash cut short")]
    [InlineData("empty hash")]
    [InlineData("hash of the password on an empty salt")]
    public void AStoredHashThatCannotBeRead_NeverMatches(string damage)
    {
        var good = Passwords.Create("pw-1");
        // A separate copy, so the damage leaves good intact for the check at the end.
        var stored = new PasswordHash { Algorithm = good.Algorithm, Iterations = good.Iterations, Salt = good.Salt, Hash = good.Hash };
        switch (damage)
        {
            // Only the label changes; the hash still fits the password, so Verify must refuse by
            // the algorithm's name.
            case "other algorithm": stored.Algorithm = "PBKDF2-SHA1"; break;
            // PBKDF2 needs at least one round and the platform throws on 0; Verify has to answer
            // false instead.
            case "no iterations": stored.Iterations = 0; break;
            case "salt not base64": stored.Salt = "not base64!"; break;
            case "empty salt": stored.Salt = ""; break;
            case "hash not base64": stored.Hash = "not base64!"; break;
            // Keeps 31 of 32 bytes, all correct: a comparison over only the stored length would
            // accept it.
            case "hash cut short": stored.Hash = Convert.ToBase64String(Convert.FromBase64String(good.Hash)[..31]); break;
            case "empty hash": stored.Hash = ""; break;
            case "hash of the password on an empty salt":
                stored.Salt = "";
                // This hash is right for its salt, so recomputing it would match; only refusing
                // the salt itself makes Verify false.
                stored.Hash = Convert.ToBase64String(Passwords.Derive("pw-1", Array.Empty<byte>(), good.Iterations, 32));
                break;
        }

        // Shows that the refusal below comes from the damage, not from a hash that never worked.
        Assert.True(Passwords.Verify("pw-1", good));
        Assert.False(Passwords.Verify("pw-1", stored));
    }

    [Fact]
    public void AnAccountFileWrittenByAnEarlierServer_LogsInWithItsPassword_AndKeepsItsFileName()
    {
        using var fixture = new ServerFixture();
        Assert.Equal(EARLIER_FILE, AccountStore.FileName(EARLIER_ACCOUNT));
        // The file is put in place while no server runs on the folder, and the restarted one then
        // meets it as stored data.
        fixture.Server.Stop();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", EARLIER_FILE), Path.Combine(fixture.DataPath, EARLIER_FILE));
        fixture.Restart();

        // The wrong password goes first: an unknown account name is registered at its first login,
        // so WRONG_PASSWORD proves the stored account was found.
        using (var guesser = fixture.Connect())
            Assert.Equal(LoginCode.WRONG_PASSWORD, guesser.Login(EARLIER_ACCOUNT, "旧 pass-8").ResultCode);
        using (var owner = fixture.Connect())
        {
            Assert.Equal(LoginCode.SUCCESS, owner.Login(EARLIER_ACCOUNT, EARLIER_PASSWORD).ResultCode);
            owner.EnterGame("旧角色");
        }

        // The role was saved into the account's one file, under the name it had.
        var file = Assert.Single(Directory.GetFiles(fixture.DataPath, "account-*.json"));
        Assert.Equal(EARLIER_FILE, Path.GetFileName(file));
        // Read back from disk, so the role must have reached the file and not just the server's
        // memory.
        Assert.Contains("旧角色", System.Text.Json.JsonSerializer.Deserialize<AccountRecord>(File.ReadAllText(file))!.Roles.Select(r => r.Name));
    }
}
