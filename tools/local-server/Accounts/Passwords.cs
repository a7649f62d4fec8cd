using System.Text;

namespace OrvGame.LocalServer.Accounts;

/// <summary>Salted, slow password hashes compared in constant time.</summary>
public static class Passwords
{
    public const string ALGORITHM = "PBKDF2-SHA256";
    public const int ITERATIONS = 100_000;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static PasswordHash Create(string password)
    {
        // A salt must be unique, not secret: a random GUID's 122 bits from the system's secure source, which the
        // framework's random-number generator would take from the crypto library that Sha256 keeps out.
        byte[] salt = new byte[SALT_BYTES];
        Guid.NewGuid().TryWriteBytes(salt);
        byte[] hash = Derive(password, salt, ITERATIONS);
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
        return SameInFixedTime(Derive(password, salt, stored.Iterations), expected);
    }

    // Every byte is compared, so the time taken tells nothing of where a guess went wrong.
    private static bool SameInFixedTime(byte[] a, byte[] b)
    {
        var differ = a.Length ^ b.Length;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            differ |= a[i] ^ b[i];
        return differ == 0;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Sha256.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HASH_BYTES);
}
