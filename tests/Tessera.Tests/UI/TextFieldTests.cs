/*
 * Types scripted keys into a text field set up with SyncDialog's code rules and compares both the
 * stored text and the text on the label. Play builds the host and field, feeds one key per step
 * and returns the two texts joined by a space. The stored text has no dash, while the label adds
 * the dash and, during focus, a trailing bar.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.UI;

public sealed class TextFieldTests : IDisposable
{
    /// <summary>
    /// Set by Play, because the host needs the clipboard text of the case. Dispose relies on Play
    /// having run.
    /// </summary>
    private FrameHost _f = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>Plays <paramref name="script"/> into a focused code field: characters are typed, '&lt;' is Backspace, '^' a paste of <paramref name="clipboard"/>.</summary>
    private string Play(string script, string clipboard)
    {
        _f = new FrameHost(new Clipboard(clipboard));
        var field = DialogStyle.TextField(_f.MainRoot, "Field", Vector2.Zero, new Vector2(600, 120), "XXXX-XXXX");
        field.accept = SyncDialog.CodeCharacter;
        field.format = SyncDialog.ShowCode;
        // Counts stored characters, so the dash on the label takes up none of the eight.
        field.maxLength = 8;
        field.Focused = true;
        var keys = _f.Host.Game.Keys;
        _f.Host.Step();
        foreach (var c in script)
        {
            switch (c)
            {
                case '<':
                    keys.Press(Key.Backspace);
                    break;
                case '^':
                    keys.Press(Key.Paste);
                    break;
                default:
                    keys.Type(c);
                    break;
            }
            _f.Host.Step();
        }
        // Read before focus is dropped, since the expected strings include the bar shown during
        // focus.
        var shown = field.label!.Text;
        field.Focused = false;
        return field.Text + " " + shown;
    }

    private sealed class Clipboard(string text) : IClipboard
    {
        public string GetText() => text;
    }

    /// <summary>
    /// In "abcde&lt;&lt;x" two Backspaces cut ABCDE to ABC and x makes ABCX, which is too short to
    /// show a dash. In "&lt;&lt;" Backspace on an empty field changes nothing.
    /// </summary>
    [Theory]
    [InlineData("abcd-efgh", "", "ABCDEFGH ABCD-EFGH|")]
    [InlineData("ab^", " cd-ef\ngh\t", "ABCDEFGH ABCD-EFGH|")]      // a paste with blanks, a dash and a line break
    [InlineData("abcdefghjk", "", "ABCDEFGH ABCD-EFGH|")]         // no more than a code's eight
    [InlineData("abcde<<x", "", "ABCX ABCX|")]
    [InlineData("<<", "", " |")]
    public void A_code_field_keeps_letters_and_digits_in_capitals_with_its_dash_shown(string script, string clipboard, string expected) =>
        Assert.Equal(expected, Play(script, clipboard));
}
