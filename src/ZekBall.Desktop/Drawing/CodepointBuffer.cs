using System.Text;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The code points of one text at a time, decoded into an array that is reused: drawing a text that changes every
/// frame allocates nothing once the buffer has grown to the longest text seen. A broken surrogate becomes U+FFFD.
/// </summary>
public sealed class CodepointBuffer
{
    private int[] _items = new int[64];

    public int Count { get; private set; }

    /// <summary>The code points of the last text decoded.</summary>
    public ReadOnlySpan<int> Codepoints => new(_items, 0, Count);

    /// <summary>Decodes <paramref name="text"/>, replacing what the buffer held.</summary>
    public ReadOnlySpan<int> Decode(ReadOnlySpan<char> text)
    {
        // A text never has more code points than UTF-16 units.
        if (text.Length > _items.Length)
        {
            _items = new int[Math.Max(text.Length, _items.Length * 2)];
        }

        var n = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            _items[n++] = rune.Value;
            text = text[used..];
        }

        Count = n;
        return new ReadOnlySpan<int>(_items, 0, n);
    }
}
