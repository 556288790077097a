using System.Security.Cryptography;
using System.Text;

namespace ZekBall.Backend.Services;

/// <summary>Random ids and secrets of the services, and the hashes under which secrets are kept.</summary>
internal static class ServiceIds
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Player and lobby ids: letters and digits only, so they sit in a path as they are.</summary>
    public static string NewId() => RandomNumberGenerator.GetString(Alphabet, 22);

    /// <summary>Access tokens and join tickets: 256 random bits.</summary>
    public static string NewSecret() => RandomNumberGenerator.GetString(Alphabet, 43);

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Ids and secrets the services hand out: letters and digits.</summary>
    public static bool IsWellFormed(string? text, int minLength, int maxLength)
    {
        if (text is null || text.Length < minLength || text.Length > maxLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }
}
