/*
 * Pins down the wire format shared by NetWriter and NetReader. One test compares written bytes
 * with fixed hex, one reads a mixed sequence back, and one feeds the reader malformed input. The
 * hex rows guard against a change made to both sides at once, which the round trip alone would not
 * notice.
 */
using ZekBall.Platform.Networking;

namespace ZekBall.Platform.Tests.Networking;

public class NetCodecTests
{
    /// <summary>
    /// Unsigned integers go out seven bits at a time, lowest first, with the top bit set while more
    /// follow: 300 gives AC 02. Signed ones are first folded so that small magnitudes stay short:
    /// -1 becomes 1, 1 becomes 2, -2 becomes 3. Text is a presence byte, a four-byte little-endian
    /// count of UTF-16 units, then two bytes per unit, which keeps null (00) apart from empty (01
    /// and a zero count).
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "uint 0", "00" },
        { "uint 127", "7F" },
        { "uint 300", "AC02" },
        { "uint max", "FFFFFFFFFFFFFFFFFF01" },
        { "int -1", "01" },
        { "int 1", "02" },
        { "int -2", "03" },
        { "int 2147483647", "FEFFFFFF0F" },
        { "bool true", "01" },
        { "bool false", "00" },
        { "text none", "00" },
        { "text empty", "0100000000" },
        { "text hi", "01020000006800690" + "0" },
        { "text Я", "01010000002F04" },
        { "u32 4190030468", "84CABEF9" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_are_written_byte_by_byte_as_the_protocol_page_says(string value, string hex)
    {
        var w = new NetWriter();
        switch (value)
        {
            case "uint 0": w.PutVarUInt(0); break;
            case "uint 127": w.PutVarUInt(127); break;
            case "uint 300": w.PutVarUInt(300); break;
            case "uint max": w.PutVarUInt(ulong.MaxValue); break;
            case "int -1": w.PutVarInt(-1); break;
            case "int 1": w.PutVarInt(1); break;
            case "int -2": w.PutVarInt(-2); break;
            case "int 2147483647": w.PutVarInt(int.MaxValue); break;
            case "bool true": w.PutBool(true); break;
            case "bool false": w.PutBool(false); break;
            case "text none": w.PutText(null); break;
            case "text empty": w.PutText(string.Empty); break;
            case "text hi": w.PutText("hi"); break;
            case "text Я": w.PutText("Я"); break;
            // A row whose name has no case above lands here too, so a new row needs its own case.
            default: w.PutUInt32(4190030468); break;
        }

        Assert.Equal(hex, Convert.ToHexString(w.Written));
    }

    [Fact]
    public void What_is_written_reads_back()
    {
        var w = new NetWriter(4);
        w.PutVarUInt(ulong.MaxValue);
        // The smallest long folds to the largest ulong, so it needs the full ten bytes.
        w.PutVarInt(long.MinValue);
        w.PutVarInt(-123456);
        w.PutText(new string('x', 256));
        w.PutText(null);
        w.PutText(string.Empty);
        w.PutBool(true);
        w.PutFloat(-1.5f);

        // The bytes carry no type tags, so the reads must follow the order of the writes.
        var r = new NetReader(w.Written);
        Assert.True(r.TryReadVarUInt(out var u) && u == ulong.MaxValue);
        Assert.True(r.TryReadVarInt(out var min) && min == long.MinValue);
        Assert.True(r.TryReadVarInt(out var s) && s == -123456);
        // The text is exactly as long as the limit, which shows that the limit is inclusive.
        Assert.True(r.TryReadText(256, out var longText) && longText!.Length == 256);
        Assert.True(r.TryReadText(256, out var none) && none == null);
        Assert.True(r.TryReadText(256, out var empty) && empty == string.Empty);
        Assert.True(r.TryReadBool(out var b) && b);
        Assert.True(r.TryReadFloat(out var f) && f == -1.5f);
        // Catches a read that returned the right value but consumed too few bytes.
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// In the row that does not fit, nine bytes supply 63 bits, leaving room for one bit in the
    /// tenth, and 02 sets the next one up. The eleven-byte row would decode to zero and is refused
    /// for its length.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "text", "01" },                       // length missing
        { "text", "0105000000610062" },         // says 5 units, carries 2
        { "text", "01FFFFFFFF" },               // negative length
        { "text", "0101010000" },               // 257 units: over the limit of 256
        { "text", "02" },                       // presence flag neither 0 nor 1
        { "bool", "02" },
        { "bool", "" },
        { "uint", "80" },                       // continuation without an end
        { "uint", "FFFFFFFFFFFFFFFFFF02" },     // does not fit 64 bits
        { "uint", "8080808080808080808000" },   // eleven bytes
        { "float", "0000C07F" },                // NaN
        { "float", "0000" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_values_are_refused_without_reading_past_the_end(string kind, string hex)
    {
        var r = new NetReader(Convert.FromHexString(hex));
        var ok = kind switch
        {
            "text" => r.TryReadText(256, out _),
            "bool" => r.TryReadBool(out _),
            "uint" => r.TryReadVarUInt(out _),
            _ => r.TryReadFloat(out _),
        };
        Assert.False(ok);
        // Two hex digits make one byte, so this is the input's length.
        Assert.True(r.Position <= hex.Length / 2);
    }
}
