using System.Text;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>Breaks text into lines that fit a width, at spaces (a word longer than the width keeps a line of its own).</summary>
public static class TextWrap
{
    /// <summary>
    /// <paramref name="text"/> with line breaks so no line is wider than <paramref name="maxWidth"/> at
    /// <paramref name="fontSize"/>; breaks already in the text stay. Text that fits comes back as it is.
    /// </summary>
    public static string Wrap(string text, float fontSize, float maxWidth, ITextMeasure measure)
    {
        if (maxWidth <= 0 || text.Length == 0 || (measure.MeasureWidth(text, fontSize) <= maxWidth && !text.Contains('\n')))
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }
            var line = new StringBuilder();
            foreach (var word in paragraphs[p].Split(' '))
            {
                if (line.Length == 0)
                {
                    line.Append(word);
                    continue;
                }
                var candidate = line + " " + word;
                if (measure.MeasureWidth(candidate, fontSize) <= maxWidth)
                {
                    line.Append(' ').Append(word);
                }
                else
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
