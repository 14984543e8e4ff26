using System.Security.Cryptography;
using System.Text;

namespace Kolvo.Server.Cloud.Accounts;

/// <summary>A stored password: PBKDF2-SHA256 with its own salt and the round count it was made with.</summary>
[GenerateSerializer, Immutable]
public sealed record PasswordHash([property: Id(0)] byte[] Salt, [property: Id(1)] byte[] Hash, [property: Id(2)] int Iterations);

public static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Checked against when no account has the e-mail, so an unknown e-mail costs as long as a wrong password.
    private static readonly PasswordHash Decoy = Create("decoy", CloudOptions.MinimumIterations);

    public static PasswordHash Create(string password, int iterations)
    {
        iterations = Math.Max(iterations, CloudOptions.MinimumIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>Whether the password matches; with no stored hash it spends the same work and says no.</summary>
    public static bool Verify(string password, PasswordHash? stored)
    {
        var against = stored ?? Decoy;
        var matches = CryptographicOperations.FixedTimeEquals(Derive(password, against.Salt, against.Iterations), against.Hash);
        return stored is not null && matches;
    }

    /// <summary>The key an e-mail is stored under: the hex SHA-256 of its trimmed lower-case text, never the e-mail itself.</summary>
    public static string EmailKey(string email) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())));

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
