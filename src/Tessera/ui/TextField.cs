using System.Text;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// A one-line text field: while it has the focus it takes the characters typed (<see cref="KeyInput.Typed"/>),
/// Backspace and a paste of the clipboard's text. <see cref="accept"/> decides which characters are kept (and
/// may change them, to capitals for example); the rest are dropped, so a pasted text with blanks or a dash still
/// fits. The label shows <see cref="format"/> of the text, or <see cref="placeholder"/> while it is empty; a
/// focused field ends in a caret. Build it with <see cref="DialogStyle.TextField"/>.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler
{
    private readonly StringBuilder _text = new();

    public Label? label;

    public string placeholder = "";

    public int maxLength = 64;

    /// <summary>The character kept for one typed, or none to drop it; all but control characters when unset.</summary>
    public Func<char, char?>? accept;

    /// <summary>How the text is shown (a code with its dash); as it is when unset.</summary>
    public Func<string, string>? format;

    /// <summary>Called after every change of the text.</summary>
    public Action<TextField>? onChanged;

    private bool _focused;

    public string Text => _text.ToString();

    /// <summary>How many times the text changed: tells a change without making the text.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the field takes the keys; one field of a page has it.</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (_focused != value)
            {
                _focused = value;
                Show();
            }
        }
    }

    /// <summary>Replaces the text (kept characters only, up to <see cref="maxLength"/>).</summary>
    public void SetText(string text)
    {
        _text.Clear();
        Append(text);
        Changed();
    }

    public void OnPointerClick(PointerEvent ev) => Focused = true;

    protected override void Start() => Show();

    protected internal override void Update(float dt)
    {
        if (!_focused || Game is not { } game)
        {
            return;
        }
        var keys = game.Keys;
        var changed = false;
        if (keys.WasPressed(Key.Backspace) && _text.Length > 0)
        {
            _text.Length--;
            changed = true;
        }
        var typed = keys.Typed;
        for (var i = 0; i < typed.Count; i++)
        {
            changed |= Append(typed[i]);
        }
        if (keys.WasPressed(Key.Paste))
        {
            changed |= Append(game.Services.Clipboard.GetText());
        }
        if (changed)
        {
            Changed();
        }
    }

    private bool Append(string text)
    {
        var any = false;
        foreach (var c in text)
        {
            any |= Append(c);
        }
        return any;
    }

    private bool Append(char c)
    {
        if (_text.Length >= maxLength)
        {
            return false;
        }
        var kept = accept != null ? accept(c) : char.IsControl(c) ? null : c;
        if (kept is not { } k)
        {
            return false;
        }
        _text.Append(k);
        return true;
    }

    private void Changed()
    {
        Changes++;
        Show();
        onChanged?.Invoke(this);
    }

    private void Show()
    {
        if (label == null)
        {
            return;
        }
        var text = _text.ToString();
        var shown = text.Length == 0 && !_focused ? placeholder : format != null ? format(text) : text;
        label.Text = _focused ? shown + "|" : shown;
        label.Color = text.Length == 0 && !_focused ? DialogStyle.BodyText.WithAlpha(0.5f) : DialogStyle.BodyText;
    }
}
