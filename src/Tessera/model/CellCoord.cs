using System.Text.Json.Serialization;

namespace Tessera.Model;

/// <summary>
/// A cell of the grid: 1-based, x counts columns from the left, y counts rows from the bottom.
/// The key of board tables and of a piece's blocks; in level files it is the object {"x":..,"y":..}.
/// </summary>
public readonly struct CellCoord : IEquatable<CellCoord>
{
    [JsonConstructor]
    public CellCoord(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    [JsonInclude]
    public readonly int x;

    [JsonInclude]
    public readonly int y;

    public bool Equals(CellCoord other) => x == other.x && y == other.y;

    public override bool Equals(object? obj) => obj is CellCoord other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(CellCoord left, CellCoord right) => left.Equals(right);

    public static bool operator !=(CellCoord left, CellCoord right) => !left.Equals(right);

    public override string ToString() => $"({x}, {y})";
}
