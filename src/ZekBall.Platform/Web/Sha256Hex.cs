using System.Security.Cryptography;
using System.Text;

namespace ZekBall.Platform.Web;

public static class Sha256Hex
{
    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/> as 64 lower-case hex digits.</summary>
    public static string Compute(string? text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));
}
