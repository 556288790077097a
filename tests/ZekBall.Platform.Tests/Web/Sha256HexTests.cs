/*
 * Compares Sha256Hex.Compute with known digests for empty, ASCII and Cyrillic text; the last would
 * differ if the text were not hashed as UTF-8 bytes.
 */
using ZekBall.Platform.Web;

namespace ZekBall.Platform.Tests.Web;

public sealed class Sha256HexTests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("привет", "e58f1e8c55fa105bdd3f40e5037eb0b039b5998d52c05e6cd98878dd2da5cab2")]
    public void Digest_of_the_utf8_text_in_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, Sha256Hex.Compute(text));
    }
}
