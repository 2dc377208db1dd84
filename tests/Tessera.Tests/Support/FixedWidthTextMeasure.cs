using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>Every character is half the font size wide.</summary>
public sealed class FixedWidthTextMeasure : ITextMeasure
{
    public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;
}
