using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A text in its rect; the drawer wraps and places it. A text that changes often (a figure shown every frame) is
/// set with <see cref="SetText"/> from a formatted span: its characters are copied into a buffer of the text's own,
/// and a string is made only when someone asks for <see cref="Text"/>.
/// </summary>
public sealed class UiText : Component
{
    private string? _text = string.Empty;
    private char[] _chars = [];
    private int _length;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set => _text = value ?? string.Empty;
    }

    /// <summary>What is shown, without making a string of it (what the drawer reads).</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : new ReadOnlySpan<char>(_chars, 0, _length);

    /// <summary>Shows <paramref name="text"/>; allocates nothing unless it is longer than any text set this way before.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        if (text.Length > _chars.Length)
        {
            _chars = new char[Math.Max(text.Length, 32)];
        }

        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
    }

    /// <summary>
    /// Makes room for texts of up to <paramref name="capacity"/> characters from <see cref="SetText"/>, so that
    /// the first one, set while the game runs, allocates nothing either (called when a scene is built).
    /// </summary>
    public void Reserve(int capacity)
    {
        if (capacity > _chars.Length)
        {
            var chars = new char[capacity];
            _chars.AsSpan(0, _length).CopyTo(chars);
            _chars = chars;
        }
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.Black;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>Wrap long lines at the rect's width.</summary>
    public bool WordWrap { get; set; } = true;

    public override string ToString() => Text;
}
