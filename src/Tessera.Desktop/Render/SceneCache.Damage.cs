namespace Tessera.Desktop.Render;

/// <summary>
/// The part of the window a frame must draw again, as a few boxes: a box added joins one it overlaps or lies close
/// to when the two together waste few pixels (<see cref="MergeSlack"/>: a carried block's old and new places, the
/// blocks of one piece side by side), else stands on its own (a piece lifted out of the tray onto the board, a
/// counter far from it); past <see cref="MaxBoxes"/> it joins the one that wastes least with it. Allocates nothing.
/// </summary>
internal sealed class DamageBoxes
{
    /// <summary>Boxes kept at most.</summary>
    public const int MaxBoxes = 6;

    /// <summary>Two boxes are kept as one when the box holding both has at most this many pixels neither holds (each box drawn costs runs of its own).</summary>
    public const int MergeSlack = 4096;

    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes];
    private int _count;

    /// <summary>The box holding them all.</summary>
    public PixelBox All { get; private set; } = PixelBox.Empty;

    public ReadOnlySpan<PixelBox> Boxes => _boxes.AsSpan(0, _count);

    public void Clear()
    {
        _count = 0;
        All = PixelBox.Empty;
    }

    public void Add(PixelBox box)
    {
        if (box.IsEmpty)
        {
            return;
        }
        All = All.Union(box);
        while (true)
        {
            var best = -1;
            var bestWaste = long.MaxValue;
            for (var k = 0; k < _count; k++)
            {
                var waste = Waste(_boxes[k], box);
                if (waste < bestWaste)
                {
                    best = k;
                    bestWaste = waste;
                }
            }
            if (best < 0 || (bestWaste > MergeSlack && _count < MaxBoxes))
            {
                _boxes[_count++] = box;
                return;
            }
            // Joined, the box may now reach others: it is added again in place of the one it took in.
            box = box.Union(_boxes[best]);
            _boxes[best] = _boxes[--_count];
        }
    }

    /// <summary>Pixels of the box holding both that neither holds.</summary>
    public static long Waste(PixelBox a, PixelBox b) => a.Union(b).Area - a.Area - b.Area + a.Intersect(b).Area;
}
