using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Input;

/// <summary>
/// The window's key presses this frame, in the order they came, mapped onto the game's keys (the number row
/// and the keypad's digits alike); an arrow key held down repeats at the system's rate, so a held piece
/// walks across the board. The right mouse button goes with them as <see cref="Key.SecondaryClick"/>. The
/// characters typed (as the keyboard's layout makes them) go to the game's text fields; Backspace repeats,
/// and Ctrl+V or Shift+Insert is <see cref="Key.Paste"/>.
/// </summary>
internal static class KeyboardInput
{
    private static readonly KeyboardKey[] Arrows = [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Backspace];

    public static void Read(KeyInput keys)
    {
        while (true)
        {
            var code = (KeyboardKey)Raylib.GetKeyPressed();
            if (code == KeyboardKey.Null)
            {
                break;
            }
            if (Map(code) is { } key)
            {
                keys.Press(key);
            }
            if (IsPaste(code))
            {
                keys.Press(Key.Paste);
            }
        }
        while (Raylib.GetCharPressed() is var c and > 0)
        {
            if (c <= char.MaxValue)
            {
                keys.Type((char)c);
            }
        }
        foreach (var arrow in Arrows)
        {
            if (Raylib.IsKeyPressedRepeat(arrow) && Map(arrow) is { } key)
            {
                keys.Press(key);
            }
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            keys.Press(Key.SecondaryClick);
        }
    }

    internal static Key? Map(KeyboardKey code) => code switch
    {
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.Digit1 + (code - KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.Digit1 + (code - KeyboardKey.Kp1),
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.R => Key.R,
        KeyboardKey.D => Key.D,
        KeyboardKey.Backspace => Key.Backspace,
        _ => null,
    };

    private static bool IsPaste(KeyboardKey code) =>
        (code == KeyboardKey.V && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || Raylib.IsKeyDown(KeyboardKey.LeftSuper)))
        || (code == KeyboardKey.Insert && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)));
}
