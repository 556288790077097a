/*
 * Drives a single text field through the host's simulated pointer, keyboard and clipboard, and
 * checks its text, caret, focus and mask. The field covers 100 to 700 across and 100 to 200 down,
 * so a click at (200, 150) focuses it, which typing needs first. Input is queued on the host and
 * reaches the field only when a frame runs, which is why the helpers run frames themselves.
 */
using ZekBall.Platform.Input;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

public sealed class UiTextInputTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly UiTextInput _field;

    public UiTextInputTests()
    {
        _field = _ui.Element("Login", _ui.CanvasObject.Transform, 100f, 100f, 600f, 100f).AddComponent<UiTextInput>();
    }

    public void Dispose() => _ui.Dispose();

    private void Type(string text)
    {
        _ui.Host.Input.TypeText(text);
        _ui.Host.RunFrames(1);
    }

    /// <summary>
    /// Press and release get a frame each, so that pressing the same key twice in a row, as with
    /// Left, counts as two presses.
    /// </summary>
    private void PressKey(Key key)
    {
        _ui.Host.Input.PressKey(key);
        _ui.Host.RunFrames(1);
        _ui.Host.Input.ReleaseKey(key);
        _ui.Host.RunFrames(1);
    }

    [Fact]
    public void Typing_goes_to_the_field_only_once_it_is_clicked()
    {
        // Text typed without focus is lost, not kept for later: after the click the field holds
        // "user42" only.
        Type("lost");
        Assert.Equal(string.Empty, _field.Text);

        _ui.Click(200f, 150f);
        Assert.True(_field.IsFocused);
        Type("user");
        Type("42");
        Assert.Equal("user42", _field.Text);
        Assert.Equal(6, _field.CaretIndex);

        // A press anywhere else takes the focus away.
        _ui.Click(900f, 1500f);
        Assert.False(_field.IsFocused);
        Type("x");
        Assert.Equal("user42", _field.Text);
    }

    [Fact]
    public void Backspace_delete_and_arrows_edit_at_the_caret()
    {
        _ui.Click(200f, 150f);
        Type("abcd");
        PressKey(Input.Key.Backspace);
        Assert.Equal("abc", _field.Text);

        // From the end of "abc" the caret goes from 3 to 1, so X lands between a and b and the
        // caret moves on to 2.
        PressKey(Input.Key.Left);
        PressKey(Input.Key.Left);
        Type("X");
        Assert.Equal("aXbc", _field.Text);
        Assert.Equal(2, _field.CaretIndex);

        // Delete takes the b after the caret. The typed "\b" character then acts like the
        // Backspace key and takes the X before it.
        PressKey(Input.Key.Delete);
        Assert.Equal("aXc", _field.Text);
        Type("\b");
        Assert.Equal("ac", _field.Text);

        // With the caret at 0 there is nothing before it, so Backspace must leave the text alone.
        PressKey(Input.Key.Home);
        PressKey(Input.Key.Backspace);
        Assert.Equal("ac", _field.Text);
    }

    [Fact]
    public void Max_length_cuts_typing_and_pasting()
    {
        _field.MaxLength = 5;
        _ui.Click(200f, 150f);
        Type("abc");
        // Three of five places are taken, so only "de" fits from the paste.
        _ui.Host.Input.Paste("defgh\n");
        _ui.Host.RunFrames(1);
        Assert.Equal("abcde", _field.Text);

        Type("z");
        Assert.Equal("abcde", _field.Text);

        // The limit also holds for text set from code, which keeps its first five characters.
        _field.Text = "0123456789";
        Assert.Equal("01234", _field.Text);
    }

    [Fact]
    public void A_password_field_shows_stars_and_keeps_the_text()
    {
        _field.IsPassword = true;
        _field.Placeholder = "Password";
        Assert.True(_field.ShowsPlaceholder);

        _ui.Click(200f, 150f);
        Type("s3cr3t");

        Assert.Equal("s3cr3t", _field.Text);
        Assert.Equal("******", _field.DisplayText);
        Assert.False(_field.ShowsPlaceholder);

        // The drawer reads it every frame: the mask is made once per change, not per read.
        Assert.Same(_field.DisplayText, _field.DisplayText);
        // The mask must follow the edit, from six stars to five, and not stay at the cached
        // string.
        PressKey(Key.Backspace);
        Assert.Equal("*****", _field.DisplayText);
    }

    [Fact]
    public void Control_characters_are_dropped_and_enter_ends_editing()
    {
        string? ended = null;
        _field.EndEdit += t => ended = t;
        _ui.Click(200f, 150f);
        // Tab, carriage return and line feed arrive here as typed characters; Enter below comes as
        // a key press.
        Type("a\tb\r\n");
        Assert.Equal("ab", _field.Text);

        PressKey(Input.Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal("ab", ended);
    }
}
