/*
 * Pins the byte layout of the match connection data and checks that TryRead accepts only two
 * non-empty texts with nothing after them.
 */
using ZekBall.Game.Online;

namespace ZekBall.Game.Tests.Online;

public class MatchConnectionDataTests
{
    [Fact]
    public void The_connection_data_is_two_texts_as_the_protocol_page_shows()
    {
        // Each text is a byte 01, its length in characters as four little-endian bytes, then
        // UTF-16: 02000000 70003100 is "p1".
        Assert.Equal("01020000007000310001010000007400", Convert.ToHexString(MatchConnectionData.Build("p1", "t")));
        Assert.True(MatchConnectionData.TryRead(MatchConnectionData.Build("p1", "t"), out var id, out var ticket));
        Assert.Equal(("p1", "t"), (id, ticket));
    }

    [Theory]
    [InlineData(null, "t")]
    [InlineData("p1", null)]
    [InlineData("", "t")]
    [InlineData("p1", "")]
    public void Data_without_both_texts_is_refused(string? id, string? ticket)
        => Assert.False(MatchConnectionData.TryRead(MatchConnectionData.Build(id, ticket), out _, out _));

    [Fact]
    public void Trailing_bytes_or_an_over_long_text_are_refused()
    {
        var data = MatchConnectionData.Build("p1", "t");
        Assert.False(MatchConnectionData.TryRead([.. data, 0], out _, out _));
        // 257 is one character over the limit of 256.
        Assert.False(MatchConnectionData.TryRead(MatchConnectionData.Build(new string('x', 257), "t"), out _, out _));
    }
}
