/*
 * Turns passwords into salted, self-describing text and checks them against it. Hash writes
 * scheme, iteration count, salt and hash joined by '$'; Verify splits that text, repeats the
 * derivation with the stored salt and count, and compares the results.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ZekBall.Backend.Auth;

/// <summary>PBKDF2-SHA256 with a per-password salt, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHashing
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verified against when the user name is unknown, so a miss costs as long as a hit.
    private static readonly string DummyHash = Hash("not-a-password");

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// A null stored value runs the full derivation against DummyHash and still ends in false,
    /// because the last condition requires a stored hash.
    /// </summary>
    public static bool Verify(string password, string? stored)
    {
        var parts = (stored ?? DummyHash).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations <= 0)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            // The count and output length come from the stored text, so hashes made under another
            // Iterations value still verify after the constant changes.
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
        }
        catch (FormatException)
        {
            // Salt or hash text that is not Base64 counts as a mismatch.
            return false;
        }
    }
}
