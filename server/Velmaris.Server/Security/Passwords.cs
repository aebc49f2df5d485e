using System.Security.Cryptography;
using System.Text;

namespace Velmaris.Server.Security;

/// <summary>PBKDF2-SHA256 password hashes with a 16-byte salt per user; the iteration count is stored with each hash.</summary>
public static class Passwords
{
    public const int SaltBytes = 16, HashBytes = 32;

    public static (byte[] Hash, byte[] Salt) Hash(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, iterations), salt);
    }

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>Spends the same work as a real check, so an unknown user name takes as long as a wrong password.</summary>
    public static void Waste(string password, int iterations) => Derive(password, new byte[SaltBytes], iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
