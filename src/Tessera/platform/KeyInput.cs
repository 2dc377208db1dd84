namespace Tessera.Platform;

/// <summary>The keys the game answers; the host maps its own key codes onto these.</summary>
public enum Key
{
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,

    /// <summary>The back key.</summary>
    Escape,
    R,
    D,

    /// <summary>The pointer's second (right) button went down: a press the game treats like a key.</summary>
    SecondaryClick,

    /// <summary>Rubs out the character before a text field's end.</summary>
    Backspace,

    /// <summary>Paste (Ctrl+V): a text field takes the clipboard's text.</summary>
    Paste,
}

/// <summary>
/// Key presses, reported by the host (or the headless test host) in the order they happened with
/// <see cref="Press"/>, any number between two steps. At the start of a step they become that step's
/// <see cref="Pressed"/> list, which components read in their updates; the list empties when the step ends,
/// so a press is seen in exactly one step. <see cref="InUse"/> says whether the keyboard, not the pointer, was
/// used last: focus marks show only then. Typed characters (for text fields) come the same way, through
/// <see cref="Type"/>, and are this step's <see cref="Typed"/>.
/// </summary>
public sealed class KeyInput
{
    /// <summary>Presses kept between two steps; more are dropped.</summary>
    private const int MaxPending = 32;

    private readonly List<Key> _pending = new(MaxPending);
    private readonly List<Key> _current = new(MaxPending);
    private readonly List<char> _typedPending = new(MaxPending);
    private readonly List<char> _typed = new(MaxPending);

    internal KeyInput()
    {
    }

    /// <summary>This step's presses, in order.</summary>
    public IReadOnlyList<Key> Pressed => _current;

    /// <summary>True from a key press on, until the pointer's button next goes down.</summary>
    public bool InUse { get; private set; }

    /// <summary>Reports a key press; it is seen at the next step.</summary>
    public void Press(Key key)
    {
        if (_pending.Count < MaxPending)
        {
            _pending.Add(key);
        }
    }

    /// <summary>The characters typed in this step, in order (for text fields; keys still arrive as presses too).</summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>Reports a typed character; it is seen at the next step.</summary>
    public void Type(char c)
    {
        if (_typedPending.Count < MaxPending && !char.IsControl(c))
        {
            _typedPending.Add(c);
        }
    }

    /// <summary>Whether <paramref name="key"/> went down in this step.</summary>
    public bool WasPressed(Key key)
    {
        for (var i = 0; i < _current.Count; i++)
        {
            if (_current[i] == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The number key's piece index (1 gives 0), or -1 for any other key.</summary>
    public static int DigitIndex(Key key) => key is >= Key.Digit1 and <= Key.Digit9 ? key - Key.Digit1 : -1;

    internal void BeginStep()
    {
        _current.Clear();
        _current.AddRange(_pending);
        _pending.Clear();
        _typed.Clear();
        _typed.AddRange(_typedPending);
        _typedPending.Clear();
        for (var i = 0; i < _current.Count; i++)
        {
            if (_current[i] != Key.SecondaryClick)
            {
                InUse = true;
            }
        }
    }

    internal void EndStep()
    {
        _current.Clear();
        _typed.Clear();
    }

    internal void PointerPressed() => InUse = false;
}
