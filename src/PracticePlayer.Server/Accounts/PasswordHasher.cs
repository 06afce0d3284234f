/*
 * Derives a key from a password under a fresh random salt, and verifies by repeating the
 * derivation with the same inputs.
 */
using System.Security.Cryptography;

namespace PracticePlayer.Server.Accounts;

/// <summary>Salted PBKDF2-SHA256; the iteration count travels with each hash so it can be raised later.</summary>
internal static class PasswordHasher
{
    private const int SaltBytes = 16;
    /// <summary>
    /// Changing this length makes Verify return false for hashes made before.
    /// </summary>
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    /// <summary>
    /// The comparison takes equally long wherever the bytes differ.
    /// </summary>
    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    /// <summary>
    /// A count of 0 or less runs as 1, since Pbkdf2 throws on it.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, HashBytes);
}
