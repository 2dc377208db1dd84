using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.Content;

/// <summary>
/// One clearing burst of block sudoku. Distances in design units, times in seconds, y up (a negative
/// gravity pulls the sparks down); colours are "#RRGGBB", faded from <c>color</c> to <c>colorEnd</c>.
/// </summary>
internal sealed record ParticleEffect(
    [property: JsonPropertyName("color")] string Color,
    [property: JsonPropertyName("colorEnd")] string ColorEnd,
    [property: JsonPropertyName("count")] int Count,
    [property: JsonPropertyName("speedMin")] float SpeedMin,
    [property: JsonPropertyName("speedMax")] float SpeedMax,
    [property: JsonPropertyName("lifetimeMin")] float LifetimeMin,
    [property: JsonPropertyName("lifetimeMax")] float LifetimeMax,
    [property: JsonPropertyName("sizeStart")] float SizeStart,
    [property: JsonPropertyName("sizeEnd")] float SizeEnd,
    [property: JsonPropertyName("gravity")] float Gravity,
    [property: JsonPropertyName("spread")] float Spread,
    [property: JsonPropertyName("duration")] float Duration);

internal static class Effects
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>"Effects/boom{0}" for the six piece colours, in the colours' order.</summary>
    public static void Write(ContentFiles files)
    {
        for (var i = 0; i < BlockArt.PieceColors.Length; i++)
        {
            var c = BlockArt.PieceColors[i];
            var end = BlockArt.Tint(c, 0.75f);
            var effect = new ParticleEffect(
                Hex(c), Hex(end), Count: 16, SpeedMin: 240, SpeedMax: 620, LifetimeMin: 0.45f, LifetimeMax: 0.9f,
                SizeStart: 30, SizeEnd: 6, Gravity: -1400, Spread: 360, Duration: 2f);
            files.WriteText($"Effects/boom{i}", ".json", JsonSerializer.Serialize(effect, Options));
        }
    }

    private static string Hex(SkiaSharp.SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}
