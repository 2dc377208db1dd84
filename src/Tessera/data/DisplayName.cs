using System.Globalization;
using System.Text;

namespace DataCenter;

/// <summary>Why a name is refused.</summary>
public enum DisplayNameProblem
{
    None,
    BadCharacter,
    TooShort,
    TooLong,
}

/// <summary>
/// The name a player shows on the daily challenge's board: 3 to 20 letters, digits, spaces, '_' and '-' once
/// trimmed and composed, so no control, invisible or combining character gets through. The service judges a
/// name by the same rule; the game checks it first so the player hears at once what is wrong.
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>The name as it is sent (trimmed, composed), or none with the reason in words in <paramref name="problem"/>.</summary>
    public static string? Check(string? name, out string problem)
    {
        var text = Judge(name, out var why);
        problem = why switch
        {
            DisplayNameProblem.None => "",
            DisplayNameProblem.TooShort => "A name needs at least 3 characters.",
            DisplayNameProblem.TooLong => "A name has at most 20 characters.",
            _ => "Use only letters, digits, spaces, _ and -.",
        };
        return text;
    }

    /// <summary>The name as it is sent (trimmed, composed), or none with why (the data service answers with it).</summary>
    public static string? Judge(string? name, out DisplayNameProblem problem)
    {
        problem = DisplayNameProblem.BadCharacter;
        if (name == null)
        {
            return null;
        }
        string text;
        try
        {
            text = name.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
        var length = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // A lone surrogate enumerates as the replacement character, which is no letter.
            if (!Allowed(rune))
            {
                return null;
            }
            length++;
        }
        if (length < MinLength)
        {
            problem = DisplayNameProblem.TooShort;
            return null;
        }
        if (length > MaxLength)
        {
            problem = DisplayNameProblem.TooLong;
            return null;
        }
        problem = DisplayNameProblem.None;
        return text;
    }

    private static bool Allowed(Rune rune)
    {
        if (rune.Value is ' ' or '_' or '-')
        {
            return true;
        }
        // Letters that draw nothing: the Hangul fillers.
        if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0)
        {
            return false;
        }
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.DecimalDigitNumber;
    }
}
