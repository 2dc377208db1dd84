namespace Tessera.Core;

/// <summary>How the visible world area compares with the main canvas's reference size, per axis.</summary>
public struct StructWinScale
{
    public float x;
    public float y;
    public float min;
    public float max;
}
