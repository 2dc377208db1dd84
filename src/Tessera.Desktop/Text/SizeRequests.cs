namespace Tessera.Desktop.Text;

/// <summary>
/// Which text sizes were asked for in the frame being drawn and in the one before. A size is worth rasterising
/// only once it is asked for in two drawn frames in a row: text whose size changes every frame (a score that
/// pulses, a "+15" that pops, a dialog that scales in) passes through a new size each frame, and rasterising
/// each of them made a dozen sizes a block-sudoku move, dropped again moments later.
/// </summary>
internal sealed class SizeRequests
{
    private bool[] _now;
    private bool[] _before;

    /// <param name="largest">The largest size asked for.</param>
    public SizeRequests(int largest)
    {
        _now = new bool[largest + 1];
        _before = new bool[largest + 1];
    }

    /// <summary>A new frame is drawn: what was asked for becomes the frame before's.</summary>
    public void NewFrame()
    {
        (_now, _before) = (_before, _now);
        Array.Clear(_now);
    }

    /// <summary>Notes <paramref name="size"/> as asked for in this frame; true when the frame before asked for it too.</summary>
    public bool Ask(int size)
    {
        _now[size] = true;
        return _before[size];
    }
}
