/*
 * Checks the buffer that turns UTF-16 text into code points for drawing: pairs are joined, lone
 * surrogates are replaced, and the storage is reused between calls.
 */
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class CodepointBufferTests
{
    // The texts as UTF-16 units: theory data with a lone surrogate does not survive the test runner's serialisation.
    [Theory]
    [InlineData(new[] { 0x61, 0x62, 0x63 }, new[] { 0x61, 0x62, 0x63 })]
    [InlineData(new[] { 0x423, 0x440, 0x43E }, new[] { 0x423, 0x440, 0x43E })]
    [InlineData(new[] { 0x61, 0xD83D, 0xDE00, 0x62 }, new[] { 0x61, 0x1F600, 0x62 })]
    [InlineData(new[] { 0x61, 0xD83D, 0x62 }, new[] { 0x61, 0xFFFD, 0x62 })]
    [InlineData(new[] { 0xDE00, 0x7A, 0xD83D }, new[] { 0xFFFD, 0x7A, 0xFFFD })]
    [InlineData(new int[0], new int[0])]
    public void A_text_decodes_to_its_code_points_and_a_broken_surrogate_to_the_replacement(int[] units, int[] expected)
    {
        // Each number becomes one UTF-16 unit, unchecked for pairing. 0xD83D with 0xDE00 decodes
        // to the single 0x1F600, so four units give three code points.
        var text = new string(Array.ConvertAll(units, u => (char)u));
        var buffer = new CodepointBuffer();

        Assert.Equal(expected, buffer.Decode(text).ToArray());
        Assert.Equal(expected.Length, buffer.Count);
    }

    [Fact]
    public void Decoding_texts_no_longer_than_before_allocates_nothing()
    {
        var buffer = new CodepointBuffer();
        var longest = new string('x', 200);
        // The first call may allocate to make room for 200 characters, so it has to come before
        // the measurement starts.
        buffer.Decode(longest);

        var before = GC.GetAllocatedBytesForCurrentThread();
        buffer.Decode("Награда: 50 ZEK · 12 м");
        buffer.Decode(longest);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Count follows the latest text, not the shorter one decoded in between.
        Assert.Equal(200, buffer.Count);
    }
}
