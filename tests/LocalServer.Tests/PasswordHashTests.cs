using System.Security.Cryptography;
using System.Text;
using OrvGame.LocalServer.Accounts;

namespace OrvGame.LocalServer.Tests;

/// <summary>The server's own SHA-256 and PBKDF2 give the framework's bytes, so stored hashes stay good.</summary>
public sealed class PasswordHashTests
{
    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    [Fact]
    public void Sha256_GivesTheFrameworksDigest_AcrossEveryBlockBoundary()
    {
        Assert.Equal(Convert.FromHexString("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad"), Sha256.Hash("abc"u8));
        // Lengths around the end mark and length field (55, 56, 64) and over several blocks.
        for (var length = 0; length <= 200; length++)
            Assert.Equal(SHA256.HashData(Bytes(length, length)), Sha256.Hash(Bytes(length, length)));

        // Appended in pieces as in one.
        var sha = new Sha256();
        var whole = Bytes(1000, 7);
        for (var at = 0; at < whole.Length; at += 37)
            sha.Append(whole.AsSpan(at, Math.Min(37, whole.Length - at)));
        var digest = new byte[Sha256.HASH_BYTES];
        sha.Finish(digest);
        Assert.Equal(SHA256.HashData(whole), digest);
    }

    [Theory]
    // password bytes, salt bytes, iterations, bytes derived
    [InlineData(8, 16, 1, 32)]
    [InlineData(8, 16, 2, 32)]
    [InlineData(0, 16, 3, 32)]
    [InlineData(64, 16, 5, 32)] // a key of exactly one block
    [InlineData(65, 16, 5, 32)] // longer than a block: hashed first
    [InlineData(200, 1, 5, 1)]
    [InlineData(13, 60, 4, 33)] // salt and block number over one block; a second, partial block
    [InlineData(13, 0, 2, 100)]
    [InlineData(20, 16, 1000, 64)]
    public void Pbkdf2_GivesTheFrameworksBytes(int passwordBytes, int saltBytes, int iterations, int derived)
    {
        var password = Bytes(passwordBytes, 1);
        var salt = Bytes(saltBytes, 2);
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, derived),
            Sha256.Pbkdf2(password, salt, iterations, derived));
    }

    [Fact]
    public void Pbkdf2_GivesThePublishedVector()
    {
        Assert.Equal(Convert.FromHexString(
                "55ac046e56e3089fec1691c22544b605f94185216dde0465e68b9d57c20dacbc49ca9cccf179b645991664b39d77ef317c71b845b1e30bd509112041d3a19783"),
            Sha256.Pbkdf2("passwd"u8, "salt"u8, 1, 64));
    }

    [Fact]
    public void AHashStoredByTheFrameworksPbkdf2_StillVerifies()
    {
        var salt = Bytes(16, 9);
        var stored = new PasswordHash
        {
            Algorithm = Passwords.ALGORITHM,
            Iterations = Passwords.ITERATIONS,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("青蓑 pass-1"), salt, Passwords.ITERATIONS, HashAlgorithmName.SHA256, 32)),
        };
        Assert.True(Passwords.Verify("青蓑 pass-1", stored));
        Assert.False(Passwords.Verify("青蓑 pass-2", stored));
        Assert.False(Passwords.Verify("青蓑 pass-1", new PasswordHash { Algorithm = stored.Algorithm, Iterations = stored.Iterations, Salt = stored.Salt, Hash = Convert.ToBase64String(new byte[31]) }));
    }
}
