using System.Security.Cryptography;
using System.Text;

namespace Velmaris.Server.Security;

/// <summary>Bearer tokens: 256 random bits handed to the player once; the database keeps only their SHA-256.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The stored form of a token (lower-case hex of its SHA-256).</summary>
    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
