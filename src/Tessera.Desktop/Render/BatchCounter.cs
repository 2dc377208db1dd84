using System.Numerics;

namespace Tessera.Desktop.Render;

/// <summary>
/// What a frame hands the GL driver: vertices, and draw calls as Raylib's batch forms them (a new one at each
/// texture change, after each flush, and when the batch's vertex buffer fills), and the pixels its shapes cover,
/// each cut to the clip in force and to the target. For the frame-cost harness and the redraw tests.
/// </summary>
internal sealed class BatchCounter
{
    /// <summary>Vertices Raylib's default batch holds before it flushes by itself (8192 quads).</summary>
    private const int BatchVertices = 8192 * 4;

    private uint _texture;
    private bool _open;
    private int _sinceFlush;

    public int Vertices { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Pixels shaded since <see cref="NewFrame"/>: the area of every shape drawn, inside the clip and the target.</summary>
    public double Shaded { get; private set; }

    private float _clipX0, _clipY0, _clipX1, _clipY1;
    private float _width, _height;

    /// <summary>Starts counting a frame drawn onto a target of this many pixels, with no clip.</summary>
    public void NewFrame(float width, float height)
    {
        Vertices = 0;
        DrawCalls = 0;
        Shaded = 0;
        _width = width;
        _height = height;
        NoClip();
        Flushed();
    }

    /// <summary>Shapes from now on are cut to this rectangle of target pixels (y down).</summary>
    public void Clip(float x0, float y0, float x1, float y1)
    {
        _clipX0 = MathF.Max(0f, x0);
        _clipY0 = MathF.Max(0f, y0);
        _clipX1 = MathF.Min(_width, x1);
        _clipY1 = MathF.Min(_height, y1);
    }

    public void NoClip() => Clip(0f, 0f, _width, _height);

    /// <summary>A quad drawn with these corners (in order round its outline, target pixels).</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Span<Vector2> points = [a, b, c, d];
        Polygon(points);
    }

    /// <summary>A convex shape drawn with these corners in order round its outline (target pixels).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points)
    {
        if (_clipX1 <= _clipX0 || _clipY1 <= _clipY0 || points.Length < 3 || points.Length > MaxPolygon)
        {
            return;
        }
        // Cut by the clip's four sides in turn, then the area of what is left (shoelace).
        Span<Vector2> a = stackalloc Vector2[MaxPolygon + 4];
        Span<Vector2> b = stackalloc Vector2[MaxPolygon + 4];
        points.CopyTo(a);
        var n = points.Length;
        n = Cut(a[..n], b, 0, _clipX0, false);
        n = Cut(b[..n], a, 0, _clipX1, true);
        n = Cut(a[..n], b, 1, _clipY0, false);
        n = Cut(b[..n], a, 1, _clipY1, true);
        double area = 0;
        for (var i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            area += ((double)p.X * q.Y) - ((double)q.X * p.Y);
        }
        Shaded += Math.Abs(area) * 0.5;
    }

    /// <summary>Counts a rectangle of target pixels (y down) shaded whole, as a copy of a picture onto the target.</summary>
    public void Rectangle(float x0, float y0, float x1, float y1) =>
        Quad(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1));

    /// <summary>The most corners a shape counted by <see cref="Polygon"/> may have.</summary>
    public const int MaxPolygon = 8;

    /// <summary>Keeps the part of a polygon on one side of the line where the axis equals <paramref name="at"/>.</summary>
    private static int Cut(ReadOnlySpan<Vector2> from, Span<Vector2> to, int axis, float at, bool below)
    {
        var n = 0;
        for (var i = 0; i < from.Length; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % from.Length];
            var pv = axis == 0 ? p.X : p.Y;
            var qv = axis == 0 ? q.X : q.Y;
            var pIn = below ? pv <= at : pv >= at;
            var qIn = below ? qv <= at : qv >= at;
            if (pIn)
            {
                to[n++] = p;
            }
            if (pIn != qIn)
            {
                to[n++] = Vector2.Lerp(p, q, (at - pv) / (qv - pv));
            }
        }
        return n;
    }

    /// <summary>A run of <paramref name="vertices"/> vertices drawn with <paramref name="texture"/>.</summary>
    public void Add(uint texture, int vertices)
    {
        if (vertices <= 0)
        {
            return;
        }
        if (_sinceFlush + vertices > BatchVertices)
        {
            Flushed();
        }
        if (!_open || texture != _texture)
        {
            DrawCalls++;
            _texture = texture;
            _open = true;
        }
        _sinceFlush += vertices;
        Vertices += vertices;
    }

    /// <summary>
    /// A run that does not sample its texture, so it joins the open call whatever that call's texture;
    /// after a flush it opens one with <paramref name="fresh"/>, the texture Raylib starts a batch with.
    /// </summary>
    public void AddToCurrent(uint fresh, int vertices)
    {
        Add(_open ? _texture : fresh, vertices);
    }

    /// <summary>The batch went to the driver (a clip, a shader change, the end of the frame).</summary>
    public void Flushed()
    {
        _open = false;
        _sinceFlush = 0;
    }
}
