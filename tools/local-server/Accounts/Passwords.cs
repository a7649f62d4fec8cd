using System.Security.Cryptography;
using System.Text;

namespace OrvGame.LocalServer.Accounts;

/// <summary>Salted, slow password hashes (the framework's PBKDF2 with HMAC-SHA256) compared in constant time.</summary>
public static class Passwords
{
    public const string ALGORITHM = "PBKDF2-SHA256";
    public const int ITERATIONS = 100_000;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static PasswordHash Create(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = Derive(password, salt, ITERATIONS, HASH_BYTES);
        return new PasswordHash
        {
            Algorithm = ALGORITHM,
            Iterations = ITERATIONS,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(hash),
        };
    }

    /// <summary>True when the password matches; a stored hash that cannot be read never matches.</summary>
    public static bool Verify(string password, PasswordHash stored)
    {
        if (stored.Algorithm != ALGORITHM || stored.Iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(stored.Salt);
            expected = Convert.FromBase64String(stored.Hash);
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length == 0 || expected.Length != HASH_BYTES)
            return false;
        // Every byte is compared, so the time taken tells nothing of where a guess went wrong.
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, stored.Iterations, HASH_BYTES), expected);
    }

    /// <summary>PBKDF2 with HMAC-SHA256 of the password's UTF-8 bytes: <paramref name="bytes"/> bytes.</summary>
    internal static byte[] Derive(string password, byte[] salt, int iterations, int bytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, bytes);
}
