using System.Text;
using ZekBall.Platform.Input;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A one-line text field. A click focuses it, a press anywhere else takes the focus away; while focused it
/// takes the frame's typed and pasted text at the caret, with Backspace, Delete, arrows, Home and End.
/// A password field shows one '*' per character.
/// </summary>
public sealed class UiTextInput : Component, IUiPointerTarget
{
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    private string _masked = string.Empty;
    private int _caret;
    private int _maxLength;

    /// <summary>The text typed so far. Setting it cuts it to <see cref="MaxLength"/> and puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? string.Empty);
            if (_maxLength > 0 && v.Length > _maxLength)
            {
                v = v[.._maxLength];
            }

            Change(v, v.Length);
        }
    }

    public string Placeholder { get; set; } = string.Empty;

    public bool IsPassword { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            if (_maxLength > 0 && _text.Length > _maxLength)
            {
                Text = _text;
            }
        }
    }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>Caret position: the number of characters before it.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool Hovered { get; private set; }

    public float FontSize { get; set; } = 44f;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>What the field shows: the text, masked for a password.</summary>
    public string DisplayText => IsPassword ? Masked() : _text;

    // Drawn every frame: the mask is made again only when the text's length changes.
    private string Masked() => _masked.Length == _text.Length ? _masked : _masked = new string('*', _text.Length);

    /// <summary>The placeholder shows while the field is empty.</summary>
    public bool ShowsPlaceholder => _text.Length == 0;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public event Action<string>? EndEdit;

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (!IsFocused)
        {
            IsFocused = true;
            _caret = _text.Length;
            Host.Ui.SetFocus(this);
        }
    }

    public void Blur()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Host.Ui.ClearFocus(this);
        try
        {
            EndEdit?.Invoke(_text);
        }
        catch (Exception e)
        {
            Host.Log.Error("text field '" + Name + "' end-edit handler failed: " + e);
        }
    }

    protected internal override void OnDisable()
    {
        Hovered = false;
        Blur();
    }

    /// <summary>Takes this frame's keys, typed and pasted text (called by the UI while focused).</summary>
    internal void ProcessKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Backspace))
        {
            DeleteBack();
        }

        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            Change(_text.Remove(_caret, 1), _caret);
        }

        if (input.GetKeyDown(Key.Left))
        {
            CaretIndex = _caret - 1;
        }

        if (input.GetKeyDown(Key.Right))
        {
            CaretIndex = _caret + 1;
        }

        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }

        if (input.TypedText.Length > 0)
        {
            Type(input.TypedText);
        }

        if (input.PastedText.Length > 0)
        {
            Insert(Clean(input.PastedText));
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Blur();
        }
    }

    /// <summary>Types characters at the caret; a backspace character deletes, other control characters are dropped.</summary>
    public void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                DeleteBack();
            }
            else if (!char.IsControl(ch))
            {
                Insert(ch.ToString());
            }
        }
    }

    private void DeleteBack()
    {
        if (_caret > 0)
        {
            Change(_text.Remove(_caret - 1, 1), _caret - 1);
        }
    }

    private void Insert(string s)
    {
        if (s.Length == 0)
        {
            return;
        }

        var room = _maxLength > 0 ? _maxLength - _text.Length : int.MaxValue;
        if (room <= 0)
        {
            return;
        }

        if (s.Length > room)
        {
            s = s[..room];
        }

        Change(_text.Insert(_caret, s), _caret + s.Length);
    }

    private void Change(string text, int caret)
    {
        var changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        _caret = Math.Clamp(caret, 0, _text.Length);
        if (!changed)
        {
            return;
        }

        try
        {
            ValueChanged?.Invoke(_text);
        }
        catch (Exception e)
        {
            Host.Log.Error("text field '" + Name + "' change handler failed: " + e);
        }
    }

    private string Clean(string s)
    {
        _edit.Clear();
        foreach (var ch in s)
        {
            if (!char.IsControl(ch))
            {
                _edit.Append(ch);
            }
        }

        return _edit.ToString();
    }

    bool IUiPointerTarget.AcceptsPointer => IsActiveAndEnabled;

    bool IUiPointerTarget.Interactive => Interactable;

    void IUiPointerTarget.PointerEnter() => Hovered = true;

    void IUiPointerTarget.PointerExit() => Hovered = false;

    void IUiPointerTarget.PointerDown()
    {
    }

    void IUiPointerTarget.PointerUp()
    {
    }

    void IUiPointerTarget.Click() => Focus();
}
