using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>Key presses written as words ("2 left up enter"), one frame each: digits, arrows, enter, space, esc, r, d, rclick.</summary>
public static class KeyScript
{
    public static Key[] Parse(string script)
    {
        var words = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = new Key[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            keys[i] = w switch
            {
                [var c] when c is >= '1' and <= '9' => Key.Digit1 + (c - '1'),
                "left" => Key.Left,
                "right" => Key.Right,
                "up" => Key.Up,
                "down" => Key.Down,
                "enter" => Key.Enter,
                "space" => Key.Space,
                "esc" => Key.Escape,
                "r" => Key.R,
                "d" => Key.D,
                "rclick" => Key.SecondaryClick,
                _ => throw new ArgumentException("unknown key word: " + w),
            };
        }
        return keys;
    }

    /// <summary>Plays <paramref name="script"/> on the host, one key a frame.</summary>
    public static void Type(this TestHost host, string script) => host.PressKeys(Parse(script));
}
